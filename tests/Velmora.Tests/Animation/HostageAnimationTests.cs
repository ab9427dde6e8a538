using System.Numerics;
using Velmora.Content;
using Velmora.Platform;

namespace Velmora.Tests.Animation;

public class HostageAnimationTests
{
    // The triggers the levels' hostage pose table sets.
    static readonly string[] LevelTriggers =
    [
        "CanCan", "PushUps", "TPose", "JumpingUp", "SittingPose1", "JazzDance", "ChickenDance", "DancePose1", "DancePose2",
        "BellyDanceFull", "SittingPose2", "ArmRightUpInAir", "LyingPose1", "StrongGesture", "FIghtIdle", "HipHopDance",
        "RightArmGestureUp", "Dribble", "BellyDance100F", "LyingPose2", "StandingIdle1",
    ];

    [Fact]
    public void Every_trigger_of_the_levels_has_a_state_and_the_default_is_idle()
    {
        var controller = HostageAnimations.CreateController();
        Assert.Equal(HostageAnimations.Idle, controller.defaultState);
        Assert.All(LevelTriggers, t => Assert.True(controller.HasState(t), t));
        Assert.Equal(LevelTriggers.Order(), HostageAnimations.Triggers.Order());
    }

    public static TheoryData<string> States()
    {
        var data = new TheoryData<string> { HostageAnimations.Idle };
        foreach (string t in HostageAnimations.Triggers) data.Add(t);
        return data;
    }

    [Theory, MemberData(nameof(States))]
    public void Each_state_moves_only_rig_parts_and_keeps_the_body_above_the_floor(string state)
    {
        Dictionary<string, Transform>? joints = null;
        Animator? animator = null;
        using var host = new TestHost().Scene("A", ctx =>
        {
            var girl = ctx.Create("Girl");
            joints = HumanRig.Build(girl);
            animator = girl.AddComponent<Animator>();
            animator.controller = HostageAnimations.CreateController();
        }).Start();
        if (state != HostageAnimations.Idle) animator!.SetTrigger(state);
        host.Frames(30);
        Assert.Equal(state, animator!.currentState);

        var clip = HostageAnimations.Clip(state);
        Assert.All(clip.Parts, p => Assert.Contains(p, joints!.Keys));
        var first = Snapshot(joints!);
        float lowest = float.MaxValue;
        bool moved = false;
        int frames = Math.Max(1, (int)(clip.length * 60));
        for (int i = 0; i < frames; i++)
        {
            host.Frames(1);
            foreach (var t in joints!.Values)
            {
                Assert.True(float.IsFinite(t.position.Y));
                lowest = MathF.Min(lowest, t.position.Y);
            }
            moved |= Snapshot(joints).Zip(first).Any(p => Vector3.Distance(p.First, p.Second) > 0.01f);
        }
        Assert.True(lowest > -0.08f, $"{state} sinks {lowest:0.00} m into the floor");
        Assert.Equal(clip.loop && clip.length > 0f, moved);
        Assert.DoesNotContain(host.Engine.Log.Recent, l => l.Level == LogLevel.Warning);
    }

    static Vector3[] Snapshot(Dictionary<string, Transform> joints) => joints.Values.Select(t => t.position).ToArray();
}
