using System.Diagnostics;
using System.Text.Json;
using Velmora.Platform;

namespace Velmora.Bench;

/// <summary>
/// Cases that need a process of their own (start-up from nothing, a first load, a window whose
/// memory is measured alone) run this same program again with <c>--child</c>; the child prints
/// what it measured as JSON lines on standard output.
/// </summary>
public static class Child
{
    /// <summary>Starts a child run of this program with its output read line by line.</summary>
    public static Process Start(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("cannot tell where this program is");
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.FileName = self;
            info.ArgumentList.Add(typeof(Child).Assembly.Location);
        }
        else info.FileName = self;
        info.ArgumentList.Add("--child");
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment is not null) foreach (var (k, v) in environment) info.Environment[k] = v;
        return Process.Start(info) ?? throw new InvalidOperationException("the child run did not start");
    }

    /// <summary>Runs a child to its end and returns its JSON lines; its failure is an exception naming what it said.</summary>
    public static List<JsonElement> Run(IEnumerable<string> args, int timeoutSeconds = 600, IDictionary<string, string>? environment = null)
        => Run(args, null, timeoutSeconds, environment);

    /// <summary>
    /// A child run with its memory watched from here: the probe samples it throughout and reads the
    /// phases it names. The JSON lines come back with the probe's figures added to each.
    /// </summary>
    public static List<string> RunWatched(IEnumerable<string> args, IDictionary<string, string>? environment = null, int timeoutSeconds = 600)
    {
        MemoryProbe? probe = null;
        try
        {
            var lines = Run(args, p => { probe = new MemoryProbe(p.Id); p.EnableRaisingEvents = true; p.Exited += (_, _) => probe.Stop(); }, timeoutSeconds, environment, line => probe?.Take(line) == true);
            probe!.Dispose();
            return lines.Select(line => Measure.Json(w =>
            {
                foreach (var property in line.EnumerateObject())
                    if (property.Name != "cores") property.WriteTo(w);
                probe.Write(w);
            })).ToList();
        }
        finally { probe?.Dispose(); }
    }

    static List<JsonElement> Run(IEnumerable<string> args, Action<Process>? started, int timeoutSeconds, IDictionary<string, string>? environment, Func<string, bool>? take = null)
    {
        using var p = Start(args, environment);
        started?.Invoke(p);
        var stderr = p.StandardError.ReadToEndAsync();
        var lines = new List<JsonElement>();
        string? line;
        var other = new List<string>();
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (line.StartsWith('{')) lines.Add(JsonDocument.Parse(line).RootElement.Clone());
            else if (take?.Invoke(line) != true) other.Add(line);
        }
        if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(true); throw new TimeoutException($"child {string.Join(' ', args)} did not end"); }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"child {string.Join(' ', args)} failed with {p.ExitCode}: {stderr.Result.Trim()} {string.Join(" | ", other.TakeLast(5))}");
        return lines;
    }

    /// <summary>The child side: runs the named part and returns the exit code.</summary>
    public static int RunPart(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine("--child needs a part"); return 2; }
        var rest = args[1..];
        switch (args[0])
        {
            case "startup": return StartupBench.RunChild(rest);
            case "window-level": Console.WriteLine(WindowLevelBench.RunChild(rest)); return 0;
            case "level-load": Console.WriteLine(LevelLoadBench.RunChild(rest)); return 0;
            case "reload": Console.WriteLine(ReloadBench.RunChild(rest)); return 0;
            case "play": Console.WriteLine(PlayBench.RunChild(rest)); return 0;
            default: Console.Error.WriteLine($"unknown child part '{args[0]}'"); return 2;
        }
    }

    /// <summary>
    /// Fills a cache folder with every synthesised sound, so a child pointed at it (VELMORA_CACHE_DIR)
    /// starts as a player's every later start does, whatever other builds on this machine have done
    /// to the user's own cache (each build keeps only its own entries there).
    /// </summary>
    public static Dictionary<string, string> WarmSoundCache(TempFolder scratch)
    {
        string folder = scratch.File("cache");
        var was = (UserCache.Folder, Content.SoundBank.UseCache);
        (UserCache.Folder, Content.SoundBank.UseCache) = (folder, true);
        try { Content.SoundBank.LoadAll(); }
        finally { (UserCache.Folder, Content.SoundBank.UseCache) = was; }
        return new Dictionary<string, string> { ["VELMORA_CACHE_DIR"] = folder };
    }

    /// <summary>A scratch folder for a child's store, removed with the returned handle.</summary>
    public static TempFolder Scratch() => new();

    public sealed class TempFolder : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"velmora-bench-{Environment.ProcessId}-{Guid.NewGuid():N}");
        public TempFolder() => Directory.CreateDirectory(Path);
        public string File(string name) => System.IO.Path.Combine(Path, name);
        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }
}
