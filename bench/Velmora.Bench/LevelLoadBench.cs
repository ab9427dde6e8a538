using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Velmora.Platform;

namespace Velmora.Bench;

/// <summary>
/// From the click on a level's button to the level's first drawn frame, for every level: the first
/// load of a fresh process and later loads of the same level in it. A load counts from the start of
/// the frame in which the menu asks for the level (its own second of waiting behind the overlay is
/// not counted) to the end of the level's first frame with its scripts started, however many frames
/// the level takes to build; the slowest single frame from the click to that end is reported as
/// well, since the loading overlay shows (and must keep moving) throughout, and the slowest of the
/// level's next frames (its fade-in), where a hitch shows just as much.
/// Window and headless; <c>VELMORA_BENCH_LEVELS</c> (build indices, comma separated) picks levels.
/// </summary>
public static class LevelLoadBench
{
    const int Later = 3;
    const int Retries = 2;
    // VELMORA_BENCH_FRAMES=1: every frame's time from the click on, on standard error.
    static readonly bool Frames = Environment.GetEnvironmentVariable("VELMORA_BENCH_FRAMES") == "1";
    // VELMORA_BENCH_SHOTS=DIR (window): the first load's last overlay frame and the level's first two
    // frames as PNGs in DIR, to see that they look right.
    static readonly string? Shots = Environment.GetEnvironmentVariable("VELMORA_BENCH_SHOTS") is { Length: > 0 } d ? d : null;

    public static string Run()
    {
        List<int> indices;
        using (var probe = GameBench.Headless()) indices = Enumerable.Range(1, GameBench.Levels(probe).Count).ToList();
        if (Environment.GetEnvironmentVariable("VELMORA_BENCH_LEVELS") is { Length: > 0 } pick)
            indices = pick.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
        var modes = RaylibBackend.DisplayProblem() is null ? new[] { "window", "headless" } : ["headless"];
        var lines = new List<string>();
        foreach (var mode in modes)
        {
            var results = new List<JsonElement>();
            foreach (int index in indices)
            {
                using var scratch = Child.Scratch();
                results.Add(Child.Run(["level-load", mode, index.ToString(CultureInfo.InvariantCulture), scratch.File("prefs.db")]).Single());
            }
            lines.Add(Summary(mode, results));
        }
        return string.Join('\n', lines);
    }

    static string Summary(string mode, List<JsonElement> results)
    {
        var first = results.Select(r => (Level: r.GetProperty("scene").GetString()!, Ms: r.GetProperty("firstMs").GetDouble())).ToList();
        var later = results.SelectMany(r => r.GetProperty("laterMs").EnumerateArray().Select(e => (Level: r.GetProperty("scene").GetString()!, Ms: e.GetDouble()))).ToList();
        var firstCpu = results.Select(r => r.GetProperty("firstCpuMs").GetDouble());
        var laterCpu = results.SelectMany(r => r.GetProperty("laterCpuMs").EnumerateArray().Select(e => e.GetDouble()));
        var frames = results.Select(r => (Level: r.GetProperty("scene").GetString()!, Ms: r.GetProperty("slowestFrameMs").GetDouble())).ToList();
        var after = results.Select(r => (Level: r.GetProperty("scene").GetString()!, Ms: r.GetProperty("slowestAfterMs").GetDouble())).ToList();
        var retry = results.SelectMany(r => r.GetProperty("retryMs").EnumerateArray().Select(e => (Level: r.GetProperty("scene").GetString()!, Ms: e.GetDouble()))).ToList();
        var retryFrames = results.Select(r => (Level: r.GetProperty("scene").GetString()!, Ms: Math.Max(r.GetProperty("retrySlowestFrameMs").GetDouble(), r.GetProperty("retryAfterMs").GetDouble()))).ToList();
        var slowFirst = first.MaxBy(f => f.Ms);
        var slowLater = later.MaxBy(f => f.Ms);
        var slowFrame = frames.MaxBy(f => f.Ms);
        var slowAfter = after.MaxBy(f => f.Ms);
        return Measure.Json(w =>
        {
            w.WriteString("case", "level-load");
            w.WriteString("mode", mode);
            w.WriteNumber("levels", results.Count);
            w.WriteStartObject("first");
            w.WriteNumber("medianMs", Math.Round(GameBench.Median(first.Select(f => f.Ms)), 1));
            w.WriteNumber("slowestMs", Math.Round(slowFirst.Ms, 1));
            w.WriteString("slowestLevel", slowFirst.Level);
            w.WriteNumber("cpuMedianMs", Math.Round(GameBench.Median(firstCpu), 1));
            w.WriteEndObject();
            w.WriteStartObject("later");
            w.WriteNumber("medianMs", Math.Round(GameBench.Median(later.Select(f => f.Ms)), 1));
            w.WriteNumber("slowestMs", Math.Round(slowLater.Ms, 1));
            w.WriteString("slowestLevel", slowLater.Level);
            w.WriteNumber("cpuMedianMs", Math.Round(GameBench.Median(laterCpu), 1));
            w.WriteEndObject();
            w.WriteNumber("slowestMs", Math.Round(Math.Max(slowFirst.Ms, slowLater.Ms), 1));
            w.WriteNumber("slowestFrameMs", Math.Round(slowFrame.Ms, 1));
            w.WriteString("slowestFrameLevel", slowFrame.Level);
            // The level's ten frames after its first, its fade-in.
            w.WriteNumber("slowestAfterMs", Math.Round(slowAfter.Ms, 1));
            w.WriteString("slowestAfterLevel", slowAfter.Level);
            // Retry from the level (its fade to black not counted), and the slowest frame from the
            // fade's end to ten frames after the level is back.
            var slowRetry = retry.MaxBy(f => f.Ms);
            var slowRetryFrame = retryFrames.MaxBy(f => f.Ms);
            w.WriteStartObject("retry");
            w.WriteNumber("medianMs", Math.Round(GameBench.Median(retry.Select(f => f.Ms)), 1));
            w.WriteNumber("slowestMs", Math.Round(slowRetry.Ms, 1));
            w.WriteString("slowestLevel", slowRetry.Level);
            w.WriteNumber("slowestFrameMs", Math.Round(slowRetryFrame.Ms, 1));
            w.WriteString("slowestFrameLevel", slowRetryFrame.Level);
            w.WriteEndObject();
        });
    }

