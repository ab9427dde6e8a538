using Velmora.Platform;

namespace Velmora.Tests.Core;

/// <summary>
/// Routine slots, one-call routines and delayed calls are reused once they are over. These cases
/// are the ways a reused slot could reach the wrong routine or call.
/// </summary>
public class RoutinePoolTests
{
    class Base : Behaviour
    {
        public readonly List<(string What, int Frame)> Log = new();
        void Hidden() => Log.Add(("hidden", Time.frameCount));
        protected virtual void Turn() => Log.Add(("base turn", Time.frameCount));
    }

    sealed class Derived : Base
    {
        protected override void Turn() => Log.Add(("derived turn", Time.frameCount));
        void WithValue(float v) => Log.Add(($"value {v}", Time.frameCount));
        void Fails() => throw new InvalidOperationException("no");
    }

    sealed class Worker : Behaviour
    {
        public readonly List<(string What, int Frame)> Log = new();
        public Routine Self;

        public IEnumerator<Wait> Ticks(string name, int count)
        {
            for (int i = 0; i < count; i++)
            {
                Log.Add((name, Time.frameCount));
                yield return Wait.Frame;
            }
        }

        public IEnumerator<Wait> Once(string name)
        {
            Log.Add((name, Time.frameCount));
            yield break;
        }

        // Stops itself halfway through a segment, then starts another routine from inside it: the
        // new one must not be handed the slot that is still running this segment.
        public IEnumerator<Wait> StopsItself()
        {
            Log.Add(("before", Time.frameCount));
            yield return Wait.Frame;
            StopRoutine(Self);
            StartRoutine(Ticks("started-inside", 3));
            Log.Add(("rest of segment", Time.frameCount));
            yield return Wait.Frame;
            Log.Add(("after stop", Time.frameCount));
        }

        public void Ping() => Log.Add(("ping", Time.frameCount));
        public void Pong() => Log.Add(("pong", Time.frameCount));
        public void Mark() => Log.Add(("mark", Time.frameCount));
    }

    static (TestHost Host, Worker W) Setup()
    {
        Worker? w = null;
        var host = new TestHost(trace: false).Scene("S", ctx => w = ctx.Create("W").AddComponent<Worker>()).Start();
        return (host, w!);
    }

    static (int Slots, int Calls) Pools(TestHost host) => host.Engine.Scheduler.PoolSizes;

    [Fact]
    public void A_finished_handle_stays_finished_when_its_slot_runs_another_routine()
    {
        var (host, w) = Setup();
        using var _ = host;
        var old = w.StartRoutine(w.Once("old"));
        Assert.True(old.IsFinished);
        host.Frames(1);
        Assert.Equal(1, Pools(host).Slots);

        var next = w.StartRoutine(w.Ticks("next", 5));
        Assert.Equal(0, Pools(host).Slots); // the old routine's slot, reused
        Assert.NotEqual(old, next);
        Assert.True(old.IsFinished);
        Assert.False(next.IsFinished);

        // Stopping through the old handle, either way, must leave the new routine alone.
        old.Stop();
        w.StopRoutine(old);
        host.Frames(6);
        Assert.Equal(5, w.Log.Count(l => l.What == "next"));
        Assert.True(next.IsFinished);
        Assert.True(default(Routine).IsFinished);
    }

    [Fact]
    public void A_routine_stopped_in_its_own_segment_does_not_resume_and_its_slot_is_not_lent_out_mid_segment()
    {
        var (host, w) = Setup();
        using var _ = host;
        w.Self = w.StartRoutine(w.StopsItself());
        host.Frames(6);
        Assert.True(w.Self.IsFinished);
        Assert.DoesNotContain(w.Log, l => l.What == "after stop");
        Assert.Contains(w.Log, l => l.What == "rest of segment");
        // The routine started inside the stopped segment got a slot of its own and ran to its end.
        Assert.Equal([1, 2, 3], w.Log.Where(l => l.What == "started-inside").Select(l => l.Frame));
        Assert.Equal(0, host.Engine.RoutineCount);
    }

    [Fact]
    public void Another_behaviours_handle_does_not_stop_a_routine()
    {
        Worker? a = null, b = null;
        using var host = new TestHost(trace: false).Scene("S", ctx =>
        {
            a = ctx.Create("A").AddComponent<Worker>();
            b = ctx.Create("B").AddComponent<Worker>();
        }).Start();
        var r = a!.StartRoutine(a.Ticks("a", 3));
        b!.StopRoutine(r);
        host.Frames(3);
        Assert.Equal(3, a.Log.Count);
    }

    [Fact]
    public void A_wait_then_call_routine_resumes_like_the_iterator_it_stands_for_and_stops_like_one()
    {
        var (host, w) = Setup();
        using var _ = host;
        Time.timeScale = 0.25f;
        w.StartRoutine(Wait.RealSeconds(0.5f), w.Mark);
        w.StartRoutine(Wait.Seconds(0.5f), w.Pong);
        var stopped = w.StartRoutine(Wait.Frame, w.Ping);
        stopped.Stop();
        host.Frames(130);
        Assert.Equal([("mark", 30), ("pong", 120)], w.Log);

        // Reused for the next one; switching the object off stops it like any routine.
        w.Log.Clear();
        w.StartRoutine(Wait.Frame, w.Ping);
        w.gameObject.SetActive(false);
        w.gameObject.SetActive(true);
        host.Frames(3);
        Assert.Empty(w.Log);
    }

    [Fact]
    public void A_cancelled_delayed_call_whose_slot_is_reused_never_runs()
    {
        var (host, w) = Setup();
        using var _ = host;
        w.Invoke(nameof(Worker.Ping), 0.5f);
        w.CancelInvoke(nameof(Worker.Ping));
        host.Frames(1);
        Assert.Equal(1, Pools(host).Calls);

        w.Invoke(nameof(Worker.Pong), 1f);
        Assert.Equal(0, Pools(host).Calls); // the cancelled call's slot, reused
        Assert.False(w.IsInvoking(nameof(Worker.Ping)));
        Assert.True(w.IsInvoking(nameof(Worker.Pong)));
        host.Frames(90);
        Assert.Equal([("pong", 61)], w.Log);
        Assert.False(w.IsInvoking());

        // A spent call's slot too: due calls run once, in order of time, then of scheduling.
        w.Log.Clear();
        w.Invoke(nameof(Worker.Pong), 0.1f);
        w.Invoke(nameof(Worker.Ping), 0.1f);
        w.Invoke(nameof(Worker.Mark), 0.05f);
        host.Frames(10);
        Assert.Equal(["mark", "pong", "ping"], w.Log.Select(l => l.What));
    }

    [Fact]
    [ExpectsError("InvalidOperationException in Derived.Fails")]
    public void Delayed_calls_reach_base_class_overridden_and_one_parameter_methods_and_a_throwing_one_is_reported()
    {
        Derived? d = null;
        using var host = new TestHost().Scene("S", ctx => d = ctx.Create("D").AddComponent<Derived>()).Start();
        d!.Invoke("Fails", 0f);
        d.Invoke("Hidden", 0f);
        d.Invoke("Turn", 0f);
        d.Invoke("WithValue", 0f);
        host.Frames(1);
        Assert.Equal(["hidden", "derived turn", "value 0"], d.Log.Select(l => l.What));
        var error = Assert.Single(host.Events("error"));
        Assert.Contains("InvalidOperationException in Derived.Fails", error.GetProperty("text").GetString());
        Assert.Equal("Derived.Fails", error.GetProperty("where").GetString());
    }
}
