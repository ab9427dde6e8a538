using Velmora.Platform;

namespace Velmora.Bench;

/// <summary>
/// A late level (the last chapter's, or the last one the build list has) built by the real level
/// builder and left running with no input: the player standing, the props and movers doing what they
/// do on their own, the hostage posed, the HUD up.
/// </summary>
public static class LevelIdleBench
{
    const int Frames = 5000;

    public static string Run()
    {
        using var engine = GameBench.Headless();
        string level = GameBench.LateLevel(engine);
        engine.Start(level);
        engine.RunFrames(3 * 60); // past the fade-in
        double physicsMs = 0;
        return Measure.Frames("level-idle", Frames, engine.Step, warmup: 500, begin: () => GameBench.PhysicsMs(engine), extra: w =>
        {
            physicsMs = GameBench.PhysicsMs(engine);
            w.WriteString("scene", engine.ActiveScene.name);
            w.WriteNumber("physicsMsPerFrame", Math.Round(physicsMs / Frames, 5));
            w.WriteNumber("bodiesAwake", GameBench.AwakeBodies(engine));
            w.WriteNumber("routines", engine.RoutineCount);
        });
    }
}
