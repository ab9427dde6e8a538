using System.Globalization;
using Velmora.Platform;
using RL = Raylib_cs;

namespace Velmora.Bench;

/// <summary>
/// Wall time from starting a process to its first menu frame on the screen, in a window and
/// headless, beside a bare raylib window that draws one empty frame, measured in the same run.
/// The three kinds of process take turns, so a busy moment of the machine falls on all of them.
/// </summary>
public static class StartupBench
{
    const int Runs = 7;
    const string Signal = "first-frame";

    public static string Run()
    {
        using var scratch = Child.Scratch();
        string prefs = scratch.File("prefs.db");
        bool window = RaylibBackend.DisplayProblem() is null;
        var bare = new List<double>();
        var times = new Dictionary<string, List<double>> { ["window"] = new(), ["headless"] = new() };
        // A first run of each makes the store and any caches, as a player's first start did long ago.
        if (window) Child.TimeToSignal(["startup", "window", prefs], Signal);
        Child.TimeToSignal(["startup", "headless", prefs], Signal);
        for (int i = 0; i < Runs; i++)
        {
            if (window)
            {
                bare.Add(Child.TimeToSignal(["startup", "bare", prefs], Signal));
                times["window"].Add(Child.TimeToSignal(["startup", "window", prefs], Signal));
            }
            times["headless"].Add(Child.TimeToSignal(["startup", "headless", prefs], Signal));
        }
        double baseline = GameBench.Median(bare);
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
                w.WriteNumber("runs", list.Count);
                w.WriteNumber("ms", Math.Round(ms, 1));
                w.WriteNumber("msMin", Math.Round(list.Min(), 1));
                w.WriteNumber("msMax", Math.Round(list.Max(), 1));
                if (bare.Count > 0)
                {
                    w.WriteNumber("baselineMs", Math.Round(baseline, 1));
                    w.WriteNumber("ratio", Math.Round(ms / baseline, 2));
                }
            }));
        }
        return string.Join('\n', lines);
    }

    /// <summary>The child: prints the signal once its first menu frame (or the bare window's frame) is on the screen, then ends.</summary>
    public static int RunChild(string[] args)
    {
        string mode = args[0], prefs = args[1];
        if (mode == "bare")
        {
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
            RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow | RL.ConfigFlags.VSyncHint);
            RL.Raylib.InitWindow(1280, 720, "bare");
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(new RL.Color(24, 28, 36, 255));
            RL.Raylib.EndDrawing();
            Console.Out.WriteLine(Signal);
            Console.Out.Flush();
            RL.Raylib.CloseWindow();
            return 0;
        }
        var game = Velmora.Program.Definition();
        int menuFrames = 0;
        game.WindowBackend = _ => new ProbeBackend(mode == "window" ? new RaylibBackend() : new HeadlessBackend())
        {
            Presented = engine =>
            {
                // The second: the first menu frame whose scripts have all started.
                if (engine.ActiveScene.name != GameBench.Menu || ++menuFrames != 2) return;
                Console.Out.WriteLine(Signal);
                Console.Out.Flush();
                engine.RequestQuit();
            },
        };
        return GameRunner.Run(["--prefs", prefs, "--frames", 100_000.ToString(CultureInfo.InvariantCulture)], game, Console.Out, TextWriter.Null);
    }
}
