using System.Diagnostics;
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Bench;

/// <summary>
/// One shot after another at a breakable prop, each in a freshly loaded level built by the real
/// level builder: aim, release at full draw, the flight in bullet time, the strike that breaks the
/// prop into its chunks (its burst and sound with it), the arrow sticking in the wall behind, and the
/// action camera's end back to normal time. The loads are not measured; every frame of every shot is,
/// and the strike frame is reported on its own.
/// </summary>
public static class ShotBench
{
    const string Scene = "ShotBench";
    const int WarmupShots = 3, Shots = 12, MaxShotFrames = 2400;

    // Two targets, so breaking one does not win the level and stop time for the result screen.
    const string Level = """
    {
      "ThisMaxArrow": 5, "ThisMaxTargets": 2,
      "props": [
        { "kind": "claypot", "name": "Target1", "position": [0, 1.0, 12], "scale": 1.4 },
        { "kind": "jar", "name": "Target2", "position": [-6, 1.2, 16], "scale": 1.4 }
      ],
      "scenery": [
        { "kind": "stand", "name": "Stand", "position": [0, 0, 12] },
        { "shape": "box", "name": "Wall", "position": [0, 2, 20], "scale": [14, 6, 0.5] },
        { "shape": "plane", "name": "Ground", "position": [0, 0, 0], "scale": [200, 1, 200] }
      ]
    }
    """;

    public static string Run()
    {
        using var engine = GameBench.Headless();
        var level = LevelFile.Parse(Level, Scene);
        engine.Catalog.Register(Scene, ctx => LevelScene.Build(ctx, level));
        engine.Start(Scene);

        var frameMs = new List<double>();
        var strikeMs = new List<double>();
        var strikeBytes = new List<long>();
        long bytes = 0, physicsTicks = 0;
        int framesPerShot = 0;
        bool reload = false;
        Measure.WarmUp(() => { OneShot(engine, reload); reload = true; }, WarmupShots);
        for (int shot = 0; shot < Shots; shot++)
        {
            var result = OneShot(engine, true);
            frameMs.AddRange(result.FrameMs);
            strikeMs.Add(result.StrikeMs);
            strikeBytes.Add(result.StrikeBytes);
            bytes += result.Bytes;
            physicsTicks += result.PhysicsTicks;
            framesPerShot = result.FrameMs.Count;
        }
        var samples = frameMs.ToArray();
        return Measure.Json(w =>
        {
            w.WriteString("case", "shot");
            w.WriteNumber("shots", Shots);
            w.WriteNumber("frames", samples.Length);
            Measure.WriteStats(w, "msPerFrame", samples);
            w.WriteNumber("allocBytesPerFrame", Math.Round((double)bytes / samples.Length, 3));
            w.WriteNumber("physicsMsPerFrame", Math.Round(physicsTicks * 1000.0 / Stopwatch.Frequency / samples.Length, 5));
            w.WriteNumber("framesPerShot", framesPerShot);
            w.WriteStartObject("strike");
            w.WriteNumber("msMedian", Math.Round(GameBench.Median(strikeMs), 4));
            w.WriteNumber("msMax", Math.Round(strikeMs.Max(), 4));
            w.WriteNumber("allocBytesMedian", GameBench.Median(strikeBytes.Select(b => (double)b)));
            w.WriteNumber("allocBytesMax", strikeBytes.Max());
            w.WriteEndObject();
        });
    }

    readonly record struct ShotResult(List<double> FrameMs, double StrikeMs, long StrikeBytes, long Bytes, long PhysicsTicks);

    static ShotResult OneShot(Engine engine, bool reload)
    {
        if (reload) engine.LoadSceneNow(Scene);
        engine.RunFrames(3 * 60); // past the fade-in
        PlayerScriptCommands.Aim("Target1", null);
        engine.Step();
        var player = FPSPlayer.FromMainCamera();
        var bow = player.bowWeapon!;
        var mover = player.GetComponent<CinemaCameraMover>()!;
        var target = GameObject.Find("Target1")!.GetComponent<BreakableDesctruction>()!;
        GameBench.Settle();
        GameBench.PhysicsMs(engine);

        var frames = new List<double>(MaxShotFrames);
        double strikeMs = -1;
        long strikeBytes = 0, total = 0;
        bool camSeen = false;
        bow.drawMultiplier = 1f;
        for (int i = 0; i < MaxShotFrames; i++)
        {
            bool wasBroken = target.broken;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            if (i == 0) bow.Release();
            engine.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            frames.Add(ms);
            total += allocated;
            if (!wasBroken && target.broken) { strikeMs = ms; strikeBytes = allocated; }
            camSeen |= mover.toggleState;
            // Over once the action camera has come and gone and the world runs at its own speed again.
            if (camSeen && !mover.toggleState && Time.timeScale == 1f) break;
        }
        if (strikeMs < 0) throw new InvalidOperationException("the arrow never broke the prop: the shot missed");
        return new ShotResult(frames, strikeMs, strikeBytes, total, (long)(GameBench.PhysicsMs(engine) * Stopwatch.Frequency / 1000.0));
    }
}
