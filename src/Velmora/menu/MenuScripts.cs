using Velmora.Platform;

namespace Velmora;

/// <summary>The menu's handle on its grid, slider, overlay and container (nothing reads them; the level select keeps its own).</summary>
public sealed class MenuManager : Behaviour
{
    [ThreadStatic] public static MenuManager? Instance;

    public GameObject[] Levels = [];
    public UISlider? LevelScrollSlider;
    public GameObject? LoadingObj;
    public GameObject? LevelsContainer;

    protected override void Awake() => Instance = this;
}

/// <summary>Keeps its widget hidden for the first 3.5 s of the menu, then shows it and switches itself off.</summary>
public sealed class WaitingMenu : Behaviour
{
    public const float WaitTime = 3.5f;

    public UIWidget? scroll;

    protected override void Awake()
    {
        scroll!.alpha = 0f;
        Invoke(nameof(WaitFinish), WaitTime);
    }

    public void WaitFinish()
    {
        scroll!.alpha = 1f;
        gameObject.SetActive(false);
    }
}

/// <summary>Marks a level button's number badge.</summary>
public sealed class LevelLabelDummy : Behaviour;

/// <summary>Marks a level button's current-level spinner.</summary>
public sealed class SpinnerDummy : Behaviour;

/// <summary>The consent flag for this process: starts at 1, read from the store at the first menu, changed by the privacy toggle, never stored.</summary>
public sealed class PrivacyPolicy : Behaviour
{
    [ThreadStatic] public static int CONSENT;
}

/// <summary>Shows the lock on a level button while the button is disabled (the level select only sets the button).</summary>
public sealed class LevelLock : Behaviour
{
    UIButton? _button;
    GameObject? _icon;

    protected override void Start()
    {
        _button = GetComponent<UIButton>();
        _icon = transform.Find("Lock")?.gameObject;
    }

    protected override void LateUpdate()
    {
        if (_icon is null || _button is null) return;
        bool locked = !_button.isEnabled;
        if (_icon.activeSelf != locked) _icon.SetActive(locked);
    }
}

/// <summary>
/// Builds the menu's 3D range in the menu's second frame (or once its surfaces are made) rather than with the scene: the first
/// frame shows the interface alone (a window fades the range in once it is drawn), and the
/// range's build, the dearest part of the menu's, is no longer in the way of that frame.
/// </summary>
public sealed class MenuBackdrop : Behaviour
{
    public Action<SceneBuildContext>? build;

    int _frames;

    protected override void Update()
    {
        if (++_frames < 2) return;
        // Its textures and treeline, when they are being made on worker threads, are waited for
        // here rather than in the build: the range comes a few frames later instead of a frame stalling.
        // Headless runs step a fixed clock and must come out the same on any machine: there the
        // range is built in its second frame, its build waiting for what is still being made.
        if (!Engine.Current.Backend.IsHeadless && Scenes.LevelScenery.MenuSurfaces is { IsCompleted: false }) return;
        enabled = false;
        if (build is not { } make) return;
        build = null;
        Engine.Current.BuildInActiveScene(make);
    }
}

/// <summary>Turns the menu's view slowly from side to side over the range, on real time.</summary>
public sealed class MenuDrift : Behaviour
{
    public float amplitude = 7f;
    public float period = 40f;
    public float pitch = 4f;

    protected override void Update()
    {
        float t = Time.unscaledTime * (2f * MathF.PI / period);
        transform.localEulerAngles = new System.Numerics.Vector3(pitch + 1.5f * MathF.Sin(t * 0.7f), amplitude * MathF.Sin(t), 0f);
    }
}

/// <summary>Plays its source's loop once the sound bank has made it on a worker thread.</summary>
public sealed class PlayWhenMade : Behaviour
{
    public string clipName = "";

    Task<AudioClip>? _making;

    // Read from the cache it is ready at once; a first start synthesises it on every core for a
    // second, which in a window waits until the first frame is up (there is no sound device before then).
    protected override void Awake()
    {
        if (Application.isHeadless) _making = Content.SoundBank.GetAsync(clipName);
    }

    protected override void Update()
    {
        if (_making is null && Time.frameCount >= 2) _making = Content.SoundBank.GetAsync(clipName);
        if (_making is not { IsCompleted: true } making) return;
        var source = GetComponent<AudioSource>()!;
        if (making.IsCompletedSuccessfully)
        {
            source.clip = making.Result;
            source.Play();
        }
        else Log.Warning($"The sound {clipName} could not be made: {making.Exception?.GetBaseException().Message}");
        enabled = false;
    }
}
