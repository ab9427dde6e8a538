using System.Text.Json;

namespace Velmora.Platform;

/// <summary>
/// The localisation table: language names (the first is the default, English) and, per key, a
/// text per language. Loaded once per process from content/localisation/*.json next to the
/// executable; a key a language lacks falls back to the default language, then to the key.
/// </summary>
internal sealed class LocalizationTable
{
    public string[] Languages { get; }
    private readonly Dictionary<string, Dictionary<string, string>> _texts;

    public LocalizationTable(string[] languages, Dictionary<string, Dictionary<string, string>> texts)
    {
        Languages = languages;
        _texts = texts;
    }

    public static readonly LocalizationTable Empty = new(new[] { "English" }, new());

    public IEnumerable<string> Keys => _texts.Keys;

    public bool Has(string key) => _texts.ContainsKey(key);

    public string? Exact(string key, string language) =>
        _texts.TryGetValue(key, out var per) && per.TryGetValue(language, out var text) ? text : null;

    public string Get(string key, string language) =>
        Exact(key, language) ?? Exact(key, Languages[0]) ?? key;

    /// <summary>Every text of a language as it would be shown (fallbacks included).</summary>
    public IEnumerable<string> TextsOf(string language)
    {
        yield return language;
        foreach (var key in _texts.Keys) yield return Get(key, language);
    }

    public static LocalizationTable LoadDirectory(string directory)
    {
        if (!Directory.Exists(directory)) return Empty;
        var languages = new List<string>();
        var texts = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(directory, "*.json").Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.TryGetProperty("languages", out var langs))
                foreach (var l in langs.EnumerateArray())
                    if (l.GetString() is { } name && !languages.Contains(name)) languages.Add(name);
            if (doc.RootElement.TryGetProperty("texts", out var entries))
                foreach (var entry in entries.EnumerateObject())
                {
                    if (!texts.TryGetValue(entry.Name, out var per)) texts[entry.Name] = per = new(StringComparer.Ordinal);
                    foreach (var t in entry.Value.EnumerateObject()) per[t.Name] = t.Value.GetString() ?? "";
                }
        }
        return languages.Count == 0 ? Empty : new LocalizationTable(languages.ToArray(), texts);
    }
}

/// <summary>The selected language of one engine (tests run engines side by side).</summary>
internal sealed class LocalizationService : IEngineSystem
{
    public const string PrefKey = "Language";

    private readonly Engine _engine;
    public string Language;
    /// <summary>Raised on every change, so labels with keys know to fetch their text again.</summary>
    public int Version = 1;

    public LocalizationService(Engine engine)
    {
        _engine = engine;
        var table = Localization.Table;
        var stored = LanguageStore.Read(engine);
        Language = stored is not null && Array.IndexOf(table.Languages, stored) >= 0 ? stored : table.Languages[0];
    }

    public void Select(string language)
    {
        var table = Localization.Table;
        if (Array.IndexOf(table.Languages, language) < 0)
        {
            _engine.Log.Warning($"Localization: unknown language '{language}', keeping {Language}");
            return;
        }
        LanguageStore.Write(_engine, language);
        if (language == Language) return;
        Language = language;
        Version++;
    }
}

/// <summary>
/// The localisation service: the table's languages, the selected language (stored under
/// "Language" and restored when first used in a run), and lookups by key.
/// </summary>
public static class Localization
{
    /// <summary>The preference key the selected language is stored under.</summary>
    public const string PrefKey = LocalizationService.PrefKey;

    private static readonly object Gate = new();
    private static LocalizationTable? _table;
    private static string? _directory;

    /// <summary>Where the table's JSON files are; defaults to content/localisation next to the executable.</summary>
    public static string directory
    {
        get => _directory ?? Path.Combine(AppContext.BaseDirectory, "content", "localisation");
        set { lock (Gate) { _directory = value; _table = null; } }
    }

    internal static LocalizationTable Table
    {
        get
        {
            lock (Gate) return _table ??= LocalizationTable.LoadDirectory(directory);
        }
    }

    private static LocalizationService Service => Engine.Current.GetOrAddSystem(e => new LocalizationService(e));

    /// <summary>The table's languages in order; index 0 is English, the default.</summary>
    public static string[] knownLanguages => (string[])Table.Languages.Clone();

    /// <summary>The selected language's name; setting it stores it and redraws every label with a key.</summary>
    public static string language
    {
        get => Service.Language;
        set => Service.Select(value);
    }

    internal static int Version => Service.Version;

    /// <summary>The text of a key in the selected language, English when it lacks one, the key itself when unknown.</summary>
    public static string Get(string key) => Table.Get(key, Service.Language);

    public static string Get(string key, string language) => Table.Get(key, language);

    public static bool Exists(string key) => Table.Has(key);
}
