using Velmora.Platform;

namespace Velmora.Tests.Core;

public class LifecycleTests
{
    sealed class Recorder : Behaviour
    {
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

    sealed class AddsFive : Behaviour
    {
        public int Value;
        protected override void Awake() => Value += 5;
    }

    [ExecutionOrder(-10)] sealed class Early : Behaviour
    {
        public static List<string> Calls = null!;
        protected override void Awake() => Calls.Add("Early.Awake");
        protected override void Start() => Calls.Add("Early.Start");
        protected override void Update() => Calls.Add("Early.Update");
    }

    [ExecutionOrder(10)] sealed class Late : Behaviour
    {
        public static List<string> Calls = null!;
        protected override void Awake() => Calls.Add("Late.Awake");
        protected override void Start() => Calls.Add("Late.Start");
        protected override void Update() => Calls.Add("Late.Update");
    }

    sealed class Thrower : Behaviour
    {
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
        Assert.Equal(["A.FixedUpdate", "A.Update", "A.LateUpdate"], Recorder.Calls);

        Recorder.Calls.Clear();
        obj!.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(["A.OnDisable", "A.OnEnable"], Recorder.Calls);

        Recorder.Calls.Clear();
        GameObject.Destroy(obj);
        Assert.False(obj.IsDestroyed);
        host.Frames(1);
        Assert.True(obj.IsDestroyed);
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
        var made = GameObject.Instantiate(prefab);
        Assert.Equal(15, made.GetComponent<AddsFive>()!.Value);
    }

    [Fact]
    public void Execution_order_attribute_orders_every_callback_across_classes()
    {
        Early.Calls = Late.Calls = new();
        using var host = new TestHost().Scene("S", ctx =>
        {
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
            parent.SetActive(false);
            child = ctx.Create("C", parent.transform);
            child.AddComponent<Recorder>().Id = "C";
        }).Start();
        Assert.Empty(Recorder.Calls);
        Assert.False(child!.activeInHierarchy);
        Assert.True(child.activeSelf);

        parent!.SetActive(true);
        Assert.Equal(["C.Awake", "C.OnEnable"], Recorder.Calls);
        Assert.NotNull(GameObject.Find("P/C"));
    }

    [Fact]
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
            r.enabled = false;
        }).Start();
        host.Frames(2);
        Assert.Equal(["A.Awake"], Recorder.Calls);
        Recorder.Calls.Clear();
        r!.enabled = true;
        host.Frames(1);
        Assert.Equal(["A.OnEnable", "A.Start", "A.Update", "A.LateUpdate"], Recorder.Calls);
    }
}
