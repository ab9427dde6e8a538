using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The start-up scene's script: writes the first-run defaults, picks the interface language from
/// the device language on the first run, and hands over to the menu on every launch.
/// </summary>
public sealed class Init : Behaviour
{
    protected override void Awake()
    {
        Log.Enabled = false;
        if (!GamePrefs.Version1.Exists)
        {
            WriteFirstRunDefaults(DateTime.UtcNow);
            SelectLanguage(Application.systemLanguage);
        }
        // A desktop player's full-screen choice is kept from the last run.
        if (GamePrefs.FullScreen.IsSet && !Screen.fullScreen) Screen.fullScreen = true;
        SceneManager.LoadScene(Scenes.GameScenes.Menu);
    }

    /// <summary>The defaults of a first run, in the order a later run relies on: "Version1" last, so a run cut short writes them all again.</summary>
    public static void WriteFirstRunDefaults(DateTime utcNow)
    {
        GamePrefs.Level(0).Set(GamePrefs.Level(0).FirstRun!.Value);
        for (int n = 1; n < GamePrefs.LastLevel; n++) GamePrefs.Level(n).Set(GamePrefs.Level(n).FirstRun!.Value);
        GamePrefs.appInstallTime.Set(InstallTime(utcNow));
        GamePrefs.BlueDiamonds.Set(GamePrefs.BlueDiamonds.FirstRun!.Value);
        GamePrefs.PurpleDiamonds.Set(GamePrefs.PurpleDiamonds.FirstRun!.Value);
        GamePrefs.Version1.Set(GamePrefs.Version1.FirstRun!.Value);
    }

    /// <summary>An OLE Automation date (days since 30 December 1899) narrowed to a float: about 5.6 minutes of resolution today.</summary>
    public static float InstallTime(DateTime utcNow) => (float)utcNow.ToOADate();

    /// <summary>Where each device language sits in the localisation table's list; every other language is English at 0.</summary>
    public static int LanguageIndex(string systemLanguage) => systemLanguage switch
    {
        "Danish" => 1,
        "German" => 2,
        "Greek" => 3,
        "Spanish" => 4,
        "French" => 5,
        "Indonesian" => 6,
        "Italian" => 7,
        "Japanese" => 8,
        "Korean" => 9,
        "Dutch" => 11,
        "Norwegian" => 12,
        "Portuguese" => 13,
        "Russian" => 14,
        "Swedish" => 15,
        "Thai" => 16,
        "Turkish" => 17,
        "ChineseSimplified" => 18,
        "ChineseTraditional" => 19,
        _ => 0,
    };

    static void SelectLanguage(string systemLanguage)
        => Localization.language = ChooseLanguage(Localization.knownLanguages, systemLanguage);

    /// <summary>The language for a device language; a table that lacks its place still gets the player to the menu, in the default language.</summary>
    public static string ChooseLanguage(string[] languages, string systemLanguage)
    {
        int index = LanguageIndex(systemLanguage);
        if (index < languages.Length) return languages[index];
        Engine.CurrentOrNull?.Log.Warning($"The localisation table lists {languages.Length} languages, none at index {index} for {systemLanguage}: using {languages[0]}");
        return languages[0];
    }
}
