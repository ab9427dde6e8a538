using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Bench;

/// <summary>
/// Shot after shot in a level built by the real level builder: release at full draw, the flight in
/// bullet time, the strike, the second until the action camera ends, then the next release.
/// Measured frames cover whole shots, so the figures include the release and strike frames; a
/// second pass splits the allocation into what a shot costs once and what a frame in flight costs.
/// </summary>
public static class ShotBench
{
    const string Level = """
    {
      "ThisMaxArrow": 5, "ThisMaxTargets": 1,
      "scenery": [
        { "shape": "box", "name": "Wall", "position": [0, 2, 14], "scale": [12, 6, 0.5] },
        { "shape": "plane", "name": "Ground", "position": [0, 0, 0], "scale": [200, 1, 200] }
      ]
    }
    """;

    public static string Run()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, LogOutput = null }, new HeadlessBackend());
        engine.Catalog.Register("ShotBench", ctx => LevelScene.Build(ctx, LevelFile.Parse(Level, "ShotBench")));
        engine.Catalog.BuildList.Add("ShotBench");
        engine.Start();
        engine.RunFrames(3 * 60); // past the fade-in

        var player = FPSPlayer.FromMainCamera();
        var bow = player.bowWeapon!;
        var mover = player.GetComponent<CinemaCameraMover>()!;
        bool camSeen = true;
        int shots = 0;

        // Returns true on the frame of a release.
        bool Frame()
        {
            // A shot is over once its action camera has come on and gone off again.
            if (mover.toggleState) camSeen = true;
            bool release = camSeen && !mover.toggleState;
            if (release)
            {
                camSeen = false;
                bow.ammo = 5;
                bow.drawMultiplier = 1f;
                bow.Release();
                shots++;
            }
            engine.Step();
            return release;
        }

        var line = Measure.Frames("shot", 3000, () => Frame(), warmup: 600, extra: w =>
        {
            // Whole shots once more, split into release and strike frames and frames in flight.
            int flightFrames = 0, measuredShots = 0;
            long flightBytes = 0, allBytes = 0;
            while (!Frame()) { }
            for (int frame = 0; measuredShots < 20; frame++)
            {
                bool flying = bow.currentArrow?.GetComponent<ArrowObject>() is { hit: false } && mover.toggleState;
                long before = GC.GetAllocatedBytesForCurrentThread();
                if (Frame()) measuredShots++;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                allBytes += bytes;
                if (flying)
                {
                    flightBytes += bytes;
                    flightFrames++;
                }
            }
            w.WriteNumber("shots", shots);
            w.WriteNumber("allocBytesPerShot", Math.Round((double)allBytes / measuredShots, 1));
            w.WriteNumber("flightFrames", flightFrames);
            w.WriteNumber("allocBytesPerFlightFrame", Math.Round((double)flightBytes / flightFrames, 3));
        });
        return line;
    }
}
