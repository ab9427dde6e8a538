using System.Numerics;
using Velmora.Platform;
using static Velmora.Content.Hostage.HostageFigure;

namespace Velmora.Content.Hostage;

/// <summary>
/// The hostage's poses and dances as keyframes, one clip per animator trigger, plus the standing
/// idle the animator starts in. Every clip keys every part, so a cross-fade between any two
/// states ends in a whole body and nothing is left over from the state before. Dances loop;
/// poses loop too, around their held shape, with the small movements of breathing and balance.
/// </summary>
/// <remarks>
/// Angles are local Euler degrees on a figure that faces +Z with limbs hanging along −Y.
/// On the limbs: X −θ swings a limb forward (a leg's knee or an arm's elbow flexes with X +θ for
/// the shin and X −θ for the forearm); Z spreads the right limbs out with +θ and the left ones
/// with −θ. On the trunk and head: X +θ leans forward, Z +θ bends to the figure's left, Y +θ
/// turns to its right. Keys are written for the right side and mirrored where the body is
/// symmetric.
/// </remarks>
public static class HostageClips
{
    public const string DefaultState = "StandingIdle";

    /// <summary>Every trigger the hostage's animator answers, in the order of the pose table's first use.</summary>
    public static readonly string[] Triggers =
    [
        "CanCan", "PushUps", "TPose", "JumpingUp", "SittingPose1", "SittingPose2", "JazzDance",
        "ChickenDance", "DancePose1", "DancePose2", "BellyDanceFull", "BellyDance100F",
        "ArmRightUpInAir", "LyingPose1", "LyingPose2", "StrongGesture", "FIghtIdle", "HipHopDance",
        "RightArmGestureUp", "Dribble", "StandingIdle1",
    ];

    /// <summary>A fresh controller: the standing idle as default, and one state per trigger.</summary>
    public static AnimatorController Controller()
    {
        var clips = All();
        var ctrl = new AnimatorController(DefaultState, clips[DefaultState]) { transitionDuration = 0.25f };
        foreach (string t in Triggers) ctrl.AddState(t, clips[t]);
        return ctrl;
    }

    static Dictionary<string, AnimationClip>? _clips;

    /// <summary>The clips by state name (built once; clips are immutable).</summary>
    public static IReadOnlyDictionary<string, AnimationClip> Clips => _clips ??= All();

    static Dictionary<string, AnimationClip> All()
    {
        var list = new List<AnimationClip>
        {
            StandingIdle(), StandingIdle1(), TPose(), CanCan(), PushUps(), JumpingUp(), SittingPose1(),
            SittingPose2(), JazzDance(), ChickenDance(), DancePose1(), DancePose2(), BellyDanceFull(),
            BellyDance100F(), ArmRightUpInAir(), LyingPose1(), LyingPose2(), StrongGesture(), FIghtIdle(),
            HipHopDance(), RightArmGestureUp(), Dribble(),
        };
        return list.ToDictionary(c => c.name, StringComparer.Ordinal);
    }

    // A pose: local Euler angles per part, and where the hips are.
    sealed class P
    {
        public readonly Dictionary<string, Vector3> R = new(StringComparer.Ordinal);
        public Vector3 At = new(0, HipsHeight, 0);

        public P Clone()
        {
            var c = new P { At = At };
            foreach (var kv in R) c.R[kv.Key] = kv.Value;
            return c;
        }

        public P Set(string part, float x, float y = 0, float z = 0) { R[part] = new(x, y, z); return this; }
        public P Add(string part, float x, float y = 0, float z = 0) { R[part] = Get(part) + new Vector3(x, y, z); return this; }
        public Vector3 Get(string part) => R.TryGetValue(part, out var v) ? v : Vector3.Zero;
        public P HipsAt(float y, float x = 0, float z = 0) { At = new(x, y, z); return this; }
        public P Hip(float x, float y = 0, float z = 0) => Set(Hips, x, y, z);

