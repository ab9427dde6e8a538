using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Bench;

/// <summary>
/// The first shipped level built by the real level builder and left running with no input: the
/// player standing, the props and movers doing what they do on their own, the HUD up.
/// </summary>
public static class LevelIdleBench
{
    public static string Run()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, LogOutput = null }, new HeadlessBackend());
        GameScenes.Register(engine);
        engine.Start("L1");
        engine.RunFrames(3 * 60); // past the fade-in
        return Measure.Frames("level-idle", 1000, engine.Step, warmup: 500, extra: w =>
        {
            w.WriteString("scene", engine.ActiveScene.name);
            w.WriteNumber("routines", engine.RoutineCount);
        });
    }
}
