/*
 * Measures the store in three passes over one open database: writes alternating between integers
 * and a float, reads at the store's own refresh interval, then the same reads with that interval
 * at zero. Run owns the folder, the store and the keys; Reads is called twice so that its two
 * timings differ in the interval alone. The order matters, because the interval is never set back.
 */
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
        // The process id keeps benches running at the same time out of each other's folders.
        var folder = Path.Combine(Path.GetTempPath(), $"velmora-bench-{Environment.ProcessId}");
        try
        {
            using var store = PreferenceStore.Open(Path.Combine(folder, "prefs.db"));

            // Untimed, so that first-call costs such as JIT compilation stay out of the samples.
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
                // Only even i reaches the integer branch: i = 72 overwrites L2 with 72.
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

            return Measure.Json(w =>
            {
                w.WriteString("case", "prefs");
                w.WriteNumber("writes", Writes);
                Measure.WriteStats(w, "writeMs", writeMs);
                w.WriteNumber("reads", ReadBatches * ReadsPerBatch);
                Measure.WriteStats(w, "readUs", readUs);
                Measure.WriteStats(w, "probedReadUs", probedUs);
                w.WriteNumber("readAllocBytes", Math.Round(readAlloc, 3));
                w.WriteBoolean("durable", store.IsDurable);
            });
        }
        finally
        {
            // The store is disposed on leaving the try block, before this delete; an IOException
            // here is swallowed so that leftovers do not cost the result.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static (double[] PerReadUs, double AllocBytesPerRead) Reads(PreferenceStore store, string[] keys)
    {
        // Allocated before the byte counter is read, so the array is not charged to the reads.
        var perReadUs = new double[ReadBatches];
        long sink = 0;
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var b = 0; b < ReadBatches; b++)
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < ReadsPerBatch; i++)
                sink += store.GetInt(keys[i % keys.Length], 0);
            // One read is too short to time alone, so each sample is a batch's mean: 250 µs for
            // 1000 reads gives 0.25.
            perReadUs[b] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / ReadsPerBatch;
        }
        var alloc = (double)(GC.GetAllocatedBytesForCurrentThread() - allocBefore) / (ReadBatches * ReadsPerBatch);
        // Using the sum stops the JIT from dropping the reads. The call boxes the long, so it
        // comes after the allocation figure is taken.
        GC.KeepAlive(sink);
        return (perReadUs, alloc);
    }
}
