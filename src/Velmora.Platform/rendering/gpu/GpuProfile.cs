using System.Diagnostics;

namespace Velmora.Platform.Rendering;

/// <summary>Where a frame's drawing time goes, section by section.</summary>
internal enum GpuSection { Clear, SceneryShadow, MovingShadow, Opaque, Sky, Transparent, Stretch, Interface, Present }

/// <summary>
/// Per-pass timings of the window's frames, for finding what software GL spends its time on. Off
/// unless VELMORA_GPU_PROFILE is set: then every mark waits for GL to finish the work queued so far
/// (which slows the frame, since the passes no longer overlap), and the time since the last mark goes
/// to the section named. The benchmark prints the totals. VELMORA_GPU_PROFILE=wall marks without waiting:
/// the main thread's own time in each section, the waits GL makes it do included (a texture drawn
/// into and then read, the swap).
/// </summary>
internal static class GpuProfile
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("VELMORA_GPU_PROFILE") is { Length: > 0 } v && v != "0";
    static readonly bool s_waits = Enabled && Environment.GetEnvironmentVariable("VELMORA_GPU_PROFILE") != "wall";

    static readonly long[] s_ticks = new long[Enum.GetValues<GpuSection>().Length];
    static readonly long[] s_calls = new long[s_ticks.Length], s_triangles = new long[s_ticks.Length];
    static long s_last, s_lastCalls, s_lastTriangles;
    static int s_frames;

    /// <summary>Starts a frame's timings (nothing queued yet).</summary>
    public static void BeginFrame()
    {
        if (!Enabled) return;
        if (s_waits) Gpu.Finish();
        s_last = Stopwatch.GetTimestamp();
        s_lastCalls = Gpu.DrawCalls;
        s_lastTriangles = Gpu.Triangles;
        s_frames++;
    }

    /// <summary>Gives the time since the last mark, GL's work included, to <paramref name="section"/>.</summary>
    public static void Mark(GpuSection section)
    {
        if (!Enabled) return;
        if (s_waits)
        {
            Gpu.Flush2D();
            Gpu.Finish();
        }
        long now = Stopwatch.GetTimestamp();
        s_ticks[(int)section] += now - s_last;
        s_last = now;
        s_calls[(int)section] += Gpu.DrawCalls - s_lastCalls;
        s_triangles[(int)section] += Gpu.Triangles - s_lastTriangles;
        s_lastCalls = Gpu.DrawCalls;
        s_lastTriangles = Gpu.Triangles;
    }

    /// <summary>Milliseconds, draw calls and triangles per frame of each section since the last reset, and the frames counted.</summary>
    public static (string Section, double Ms, double Calls, double Triangles)[] Take(out int frames)
    {
        frames = s_frames;
        var names = Enum.GetNames<GpuSection>();
        var result = new (string, double, double, double)[names.Length];
        for (int i = 0; i < names.Length; i++)
            result[i] = frames == 0 ? (names[i], 0, 0, 0)
                : (names[i], s_ticks[i] * 1000.0 / Stopwatch.Frequency / frames, (double)s_calls[i] / frames, (double)s_triangles[i] / frames);
        Array.Clear(s_ticks);
        Array.Clear(s_calls);
        Array.Clear(s_triangles);
        s_frames = 0;
        return result;
    }

}
