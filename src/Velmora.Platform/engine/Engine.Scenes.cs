namespace Velmora.Platform;

public sealed partial class Engine
{
    string? _pendingScene;
    readonly List<AsyncOperation> _asyncLoads = new();

    // Scenes ------------------------------------------------------------------------------------------

    internal string SceneNameAt(int buildIndex)
        => Catalog.NameAt(buildIndex) ?? throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"No scene at build index {buildIndex} (the build list has {Catalog.BuildList.Count}).");

    internal void RequestSceneLoad(string name)
    {
        if (Catalog.Find(name) is null)
        {
            _pendingScene = InsteadOfMissing(name, "SceneManager.LoadScene") ?? _pendingScene;
            return;
        }
        _pendingScene = name;
    }

    /// <summary>A scene that cannot be found fails like one that cannot be built: logged, and the
    /// game names where to go instead (the menu, which shows the reason), or null to stay.</summary>
    string? InsteadOfMissing(string name, string where)
    {
        const string reason = "it is not in the catalog or the build list";
        Log.Error($"Scene '{name}' couldn't be loaded: {reason}.", where);
        var instead = SceneLoadFailed?.Invoke(name, new ArgumentException(reason));
        return instead is not null && instead != name && Catalog.Find(instead) is not null ? instead : null;
    }

    internal AsyncOperation RequestSceneLoadAsync(string name)
    {
        var op = new AsyncOperation(name) { ReadyFrame = TimeState.FrameCount + 1 };
        if (Catalog.Find(name) is null)
        {
            _pendingScene = InsteadOfMissing(name, "SceneManager.LoadSceneAsync") ?? _pendingScene;
            return op;
        }
        _asyncLoads.Add(op);
        return op;
    }

    void ProcessSceneLoads()
    {
        string? next = _pendingScene;
        _pendingScene = null;
        if (next is null)
        {
            // An asynchronous load becomes ready a frame after it was asked for; until then the old scene runs on.
            for (int i = 0; i < _asyncLoads.Count; i++)
                if (_asyncLoads[i].ReadyFrame <= TimeState.FrameCount)
                {
                    var op = _asyncLoads[i];
                    _asyncLoads.RemoveAt(i);
                    next = op.SceneName;
                    op.isDone = true;
                    break;
                }
        }
        if (next is not null)
        {
            _asyncLoads.Clear();
            LoadSceneNow(next);
        }
    }

    /// <summary>Replaces the active scene at once (persistent objects stay).</summary>
    public void LoadSceneNow(string name)
    {
        MakeCurrent();
        var build = Catalog.Find(name);
        if (build is null)
        {
            LoadSceneNow(InsteadOfMissing(name, "SceneManager.LoadScene")
                ?? throw new ArgumentException($"Scene '{name}' is not in the catalog or the build list.", nameof(name)));
            return;
        }
        UnloadActiveScene();
        int index = Catalog.IndexOf(name);
        var scene = new SceneData(new Scene(name, index, Catalog.PathOf(name)));
        _active = scene;
        _building = scene;
        BeginConstruction();
        try
        {
            build(new SceneBuildContext(this, scene.Info));
        }
        catch (Exception ex)
        {
            _building = null;
            _pendingAwake.Clear();
            _constructionDepth = 0;
            Log.Error($"Scene '{name}' failed to build: {ex.Message}", "SceneManager.LoadScene");
            UnloadActiveScene();
            var fallback = SceneLoadFailed?.Invoke(name, ex);
            if (fallback is null || fallback == name) throw;
            LoadSceneNow(fallback);
            return;
        }
        _building = null;
        Trace.Scene(name, index);
        // Room for every object of the scene as a root, so detaching many at once (a break) does not grow the list.
        scene.Roots.EnsureCapacity(scene.Objects);
        EndConstruction();
        StartupMarks.Mark("scene " + name);
    }

    void UnloadActiveScene()
    {
        var roots = _active.Roots.ToArray();
        foreach (var r in roots) DestroyNow(r);
        _active.Roots.Clear();
        _pendingScene = null;
        foreach (var s in _systems)
        {
            try { s.SceneUnloaded(); }
            catch (Exception ex) { ReportSystemException(ex, s, "SceneUnloaded"); }
        }
    }

    // Queries -----------------------------------------------------------------------------------

    /// <summary>Every object of the active scene, then the persistent ones, in hierarchy order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var s in new[] { _active, _persistent })
            foreach (var root in s.Roots.ToArray())
                foreach (var go in Walk(root))
                    yield return go;
    }

    static IEnumerable<GameObject> Walk(GameObject go)
    {
        yield return go;
        foreach (var c in go.transform.Children.ToArray())
            foreach (var d in Walk(c.gameObject))
                yield return d;
    }

    public IReadOnlyList<GameObject> RootObjects => _active.Roots;
    public IReadOnlyList<GameObject> PersistentRootObjects => _persistent.Roots;

    internal GameObject? Find(string nameOrPath)
    {
        bool isPath = nameOrPath.Contains('/');
        foreach (var go in AllObjects())
        {
            if (!go.activeInHierarchy) continue;
            if (!isPath) { if (go.name == nameOrPath) return go; continue; }
            var p = go.transform.Path;
            if (p == nameOrPath.TrimStart('/') || p.EndsWith("/" + nameOrPath, StringComparison.Ordinal)) return go;
        }
        return null;
    }

    internal GameObject[] FindWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in AllObjects())
            if (go.activeInHierarchy && go.CompareTag(tag)) list.Add(go);
        return list.ToArray();
    }

    // Walked in place rather than through AllObjects, which copies every child list: a script's
    // first look-up in a scene (the bow's first release) would otherwise allocate kilobytes mid-shot.
    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var roots in (ReadOnlySpan<List<GameObject>>)[_active.Roots, _persistent.Roots])
            for (int i = 0; i < roots.Count; i++)
                if (FindBelow<T>(roots[i], includeInactive) is { } found) return found;
        return null;
    }

    static T? FindBelow<T>(GameObject go, bool includeInactive) where T : class
    {
        if ((includeInactive || go.activeInHierarchy) && go.GetComponent<T>() is { } c) return c;
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (FindBelow<T>(children[i].gameObject, includeInactive) is { } found) return found;
        return null;
    }
}
