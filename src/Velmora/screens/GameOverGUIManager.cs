using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The game-over screen, shown 4 s of real time after the hostage was hit. The hit itself only
/// takes the controls away (<see cref="GirlDied"/>); leaving by a button before the 4 s are up
/// sets <see cref="returningToLobby"/>, and the screen then never opens.
/// </summary>
public sealed class GameOverGUIManager : Behaviour
{
    /// <summary>Set when the object is created, valid while it is hidden; per thread, like the running engine.</summary>
    [ThreadStatic] public static GameOverGUIManager? Instance;

    public FPSPlayer? FPSPlayerComponent;
    public List<GameObject> ObjectsToHide = new();
    public TouchButton[] RigComponents = [];
    public bool returningToLobby;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        FPSPlayerComponent = FPSPlayer.FromMainCamera();
        RigComponents = GameObject.FindObjectOfType<TouchInputRig>()!.GetComponentsInChildren<TouchButton>();
        gameObject.SetActive(false);
    }

    public void GirlDied()
    {
        foreach (var b in RigComponents) b.enabled = false;
        foreach (var obj in ObjectsToHide) obj.SetActive(false);
    }

    public void TweenGameOver()
    {
        gameObject.SetActive(true);
        GetComponent<TweenAlpha>()!.PlayForward();
    }

    public void RetryButtonAction()
    {
        returningToLobby = true;
        GetComponent<TweenAlpha>()!.PlayReverse();
        FPSPlayerComponent!.RestartMap(SceneManager.GetActiveScene().name);
    }

    public void ReturnToLobbyButtonAction()
    {
        returningToLobby = true;
        GetComponent<TweenAlpha>()!.PlayReverse();
        FPSPlayerComponent!.RestartMap("Menu");
    }
}
