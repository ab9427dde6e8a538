using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Platform.Rendering;
using RL = Raylib_cs;

namespace Velmora.Platform;

/// <summary>
/// The desktop window: raylib draws, polls input and keeps the real clock. The engine's render systems
/// draw inside <see cref="Present"/>, 3D first and the interface after, so a screenshot taken at the
/// end of a frame holds everything the player sees.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    const int DefaultWidth = 1280, DefaultHeight = 720;
    const string NoContext = "No window: the window's GL context could not be handed to the game. Run with --headless to play without a window.";

    readonly Stopwatch _clock = new();
    double _lastTime;
    bool _open;
    Engine? _engine;
    int _targetFps = -1, _vsync = 1;
    int _nativeWidth, _nativeHeight;
    X11ClickWatcher? _clicks;
    Task<GlxContext.Handle>? _opening;
    GlxContext.Handle? _context; // the window's GL context, when it was opened on a thread of its own
    string? _problem;
    bool _sizeAsked;
    (int Width, int Height) _inlineSize;
    IntPtr _display; // held from the probe until the window closes
    (int Width, int Height) _frame = (DefaultWidth, DefaultHeight);
    bool _minimised, _fullScreenAtFirstPoll;
    (int Width, int Height, bool Fullscreen, int Refresh)? _resolutionAsked;
    (int Width, int Height) _resolutionBefore;
    int _resolutionWait;
    const int ResolutionSettleFrames = 10;
    readonly int[] _rawPresses = new int[3];
    static readonly bool[] s_isKey = KeyTable();
    static readonly int[] s_keys = PolledKeys();

    public string Name => "raylib";
    public bool IsHeadless => false;
    public bool CloseRequested => _open && RL.Raylib.WindowShouldClose();
    // The frame's size, taken once a frame at the poll: layout, hit-testing and drawing all use this one.
    // Asked while the window opens (a scene built meanwhile), each waits for it.
    public int ScreenWidth { get { Opened(); return _frame.Width; } }
    public int ScreenHeight { get { Opened(); return _frame.Height; } }
    public int NativeWidth { get { Opened(); return _nativeWidth; } }
    public int NativeHeight { get { Opened(); return _nativeHeight; } }
    public bool IsFullScreen { get { Opened(); return _open && RL.Raylib.IsWindowFullscreen(); } }

    // Loops, not LINQ: generic code over the key codes is compiled as the first frame polls.
    static bool[] KeyTable()
    {
        var isKey = new bool[InputState.KeyCount];
        foreach (KeyCode key in Enum.GetValues(typeof(KeyCode)))
            if ((int)key > 0 && (int)key < InputState.KeyCount) isKey[(int)key] = true;
        return isKey;
    }

    static int[] PolledKeys()
    {
        var keys = new List<int>();
        for (int k = 0; k < s_isKey.Length; k++)
            if (s_isKey[k]) keys.Add(k);
        return keys.ToArray();
    }

    /// <summary>Why no window can open here, or null when a display is available.</summary>
    public static string? DisplayProblem()
        => DisplayProblem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    internal static string? DisplayProblem(string? display, string? waylandDisplay)
    {
        string? problem = ConnectDisplay(display, waylandDisplay, out IntPtr connection);
        WindowGuard.Disconnect(connection);
        return problem;
    }

    /// <summary>
    /// Connects to the display the window will open on, or says why there is none. The connection is
    /// kept open while the window opens: an X server left with no client resets itself and refuses
    /// the connections made meanwhile, GLFW's among them.
    /// </summary>
    static string? ConnectDisplay(string? display, string? waylandDisplay, out IntPtr connection)
    {
        connection = IntPtr.Zero;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(waylandDisplay)) return null;
        if (string.IsNullOrEmpty(display)) return "No display: DISPLAY is not set. Run with --headless to play without a window.";
        try
        {
            connection = WindowGuard.Connect(display);
            return connection == IntPtr.Zero
                ? $"No display: cannot connect to the X server at {display}. Run with --headless to play without a window."
                : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "No display: libX11 is not installed. Run with --headless to play without a window.";
        }
    }

    /// <summary>
    /// Starts opening the window, on a thread of its own where its GL context can be handed over
    /// (X11): most of a window's start is raylib's InitWindow waiting on the X server and the GL
    /// driver, which then overlaps the game's set-up. <see cref="Start"/> finishes it. Nothing the
    /// engine's thread does meanwhile may touch raylib.
    /// </summary>
    public bool OpenAhead(Engine engine)
    {
        if (_engine is not null) return _opening is not null;
        _engine = engine;
        // raylib's InitWindow takes the whole process down without a display; ask first.
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (ConnectDisplay(Environment.GetEnvironmentVariable("DISPLAY"), wayland, out _display) is { } problem)
        {
            _problem = problem;
            return false;
        }
        StartupMarks.Mark("open ahead");
        var o = engine.Options;
        bool sizeAsked = o.WindowWidth > 0 && o.WindowHeight > 0;
        int w = sizeAsked ? o.WindowWidth : DefaultWidth, h = sizeAsked ? o.WindowHeight : DefaultHeight;
        WindowGuard.Install(o.LogOutput, message => FailStart(engine, message));
        // setenv is not safe beside another thread's getenv: both settings go in before the window's thread starts.
        SkipComposeTable();
        AudioDevice.SteadyPulseBuffer();
        bool handOver = GlxContext.CanHandOver(wayland);
        var flags = RL.ConfigFlags.ResizableWindow;
        // Handed over, the swap interval is set through GLX once the context is here (ApplyFrameRate).
        if (_vsync > 0 && !handOver) flags |= RL.ConfigFlags.VSyncHint;
        // Elsewhere the window's size is in pixels already; a Retina display needs asking for its full framebuffer.
        if (OperatingSystem.IsMacOS()) flags |= RL.ConfigFlags.HighDpiWindow;
        RL.Raylib.SetConfigFlags(flags);
        _sizeAsked = sizeAsked;
        if (handOver)
            _opening = WindowGuard.OpenOnThread(() =>
            {
                OpenWindow(w, h);
                // The context goes to the engine's thread; without one current here there is nothing to hand over.
                return GlxContext.Release() ?? throw new BackendUnavailableException(NoContext);
            });
        else _inlineSize = (w, h);
        // The interface's first frame needs both weights' atlases: made on worker threads meanwhile.
        TextRenderer.MakeAhead();
        return _opening is not null;
    }

    /// <summary>
    /// The game reads keys and never typed text, so the X input method's compose table (the
    /// locale's Compose file, thousands of lines read a character at a time: about 20 ms of the
    /// window's opening) is left empty, unless the player names a file of their own. Programs
    /// the game starts (a link's browser) keep the player's compose table.
    /// </summary>
    static void SkipComposeTable()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) NativeEnvironment.SetUnlessGiven("XCOMPOSEFILE", "/dev/null");
    }

    /// <summary>A query that needs the window while it still opens waits for it: the window's start is finished there.</summary>
    void Opened()
    {
        if (_opening is null) return;
        StartupMarks.Mark("wait window");
        Start(_engine!);
    }

    public void Start(Engine engine)
    {
        OpenAhead(engine);
        if (_open) return;
        if (_problem is { } problem) throw new BackendUnavailableException(problem);
        if (_opening is { } opening)
        {
            _opening = null;
            try
            {
                var context = WindowGuard.AwaitOpening(opening);
                if (!GlxContext.Take(context)) throw new BackendUnavailableException(NoContext);
                _context = context;
            }
            catch (BackendUnavailableException e)
            {
                // Met by a query from a scene's script, it is met again when the engine starts the backend.
                _problem = e.Message;
                throw;
            }
        }
        else WindowGuard.Opening(() => OpenWindow(_inlineSize.Width, _inlineSize.Height));
        StartupMarks.Mark("window");
        _open = true;
        // Asked of a window the display has not shown yet, full screen does not take: it waits for the first poll.
        _fullScreenAtFirstPoll = engine.Options.FullScreen;
        UpdateFrameSize();
        Gpu.Init();
        var render = RenderSystem.For(engine);
        engine.GetOrAddSystem(_ => new OverlayOverUiSystem(render));
        engine.GetOrAddSystem(e => new SceneMemory(e));
        ApplyFrameRate(_targetFps, _vsync);
        _clock.Start();
        _lastTime = 0;
    }

    /// <summary>Opens raylib's window and places it; on the thread that opens it, inside the window guard.</summary>
    void OpenWindow(int w, int h)
    {
        StartupMarks.MarkAside("window opening");
        RL.Raylib.InitWindow(w, h, "Velmora");
        StartupMarks.MarkAside("window open");
        if (!RL.Raylib.IsWindowReady()) throw new BackendUnavailableException("No window: the window could not be opened. Run with --headless to play without a window.");
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null); // Escape belongs to the game (pause)
        var o = _engine!.Options;
        int monitor = RL.Raylib.GetCurrentMonitor();
        // The monitor's size; the window's own only where the monitor's is unknown.
        int mw = RL.Raylib.GetMonitorWidth(monitor), mh = RL.Raylib.GetMonitorHeight(monitor);
        _nativeWidth = o.DisplayWidth > 0 ? o.DisplayWidth : mw > 0 && mh > 0 ? mw : w;
        _nativeHeight = o.DisplayHeight > 0 ? o.DisplayHeight : mw > 0 && mh > 0 ? mh : h;
        PlaceFirstWindow(monitor, _sizeAsked);
    }

    /// <summary>
    /// Sizes the first window to fit the monitor's work area (unless a size was asked for) and centres
    /// it there. raylib knows the monitors only once its window is open, so this happens before the first frame.
    /// </summary>
    void PlaceFirstWindow(int monitor, bool sizeAsked)
    {
        var at = RL.Raylib.GetMonitorPosition(monitor);
        var work = (X: (int)at.X, Y: (int)at.Y, W: RL.Raylib.GetMonitorWidth(monitor), H: RL.Raylib.GetMonitorHeight(monitor));
        // The desktop's panels and docks take part of the monitor: the work area is what is left.
        if (X11WorkArea.Read(_display) is { } area)
        {
            int x0 = Math.Max(work.X, area.X), y0 = Math.Max(work.Y, area.Y);
            int x1 = Math.Min(work.X + work.W, area.X + area.Width), y1 = Math.Min(work.Y + work.H, area.Y + area.Height);
            if (x1 > x0 && y1 > y0) work = (x0, y0, x1 - x0, y1 - y0);
        }
        int w = RL.Raylib.GetScreenWidth(), h = RL.Raylib.GetScreenHeight();
        if (!sizeAsked)
        {
            (w, h) = WindowSizing.FirstWindow(work.W, work.H);
            if ((w, h) != (RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight())) RL.Raylib.SetWindowSize(w, h);
        }
        if (work.W <= 0 || work.H <= 0) return;
        var (x, y) = WindowSizing.Centred(w, h, work.X, work.Y, work.W, work.H);
        RL.Raylib.SetWindowPosition(x, y);
    }

    /// <summary>Pixels per window unit: 1 but on a Retina display, where raylib's window sizes are in points.</summary>
    static float PixelScale => RL.Raylib.IsWindowState(RL.ConfigFlags.HighDpiWindow) ? Math.Max(1f, RL.Raylib.GetWindowScaleDPI().X) : 1f;

    /// <summary>
    /// What this frame is laid out and drawn at: the drawable's size in pixels. In full screen raylib's
    /// "screen" stays the size the window asked for while the display keeps its own mode, and the frame
    /// is the render size. A window minimised to nothing keeps its last size and draws nothing.
    /// </summary>
    void UpdateFrameSize()
    {
        if (!_open) return;
        int w, h;
        if (RL.Raylib.IsWindowFullscreen()) (w, h) = (RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
        else
        {
            float scale = PixelScale;
            (w, h) = ((int)MathF.Round(RL.Raylib.GetScreenWidth() * scale), (int)MathF.Round(RL.Raylib.GetScreenHeight() * scale));
        }
        _minimised = w <= 0 || h <= 0 || RL.Raylib.IsWindowMinimized();
        _frame = WindowSizing.Follow(_frame, _minimised ? 0 : w, _minimised ? 0 : h);
    }


    /// <summary>The run ends inside raylib or Xlib: the line for the player and the trace's error, written before the process exits.</summary>
    static void FailStart(Engine engine, string message)
    {
        var output = engine.Options.LogOutput ?? Console.Error;
        output.WriteLine(message);
        output.Flush();
        engine.TraceError(message, "backend");
        engine.Trace.Flush();
    }

    public double RealDelta()
    {
        double now = _clock.Elapsed.TotalSeconds;
        double d = now - _lastTime;
        _lastTime = now;
        return d;
    }

    public void PollInput(InputState input)
    {
        if (!_open) return;
        if (_fullScreenAtFirstPoll)
        {
            _fullScreenAtFirstPoll = false;
            SetResolution(0, 0, true, 0);
        }
        UpdateFrameSize();
        // raylib gathered this frame's events at the end of the last EndDrawing. A key pressed and
        // released in between is down in neither frame, but it is in the pressed queue: report both edges.
        int k;
        while ((k = RL.Raylib.GetKeyPressed()) != 0)
        {
            if (k >= s_isKey.Length || k < 0 || !s_isKey[k]) continue;
            if (!RL.Raylib.IsKeyDown((RL.KeyboardKey)k) && !input.KeyDown[k])
            {
                input.SetKey((KeyCode)k, true);
                input.SetKey((KeyCode)k, false);
            }
        }
        foreach (int key in s_keys) input.SetKey((KeyCode)key, RL.Raylib.IsKeyDown((RL.KeyboardKey)key));
        input.MousePosition = RL.Raylib.GetMousePosition() * (RL.Raylib.IsWindowFullscreen() ? 1f : PixelScale);
        PollMouseButtons(input);
        ReportResolution();
        input.MouseWheel += RL.Raylib.GetMouseWheelMove();
        input.MouseDelta += RL.Raylib.GetMouseDelta();
        input.Focused = RL.Raylib.IsWindowFocused();
        PollGamepad(input);
        int touches = Math.Min(RL.Raylib.GetTouchPointCount(), InputState.MaxTouches);
        for (int i = 0; i < touches; i++)
            input.Touches[i] = new TouchPoint(RL.Raylib.GetTouchPointId(i), RL.Raylib.GetTouchPosition(i));
        input.TouchCount = touches;
    }

    /// <summary>
    /// raylib keeps only each button's state at its poll, so a press and a release that both arrive
    /// between two polls leave the button up in both frames: its pressed and released queries and its
    /// tap gesture then report nothing either. The X watcher's raw events fill that gap: a raw press
    /// and release over the window, with raylib seeing the button neither go down nor up, is a click.
    /// </summary>
    void PollMouseButtons(InputState input)
    {
        _clicks?.Drain();
        var pos = input.MousePosition;
        bool over = RL.Raylib.IsCursorOnScreen() && pos.X >= 0 && pos.Y >= 0 && pos.X < ScreenWidth && pos.Y < ScreenHeight;
        for (int b = 0; b < 3; b++)
        {
            var button = (RL.MouseButton)b;
            bool down = RL.Raylib.IsMouseButtonDown(button);
            bool pressed = RL.Raylib.IsMouseButtonPressed(button), released = RL.Raylib.IsMouseButtonReleased(button);
            bool seen = down || pressed || released || input.MouseDown[b];
            if (pressed && !input.MouseDown[b]) input.SetMouseButton(b, true);
            if (released && input.MouseDown[b] && !down) input.SetMouseButton(b, false);
            input.SetMouseButton(b, down);
            if (_clicks is null) continue;
            if (seen || !over) { _rawPresses[b] = 0; continue; }
            _rawPresses[b] += _clicks.Presses[b];
            if (_rawPresses[b] > 0 && _clicks.Releases[b] > 0)
            {
                input.SetMouseButton(b, true);
                input.SetMouseButton(b, false);
                _rawPresses[b] = 0;
                RawClicks++;
            }
        }
    }

    /// <summary>The first pad, in raylib's mapping; the triggers count as pressed past half way.</summary>
    static void PollGamepad(InputState input)
    {
        input.PadConnected = RL.Raylib.IsGamepadAvailable(0);
        if (!input.PadConnected)
        {
            for (int b = 1; b < InputState.PadButtonCount; b++) input.SetPadButton((GamepadButton)b, false);
            return;
        }
        for (int a = 0; a < input.PadAxes.Length; a++) input.PadAxes[a] = RL.Raylib.GetGamepadAxisMovement(0, (RL.GamepadAxis)a);
        for (int b = 1; b < InputState.PadButtonCount; b++)
        {
            bool down = RL.Raylib.IsGamepadButtonDown(0, (RL.GamepadButton)b);
            if (b == (int)GamepadButton.LeftTrigger) down |= input.PadAxes[(int)GamepadAxis.LeftTrigger] > 0f;
            if (b == (int)GamepadButton.RightTrigger) down |= input.PadAxes[(int)GamepadAxis.RightTrigger] > 0f;
            input.SetPadButton((GamepadButton)b, down);
        }
    }

    bool _cursorCaptured;

    public void CaptureCursor(bool captured)
    {
        Opened();
        if (!_open || captured == _cursorCaptured) return;
        _cursorCaptured = captured;
        if (captured) RL.Raylib.DisableCursor();
        else RL.Raylib.EnableCursor();
    }

    /// <summary>Clicks that only the X watcher saw (raylib lost them between two polls).</summary>
    public int RawClicks { get; private set; }

    public void Present(Engine engine)
    {
        if (!_open) return;
        _engine = engine;
        RL.Raylib.BeginDrawing();
        Gpu.BeginFrame2D();
        GpuProfile.BeginFrame();
        // Minimised, there is nothing to draw on; EndDrawing still gathers the window's events.
        if (!_minimised)
        {
            Screen2D.BindWindowFrame(_frame.Width, _frame.Height);
            DrawFrame(engine);
        }
        GpuProfile.Mark(GpuSection.Interface);
        if (engine.FrameCount == 1) StartupMarks.Mark("f1 drawn");
        RL.Raylib.EndDrawing();
        GpuProfile.Mark(GpuSection.Present);
        // The first frame is on the screen: what a 3D frame needs is made from now on, a piece a frame.
        if (engine.FrameCount >= 2) Gpu.WarmUpStep();
        // A connection of its own, opened once the first frame is up: a click lost before then has
        // nothing to land on.
        else _clicks ??= X11ClickWatcher.TryOpen();
        // Then the code only a window runs is compiled, on a worker.
        if (Gpu.WarmedUp) CodeWarmUp.Start();
    }

    void DrawFrame(Engine engine)
    {
        // With a render system the frame is its to cover (see RenderSystem.Render): clearing here
        // too would cost software GL a pass of its own.
        bool rendered = engine.GetSystem<RenderSystem>() is not null;
        if (!rendered || !Gpu.Ready) RL.Raylib.ClearBackground(Screen2D.ToRaylib(RenderSystem.WindowColour));
        engine.RenderSystems();
        if (engine.FrameCount == 1) StartupMarks.Mark("f1 render systems");
        if (!rendered && engine.GetSystem<UISystem>() is null)
            RL.Raylib.DrawText(engine.ActiveScene.name, 24, 24, 24, new RL.Color(220, 224, 232, 255));
        // Everything batched so far (the interface's 2D) must reach the frame before it is read or shown.
        Gpu.Flush2D();
    }

    /// <summary>
    /// Writes a PNG of what the window shows: the frame is drawn again from the current state (nothing
    /// is simulated) and read back, so the picture is the last frame, interface included.
    /// </summary>
    public bool SaveScreenshot(string path) => Capture(path, 0, 0);

    /// <summary>Draws one frame of the engine's current scene and writes it as a PNG of the given size (0: the window's).</summary>
    public bool SaveThumbnail(string path, int width, int height) => Capture(path, width, height);

    unsafe bool Capture(string path, int width, int height)
    {
        if (!_open || _engine is null) return false;
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Drawn into the back buffer and read back, but not presented: EndDrawing would also poll
        // input (dropping queued key presses) and wait for the frame rate.
        RL.Raylib.BeginDrawing();
        Screen2D.BindWindowFrame(_frame.Width, _frame.Height);
        DrawFrame(_engine);
        // The whole frame: in full screen raylib's own screen grab reads only the screen size asked for.
        var (fw, fh) = _frame;
        var image = new RL.Image { Data = RL.Rlgl.ReadScreenPixels(fw, fh), Width = fw, Height = fh, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        try
        {
            if (width > 0 && height > 0 && (width != image.Width || height != image.Height))
                RL.Raylib.ImageResize(ref image, width, height);
            return RL.Raylib.ExportImage(image, full);
        }
        finally { RL.Raylib.UnloadImage(image); }
    }

    public bool TracesResolution => true;

    /// <summary>
    /// raylib sets a full-screen mode from the window's size when it toggles, and changes the mode when
    /// the size changes in full screen; the display may still keep its own mode (a virtual display has
    /// one). It has no way to ask for a refresh rate: the monitor keeps its own. What the display took
    /// shows only after its next events, so the trace gets the applied values at the next poll.
    /// </summary>
    public void SetResolution(int width, int height, bool fullscreen, int refreshRate)
    {
        Opened();
        if (!_open) return;
        // On a desktop the window keeps the size the player gave it: a resolution below the
        // display's native one draws the view at that share of the window and stretches it.
        if (width > 0 && _nativeWidth > 0 && _engine is not null)
            _engine.RenderScale = Math.Clamp(width / (float)_nativeWidth, 0.1f, 1f);
        if (fullscreen != RL.Raylib.IsWindowFullscreen()) RL.Raylib.ToggleFullscreen();
        _resolutionAsked = (width, height, fullscreen, refreshRate);
        _resolutionBefore = (ScreenWidth, ScreenHeight);
        _resolutionWait = ResolutionSettleFrames;
    }

    /// <summary>Traces the resolution the display took, once raylib has seen its events; says so when it differs from the request.</summary>
    void ReportResolution()
    {
        if (_resolutionAsked is not { } asked || _engine is null) return;
        int w = ScreenWidth, h = ScreenHeight, refresh = RL.Raylib.GetMonitorRefreshRate(RL.Raylib.GetCurrentMonitor());
        // The display answers a few events later (a new frame size); a request it leaves as it was has no answer to wait for.
        if ((w, h) == _resolutionBefore && --_resolutionWait > 0) return;
        _resolutionAsked = null;
        bool full = RL.Raylib.IsWindowFullscreen();
        _engine.TraceResolution(w, h, full, refresh);
        bool sizeKept = asked.Width <= 0 || asked.Height <= 0 || (asked.Width, asked.Height) == (w, h);
        if (!sizeKept || full != asked.Fullscreen || (asked.Refresh > 0 && asked.Refresh != refresh))
            _engine.Log.Info($"Asked for {Describe(asked.Width, asked.Height, asked.Fullscreen, asked.Refresh)}, the display took {Describe(w, h, full, refresh)}.");
    }

    static string Describe(int w, int h, bool full, int refresh)
        => $"{w}x{h}{(full ? " full screen" : " in a window")}{(refresh > 0 ? $" at {refresh} Hz" : "")}";

    public void ApplyFrameRate(int targetFrameRate, int vSyncCount)
    {
        _targetFps = targetFrameRate;
        _vsync = vSyncCount;
        if (!_open) return;
        RL.Raylib.SetTargetFPS(targetFrameRate > 0 ? targetFrameRate : 0);
        // raylib's own swap control would ask GLFW, which does not know the context moved threads.
        if (_context is { } context) GlxContext.SetSwapInterval(context, vSyncCount);
        else if (vSyncCount > 0) RL.Raylib.SetWindowState(RL.ConfigFlags.VSyncHint);
        else RL.Raylib.ClearWindowState(RL.ConfigFlags.VSyncHint);
    }

    /// <summary>The engine has checked the scheme; the opener gets the link as its one argument, with no shell.</summary>
    public void OpenUrl(string url)
    {
        var engine = _engine;
        void GaveUp(int code)
        {
            // A worker thread: the failure is queued, and the engine's thread reports it.
            if (engine is null) return;
            LinkFailures.For(engine).Post(url, $"the opener ended with {code}");
        }
        if (!UrlOpener.Launch(url, GaveUp, out var failure))
            throw new InvalidOperationException($"no program to open links with ({failure})");
    }

    public void Dispose()
    {
        // A run that ends before its first frame still waits for its window, to close it.
        if (_opening is { } opening)
        {
            _opening = null;
            try
            {
                var context = WindowGuard.AwaitOpening(opening);
                _open = GlxContext.Take(context);
                if (_open) _context = context;
            }
            catch (BackendUnavailableException) { }
        }
        if (!_open)
        {
            WindowGuard.Disconnect(_display);
            _display = IntPtr.Zero;
            return;
        }
        _clicks?.Dispose();
        _clicks = null;
        // The interface's atlases and textures belong to this window's GL context.
        TextRenderer.UnloadAll();
        UIRenderer.UnloadAll();
        ScaledFrame.Unload();
        Gpu.Shutdown();
        // A context handed over stays current here while raylib closes: its last GL calls need it.
        _context = null;
        RL.Raylib.CloseWindow();
        _open = false;
        WindowGuard.Disconnect(_display);
        _display = IntPtr.Zero;
    }
}
