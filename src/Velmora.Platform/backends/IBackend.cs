namespace Velmora.Platform;

/// <summary>Thrown when a backend cannot start here (no display); the message is one line for the player.</summary>
public sealed class BackendUnavailableException(string message) : Exception(message);

/// <summary>
/// What the engine needs of a host: clocks, input, presenting a frame and the screen. The window
/// backend (raylib) and the headless one sit behind the same interface, so the game runs the same
/// code in both.
/// </summary>
public interface IBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }
    void Start(Engine engine);
    /// <summary>
    /// Called before the game sets up, and again when the engine starts: a backend can begin what
    /// takes long and needs nothing of the game (a window opening on a thread of its own), which
    /// <see cref="Start"/> finishes. True when it then answers every query before <see cref="Start"/>
    /// (waiting for the window where an answer needs it), so the engine builds its first scene while
    /// the window opens and starts the backend after; false (the default) to be started first.
    /// </summary>
    bool OpenAhead(Engine engine) => false;
    /// <summary>Seconds since the previous frame, before the engine clamps it.</summary>
    double RealDelta();
    void PollInput(InputState input);
    bool CloseRequested { get; }
    /// <summary>Draws the frame (window) or does nothing (headless).</summary>
    void Present(Engine engine);
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    int NativeWidth { get; }
    int NativeHeight { get; }
    bool IsFullScreen { get; }
    void SetResolution(int width, int height, bool fullscreen, int refreshRate);
    /// <summary>
    /// True when the backend traces the resolution itself, with what the display took rather than what
    /// was asked (a window learns that only after the display's events); else the engine traces the request.
    /// </summary>
    bool TracesResolution => false;
    bool SaveScreenshot(string path);
    void ApplyFrameRate(int targetFrameRate, int vSyncCount);
    /// <summary>Hands a link to the operating system (the link is one argument, never a shell line).</summary>
    void OpenUrl(string url);
    /// <summary>Hides the pointer and reports relative motion (true), or gives it back.</summary>
    void CaptureCursor(bool captured) { }
}

/// <summary>
/// No window, no sound device, a virtual real clock that advances 1/fps per frame. Nothing sleeps,
/// so tests and scenario runs are exact and fast.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    int _fps = 60;
    int _width = 1280, _height = 720, _nativeWidth = 1920, _nativeHeight = 1080;
    bool _fullScreen;

    public string Name => "headless";
    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public int ScreenWidth => _width;
    public int ScreenHeight => _height;
    public int NativeWidth => _nativeWidth;
    public int NativeHeight => _nativeHeight;
    public bool IsFullScreen => _fullScreen;

    /// <summary>Links the game handed over, in order (nothing is launched when headless).</summary>
    public List<string> OpenedUrls { get; } = new();

    // Nothing to wait for: the first scene may be built before Start, seeing the sizes asked for.
    public bool OpenAhead(Engine engine)
    {
        Start(engine);
        return true;
    }

    bool _started;

    // Started ahead of the first scene and again by the engine: the options apply once, so what the
    // first scene's Awake asked of the screen (a saved full screen) is not undone.
    public void Start(Engine engine)
    {
        if (_started) return;
        _started = true;
        var o = engine.Options;
        _fps = o.Fps > 0 ? o.Fps : 60;
        if (o.WindowWidth > 0) { _width = o.WindowWidth; _height = o.WindowHeight; }
        _fullScreen = o.FullScreen;
        if (o.DisplayWidth > 0) { _nativeWidth = o.DisplayWidth; _nativeHeight = o.DisplayHeight; }
    }

    public double RealDelta()
    {
        if (Hitch is not { } hitch) return 1.0 / _fps;
        Hitch = null;
        return hitch;
    }

    /// <summary>Makes the next frame take this long, as a machine that stalled would (tests of long frames).</summary>
    public double? Hitch { get; set; }

    readonly Queue<Action<InputState>> _simulated = new();

    /// <summary>Input as a device would give it, applied at the next poll (tests drive keys, mouse and pad through this).</summary>
    public void Simulate(Action<InputState> change) => _simulated.Enqueue(change);

    public void PollInput(InputState input)
    {
        while (_simulated.TryDequeue(out var change)) change(input);
    }

    /// <summary>Whether the game has the pointer captured (no pointer exists, headless: tests read this).</summary>
    public bool CursorCaptured { get; private set; }
    public void CaptureCursor(bool captured) => CursorCaptured = captured;
    public void Present(Engine engine) { }

    public void SetResolution(int width, int height, bool fullscreen, int refreshRate)
    {
        if (width > 0 && height > 0) { _width = width; _height = height; }
        _fullScreen = fullscreen;
    }

    public bool SaveScreenshot(string path) => false;
    public void ApplyFrameRate(int targetFrameRate, int vSyncCount) { }
    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void Dispose() { }
}
