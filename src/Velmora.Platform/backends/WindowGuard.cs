using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using RL = Raylib_cs;

namespace Velmora.Platform;

/// <summary>
/// Keeps a failed window start from taking the process down. Two things made it crash:
/// <list type="bullet">
/// <item>An X server with no clients resets itself (Xvfb does unless started with -noreset), and a
/// connection made while it resets is refused. The display probe used to connect and hang up at
/// once, so it was often the last client: glfwInit's own connection, a moment later, then met the
/// reset. The probe's connection is now held until the window is open, so the server keeps a client.</item>
/// <item>raylib 5.5's InitWindow carries on into GL calls when GLFW cannot start, and those calls go
/// through null pointers. Nothing can be done once InitWindow has been entered, except to notice
/// GLFW's failure as raylib logs it and end the run there, cleanly, before it returns.</item>
/// </list>
/// raylib's own messages are routed here too, so they reach standard error instead of standard output.
/// </summary>
internal static unsafe class WindowGuard
{
    /// <summary>How often and how long apart the display is asked for before saying there is none.</summary>
    internal const int ConnectAttempts = 6;
    internal static readonly TimeSpan ConnectPause = TimeSpan.FromMilliseconds(60);

    static TextWriter? s_output;
    static Action<string>? s_fail;
    static volatile bool s_starting;
    static string? s_lastGlfwError;
    static readonly List<string> s_held = new();
    static bool s_installed;
    static readonly object s_failLock = new();
    // A thread opening the window for the engine's thread, and how its start failed.
    static int s_openingThread;
    static TaskCompletionSource<string> s_openFailed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Connects to the X display, asking a few times with a short pause: a server that is busy or
    /// resetting refuses one connection and takes the next. Zero when it never answered.
    /// </summary>
    internal static IntPtr Connect(string display)
    {
        IntPtr d = IntPtr.Zero;
        for (int attempt = 0; attempt < ConnectAttempts && d == IntPtr.Zero; attempt++)
        {
            if (attempt > 0) Thread.Sleep(ConnectPause);
            d = XOpenDisplay(display);
        }
        return d;
    }

