/*
 * Checks the game clock, the real clock, fixed steps, routines and delayed calls by counting
 * frames. Setup starts a one-object scene, a test starts routines on its Waiter and runs a number
 * of frames, and the Waiter's log of labels and frame numbers shows what resumed and when. The
 * host runs 60 frames to the second unless told otherwise, so each expected frame is seconds times
 * 60, divided by the time scale for game time. Time is static, so a test reads the clock of the
 * host it has just started. ClockPrecisionTests repeats one second at several frame rates.
 */
using Velmora.Platform;

namespace Velmora.Tests.Core;

public class TimeAndRoutineTests
{
    /// <summary>
    /// Each routine logs after its wait returns, so the logged frame is the one it resumed on;
    /// Forever logs before it yields and so has one entry more than the frames it lived through.
    /// </summary>
    sealed class Waiter : Behaviour
    {
        public readonly List<(string What, int Frame)> Log = new();
        public IEnumerator<Wait> Game(float s) { yield return Wait.Seconds(s); Log.Add(("game", Time.frameCount)); }
        public IEnumerator<Wait> Real(float s) { yield return Wait.RealSeconds(s); Log.Add(("real", Time.frameCount)); }
        public IEnumerator<Wait> Forever() { while (true) { Log.Add(("tick", Time.frameCount)); yield return Wait.Frame; } }
        public IEnumerator<Wait> Outer(Routine inner) { yield return Wait.For(inner); Log.Add(("outer", Time.frameCount)); }
        public void Ping() => Log.Add(("ping", Time.frameCount));
        public IEnumerator<Wait> Until(Func<bool> condition) { yield return Wait.Until(condition); Log.Add(("until", Time.frameCount)); }
        public IEnumerator<Wait> GameThen(float s) { yield return Wait.Seconds(s); Log.Add(("after game", Time.frameCount)); }
        public IEnumerator<Wait> RealThen(float s) { yield return Wait.RealSeconds(s); Log.Add(("after real", Time.frameCount)); }
    }

    /// <summary>
    /// The waiter is set by the scene callback, which has to run inside Start for the w! to hold.
    /// Callers put the host in a using variable of their own, because a deconstructed one cannot be
    /// declared with using.
    /// </summary>
    static (TestHost host, Waiter w) Setup()
    {
        Waiter? w = null;
        var host = new TestHost().Scene("S", ctx => w = ctx.Create("W").AddComponent<Waiter>()).Start();
        return (host, w!);
    }

    [Fact]
    public void Game_time_follows_the_time_scale_and_real_time_does_not()
    {
        var (host, _) = Setup();
        using var _h = host;
        host.Frames(60);
        Assert.Equal(1.0, Time.unscaledTimeAsDouble, 6);
        Assert.Equal(1.0, Time.timeAsDouble, 6);

        Time.timeScale = 0.25f;
        host.Frames(60);
        Assert.Equal(2.0, Time.unscaledTimeAsDouble, 6);
        // One second at full speed plus 60 frames of 0.25/60 s gives 1.25, while the real clock
        // has reached 2.
        Assert.Equal(1.25, Time.timeAsDouble, 6);
        Assert.Equal(0.25f / 60f, Time.deltaTime, 6);

        Time.timeScale = 0f;
        host.Frames(60);
        Assert.Equal(3.0, Time.unscaledTimeAsDouble, 6);
        Assert.Equal(1.25, Time.timeAsDouble, 6);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(1f / 60f, Time.unscaledDeltaTime, 6);

        // Only the two assignments show in the trace: the scale of 1 that the level starts with
        // leaves no event.
        var scales = host.Events("timescale").Select(e => e.GetProperty("value").GetDouble()).ToArray();
        Assert.Equal([0.25, 0.0], scales);
    }

