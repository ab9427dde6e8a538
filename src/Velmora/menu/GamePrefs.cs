using System.Globalization;
using Velmora.Platform;

namespace Velmora;

/// <summary>
/// Every key the game keeps in the preference store, declared once with its type, the default a
/// reader supplies and the value the first-run defaults write. Scripts read and write through
/// these handles, never through a key spelled at the call site, so that <c>velmora prefs keys</c>
/// lists exactly what the game touches. A new stored value is declared here and added to
/// <see cref="Declared"/>.
/// </summary>
public static class GamePrefs
{
    /// <summary>The highest level build index; the level keys run from "L0" (the start-up scene) to it.</summary>
    public const int LastLevel = 70;

    /// <summary>The promotion stages that have a key of their own.</summary>
    public const int PromoStages = 3;

    /// <summary>Present once the first-run defaults are written; only its presence is tested.</summary>
    public static readonly IntPref Version1 = new("Version1", 0, firstRun: 1);

    /// <summary>1, 2 or 3: "Low", "Medium", "High". Not written at first run.</summary>
    public static readonly IntPref GraphicsQuality = new("GraphicsQuality", 3);

    /// <summary>Starting value of the process-wide consent flag; nothing writes it.</summary>
    public static readonly IntPref PrivacyPolicy = new("PrivacyPolicy", 1);

    /// <summary>Volume of both persistent audio sources, 0 to 0.3.</summary>
    public static readonly FloatPref vol = new("vol", 0.3f);

    /// <summary>Position of the settings panel's volume slider, 0 to 1, unclamped.</summary>
    public static readonly FloatPref volSlider = new("volSlider", 1f);

    /// <summary>1 once the player accepted the rate prompt.</summary>
    public static readonly IntPref Rated = new("Rated", 0);

    public static readonly IntPref BlueDiamonds = new("BlueDiamonds", 0, firstRun: 2);

    public static readonly IntPref PurpleDiamonds = new("PurpleDiamonds", 0, firstRun: 1);

    /// <summary>
    /// The moment of the first run, as an OLE Automation date narrowed to a float; written at
    /// first run, never read.
    /// </summary>
    public static readonly FloatPref appInstallTime = new("appInstallTime", 0f);

    /// <summary>1 to play full screen (F11 and the settings toggle keep it for the next launch).</summary>
    public static readonly IntPref FullScreen = new("FullScreen", 0);

    /// <summary>How far the view turns per unit of mouse motion, as a multiple of the default feel.</summary>
    public static readonly FloatPref MouseSensitivity = new("MouseSensitivity", 1f);

    /// <summary>1 when moving the mouse forward tilts the view down.</summary>
    public static readonly IntPref InvertTilt = new("InvertTilt", 0);

    /// <summary>The localisation service's own key: the selected language's name.</summary>
    public static string Language => Localization.PrefKey;

    const string LevelPrefix = "L";
    const string PromoPrefix = "ArcheryPromo";

    static readonly PrefDeclaration LevelFamily =
        new(LevelPrefix + "<n>, n = 1..69", PrefType.Int, "0", "0", "1 = level n won, so level n + 1 is unlocked");
    static readonly PrefDeclaration PromoFamily =
        new(PromoPrefix + "<s>, s = 1..3", PrefType.Int, "0", "-", "1 = promotion stage s has been shown");

    static readonly IntPref[] LevelKeys = MakeLevelKeys();
    static readonly IntPref[] PromoKeys = MakePromoKeys();