        // Right-side values; the left side is the mirror image (Y and Z negated).
        public P Arms(float x, float y, float z) { Set(UpperArmR, x, y, z); return Set(UpperArmL, x, -y, -z); }
        public P Elbows(float x, float y = 0, float z = 0) { Set(LowerArmR, x, y, z); return Set(LowerArmL, x, -y, -z); }
        public P Legs(float x, float y = 0, float z = 0) { Set(UpperLegR, x, y, z); return Set(UpperLegL, x, -y, -z); }
        public P Knees(float x) { Set(LowerLegR, x); return Set(LowerLegL, x); }
        public P Feet(float x) { Set(FootR, x); return Set(FootL, x); }
        public P ArmR(float x, float y = 0, float z = 0) => Set(UpperArmR, x, y, z);
        public P ArmL(float x, float y = 0, float z = 0) => Set(UpperArmL, x, -y, -z);
        public P ElbowR(float x, float y = 0, float z = 0) => Set(LowerArmR, x, y, z);
        public P ElbowL(float x, float y = 0, float z = 0) => Set(LowerArmL, x, -y, -z);
        public P LegR(float x, float y = 0, float z = 0) => Set(UpperLegR, x, y, z);
        public P LegL(float x, float y = 0, float z = 0) => Set(UpperLegL, x, -y, -z);
        public P KneeR(float x) => Set(LowerLegR, x);
        public P KneeL(float x) => Set(LowerLegL, x);
        public P FootRx(float x) => Set(FootR, x);
        public P FootLx(float x) => Set(FootL, x);
    }

    /// <summary>Standing at ease: arms a little away from the body, elbows soft.</summary>
    static P Stand() => new P().Arms(0, 0, 7).Elbows(-10).Set(HandR, 0, 0, 4).Set(HandL, 0, 0, -4);

    static AnimationClip Make(string name, float length, params (float T, P Pose)[] keys)
    {
        var clip = new AnimationClip(name, length, loop: true);
        foreach (var part in Parts)
            clip.Rotate(part.Name, keys.Select(k => (k.T, k.Pose.Get(part.Name))).ToArray());
        clip.Move(Hips, keys.Select(k => (k.T, k.Pose.At)).ToArray());
        return clip;
    }

    /// <summary>A held pose that breathes: the chest lifts, the head settles, the arms drift a hair.</summary>
    static AnimationClip Hold(string name, P pose, float length = 3.2f, float sway = 1f)
    {
        var breathe = pose.Clone().Add(Chest, -2.5f * sway).Add(Spine, -1f * sway).Add(Head, 2f * sway, 3f * sway)
            .Add(UpperArmR, 0, 0, 2f * sway).Add(UpperArmL, 0, 0, -2f * sway);
        breathe.At += new Vector3(0, 0.004f * sway, 0);
        return Make(name, length, (0f, pose), (length / 2, breathe));
    }

    static AnimationClip StandingIdle()
    {
        var a = Stand();
        var b = Stand().Add(Chest, -2.5f).Add(Head, 1.5f, 4f).Add(Hips, 0, 0, 1f).Add(Spine, 0, 0, -1f)
            .Add(UpperArmR, -2f, 0, 2f).Add(UpperArmL, 2f, 0, -2f);
        b.At += new Vector3(0.006f, 0.003f, 0);
        var c = Stand().Add(Head, -1f, -4f).Add(Hips, 0, 0, -1f).Add(Spine, 0, 0, 1f);
        c.At += new Vector3(-0.006f, 0, 0);
        return Make(DefaultState, 4.5f, (0f, a), (1.5f, b), (3f, c));
    }

