using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Text;
using Velmora.Platform;
using RL = Raylib_cs;

namespace Velmora.Bench;

/// <summary>
/// Wall time from starting a process to its first menu frame on the screen, in a window and
/// headless, beside a bare raylib window that draws one empty frame, measured in the same run.
/// The three kinds of process take turns, so a busy moment of the machine falls on all of them.
/// What ships is published ahead of time (ReadyToRun), and so is what this case should time: run it
/// from a published bench (README); each line says whether it was (<c>readyToRun</c>).
/// </summary>
public static class StartupBench
{
    const int Runs = 7;
    const string Signal = "first-frame";

    public static string Run()
    {
        using var scratch = Child.Scratch();
        string prefs = scratch.File("prefs.db");
        // A player's later start: the sounds made by an earlier run (a child quits before its own
        // music is stored), and the GL driver's compiled shaders from the first run below, both in
        // folders of this run's own, whatever other builds on this machine have left in the user's.
        var environment = Child.WarmSoundCache(scratch);
        environment["MESA_SHADER_CACHE_DIR"] = scratch.File("mesa");
        environment["VELMORA_STARTUP_MARKS"] = "1";
        bool window = RaylibBackend.DisplayProblem() is null;
        var bare = new List<double>();
        var times = new Dictionary<string, List<double>> { ["window"] = new(), ["headless"] = new() };
        var marks = new Dictionary<string, Dictionary<string, List<double>>> { ["window"] = new(), ["headless"] = new() };
        // A first run of each makes the store and any caches, as a player's first start did long ago.
        if (window) TimeChild("window", prefs, environment, null);
        TimeChild("headless", prefs, environment, null);
        for (int i = 0; i < Runs; i++)
        {
            if (window)
            {
                bare.Add(TimeChild("bare", prefs, environment, null));
                times["window"].Add(TimeChild("window", prefs, environment, marks["window"]));
            }
            times["headless"].Add(TimeChild("headless", prefs, environment, marks["headless"]));
        }
        double baseline = GameBench.Median(bare);
        bool readyToRun = IsReadyToRun(typeof(Velmora.Program).Assembly);
        var lines = new List<string>();
        foreach (var (mode, list) in times)
        {
            if (list.Count == 0)
            {
                lines.Add(Measure.Json(w => { w.WriteString("case", "startup"); w.WriteString("mode", mode); w.WriteString("skipped", RaylibBackend.DisplayProblem()); }));
                continue;
            }
            double ms = GameBench.Median(list);
            lines.Add(Measure.Json(w =>
            {
                w.WriteString("case", "startup");
                w.WriteString("mode", mode);
                w.WriteBoolean("readyToRun", readyToRun);
                w.WriteNumber("runs", list.Count);
                w.WriteNumber("ms", Math.Round(ms, 1));
                w.WriteNumber("msMin", Math.Round(list.Min(), 1));
                w.WriteNumber("msMax", Math.Round(list.Max(), 1));
                if (bare.Count > 0)
                {
                    w.WriteNumber("baselineMs", Math.Round(baseline, 1));
                    w.WriteNumber("ratio", Math.Round(ms / baseline, 2));
                }
                // Where the time went: each mark's median, in milliseconds from the process's start.
                w.WriteStartObject("marks");
                foreach (var (name, at) in marks[mode]) w.WriteNumber(name, Math.Round(GameBench.Median(at), 1));
                w.WriteEndObject();
            }));
        }
        return string.Join('\n', lines);
    }

    /// <summary>Milliseconds from starting a child to its signal; its start-up marks are added to <paramref name="marks"/>.</summary>
    static double TimeChild(string mode, string prefs, Dictionary<string, string> environment, Dictionary<string, List<double>>? marks)
    {
        environment["VELMORA_STARTUP_T0"] = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
        var clock = Stopwatch.StartNew();
        using var p = Child.Start(["startup", mode, prefs], environment);
        var seen = new List<(string Name, double Ms)>();
        var stderr = new StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            lock (seen)
            {
                var parts = line.Split(' ');
                if (parts.Length >= 3 && parts[0] == "startup-mark" && double.TryParse(parts[^1], CultureInfo.InvariantCulture, out double at))
                    seen.Add((string.Join(' ', parts[1..^1]), at));
                else stderr.AppendLine(line);
            }
        };
        p.BeginErrorReadLine();
        double ms = -1;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
            if (ms < 0 && line == Signal) ms = clock.Elapsed.TotalMilliseconds;
        if (!p.WaitForExit(60_000)) p.Kill(true);
        p.WaitForExit();
        if (ms < 0) throw new InvalidOperationException($"child startup {mode} never signalled (exit {p.ExitCode}): {stderr.ToString().Trim()}");
        if (marks is not null)
            lock (seen)
                foreach (var (name, at) in seen)
                {
                    if (!marks.TryGetValue(name, out var list)) marks[name] = list = new();
                    list.Add(at);
                }
        return ms;
    }

    /// <summary>Whether the assembly was compiled ahead of time (published), rather than compiled as it runs.</summary>
    static bool IsReadyToRun(Assembly assembly)
    {
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }

    /// <summary>The child: prints the signal once its first menu frame (or the bare window's frame) is on the screen, then ends.</summary>
    public static int RunChild(string[] args)
    {
        StartupMarks.Mark("main");
        string mode = args[0], prefs = args[1];
        if (mode == "bare")
        {
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
            RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow | RL.ConfigFlags.VSyncHint);
            StartupMarks.Mark("bare opening");
            RL.Raylib.InitWindow(1280, 720, "bare");
            StartupMarks.Mark("bare open");
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(new RL.Color(24, 28, 36, 255));
            RL.Raylib.EndDrawing();
            Console.Out.WriteLine(Signal);
            Console.Out.Flush();
            RL.Raylib.CloseWindow();
            return 0;
        }
        var game = Velmora.Program.Definition();
        ProbeBackend? probe = null;
        game.WindowBackend = _ => probe = new ProbeBackend(mode == "window" ? new RaylibBackend() : new HeadlessBackend())
        {
            Presented = engine =>
            {
                // The first menu frame whose scripts have all started: one that began with the menu up.
                if (engine.ActiveScene.name != GameBench.Menu || probe!.SceneAtFrameStart != GameBench.Menu) return;
                Console.Out.WriteLine(Signal);
                Console.Out.Flush();
                engine.RequestQuit();
            },
        };
        return GameRunner.Run(["--prefs", prefs, "--frames", 100_000.ToString(CultureInfo.InvariantCulture)], game, Console.Out, TextWriter.Null);
    }
}
