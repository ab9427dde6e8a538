using System.Diagnostics;
using System.Globalization;
using Velmora.Platform;

namespace Velmora.Bench;

/// <summary>The preference store: durable write latency (each write fsynced before it returns)
/// and cached read latency, on a scratch file in the temp folder.</summary>
public static class PrefsBench
{
    const int Writes = 500;
    const int ReadBatches = 200;
    const int ReadsPerBatch = 1000;

    public static string Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"velmora-bench-{Environment.ProcessId}");
        try
        {
            using var store = PreferenceStore.Open(Path.Combine(folder, "prefs.db"));

            for (var i = 0; i < 20; i++)
                store.SetInt("warm", i);

            // Keys the game writes: level flags, gems, volume.
            var keys = new string[70];
            for (var i = 0; i < keys.Length; i++)
                keys[i] = "L" + i.ToString(CultureInfo.InvariantCulture);

            var writeMs = new double[Writes];
            for (var i = 0; i < Writes; i++)
            {
                var start = Stopwatch.GetTimestamp();
                if (i % 2 == 0)
                    store.SetInt(keys[i % keys.Length], i);
                else
                    store.SetFloat("vol", i * 0.001f);
                writeMs[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }

            var (readUs, readAlloc) = Reads(store, keys);
            // Every read asking SQLite whether another process has written: the worst case.
            store.RefreshInterval = TimeSpan.Zero;
            var (probedUs, _) = Reads(store, keys);

            return string.Create(CultureInfo.InvariantCulture,
                $"{{\"case\":\"prefs\",\"writes\":{Writes},\"writeMs\":{{\"median\":{Percentile(writeMs, 0.5):0.###},\"p99\":{Percentile(writeMs, 0.99):0.###}}},"
                + $"\"reads\":{ReadBatches * ReadsPerBatch},\"readUs\":{{\"median\":{Percentile(readUs, 0.5):0.###},\"p99\":{Percentile(readUs, 0.99):0.###}}},"
                + $"\"probedReadUs\":{{\"median\":{Percentile(probedUs, 0.5):0.###}}},\"readAllocBytes\":{readAlloc:0.###},\"durable\":{(store.IsDurable ? "true" : "false")}}}");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static (double[] PerReadUs, double AllocBytesPerRead) Reads(PreferenceStore store, string[] keys)
    {
        var perReadUs = new double[ReadBatches];
        long sink = 0;
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var b = 0; b < ReadBatches; b++)
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < ReadsPerBatch; i++)
                sink += store.GetInt(keys[i % keys.Length], 0);
            perReadUs[b] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / ReadsPerBatch;
        }
        var alloc = (double)(GC.GetAllocatedBytesForCurrentThread() - allocBefore) / (ReadBatches * ReadsPerBatch);
        GC.KeepAlive(sink);
        return (perReadUs, alloc);
    }

    static double Percentile(double[] values, double q)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
    }
}
