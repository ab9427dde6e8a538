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

    readonly Stopwatch _clock = new();
    double _lastTime;
    bool _open;
    Engine? _engine;
    int _targetFps = -1, _vsync = 1;
    int _nativeWidth, _nativeHeight;
    static readonly int[] s_keys = Enum.GetValues<KeyCode>().Select(k => (int)k).Where(k => k > 0 && k < InputState.KeyCount).Distinct().ToArray();

    public string Name => "raylib";
    public bool IsHeadless => false;
    public bool CloseRequested => _open && RL.Raylib.WindowShouldClose();
    public int ScreenWidth => _open ? RL.Raylib.GetScreenWidth() : DefaultWidth;
    public int ScreenHeight => _open ? RL.Raylib.GetScreenHeight() : DefaultHeight;
    public int NativeWidth => _nativeWidth;
    public int NativeHeight => _nativeHeight;
    public bool IsFullScreen => _open && RL.Raylib.IsWindowFullscreen();

    /// <summary>Why no window can open here, or null when a display is available.</summary>
    public static string? DisplayProblem()
        => DisplayProblem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    internal static string? DisplayProblem(string? display, string? waylandDisplay)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(waylandDisplay)) return null;
        if (string.IsNullOrEmpty(display)) return "No display: DISPLAY is not set. Run with --headless to play without a window.";
        try
        {
            IntPtr d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return $"No display: cannot connect to the X server at {display}. Run with --headless to play without a window.";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "No display: libX11 is not installed. Run with --headless to play without a window.";
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)] static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    public void Start(Engine engine)
    {
        // raylib's InitWindow takes the whole process down without a display; ask first.
        if (DisplayProblem() is { } problem) throw new BackendUnavailableException(problem);
        _engine = engine;
        var o = engine.Options;
        int w = o.WindowWidth > 0 ? o.WindowWidth : DefaultWidth, h = o.WindowHeight > 0 ? o.WindowHeight : DefaultHeight;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        var flags = RL.ConfigFlags.ResizableWindow;
        if (_vsync > 0) flags |= RL.ConfigFlags.VSyncHint;
        RL.Raylib.SetConfigFlags(flags);
        RL.Raylib.InitWindow(w, h, "Velmora");
        if (!RL.Raylib.IsWindowReady()) throw new BackendUnavailableException("The window could not be opened. Run with --headless to play without a window.");
        _open = true;
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null); // Escape belongs to the game (pause)
        int monitor = RL.Raylib.GetCurrentMonitor();
        _nativeWidth = o.DisplayWidth > 0 ? o.DisplayWidth : Math.Max(RL.Raylib.GetMonitorWidth(monitor), w);
        _nativeHeight = o.DisplayHeight > 0 ? o.DisplayHeight : Math.Max(RL.Raylib.GetMonitorHeight(monitor), h);
        Gpu.Init();
        var render = RenderSystem.For(engine);
        engine.GetOrAddSystem(_ => new OverlayOverUiSystem(render));
        ApplyFrameRate(_targetFps, _vsync);
        _clock.Start();
        _lastTime = 0;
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
        // raylib gathered this frame's events at the end of the last EndDrawing. A key pressed and
        // released in between is down in neither frame, but it is in the pressed queue: report both edges.
        int k;
        while ((k = RL.Raylib.GetKeyPressed()) != 0)
        {
            if (k >= InputState.KeyCount || !Enum.IsDefined(typeof(KeyCode), k)) continue;
            if (!RL.Raylib.IsKeyDown((RL.KeyboardKey)k) && !input.KeyDown[k])
            {
                input.SetKey((KeyCode)k, true);
                input.SetKey((KeyCode)k, false);
            }
        }
        foreach (int key in s_keys) input.SetKey((KeyCode)key, RL.Raylib.IsKeyDown((RL.KeyboardKey)key));
        // Mouse buttons have no event queue in raylib: a click inside one frame shows only in the next.
        for (int b = 0; b < 3; b++) input.SetMouseButton(b, RL.Raylib.IsMouseButtonDown((RL.MouseButton)b));
        input.MousePosition = RL.Raylib.GetMousePosition();
        input.MouseWheel += RL.Raylib.GetMouseWheelMove();
        int touches = Math.Min(RL.Raylib.GetTouchPointCount(), InputState.MaxTouches);
        for (int i = 0; i < touches; i++)
            input.Touches[i] = new TouchPoint(RL.Raylib.GetTouchPointId(i), RL.Raylib.GetTouchPosition(i));
        input.TouchCount = touches;
    }

    public void Present(Engine engine)
    {
        if (!_open) return;
        _engine = engine;
        RL.Raylib.BeginDrawing();
        DrawFrame(engine);
        RL.Raylib.EndDrawing();
    }

    void DrawFrame(Engine engine)
    {
        RL.Raylib.ClearBackground(new RL.Color(24, 28, 36, 255));
        engine.RenderSystems();
        if (engine.GetSystem<RenderSystem>() is null && engine.GetSystem<UISystem>() is null)
            RL.Raylib.DrawText(engine.ActiveScene.name, 24, 24, 24, new RL.Color(220, 224, 232, 255));
        // Everything batched so far (the interface's 2D) must reach the frame before it is read or shown.
        RL.Rlgl.DrawRenderBatchActive();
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
        DrawFrame(_engine);
        var image = RL.Raylib.LoadImageFromScreen();
        try
        {
            if (width > 0 && height > 0 && (width != image.Width || height != image.Height))
                RL.Raylib.ImageResize(ref image, width, height);
            return RL.Raylib.ExportImage(image, full);
        }
        finally { RL.Raylib.UnloadImage(image); }
    }

    public void SetResolution(int width, int height, bool fullscreen, int refreshRate)
    {
        if (!_open) return;
        if (fullscreen != RL.Raylib.IsWindowFullscreen()) RL.Raylib.ToggleFullscreen();
        if (!fullscreen && width > 0 && height > 0) RL.Raylib.SetWindowSize(width, height);
    }

    public void ApplyFrameRate(int targetFrameRate, int vSyncCount)
    {
        _targetFps = targetFrameRate;
        _vsync = vSyncCount;
        if (!_open) return;
        RL.Raylib.SetTargetFPS(targetFrameRate > 0 ? targetFrameRate : 0);
        if (vSyncCount > 0) RL.Raylib.SetWindowState(RL.ConfigFlags.VSyncHint);
        else RL.Raylib.ClearWindowState(RL.ConfigFlags.VSyncHint);
    }

    /// <summary>The engine has checked the scheme; the opener gets the link as its one argument, with no shell.</summary>
    public void OpenUrl(string url)
    {
        if (!UrlOpener.Launch(url, out var failure))
            throw new InvalidOperationException($"no program to open links with ({failure})");
    }

    public void Dispose()
    {
        if (!_open) return;
        Gpu.Shutdown();
        RL.Raylib.CloseWindow();
        _open = false;
    }
}
