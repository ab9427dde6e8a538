using Velmora.Platform;

namespace Velmora.Tests.Runner;

/// <summary>
/// A stand-in for the window backend in runner tests: says it is not headless, and otherwise answers
/// as the headless backend does. A test overrides only the step it is about (a start that refuses,
/// a window that opens ahead).
/// </summary>
abstract class WindowLikeBackend : IBackend
{
    protected readonly HeadlessBackend Inner = new();
    public virtual string Name => "window";
    public bool IsHeadless => false;
    public virtual bool OpenAhead(Engine engine) => false;
    public virtual void Start(Engine engine) => Inner.Start(engine);
    public double RealDelta() => Inner.RealDelta();
    public void PollInput(InputState input) { }
    public bool CloseRequested => false;
    public void Present(Engine engine) { }
    public int ScreenWidth => Inner.ScreenWidth;
    public int ScreenHeight => Inner.ScreenHeight;
    public virtual int NativeWidth => Inner.NativeWidth;
    public int NativeHeight => Inner.NativeHeight;
    public bool IsFullScreen => false;
    public void SetResolution(int width, int height, bool fullscreen, int refreshRate) { }
    public bool SaveScreenshot(string path) => false;
    public void ApplyFrameRate(int targetFrameRate, int vSyncCount) { }
    public void OpenUrl(string url) { }
    public void Dispose() { }
}
