using System.Diagnostics;
using Velmora.Platform;
using Velmora.Platform.Rendering;

namespace Velmora.Bench;

/// <summary>
/// Wraps the game's backend to watch its frames from outside: how long each frame's drawing takes
/// (present included, where software rendering does its work), how many draw calls it made, and a
/// hook after each frame has reached the screen.
/// </summary>
public sealed class ProbeBackend(IBackend inner) : IBackend
{
    public IBackend Inner => inner;
    /// <summary>Called after every frame has been presented.</summary>
    public Action<Engine>? Presented { get; set; }
    public double LastPresentMs { get; private set; }
    public int LastDrawCalls { get; private set; }

    Engine? _engine;

    /// <summary>The scene that was active when the frame being drawn began: its scripts have all started by its end.</summary>
    public string? SceneAtFrameStart { get; private set; }

    public string Name => inner.Name;
    public bool IsHeadless => inner.IsHeadless;
    public bool OpenAhead(Engine engine)
    {
        _engine = engine;
        return inner.OpenAhead(engine);
    }
    public void Start(Engine engine)
    {
        _engine = engine;
        inner.Start(engine);
    }
    /// <summary>When set, every frame is this many seconds long, whatever the wall clock says (pictures taken at set moments).</summary>
    public double? FixedDelta { get; set; }
    public double RealDelta()
    {
        double delta = inner.RealDelta(); // read all the same: its clock stays current
        return FixedDelta ?? delta;
    }
    public void PollInput(InputState input)
    {
        // Polled first thing in a frame, before the frame starts any script.
        SceneAtFrameStart = _engine?.ActiveScene.name;
        inner.PollInput(input);
    }
    public bool CloseRequested => inner.CloseRequested;

    public void Present(Engine engine)
    {
        int calls = Gpu.DrawCalls;
        long t0 = Stopwatch.GetTimestamp();
        inner.Present(engine);
        LastPresentMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        LastDrawCalls = Gpu.DrawCalls - calls;
        Presented?.Invoke(engine);
    }

    public int ScreenWidth => inner.ScreenWidth;
    public int ScreenHeight => inner.ScreenHeight;
    public int NativeWidth => inner.NativeWidth;
    public int NativeHeight => inner.NativeHeight;
    public bool IsFullScreen => inner.IsFullScreen;
    public void SetResolution(int width, int height, bool fullscreen, int refreshRate) => inner.SetResolution(width, height, fullscreen, refreshRate);
    public bool TracesResolution => inner.TracesResolution;
    public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);
    public void ApplyFrameRate(int targetFrameRate, int vSyncCount) => inner.ApplyFrameRate(targetFrameRate, vSyncCount);
    public void OpenUrl(string url) => inner.OpenUrl(url);
    public void Dispose() => inner.Dispose();
}
