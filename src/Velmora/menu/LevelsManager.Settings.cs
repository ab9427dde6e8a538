/*
 * Drives the settings panel: opening and closing its sub-panels, sound volume, graphics quality
 * and outgoing links. InitSettingPanel must run before the controls respond, and it needs
 * AudioManager.instance with both sources present. Slider movement changes the playing volume at
 * once but is stored only when the drag ends. A quality choice goes from the popup through
 * OnGraphicsQualityChanged to SetQuality, which resizes the screen from renderingWidth and
 * renderingHeight; the level is then stored and kept in qualityLevel, from which OpenSettingPanel
 * sets the popup again.
 */
using System.Globalization;
using Velmora.Platform;

namespace Velmora;

public sealed partial class LevelsManager
{
    public const float MaxVolume = 0.3f;
    public const int QualityRefreshRate = 60;
    /// <summary>
    /// Order matters: a level is its index here plus one, so "Medium" is 2. The popup's values must
    /// match these strings exactly, including case.
    /// </summary>
    public static readonly string[] QualityItems = ["Low", "Medium", "High"];

    public GameObject? SettingPanel;
    public GameObject? privacyPanel;
    public GameObject? followUsPanel;
    public UIButton? SettingButton;
    public UIButton? SettingCloseButton;
    public UIButton? rateUsButton;
    public UIButton? privacyPolicyButton;
    public UIButton? privacyPolicyURLButton;
    public UIButton? privacyPolicyContinueButton;
    public UIButton? moreGamesButton;
    public UIButton? contactUsButton;
    public UIButton? followUsButton;
    public UIButton? followUsContinueButton;
    public UIButton? followUsDiscordButton;
    public UIButton? followUsFBButton;
    public UIButton? followUsTwitterButton;
    public UISlider? soundVolSlider;
    public UIPopupList? graphicsQualityPopup;
    public UIToggle? consentToggle;

    /// <summary>Wires the panel's controls and restores the volume (before the slider's handler exists, so restoring it changes nothing else).</summary>
    public void InitSettingPanel()
    {
        SettingButton!.onClick.Add(OpenSettingPanel, nameof(OpenSettingPanel));
        SettingCloseButton!.onClick.Add(() => SettingPanel!.SetActive(false), "HideSettingPanel");
        rateUsButton!.onClick.Add(RateUs, nameof(RateUs));
        privacyPolicyButton!.onClick.Add(() => privacyPanel!.SetActive(true), "ShowPrivacyPanel");
        privacyPolicyURLButton!.onClick.Add(PrivacyPolicyURL, nameof(PrivacyPolicyURL));
        privacyPolicyContinueButton!.onClick.Add(() => privacyPanel!.SetActive(false), "HidePrivacyPanel");
        consentToggle!.onChange.Add(on => PrivacyPolicy.CONSENT = on ? 1 : 0);
        moreGamesButton!.onClick.Add(MoreGames, nameof(MoreGames));
        contactUsButton!.onClick.Add(ContactUs, nameof(ContactUs));
        followUsButton!.onClick.Add(() => followUsPanel!.SetActive(true), "ShowFollowUsPanel");
        followUsContinueButton!.onClick.Add(() => followUsPanel!.SetActive(false), "HideFollowUsPanel");
        followUsFBButton!.onClick.Add(() => Links.Open(Links.Current.facebook), "FollowUsFacebook");
        followUsDiscordButton!.onClick.Add(() => Links.Open(Links.Current.discord), "FollowUsDiscord");
        followUsTwitterButton!.onClick.Add(() => Links.Open(Links.Current.twitter), "FollowUsTwitter");

        // Position and volume are stored separately because the volume cannot give the position
        // back: 0.3 is what plays at 0.3, at 1 and anywhere between.
        soundVolSlider!.value = GamePrefs.volSlider.Get();
        var audio = AudioManager.instance!;
        audio.audio2!.volume = GamePrefs.vol.Get();
        audio.audio1!.volume = audio.audio2.volume;

        soundVolSlider.onChange.Add(OnVolumeChanged);
        soundVolSlider.onDragFinished.Add(DragFinished, nameof(DragFinished));
        graphicsQualityPopup!.onChange.Add(_ => OnGraphicsQualityChanged());
    }

