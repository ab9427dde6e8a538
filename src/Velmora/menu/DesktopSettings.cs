using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The settings a desktop player expects beyond the phone game's: full screen, mouse sensitivity,
/// inverted tilt, the interface language, and the key map (shown, not edited).
/// </summary>
public sealed class DesktopSettings : Behaviour
{
    public const float MinSensitivity = 0.25f, MaxSensitivity = 4f;

    /// <summary>What each input does and the keys and buttons that give it, both as localisation keys.</summary>
    public static readonly (string Action, string Keys)[] KeyMap =
    [
        ("KeyLook", "KeyLookKeys"),
        ("KeyDraw", "KeyDrawKeys"),
        ("KeyZoom", "KeyZoomKeys"),
        ("KeyScope", "KeyScopeKeys"),
        ("KeyBulletTime", "KeyBulletTimeKeys"),
        ("KeyUse", "KeyUseKeys"),
        ("KeyGems", "KeyGemsKeys"),
        ("KeyPause", "KeyPauseKeys"),
        ("KeyFullScreen", "KeyFullScreenKeys"),
    ];

    public UIToggle? fullScreenToggle;
    public UISlider? mouseSensitivitySlider;
    public UIToggle? invertTiltToggle;
    public UIButton? keyMapButton;
    public GameObject? languagePanel;
    public GameObject? keyMapPanel;

    protected override void Start()
    {
        fullScreenToggle!.Set(Screen.fullScreen, notify: false);
        fullScreenToggle.onChange.Add(SetFullScreen);
        mouseSensitivitySlider!.Set(GamePrefs.MouseSensitivity.Get(), notify: false);
        mouseSensitivitySlider.onDragFinished.Add(() => GamePrefs.MouseSensitivity.Set(mouseSensitivitySlider.value), "StoreMouseSensitivity");
        invertTiltToggle!.Set(GamePrefs.InvertTilt.IsSet, notify: false);
        invertTiltToggle.onChange.Add(on => GamePrefs.InvertTilt.Set(on ? 1 : 0));
        keyMapButton!.onClick.Add(() => keyMapPanel!.SetActive(true), "ShowKeyMap");
    }

    static void SetFullScreen(bool on)
    {
        Screen.fullScreen = on;
        GamePrefs.FullScreen.Set(on ? 1 : 0);
    }

    public void SelectLanguage(string language)
    {
        Localization.language = language;
        languagePanel!.SetActive(false);
    }
}