    /// <summary>Weight on one leg, a hand on the hip, looking about.</summary>
    static AnimationClip StandingIdle1()
    {
        P Base() => Stand().Hip(0, 0, -4).Set(Spine, 0, 0, 3).Set(Chest, 0, 0, 2)
            .LegR(0, 0, 4).LegL(-6, 0, 2).KneeL(12).FootLx(-6)
            .ArmL(10, 0, 40).ElbowL(-95, 0, -20).Set(HandL, 0, 0, -15);
        var a = Base().HipsAt(HipsHeight - 0.01f, 0.025f);
        var b = Base().Set(Head, 4, 22, 0).HipsAt(HipsHeight - 0.008f, 0.03f).Add(Chest, -2);
        var c = Base().Set(Head, -2, -18, 3).HipsAt(HipsHeight - 0.01f, 0.022f).Add(UpperArmR, -6, 0, 2);
        return Make("StandingIdle1", 5f, (0f, a), (1.6f, b), (3.3f, c));
    }

    static AnimationClip TPose() => Hold("TPose", new P().Arms(0, 0, 90).Set(HandR, 0, 0, 3).Set(HandL, 0, 0, -3));

    /// <summary>Arms flung up and out, legs kicked high in turn, the body bobbing with each kick.</summary>
    static AnimationClip CanCan()
    {
        P Arms() => new P().Arms(0, 0, 140).Elbows(0, 0, 15).Set(Spine, -6).Set(Head, -6);
        var kickL = Arms().LegL(-105, 0, 4).KneeL(5).FootLx(35).LegR(4).HipsAt(HipsHeight + 0.01f).Set(Spine, -10);
        var tuckL = Arms().LegL(-60, 0, 2).KneeL(95).FootLx(30).KneeR(10).HipsAt(HipsHeight - 0.03f).Set(Head, 2);
        var kickR = Arms().LegR(-105, 0, 4).KneeR(5).FootRx(35).LegL(4).HipsAt(HipsHeight + 0.01f).Set(Spine, -10);
        var tuckR = Arms().LegR(-60, 0, 2).KneeR(95).FootRx(30).KneeL(10).HipsAt(HipsHeight - 0.03f).Set(Head, 2);
        return Make("CanCan", 1.6f, (0f, kickL), (0.4f, tuckL), (0.8f, kickR), (1.2f, tuckR));
    }

    /// <summary>Push-ups on the spot: the body a plank on straight arms, lowered and pressed up.</summary>
    static AnimationClip PushUps()
    {
        // Up: the plank rises 21° from the ground, hands under the shoulders; down: 8°, elbows bent
        // back so the hands stay on the ground.
        var up = new P().Hip(69).HipsAt(0.37f).Arms(-69, 0, 12).Elbows(0).Set(Head, -40).Feet(-10);
        var down = new P().Hip(82).HipsAt(0.17f).Arms(-65, 0, 20).Elbows(-110).Set(Head, -55).Feet(-20);
        return Make("PushUps", 1.8f, (0f, up), (0.9f, down));
    }

    /// <summary>Crouch, spring up with the arms thrown high, land and crouch again.</summary>
    static AnimationClip JumpingUp()
    {
        var stand = Stand();
        var crouch = new P().HipsAt(0.78f).Legs(-55, 0, 3).Knees(95).Feet(-40).Set(Spine, 25).Set(Chest, 10)
            .Set(Head, -20).Arms(40, 0, 10).Elbows(-20);
        var air = new P().HipsAt(1.3f).Legs(-5, 0, 4).Knees(20).Feet(40).Set(Spine, -5).Arms(0, 0, 165).Elbows(0).Set(Head, -10);
        var land = crouch.Clone().HipsAt(0.82f).Arms(-30, 0, 25);
        return Make("JumpingUp", 1.2f, (0f, stand), (0.3f, crouch), (0.55f, air), (0.85f, land));
    }

    /// <summary>Sitting on the ground, legs out in front, leaning back on the hands.</summary>
    static AnimationClip SittingPose1()
    {
        var p = new P().HipsAt(0.17f).Legs(-100, 0, 6).Knees(22).Feet(12).Set(Spine, -22).Set(Chest, -4).Set(Head, 14)
            .Arms(52, 0, 16).Elbows(0).Set(HandR, -60).Set(HandL, -60);
        return Hold("SittingPose1", p, 3.6f);
    }

