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
        if (Trace.Enabled)
        {
            var w = Trace.Begin("url");
            w.WriteString("url", url);
            Trace.End();
        }
        try { Backend.OpenUrl(url); }
        catch (Exception ex)
        {
            Log.Warning($"Could not open the link: {ex.Message}");
            LinkFailures.For(this).Post(url, ex.Message);
        }
    }

    internal void SetResolution(int width, int height, bool fullscreen, int refresh)
    {
        Backend.SetResolution(width, height, fullscreen, refresh);
        // A size of 0 keeps the one the screen has.
        if (!Backend.TracesResolution)
            TraceResolution(width > 0 && height > 0 ? width : Backend.ScreenWidth, width > 0 && height > 0 ? height : Backend.ScreenHeight, fullscreen, refresh);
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
        if (Trace.Enabled)
        {
            var w = Trace.Begin("resolution");
            w.WriteNumber("width", width);
            w.WriteNumber("height", height);
            w.WriteBoolean("fullscreen", fullscreen);
            w.WriteNumber("refresh", refresh);
            Trace.End();
        }
    }

    // Trace hooks -----------------------------------------------------------------------------------

    internal void TraceActive(GameObject go, bool value)
    {
        if (!Trace.Enabled) return;
        var w = Trace.Begin("active");
        w.WriteString("path", go.transform.Path);
        w.WriteBoolean("value", value);
        Trace.End();
    }

    internal void TraceTimeScale(float value)
    {
        if (!Trace.Enabled) return;
        var w = Trace.Begin("timescale");
        w.WriteNumber("value", value);
        Trace.End();
    }

    internal void TraceError(string text, string where)
    {
        if (!Trace.Enabled) return;
        var w = Trace.Begin("error");
        w.WriteString("text", text);
        w.WriteString("where", where);
        Trace.End();
    }
}
