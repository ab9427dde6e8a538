using System.Numerics;
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Bench;

/// <summary>The UI gallery headless (layout, hit testing, tweens, label relayout), with the mouse sweeping over it.</summary>
public static class UIBench
{
    public static string Run()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, LogOutput = null }, new HeadlessBackend());
        engine.Catalog.Register(UIGalleryScene.Name, UIGalleryScene.Build);
        engine.Catalog.BuildList.Add(UIGalleryScene.Name);
        engine.Start();
        int frame = 0;
        void Step()
        {
            // Sweep the pointer across the screen so hover and hit tests do real work each frame.
            frame++;
            engine.Input.State.MousePosition = new Vector2(frame * 7 % 1280, frame * 3 % 720);
            engine.Step();
        }
        return Measure.Frames("ui", 1000, Step, warmup: 300, extra: w => w.WriteNumber("widgets", UISystem.For(engine).DrawListCount));
    }
}
