using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// <c>velmora thumbnails DIR [NAME...]</c>: opens a window and saves a PNG of every level (or the
/// named ones) as the player first sees it, for reviewing the set at a glance. The fade-in and
/// the screens are left out: the picture is the scene itself.
/// </summary>
public static class LevelThumbnails
{
    public static int Command(SubcommandContext ctx, Func<RunnerOptions, IBackend> window)
    {
        if (ctx.Arguments.Count < 1) throw new UsageException("thumbnails needs a folder for the pictures: thumbnails DIR [NAME...]");
        string outDir = ctx.Arguments[0];
        string levels = LevelTools.Directory(ctx.Options);
        List<string> names;
        try { names = LevelTools.Names(levels, [.. ctx.Arguments.Skip(1)], LevelTools.BuildListName(ctx.Options)); }
        catch (LevelFileException e)
        {
            ctx.Error.WriteLine(e.Message);
            return 1;
        }
        Directory.CreateDirectory(outDir);

        IBackend backend;
        try { backend = window(ctx.Options); }
        catch (BackendUnavailableException e)
        {
            ctx.Error.WriteLine(e.Message);
            return 1;
        }
        int failed = 0;
        using var engine = new Engine(new EngineOptions { Fps = 60, Seed = 1, LogOutput = null, LevelsDirectory = levels }, backend, Trace.Off());
        GameScenes.Register(engine);
        engine.Start(names[0]);
        foreach (var name in names)
        {
            if (engine.ActiveScene.name != name)
            {
                SceneManager.LoadScene(name);
                engine.RunFrames(1);
            }
            if (engine.ActiveScene.name != name)
            {
                ctx.Error.WriteLine($"{name}: did not load ({LevelScene.LastLoadError ?? "no reason given"})");
                LevelScene.LastLoadError = null;
                failed++;
                continue;
            }
            // A few frames for the player's start and the shadows; then no fade and no screens over the view.
            engine.RunFrames(3);
            // Straight down the range, whatever the pointer did to the view in the first frames.
            GameObject.FindObjectOfType<FPSPlayer>()?.mouseLook?.LookAt(0f, 0f);
            foreach (var go in engine.AllObjects().ToList())
                if (go.GetComponent<LevelLoadFade>() is not null || go.GetComponent<UIRoot>() is not null) go.SetActive(false);
            engine.RunFrames(3);
            string path = Path.Combine(outDir, name + ".png");
            if (!engine.Backend.SaveScreenshot(path))
            {
                ctx.Error.WriteLine($"{name}: cannot write {path}");
                failed++;
                continue;
            }
            // The scene's own draws (the screens are off): what a level adds to the frame's budget.
            ctx.Out.WriteLine($"{path} ({RenderSystem.For(engine).DrawCalls} draw calls)");
        }
        return failed == 0 ? 0 : 1;
    }
}
