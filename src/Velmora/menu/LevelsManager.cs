using System.Globalization;
using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The menu's level select: the grid of level buttons with their locks, number badges and the
/// current-level spinner, the loading overlay, the start of a level, and, once per process, the
/// stored graphics quality and consent. The settings panel's handlers live here too.
/// </summary>
public sealed partial class LevelsManager : Behaviour
{
    /// <summary>The slider's divisor: the shipped grid's length, whatever this grid holds.</summary>
    public const int GridLength = 70;
    public const float LoaderTime = 3f;
    public const float LoadDelay = 1f;
    public const int LoadingSleepTimeout = 100;

    [ThreadStatic] public static LevelsManager? instance;
    /// <summary>The display's native size, captured once at start-up.</summary>
    [ThreadStatic] public static int renderingWidth;
    [ThreadStatic] public static int renderingHeight;
    /// <summary>Set at the first menu start of the process.</summary>
    [ThreadStatic] public static bool checkOneTime;

    public GameObject[] Levels = [];
    public UISlider? ScrollSlider;
    public GameObject? LoadingObj;
    public GameObject? ScrollViewContainer;

    public int qualityLevel;
    /// <summary>The highest unlocked grid position other than 0.</summary>
    public int lastLevel;
    public AsyncOperation? async;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (Application.isDevelopmentBuild)
            for (int n = 1; n <= 29; n++) GamePrefs.Level(n).Set(1);
        qualityLevel = GamePrefs.GraphicsQuality.Get();
        if (AudioManager.instance!.isLauncher) Loader();
        for (int i = 1; i < Levels.Length; i++)
            Levels[i].GetComponentInChildren<UILabel>(includeInactive: true)!.text = (i + 1).ToString(CultureInfo.InvariantCulture);
        VerifyLevels();
        foreach (var level in Levels)
        {
            string name = level.name;
            level.GetComponent<UIButton>()!.onClick.Add(() => LevelLoadAction(name), nameof(LevelLoadAction));
        }
        ScrollSlider!.value = (float)lastLevel / GridLength;
        InitSettingPanel();
        int? stage = PromoStage(lastLevel);
        if (stage is { } s) ArcheryPromo.Instance!.ShowPromo(s);
        if (!checkOneTime)
        {
            Log.Info("Check First Time");
            checkOneTime = true;
            if (qualityLevel is >= 1 and <= 3) SetQuality(qualityLevel);
            PrivacyPolicy.CONSENT = GamePrefs.PrivacyPolicy.Get();
        }
    }

    /// <summary>The promotion stage a menu start asks for at this highest unlocked position, if any.</summary>
    public static int? PromoStage(int lastLevel) => lastLevel switch
    {
        >= 21 and <= 39 => 1,
        >= 41 and <= 59 => 2,
        >= 66 => 3,
        _ => null,
    };

    /// <summary>Locks from the store, then the markers: badges on won levels, the spinner on the first not won.</summary>
    public void VerifyLevels()
    {
        int n = Levels.Length;
        for (int i = 1; i < n; i++)
        {
            bool won = GamePrefs.Level(i).IsSet;
            Button(i).isEnabled = won;
            if (won) lastLevel = i;
        }
        for (int i = 0; i < n; i++)
        {
            if (i == 0)
            {
                Button(0).isEnabled = true;
                Spinner(0).SetActive(true);
                Badge(0).SetActive(false);
            }
            else if (Button(i).isEnabled)
            {
                Spinner(i - 1).SetActive(false);
                Badge(i - 1).SetActive(true);
                bool nextOpen = i == n - 1 || Button(i + 1).isEnabled;
                Badge(i).SetActive(nextOpen);
                Spinner(i).SetActive(!nextOpen);
            }
            else
            {
                Badge(i).SetActive(false);
                Spinner(i).SetActive(false);
            }
        }
    }

    UIButton Button(int i) => Levels[i].GetComponent<UIButton>()!;
    GameObject Badge(int i) => Levels[i].GetComponentInChildren<LevelLabelDummy>(includeInactive: true)!.gameObject;
    GameObject Spinner(int i) => Levels[i].GetComponentInChildren<SpinnerDummy>(includeInactive: true)!.gameObject;

    /// <summary>The first menu of a launch: the overlay for a few seconds while everything settles.</summary>
    public void Loader()
    {
        LoadingObj!.SetActive(true);
        ScrollViewContainer!.SetActive(false);
        Invoke(nameof(GameOpened), LoaderTime);
    }

    public void GameOpened()
    {
        LoadingObj!.SetActive(false);
        ScrollViewContainer!.SetActive(true);
    }

    /// <summary>A level button's name is one letter and the build index it opens: "B7", "B42".</summary>
    public void LevelLoadAction(string name)
    {
        if (BuildIndexOf(name) is not { } scene)
        {
            Log.Warning($"Level button '{name}' names no build index");
            return;
        }
        FadeAndLoadLevel(scene);
    }

    /// <summary>The build index in a level button's name: one digit when the name is two characters, else the two after the first; null when they are not digits.</summary>
    public static int? BuildIndexOf(string name)
    {
        if (name.Length < 2) return null;
        var digits = name.Length == 2 ? name.AsSpan(1, 1) : name.AsSpan(1, 2);
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int index) ? index : null;
    }

    public void FadeAndLoadLevel(int scene)
    {
        AudioManager.instance!.isLauncher = false;
        Screen.sleepTimeout = LoadingSleepTimeout;
        LoadingObj!.SetActive(true);
        ScrollViewContainer!.SetActive(false);
        StartRoutine(LoadNewScene(scene));
    }

    /// <summary>Waits a second of real time behind the overlay, then loads the level while the menu keeps drawing.</summary>
    public IEnumerator<Wait> LoadNewScene(int scene)
    {
        yield return Wait.RealSeconds(LoadDelay);
        async = SceneManager.LoadSceneAsync(scene);
        var operation = async;
        yield return Wait.Until(() => operation.isDone);
    }
}