    [Fact]
    public void Fixed_steps_run_on_game_time_and_scale_with_a_scaled_step()
    {
        var (host, _) = Setup();
        using var _h = host;
        host.Frames(60);
        Assert.Equal(1.0, Time.fixedTime, 3);
        // Slow motion with the step scaled too: as many steps per real second as at full speed.
        Time.timeScale = 0.2f;
        // The step is 0.02 * 0.2 = 0.004 s and a real second holds 0.2 s of game time, so 50 steps
        // run, as many as 1 / 0.02 at full speed. The difference is taken because fixedTime
        // already stands at about 1.
        double before = Time.fixedTime;
        for (int i = 0; i < 60; i++) { Time.fixedDeltaTime = 0.02f * Time.timeScale; host.Frames(1); }
        Assert.Equal(0.2, Time.fixedTime - before, 2);
    }

    [Fact]
    public void Waits_name_their_clock()
    {
        var (host, w) = Setup();
        using var _h = host;
        Time.timeScale = 0.5f;
        w.StartRoutine(w.Game(1f));
        w.StartRoutine(w.Real(1f));
        host.Frames(200);
        // Started at frame 0: real 1 s is frame 60; game 1 s at half speed is frame 120.
        Assert.Contains(("real", 60), w.Log);
        Assert.Contains(("game", 120), w.Log);

        // At time scale 0 a game-time wait never ends; a real-time one does.
        w.Log.Clear();
        Time.timeScale = 0f;
        w.StartRoutine(w.Game(0.1f));
        w.StartRoutine(w.Real(0.5f));
        host.Frames(120);
        // Both waits start at frame 200 and 0.5 s is 30 frames, hence 230. Comparing the whole
        // list also proves that the game-time wait logged nothing.
        Assert.Equal([("real", 230)], w.Log);
    }

    [Fact]
    public void Routines_stop_with_their_object_and_can_wait_for_each_other()
    {
        var (host, w) = Setup();
        using var _h = host;
        var tick = w.StartRoutine(w.Forever());
        host.Frames(2);
        // StartRoutine runs the body up to its first yield at once, so there is one tick at the
        // start and one for each of the two frames.
        Assert.Equal(3, w.Log.Count);
        // Switching the object off ends its routines for good; switching it on again must not
        // revive them, so the count stays at 3.
        w.gameObject.SetActive(false);
        w.gameObject.SetActive(true);
        host.Frames(3);
        Assert.Equal(3, w.Log.Count);
        Assert.True(tick.IsFinished);

        w.Log.Clear();
        // 0.1 s is 6 frames, well inside the 10 run below; Outer may log only once inner has
        // finished.
        var inner = w.StartRoutine(w.Real(0.1f));
        w.StartRoutine(w.Outer(inner));
        host.Frames(10);
        Assert.Equal(["real", "outer"], w.Log.Select(l => l.What));

        var again = w.StartRoutine(w.Forever());
        GameObject.Destroy(w.gameObject);
        host.Frames(1);
        Assert.True(again.IsFinished);
        // The count covers the whole engine, so neither the finished routines nor the destroyed
        // object's may linger in it.
        Assert.Equal(0, host.Engine.RoutineCount);
    }

    [Fact]
    public void Delayed_calls_run_on_game_time_and_can_be_cancelled()
    {
        var (host, w) = Setup();
        using var _h = host;
        w.Invoke(nameof(Waiter.Ping), 1f);
        // Set after the Invoke on purpose: the delay is counted in game time as it passes, so 1 s
        // at half speed still ends on frame 120 and not on 60.
        Time.timeScale = 0.5f;
        host.Frames(119);
        Assert.Empty(w.Log);
        host.Frames(1);
        Assert.Equal([("ping", 120)], w.Log);

        w.Invoke(nameof(Waiter.Ping), 0.1f);
        Assert.True(w.IsInvoking(nameof(Waiter.Ping)));
        w.CancelInvoke(nameof(Waiter.Ping));
        // Uncancelled, the call would have come after 0.1 / 0.5 * 60 = 12 frames; 30 leave room
        // for it to show up.
        host.Frames(30);
        Assert.Single(w.Log);
    }