    /// <summary>Sitting with the knees drawn up and the arms wrapped round them.</summary>
    static AnimationClip SittingPose2()
    {
        var p = new P().HipsAt(0.15f).Legs(-135, 0, 8).Knees(118).Feet(10).Set(Spine, 18).Set(Chest, 10).Set(Head, -8)
            .Arms(-55, 0, 8).Elbows(-55, 0, 8).Set(HandR, 0, 0, -25).Set(HandL, 0, 0, 25);
        return Hold("SittingPose2", p, 3.6f);
    }

    /// <summary>Jazz hands: a step to each side with a dip between, arms opening high and wide.</summary>
    static AnimationClip JazzDance()
    {
        var left = new P().HipsAt(HipsHeight - 0.01f, -0.07f).Hip(0, -10, 5).Set(Chest, 0, 15, -6).LegL(0, 0, 18).LegR(0, 0, 3).FootLx(10)
            .Arms(0, 0, 125).Elbows(0, 0, 20).Set(HandR, 0, 0, -20).Set(HandL, 0, 0, 20).Set(Head, 0, -15, 4);
        var dip = new P().HipsAt(0.86f).Legs(-30, 0, 10).Knees(50).Feet(-15).Set(Spine, 12)
            .Arms(-20, 0, 80).Elbows(-30).Set(Head, 6);
        var right = new P().HipsAt(HipsHeight - 0.01f, 0.07f).Hip(0, 10, -5).Set(Chest, 0, -15, 6).LegR(0, 0, 18).LegL(0, 0, 3).FootRx(10)
            .Arms(0, 0, 125).Elbows(0, 0, 20).Set(HandR, 0, 0, -20).Set(HandL, 0, 0, 20).Set(Head, 0, 15, -4);
        return Make("JazzDance", 2f, (0f, left), (0.5f, dip), (1f, right), (1.5f, dip.Clone().HipsAt(0.87f)));
    }

    /// <summary>The chicken dance: elbows flapping as wings, knees dipping, tail wagging.</summary>
    static AnimationClip ChickenDance()
    {
        P Wing(float flap, float dip, float wag) => new P().Arms(0, 0, flap).Elbows(-145).Set(HandR, 40).Set(HandL, 40)
            .HipsAt(HipsHeight - dip).Legs(-dip * 300, 0, 6).Knees(dip * 600).Feet(-dip * 200).Hip(dip * 150, wag, 0)
            .Set(Spine, 10, -wag * 0.5f).Set(Head, -5, -wag * 0.3f);
        return Make("ChickenDance", 1.2f, (0f, Wing(70, 0.02f, 12)), (0.3f, Wing(15, 0.08f, 0)),
            (0.6f, Wing(70, 0.02f, -12)), (0.9f, Wing(15, 0.08f, 0)));
    }

    /// <summary>A dancer's pose: right arm high, left hand on the hip, left foot drawn up to the knee.</summary>
    static AnimationClip DancePose1()
    {
        var p = new P().ArmR(0, 0, 160).ElbowR(0, 0, 15).ArmL(10, 0, 40).ElbowL(-95, 0, -20)
            .LegL(-55, 0, 40).KneeL(110).FootLx(40).Hip(0, 0, -3).Set(Chest, 0, 0, 6).Set(Head, -8, 15, -6);
        return Hold("DancePose1", p, 3f, 1.5f);
    }

    /// <summary>An arabesque: standing on the left leg, the right leg lifted behind, arms reaching.</summary>
    static AnimationClip DancePose2()
    {
        var p = new P().LegR(55, 0, 4).KneeR(5).FootRx(45).LegL(-4).Set(Spine, 22).Set(Chest, 6).Set(Head, -25)
            .ArmL(-110, 0, 8).ElbowL(-5).ArmR(15, 0, 95).ElbowR(0, 0, 10).HipsAt(HipsHeight - 0.02f);
        return Hold("DancePose2", p, 3f, 1.5f);
    }

