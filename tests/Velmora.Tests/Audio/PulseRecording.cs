using System.Diagnostics;
using System.Text.Json;

namespace Velmora.Tests.Audio;

/// <summary>
/// Tests that record what the game really sends to a sound card. They need PulseAudio; in CI
/// (VELMORA_AUDIO_TESTS=1) they always run, and a server that cannot start fails them. Elsewhere
/// they are skipped, with the reason, when no private server can be started here.
/// </summary>
public sealed class SoundFactAttribute : FactAttribute
{
    static readonly Lazy<string?> s_problem = new(PulseServer.Probe);

    public SoundFactAttribute()
    {
        if (PulseServer.Required) return;
        if (s_problem.Value is { } problem)
            Skip = $"records the game's sound through a private PulseAudio server, which cannot run here ({problem}); VELMORA_AUDIO_TESTS=1 makes this a failure";
    }
}

/// <summary>
/// A PulseAudio server of the test's own: its own runtime folder and socket, no configuration
/// files, one null sink, no system daemon touched. The game is pointed at it through
/// <see cref="ClientEnvironment"/>; <see cref="Record"/> captures the sink's monitor.
/// </summary>
internal sealed class PulseServer : IDisposable
{
    public const int Rate = 44100;
    const string Sink = "velmora";

    public static bool Required => Environment.GetEnvironmentVariable("VELMORA_AUDIO_TESTS") == "1";

    readonly Process _server;
    readonly string _dir;
    readonly StringWriter _log = new();

    public IReadOnlyDictionary<string, string?> ClientEnvironment { get; }

    public PulseServer()
    {
        if (!OperatingSystem.IsLinux()) throw new InvalidOperationException("PulseAudio recording is set up for Linux only");
        _dir = Directory.CreateTempSubdirectory("velmora-pulse-").FullName;
        string runtime = Path.Combine(_dir, "run");
        Directory.CreateDirectory(runtime);
        string socket = Path.Combine(_dir, "native");
        // Shared memory off on both ends: handing memfd blocks between a client and a server that
        // come and go makes pulseaudio 16 abort on an assertion (its bug 824), which took the
        // server down when the game closed its stream.
        string clientConf = Path.Combine(_dir, "client.conf");
        File.WriteAllText(clientConf, "autospawn = no\nenable-shm = no\nenable-memfd = no\n");
        var env = new Dictionary<string, string?>
        {
            ["XDG_RUNTIME_DIR"] = runtime,
            ["PULSE_RUNTIME_PATH"] = runtime,
            ["PULSE_STATE_PATH"] = Path.Combine(_dir, "state"),
            ["PULSE_CLIENTCONFIG"] = clientConf,
            ["PULSE_SERVER"] = "unix:" + socket,
            ["PULSE_SINK"] = Sink,
            ["PULSE_COOKIE"] = Path.Combine(_dir, "cookie"),
        };
        ClientEnvironment = env;

        var info = Start("pulseaudio", env,
            "-n", "--daemonize=no", "--system=false", "--use-pid-file=false", "--exit-idle-time=-1",
            "--disallow-module-loading=true", "--disable-shm=true", "--enable-memfd=false", "--log-target=stderr", "--log-level=error",
            "-L", $"module-null-sink sink_name={Sink} rate={Rate} channels=2 format=s16le",
            "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1");
        // HOME too: the server looks for a cookie and settings there; none of the user's are read or written.
        info.Environment["HOME"] = _dir;
        try { _server = Process.Start(info)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException($"pulseaudio cannot be started: {e.Message}"); }
        _server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_log) _log.WriteLine(e.Data); };
        _server.BeginErrorReadLine();
        WaitUntilReady();
    }

    /// <summary>Why no private server can run on this machine, or null when one can.</summary>
    public static string? Probe()
    {
        try
        {
            using var server = new PulseServer();
            return null;
        }
        catch (InvalidOperationException e) { return e.Message; }
    }

    void WaitUntilReady()
    {
        var clock = Stopwatch.StartNew();
        string last = "";
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (_server.HasExited) throw new InvalidOperationException($"pulseaudio exited with {_server.ExitCode}: {Log.Trim()}");
            var (code, output) = Run("pactl", "list", "short", "sinks");
            if (code == 0 && output.Contains(Sink, StringComparison.Ordinal)) return;
            last = output.Trim();
            Thread.Sleep(50);
        }
        Dispose();
        throw new InvalidOperationException($"pulseaudio did not answer within 20 s: {last} {Log.Trim()}");
    }

    public string Log
    {
        get { lock (_log) return _log.ToString(); }
    }

    ProcessStartInfo Start(string program, IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _dir,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in env) info.Environment[k] = v;
        return info;
    }

    (int Code, string Output) Run(string program, params string[] args)
    {
        try
        {
            using var p = Process.Start(Start(program, ClientEnvironment, args))!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(10_000))
            {
                p.Kill();
                return (-1, $"{program} hung");
            }
            return (p.ExitCode, output.Result + error.Result);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, $"{program}: {e.Message}"); }
    }

    /// <summary>Starts recording the sink's monitor as raw 16-bit stereo at <see cref="Rate"/>.</summary>
    public Recorder Record()
    {
        var info = Start("parec", ClientEnvironment,
            $"--device={Sink}.monitor", "--format=s16le", $"--rate={Rate}", "--channels=2", "--raw", "--latency-msec=20");
        Process p;
        try { p = Process.Start(info)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException($"parec cannot be started: {e.Message}"); }
        return new Recorder(p);
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A running parec; <see cref="Stop"/> ends it and returns what it captured.</summary>
internal sealed class Recorder : IDisposable
{
    readonly Process _parec;
    readonly MemoryStream _bytes = new();
    readonly Task _copy;
    readonly Task<string> _errors;

    public Recorder(Process parec)
    {
        _parec = parec;
        _copy = Task.Run(Copy);
        _errors = parec.StandardError.ReadToEndAsync();
    }

    // Read as fast as parec writes: a reader that falls behind would make the server drop audio.
    void Copy()
    {
        var stream = _parec.StandardOutput.BaseStream;
        var buffer = new byte[1 << 16];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            lock (_bytes) _bytes.Write(buffer, 0, n);
    }

    /// <summary>
    /// Waits until the first bytes arrive, so that anything the game plays after this is captured.
    /// The monitor streams continuously (zeros while nothing plays), so this is quick.
    /// </summary>
    public void WaitForData()
    {
        var clock = Stopwatch.StartNew();
        while (Length == 0)
        {
            if (_parec.HasExited) throw new InvalidOperationException($"parec exited: {_errors.Result.Trim()}");
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new InvalidOperationException("parec recorded nothing in 20 s");
            Thread.Sleep(10);
        }
    }

    long Length
    {
        get { lock (_bytes) return _bytes.Length; }
    }

    public Recording Stop()
    {
        if (_parec.HasExited) throw new InvalidOperationException($"parec ended before the recording was stopped: {_errors.Result.Trim()}");
        _parec.Kill();
        _parec.WaitForExit(5000);
        _copy.Wait(5000);
        byte[] raw;
        lock (_bytes) raw = _bytes.ToArray();
        var samples = new short[raw.Length / 4 * 2];
        Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 2);
        return new Recording(samples, PulseServer.Rate);
    }

    public void Dispose()
    {
        try { if (!_parec.HasExited) _parec.Kill(); } catch (InvalidOperationException) { }
        _parec.Dispose();
    }
}

