namespace Velmora.Platform;

/// <summary>How an engine is set up for a run.</summary>
public sealed class EngineOptions
{
    /// <summary>Frames per second of the headless virtual clock.</summary>
    public int Fps { get; set; } = 60;
    public int? Seed { get; set; }
    public bool Development { get; set; }
    /// <summary>The device language by name; null means English.</summary>
    public string? SystemLanguage { get; set; }
    /// <summary>The window size (0: the backend's default; the window's fits the display).</summary>
    public int WindowWidth { get; set; }
    public int WindowHeight { get; set; }
    /// <summary>Start in full screen.</summary>
    public bool FullScreen { get; set; }
    /// <summary>The display's native rendering size (0: ask the backend; headless 1920×1080).</summary>
    public int DisplayWidth { get; set; }
    public int DisplayHeight { get; set; }
    /// <summary>Where shown log lines go; null for nowhere.</summary>
    public TextWriter? LogOutput { get; set; } = Console.Error;
    /// <summary>Folder of the level files and the build list, when not the shipped ones.</summary>
    public string? LevelsDirectory { get; set; }
    /// <summary>
    /// Whether an impossible lifecycle move throws (debug builds, and so every test) or is logged
    /// once and skipped (release builds, where a player's game should carry on).
    /// </summary>
    public bool StrictLifecycle { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif
    /// <summary>
    /// Milliseconds of a staged scene's build per frame in a window (the frame a build starts in
    /// takes half). A test that asks which slices share a frame gives it room no stall can use up.
    /// </summary>
    public double StagedSliceMs { get; set; } = Engine.StagedSliceMs;
}

/// <summary>
/// A subsystem the frame loop drives (physics, drawing, sound, UI). Each hook has an empty
/// default, so a system implements only the phases it cares about.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first, in every phase.</summary>
    int Order => 0;
    /// <summary>Once per fixed step, after the fixed updates of that step.</summary>
    void FixedStep(float dt) { }
    /// <summary>Once per frame, after the scene-start callbacks and before the updates.</summary>
    void PreUpdate() { }
    /// <summary>Once per frame, after the after-update step.</summary>
    void PostUpdate() { }
    /// <summary>In the window's draw phase.</summary>
    void Render() { }
    /// <summary>After the active scene's objects have been destroyed and before the next scene is built (or made active, when it was built over frames).</summary>
    void SceneUnloaded() { }
    /// <summary>
    /// For a scene built over frames, once its builder is done and before it becomes active: slices
    /// of work it will need in its first frame (uploads), each yield a point where the frame may end.
    /// </summary>
    IEnumerable<object?>? PrepareScene(IReadOnlyList<GameObject> roots) => null;
}

