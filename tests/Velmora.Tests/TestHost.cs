using Velmora.Platform;

namespace Velmora.Tests;

/// <summary>A headless engine for a test: register scenes, start, step frames, read the trace.</summary>
public sealed class TestHost : IDisposable
{
    public Engine Engine { get; }
    public HeadlessBackend Backend { get; } = new();

    public TestHost(int fps = 60, bool trace = true, int seed = 1)
    {
        Engine = new Engine(new EngineOptions { Fps = fps, Seed = seed, LogOutput = null }, Backend, trace ? Trace.InMemory() : null);
    }

    /// <summary>A host around an engine the test made with options of its own.</summary>
    public TestHost(Engine engine)
    {
        Engine = engine;
        Backend = (HeadlessBackend)engine.Backend;
    }

    /// <summary>Registers a scene and puts it on the build list.</summary>
    public TestHost Scene(string name, Action<SceneBuildContext> build)
    {
        Engine.Catalog.Register(name, build);
        Engine.Catalog.BuildList.Add(name);
        return this;
    }

    public TestHost Start(string? scene = null)
    {
        Engine.Start(scene);
        return this;
    }

    public void Frames(int n) => Engine.RunFrames(n);
    public void Seconds(double s) => Engine.RunSeconds(s);

    public IReadOnlyList<System.Text.Json.JsonElement> Events(string evt) => Engine.Events(evt);

    public void Dispose() => Engine.Dispose();
}
