using Velmora.Platform;

namespace Velmora.Tests.Core;

/// <summary>
/// An asynchronous load of a scene built in slices: built over frames while the old scene runs on,
/// invisible until it is whole, and then woken exactly as a scene built in one piece (at the start
/// of a frame, so that its Starts have run when it is first drawn).
/// </summary>
public class StagedLoadTests
{
    sealed class Recorder : Behaviour
    {
        public List<string>? Log;
        public string Id = "";
        protected override void Awake() => Log!.Add("awake " + Id);
        protected override void OnEnable() => Log!.Add("enable " + Id);
        protected override void Start() => Log!.Add("start " + Id);
        protected override void OnDestroy() => Log!.Add("destroy " + Id);
    }

    sealed class Ticker : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    const int Objects = 40;

    // "Level" is built one object a slice; "Broken" fails half-way.
    static TestHost Host(List<string> log, int failAt = -1)
    {
        IEnumerable<object?> Steps(SceneBuildContext ctx)
        {
            RenderSettings.fogDensity = 0.5f;
            for (int i = 0; i < Objects; i++)
            {
                if (i == failAt) throw new InvalidOperationException("the file ends here");
                var r = ctx.Create($"Staged {i}").AddComponent<Recorder>();
                r.Log = log;
                r.Id = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                yield return null;
            }
        }
        var host = new TestHost()
            .Scene("Menu", ctx => ctx.Create("Ticker").AddComponent<Ticker>());
        host.Engine.Catalog.Resolver = name => name == "Level" ? ctx => SceneBuildContext.RunSteps(Steps(ctx)) : null;
        host.Engine.Catalog.StepResolver = name => name == "Level" ? Steps : null;
        host.Engine.Catalog.BuildList.Add("Level");
        host.Engine.SceneLoadFailed = (name, _) => name == "Menu" ? null : "Menu";
        return host.Start("Menu");
    }

    static int LoadAsync(TestHost host, List<string> log, out AsyncOperation op)
    {
        var ticker = GameObject.FindObjectOfType<Ticker>()!;
        float fog = RenderSettings.fogDensity;
        op = SceneManager.LoadSceneAsync(1);
        int frames = 0;
        while (!op.isDone)
        {
            int updates = ticker.Updates;
            host.Frames(1);
            frames++;
            if (op.isDone) break;
            // The old scene runs on and nothing of the new one can be seen or has woken.
            Assert.Equal(updates + 1, ticker.Updates);
            Assert.Equal("Menu", SceneManager.GetActiveScene().name);
            Assert.Null(GameObject.Find("Staged 0"));
            Assert.Empty(log);
            Assert.Equal(fog, RenderSettings.fogDensity);
            Assert.True(frames < 100, "the load never ended");
        }
        return frames;
    }

    [Fact]
    public void A_scene_built_over_frames_wakes_whole_in_the_frame_it_becomes_active()
    {
        var log = new List<string>();
        using var host = Host(log);
        int frames = LoadAsync(host, log, out _);

        Assert.True(frames > 1, "the build was not spread over frames");
        Assert.Equal("Level", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("Ticker"));
        Assert.Equal(Objects, host.Engine.RootObjects.Count);
        Assert.Equal(0.5f, RenderSettings.fogDensity);
        // Every Awake and OnEnable, in creation order, then every Start, in the frame it became active (before it is drawn).
        var woken = Enumerable.Range(0, Objects).SelectMany(i => new[] { $"awake {i}", $"enable {i}" });
        Assert.Equal(woken.Concat(Enumerable.Range(0, Objects).Select(i => $"start {i}")), log);
        Assert.Equal(["Menu", "Level"], host.Events("scene").Select(e => e.GetProperty("name").GetString()));

        // Headless, the frames a load takes repeat run after run.
        var again = new List<string>();
        using var second = Host(again);
        Assert.Equal(frames, LoadAsync(second, again, out _));
    }

    sealed class Window : Velmora.Tests.Runner.WindowLikeBackend { }

    [Fact]
    public void In_a_window_a_slice_asking_for_a_frame_of_its_own_starts_one()
    {
        // Which slices share a frame goes by the clock: a minute a frame, which no stall of this
        // machine uses up, leaves only the marker to end one.
        using var engine = new Engine(new EngineOptions { Seed = 1, LogOutput = null, StagedSliceMs = 60_000 }, new Window());
        var frames = new List<(string Step, int Frame)>();
        IEnumerable<object?> Steps(SceneBuildContext ctx)
        {
            // Quick slices that share a frame, then a long one that must not end that frame.
            frames.Add(("first", Time.frameCount));
            yield return null;
            frames.Add(("second", Time.frameCount));
            yield return Engine.StagedFrameOfItsOwn;
            frames.Add(("long", Time.frameCount));
            yield return null;
            frames.Add(("after", Time.frameCount));
        }
        engine.Catalog.Register("Menu", ctx => ctx.Create("Menu thing"));
        engine.Catalog.BuildList.Add("Menu");
        engine.Catalog.Resolver = name => name == "Level" ? ctx => SceneBuildContext.RunSteps(Steps(ctx)) : null;
        engine.Catalog.StepResolver = name => name == "Level" ? Steps : null;
        engine.Catalog.BuildList.Add("Level");
        engine.Start("Menu");
        var op = SceneManager.LoadSceneAsync(1);
        Assert.True(engine.RunUntil(() => op.isDone, 100), "the load never ended");

        int first = frames[0].Frame;
        Assert.Equal([("first", first), ("second", first), ("long", first + 1), ("after", first + 1)], frames);
    }

    [Fact]
    public void A_load_asked_for_at_once_drops_the_half_built_scene_without_a_callback()
    {
        var log = new List<string>();
        using var host = Host(log);
        float fog = RenderSettings.fogDensity;
        var op = SceneManager.LoadSceneAsync(1);
        host.Frames(1);
        Assert.False(op.isDone);
        Assert.True(host.Engine.IsStaging);
        SceneManager.LoadScene("Menu");
        host.Frames(3);
        Assert.False(host.Engine.IsStaging);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.Empty(log);
        Assert.Equal(fog, RenderSettings.fogDensity);
        Assert.DoesNotContain(host.Engine.AllObjects(), o => o.name.StartsWith("Staged", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_that_fails_half_way_through_its_slices_is_reported_and_the_fallback_loads()
    {
        var log = new List<string>();
        using var host = Host(log, failAt: 20);
        ExpectedErrors.Expect("Scene 'Level' failed to build: the file ends here");
        LoadAsync(host, log, out var op);
        Assert.True(op.isDone);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("Ticker"));
        Assert.Empty(log);
        Assert.Contains(host.Engine.Log.Recent, l => l.Text.Contains("Scene 'Level' failed to build: the file ends here", StringComparison.Ordinal));
    }
}
