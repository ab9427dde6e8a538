using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Tests.Level;

/// <summary>
/// A headless engine with the game's real scenes and a folder of level files written by the
/// test. Level files are small JSON texts; the build list puts them at indices 1, 2, ...
/// </summary>
public sealed class LevelHost : IDisposable
{
    public const int Fps = 60;

    readonly string? _dir;
    public Engine Engine { get; }

    /// <summary>The folder the test's level files were written to (null for the shipped levels).</summary>
    public string? LevelsDirectory => _dir;

    /// <summary>Level files by name, in build order; an entry with a null text is listed but has no file.</summary>
    public LevelHost(params (string Name, string? Json)[] levels)
    {
        _dir = Path.Combine(Path.GetTempPath(), "velmora-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        foreach (var (name, json) in levels)
            if (json is not null) File.WriteAllText(Path.Combine(_dir, name + ".json"), json);
        File.WriteAllText(Path.Combine(_dir, "build.json"), "[" + string.Join(", ", levels.Select(l => $"\"{l.Name}\"")) + "]");
        Engine = new Engine(new EngineOptions { Fps = Fps, Seed = 1, LogOutput = null, LevelsDirectory = _dir }, new HeadlessBackend(), Trace.InMemory());
        GameScenes.Register(Engine);
    }

    LevelHost()
    {
        Engine = new Engine(new EngineOptions { Fps = Fps, Seed = 1, LogOutput = null }, new HeadlessBackend(), Trace.InMemory());
        GameScenes.Register(Engine);
    }

    /// <summary>The levels shipped with the game.</summary>
    public static LevelHost Shipped() => new();

    /// <summary>The usual test level: one target, ten arrows in the file.</summary>
    public static LevelHost OneLevel(string json = """{ "ThisMaxArrow": 10, "ThisMaxTargets": 1 }""") => new(("T1", json));

    public LevelHost Start(string scene = "T1")
    {
        Engine.Start(scene);
        Engine.RunFrames(1);
        return this;
    }

    public void Frames(int n) => Engine.RunFrames(n);
    public void Seconds(double s) => Engine.RunSeconds(s);

    public FPSPlayer Player => FPSPlayer.FromMainCamera();
    public BowWeapon Bow => Player.bowWeapon!;
    public string Scene => Engine.ActiveScene.name;

    public static GameObject Obj(string nameOrPath)
        => Engine.Current.AllObjects().FirstOrDefault(o => o.name == nameOrPath || o.transform.Path == nameOrPath || o.transform.Path.EndsWith("/" + nameOrPath, StringComparison.Ordinal))
           ?? throw new InvalidOperationException($"No object '{nameOrPath}'.");

    public static bool Shows(string name) => Obj(name).activeInHierarchy;

    /// <summary>Clicks a control as a scenario script does (nothing happens when it is hidden or disabled).</summary>
    public static bool Click(string path) => UIQuery.Click(path);

    public IReadOnlyList<System.Text.Json.JsonElement> Events(string evt) => Engine.Events(evt);

    public IEnumerable<string> PrefWrites(string key) => Engine.PrefWrites(key);

    public IEnumerable<string> Sounds(string sourcePath) => Engine.Sounds(sourcePath);

    /// <summary>Runs frames until the condition holds; returns the frames it took.</summary>
    public int RunUntil(Func<bool> condition, int max = 20 * Fps) => Engine.FramesUntil(condition, max);

    public void Dispose()
    {
        Engine.Dispose();
        if (_dir is null) return;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
