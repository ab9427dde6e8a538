/*
 * Makes single frames last for seconds by setting Hitch on the headless backend, then checks that
 * arrows and waiting routines come through it properly. Hitch is set right before frames are run,
 * so the stall falls at a chosen point. One test looks at where an arrow ends up, the other at the
 * order and times recorded by a small behaviour.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Shot;

/// <summary>A frame that takes seconds (the machine stalled) changes nothing a player can see go wrong.</summary>
public class HitchTests
{
    /// <summary>
    /// The case with no stall is the yardstick; the others stall soon after the release and later
    /// in the flight.
    /// </summary>
    [Theory]
    [InlineData(1, 0.0)]
    [InlineData(1, 3.0)]
    [InlineData(4, 3.0)]
    [InlineData(10, 8.0)]
    public void An_arrow_in_flight_through_a_stall_still_strikes_the_wall_it_flies_at(int framesAfterRelease, double stall)
    {
        using var host = new ShotHost();
        host.Look(0, 0);
        var arrow = host.Shoot();
        host.Frames(framesAfterRelease);
        if (stall > 0) ((HeadlessBackend)host.Engine.Backend).Hitch = stall;
        host.Frames(1);
        // Leaves three seconds of ordinary frames for the arrow to finish its flight after the
        // stall.
        host.Frames(3 * ShotHost.Fps);
        // Stuck in the wall, not through it: the wall stands 12 m ahead and is half a metre thick.
        Assert.InRange(arrow.transform.position.Z, 9f, 12.6f);
    }

    /// <summary>
    /// Notes the name and real time of every wait as it ends, so the test can compare order and
    /// moments afterwards.
    /// </summary>
    sealed class Order : Behaviour
    {
        public readonly List<(string Name, double Real)> Seen = [];
        protected override void Start()
        {
            // Started in a different order from the one they fall due in, so resuming them in
            // starting order would be noticed.
            StartRoutine(After("game 0.5", Wait.Seconds(0.5f)));
            StartRoutine(After("real 0.2", Wait.RealSeconds(0.2f)));
            StartRoutine(After("real 1", Wait.RealSeconds(1f)));
            StartRoutine(After("game 2", Wait.Seconds(2f)));
            StartRoutine(Frames());
        }

        IEnumerator<Wait> After(string name, Wait wait)
        {
            yield return wait;
            Seen.Add((name, Time.realtimeSinceStartup));
        }

        IEnumerator<Wait> Frames()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return Wait.Frame;
                Seen.Add(($"frame {i + 1}", Time.realtimeSinceStartup));
            }
        }
    }

    [Fact]
    public void Routines_waiting_through_a_stall_resume_in_the_order_they_fall_due()
    {
        using var host = new ShotHost(ShotHost.OpenLevel);
        var order = new GameObject("Order").AddComponent<Order>();
        host.Frames(1);
        double start = Time.realtimeSinceStartup;
        ((HeadlessBackend)host.Engine.Backend).Hitch = 5.0;
        // The stall of 5 s is longer than the longest wait of 2 s, so several waits can fall due
        // in one frame and still have to end in order.
        host.Frames(3 * ShotHost.Fps);
        // Each timed wait ends in the order it falls due and never before; the frame waits one frame each.
        Assert.Equal(["real 0.2", "game 0.5", "real 1", "game 2"], order.Seen.Where(s => !s.Name.StartsWith("frame")).Select(s => s.Name));
        Assert.Equal(["frame 1", "frame 2", "frame 3"], order.Seen.Where(s => s.Name.StartsWith("frame")).Select(s => s.Name));
        // The wait's length is read back from its name, as in "real 0.2". The 0.02 s of slack
        // covers the frame that ran before the start time was taken.
        foreach (var (name, real) in order.Seen.Where(s => !s.Name.StartsWith("frame")))
            Assert.True(real - start >= float.Parse(name.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture) - 0.02, $"{name} resumed at {real - start:0.000}");
        var frames = order.Seen.Where(s => s.Name.StartsWith("frame")).Select(s => s.Real).ToList();
        Assert.True(frames.Distinct().Count() == 3, "two frame waits ended in one frame");
    }
}
