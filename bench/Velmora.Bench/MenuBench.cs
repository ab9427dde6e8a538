using Velmora.Platform;

namespace Velmora.Bench;

/// <summary>
/// The menu as the player first meets it, headless: the start-up scene hands over, the level grid is
/// built from a store with every level unlocked, and once it has settled the pointer sweeps over the
/// grid so hover and hit tests do real work each frame.
/// </summary>
public static class MenuBench
{
    public static string Run()
    {
        using var engine = GameBench.Headless();
        engine.Start();
        if (!GameBench.RunUntilScene(engine, GameBench.Menu)) throw new InvalidOperationException("the menu never came up");
        engine.RunFrames(6 * 60); // past the first start's loading overlay
        int frame = 0;
        void Step()
        {
            frame++;
            engine.Input.State.MousePosition = new Vector2(frame * 7 % 1280, frame * 3 % 720);
            engine.Step();
        }
        int buttons = engine.AllObjects().Count(go => go.GetComponent<UIButton>() is not null);
        return Measure.Frames("menu", 2000, Step, warmup: 300, extra: w =>
        {
            w.WriteString("scene", engine.ActiveScene.name);
            w.WriteNumber("buttons", buttons);
            w.WriteNumber("widgets", UISystem.For(engine).DrawListCount);
        });
    }
}