    /// <summary>Hips rolling from side to side under a still chest, arms weaving above the head.</summary>
    static AnimationClip BellyDanceFull()
    {
        P Roll(float side, float lift)
            => new P().HipsAt(HipsHeight - 0.02f - lift * 0.02f, side * 0.06f).Hip(0, side * 12, -side * 10)
                .Set(Spine, 0, -side * 8, side * 12).Set(Chest, 0, -side * 4, side * 4)
                .LegR(-6 - lift * 6 * Math.Max(side, 0), 0, 6).LegL(-6 - lift * 6 * Math.Max(-side, 0), 0, 6)
                .KneeR(side < 0 ? 25 : 8).KneeL(side > 0 ? 25 : 8).Feet(-8)
                .ArmR(0, 0, 145 + side * 15).ElbowR(0, 0, 35 + side * 10).ArmL(-10, 0, 100 - side * 20).ElbowL(-30, 0, 40)
                .Set(HandR, 0, 0, -25).Set(HandL, 0, 0, 25).Set(Head, 0, side * 8, side * 5);
        return Make("BellyDanceFull", 2.4f, (0f, Roll(1, 0)), (0.6f, Roll(0, 1)), (1.2f, Roll(-1, 0)), (1.8f, Roll(0, 1)));
    }

    /// <summary>A quicker shimmy in a figure of eight, both hands framing the face.</summary>
    static AnimationClip BellyDance100F()
    {
        P Eight(float side, float turn)
            => new P().HipsAt(HipsHeight - 0.03f, side * 0.05f, turn * 0.02f).Hip(turn * 5, turn * 16, -side * 9)
                .Set(Spine, 0, -turn * 10, side * 10).Legs(-8, 0, 5).KneeR(side < 0 ? 22 : 10).KneeL(side > 0 ? 22 : 10).Feet(-10)
                .Arms(-20, 0, 150).Elbows(0, 0, 75).Set(HandR, 0, 0, -30).Set(HandL, 0, 0, 30).Set(Head, 0, -turn * 6, side * 4);
        // 100 frames at 30 frames a second.
        return Make("BellyDance100F", 100f / 30f,
            (0f, Eight(1, 0)), (0.833f, Eight(0, 1)), (1.667f, Eight(-1, 0)), (2.5f, Eight(0, -1)));
    }

    static AnimationClip ArmRightUpInAir()
        => Hold("ArmRightUpInAir", Stand().ArmR(0, 0, 172).ElbowR(0, 0, 5).Set(HandR, 0, 0, 8).Set(Chest, 0, 0, -3).Set(Head, -6), 3f, 1.4f);

    /// <summary>Lying on the back, one knee up, hands folded behind the head.</summary>
    static AnimationClip LyingPose1()
    {
        var p = new P().Hip(-90).HipsAt(0.13f).LegL(-50, 0, 8).KneeL(100).FootLx(-40).LegR(0, 0, 4).FootRx(30)
            .Arms(0, 0, 150).Elbows(0, 0, 125).Set(Head, 12);
        return Hold("LyingPose1", p, 4f, 0.8f);
    }

    /// <summary>Lying on the left side facing out, head propped on the left hand, top leg bent.</summary>
    static AnimationClip LyingPose2()
    {
        var p = new P().Hip(0, 0, 90).HipsAt(0.17f).Set(Spine, 0, 0, -18).Set(Chest, 0, 0, -14)
            .ArmL(0, 0, 150).ElbowL(0, 0, 150).Set(Head, 0, 0, -30)
            .ArmR(-20, 0, 10).ElbowR(-20)
            .LegR(-45).KneeR(70).LegL(-10).KneeL(15);
        return Hold("LyingPose2", p, 4f, 0.8f);
    }

