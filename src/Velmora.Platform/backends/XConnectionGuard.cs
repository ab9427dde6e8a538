using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velmora.Platform;

/// <summary>
/// What happens when the X server goes away under a running window (the server stopped, the
/// connection dropped, the window's client killed from outside). Xlib then calls its I/O error
/// handler and ends the process as soon as the handler returns; the default handler just prints a
/// line and exits, so the run would end without its trace or dump. Ours first lets the runner say
/// why and write what it owes (<see cref="DisplayConnection.Lost"/>), then lets Xlib end the process.
/// </summary>
internal static unsafe class XConnectionGuard
{
    static bool s_installed;

    [DllImport("libX11.so.6")]
    static extern IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    public static void Install()
    {
        if (s_installed || !OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return;
        try
        {
            XSetIOErrorHandler(&OnConnectionLost);
            s_installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnConnectionLost(IntPtr display)
    {
        try { DisplayConnection.ReportLost(); }
        catch { /* nothing may escape into Xlib; it ends the process next */ }
        return 0;
    }
}

/// <summary>The window's connection to the display, as the runner sees it.</summary>
public static class DisplayConnection
{
    /// <summary>Set by the runner for the length of a window run: says why the run ends and writes
    /// the trace and the dump. Called at most once, on the main thread, just before the process ends.</summary>
    public static Action? Lost { get; set; }

    static int s_reported;

    internal static void ReportLost()
    {
        if (Interlocked.Exchange(ref s_reported, 1) == 0) Lost?.Invoke();
    }
}
