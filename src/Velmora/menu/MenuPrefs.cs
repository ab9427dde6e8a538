using System.Globalization;

namespace Velmora;

/// <summary>
/// The stored keys the start-up, the menu and its prompts read and write, with the defaults their
/// readers supply. Kept in one place until the game's key table takes them over.
/// </summary>
public static class MenuPrefs
{
    public const string Version1 = "Version1";
    public const string AppInstallTime = "appInstallTime";
    public const string GraphicsQuality = "GraphicsQuality";
    public const int GraphicsQualityDefault = 3;
    public const string PrivacyPolicy = "PrivacyPolicy";
    public const int PrivacyPolicyDefault = 1;
    public const string Vol = "vol";
    public const float VolDefault = 0.3f;
    public const string VolSlider = "volSlider";
    public const float VolSliderDefault = 1f;
    public const string Rated = "Rated";
    public const string ArcheryPromo = "ArcheryPromo";
    public const string BlueDiamonds = HUD.BlueKey;
    public const string PurpleDiamonds = HUD.PurpleKey;
    public const int FirstRunBlueDiamonds = 2, FirstRunPurpleDiamonds = 1;

    // Desktop settings of our own.
    public const string FullScreen = "FullScreen";
    public const string MouseSensitivity = "MouseSensitivity";
    public const float MouseSensitivityDefault = 1f;
    public const string InvertTilt = "InvertTilt";

    /// <summary>The unlock key of the level scene with this build index: "L7".</summary>
    public static string Level(int buildIndex) => "L" + buildIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>The key of a promotion stage: "ArcheryPromo2".</summary>
    public static string Promo(int stage) => ArcheryPromo + stage.ToString(CultureInfo.InvariantCulture);
}