    /// <summary>
    /// "L" + the build index in plain decimal: 1 when the level in that scene has been won, which
    /// unlocks the next one. "L0" stands for the start-up scene (1 at first run); "L1" … "L69" are 0
    /// at first run; "L70" is written when the last level is won and read by nobody.
    /// </summary>
    public static IntPref Level(int buildIndex)
    {
        if ((uint)buildIndex < (uint)LevelKeys.Length) return LevelKeys[buildIndex];
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "Build indices are not negative.");
        // A build list longer than the game's levels still gets a well-formed key.
        return new IntPref(LevelKey(buildIndex), 0);
    }

    /// <summary>"ArcheryPromo" + the stage (1 … 3): 1 once that promotion stage has been shown.</summary>
    public static IntPref ArcheryPromo(int stage)
    {
        if (stage < 1 || stage > PromoStages)
            throw new ArgumentOutOfRangeException(nameof(stage), stage, $"Promotion stages run from 1 to {PromoStages}.");
        return PromoKeys[stage - 1];
    }

    /// <summary>The keys as <c>velmora prefs keys</c> lists them: families once, with their range.</summary>
    public static IReadOnlyList<PrefDeclaration> Declared { get; } =
    [
        Version1.Declare("present once the first-run defaults are written", defaultText: "-"),
        Level(0).Declare("start-up scene counted as passed", defaultText: "-"),
        LevelFamily,
        Level(LastLevel).Declare("last level won; read by nobody", defaultText: "-"),
        GraphicsQuality.Declare("1 = Low, 2 = Medium, 3 = High"),
        PrivacyPolicy.Declare("starting value of the consent flag; written by nobody"),
        vol.Declare("volume of the music and ambience, 0 to 0.3"),
        volSlider.Declare("position of the settings volume slider, 0 to 1"),
        Rated.Declare("1 = the player accepted the rate prompt"),
        BlueDiamonds.Declare("blue gems owned"),
        PurpleDiamonds.Declare("purple gems owned"),
        appInstallTime.Declare("moment of the first run (OLE Automation date); read by nobody", defaultText: "-", firstRunText: "now"),
        PromoFamily,
        FullScreen.Declare("1 = full screen"),
        MouseSensitivity.Declare("mouse look sensitivity, a multiple of the default, 0.25 to 4"),
        InvertTilt.Declare("1 = mouse forward tilts the view down"),
        new(Localization.PrefKey, PrefType.String, "English", "-", "selected language (the localisation service's key)"),
    ];

    /// <summary>The declaration a stored key falls under (a numbered key under its family), or null for a key the game does not use.</summary>
    public static PrefDeclaration? Find(string key)
    {
        foreach (var d in Declared)
            if (d.Key == key) return d;
        if (NumberAfter(key, LevelPrefix) is int n && n >= 1 && n < LastLevel) return LevelFamily;
        if (NumberAfter(key, PromoPrefix) is int s && s >= 1 && s <= PromoStages) return PromoFamily;
        return null;
    }

    // The number a key carries after its prefix, written as the game writes it: plain decimal, no sign, no leading zero.
    static int? NumberAfter(string key, string prefix)
    {
        if (!key.StartsWith(prefix, StringComparison.Ordinal) || key.Length == prefix.Length || key.Length > prefix.Length + 9) return null;
        var digits = key.AsSpan(prefix.Length);
        if (digits[0] == '0' && digits.Length > 1) return null;
        foreach (char c in digits) if (c is < '0' or > '9') return null;
        return int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    static string LevelKey(int n) => LevelPrefix + n.ToString(CultureInfo.InvariantCulture);

    static IntPref[] MakeLevelKeys()
    {
        var keys = new IntPref[LastLevel + 1];
        keys[0] = new IntPref(LevelKey(0), 0, firstRun: 1);
        for (int n = 1; n < LastLevel; n++) keys[n] = new IntPref(LevelKey(n), 0, firstRun: 0);
        keys[LastLevel] = new IntPref(LevelKey(LastLevel), 0);
        return keys;
    }

    static IntPref[] MakePromoKeys()
    {
        var keys = new IntPref[PromoStages];
        for (int s = 1; s <= PromoStages; s++) keys[s - 1] = new IntPref(PromoPrefix + s.ToString(CultureInfo.InvariantCulture), 0);
        return keys;
    }
}

/// <summary>A stored integer: its key, the default a reader supplies, and what the first run writes (none: not written).</summary>
public sealed class IntPref(string key, int defaultValue, int? firstRun = null)
{
    public string Key { get; } = key;
    public int Default { get; } = defaultValue;
    public int? FirstRun { get; } = firstRun;

    public bool Exists => PlayerPrefs.HasKey(Key);
    public int Get() => PlayerPrefs.GetInt(Key, Default);
    public void Set(int value) => PlayerPrefs.SetInt(Key, value);

    /// <summary>Flags are 1 for yes; any other value, or none, is no.</summary>
    public bool IsSet => Get() == 1;

    internal PrefDeclaration Declare(string meaning, string? defaultText = null, string? firstRunText = null)
        => new(Key, PrefType.Int, defaultText ?? Default.ToString(CultureInfo.InvariantCulture),
            firstRunText ?? FirstRun?.ToString(CultureInfo.InvariantCulture) ?? "-", meaning);

    public override string ToString() => Key;
}

/// <summary>A stored float: its key and the default a reader supplies.</summary>
public sealed class FloatPref(string key, float defaultValue)
{
    public string Key { get; } = key;
    public float Default { get; } = defaultValue;

    public bool Exists => PlayerPrefs.HasKey(Key);
    public float Get() => PlayerPrefs.GetFloat(Key, Default);
    public void Set(float value) => PlayerPrefs.SetFloat(Key, value);

    internal PrefDeclaration Declare(string meaning, string? defaultText = null, string? firstRunText = null)
        => new(Key, PrefType.Float, defaultText ?? Default.ToString("R", CultureInfo.InvariantCulture), firstRunText ?? "-", meaning);

    public override string ToString() => Key;
}