    [Fact]
    [ExpectsError("(Wait.Until condition)")]
    public void A_throwing_wait_condition_is_reported_and_ends_only_its_own_routine()
    {
        var (host, w) = Setup();
        using var _h = host;
        var bad = w.StartRoutine(w.Until(() => throw new InvalidOperationException("broken")));
        var good = w.StartRoutine(w.Forever());
        host.Frames(3);
        Assert.True(bad.IsFinished);
        Assert.False(good.IsFinished);
        // One tick on starting and three from the frames: the routine next to the failing one
        // misses none.
        Assert.Equal(4, w.Log.Count(l => l.What == "tick"));
        Assert.DoesNotContain(w.Log, l => l.What == "until");
        var error = Assert.Single(host.Events("error"));
        Assert.Contains("InvalidOperationException", error.GetProperty("text").GetString());
        Assert.Contains("Waiter", error.GetProperty("where").GetString());
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [ExpectsError("is not a finite number of seconds")]
    public void A_wait_that_is_not_a_finite_number_is_an_error_and_resumes_next_frame(float seconds)
    {
        var (host, w) = Setup();
        using var _h = host;
        // One routine for each clock, because both kinds of wait have to refuse the value; each
        // logs its own error and goes on at frame 1 instead of hanging.
        w.StartRoutine(w.GameThen(seconds));
        w.StartRoutine(w.RealThen(seconds));
        host.Frames(2);
        Assert.Equal([("after game", 1), ("after real", 1)], w.Log);
        Assert.Equal(2, host.Events("error").Count);
        Assert.All(host.Events("error"), e => Assert.Contains("not a finite number", e.GetProperty("text").GetString()));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void A_time_scale_that_is_not_a_finite_number_0_or_above_is_refused(float scale)
    {
        var (host, _) = Setup();
        using var _h = host;
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = scale);
        // The refused value must leave the old scale in place, and the frame run next must trace
        // no change.
        Assert.Equal(1f, Time.timeScale);
        host.Frames(1);
        Assert.Empty(host.Events("timescale"));
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others_and_stopping_all_ends_only_this_behaviours()
    {
        Waiter? a = null, b = null;
        using var host = new TestHost().Scene("S", ctx =>
        {
            a = ctx.Create("A").AddComponent<Waiter>();
            b = ctx.Create("B").AddComponent<Waiter>();
        }).Start();
        var first = a!.StartRoutine(a.Forever());
        var second = a.StartRoutine(a.GameThen(0.5f));
        var other = b!.StartRoutine(b.Forever());
        host.Frames(1);
        a.StopRoutine(first);
        a.StopRoutine(null); // nothing to stop
        host.Frames(40);
        Assert.True(first.IsFinished);
        // One tick on starting and one from the single frame before the stop; the 40 frames after
        // it add none.
        Assert.Equal(2, a.Log.Count(l => l.What == "tick"));
        Assert.Contains(("after game", 30), a.Log);

        var third = a.StartRoutine(a.Forever());
        // Its 60 frames would be over within the 70 run below, so a missing entry means it was
        // stopped and not merely still waiting.
        var fourth = a.StartRoutine(a.RealThen(1f));
        a.StopAllRoutines();
        host.Frames(70);
        Assert.True(third.IsFinished && fourth.IsFinished);
        Assert.DoesNotContain(a.Log, l => l.What == "after real");
        Assert.False(other.IsFinished);
        // b's routine ticks once on starting and then through 1 + 40 + 70 frames, 112 in all,
        // untouched by either stop on a.
        Assert.Equal(112, b.Log.Count(l => l.What == "tick"));
    }
}

public class ClockPrecisionTests
{
    [Theory]
    [InlineData(25)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_second_of_frames_is_a_second_on_both_clocks(int fps)
    {
        using var host = new TestHost(fps).Scene("S", _ => { }).Start();
        host.Seconds(1.0);
        Assert.Equal(fps, Time.frameCount);
        // Twelve decimals rule out a clock that adds up float frame lengths: sixty times 1/60 as a
        // float comes to about 1.00000005.
        Assert.Equal(1.0, Time.unscaledTimeAsDouble, 12);
        Assert.Equal(1.0, Time.timeAsDouble, 12);
    }
}
