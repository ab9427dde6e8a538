using Velmora.Platform;

namespace Velmora;

/// <summary>The menu's one-time popup for the maker's other archery game; each stage is shown at most once per install.</summary>
public sealed class ArcheryPromo : Behaviour
{
    [ThreadStatic] public static ArcheryPromo? Instance;

    public GameObject? archeryPromoObj;
    public UIButton? closeButton;
    public UIButton? continueButton;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        closeButton!.onClick.Add(() => archeryPromoObj!.SetActive(false), "ClosePromo");
        // The popup stays up: the player closes it when back from the store.
        continueButton!.onClick.Add(() => Links.Open(Links.Current.OtherGameStorePage), "OpenOtherGame");
    }

    public void ShowPromo(int count)
    {
        var key = GamePrefs.ArcheryPromo(count);
        if (key.IsSet) return;
        archeryPromoObj!.SetActive(true);
        key.Set(1);
    }
}

/// <summary>The rate prompt of a level scene: shown in a few levels until the player has rated, then only in the last one.</summary>
public sealed class RateInside : Behaviour
{
    public const int LastLevel = 70;
    public static readonly int[] PromptLevels = [5, 15, 30, 40, 55];

    public GameObject? RateDialog;

    protected override void Start()
    {
        int index = SceneManager.GetActiveScene().buildIndex;
        if (GamePrefs.Rated.IsSet) RateDialog!.SetActive(index == LastLevel);
        else if (Array.IndexOf(PromptLevels, index) >= 0) RateDialog!.SetActive(true);
    }

    public void RateUs()
    {
        RateDialog!.SetActive(false);
        GamePrefs.Rated.Set(1);
        Links.Open(Links.Current.StorePage);
    }

    public void RateLater() => RateDialog!.SetActive(false);
}

/// <summary>
/// A volume slider outside the settings panel: it starts where the settings slider last stood,
/// plays at that position unclamped until moved, and stores only the volume.
/// </summary>
public sealed class VolumeManager : Behaviour
{
    public UISlider? volSlider;

    protected override void Start()
    {
        volSlider = GetComponent<UISlider>();
        var audio = AudioManager.instance!;
        volSlider!.value = audio.volSliderVal;
        audio.audio2!.volume = volSlider.value;
        audio.audio1!.volume = volSlider.value;
        volSlider.onChange.Add(value =>
        {
            audio.audio2!.volume = LevelsManager.VolumeOf(value);
            audio.audio1!.volume = audio.audio2.volume;
        });
        volSlider.onDragFinished.Add(DragFinished, nameof(DragFinished));
    }

    public void DragFinished() => GamePrefs.vol.Set(AudioManager.instance!.audio2!.volume);
}
