namespace Velmora.Platform;

public sealed partial class Engine
{
    string? _pendingScene;
    readonly List<AsyncOperation> _asyncLoads = new();
    StagedLoad? _staged;
    SceneData? _incoming;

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
        // A scene built in slices starts at the end of this frame; one built in one piece is made a frame later.
        var op = new AsyncOperation(name) { ReadyFrame = TimeState.FrameCount + (Catalog.FindSteps(name) is null ? 1 : 0) };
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
        if (next is not null)
        {
            AbandonStaged();
            _asyncLoads.Clear();
            LoadSceneNow(next);
            return;
        }
        if (_staged is null)
        {
            // An asynchronous load begins a frame after it was asked for; until it ends the old scene runs on.
            for (int i = 0; i < _asyncLoads.Count; i++)
                if (_asyncLoads[i].ReadyFrame <= TimeState.FrameCount)
                {
                    var op = _asyncLoads[i];
                    _asyncLoads.RemoveAt(i);
                    if (Catalog.FindSteps(op.SceneName) is { } steps)
                    {
                        BeginStaged(op, steps);
                        break;
                    }
                    op.isDone = true;
                    _asyncLoads.Clear();
                    LoadSceneNow(op.SceneName);
                    return;
                }
        }
        if (_staged is not null) AdvanceStaged();
    }

    /// <summary>
    /// Builds more of the active scene while it runs (what its first frames need not show), with
    /// the same two-phase creation as the scene's own build: Awake and OnEnable once the builder returns.
    /// </summary>
    public void BuildInActiveScene(Action<SceneBuildContext> build)
    {
        BeginConstruction();
        try { build(new SceneBuildContext(this, _active.Info)); }
        finally { EndConstruction(); }
    }

    /// <summary>Replaces the active scene at once (persistent objects stay).</summary>
    public void LoadSceneNow(string name)
    {
        MakeCurrent();
        AbandonStaged();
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

    // Scenes built over frames ----------------------------------------------------------------

    /// <summary>
    /// A scene an asynchronous load builds a slice at a time at the end of each frame while the old
    /// scene runs on. Its objects are nobody's business until it is finished: they belong to a scene
    /// no query walks, and their behaviours wait in a list of their own, so Awake and OnEnable run
    /// for all of them at once in the frame that makes the scene active, exactly as for a scene
    /// built in one piece.
    /// </summary>
    sealed class StagedLoad(AsyncOperation op, SceneData scene, IEnumerator<object?> steps)
    {
        public readonly AsyncOperation Op = op;
        public readonly SceneData Scene = scene;
        public IEnumerator<object?> Steps = steps;
        public List<Behaviour> Pending = new(256);
        public int SystemIndex = -1;
        // Work on another thread the next slice needs done.
        public Task? Waiting;
        // Built: it becomes active at the start of the next frame.
        public bool Built;
        // Frames that have built slices of it.
        public int Frames;
    }

    /// <summary>Slices of a staged scene's build per frame headless, where frames must repeat run after run.</summary>
    public const int StagedStepsPerFrame = 12;

    /// <summary>Milliseconds of a staged scene's build per frame in a window (at least one slice a frame), unless the options say otherwise.</summary>
    public const double StagedSliceMs = 16;

    /// <summary>
    /// Yielded by a slice of a staged build (or of a system's preparation of it) ahead of one long
    /// piece of work that cannot be cut (a collection): in a window the frame ends there, so that
    /// work starts a frame of its own rather than ending a full one.
    /// </summary>
    public static readonly object StagedFrameOfItsOwn = new();


    /// <summary>True while a slice of a staged scene is being built (objects made now belong to it).</summary>
    internal bool BuildingStaged { get; private set; }

    /// <summary>The scene being staged, or about to replace the active one: systems keep what it sets up apart from the active scene's.</summary>
    internal object? StagedScene => (object?)_staged?.Scene ?? _incoming;

    /// <summary>True while an asynchronous load is building its scene.</summary>
    public bool IsStaging => _staged is not null;

    void BeginStaged(AsyncOperation op, Func<SceneBuildContext, IEnumerable<object?>> steps)
    {
        string name = op.SceneName;
        var scene = new SceneData(new Scene(name, Catalog.IndexOf(name), Catalog.PathOf(name)));
        _staged = new StagedLoad(op, scene, steps(new SceneBuildContext(this, scene.Info)).GetEnumerator());
    }

    void AdvanceStaged()
    {
        var s = _staged!;
        if (s.Built) return;
        var (building, pending, depth) = (_building, _pendingAwake, _constructionDepth);
        _building = s.Scene;
        _pendingAwake = s.Pending;
        _constructionDepth = 1;
        BuildingStaged = true;
        bool finished = false;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // The frame a build starts in also draws the old scene's view once more and copies it aside
        // (it is shown as it was while the build goes on), which costs it about as much as the rest
        // of its slice time would.
        double budget = s.Frames++ == 0 ? Options.StagedSliceMs / 2 : Options.StagedSliceMs;
        try
        {
            for (int n = 1; ; n++)
            {
                if (s.Waiting is { } waiting)
                {
                    // Headless frames must repeat run after run: there the frame waits for the worker.
                    // In a window it waits for what is left of its slice time, which it has no other
                    // use for, and lets the frame end if the worker is not done by then.
                    // (A finished task is not asked for a wait handle: each is a kernel event.)
                    if (!waiting.IsCompleted)
                    {
                        var done = ((IAsyncResult)waiting).AsyncWaitHandle;
                        if (Backend.IsHeadless) done.WaitOne();
                        else if (!done.WaitOne(TimeSpan.FromMilliseconds(Math.Max(0, budget - System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds)))) break;
                    }
                    s.Waiting = null;
                }
                if (!NextStagedStep(s)) { finished = true; break; }
                s.Waiting = s.Steps.Current as Task;
                if (!Backend.IsHeadless && ReferenceEquals(s.Steps.Current, StagedFrameOfItsOwn)) break;
                if (Backend.IsHeadless ? n >= StagedStepsPerFrame : System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budget) break;
            }
        }
        catch (Exception ex)
        {
            (_building, _pendingAwake, _constructionDepth) = (building, pending, depth);
            BuildingStaged = false;
            StagedFailed(s, ex);
            return;
        }
        finally
        {
            if (BuildingStaged)
            {
                (_building, _pendingAwake, _constructionDepth) = (building, pending, depth);
                BuildingStaged = false;
            }
        }
        // It becomes active at the start of the next frame, which runs its Starts before drawing it.
        if (finished) s.Built = true;
    }

    // The builder's slices, then each system's preparation of what the scene will need (its uploads).
    bool NextStagedStep(StagedLoad s)
    {
        while (true)
        {
            if (s.Steps.MoveNext()) return true;
            s.Steps.Dispose();
            while (++s.SystemIndex < _systems.Length)
                if (_systems[s.SystemIndex].PrepareScene(s.Scene.Roots) is { } prepare)
                {
                    s.Steps = prepare.GetEnumerator();
                    break;
                }
            if (s.SystemIndex >= _systems.Length) return false;
        }
    }

    void FinishStaged(StagedLoad s)
    {
        _staged = null;
        _asyncLoads.Clear();
        _incoming = s.Scene;
        try { UnloadActiveScene(); }
        finally { _incoming = null; }
        _active = s.Scene;
        s.Op.isDone = true;
        Trace.Scene(s.Scene.Info.name, s.Scene.Info.buildIndex);
        Awaken(s.Pending);
    }

    void StagedFailed(StagedLoad s, Exception ex)
    {
        string name = s.Scene.Info.name;
        DiscardStaged(s);
        s.Op.isDone = true;
        _asyncLoads.Clear();
        Log.Error($"Scene '{name}' failed to build: {ex.Message}", "SceneManager.LoadScene");
        var fallback = SceneLoadFailed?.Invoke(name, ex);
        if (fallback is null || fallback == name) throw new InvalidOperationException($"Scene '{name}' failed to build.", ex);
        LoadSceneNow(fallback);
    }

    /// <summary>A load asked for at once wins over one still being built: what it built goes.</summary>
    void AbandonStaged()
    {
        if (_staged is { } s) DiscardStaged(s);
    }

    void DiscardStaged(StagedLoad s)
    {
        _staged = null;
        try { s.Steps.Dispose(); }
        catch (Exception) { } // a builder that fails as it is abandoned leaves nothing more to undo
        s.Pending.Clear();
        foreach (var r in s.Scene.Roots.ToArray()) DestroyNow(r);
        s.Scene.Roots.Clear();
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
