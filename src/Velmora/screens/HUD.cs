using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The two counters (arrows and targets left) and the gem boosters. Gems are a stored stock
/// shared by all levels: a gem used is gone at once, also when the level is retried.
/// </summary>
public sealed class HUD : Behaviour
{
    /// <summary>Set when the object is created, valid while it is hidden; per thread, like the running engine.</summary>
    [ThreadStatic] public static HUD? Instance;

    public UILabel? TargetLabel;
    public UILabel? ArrowsLabel;
    /// <summary>How many gems of each kind the player owns, on the gem buttons.</summary>
    public UILabel? BlueGemsLabel;
    public UILabel? PurpleGemsLabel;
    public AudioClip? sucessClip;
    public AudioClip? errorClip;
    public int blueGems;
    public int purpleGems;
    public FPSPlayer? FPSPlayerComponent;
    /// <summary>Plays both clips; on the HUD's own object.</summary>
    public AudioSource? audioSource;

    protected override void Awake()
    {
        Instance = this;
        // Levels run at 59, not the start-up's 60.
        Time.targetFrameRate = 59;
        audioSource ??= GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        FPSPlayerComponent = FPSPlayer.FromMainCamera();
        blueGems = GamePrefs.BlueDiamonds.Get();
        purpleGems = GamePrefs.PurpleDiamonds.Get();
        ShowGemCounts();
    }

    void ShowGemCounts()
    {
        if (BlueGemsLabel is { } blue) blue.text = blueGems.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (PurpleGemsLabel is { } purple) purple.text = purpleGems.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Spends a blue gem for 3 arrows.</summary>
    public void UseBlueGem() => UseGem(ref blueGems, 3, GamePrefs.BlueDiamonds);

    /// <summary>Spends a purple gem for 5 arrows.</summary>
    public void UsePurpleGem() => UseGem(ref purpleGems, 5, GamePrefs.PurpleDiamonds);

    void UseGem(ref int stock, int arrows, IntPref key)
    {
        if (stock <= 0)
        {
            audioSource!.PlayOneShot(errorClip);
            return;
        }
        stock--;
        ShowGemCounts();
        var player = FPSPlayerComponent!;
        player.bowWeapon!.AddAmmo(arrows);
        player.UpdateHUDTargets();
        player.CheckStats();

        var pulse = ArrowsLabel!.GetComponent<TweenScale>()!;
        pulse.ResetToBeginning();
        pulse.PlayForward();

        audioSource!.PlayOneShot(sucessClip);
        key.Set(stock);

        var arrowsOver = ArrowsOverGUIManager.Instance!;
        if (arrowsOver.gameObject.activeInHierarchy)
        {
            arrowsOver.TweenarrowsOverOff();
            arrowsOver.ArrowsRecieved();
        }
    }
}