    internal static void Disconnect(IntPtr display)
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
    }

    /// <summary>
    /// Routes raylib's log to <paramref name="output"/> (warnings and worse) and names what ends the run
    /// when the window cannot start or the display goes away: <paramref name="fail"/> must report, and
    /// the process then exits with 1.
    /// </summary>
    internal static void Install(TextWriter? output, Action<string> fail)
    {
        s_output = output;
        s_fail = fail;
        if (s_installed) return;
        s_installed = true;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetTraceLogCallback(&OnRaylibLog);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // Xlib's own handler prints two lines about "fatal IO error" and exits; ours says what happened
            // and still lets the trace record it. It is process-wide, so it covers GLFW's connection too.
            try { XSetIOErrorHandler(&OnXIOError); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }

    /// <summary>
    /// Runs the window's opening (InitWindow and what follows it before the first frame); a failure
    /// inside it ends the run through the fail action.
    /// </summary>
    internal static void Opening(Action open)
    {
        s_lastGlfwError = null;
        s_held.Clear();
        s_starting = true;
        try { open(); }
        finally { s_starting = false; }
        // Held back while the window opened: a start that fails says so in one line, with GLFW's reason.
        foreach (var line in s_held) s_output?.WriteLine(line);
        s_held.Clear();
    }

    /// <summary>
    /// Opens the window on a thread of its own. A failure there is not reported from that thread (the
    /// engine's thread may be writing the trace meanwhile): the thread stops where it failed, inside
    /// raylib or Xlib, and <see cref="AwaitOpening"/> reports it on the engine's thread and ends the run.
    /// </summary>
    internal static Task<T> OpenOnThread<T>(Func<T> open)
    {
        s_openFailed = new(TaskCreationOptions.RunContinuationsAsynchronously);
        return Task.Factory.StartNew(() =>
        {
            s_openingThread = Environment.CurrentManagedThreadId;
            try
            {
                T result = default!;
                Opening(() => result = open());
                return result;
            }
            finally { s_openingThread = 0; }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Waits for <see cref="OpenOnThread"/>; a start that failed on that thread is reported here and ends the run.</summary>
    internal static T AwaitOpening<T>(Task<T> opening)
    {
        var failed = s_openFailed.Task;
        Task.WaitAny(opening, failed);
        if (failed.IsCompleted) Fail(failed.Result);
        return opening.GetAwaiter().GetResult();
    }

    /// <summary>
    /// GLFW could not connect to the display the probe had just connected to (and still holds): the
    /// server went away or stopped taking clients between the two, while the window opened.
    /// </summary>
    internal static bool DisplayWentAway(string? glfwError) => glfwError is { } e && e.StartsWith("X11: Failed to open display", StringComparison.Ordinal);

    /// <summary>Why GLFW refused, as it last said, for the one line the player sees.</summary>
    internal static string Reason(string? glfwError) => string.IsNullOrEmpty(glfwError) ? "the window system refused it" : glfwError;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnRaylibLog(int level, sbyte* format, sbyte* args)
    {
        string text;
        try { text = Format(format, args); }
        catch (Exception) { text = format == null ? "" : new string(format); }
        try { OnMessage(level, text); }
        catch (Exception) { } // nothing may unwind into raylib
    }

    /// <summary>One raylib message: shown on the error stream, and a start that cannot go on is ended here.</summary>
    internal static void OnMessage(int level, string text)
    {
        int? glfwCode = null;
        if (TryGlfwError(text, out int code, out string description))
        {
            s_lastGlfwError = description;
            glfwCode = code;
        }
        if (level >= (int)RL.TraceLogLevel.Warning)
        {
            if (s_starting) s_held.Add($"raylib: {text}");
            else s_output?.WriteLine($"raylib: {text}");
        }
        if (s_starting && IsFatalStartMessage(level, text, glfwCode, s_lastGlfwError))
            Fail(DisplayWentAway(s_lastGlfwError)
                ? $"No window: the X server at {Environment.GetEnvironmentVariable("DISPLAY")} went away while the window opened. Run with --headless to play without a window."
                : $"No window: the window could not be opened ({Reason(s_lastGlfwError)}). Run with --headless to play without a window.");
    }

    /// <summary>Reads raylib's report of a GLFW error, "GLFW: Error: CODE Description: TEXT".</summary>
    internal static bool TryGlfwError(string text, out int code, out string description)
    {
        const string prefix = "GLFW: Error: ", label = " Description: ";
        code = 0;
        description = "";
        if (!text.StartsWith(prefix, StringComparison.Ordinal)) return false;
        int d = text.IndexOf(label, StringComparison.Ordinal);
        if (d < 0 || !int.TryParse(text.AsSpan(prefix.Length, d - prefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out code)) return false;
        description = text[(d + label.Length)..];
        return true;
    }

    // GLFW's error codes that leave no window or no GL context behind them.
    const int GlfwApiUnavailable = 0x10006, GlfwVersionUnavailable = 0x10007, GlfwPlatformError = 0x10008,
              GlfwFormatUnavailable = 0x10009, GlfwPlatformUnavailable = 0x1000E;

    /// <summary>
    /// What raylib 5.5 logs while InitWindow goes wrong, after which it carries on regardless: its fatal
    /// lines, its own lines before it gives up on the platform or the GL functions, and GLFW errors that
    /// mean no display or no GL context (raylib then asks a window that was never made where it is,
    /// through a null pointer).
    /// </summary>
    internal static bool IsFatalStartMessage(int level, string text, int? glfwCode, string? glfwDescription)
        // raylib exits after a fatal message only when it logs by itself: through our callback it carries on.
        => level >= (int)RL.TraceLogLevel.Fatal
           || text is "GLFW: Failed to initialize GLFW" or "GLFW: Failed to initialize Window" or "GLFW: Failed to get primary monitor"
               or "GLFW: Failed to determine Monitor to center Window"
               // No GL context came current (the display went away meanwhile): every GL pointer stays null.
               or "GLAD: Cannot load OpenGL extensions"
           || glfwCode is GlfwApiUnavailable or GlfwVersionUnavailable or GlfwFormatUnavailable or GlfwPlatformUnavailable
           || (glfwCode == GlfwPlatformError && glfwDescription is { } d && d.Contains("Failed to create", StringComparison.Ordinal));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnXIOError(IntPtr display)
    {
        string name = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        try
        {
            // Mid-run, the runner writes the dump and then the line; while starting there is none to write.
            if (s_starting || !DisplayConnection.ReportLost($"The X server at {name} closed the connection; the run ends."))
                Fail(s_starting
                    ? $"No window: the X server at {name} closed the connection while the window opened. Run with --headless to play without a window."
                    : $"The X server at {name} closed the connection; the run ends.");
        }
        catch (Exception) { }
        ExitNow(GameRunner.Failed);
        return 0;
    }

    static void Fail(string message)
    {
        if (s_openingThread != 0 && Environment.CurrentManagedThreadId == s_openingThread)
        {
            // Never to return into raylib's or Xlib's broken state: the engine's thread ends the run.
            s_openFailed.TrySetResult(message);
            Thread.Sleep(Timeout.Infinite);
        }
        // Reported once, whichever thread meets the failure first; the process ends with the report.
        lock (s_failLock)
        {
            try { s_fail?.Invoke(message); }
            finally { ExitNow(GameRunner.Failed); }
        }
    }

    /// <summary>
    /// Ends the process without running exit handlers: this is called from inside raylib or Xlib, whose
    /// state is broken, and a handler that touched the display again could hang.
    /// </summary>
    static void ExitNow(int code)
    {
        if (OperatingSystem.IsWindows()) Environment.Exit(code);
        _exit(code);
    }

    static string Format(sbyte* format, sbyte* args)
    {
        if (format == null) return "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() && !OperatingSystem.IsMacOS()) return new string(format);
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        int n = vsnprintf(buffer, size, format, args);
        if (n < 0) return new string(format);
        return Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
    }

    [DllImport("libc")] static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
    [DllImport("libc")] static extern void _exit(int code);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)] static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);
}
