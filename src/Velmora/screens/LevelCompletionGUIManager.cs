using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The level-complete screen. It opens over a frozen scene (time scale 0), so its alpha tween
/// runs on real time. Completing the level hides the whole touch rig.
/// </summary>
public sealed class LevelCompletionGUIManager : Behaviour
{
    /// <summary>Set when the object is created, valid while it is hidden; per thread, like the running engine.</summary>
    [ThreadStatic] public static LevelCompletionGUIManager? Instance;

    public FPSPlayer? FPSPlayerComponent;
    public List<GameObject> ObjectsToHide = new();
    public GameObject? LightingParticleObj;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        FPSPlayerComponent = FPSPlayer.FromMainCamera();
        ObjectsToHide.Add(GameObject.FindObjectOfType<TouchInputRig>(true)!.gameObject);
        gameObject.SetActive(false);
    }

    public void LevelCompleted()
    {
        foreach (var obj in ObjectsToHide) obj.SetActive(false);
        LightingParticleObj!.SetActive(true);
    }

    public void TweenLevelCompletedGUI()
    {
        gameObject.SetActive(true);
        GetComponent<TweenAlpha>()!.PlayForward();
    }

    public void NextLevelButtonAction()
    {
        GetComponent<TweenAlpha>()!.PlayReverse();
        string path = SceneManager.GetScenePathByBuildIndex(SceneManager.GetActiveScene().buildIndex + 1);
        string name = NextSceneName(path);
        Log.Info(name);
        LightingParticleObj!.SetActive(false);
        FPSPlayerComponent!.RestartMap(name);
    }

    public void ReturnToLobbyButtonAction()
    {
        GetComponent<TweenAlpha>()!.PlayReverse();
        FPSPlayerComponent!.RestartMap("Menu");
        LightingParticleObj!.SetActive(false);
    }

    /// <summary>
    /// The scene name in a build-list path: no folder, no extension. Past the last level there is
    /// no path, and the way on is the menu.
    /// </summary>
    internal static string NextSceneName(string path)
    {
        if (string.IsNullOrEmpty(path)) return "Menu";
        string name = path[(path.LastIndexOf('/') + 1)..];
        int dot = name.LastIndexOf('.');
        return dot >= 0 ? name[..dot] : name;
    }
}
