namespace Velmora.Platform;

/// <summary>The window's connection to the display, as the runner sees it.</summary>
public static class DisplayConnection
{
    /// <summary>
    /// Set by the runner for the length of a run: when the display goes away mid-run the process
    /// ends from inside Xlib, so this writes the dump, then says why (the message) on the error
    /// stream and in the trace. Called at most once, on the main thread, just before the process ends.
    /// </summary>
    public static Action<string>? Lost { get; set; }

    static int s_reported;

    /// <summary>False when no run is listening (the window is still starting, or no runner).</summary>
    internal static bool ReportLost(string message)
    {
        if (Lost is not { } lost) return false;
        if (Interlocked.Exchange(ref s_reported, 1) == 0) lost(message);
        return true;
    }
}
