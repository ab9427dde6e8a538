namespace Velmora.Platform;

/// <summary>What scripts see of a scene.</summary>
public readonly record struct Scene(string name, int buildIndex, string path)
{
    public bool IsValid => !string.IsNullOrEmpty(name);
}

/// <summary>The objects of one loaded scene (or of the persistent pseudo-scene).</summary>
internal sealed class SceneData(Scene info)
{
    public Scene Info = info;
    public readonly List<GameObject> Roots = new();
    /// <summary>Objects made in this scene so far: any of them may become a root (a broken prop's chunks do).</summary>
    public int Objects;
}

/// <summary>Handed to a scene builder: create objects and set their fields; callbacks run after.</summary>
public sealed class SceneBuildContext
{
    internal SceneBuildContext(Engine engine, Scene scene)
    {
        Engine = engine;
        Scene = scene;
    }

    public Engine Engine { get; }
    public Scene Scene { get; }
    public string SceneName => Scene.name;
    public int BuildIndex => Scene.buildIndex;

    public GameObject Create(string name, Transform? parent = null) => new(name, parent);

    /// <summary>
    /// Runs a builder's slices in one go (a scene built in one piece): each yield is null, or a
    /// task on another thread that the slices after it need done, waited for here.
    /// </summary>
    public static void RunSteps(IEnumerable<object?> steps)
    {
        foreach (var step in steps)
            if (step is Task task) task.Wait();
    }
}

/// <summary>
/// Every scene the game can load: builders by name, and the build list that gives scenes their
/// indices (0 the start-up scene, then the levels). Names not registered are offered to the
/// resolver, which the game uses to build level scenes from their files.
/// </summary>
public sealed class SceneCatalog
{
    readonly Dictionary<string, (Action<SceneBuildContext> Build, string Path)> _scenes = new(StringComparer.Ordinal);

    public List<string> BuildList { get; } = new();

    /// <summary>Builds a scene that is not registered by name; returns null when it does not know the name.</summary>
    public Func<string, Action<SceneBuildContext>?>? Resolver { get; set; }

    /// <summary>
    /// Builds a scene that is not registered by name in slices, for a load that spreads it over
    /// frames: each yield is a point where the frame may end; a yielded task is work on another
    /// thread that the next slice needs done (the frames go on meanwhile). Null when it does not
    /// know the name or the scene is built in one piece.
    /// </summary>
    public Func<string, Func<SceneBuildContext, IEnumerable<object?>>?>? StepResolver { get; set; }

    /// <summary>The scene path of a resolved scene name (levels: "levels/NAME.json").</summary>
    public Func<string, string>? ResolverPath { get; set; }

    public void Register(string name, Action<SceneBuildContext> build, string? path = null)
        => _scenes[name] = (build, path ?? $"scenes/{name}");

    public bool IsRegistered(string name) => _scenes.ContainsKey(name);

    public int IndexOf(string name) => BuildList.IndexOf(name);

    public string? NameAt(int index) => index >= 0 && index < BuildList.Count ? BuildList[index] : null;

    public string PathOf(string name)
    {
        if (_scenes.TryGetValue(name, out var s)) return s.Path;
        return ResolverPath?.Invoke(name) ?? $"scenes/{name}";
    }

    public Action<SceneBuildContext>? Find(string name)
    {
        if (_scenes.TryGetValue(name, out var s)) return s.Build;
        return Resolver?.Invoke(name);
    }

    /// <summary>The builder in slices of a scene an asynchronous load may spread over frames, or null.</summary>
    public Func<SceneBuildContext, IEnumerable<object?>>? FindSteps(string name)
        => _scenes.ContainsKey(name) ? null : StepResolver?.Invoke(name);

    public IEnumerable<string> RegisteredNames => _scenes.Keys;
}

/// <summary>A scene load in progress.</summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(string sceneName) => SceneName = sceneName;
    internal string SceneName { get; }
    internal int ReadyFrame;
    public bool isDone { get; internal set; }
    public float progress => isDone ? 1f : 0.9f;
}

/// <summary>
/// Scene loading as scripts use it. Loads take effect at the end of the frame; an asynchronous
/// load of a scene built in slices builds it over the frames that follow, the current scene
/// running on, and replaces the current scene at the end of the frame its last slice is built in.
/// </summary>
public static class SceneManager
{
    public static void LoadScene(string name) => Engine.Current.RequestSceneLoad(name);

    public static void LoadScene(int buildIndex) => Engine.Current.RequestSceneLoad(Engine.Current.SceneNameAt(buildIndex));

    /// <summary>Loads by build index; the current scene keeps running frames until the new one is ready.</summary>
    public static AsyncOperation LoadSceneAsync(int buildIndex) => Engine.Current.RequestSceneLoadAsync(Engine.Current.SceneNameAt(buildIndex));

    public static Scene GetActiveScene() => Engine.Current.ActiveScene;

    public static int sceneCountInBuildSettings => Engine.Current.Catalog.BuildList.Count;

    public static string GetScenePathByBuildIndex(int buildIndex)
    {
        var name = Engine.Current.Catalog.NameAt(buildIndex);
        return name is null ? "" : Engine.Current.Catalog.PathOf(name);
    }

    /// <summary>The scene name in a scene path ("levels/L1-2.json" gives "L1-2").</summary>
    public static string NameFromPath(string path) => System.IO.Path.GetFileNameWithoutExtension(path);
}

/// <summary>
/// A template instantiated at run time. Its builder creates the objects and sets their fields;
/// the creation callbacks run only after it returns, exactly as for a loaded scene.
/// </summary>
public sealed class Prefab(string name, Action<GameObject> build)
{
    public string Name { get; } = name;

    internal GameObject Instantiate(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent, bool keepPrefabPose)
    {
        var engine = Engine.Current;
        engine.BeginConstruction();
        GameObject root;
        try
        {
            root = new GameObject(Name);
            build(root);
            if (parent is not null) root.transform.SetParent(parent, false);
            if (!keepPrefabPose) root.transform.SetPositionAndRotation(position, rotation);
        }
        finally
        {
            engine.EndConstruction();
        }
        return root;
    }

    public override string ToString() => Name;
}
