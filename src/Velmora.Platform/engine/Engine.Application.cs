namespace Velmora.Platform;

public sealed partial class Engine
{
    /// <summary>The screen's sleep time-out; per engine, so runs side by side keep their own.</summary>
    internal int SleepTimeout { get; set; } = Platform.SleepTimeout.SystemSetting;

    // Application and screen ----------------------------------------------------------------------

    internal void ApplyFrameRate() => Backend.ApplyFrameRate(TimeState.TargetFrameRate, TimeState.VSyncCount);

    internal void OpenUrl(string url)
    {
        if (UrlOpener.AllowedScheme(url) is null)
        {
            int colon = url.IndexOf(':');
            string scheme = colon > 0 ? url[..colon].ToLowerInvariant() : "";
            Log.Warning($"Refused to open a link with scheme '{scheme}': only http, https, mailto and market links are opened.");
            LinkFailures.For(this).Post(url, "refused");
            return;
        }
        Trace.Url(url);
        try { Backend.OpenUrl(url); }
        catch (Exception ex)
        {
            Log.Warning($"Could not open the link: {ex.Message}");
            LinkFailures.For(this).Post(url, ex.Message);
        }
    }

    /// <summary>
    /// The share of the window's width and height the 3D view is drawn at (1: every pixel). A
    /// window sets it from the resolution asked for against the display's native size.
    /// </summary>
    public float RenderScale { get; internal set; } = 1f;

    internal void SetResolution(int width, int height, bool fullscreen, int refresh)
    {
        Backend.SetResolution(width, height, fullscreen, refresh);
        if (!Backend.TracesResolution) TraceResolution(Backend.ScreenWidth, Backend.ScreenHeight, fullscreen, refresh);
    }

    /// <summary>
    /// The player switched full screen on (true) or off with F11 or Alt+Enter. The game stores the
    /// choice as its setting; the switch itself has been asked of the window already.
    /// </summary>
    public event Action<bool>? FullScreenToggled;

    /// <summary>F11 and Alt+Enter toggle full screen in every scene, whatever the game does with the keys.</summary>
    internal void HandleWindowKeys()
    {
        if (!FullScreenKeys.Toggled(Input.State)) return;
        bool on = !Backend.IsFullScreen;
        SetResolution(0, 0, on, 0);
        FullScreenToggled?.Invoke(on);
    }

    internal void TraceResolution(int width, int height, bool fullscreen, int refresh)
    {
        Trace.Resolution(width, height, fullscreen, refresh);
    }

    // Trace hooks -----------------------------------------------------------------------------------

    internal void TraceActive(GameObject go, bool value) => Trace.Active(go, value);

    internal void TraceTimeScale(float value) => Trace.TimeScale(value);

    internal void TraceError(string text, string where) => Trace.Error(text, where);
}