    public static string RunChild(string[] args)
    {
        string mode = args[0];
        int index = int.Parse(args[1], CultureInfo.InvariantCulture);
        using var store = PreferenceStore.Open(args[2]);
        IBackend backend = mode == "window" ? new RaylibBackend() : new HeadlessBackend();
        using var engine = GameBench.Game(backend, prefs: store, window1280: true);
        string level = engine.Catalog.NameAt(index)!;
        engine.Start();
        GameBench.Uncap();
        var times = new List<double>();
        // Every thread's time over a load, the rasteriser's included: steadier than the wall clock on a busy machine.
        var cpuTimes = new List<double>();
        double slowestFrame = 0, slowestAfter = 0;
        for (int load = 0; load <= Later; load++)
        {
            if (load > 0)
            {
                SceneManager.LoadScene(GameBench.Menu);
            }
            if (!engine.RunUntil(() => { GameBench.Uncap(); return engine.ActiveScene.name == GameBench.Menu; }, 100_000))
                throw new InvalidOperationException("the menu never came up");
            // A player's click comes seconds into the menu, after the first level's rehearsal.
            if (!engine.RunUntil(() => { GameBench.Uncap(); return Velmora.Scenes.LevelRehearsal.Settled; }, 100_000))
                throw new InvalidOperationException("the rehearsal never ended");
            // And after the window has drawn the states a level draws in and compiled the game's code, which it does in its first seconds.
            if (mode == "window" && !engine.RunUntil(() => { GameBench.Uncap(); return Velmora.Platform.Rendering.Gpu.StatesDrawn(Velmora.Platform.Rendering.ScaledFrame.IsScaled(engine.RenderScale)) && CodeWarmUp.Done; }, 100_000))
                throw new InvalidOperationException("the window never drew its states ahead nor compiled its code");
            GameBench.ClickLevel(engine, index, beforeStep: GameBench.Uncap);
            long loadStart = 0;
            TimeSpan loadCpu = default;
            var menu = LevelsManager.instance;
            for (int frame = 0; ; frame++)
            {
                if (frame > 3000) throw new InvalidOperationException($"{level} never loaded after the click");
                GameBench.Uncap();
                bool asked = menu?.async is not null;
                var cpu0 = Environment.CpuUsage.TotalTime;
                var jit0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                long t0 = Stopwatch.GetTimestamp();
                engine.Step();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                slowestFrame = Math.Max(slowestFrame, ms);
                // The level's first frame that ran its scripts' starts (the frame it became active in,
                // when it was built over frames; the next one, when built in one piece) drew it started.
                bool drawn = engine.ActiveScene.name == level && GameObject.FindObjectOfType<Velmora.FPSPlayer>() is { lifeState: LifeState.Started };
                if (Frames) Console.Error.WriteLine($"{level} load {load} frame {frame}: {ms:F1} ms, cpu {(Environment.CpuUsage.TotalTime - cpu0).TotalMilliseconds:F0}, jit {(System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit0).TotalMilliseconds:F1}{(loadStart != 0 ? " loading" : "")}{(drawn ? " level" : "")}");
                if (drawn)
                {
                    times.Add(Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds);
                    cpuTimes.Add((Environment.CpuUsage.TotalTime - loadCpu).TotalMilliseconds);
                    if (Shots is not null && load == 0) Shoot(engine, "level-0");
                    break;
                }
                // The last one written before the level's first frame is the load's last overlay frame.
                if (Shots is not null && load == 0 && loadStart != 0) Shoot(engine, "overlay-last");
                // The frame whose routine asked for the level: the load starts with it.
                if (!asked && menu?.async is not null) (loadStart, loadCpu) = (t0, cpu0);
                if (loadStart == 0 && engine.ActiveScene.name == level) throw new InvalidOperationException("the level came without the menu asking for it");
            }
            slowestAfter = Math.Max(slowestAfter, Settle(engine, $"{level} load {load}", shotAfterFirst: load == 0));
        }
        // Retry, as the level's buttons leave it: a fade to black, then the level again.
        var retryTimes = new List<double>();
        double retrySlowest = 0, retryAfter = 0;
        for (int retry = 0; retry < Retries; retry++)
        {
            var player = GameObject.FindObjectOfType<Velmora.FPSPlayer>()!;
            player.RestartMap(level);
            var fade = engine.AllObjects().Select(go => go.GetComponent<LevelLoadFade>()).First(f => f is { fadeIn: false })!;
            long loadStart = 0;
            for (int frame = 0; ; frame++)
            {
                if (frame > 3000) throw new InvalidOperationException($"{level} never came back after a retry");
                GameBench.Uncap();
                bool asked = fade.loadRequested;
                long t0 = Stopwatch.GetTimestamp();
                engine.Step();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (!asked && fade.loadRequested) loadStart = t0;
                if (loadStart != 0) retrySlowest = Math.Max(retrySlowest, ms);
                bool drawn = GameObject.FindObjectOfType<Velmora.FPSPlayer>() is { lifeState: LifeState.Started } again && again != player;
                if (Frames && loadStart != 0) Console.Error.WriteLine($"{level} retry {retry} frame {frame}: {ms:F1} ms{(drawn ? " level" : "")}");
                if (drawn)
                {
                    retryTimes.Add(Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds);
                    break;
                }
            }
            retryAfter = Math.Max(retryAfter, Settle(engine, $"{level} retry {retry}"));
        }
        return Measure.Json(w =>
        {
            w.WriteString("case", "level-load");
            w.WriteString("mode", mode);
            w.WriteString("scene", level);
            w.WriteNumber("firstMs", Math.Round(times[0], 2));
            w.WriteStartArray("laterMs");
            foreach (var t in times.Skip(1)) w.WriteNumberValue(Math.Round(t, 2));
            w.WriteEndArray();
            w.WriteNumber("firstCpuMs", Math.Round(cpuTimes[0], 1));
            w.WriteStartArray("laterCpuMs");
            foreach (var t in cpuTimes.Skip(1)) w.WriteNumberValue(Math.Round(t, 1));
            w.WriteEndArray();
            w.WriteNumber("slowestFrameMs", Math.Round(slowestFrame, 2));
            w.WriteNumber("slowestAfterMs", Math.Round(slowestAfter, 2));
            w.WriteStartArray("retryMs");
            foreach (var t in retryTimes) w.WriteNumberValue(Math.Round(t, 2));
            w.WriteEndArray();
            w.WriteNumber("retrySlowestFrameMs", Math.Round(retrySlowest, 2));
            w.WriteNumber("retryAfterMs", Math.Round(retryAfter, 2));
        });
    }

    // Drawn again from the frame's state and read back: the frame as it was shown.
    static void Shoot(Engine engine, string name)
    {
        Directory.CreateDirectory(Shots!);
        engine.Backend.SaveScreenshot(Path.Combine(Shots!, name + ".png"));
    }

    // Thirty frames, as a player looks around first; returns the slowest of the first ten.
    static double Settle(Engine engine, string label, bool shotAfterFirst = false)
    {
        double slowest = 0;
        for (int frame = 0; frame < 30; frame++)
        {
            GameBench.Uncap();
            long t0 = Stopwatch.GetTimestamp();
            engine.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (frame == 0 && shotAfterFirst && Shots is not null) Shoot(engine, "level-1");
            if (frame >= 10) continue;
            slowest = Math.Max(slowest, ms);
            if (Frames) Console.Error.WriteLine($"{label} after {frame}: {ms:F1} ms");
        }
        return slowest;
    }
}
