using System.Diagnostics;
using System.Globalization;
using System.Text;
using Velmora.Content.Props;
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Bench;

/// <summary>
/// The busiest moment a level can have, headless: a wall of breakable props all broken at once (300
/// chunks or more, falling and awake), the hostage collapsing as a ragdoll, and 20 arrows loosed in one
/// frame so they are all in flight together. Figures are over the frames in which most of it is
/// awake, which is what a player's worst second costs.
/// </summary>
public static class StressBench
{
    const string Scene = "StressBench";
    const int Arrows = 20, WantedChunks = 300, MaxFrames = 3000, AwakeFloor = 100;
    static readonly string[] Kinds = ["claypot", "bottle", "jar", "board", "glasspane", "melon"];

    public static string Run()
    {
        var (json, props, chunks) = LevelJson();
        var level = LevelFile.Parse(json, Scene);
        using var engine = GameBench.Headless();
        engine.Catalog.Register(Scene, ctx =>
        {
            LevelScene.Build(ctx, level);
            // Enough arrows for all of them to be out together.
            foreach (var entry in ctx.Engine.RootObjects.SelectMany(r => r.GetComponentsInChildren<ObjectPool>(true)).SelectMany(p => p.entries))
                entry.count = Math.Max(entry.count, Arrows + 4);
        });
        engine.Start(Scene);
        // Warms the JIT over every path, until it has nothing left to recompile.
        bool reload = false;
        Measure.WarmUp(() =>
        {
            if (reload) engine.LoadSceneNow(Scene);
            Scenario(engine, out _, out _, out _, out _);
            reload = true;
        }, 1);
        engine.LoadSceneNow(Scene);
        Scenario(engine, out var frames, out var physics, out long bytes, out int peakAwake);
        var awake = frames.Where(f => f.Awake >= AwakeFloor).ToList();
        var samples = awake.Select(f => f.Ms).ToArray();
        return Measure.Json(w =>
        {
            w.WriteString("case", "stress");
            w.WriteNumber("props", props);
            w.WriteNumber("chunks", chunks);
            w.WriteNumber("arrows", Arrows);
            w.WriteNumber("frames", samples.Length);
            Measure.WriteStats(w, "msPerFrame", samples);
            w.WriteNumber("allocBytesPerFrame", Math.Round(awake.Sum(f => (double)f.Bytes) / Math.Max(1, awake.Count), 3));
            w.WriteNumber("physicsMsPerFrame", Math.Round(awake.Sum(f => f.PhysicsMs) / Math.Max(1, awake.Count), 4));
            w.WriteNumber("bodiesAwake", peakAwake);
            w.WriteNumber("bodiesAwakeMedian", GameBench.Median(awake.Select(f => (double)f.Awake)));
            w.WriteNumber("allFrames", frames.Count);
            w.WriteNumber("allocBytesAllFrames", bytes);
        });
    }

    readonly record struct Frame(double Ms, double PhysicsMs, long Bytes, int Awake);

    static void Scenario(Engine engine, out List<Frame> frames, out double physicsMs, out long bytes, out int peakAwake)
    {
        engine.RunFrames(3 * 60); // past the fade-in
        var player = FPSPlayer.FromMainCamera();
        var bow = player.bowWeapon!;
        var look = player.mouseLook!;
        var props = engine.AllObjects().Select(go => go.GetComponent<BreakableDesctruction>()).OfType<BreakableDesctruction>().ToList();
        var hostage = GameObject.Find("Hostage")!;
        var limbs = hostage.GetComponentsInChildren<Rigidbody>();
        GameBench.Settle();
        GameBench.PhysicsMs(engine);

        frames = new List<Frame>(MaxFrames);
        physicsMs = 0;
        bytes = 0;
        peakAwake = 0;
        for (int i = 0; i < MaxFrames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            if (i == 0)
            {
                foreach (var p in props) p.Crushing();
                // The collapse without the hostage's death rules, which would stop the world for the result screen.
                if (hostage.GetComponent<Animator>() is { } animator) animator.enabled = false;
                foreach (var limb in limbs) limb.isKinematic = false;
            }
            // All loosed before the action camera takes the view over, as only the player's camera can aim.
            if (i == 0)
                for (int a = 0; a < Arrows; a++)
                {
                    look.LookAt(-12f + 24f * a / (Arrows - 1), 8f + a % 3);
                    bow.ammo = 5;
                    bow.drawMultiplier = 1f;
                    bow.Release();
                }
            engine.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            int awake = GameBench.AwakeBodies(engine);
            double phys = GameBench.PhysicsMs(engine);
            frames.Add(new Frame(ms, phys, allocated, awake));
            physicsMs += phys;
            bytes += allocated;
            peakAwake = Math.Max(peakAwake, awake);
            if (i > 60 && awake < AwakeFloor / 4) break;
        }
    }

    /// <summary>A level with a wall of props in front of the player, enough of them for the wanted chunks, and the hostage beside it.</summary>
    static (string Json, int Props, int Chunks) LevelJson()
    {
        var props = new StringBuilder();
        int chunks = 0, n = 0;
        while (chunks < WantedChunks)
        {
            string kind = Kinds[n % Kinds.Length];
            float x = -7f + n % 8 * 2f, y = 1.2f + n / 8 % 3 * 1.1f, z = 12f + n / 24 * 2f;
            if (n > 0) props.Append(",\n");
            props.Append(string.Create(CultureInfo.InvariantCulture, $$"""    { "kind": "{{kind}}", "name": "Target{{n + 1}}", "position": [{{x}}, {{y}}, {{z}}], "scale": 1.3 }"""));
            chunks += PropFactory.Model(kind).Chunks.Count;
            n++;
        }
        string json = string.Create(CultureInfo.InvariantCulture, $$"""
        {
          "ThisMaxArrow": 40, "ThisMaxTargets": {{n + 1}},
          "props": [
        {{props}}
          ],
          "hostage": { "position": [9, 0, 13], "rotation": [0, 180, 0] },
          "scenery": [
            { "shape": "box", "name": "Wall", "position": [0, 3, 30], "scale": [40, 8, 0.5] },
            { "shape": "plane", "name": "Ground", "position": [0, 0, 0], "scale": [200, 1, 200] }
          ]
        }
        """);
        return (json, n, chunks);
    }
}
