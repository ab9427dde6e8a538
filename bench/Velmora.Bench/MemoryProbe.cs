using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmora.Bench;

/// <summary>
/// Watches a child process's resident memory from this process (every few milliseconds, so the
/// watching allocates nothing in the process watched): its peak, the peak of each phase the child
/// names on its standard output ("phase: NAME"), and what the memory was made of near the peak,
/// from its memory map: the GC's heap (as the child last reported it, "gc: COMMITTED MANAGED"), the
/// C heap, other anonymous memory (the software rasteriser's frame and shadow buffers, the sound
/// device's buffers, thread stacks, JIT code) and mapped files. Linux only; elsewhere it reports nothing.
/// </summary>
public sealed class MemoryProbe : IDisposable
{
    public const string PhasePrefix = "phase: ", GcPrefix = "gc: ";

    readonly int _pid;
    readonly Thread _thread;
    volatile bool _stop;
    volatile string _phase = "start";
    readonly object _gate = new();
    double _peakMB, _peakPrivateMB, _breakdownAtMB, _gcCommittedMB, _managedMB;
    string _peakPhase = "";
    string _malloc = "";
    Parts? _peakParts;
    readonly Dictionary<string, double> _phasePeaks = new(StringComparer.Ordinal);
    readonly List<string> _phaseOrder = [];
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly StringBuilder? _phaseEnds = Environment.GetEnvironmentVariable("VELMORA_BENCH_MEMORY") is { Length: > 0 } ? new() : null;
    readonly StringBuilder? _timeline = Environment.GetEnvironmentVariable("VELMORA_BENCH_TIMELINE") is { Length: > 0 } ? new() : null;

    public MemoryProbe(int pid)
    {
        _pid = pid;
        _thread = new Thread(Loop) { IsBackground = true, Name = "memory probe" };
        if (OperatingSystem.IsLinux()) _thread.Start();
    }

    /// <summary>Reads one line of the child's output; true when it was the probe's (a phase or a GC figure).</summary>
    public bool Take(string line)
    {
        if (line.StartsWith(PhasePrefix, StringComparison.Ordinal))
        {
            Sample();
            if (_phaseEnds is not null && Breakdown(_pid) is { } end)
                lock (_gate) _phaseEnds.Append(CultureInfo.InvariantCulture, $"end of {_phase}: {end.RssMB:F1} MB, GC committed {_gcCommittedMB:F1}, managed {_managedMB:F1}, malloc in use/free/mmapped/arena {_malloc}\n{end.Text}\n");
            _phase = line[PhasePrefix.Length..];
            return true;
        }
        if (line.StartsWith(GcPrefix, StringComparison.Ordinal))
        {
            var parts = line[GcPrefix.Length..].Split(' ');
            lock (_gate)
            {
                _gcCommittedMB = double.Parse(parts[0], CultureInfo.InvariantCulture);
                _managedMB = double.Parse(parts[1], CultureInfo.InvariantCulture);
                _malloc = parts.Length > 2 ? string.Join(' ', parts[2..]) : "";
            }
            return true;
        }
        return false;
    }

