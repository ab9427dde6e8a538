using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Bench;

/// <summary>The bare frame loop: 200 scripted objects, each turning every frame and running a routine.</summary>
public static class FrameBench
{
    public static string Run()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, LogOutput = null }, new HeadlessBackend());
        engine.Catalog.Register("Bench", ctx => TestScene.Build(ctx, 200));
        engine.Catalog.BuildList.Add("Bench");
        engine.Start();
        return Measure.Frames("frame", 1000, engine.Step, warmup: 500);
    }
}