/// <summary>
/// The engine: owns the clocks, the objects of the loaded scenes, the callbacks and the frame
/// loop. One engine per run; <see cref="Current"/> is per thread so tests can run engines side by
/// side.
/// </summary>
/// <remarks>
/// One frame: input; clocks; fixed steps (fixed updates, then each system's fixed step, while the
/// game-time accumulator holds a step); scene-start callbacks of behaviours enabled since the last
/// frame; updates; delayed calls and routines; after-updates; systems' post-update; destruction at
/// the end of the frame; scene changes; draw.
/// </remarks>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] static Engine? t_current;

    const int MaxFixedStepsPerFrame = 24;

    readonly BehaviourList _fixedUpdates = new();
    readonly BehaviourList _updates = new();
    readonly BehaviourList _lateUpdates = new();
    List<Behaviour> _startQueue = new(64);
    List<Behaviour> _startRun = new(64);
    readonly List<IEngineSystem> _systemList = new();
    // Loops run over this copy, so a system may be added from inside any phase.
    IEngineSystem[] _systems = [];
    readonly Dictionary<Type, IEngineSystem> _systemsByType = new();
    readonly SceneData _persistent = new(new Scene("DontDestroyOnLoad", -1, ""));
    SceneData _active = new(new Scene("", -1, ""));
    SceneData? _building;
    long _sequence;
    bool _started;

    public Engine(EngineOptions options, IBackend backend, Trace? trace = null)
    {
        Options = options;
        Backend = backend;
        Trace = trace ?? Trace.Off();
        Trace.Bind(this);
        TimeState = new TimeState(this);
        Scheduler = new Scheduler(this);
        Log = new LogSystem(this, options.LogOutput);
        Input = new InputSystem();
        Random = options.Seed is int seed ? new System.Random(seed) : new System.Random();
        MakeCurrent();
        Created?.Invoke(this);
    }

    /// <summary>Told of every engine made in the process; the test hosts watch the engines of each test through it.</summary>
    internal static Action<Engine>? Created;

    /// <summary>The engine running on this thread.</summary>
    public static Engine Current => t_current ?? throw new InvalidOperationException("No engine is running on this thread.");
    public static Engine? CurrentOrNull => t_current;

    public EngineOptions Options { get; }
    public IBackend Backend { get; }
    public Trace Trace { get; }
    public LogSystem Log { get; }
    public InputSystem Input { get; }
    public System.Random Random { get; }
    public SceneCatalog Catalog { get; } = new();

    PreferenceStore? _prefs;
    Task<PreferenceStore>? _prefsOpening;
    readonly System.Collections.Concurrent.ConcurrentQueue<string> _prefsWarnings = new();

    /// <summary>The preference store; a volatile one until the runner opens the player's file.</summary>
    public PreferenceStore Prefs
    {
        get => _prefsOpening is not null ? JoinPrefs()! : _prefs ??= Attach(PreferenceStore.Volatile());
        set
        {
            JoinPrefs();
            _prefs = Attach(value);
        }
    }

    /// <summary>
    /// Opens the store on a worker thread while the start goes on (SQLite's first open costs tens of
    /// milliseconds, the window's as many again); the first read of <see cref="Prefs"/> waits for it,
    /// and the open's warnings are logged then, on this engine's thread.
    /// </summary>
    public Task<PreferenceStore> OpenPrefsAside(Func<Action<string>, PreferenceStore> open)
    {
        JoinPrefs();
        return _prefsOpening = Task.Run(() => open(_prefsWarnings.Enqueue));
    }

    /// <summary>The store opened aside, once it is open (null when none was); it is the engine's from then on.</summary>
    public PreferenceStore? JoinPrefs()
    {
        if (_prefsOpening is not { } opening) return null;
        _prefsOpening = null;
        var store = opening.GetAwaiter().GetResult();
        _prefs = Attach(store);
        while (_prefsWarnings.TryDequeue(out var warning)) Log.Notice(warning);
        return store;
    }

    PreferenceStore Attach(PreferenceStore store)
    {
        store.Written = TracePref;
        return store;
    }

    void TracePref(string key, PrefType type, int i, float f, string? s)
    {
        Trace.Pref(key, type, i, f, s);
        // A write is on disk when it returns: so is its line, so that the trace of a process
        // that dies shows every write it made (the write's fsync dwarfs this).
        Trace.Flush();
    }
    internal TimeState TimeState { get; }
    internal Scheduler Scheduler { get; }
    public bool QuitRequested { get; private set; }
    public Scene ActiveScene => _active.Info;
    public int FrameCount => TimeState.FrameCount;
    public int RoutineCount => Scheduler.RoutineCount;

    /// <summary>Called when a scene's builder throws; returns the scene to load instead, or null to give up.</summary>
    public Func<string, Exception, string?>? SceneLoadFailed { get; set; }

    /// <summary>Objects created now belong to this scene.</summary>
    internal SceneData SceneForNewObjects => _building ?? _active;

    internal long NextSequence() => ++_sequence;

    public void MakeCurrent() => t_current = this;

    // Systems ---------------------------------------------------------------------------------

    public T GetOrAddSystem<T>(Func<Engine, T> create) where T : class, IEngineSystem
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = create(this);
        _systemsByType[typeof(T)] = sys;
        int i = 0;
        while (i < _systemList.Count && _systemList[i].Order <= sys.Order) i++;
        _systemList.Insert(i, sys);
        _systems = _systemList.ToArray();
        return sys;
    }

    public T? GetSystem<T>() where T : class, IEngineSystem
        => _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Runs every system's draw hook in order (the window backend calls this inside its frame).</summary>
    public void RenderSystems()
    {
        foreach (var s in _systems)
        {
            try { s.Render(); }
            catch (Exception ex) { ReportSystemException(ex, s, "Render"); }
        }
    }

    // Start-up and the frame loop --------------------------------------------------------------

    /// <summary>Starts the backend and loads the first scene (by name, or index 0 of the build list).</summary>
    public void Start(string? firstScene = null)
    {
        MakeCurrent();
        if (_started) throw new InvalidOperationException("The engine has already started.");
        _started = true;
        var name = firstScene ?? Catalog.NameAt(0) ?? throw new InvalidOperationException("The build list is empty and no scene was named.");
        // A window still opening on its own thread lets the first scenes be built meanwhile.
        bool early = Backend.OpenAhead(this);
        if (!early) StartBackend();
        LoadSceneNow(name);
        // A first scene that hands over at once (a start-up scene, from its Awake) is replaced now,
        // as the end of a frame would, so the first frame drawn is the scene the player is to see.
        if (_pendingScene is not null)
        {
            ProcessDestroys();
            ProcessSceneLoads();
            HandedOverAtStart = true;
        }
        if (early) StartBackend();
    }

    void StartBackend()
    {
        Backend.Start(this);
        StartupMarks.Mark("backend");
        ApplyFrameRate();
    }

    /// <summary>
    /// True when the first scene handed over to another while it was built (a start-up scene): the
    /// scene the player then sees first is the one a window fades its view in on.
    /// </summary>
    public bool HandedOverAtStart { get; private set; }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) Step();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs frames for this many seconds of real time.</summary>
    public void RunSeconds(double seconds)
    {
        double end = TimeState.RealTime + seconds - 1e-9;
        while (TimeState.RealTime < end && !QuitRequested) Step();
    }

    public void Step()
    {
        MakeCurrent();
        if (!_started) throw new InvalidOperationException("Call Start before stepping the engine.");
        var time = TimeState;
        time.FrameCount++;

        Input.State.BeginFrame();
        Backend.PollInput(Input.State);
        Input.Latch();
        HandleWindowKeys();

        // The clocks add up in double precision so 25 frames at 25 fps make exactly one second.
        double real = Math.Min(Backend.RealDelta(), time.MaximumDeltaTime);
        time.RealDelta = (float)real;
        time.RealTime += real;
        time.GameDelta = (float)(real * time.TimeScale);
        time.GameTime += real * time.TimeScale;

        // A scene built over frames becomes active here, so it is first drawn with its Starts run.
        if (_staged is { Built: true } built) FinishStaged(built);
        RunFixedSteps(time);
        RunStarts();
        if (time.FrameCount == 1) StartupMarks.Mark("f1 starts");
        foreach (var s in _systems)
        {
            try { s.PreUpdate(); }
            catch (Exception ex) { ReportSystemException(ex, s, "PreUpdate"); }
        }
        RunList(_updates, Callback.Update);
        Scheduler.Run();
        RunList(_lateUpdates, Callback.LateUpdate);
        foreach (var s in _systems)
        {
            try { s.PostUpdate(); }
            catch (Exception ex) { ReportSystemException(ex, s, "PostUpdate"); }
        }
        ProcessDestroys();
        ProcessSceneLoads();
        if (time.FrameCount == 1) StartupMarks.Mark("f1 updated");
        Backend.Present(this);
        if (time.FrameCount <= 3) StartupMarks.Mark($"frame {time.FrameCount}");
    }

    void RunFixedSteps(TimeState time)
    {
        time.FixedAccumulator += time.GameDelta;
        int steps = 0;
        while (time.FixedAccumulator + 1e-9 >= time.FixedDeltaTime)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                // Too far behind: drop the rest rather than spiral.
                time.FixedAccumulator = 0;
                break;
            }
            float dt = time.FixedDeltaTime;
            time.FixedAccumulator -= dt;
            time.FixedTime += dt;
            time.InFixedStep = true;
            try
            {
                RunList(_fixedUpdates, Callback.FixedUpdate);
                foreach (var s in _systems)
                {
                    try { s.FixedStep(dt); }
                    catch (Exception ex) { ReportSystemException(ex, s, "FixedStep"); }
                }
            }
            finally { time.InFixedStep = false; }
            steps++;
        }
        // Fixed time never runs ahead of game time by more than a step's rounding.
        if (time.FixedAccumulator < 0) time.FixedAccumulator = 0;
    }

    void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        (_startQueue, _startRun) = (_startRun, _startQueue);
        _startRun.Sort(BehaviourList.Compare);
        foreach (var b in _startRun)
        {
            // Switched off before its turn, destroyed, or a second entry for one already started.
            if (b.State != LifeState.Enabled || b.Destroyed) continue;
            StartBehaviour(b);
        }
        _startRun.Clear();
    }

    void RunList(BehaviourList list, Callback kind)
    {
        var snap = list.Snapshot(out int count);
        for (int i = 0; i < count; i++)
        {
            var b = snap[i];
            // The snapshot may hold one switched off or destroyed earlier in this loop.
            if (b.State != LifeState.Started || b.Destroyed) continue;
            Call(b, kind);
        }
        list.ReleaseSnapshot();
    }

    internal enum Callback { Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy, OnTransformParentChanged, OnTriggerEnter }

    internal void Call(Behaviour b, Callback kind)
    {
        if (!Permits(b.State, kind))
        {
            LifecycleFault(b, $"got {kind} while {b.State}");
            return;
        }
        try
        {
            switch (kind)
            {
                case Callback.Awake: b.CallAwake(); break;
                case Callback.OnEnable: b.CallOnEnable(); break;
                case Callback.Start: b.CallStart(); break;
                case Callback.FixedUpdate: b.CallFixedUpdate(); break;
                case Callback.Update: b.CallUpdate(); break;
                case Callback.LateUpdate: b.CallLateUpdate(); break;
                case Callback.OnDisable: b.CallOnDisable(); break;
                case Callback.OnDestroy: b.CallOnDestroy(); break;
                case Callback.OnTransformParentChanged: b.CallOnTransformParentChanged(); break;
            }
        }
        catch (Exception ex)
        {
            ReportException(ex, b, kind.ToString());
        }
    }

    internal void SafeTriggerEnter(Behaviour b, Collider other)
    {
        if (!b.IsLive || b.Destroyed) return;
        try { b.CallOnTriggerEnter(other); }
        catch (Exception ex) { ReportException(ex, b, "OnTriggerEnter"); }
    }

    internal void ReportException(Exception ex, Behaviour b, string where)
    {
        while (ex is System.Reflection.TargetInvocationException { InnerException: { } inner }) ex = inner;
        string script = b.GetType().Name;
        string path = b.IsAttached ? b.gameObject.transform.Path : "?";
        Log.Error($"{ex.GetType().Name} in {script}.{where} on '{path}': {ex.Message}", $"{script}.{where}");
    }

    void ReportSystemException(Exception ex, IEngineSystem s, string where)
        => Log.Error($"{ex.GetType().Name} in {s.GetType().Name}.{where}: {ex.Message}", $"{s.GetType().Name}.{where}");

    public void RequestQuit() => QuitRequested = true;

    public void Dispose()
    {
        Trace.Flush();
        foreach (var s in _systems)
            if (s is IDisposable d) d.Dispose();
        Backend.Dispose();
        if (ReferenceEquals(t_current, this)) t_current = null;
    }
}

