using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The pause screen. It does not fade: it sets its widget's alpha directly. The level-complete
/// screen makes it invisible (alpha 0) if it happens to show then.
/// </summary>
public class GamePauseGUIManager : Behaviour
{
    /// <summary>Set when the object is created, valid while it is hidden; per thread, like the running engine.</summary>
    [ThreadStatic] public static GamePauseGUIManager? Instance;

    public FPSPlayer? FPSPlayerComponent;
    public List<GameObject> ObjectsToHide = new();
    public TouchButton[] RigComponents = [];
    /// <summary>The widget on the screen's object.</summary>
    public UIWidget? widget;

    protected override void Awake()
    {
        Instance = this;
        widget ??= GetComponent<UIWidget>();
    }

    protected override void Start()
    {
        FPSPlayerComponent = FPSPlayer.FromMainCamera();
        RigComponents = GameObject.FindObjectOfType<TouchInputRig>()!.GetComponentsInChildren<TouchButton>();
        gameObject.SetActive(false);
    }

    /// <summary>Shows the screen; the caller then stores the time scale and stops time.</summary>
    public void TweenGamePauseGui()
    {
        foreach (var o in ObjectsToHide) o.SetActive(false);
        foreach (var b in RigComponents) b.enabled = false;
        gameObject.SetActive(true);
        widget!.alpha = 1f;
    }

    public void ResumeGame()
    {
        foreach (var o in ObjectsToHide) o.SetActive(true);
        foreach (var b in RigComponents) b.enabled = true;
        widget!.alpha = 0f;
        FPSPlayerComponent!.paused = false;
        Time.timeScale = FPSPlayerComponent.pauseTime;
        gameObject.SetActive(false);
    }

    public void RetryButtonAction()
    {
        FPSPlayerComponent!.RestartMap(SceneManager.GetActiveScene().name);
        gameObject.SetActive(false);
    }

    public void ReturnToLobbyButtonAction()
    {
        FPSPlayerComponent!.RestartMap("Menu");
        gameObject.SetActive(false);
    }
}
