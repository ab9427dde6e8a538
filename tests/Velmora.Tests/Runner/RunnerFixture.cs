/*
 * Gives a test a small game with one scene and a scratch folder to run it in. The constructor only
 * describes the game; Run starts it through the real command-line entry point and returns the exit
 * code, with output gathered in Out and Err. Trace and DumpJson then read back the files that the
 * test told the run to write.
 */
using System.Text.Json;
using Velmora.Platform;

namespace Velmora.Tests.Runner;

/// <summary>Runs the game runner in-process on a scene of the test's own, in a scratch folder.</summary>
internal sealed class RunnerFixture : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("velmora-runner-").FullName;
    public StringWriter Out { get; } = new();
    public StringWriter Err { get; } = new();
    public GameDefinition Game { get; }

    public RunnerFixture(string scene, Action<SceneBuildContext> build, params Type[] scriptTypes)
    {
        // Setup is a callback: the scene is registered and put in the build list when the runner
        // calls it, not here.
        Game = new GameDefinition("velmora")
        {
            Version = "1.2.3",
            Setup = (engine, _) =>
            {
                engine.Catalog.Register(scene, build);
                engine.Catalog.BuildList.Add(scene);
            },
            ScriptTypes = () => scriptTypes,
        };
    }

    public string PathOf(string name) => Path.Combine(Dir, name);

    public string Write(string name, string text)
    {
        File.WriteAllText(PathOf(name), text);
        return PathOf(name);
    }

    /// <summary>Runs the game; the store is the fixture's own unless the test names one.</summary>
    public int Run(params string[] args) =>
        GameRunner.Run(args.Contains("--prefs") ? args : [.. args, "--prefs", PathOf("prefs.db")], Game, Out, Err);

    /// <summary>
    /// The trace holds one JSON object per line, so each line is parsed by itself, in file order.
    /// </summary>
    public List<JsonElement> Trace(string name = "t.jsonl") =>
        File.ReadAllLines(PathOf(name)).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    public static List<JsonElement> Events(IEnumerable<JsonElement> trace, string evt) =>
        trace.Where(e => e.GetProperty("event").GetString() == evt).ToList();

    public JsonElement DumpJson(string name = "d.json") => JsonDocument.Parse(File.ReadAllText(PathOf(name))).RootElement.Clone();

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail a test that has passed.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
