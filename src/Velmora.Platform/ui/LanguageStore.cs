namespace Velmora.Platform;

/// <summary>Where the selected language is kept between runs: the "Language" key of the preference store.</summary>
internal static class LanguageStore
{
    public static string? Read(Engine engine) =>
        engine.Prefs.HasKey(LocalizationService.PrefKey) ? engine.Prefs.GetString(LocalizationService.PrefKey, "") : null;

    public static void Write(Engine engine, string language) => engine.Prefs.SetString(LocalizationService.PrefKey, language);
}