    /// <summary>The child side: prints the phase, and the GC's figures every 50 ms, for a probe in the parent.</summary>
    public static IDisposable Report(Func<string> phase)
    {
        var stop = new CancellationTokenSource();
        var thread = new Thread(() =>
        {
            string last = "";
            while (!stop.IsCancellationRequested)
            {
                var now = phase();
                if (now != last) Console.Out.WriteLine(PhasePrefix + (last = now));
                var info = GC.GetGCMemoryInfo();
                var m = OperatingSystem.IsLinux() ? mallinfo2() : default;
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{GcPrefix}{info.TotalCommittedBytes / 1048576.0:F1} {GC.GetTotalMemory(false) / 1048576.0:F1} {m.uordblks / 1048576.0:F1} {m.fordblks / 1048576.0:F1} {m.hblkhd / 1048576.0:F1} {m.arena / 1048576.0:F1}"));
                Console.Out.Flush();
                Thread.Sleep(50);
            }
        })
        { IsBackground = true, Name = "memory report" };
        thread.Start();
        return new Stopper(stop, thread);
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern MallInfo2 mallinfo2();

    sealed class Stopper(CancellationTokenSource stop, Thread thread) : IDisposable
    {
        public void Dispose() { stop.Cancel(); thread.Join(); }
    }

    /// <summary>The child has ended: its id may be another process's from now on.</summary>
    public void Stop() => _stop = true;

    void Loop()
    {
        long lastLine = -100;
        while (!_stop)
        {
            double rss = Sample();
            if (_timeline is not null && rss > 0 && _clock.ElapsedMilliseconds - lastLine >= 20)
            {
                lastLine = _clock.ElapsedMilliseconds;
                lock (_gate) _timeline.Append(CultureInfo.InvariantCulture, $"{lastLine}\t{rss:F1}\t{_gcCommittedMB:F1}\t{_managedMB:F1}\t{_malloc}\t{_phase}\n");
            }
            Thread.Sleep(3);
        }
    }

    double Sample()
    {
        var (rss, shared) = Statm(_pid);
        if (rss <= 0) return 0;
        string phase = _phase;
        bool breakdown = false;
        lock (_gate)
        {
            if (!_phasePeaks.TryGetValue(phase, out var p)) { _phaseOrder.Add(phase); p = 0; }
            if (rss > p) _phasePeaks[phase] = rss;
            _peakPrivateMB = Math.Max(_peakPrivateMB, rss - shared);
            if (rss > _peakMB)
            {
                _peakMB = rss;
                _peakPhase = phase;
                breakdown = rss > _breakdownAtMB + 1;
            }
        }
        // A map read while the resident set moved a lot (or of a process that took a dead child's id) is not kept.
        if (breakdown && Breakdown(_pid) is { } parts && Math.Abs(parts.RssMB - rss) < 0.05 * rss + 4)
            lock (_gate) { _peakParts = parts with { GcCommittedMB = _gcCommittedMB, ManagedMB = _managedMB }; _breakdownAtMB = rss; }
        return rss;
    }

    /// <summary>Writes the peak, the peak of each phase and the breakdown taken nearest the peak.</summary>
    public void Write(Utf8JsonWriter w)
    {
        lock (_gate)
        {
            // The kernel's own peak (VmHWM, from the child) is exact; this one is sampled.
            w.WriteString("peakPhase", _peakPhase);
            // What the process holds for itself alone: the resident set less the pages of files and shared memory.
            w.WriteNumber("peakPrivateMB", Math.Round(_peakPrivateMB, 1));
            w.WriteStartObject("phasePeakRssMB");
            foreach (var phase in _phaseOrder) w.WriteNumber(phase, Math.Round(_phasePeaks[phase], 1));
            w.WriteEndObject();
            if (_peakParts is { } parts)
            {
                w.WriteStartObject("atPeakMB");
                w.WriteNumber("rss", Math.Round(parts.RssMB, 1));
                w.WriteNumber("gcCommitted", Math.Round(parts.GcCommittedMB, 1));
                w.WriteNumber("managed", Math.Round(parts.ManagedMB, 1));
                w.WriteNumber("cHeap", Math.Round(parts.CHeapMB, 1));
                w.WriteNumber("otherAnonymous", Math.Round(parts.AnonMB, 1));
                w.WriteNumber("files", Math.Round(parts.FilesMB, 1));
                w.WriteEndObject();
            }
        }
        if (Environment.GetEnvironmentVariable("VELMORA_BENCH_MEMORY") is { Length: > 0 } file)
            lock (_gate) File.AppendAllText(file, $"{_phaseEnds}peak {_peakMB:F1} MB in {_peakPhase}\n{_peakParts?.Text}\n");
    }

    public void Dispose()
    {
        _stop = true;
        if (_thread.IsAlive) _thread.Join();
        if (_timeline is not null)
            lock (_gate) File.WriteAllText(Environment.GetEnvironmentVariable("VELMORA_BENCH_TIMELINE")!, "ms\trssMB\tgcCommittedMB\tmanagedMB\tmallocInUse mallocFree mallocMapped mallocArena\tphase\n" + _timeline);
    }

    static readonly long PageBytes = Environment.SystemPageSize;

    /// <summary>The resident set and its shared part (mapped files, shared memory), in MB.</summary>
    static (double Rss, double Shared) Statm(int pid)
    {
        try
        {
            var parts = File.ReadAllText($"/proc/{pid}/statm").Split(' ');
            double Mb(string pages) => long.Parse(pages, CultureInfo.InvariantCulture) * PageBytes / 1048576.0;
            return (Mb(parts[1]), Mb(parts[2]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (0, 0); }
    }

    /// <summary>What the resident set was made of: the C heap's arenas, other anonymous memory (the GC's regions among it), mapped files.</summary>
    public sealed record Parts(double RssMB, double CHeapMB, double AnonMB, double FilesMB, string Text, double GcCommittedMB = 0, double ManagedMB = 0);

    static bool IsHeader(string line)
    {
        int space = line.IndexOf(' ');
        if (space <= 0) return false;
        bool dash = false;
        for (int i = 0; i < space; i++)
        {
            char c = line[i];
            if (c == '-') dash = true;
            else if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        }
        return dash;
    }

    static Parts? Breakdown(int pid)
    {
        var kinds = new Dictionary<string, double>(StringComparer.Ordinal);
        var big = new List<(double Rss, string What)>();
        string? header = null;
        long start = 0, end = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                if (IsHeader(line))
                {
                    header = line;
                    var range = line[..line.IndexOf(' ')].Split('-');
                    start = long.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    end = long.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    continue;
                }
                if (header is null || !line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
                double mb = long.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
                if (mb <= 0) continue;
                var fields = header.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                string path = fields.Length >= 6 ? fields[5].Trim() : "";
                double sizeMB = (end - start) / 1048576.0;
                string kind = path.Length > 0 ? (path.StartsWith('[') ? path : "file " + Path.GetFileName(path))
                    : sizeMB is > 63 and <= 64 or (> 127 and <= 128) ? "anon 64/128 MB (C heap arenas)"
                    : "anon other";
                kinds[kind] = kinds.GetValueOrDefault(kind) + mb;
                big.Add((mb, $"{fields[1]} {sizeMB:F1} MB {kind}"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var sb = new StringBuilder();
        double Sum(Func<string, bool> which) => kinds.Where(k => which(k.Key)).Sum(k => k.Value);
        foreach (var (kind, mb) in kinds.OrderByDescending(k => k.Value).Take(16))
            sb.Append(CultureInfo.InvariantCulture, $"  {mb,8:F1} MB  {kind}\n");
        sb.Append("  biggest mappings:\n");
        foreach (var (rss, what) in big.OrderByDescending(b => b.Rss).Take(16))
            sb.Append(CultureInfo.InvariantCulture, $"  {rss,8:F1} MB  {what}\n");
        return new Parts(kinds.Values.Sum(), Sum(k => k == "[heap]" || k.StartsWith("anon 64", StringComparison.Ordinal)),
            Sum(k => k == "anon other" || k is "[stack]" or "[anon]"), Sum(k => k.StartsWith("file ", StringComparison.Ordinal)), sb.ToString());
    }
}
