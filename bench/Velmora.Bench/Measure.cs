using System.Diagnostics;
using System.Text.Json;

namespace Velmora.Bench;

/// <summary>Frame timing and allocation figures in the runner's one JSON shape.</summary>
public static class Measure
{
    /// <summary>Times <paramref name="frames"/> calls of <paramref name="frame"/> after a warm-up and reports per-frame figures.</summary>
    public static string Frames(string name, int frames, Action frame, int warmup = 200, Action<Utf8JsonWriter>? extra = null, Action? begin = null)
    {
        WarmUp(frame, warmup);
        var samples = new double[frames];
        begin?.Invoke();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double total = Stopwatch.GetElapsedTime(start).TotalSeconds;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        return Json(w =>
        {
            w.WriteString("case", name);
            w.WriteNumber("frames", frames);
            WriteStats(w, "msPerFrame", samples);
            w.WriteNumber("allocBytesPerFrame", Math.Round((double)alloc / frames, 3));
            w.WriteNumber("framesPerSecond", Math.Round(frames / total, 1));
            extra?.Invoke(w);
        });
    }

    /// <summary>
    /// Runs <paramref name="unit"/> (a frame, a shot) at least <paramref name="minimum"/> times and for
    /// a second, and on until the JIT has compiled nothing for half a second (at most 15 s in all).
    /// Tiered compilation recompiles a hot method with its profile a while after it starts, later
    /// still on a busy machine: measured after a fixed second, a case timed a mix of first-tier and
    /// optimised code that varied from run to run by up to 3×, where a player's frames after the
    /// first seconds of a level run the optimised code.
    /// </summary>
    public static void WarmUp(Action unit, int minimum)
    {
        var clock = Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        double quietSince = 0;
        for (int i = 0; ; i++)
        {
            unit();
            double now = clock.Elapsed.TotalSeconds;
            long n = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (n != compiled)
            {
                compiled = n;
                quietSince = now;
            }
            if (i + 1 >= minimum && now >= 1.0 && now - quietSince >= 0.5) return;
            if (now >= 15.0) return;
        }
    }

    public static void WriteStats(Utf8JsonWriter w, string name, double[] samples)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        w.WriteStartObject(name);
        w.WriteNumber("median", Math.Round(Percentile(sorted, 0.5), 5));
        w.WriteNumber("p99", Math.Round(Percentile(sorted, 0.99), 5));
        w.WriteEndObject();
    }

    static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    public static string Json(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            body(w);
            w.WriteNumber("cores", Environment.ProcessorCount);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