/// <summary>
/// Behaviours sorted by execution order, then by creation. Iteration goes over a reused snapshot
/// so callbacks may enable or disable others without disturbing the loop, and nothing allocates.
/// </summary>
internal sealed class BehaviourList
{
    readonly List<Behaviour> _items = new(64);
    Behaviour[] _snapshot = new Behaviour[64];
    int _snapshotDepth;

    public static readonly Comparison<Behaviour> Compare = static (a, b) =>
    {
        int c = a.Info.Order.CompareTo(b.Info.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    public int Count => _items.Count;

    public void Add(Behaviour b)
    {
        int lo = 0, hi = _items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Compare(_items[mid], b) < 0) lo = mid + 1; else hi = mid;
        }
        if (lo < _items.Count && ReferenceEquals(_items[lo], b)) return;
        _items.Insert(lo, b);
    }

    public void Remove(Behaviour b)
    {
        int lo = 0, hi = _items.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int c = Compare(_items[mid], b);
            if (c == 0) { _items.RemoveAt(mid); return; }
            if (c < 0) lo = mid + 1; else hi = mid - 1;
        }
    }

    public Behaviour[] Snapshot(out int count)
    {
        count = _items.Count;
        if (_snapshotDepth++ > 0)
        {
            // Re-entrant iteration (a fixed step run from inside an update): use a private copy.
            return _items.ToArray();
        }
        if (_snapshot.Length < count) _snapshot = new Behaviour[Math.Max(count, _snapshot.Length * 2)];
        _items.CopyTo(_snapshot);
        return _snapshot;
    }

    public void ReleaseSnapshot()
    {
        if (--_snapshotDepth == 0) Array.Clear(_snapshot);
    }
}
