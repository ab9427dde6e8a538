/*
 * Checks the order of events between starting the engine and running its first frame. Small
 * behaviours act or take notes in Awake or Start, and the tests read the notes before and after a
 * frame. One test goes through the whole runner to see the preference store opened, and the last
 * uses a backend that records when it is started and when it is asked for its size.
 */
using Velmora.Platform;

namespace Velmora.Tests.Runner;

/// <summary>What a start does before the first frame: the hand-over of a start-up scene, and the store opened aside.</summary>
public class StartOrderTests
{
    sealed class HandOver : Behaviour
    {
        protected override void Awake() => SceneManager.LoadScene("Menu");
    }

    sealed class StartFrame : Behaviour
    {
        /// <summary>
        /// The value -1 means that Start has not run.
        /// </summary>
        public int Frame = -1;
        protected override void Start() => Frame = Time.frameCount;
    }

    [Fact]
    public void A_first_scene_that_hands_over_in_its_Awake_is_replaced_before_the_first_frame()
    {
        using var host = new TestHost()
            .Scene("Boot", ctx => ctx.Create("Boot").AddComponent<HandOver>())
            .Scene("Menu", ctx => ctx.Create("Menu").AddComponent<StartFrame>())
            .Start("Boot");
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("Boot"));
        var menu = GameObject.Find("Menu")!.GetComponent<StartFrame>()!;
        // The menu is built and active, but its Start waits for the first frame.
        Assert.Equal(-1, menu.Frame);
        host.Frames(1);
        // The first frame already runs the menu's scripts.
        Assert.Equal(1, menu.Frame);
        // Both scenes are traced, although the first was gone before a frame ran.
        Assert.Equal(["Boot", "Menu"], host.Events("scene").Select(e => e.GetProperty("name").GetString()));
    }

    sealed class GoesFullScreen : Behaviour
    {
        protected override void Awake() => Screen.fullScreen = true;
    }

    [Fact]
    public void What_the_first_scenes_Awake_asks_of_the_screen_holds_once_the_engine_has_started()
    {
        using var host = new TestHost()
            .Scene("Boot", ctx => ctx.Create("Boot").AddComponent<GoesFullScreen>())
            .Start("Boot");
        // Reading after a full frame catches a value that was set in Awake and put back later in
        // the start.
        host.Frames(1);
        Assert.True(Screen.fullScreen, "the headless backend's second start put the screen back to the options' windowed one");
    }

    sealed class ReadsPrefs : Behaviour
    {
        /// <summary>
        /// Static, because the runner creates and ends the engine itself and the test has no way to
        /// reach the component afterwards.
        /// </summary>
        public static int Seen;
        protected override void Awake() => Seen = PlayerPrefs.GetInt("Kept", -1);
    }

    [Fact]
    public void The_store_opened_aside_is_open_for_the_first_scene_and_its_warnings_reach_the_log()
    {
        using var run = new RunnerFixture("S", ctx => ctx.Create("R").AddComponent<ReadsPrefs>());
        // The store is closed before the run, so the value is read back from the file and not from
        // an open store.
        using (var store = PreferenceStore.Open(run.PathOf("prefs.db"))) store.SetInt("Kept", 7);
        // Clears what an earlier run may have left, so the 7 below can only come from this one.
        ReadsPrefs.Seen = 0;
        Assert.Equal(0, run.Run("--headless", "--frames", "1"));
        Assert.Equal(7, ReadsPrefs.Seen);

        // A damaged store is set aside on the worker; its warning is written by the engine's thread.
        File.WriteAllText(run.PathOf("prefs.db"), "not a store at all, but long enough to be read as one's header");
        Assert.Equal(0, run.Run("--headless", "--frames", "1", "--trace", run.PathOf("t.jsonl")));
        // The value -1 is GetInt's fallback: the scene found a working store without the key, and
        // the exit code stayed 0.
        Assert.Equal(-1, ReadsPrefs.Seen);
        Assert.Contains("moved it to", run.Err.ToString());
        // The warning must appear in the trace as well as on the error output.
        Assert.Contains(run.Trace(), e => e.ToString().Contains("moved it to"));
    }

    /// <summary>A backend whose window opens ahead (or not): it notes when it is started and when a scene first asks it for the display.</summary>
    sealed class OpeningBackend(bool ahead) : WindowLikeBackend
    {
        public List<string> Seen { get; } = new();
        public override string Name => "opening";
        public override bool OpenAhead(Engine engine) => ahead;
        public override void Start(Engine engine) { Seen.Add("start"); base.Start(engine); }
        /// <summary>
        /// Each read is noted, so the exact comparison below also limits how often the size is
        /// asked for.
        /// </summary>
        public override int NativeWidth { get { Seen.Add("asked"); return base.NativeWidth; } }
    }

    sealed class AsksDisplay : Behaviour
    {
        protected override void Awake() => _ = Display.renderingWidth;
    }

    /// <summary>
    /// With a window opening ahead, the scenes' Awake runs first and asks for the display before
    /// the backend is started. Without it the backend is started first.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "asked", "start" })]
    [InlineData(false, new[] { "start", "asked" })]
    public void A_window_opening_ahead_is_started_after_the_first_scenes_are_built_and_the_hand_over_is_done(bool ahead, string[] order)
    {
        var backend = new OpeningBackend(ahead);
        using var engine = new Engine(new EngineOptions { LogOutput = null }, backend);
        engine.Catalog.Register("Boot", ctx => ctx.Create("Boot").AddComponent<HandOver>());
        engine.Catalog.Register("Menu", ctx => ctx.Create("Menu").AddComponent<AsksDisplay>());
        engine.Start("Boot");
        Assert.Equal(order, backend.Seen);
        // Boot loads Menu from its Awake, so the hand-over belongs to the start in both cases.
        Assert.True(engine.HandedOverAtStart);
        engine.RunFrames(1);
        // Running a frame must not start the backend a second time.
        Assert.Equal(order, backend.Seen);
    }
}
