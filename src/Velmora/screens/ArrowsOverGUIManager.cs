using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The out-of-arrows screen. The world keeps running while it shows; a gem closes it at once
/// (no fade) and gives the controls back. Its leaving buttons mark the game-over screen as
/// left, so that a game over still pending from an arrow in flight does not open.
/// </summary>
public sealed class ArrowsOverGUIManager : Behaviour
{
    /// <summary>Set when the object is created, valid while it is hidden; per thread, like the running engine.</summary>
    [ThreadStatic] public static ArrowsOverGUIManager? Instance;

    public FPSPlayer? FPSPlayerComponent;
    public List<GameObject> ObjectsToHide = new();
    public TouchButton[] RigComponents = [];

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        FPSPlayerComponent = FPSPlayer.FromMainCamera();
        RigComponents = GameObject.FindObjectOfType<TouchInputRig>()!.GetComponentsInChildren<TouchButton>();
        gameObject.SetActive(false);
    }

    public void ArrowsOverd()
    {
        foreach (var b in RigComponents) b.enabled = false;
        foreach (var obj in ObjectsToHide) obj.SetActive(false);
    }

    public void TweenArrowsOverOn()
    {
        gameObject.SetActive(true);
        GetComponent<TweenAlpha>()!.PlayForward();
    }

    public void TweenarrowsOverOff()
    {
        GetComponent<UIWidget>()!.alpha = 0f;
        gameObject.SetActive(false);
    }

    public void ArrowsRecieved()
    {
        foreach (var b in RigComponents) b.enabled = true;
        foreach (var obj in ObjectsToHide) obj.SetActive(true);
    }

    public void RetryButtonAction()
    {
        GameOverGUIManager.Instance!.returningToLobby = true;
        GetComponent<TweenAlpha>()!.PlayReverse();
        FPSPlayerComponent!.RestartMap(SceneManager.GetActiveScene().name);
    }

    public void ReturnToLobbyButtonAction()
    {
        GameOverGUIManager.Instance!.returningToLobby = true;
        GetComponent<TweenAlpha>()!.PlayReverse();
        FPSPlayerComponent!.RestartMap("Menu");
    }
}
