using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Bench;

/// <summary>
/// A player's first minute, in a window, as the game's own runner plays it: start-up, the menu with
/// its music and ambience (and the first level rehearsed behind it), a click on the first level,
/// the shot that wins it, the result screen, the next level and a shot there. The resident memory
/// is watched from outside throughout: its peak (the kernel's), the peak of each part of the path
/// and what the memory was made of near the peak. The child keeps its sounds in a cache folder of
/// its own: the first start fills it, as a player's very first start did; the second start, from
/// the same store and cache, is the one a player sees every day.
/// </summary>
public static class PlayBench
{
    const string Script = """
        wait 5
        click B1
        wait 3
        aim Target1
        draw 1
        wait 9
        click LevelCompletionGUIManager/NextLevelButton
        wait 3
        aim Target1
        draw 1
        wait 5
        quit
        """;

    public static string Run()
    {
        if (RaylibBackend.DisplayProblem() is { } problem)
            return Measure.Json(w => { w.WriteString("case", "play"); w.WriteString("skipped", problem); });
        using var scratch = Child.Scratch();
        File.WriteAllText(scratch.File("play.txt"), Script);
        var environment = new Dictionary<string, string> { ["VELMORA_CACHE_DIR"] = scratch.File("cache") };
        var lines = new List<string>();
        // VELMORA_BENCH_STARTS=later skips the first start when the cache folder is given (VELMORA_BENCH_CACHE).
        var starts = (Environment.GetEnvironmentVariable("VELMORA_BENCH_STARTS") is { Length: > 0 } s ? s : "first,later").Split(',');
        if (Environment.GetEnvironmentVariable("VELMORA_BENCH_CACHE") is { Length: > 0 } cache) environment["VELMORA_CACHE_DIR"] = cache;
        foreach (var start in starts)
            lines.AddRange(Child.RunWatched(["play", start, scratch.File("prefs.db"), scratch.File("play.txt")], environment));
        return string.Join('\n', lines);
    }

    public static string RunChild(string[] args)
    {
        string start = args[0], prefs = args[1], script = args[2];
        var game = Velmora.Program.Definition();
        var phase = "start";
        var scenes = new List<string>();
        game.WindowBackend = _ => new ProbeBackend(new RaylibBackend())
        {
            Presented = engine =>
            {
                string scene = engine.ActiveScene.name;
                if (scenes.Count == 0 || scenes[^1] != scene) scenes.Add(scene);
                phase = LevelRehearsal.Running ? scene + " (rehearsal)" : scene;
            },
        };
        string[] trace = Environment.GetEnvironmentVariable("VELMORA_BENCH_TRACE") is { Length: > 0 } t ? ["--trace", t] : [];
        int code;
        using (MemoryProbe.Report(() => phase))
            code = GameRunner.Run(["--prefs", prefs, "--script", script, .. trace], game, TextWriter.Null, Console.Error);
        if (code != 0) throw new InvalidOperationException($"the play script failed with {code}");
        return Measure.Json(w =>
        {
            w.WriteString("case", "play");
            w.WriteString("start", start);
            w.WriteString("scenes", string.Join(" > ", scenes));
            w.WriteNumber("peakRssMB", GameBench.PeakRssMB());
            w.WriteNumber("rssMBAtEnd", GameBench.RssMB());
        });
    }
}
