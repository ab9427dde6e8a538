using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The pause screen. It does not fade: it sets its widget's alpha directly. The level-complete
/// screen makes it invisible (alpha 0) if it happens to show then.
/// </summary>
public partial class GamePauseGUIManager : Behaviour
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
}
