/*
 * Pins down when the engine calls a Behaviour's callbacks, and in which order. Small scripts write
 * each call to a static list or count it; a test builds a scene, starts the host, steps whole
 * frames and compares the list. Awake and OnEnable come with the scene's start or with activation,
 * Start and the updates need a frame, and destruction waits for the end of one. The later tests
 * also follow lifeState, and force moves the state machine forbids on a strict and on a lenient
 * engine.
 */
using Velmora.Platform;

namespace Velmora.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Id is set only after AddComponent returns, yet "A.Awake" carries it, because a scene's
    /// creation callbacks wait until the scene is built.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so that the scripts of a scene share one list. A test must assign it before the
        /// scene starts; xUnit runs the tests of one class in turn, so they do not mix.
        /// </summary>
        public static List<string> Calls = null!;
        public string Id = "";
        void Add(string what) => Calls.Add($"{Id}.{what}");
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void FixedUpdate() => Add("FixedUpdate");
        protected override void Update() => Add("Update");
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    /// <summary>
    /// Adds instead of assigning, so the result shows the order: 10 set before Awake gives 15,
    /// while Awake first would give 5, then overwritten with 10.
    /// </summary>
    sealed class AddsFive : Behaviour
    {
        public int Value;
        protected override void Awake() => Value += 5;
    }

    [ExecutionOrder(-10)]
    sealed class Early : Behaviour
    {
        public static List<string> Calls = null!;
        protected override void Awake() => Calls.Add("Early.Awake");
        protected override void Start() => Calls.Add("Early.Start");
        protected override void Update() => Calls.Add("Early.Update");
    }

    [ExecutionOrder(10)]
    sealed class Late : Behaviour
    {
        public static List<string> Calls = null!;
        protected override void Awake() => Calls.Add("Late.Awake");
        protected override void Start() => Calls.Add("Late.Start");
        protected override void Update() => Calls.Add("Late.Update");
    }

    sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Counted before the throw, so the number shows whether the engine keeps calling a script
        /// that failed.
        /// </summary>
        public int Updates;
        protected override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    sealed class Counter : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void Callbacks_run_in_lifecycle_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        Recorder.Calls = new();
        GameObject? obj = null;
        using var host = new TestHost().Scene("S", ctx =>
        {
            obj = ctx.Create("A");
            obj.AddComponent<Recorder>().Id = "A";
        }).Start();
        Assert.Equal(["A.Awake", "A.OnEnable"], Recorder.Calls);

        Recorder.Calls.Clear();
        host.Frames(1);
        // 1/60 s of game time holds no 0.02 s fixed step yet; Start comes before the first update.
        Assert.Equal(["A.Start", "A.Update", "A.LateUpdate"], Recorder.Calls);

        Recorder.Calls.Clear();
        host.Frames(1);
        // Two frames make 0.033 s, which holds the first 0.02 s step.
        Assert.Equal(["A.FixedUpdate", "A.Update", "A.LateUpdate"], Recorder.Calls);

        Recorder.Calls.Clear();
        // No frame is run here: switching calls back at once. Awake and Start do not come a second
        // time.
        obj!.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(["A.OnDisable", "A.OnEnable"], Recorder.Calls);

        Recorder.Calls.Clear();
        GameObject.Destroy(obj);
        // Destroy only marks the object. It still gets its whole next frame, and OnDisable and
        // OnDestroy close that frame.
        Assert.False(obj.IsDestroyed);
        host.Frames(1);
        Assert.True(obj.IsDestroyed);
        // Three frames make 0.05 s, so the second fixed step falls into this one.
        Assert.Equal(["A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy"], Recorder.Calls);
    }

    [Fact]
    public void Creation_callbacks_see_the_fields_the_scene_set()
    {
        AddsFive? c = null;
        using var host = new TestHost().Scene("S", ctx =>
        {
            c = ctx.Create("Holder").AddComponent<AddsFive>();
            c.Value = 10;
        }).Start();
        Assert.Equal(15, c!.Value);

        // The same two phases for a prefab instantiated at run time.
        var prefab = new Prefab("P", root => root.AddComponent<AddsFive>().Value = 10);
        // No frame is needed: the prefab's builder sets the value and Awake has run by the time
        // Instantiate returns.
        var made = GameObject.Instantiate(prefab);
        Assert.Equal(15, made.GetComponent<AddsFive>()!.Value);
    }

    [Fact]
    public void Execution_order_attribute_orders_every_callback_across_classes()
    {
        // One list for both classes, so their calls land in a single sequence.
        Early.Calls = Late.Calls = new();
        using var host = new TestHost().Scene("S", ctx =>
        {
            // Late is created first, so creation order alone would give the opposite result. The
            // lower number runs first.
            ctx.Create("L").AddComponent<Late>();
            ctx.Create("E").AddComponent<Early>();
        }).Start();
        host.Frames(1);
        Assert.Equal(["Early.Awake", "Late.Awake", "Early.Start", "Late.Start", "Early.Update", "Late.Update"], Early.Calls);
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_inactive_children_stay_asleep()
    {
        Recorder.Calls = new();
        GameObject? parent = null, child = null;
        using var host = new TestHost().Scene("S", ctx =>
        {
            parent = ctx.Create("P");
            // Switched off before the child exists, so the child is never active in the hierarchy
            // while the scene is built, although its own switch stays on.
            parent.SetActive(false);
            child = ctx.Create("C", parent.transform);
            child.AddComponent<Recorder>().Id = "C";
        }).Start();
        Assert.Empty(Recorder.Calls);
        Assert.False(child!.activeInHierarchy);
        Assert.True(child.activeSelf);

        // Activating the parent wakes the child within the call, with no frame in between.
        parent!.SetActive(true);
        Assert.Equal(["C.Awake", "C.OnEnable"], Recorder.Calls);
        Assert.NotNull(GameObject.Find("P/C"));
    }

    [Fact]
    [ExpectsError("InvalidOperationException in Thrower.Update")]
    public void A_throwing_script_is_logged_and_traced_and_does_not_stop_others()
    {
        Thrower? t = null;
        Counter? c = null;
        using var host = new TestHost().Scene("S", ctx =>
        {
            t = ctx.Create("T").AddComponent<Thrower>();
            c = ctx.Create("C").AddComponent<Counter>();
        }).Start();
        host.Frames(3);
        // An exception does not switch the script off: it is called, and throws, in all three
        // frames.
        Assert.Equal(3, t!.Updates);
        Assert.Equal(3, c!.Updates);
        var error = host.Events("error")[0];
        Assert.Contains("InvalidOperationException", error.GetProperty("text").GetString());
        Assert.Contains("Thrower", error.GetProperty("text").GetString());
        Assert.Equal("Thrower.Update", error.GetProperty("where").GetString());
    }

    [Fact]
    public void Disabled_behaviour_skips_updates_and_starts_when_first_enabled()
    {
        Recorder.Calls = new();
        Recorder? r = null;
        using var host = new TestHost().Scene("S", ctx =>
        {
            r = ctx.Create("A").AddComponent<Recorder>();
            r.Id = "A";
            // Set while the scene is being built, so Awake still runs but OnEnable and Start do
            // not.
            r.enabled = false;
        }).Start();
        host.Frames(2);
        Assert.Equal(["A.Awake"], Recorder.Calls);
        Recorder.Calls.Clear();
        r!.enabled = true;
        host.Frames(1);
        // This third frame holds a fixed step too, but the list has no FixedUpdate: the behaviour
        // has not started yet when that step runs.
        Assert.Equal(["A.OnEnable", "A.Start", "A.Update", "A.LateUpdate"], Recorder.Calls);
    }

    /// <summary>A recorder whose callbacks can also act on it, to switch itself off or on, or destroy itself.</summary>
    sealed class SelfSwitcher : Behaviour
    {
        public static List<string> Calls = null!;
        /// <summary>
        /// Static, so the test that sets it must clear it again, or it would act on the next
        /// scene's scripts.
        /// </summary>
        public static Action<SelfSwitcher, string>? Act;
        /// <summary>
        /// The state is noted before Act runs, so an entry shows the state on entering the callback
        /// and not what the switch made of it.
        /// </summary>
        void Add(string what) { Calls.Add($"{what}:{lifeState}"); Act?.Invoke(this, what); }
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void Update() => Add("Update");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    /// <summary>
    /// A key is the callback to act in, then the steps to take there; each expected entry is a
    /// callback and the state it saw, over two frames. In "Start:off,on" OnDisable and OnEnable
    /// stand before the first Update because setting enabled calls them at once, inside Start.
    /// </summary>
    public static TheoryData<string, string[]> SelfSwitching => new()
    {
        // Switched off in its Awake: never enabled, never started.
        { "Awake:off", ["Awake:Awake"] },
        // Switched off in its OnEnable: back to awake, and the queued Start is skipped.
        { "OnEnable:off", ["Awake:Awake", "OnEnable:Enabled", "OnDisable:Awake"] },
        // Off and on in its Start: the second OnEnable finds it started and it stays in the loop.
        { "Start:off,on", ["Awake:Awake", "OnEnable:Enabled", "Start:Started", "OnDisable:Disabled", "OnEnable:Started", "Update:Started", "Update:Started"] },
        // Destroyed in its Awake: it lives to the end of the first frame, then ends from started.
        { "Awake:destroy", ["Awake:Awake", "OnEnable:Enabled", "Start:Started", "Update:Started", "OnDisable:Disabled", "OnDestroy:Disabled"] },
        // Off and on inside its first OnEnable: queued for its Start twice, started once.
        { "OnEnable:off,on", ["Awake:Awake", "OnEnable:Enabled", "OnDisable:Awake", "OnEnable:Enabled", "Start:Started", "Update:Started", "Update:Started"] },
    };

    [Theory]
    [MemberData(nameof(SelfSwitching))]
    public void A_behaviour_switching_itself_in_its_callbacks_follows_one_lifecycle(string action, string[] expected)
    {
        var (when, what) = (action.Split(':')[0], action.Split(':')[1]);
        SelfSwitcher.Calls = new();
        bool done = false;
        // Only the first call of the named callback acts. The flag is set before the steps run,
        // since those steps call back into this same action.
        SelfSwitcher.Act = (b, callback) =>
        {
            // Once: switching on again inside OnEnable would otherwise go round for ever.
            if (callback != when || done) return;
            done = true;
            foreach (var step in what.Split(','))
                if (step == "destroy") GameObject.Destroy(b);
                else b.enabled = step == "on";
        };
        try
        {
            using var host = new TestHost().Scene("S", ctx => ctx.Create("A").AddComponent<SelfSwitcher>()).Start();
            host.Frames(2);
            Assert.Equal(expected, SelfSwitcher.Calls);
        }
        finally { SelfSwitcher.Act = null; }
    }

    [Fact]
    public void Switched_off_and_on_before_its_first_frame_it_starts_once_and_its_state_follows()
    {
        Recorder.Calls = new();
        Recorder? r = null;
        using var host = new TestHost().Scene("S", ctx => (r = ctx.Create("A").AddComponent<Recorder>()).Id = "A").Start();
        // Collects the state after each step. Switched off before its Start, a behaviour goes back
        // to Awake; switched off after it, to Disabled, and then on again straight to Started.
        var states = new List<LifeState> { r!.lifeState };
        r.enabled = false; states.Add(r.lifeState);
        r.enabled = true; states.Add(r.lifeState);
        // Enabled anew before the first frame, and still Start may come only once.
        r.enabled = false; r.enabled = true;
        host.Frames(1); states.Add(r.lifeState);
        r.enabled = false; states.Add(r.lifeState);
        r.enabled = true; states.Add(r.lifeState);
        GameObject.Destroy(r);
        host.Frames(1); states.Add(r.lifeState);

        Assert.Equal([LifeState.Enabled, LifeState.Awake, LifeState.Enabled, LifeState.Started, LifeState.Disabled, LifeState.Started, LifeState.Destroyed], states);
        // Passes only if exactly one entry equals "A.Start".
        Assert.Single(Recorder.Calls, "A.Start");
    }

    /// <summary>
    /// The move, read by both Prepare and Force, and a part of the message it must bring.
    /// </summary>
    public static TheoryData<string, string> ImpossibleMoves => new()
    {
        { "second start", "cannot go from Started to Started" },
        { "update after destroy", "got Update while Destroyed" },
        { "start before enable", "got Start while Awake" },
    };

    /// <summary>
    /// Goes past the frame loop straight to the engine. A second start needs StartBehaviour, which
    /// makes the change of state that is refused; the other two hand a callback to a behaviour in
    /// the wrong state.
    /// </summary>
    static void Force(Engine engine, Behaviour b, string move)
    {
        switch (move)
        {
            case "second start": engine.StartBehaviour(b); break;
            case "update after destroy": engine.Call(b, Engine.Callback.Update); break;
            case "start before enable": engine.Call(b, Engine.Callback.Start); break;
        }
    }

    /// <summary>
    /// Brings a Counter to the state its move starts from: Started after one frame, Destroyed after
    /// a second one, or Awake when it is switched off before its first frame.
    /// </summary>
    static Behaviour Prepare(TestHost host, string move)
    {
        var go = new GameObject("A");
        var r = go.AddComponent<Counter>();
        if (move == "start before enable") r.enabled = false;
        host.Frames(1);
        if (move == "update after destroy") { GameObject.Destroy(go); host.Frames(1); }
        return r;
    }

    [Theory]
    [MemberData(nameof(ImpossibleMoves))]
    public void An_impossible_move_throws_in_a_strict_engine(string move, string message)
    {
        using var host = new TestHost().Scene("S", _ => { }).Start();
        // The host's own engine is expected to be strict; this fails plainly if that changes.
        Assert.True(host.Engine.Options.StrictLifecycle);
        var b = Prepare(host, move);
        var ex = Assert.Throws<InvalidOperationException>(() => Force(host.Engine, b, move));
        Assert.Contains(message, ex.Message);
        Assert.Contains("Counter", ex.Message);
    }

    [Theory]
    [MemberData(nameof(ImpossibleMoves))]
    public void An_impossible_move_is_skipped_and_logged_once_in_a_lenient_engine(string move, string message)
    {
        // Declared in code and not by attribute, since the message differs from row to row. It has
        // to come before the error is logged.
        ExpectedErrors.Expect(message);
        var engine = new Engine(new EngineOptions { LogOutput = null, StrictLifecycle = false }, new HeadlessBackend(), Trace.InMemory());
        using var host = new TestHost(engine).Scene("S", _ => { }).Start();
        var b = (Counter)Prepare(host, move);
        // Read after Prepare, whose frames have already counted: 1 for the second start, 2 for the
        // destroyed one, 0 for the one never enabled. Only a change from here on would show that a
        // forced call got through.
        int updates = b.Updates;
        // Forced twice, so that the single error below shows the repeat was kept out of the log.
        Force(engine, b, move);
        Force(engine, b, move);
        Assert.Equal(updates, b.Updates);
        var errors = host.Events("error").Select(e => e.GetProperty("text").GetString()!).ToList();
        Assert.Single(errors);
        Assert.Contains(message, errors[0]);
    }
}
