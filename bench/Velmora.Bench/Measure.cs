using System.Diagnostics;
using System.Text.Json;

namespace Velmora.Bench;

/// <summary>Frame timing and allocation figures in the runner's one JSON shape.</summary>
public static class Measure
{
    /// <summary>Times <paramref name="frames"/> calls of <paramref name="frame"/> after a warm-up and reports per-frame figures.</summary>
    public static string Frames(string name, int frames, Action frame, int warmup = 200, Action<Utf8JsonWriter>? extra = null, Action? begin = null)
    {
        // Warm up for at least a second as well, so tiered compilation has promoted the hot path.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < warmup || warm.Elapsed.TotalSeconds < 1.0; i++) frame();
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