/// <summary>Interleaved 16-bit stereo, as recorded, with the measures the tests check.</summary>
internal sealed class Recording(short[] samples, int rate)
{
    public short[] Samples { get; } = samples;
    public int Rate { get; } = rate;
    public int Frames => Samples.Length / 2;
    public double Seconds => (double)Frames / Rate;

    int Frame(double seconds) => (int)Math.Clamp(Math.Round(seconds * Rate), 0, Frames);

    /// <summary>The first moment at or after <paramref name="from"/> where either channel exceeds <paramref name="threshold"/>; null if none.</summary>
    public double? Onset(double from = 0, int threshold = 16)
    {
        for (int f = Frame(from); f < Frames; f++)
            if (Math.Abs((int)Samples[2 * f]) > threshold || Math.Abs((int)Samples[2 * f + 1]) > threshold) return (double)f / Rate;
        return null;
    }

    /// <summary>The last moment where either channel is not exactly zero.</summary>
    public double? LastSound()
    {
        for (int f = Frames - 1; f >= 0; f--)
            if (Samples[2 * f] != 0 || Samples[2 * f + 1] != 0) return (double)f / Rate;
        return null;
    }

    /// <summary>The loudest 20 ms stretch between two moments, as RMS in dBFS (-inf for digital silence).</summary>
    public double LoudestDb(double from, double to)
    {
        int win = Rate / 50;
        int a = Frame(from), b = Frame(to);
        double best = 0;
        for (int start = a; start + win <= b; start += win / 2)
        {
            double sum = 0;
            for (int f = start; f < start + win; f++)
            {
                double l = Samples[2 * f], r = Samples[2 * f + 1];
                sum += l * l + r * r;
            }
            best = Math.Max(best, sum / (2 * win));
        }
        return best > 0 ? 10 * Math.Log10(best) - 20 * Math.Log10(32768) : double.NegativeInfinity;
    }

    public int PeakSample()
    {
        int peak = 0;
        foreach (short s in Samples) peak = Math.Max(peak, Math.Abs((int)s));
        return peak;
    }

    public static double Dbfs(int sample) => sample > 0 ? 20 * Math.Log10(sample / 32768.0) : double.NegativeInfinity;

    /// <summary>The runs of exact digital zero on both channels between two moments longer than <paramref name="longerThan"/> seconds.</summary>
    public List<(double At, double Length)> ZeroRuns(double from, double to, double longerThan)
    {
        var runs = new List<(double, double)>();
        int a = Frame(from), b = Frame(to);
        int limit = (int)Math.Ceiling(longerThan * Rate);
        int start = -1;
        for (int f = a; f <= b; f++)
        {
            bool zero = f < b && Samples[2 * f] == 0 && Samples[2 * f + 1] == 0;
            if (zero && start < 0) start = f;
            else if (!zero && start >= 0)
            {
                if (f - start > limit) runs.Add(((double)start / Rate, (double)(f - start) / Rate));
                start = -1;
            }
        }
        return runs;
    }
}

/// <summary>The sound starts of a game's trace.</summary>
internal readonly record struct TracedSound(string Clip, double Real, bool Heard, double Game)
{
    public static List<TracedSound> Read(string tracePath) =>
        File.ReadLines(tracePath).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "sound")
            .Select(e => new TracedSound(e.GetProperty("clip").GetString()!, e.GetProperty("real").GetDouble(), e.GetProperty("heard").GetBoolean(), e.GetProperty("game").GetDouble()))
            .ToList();
}