    /// <summary>The slider position p plays at p clamped to 0 … 0.3: the upper part of its travel is all full volume.</summary>
    public static float VolumeOf(float sliderValue) => Math.Clamp(sliderValue, 0f, MaxVolume);

    void OnVolumeChanged(float value)
    {
        var audio = AudioManager.instance!;
        audio.audio2!.volume = VolumeOf(value);
        audio.audio1!.volume = audio.audio2.volume;
        // Keeps the raw position, not the clamped volume: at 0.8 the sources play at 0.3 and this
        // holds 0.8.
        audio.volSliderVal = value;
    }

    public void OpenSettingPanel()
    {
        SettingPanel!.SetActive(true);
        Log.Info("Setting Panel Opened and quality level is " + qualityLevel.ToString(CultureInfo.InvariantCulture) + " and " + graphicsQualityPopup!.value);
        // The range test keeps the index inside QualityItems; with any other level the popup stays
        // as it was.
        if (qualityLevel is >= 1 and <= 3) graphicsQualityPopup.value = QualityItems[qualityLevel - 1];
    }

    public void OnGraphicsQualityChanged()
    {
        string value = graphicsQualityPopup!.value;
        Log.Info("OnGraphicsQualityChanged Called and " + value);
        // IndexOf gives -1 for an unlisted text, so level becomes 0 and the method returns with
        // nothing applied or stored.
        int level = Array.IndexOf(QualityItems, value) + 1;
        if (level == 0) return;
        Log.Info(value);
        SetQuality(level);
        // Stored even when SetQuality returned early for lack of a native size.
        GamePrefs.GraphicsQuality.Set(level);
        qualityLevel = level;
    }

    /// <summary>The rendering size of a quality level, always scaled from the native size so changes never compound; null for no level.</summary>
    public static (int Width, int Height)? QualitySize(int level, int nativeWidth, int nativeHeight)
    {
        float factor;
        switch (level)
        {
            case 1: factor = 0.5f; break;
            case 2: factor = 0.75f; break;
            case 3: return (nativeWidth, nativeHeight);
            default: return null;
        }
        // 32-bit floats, truncated at each step: the ratio first, then times the truncated width.
        int w = (int)(nativeWidth * factor);
        // The cast prevents integer division, which would give 0 for a landscape screen. At level
        // 2, 1366x768 becomes 1024 wide (from 1024.5), and 0.5622 times 1024 is truncated to 575,
        // not the 576 that 768 * 0.75 gives.
        float ratio = (float)nativeHeight / nativeWidth;
        int h = (int)(ratio * w);
        return (w, h);
    }

    public void SetQuality(int level)
    {
        Log.Info("SetQuality Level " + level.ToString(CultureInfo.InvariantCulture));
        // Also keeps a zero width from reaching the division in QualitySize.
        if (renderingWidth <= 0 || renderingHeight <= 0)
        {
            Log.Warning($"SetQuality: no native display size was captured ({renderingWidth}x{renderingHeight}), the resolution is left as it is");
            return;
        }
        if (QualitySize(level, renderingWidth, renderingHeight) is not var (w, h)) return;
        // Passing the current full-screen state changes the size without switching mode.
        Screen.SetResolution(w, h, Screen.fullScreen, QualityRefreshRate);
        Log.Info("Width " + w.ToString(CultureInfo.InvariantCulture) + " Height " + h.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The end of a drag stores what plays and where the slider stands.</summary>
    public void DragFinished()
    {
        // Reads the volume OnVolumeChanged last set on audio2, already clamped, while the slider
        // position is stored as it stands.
        GamePrefs.vol.Set(AudioManager.instance!.audio2!.volume);
        GamePrefs.volSlider.Set(soundVolSlider!.value);
    }
}
