/*
 * Checks that a running level follows its file. Watching writes level W and its build list,
 * installs the watch on a headless engine and runs it for a second; a test then overwrites W.json,
 * runs another second and looks at the scene. A good save must replace the scene's objects and
 * keep the view, while a bad one must leave them alone and put its message in LevelWatcher.error.
 */
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Tests.Level;

/// <summary>The designer's loop: the level reloads when its file is saved, keeps the view, and shows a bad save over the scene.</summary>
public class LevelWatchTests
{
    const string One = """{ "props": [ { "kind": "bottle", "position": [0, 1, 12] } ] }""";
    /// <summary>
    /// Differs from One by a second prop, so whether Target2 exists tells which of the two versions
    /// is loaded.
    /// </summary>
    const string Two = """{ "ThisMaxTargets": 2, "props": [ { "kind": "bottle", "position": [0, 1, 12] }, { "kind": "jar", "position": [2, 1, 14] } ] }""";

    /// <summary>A headless run of "--levels DIR --scene W --watch", a second in.</summary>
    static Engine Watching(string dir, string json)
    {
        File.WriteAllText(Path.Combine(dir, "W.json"), json);
        File.WriteAllText(Path.Combine(dir, "build.json"), """["W"]""");
        var engine = new Engine(new EngineOptions { Fps = 60, Seed = 1, LogOutput = null, LevelsDirectory = dir }, new HeadlessBackend(), Trace.InMemory());
        GameScenes.Register(engine);
        var options = new RunnerOptions { LevelsDir = dir, SceneName = "W", Watch = true };
        // The watch goes in before Start, so it already covers the first load; a level that fails
        // there ends in the holding scene.
        LevelWatch.Install(engine, options);
        engine.Start(options.SceneName);
        engine.RunSeconds(1);
        return engine;
    }

    [Fact]
    public void Saving_reloads_the_level_keeping_the_view_and_a_bad_save_is_shown_over_the_scene()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-watch-").FullName;
        try
        {
            string file = Path.Combine(dir, "W.json");
            using var engine = Watching(dir, One);
            Assert.Equal("W", engine.ActiveScene.name);
            var first = GameObject.FindObjectOfType<FPSPlayer>()!;
            // Turns the view away from where a fresh level would start, so the same angles on the
            // new player can only have been carried over.
            first.mouseLook!.LookAt(12f, 5f);

            File.WriteAllText(file, Two);
            engine.RunSeconds(1);
            var second = GameObject.FindObjectOfType<FPSPlayer>()!;
            // A different player object shows that the scene was rebuilt and not merely patched.
            Assert.NotSame(first, second);
            Assert.NotNull(GameObject.Find("Target2"));
            Assert.Equal((12f, 5f), (second.mouseLook!.rotationX, second.mouseLook.rotationY));

            // A broken save leaves the level running and says why.
            File.WriteAllText(file, """{ "props": [ { "kind": "bottle" } ] }""");
            engine.RunSeconds(1);
            var watcher = GameObject.FindObjectOfType<LevelWatcher>()!;
            // The same player object as before the save proves that the bad file did not cause a
            // reload.
            Assert.Same(second, GameObject.FindObjectOfType<FPSPlayer>());
            Assert.StartsWith("levels/W.json: props[0].position: missing", watcher.error);

            File.WriteAllText(file, One);
            engine.RunSeconds(1);
            // A good save has to clear the old message as well as load the level.
            Assert.Null(watcher.error);
            Assert.Null(GameObject.Find("Target2"));
            Assert.Equal("W", engine.ActiveScene.name);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_level_that_fails_at_the_start_waits_in_the_holding_scene_with_its_error()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-watch-").FullName;
        try
        {
            using var engine = Watching(dir, """{ "ThisMaxArrow": "x" }""");
            Assert.Equal(LevelWatch.HoldingScene, engine.ActiveScene.name);
            Assert.Contains("ThisMaxArrow", GameObject.FindObjectOfType<LevelWatcher>()!.error);
            // These options ask for a watch without naming a levels directory, which Install
            // refuses with a UsageException.
            Assert.Throws<UsageException>(() => LevelWatch.Install(engine, new RunnerOptions { SceneName = "W", Watch = true }));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
