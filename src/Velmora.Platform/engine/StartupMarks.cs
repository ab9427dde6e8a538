using System.Diagnostics;

namespace Velmora.Platform;

/// <summary>
/// Where a start's time goes: with VELMORA_STARTUP_MARKS set, each mark writes one line
/// "startup-mark NAME MS" to standard error, MS counted from the moment given in
/// VELMORA_STARTUP_T0 (a <see cref="Stopwatch"/> timestamp the launching process took just
/// before it started this one) or else from this process's start. Only the thread that made the
/// first mark is heard (engines of its own, such as a level rehearsed on a worker, stay quiet).
/// Unset, a mark costs one branch.
/// </summary>
public static class StartupMarks
{
    static readonly bool s_on = Environment.GetEnvironmentVariable("VELMORA_STARTUP_MARKS") is { Length: > 0 };
    static readonly long s_t0 = s_on ? Origin() : 0;

    public static bool Enabled => s_on;

    static int s_thread;

    public static void Mark(string name)
    {
        if (!s_on) return;
        int thread = Environment.CurrentManagedThreadId;
        if (Interlocked.CompareExchange(ref s_thread, thread, 0) is int first && first != 0 && first != thread) return;
        Write(name);
    }

    /// <summary>A mark from a thread the start itself runs on besides the first (the window's opening).</summary>
    public static void MarkAside(string name)
    {
        if (s_on) Write(name);
    }

    static void Write(string name)
    {
        double ms = (Stopwatch.GetTimestamp() - s_t0) * 1000.0 / Stopwatch.Frequency;
        Console.Error.WriteLine($"startup-mark {name} {ms:F1}");
    }

    static long Origin()
    {
        if (long.TryParse(Environment.GetEnvironmentVariable("VELMORA_STARTUP_T0"), out long t0)) return t0;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        return Stopwatch.GetTimestamp() - (long)(since.TotalSeconds * Stopwatch.Frequency);
    }
}