    /// <summary>Both arms raised and flexed, feet planted wide.</summary>
    static AnimationClip StrongGesture()
    {
        var a = new P().Arms(0, 0, 88).Elbows(0, 0, 105).Set(HandR, 0, 0, 10).Set(HandL, 0, 0, -10)
            .Legs(0, 0, 12).HipsAt(HipsHeight - 0.02f).Set(Chest, -6).Set(Head, -6);
        var b = a.Clone().Elbows(0, 0, 120).Add(Chest, -3).Add(Head, -2);
        b.At += new Vector3(0, 0.006f, 0);
        return Make("StrongGesture", 2f, (0f, a), (1f, b));
    }

    /// <summary>A boxer's guard: fists by the chin, feet staggered, bouncing lightly.</summary>
    static AnimationClip FIghtIdle()
    {
        P Guard(float dip, float weave) => new P().HipsAt(HipsHeight - 0.05f - dip).Hip(0, -22, 0).Set(Chest, 8, 10 + weave, 0).Set(Head, 6, 12 - weave)
            .LegL(-22, 0, 6).KneeL(28 + dip * 200).LegR(14, 0, 8).KneeR(24 + dip * 200).FootRx(-12)
            .Arms(-32, 0, 12).Elbows(-128, 0, -22).ArmL(-48, 0, 10).Set(HandR, 20).Set(HandL, 20);
        return Make("FIghtIdle", 0.8f, (0f, Guard(0, 0)), (0.4f, Guard(0.035f, 5)));
    }

    /// <summary>A bouncing groove: knees on the beat, arms swinging across, the head nodding.</summary>
    static AnimationClip HipHopDance()
    {
        P Down(float side) => new P().HipsAt(0.87f, side * 0.04f).Hip(5, side * 15, 0).Legs(-35, 0, 12).Knees(60).Feet(-22)
            .Set(Spine, 18, side * 10).Set(Chest, 6).Set(Head, 18)
            .ArmR(side > 0 ? -80 : 30, 0, 20).ElbowR(-80, 0, side * 20).ArmL(side > 0 ? 30 : -80, 0, 20).ElbowL(-80, 0, -side * 20);
        P Up(float side) => new P().HipsAt(HipsHeight - 0.01f, side * 0.04f).Hip(0, side * 8, 0).Legs(-5, 0, 10).Knees(10)
            .Set(Spine, 4).Set(Head, -6, side * 10).Arms(-10, 0, 35).Elbows(-60);
        return Make("HipHopDance", 2f, (0f, Down(1)), (0.5f, Up(1)), (1f, Down(-1)), (1.5f, Up(-1)));
    }

    /// <summary>The right arm raised forward and up, waving from the elbow.</summary>
    static AnimationClip RightArmGestureUp()
    {
        P Wave(float w) => Stand().ArmR(-135, 0, 22).ElbowR(-25, 0, w).Set(HandR, -10, 0, w * 0.6f).Set(Chest, -4, 8).Set(Head, -10, 10);
        return Make("RightArmGestureUp", 1.4f, (0f, Wave(-20)), (0.7f, Wave(22)));
    }

    /// <summary>Crouched low, bouncing an unseen ball with the right hand.</summary>
    static AnimationClip Dribble()
    {
        P Bounce(float push) => new P().HipsAt(0.82f - push * 0.03f).Legs(-45, 0, 12).Knees(75 + push * 10).Feet(-28)
            .Set(Spine, 28).Set(Chest, 5).Set(Head, -30)
            .ArmR(-45 + push * 30, 0, 18).ElbowR(-70 + push * 60).Set(HandR, 30 - push * 50)
            .ArmL(-40, 0, 35).ElbowL(-40);
        return Make("Dribble", 0.7f, (0f, Bounce(0)), (0.35f, Bounce(1)));
    }
}
