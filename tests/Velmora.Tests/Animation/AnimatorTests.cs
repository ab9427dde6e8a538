/*
 * Checks how an Animator chooses, fades, times and holds its clips by playing them on a small rig
 * and reading the parts' rotations. Controller supplies the three states, Start builds the parts
 * and runs the scene, and ArmZ and SpineX read the axis that the clips turn. Time passes only
 * through host.Seconds and host.Frames, so a trigger, speed or switch set by a test shows in the
 * frames it runs afterwards. Each test that starts a host disposes it; the clip-time test needs
 * none and samples its clips directly.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Animation;

public class AnimatorTests
{
    // The arm swings its Z angle 0 → 90 → 0 over 2 s and loops; "TPose" holds the arm at 90 and
    // moves the hips up; "Bow" tips the spine forward by 40 in one second and holds there.
    static AnimatorController Controller()
    {
        var idle = new AnimationClip("Idle", 2f, loop: true)
            .Rotate("ArmL", (0f, Vector3.Zero), (1f, new Vector3(0, 0, 90)), (2f, Vector3.Zero));
        // A clip of length 0 with its only key at time 0 is a still pose. The hips key of 1.2
        // differs from the rig's rest height of 1, so the tests can tell the clip's position from
        // rest.
        var tpose = new AnimationClip("TPose", 0f, loop: false)
            .Rotate("ArmL", (0f, new Vector3(0, 0, 90)))
            .Move("Hips", (0f, new Vector3(0, 1.2f, 0)));
        var bow = new AnimationClip("Bow", 1f, loop: false)
            .Rotate("Spine", (0f, Vector3.Zero), (1f, new Vector3(40, 0, 0)));
        return new AnimatorController("Idle", idle).AddState("TPose", tpose).AddState("Bow", bow);
    }

    sealed class Rig
    {
        public Animator Animator = null!;
        public Transform Hips = null!, Spine = null!, Arm = null!;
    }

    /// <summary>
    /// The scene callback fills in the rig, so its fields can be used only once the host has
    /// started. The part names must match the names the clips animate: an arm called anything but
    /// "ArmL" would not move.
    /// </summary>
    static (TestHost Host, Rig Rig) Start()
    {
        var rig = new Rig();
        var host = new TestHost().Scene("A", ctx =>
        {
            var girl = ctx.Create("Girl");
            rig.Hips = ctx.Create("Hips").transform;
            rig.Hips.SetParent(girl.transform);
            rig.Hips.localPosition = new Vector3(0, 1, 0);
            rig.Spine = ctx.Create("Spine").transform;
            rig.Spine.SetParent(rig.Hips);
            rig.Arm = ctx.Create("ArmL").transform;
            rig.Arm.SetParent(rig.Spine);
            rig.Animator = girl.AddComponent<Animator>();
            rig.Animator.controller = Controller();
        }).Start();
        return (host, rig);
    }

    /// <summary>
    /// The clips turn each part about a single axis, so one Euler angle in degrees tells the whole
    /// rotation.
    /// </summary>
    static float ArmZ(Rig r) => Quat.ToEuler(r.Arm.localRotation).Z;
    static float SpineX(Rig r) => Quat.ToEuler(r.Spine.localRotation).X;

    [Fact]
    public void Default_state_loops_through_its_keys()
    {
        var (host, r) = Start();
        using var _ = host;
        // The checks fall on the key at 1 s (90), on the loop point at 2 s (back to 0), and at 2.5
        // s, which is 0.5 s into the second pass and so about halfway up.
        host.Seconds(1.0);
        Assert.Equal(90f, ArmZ(r), 1);
        host.Seconds(1.0);
        Assert.Equal(0f, ArmZ(r), 1);
        host.Seconds(0.5);
        Assert.InRange(ArmZ(r), 30f, 60f);
        Assert.Equal("Idle", r.Animator.currentState);
    }

    [Fact]
    public void A_trigger_cross_fades_into_its_state_and_parts_it_does_not_animate_return_to_rest()
    {
        var (host, r) = Start();
        using var _ = host;
        host.Seconds(0.5); // arm near 45
        r.Animator.SetTrigger("Bow");
        host.Frames(6); // 0.1 s: halfway through the 0.2 s fade
        Assert.Equal("Bow", r.Animator.currentState);
        Assert.True(r.Animator.IsInTransition);
        float armMid = ArmZ(r);
        Assert.InRange(armMid, 5f, 45f); // fading from the swing back to the rest pose

        // By now 1.1 s have passed since the trigger, more than the 0.2 s fade and Bow's 1 s
        // length. Bow has no keys for the arm, so the arm has gone to its rest angle of 0 instead
        // of keeping Idle's.
        host.Seconds(1.0);
        Assert.False(r.Animator.IsInTransition);
        Assert.Equal(40f, SpineX(r), 1); // held on the last key
        Assert.Equal(0f, ArmZ(r), 1);
        host.Seconds(1.0);
        Assert.Equal(40f, SpineX(r), 1);

        r.Animator.SetTrigger("TPose");
        // 0.3 s outlasts the fade. TPose does not animate the spine, so it comes back from 40 to
        // 0.
        host.Seconds(0.3);
        Assert.Equal(90f, ArmZ(r), 1);
        Assert.Equal(1.2f, r.Hips.localPosition.Y, 3);
        Assert.Equal(0f, SpineX(r), 1);
        // Entering the state uses the trigger up; one still set could start the state again.
        Assert.False(r.Animator.GetTrigger("TPose"));
    }

    /// <summary>
    /// The expected state time is 0.5 s × time scale × animator speed, as in 0.5 × 0.5 × 1.4 =
    /// 0.35. The largest case reaches 1.0 s, short of Idle's 2 s loop, so wrapping plays no part.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(0.5f, 1f, 0.25f)]  // slow motion slows the dance
    [InlineData(1f, 2f, 1.0f)]     // the animator's speed
    [InlineData(0.5f, 1.4f, 0.35f)]
    [InlineData(0f, 1f, 0f)]       // time stopped: frozen
    public void The_animation_clock_is_game_time_times_speed(float timeScale, float speed, float expectedStateTime)
    {
        var (host, r) = Start();
        using var _ = host;
        r.Animator.speed = speed;
        Time.timeScale = timeScale;
        host.Seconds(0.5);
        Assert.Equal(expectedStateTime, r.Animator.stateTime, 3);
    }

    [Fact]
    public void Switched_off_the_body_holds_its_pose()
    {
        var (host, r) = Start();
        using var _ = host;
        host.Seconds(0.5);
        r.Animator.enabled = false;
        var held = r.Arm.localRotation;
        host.Seconds(1.0);
        Assert.Equal(held, r.Arm.localRotation);
        // TPose would turn the arm to 90, so an unchanged rotation shows that a trigger does not
        // move a body whose animator is off.
        r.Animator.SetTrigger("TPose");
        host.Seconds(1.0);
        Assert.Equal(held, r.Arm.localRotation);
    }

    [Fact]
    public void An_unknown_trigger_is_reported_once_and_changes_nothing()
    {
        var (host, r) = Start();
        using var _ = host;
        r.Animator.SetTrigger("Moonwalk");
        host.Frames(10);
        Assert.Equal("Idle", r.Animator.currentState);
        // Ten frames have run since the trigger was set, so a report repeated every frame would
        // raise this count above one.
        Assert.Equal(1, host.Engine.Log.Recent.Count(l => l.Text.Contains("\"Moonwalk\"")));
        r.Animator.ResetTrigger("Moonwalk");
        Assert.False(r.Animator.GetTrigger("Moonwalk"));
    }

    [Fact]
    public void Clip_time_wraps_when_looping_and_holds_otherwise()
    {
        var loop = new AnimationClip("L", 2f, loop: true).Rotate("A", (0f, Vector3.Zero), (1f, new Vector3(0, 0, 90)), (2f, Vector3.Zero));
        var hold = new AnimationClip("H", 2f, loop: false).Rotate("A", (0f, Vector3.Zero), (2f, new Vector3(0, 0, 90)));
        // Looping takes whole lengths off or adds them: 4.5 - 2 × 2 = 0.5, and -0.5 + 2 = 1.5.
        // Without looping, 7 is held at the clip's end, 2.
        Assert.Equal(0.5f, loop.LocalTime(4.5f), 4);
        Assert.Equal(1.5f, loop.LocalTime(-0.5f), 4);
        Assert.Equal(2f, hold.LocalTime(7f), 4);
        var at = (Quaternion q) => Quat.ToEuler(q).Z;
        // 6.25 s is three whole loops of 2 s plus 0.25 s, so both samples must agree.
        Assert.Equal(at(loop.Sample("A", 0.25f).Rotation!.Value), at(loop.Sample("A", 6.25f).Rotation!.Value), 3);
        Assert.Equal(90f, at(hold.Sample("A", 9f).Rotation!.Value), 2);
        // A part the clip does not animate gives neither a rotation nor a position, and no
        // exception.
        Assert.Equal((null, null), loop.Sample("Nobody", 1f));
        // The key at 2 s lies beyond the clip's 1 s length and is refused when it is added.
        Assert.Throws<ArgumentException>(() => new AnimationClip("X", 1f).Rotate("A", (2f, Vector3.Zero)));
    }
}
