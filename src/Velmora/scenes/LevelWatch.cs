using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// The level designer's loop, <c>--levels DIR --scene NAME --watch</c>: save the file, look, shoot.
/// The run starts in a small holding scene whose watcher outlives every load; it loads the level,
/// reloads it whenever its file changes (the view keeps its turn and tilt), and when the file does
/// not load it says why over whatever is on screen instead of leaving for the menu.
/// </summary>
public static class LevelWatch
{
    public const string HoldingScene = "LevelWatch";

    /// <summary>Takes over the run's first scene; the named level is loaded by the watcher.</summary>
    public static void Install(Engine engine, RunnerOptions options)
    {
        if (options.LevelsDir is null || options.SceneName is not { } level || options.SceneName == HoldingScene)
            throw new UsageException("--watch needs --levels DIR and --scene NAME (the level to reload when its file changes)");
        string path = Path.Combine(options.LevelsDir, level + ".json");
        engine.Catalog.Register(HoldingScene, ctx => BuildHolding(ctx, level, path));
        var fallback = engine.SceneLoadFailed;
        engine.SceneLoadFailed = (name, ex) =>
        {
            if (name != level) return fallback?.Invoke(name, ex);
            LevelScene.LastLoadError = null;
            Pending = ex is LevelFileException lf ? lf.Message : $"levels/{name}.json: {ex.GetType().Name}: {ex.Message}";
            return HoldingScene;
        };
        options.SceneName = HoldingScene;
    }

    /// <summary>A load failure the watcher has yet to show (set while the failing scene is torn down).</summary>
    [ThreadStatic] internal static string? Pending;

    static void BuildHolding(SceneBuildContext ctx, string level, string path)
    {
        var camera = ctx.Create("MainCamera");
        camera.tag = GameTags.MainCamera;
        camera.AddComponent<Camera>();
        camera.transform.localPosition = new Vector3(0f, 1.6f, 0f);
        if (GameObject.FindObjectOfType<LevelWatcher>(includeInactive: true) is not null) return;
        var watcher = new GameObject("LevelWatcher");
        GameObject.DontDestroyOnLoad(watcher);
        var w = watcher.AddComponent<LevelWatcher>();
        w.levelName = level;
        w.path = path;
        w.BuildErrorLabel();
    }
}

/// <summary>Polls one level file and reloads its scene when the file changes.</summary>
public sealed class LevelWatcher : Behaviour
{
    /// <summary>How often the file is looked at, in real seconds.</summary>
    const double PollInterval = 0.25;

    public string levelName = "";
    public string path = "";

    DateTime _stamp = DateTime.MinValue;
    long _length = -1;
    double _nextPoll;
    bool _restoreLook;
    float _yaw, _pitch;
    int _framesInLevel;
    UILabel? _label;
    GameObject? _panel;

    internal void BuildErrorLabel()
    {
        var root = new GameObject("WatchErrorRoot", transform).AddComponent<UIRoot>();
        root.depth = 200;
        _panel = new GameObject("WatchError", root.transform);
        var back = _panel.AddComponent<UISprite>();
        back.color = new Color(0.08f, 0.02f, 0.02f, 0.82f);
        back.width = 1200f;
        back.height = 120f;
        back.anchor = back.pivot = new Vector2(0.5f, 0f);
        back.offset = new Vector2(0f, 16f);
        _label = new GameObject("WatchErrorLabel", _panel.transform).AddComponent<UILabel>();
        _label.fontSize = 22f;
        _label.color = new Color(1f, 0.6f, 0.5f);
        _label.overflow = UILabelOverflow.ShrinkContent;
        _label.width = 1160f;
        _label.height = 100f;
        _panel.SetActive(false);
    }

    /// <summary>The message shown over the scene, or null when the level loaded.</summary>
    public string? error => _panel is { activeSelf: true } ? _label!.text : null;

    protected override void Update()
    {
        if (LevelWatch.Pending is { } failed)
        {
            LevelWatch.Pending = null;
            Show(failed);
        }
        // Once the new level's player has started and taken its look limits.
        if (_restoreLook && SceneManager.GetActiveScene().name == levelName && GameObject.FindObjectOfType<FPSPlayer>() is { mouseLook: { } look }
            && ++_framesInLevel > 2)
        {
            look.LookAt(_yaw, _pitch);
            _restoreLook = false;
        }
        double now = Time.unscaledTimeAsDouble;
        if (now < _nextPoll) return;
        _nextPoll = now + PollInterval;

        DateTime stamp;
        long length;
        try
        {
            var info = new FileInfo(path);
            stamp = info.Exists ? info.LastWriteTimeUtc : DateTime.MinValue;
            length = info.Exists ? info.Length : -1;
        }
        catch (IOException) { return; }
        if (stamp == _stamp && length == _length) return;
        _stamp = stamp;
        _length = length;

        try { LevelFile.Load(path, $"levels/{levelName}.json"); }
        catch (LevelFileException e)
        {
            Show(e.Message);
            return;
        }
        Show(null);
        if (GameObject.FindObjectOfType<FPSPlayer>() is { mouseLook: { } current } && SceneManager.GetActiveScene().name == levelName)
        {
            _yaw = current.rotationX;
            _pitch = current.rotationY;
            _restoreLook = true;
            _framesInLevel = 0;
        }
        Log.Info($"Watch: loading {levelName} from {path}");
        SceneManager.LoadScene(levelName);
    }

    void Show(string? message)
    {
        if (_panel is null) return;
        _panel.SetActive(message is not null);
        if (message is not null)
        {
            _label!.text = message;
            Log.Warning($"Watch: {message}");
        }
    }
}
