/*
 * Builds the hostage's animation clips in code and hands out animator controllers over them. The
 * first call to CreateController or Clip reads the lazy dictionary, which runs MakeClips once;
 * later calls look up the same clip objects by name. CreateController makes the "Idle" clip the
 * starting state and then adds a state for each entry of Triggers, so a trigger and the clip it
 * plays are tied together by the name string alone. Inside MakeClips, the small helpers turn
 * angles, hip positions and even spacing into the timed keys that the clips' Rotate and Move calls
 * take.
 */
using System.Numerics;
using Velmora.Platform;
using static Velmora.Content.HumanRig;

namespace Velmora.Content;

/// <summary>
/// The hostage's poses and dances on the <see cref="HumanRig"/>, one animator state per trigger
/// the levels use (names letter for letter, "FIghtIdle" included), plus the standing "Idle" the
/// animator starts in. Angles are local Euler degrees from the rest pose: +X bends a limb
/// backward (so -X lifts an arm or a thigh forward) and tips the torso forward; +Z swings a
/// hanging right arm out to the right, -Z the left arm to the left.
/// </summary>
public static class HostageAnimations
{
    /// <summary>
    /// Kept out of Triggers because CreateController passes it to the controller's constructor as
    /// the starting state; listing it there too would add the state a second time.
    /// </summary>
    public const string Idle = "Idle";

    /// <summary>Every trigger that has a state, in a stable order.</summary>
    public static IReadOnlyList<string> Triggers { get; } =
    [
        "CanCan", "PushUps", "TPose", "JumpingUp", "SittingPose1", "SittingPose2", "JazzDance", "ChickenDance",
        "DancePose1", "DancePose2", "BellyDanceFull", "BellyDance100F", "ArmRightUpInAir", "LyingPose1", "LyingPose2",
        "StrongGesture", "FIghtIdle", "HipHopDance", "RightArmGestureUp", "Dribble", "StandingIdle1",
    ];

    /// <summary>
    /// Lazy runs MakeClips a single time even if several threads ask at once. It also remembers an
    /// exception, so a duplicate clip name would make each later read fail as well as the first.
    /// </summary>
    private static readonly Lazy<Dictionary<string, AnimationClip>> Clips = new(MakeClips);

    /// <summary>A controller for one hostage (controllers are cheap; the clips are shared).</summary>
    public static AnimatorController CreateController()
    {
        var clips = Clips.Value;
        var controller = new AnimatorController(Idle, clips[Idle]);
        // The indexer throws KeyNotFoundException for a trigger that has no clip, so a new name in
        // Triggers needs a matching Add in MakeClips, or no controller can be made. A clip missing
        // from Triggers raises no error but can be reached only through Clip.
        foreach (string trigger in Triggers) controller.AddState(trigger, clips[trigger]);
        return controller;
    }

    /// <summary>
    /// Throws KeyNotFoundException for an unknown state. Case counts: "FightIdle" does not find
    /// "FIghtIdle".
    /// </summary>
    public static AnimationClip Clip(string state) => Clips.Value[state];

    /// <summary>
    /// One rotation key in degrees. Axes left out are zero, so E(0) returns a part to its rest
    /// pose.
    /// </summary>
    private static Vector3 E(float x, float y = 0, float z = 0) => new(x, y, z);

    /// <summary>
    /// A hip position with the height first, unlike the x, y, z order of E: At(0.82f, 0.03f) is the
    /// point (0.03, 0.82, 0). The height is absolute, not an offset from standing, so a lower value
    /// must be matched by bent legs or a lying body.
    /// </summary>
    private static Vector3 At(float y, float x = 0, float z = 0) => new(x, y, z);

    /// <summary>Keys spread evenly over a looping clip; the loop closes from the last back to the first.</summary>
    private static (float, Vector3)[] Even(float length, params Vector3[] values)
    {
        var keys = new (float, Vector3)[values.Length];
        // Dividing by the number of values, not by one less, leaves the last gap for the return to
        // the first key: four values over 4 s fall at 0, 1, 2 and 3 s. The length given must equal
        // the clip's own, or the keys drift from its loop.
        for (int i = 0; i < values.Length; i++) keys[i] = (i * length / values.Length, values[i]);
        return keys;
    }

    private static AnimationClip Pose(string name, params (string Part, Vector3 Euler)[] joints)
    {
        // A held pose has zero length and one key per joint at time 0. The results of the Rotate
        // calls are dropped, so the loop relies on Rotate changing the clip itself; returning the
        // clip lets a caller chain a Move for the hips.
        var clip = new AnimationClip(name, 0f, loop: false);
        foreach (var (part, euler) in joints) clip.Rotate(part, (0f, euler));
        return clip;
    }

    private static Dictionary<string, AnimationClip> MakeClips()
    {
        var c = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        // The clip's own name becomes its key, so the name given to the constructor is the state
        // name. Adding the same name twice throws.
        void Add(AnimationClip clip) => c.Add(clip.name, clip);

        // ---- standing --------------------------------------------------------------------------
        Add(new AnimationClip(Idle, 4f)
            .Rotate(Chest, Even(4f, E(0), E(2), E(0), E(-1)))
            .Rotate(Spine, Even(4f, E(0, 0, 1), E(0, 0, -1)))
            .Rotate(Head, Even(4f, E(0, -4), E(2, 0), E(0, 4), E(2, 0)))
            .Rotate(UpperArmL, Even(4f, E(0, 0, -7), E(2, 0, -9)))
            .Rotate(UpperArmR, Even(4f, E(0, 0, 7), E(2, 0, 9))));

        // The spine's roll is the reverse of the hips', +3° against -3°, so the trunk stays
        // upright while the hips sway. The legs have no keys and tilt with the hips.
        Add(new AnimationClip("StandingIdle1", 3f)
            .Move(Hips, Even(3f, At(HipHeight, -0.025f), At(HipHeight - 0.01f), At(HipHeight, 0.025f), At(HipHeight - 0.01f)))
            .Rotate(Hips, Even(3f, E(0, 0, 3), E(0), E(0, 0, -3), E(0)))
            .Rotate(Spine, Even(3f, E(0, 0, -3), E(0), E(0, 0, 3), E(0)))
            .Rotate(Head, Even(3f, E(0, 5), E(3, 0), E(0, -5), E(3, 0)))
            .Rotate(UpperArmL, (0f, E(0, 0, -6)))
            .Rotate(UpperArmR, (0f, E(0, 0, 6))));

        // Arms hang at rest, so a quarter turn about Z brings them level; the signs mirror because
        // +Z swings toward the figure's right.
        Add(Pose("TPose", (UpperArmL, E(0, 0, -90)), (UpperArmR, E(0, 0, 90))));

        // Local angles add up along the limb: 170° at the shoulder and 5° at the elbow put the
        // forearm 175° from hanging, almost straight up.
        Add(Pose("ArmRightUpInAir",
            (UpperArmR, E(0, 0, 170)), (LowerArmR, E(0, 0, 5)), (UpperArmL, E(0, 0, -10)),
            (Head, E(-12, 10)), (Hips, E(0, 0, -4)), (UpperLegL, E(-8, 0, -4))));

        // The elbow turns against the shoulder. The forearm's total goes from 125 + 25 = 150° to
        // 150 - 25 = 125° while the upper arm rises, which makes the wave, twice per loop.
        Add(new AnimationClip("RightArmGestureUp", 2f)
            .Rotate(UpperArmR, Even(2f, E(0, 0, 125), E(0, 0, 150), E(0, 0, 125), E(0, 0, 150)))
            .Rotate(LowerArmR, Even(2f, E(0, 0, 25), E(0, 0, -25), E(0, 0, 25), E(0, 0, -25)))
            .Rotate(UpperArmL, (0f, E(0, 0, -8)))
            .Rotate(Head, Even(2f, E(-8, 8), E(-8, 14)))
            .Rotate(Spine, Even(2f, E(0, 0, -4), E(0, 0, -6))));

        // With the upper arms level, the elbows take the forearms to 90 + 95 = 185° and 85 + 120 =
        // 205° from hanging: upright, then leaning in toward the head.
        Add(new AnimationClip("StrongGesture", 2f)
            .Rotate(UpperArmL, Even(2f, E(0, 0, -90), E(0, 0, -85)))
            .Rotate(LowerArmL, Even(2f, E(0, 0, -95), E(0, 0, -120)))
            .Rotate(UpperArmR, Even(2f, E(0, 0, 90), E(0, 0, 85)))
            .Rotate(LowerArmR, Even(2f, E(0, 0, 95), E(0, 0, 120)))
            .Rotate(Chest, Even(2f, E(-6), E(-3)))
            .Rotate(UpperLegL, (0f, E(0, 0, -8)))
            .Rotate(UpperLegR, (0f, E(0, 0, 8))));

        // ---- on the ground ---------------------------------------------------------------------
        Add(Pose("SittingPose1",
            // Knees drawn up: thighs 30° above level, shins reaching back down to the floor.
            (UpperLegL, E(-120, -10)), (LowerLegL, E(76)), (UpperLegR, E(-120, 10)), (LowerLegR, E(76)),
            (Spine, E(18)), (Head, E(-12)),
            (UpperArmL, E(-70, 0, -6)), (LowerArmL, E(-20)), (UpperArmR, E(-70, 0, 6)), (LowerArmR, E(-20)))
            .Move(Hips, (0f, At(0.14f))));

        // The right thigh rises 15° above level and the shin, at -105 + 40 = -65°, falls 25° below
        // it. With a 0.42 m thigh and 0.40 m shin the ankle ends about 0.06 m under the hip joint,
        // which is itself about 0.06 m up, so it meets the floor. Change the angles and the hip
        // height together.
        Add(Pose("SittingPose2",
            (UpperLegL, E(-90, 0, -4)), (LowerLegL, E(2)), (UpperLegR, E(-105, 0, 4)), (LowerLegR, E(40)),
            (Spine, E(-22)), (Head, E(14, 10)),
            (UpperArmL, E(38, 0, -18)), (UpperArmR, E(38, 0, 18)))
            .Move(Hips, (0f, At(0.13f))));

        // Turning the hips -90° about X lays the whole body on its back, since the other parts
        // hang from them. The right knee is raised: the thigh climbs at 45° and the shin comes
        // down at 40°.
        Add(Pose("LyingPose1",
            (Hips, E(-90)), (Head, E(-10, 25)), (UpperLegR, E(-45)), (LowerLegR, E(85)),
            (UpperArmL, E(0, 0, -25)), (UpperArmR, E(0, 0, 160)), (LowerArmR, E(0, 0, 40)))
            .Move(Hips, (0f, At(0.12f))));

        // Here the hips roll 90° about Z, so the body lies on its left side, still facing +Z. They
        // sit higher than in LyingPose1 because the body rests on its width, not its back.
        Add(Pose("LyingPose2",
            (Hips, E(0, 0, 90)), (Head, E(0, 0, -20)),
            (UpperArmR, E(0, 0, 165)), (LowerArmR, E(0, 0, 70)), (UpperArmL, E(-30, 0, -10)), (LowerArmL, E(-40)),
            (UpperLegL, E(-35)), (LowerLegL, E(50)), (UpperLegR, E(-15)), (LowerLegR, E(30)))
            .Move(Hips, (0f, At(0.18f))));

        // A straight plank from the toes: arms straight under the shoulders at the top, elbows
        // bent back with the chest near the floor at the bottom.
        float push = 1.6f;
        // The shoulder and elbow angles cancel the body's pitch to keep the forearms near upright
        // over the hands: 68 - 68 + 0 = 0° at the top, 77 - 9 - 68 = 0° at the bottom. A change to
        // the hips' pitch therefore needs the same change in the arms, and a new hip height.
        Add(new AnimationClip("PushUps", push)
            .Move(Hips, Even(push, At(0.36f), At(0.2f)))
            .Rotate(Hips, Even(push, E(68), E(77)))
            .Rotate(Head, (0f, E(-35)))
            .Rotate(UpperArmL, Even(push, E(-68, 0, -6), E(-9, 0, -25)))
            .Rotate(LowerArmL, Even(push, E(0), E(-68)))
            .Rotate(UpperArmR, Even(push, E(-68, 0, 6), E(-9, 0, 25)))
            .Rotate(LowerArmR, Even(push, E(0), E(-68)))
            .Rotate(FootL, (0f, E(-60)))
            .Rotate(FootR, (0f, E(-60))));

        // ---- dances ----------------------------------------------------------------------------
        float kick = 1.2f;
        // Eight keys, 0.15 s apart. The left leg kicks on keys 0 to 2 and the right on 4 to 6,
        // with both straight on 3 and 7. Each kick goes from a tucked knee to a straight leg 15°
        // above level and back to the tuck.
        Add(new AnimationClip("CanCan", kick)
            .Rotate(UpperLegL, Even(kick, E(-60), E(-105), E(-60), E(0), E(0), E(0), E(0), E(0)))
            .Rotate(LowerLegL, Even(kick, E(95), E(0), E(95), E(0), E(0), E(0), E(0), E(0)))
            .Rotate(UpperLegR, Even(kick, E(0), E(0), E(0), E(0), E(-60), E(-105), E(-60), E(0)))
            .Rotate(LowerLegR, Even(kick, E(0), E(0), E(0), E(0), E(95), E(0), E(95), E(0)))
            .Move(Hips, Even(kick, At(0.93f), At(0.95f), At(0.93f), At(0.95f), At(0.93f), At(0.95f), At(0.93f), At(0.95f)))
            .Rotate(Hips, Even(kick, E(0, 0, 4), E(0, 0, 6), E(0, 0, 4), E(0), E(0, 0, -4), E(0, 0, -6), E(0, 0, -4), E(0)))
            .Rotate(UpperArmL, (0f, E(0, 0, -65)))
            .Rotate(LowerArmL, (0f, E(-45)))
            .Rotate(UpperArmR, (0f, E(0, 0, 65)))
            .Rotate(LowerArmR, (0f, E(-45)))
            .Rotate(Head, Even(kick, E(-5, 10), E(-5, -10))));

        float jump = 1f;
        // Crouch, take-off, peak, descent and landing are unevenly spaced, so the times are
        // written out and do not follow the length if it changes. The tracks share the same five
        // times; move a time in all of them. The last 0.15 s sinks back into the crouch at 0.
        Add(new AnimationClip("JumpingUp", jump)
            .Move(Hips, (0f, At(0.84f)), (0.3f, At(1.0f)), (0.5f, At(1.22f)), (0.72f, At(1.0f)), (0.85f, At(0.88f)))
            .Rotate(UpperLegL, (0f, E(-45)), (0.3f, E(0)), (0.5f, E(-10, 0, -6)), (0.72f, E(0)), (0.85f, E(-30)))
            .Rotate(LowerLegL, (0f, E(80)), (0.3f, E(0)), (0.5f, E(20)), (0.72f, E(0)), (0.85f, E(50)))
            .Rotate(UpperLegR, (0f, E(-45)), (0.3f, E(0)), (0.5f, E(-10, 0, 6)), (0.72f, E(0)), (0.85f, E(-30)))
            .Rotate(LowerLegR, (0f, E(80)), (0.3f, E(0)), (0.5f, E(20)), (0.72f, E(0)), (0.85f, E(50)))
            .Rotate(Spine, (0f, E(25)), (0.3f, E(0)), (0.5f, E(-5)), (0.72f, E(0)), (0.85f, E(15)))
            .Rotate(UpperArmL, (0f, E(35, 0, -10)), (0.3f, E(0, 0, -140)), (0.5f, E(0, 0, -165)), (0.72f, E(0, 0, -60)), (0.85f, E(20, 0, -15)))
            .Rotate(UpperArmR, (0f, E(35, 0, 10)), (0.3f, E(0, 0, 140)), (0.5f, E(0, 0, 165)), (0.72f, E(0, 0, 60)), (0.85f, E(20, 0, 15))));

        float jazz = 2f;
        // The arms run one key apart, so one is raised while the other reaches forward. Hands
        // twist at twice that rate, and the spine turns against the hips. The left knee lifts on
        // key 0, the right on key 2.
        Add(new AnimationClip("JazzDance", jazz)
            .Rotate(UpperArmL, Even(jazz, E(0, 0, -120), E(-30, 0, -100), E(0, 0, -120), E(-30, 0, -100)))
            .Rotate(UpperArmR, Even(jazz, E(-30, 0, 100), E(0, 0, 120), E(-30, 0, 100), E(0, 0, 120)))
            .Rotate(LowerArmL, Even(jazz, E(0, 0, -15), E(0, 0, 10)))
            .Rotate(LowerArmR, Even(jazz, E(0, 0, 10), E(0, 0, -15)))
            .Rotate(HandL, Even(jazz, E(0, 30), E(0, -30), E(0, 30), E(0, -30), E(0, 30), E(0, -30), E(0, 30), E(0, -30)))
            .Rotate(HandR, Even(jazz, E(0, -30), E(0, 30), E(0, -30), E(0, 30), E(0, -30), E(0, 30), E(0, -30), E(0, 30)))
            .Rotate(Hips, Even(jazz, E(0, -10, 8), E(0, 0, 0), E(0, 10, -8), E(0, 0, 0)))
            .Rotate(Spine, Even(jazz, E(0, 12, -5), E(0), E(0, -12, 5), E(0)))
            .Rotate(UpperLegL, Even(jazz, E(-25), E(0), E(0), E(0)))
            .Rotate(LowerLegL, Even(jazz, E(40), E(0), E(0), E(0)))
            .Rotate(UpperLegR, Even(jazz, E(0), E(0), E(-25), E(0)))
            .Rotate(LowerLegR, Even(jazz, E(0), E(0), E(40), E(0)))
            .Rotate(Head, Even(jazz, E(0, 0, 8), E(0), E(0, 0, -8), E(0))));

        float chicken = 4f;
        // The eight-value tracks line up by index at 0.5 s a key: wings flap on keys 0 to 5, and
        // the wiggle takes keys 6 and 7. There the hips drop 0.13 m, which the 40° thighs and 70°
        // knees make room for.
        Add(new AnimationClip("ChickenDance", chicken)
            // Beaks and wings for the first half, then the wiggle down.
            .Rotate(UpperArmL, Even(chicken, E(0, 0, -20), E(0, 0, -70), E(0, 0, -20), E(0, 0, -70), E(0, 0, -20), E(0, 0, -70), E(0, 0, -15), E(0, 0, -15)))
            .Rotate(UpperArmR, Even(chicken, E(0, 0, 20), E(0, 0, 70), E(0, 0, 20), E(0, 0, 70), E(0, 0, 20), E(0, 0, 70), E(0, 0, 15), E(0, 0, 15)))
            .Rotate(LowerArmL, (0f, E(0, 0, -150)))
            .Rotate(LowerArmR, (0f, E(0, 0, 150)))
            .Rotate(Spine, Even(chicken, E(10), E(10), E(10), E(10), E(10), E(10), E(30, 0, 8), E(30, 0, -8)))
            .Move(Hips, Even(chicken, At(0.95f), At(0.95f), At(0.95f), At(0.95f), At(0.95f), At(0.95f), At(0.82f, 0.03f), At(0.82f, -0.03f)))
            .Rotate(Hips, Even(chicken, E(0), E(0), E(0), E(0), E(0), E(0), E(0, 0, 12), E(0, 0, -12)))
            .Rotate(UpperLegL, Even(chicken, E(0), E(0), E(0), E(0), E(0), E(0), E(-40), E(-40)))
            .Rotate(LowerLegL, Even(chicken, E(0), E(0), E(0), E(0), E(0), E(0), E(70), E(70)))
            .Rotate(UpperLegR, Even(chicken, E(0), E(0), E(0), E(0), E(0), E(0), E(-40), E(-40)))
            .Rotate(LowerLegR, Even(chicken, E(0), E(0), E(0), E(0), E(0), E(0), E(70), E(70)))
            .Rotate(Head, Even(chicken, E(-10), E(5), E(-10), E(5), E(-10), E(5), E(0), E(0))));

        // The left elbow bends inward, against the usual sign for that side: -40 + 105 = 65°
        // brings the hand back to the waist. The spine cancels the hips' 8° tilt.
        Add(Pose("DancePose1",
            (UpperArmL, E(0, 0, -40)), (LowerArmL, E(0, 0, 105)), (UpperArmR, E(0, 0, 150)), (LowerArmR, E(0, 0, 10)),
            (Hips, E(0, 0, 8)), (Spine, E(0, 0, -8)), (Head, E(0, -10, 6)),
            (UpperLegR, E(-12, 0, 10)), (LowerLegR, E(20))));

        // The spine takes back 6° of the hips' 10° tilt, leaving the chest leaning by 4°.
        Add(Pose("DancePose2",
            (UpperArmR, E(0, 0, 135)), (UpperArmL, E(-20, 0, -30)), (LowerArmL, E(-60)),
            (Hips, E(0, 0, -10)), (Spine, E(0, 0, 6)), (Head, E(-10, 0, 10)),
            (UpperLegL, E(-5, 0, -12)), (LowerLegL, E(22))));

        float belly = 2f;
        // The chest turns against the hips, leaving about 4° of tilt at each key (12 - 8 and 8 -
        // 4), so the movement stays low in the body.
        Add(new AnimationClip("BellyDanceFull", belly)
            // The hips draw a circle: sideways tilt and forward tilt a quarter turn apart.
            .Rotate(Hips, Even(belly, E(0, 0, 12), E(8, 0, 0), E(0, 0, -12), E(-8, 0, 0)))
            .Move(Hips, Even(belly, At(0.92f, 0.04f), At(0.92f, 0f, 0.02f), At(0.92f, -0.04f), At(0.92f, 0f, -0.02f)))
            .Rotate(Chest, Even(belly, E(0, 0, -8), E(-4, 0, 0), E(0, 0, 8), E(4, 0, 0)))
            .Rotate(UpperArmL, Even(belly, E(0, 0, -110), E(-10, 0, -115)))
            .Rotate(LowerArmL, Even(belly, E(0, 0, -50), E(0, 0, -30)))
            .Rotate(UpperArmR, Even(belly, E(-10, 0, 115), E(0, 0, 110)))
            .Rotate(LowerArmR, Even(belly, E(0, 0, 30), E(0, 0, 50)))
            .Rotate(HandL, Even(belly, E(0, 0, 20), E(0, 0, -20), E(0, 0, 20), E(0, 0, -20)))
            .Rotate(HandR, Even(belly, E(0, 0, -20), E(0, 0, 20), E(0, 0, -20), E(0, 0, 20)))
            .Rotate(UpperLegL, (0f, E(-12)))
            .Rotate(LowerLegL, (0f, E(22)))
            .Rotate(UpperLegR, (0f, E(-12)))
            .Rotate(LowerLegR, (0f, E(22))));

        // 100 frames at 30 per second: a faster shimmy that slowly turns the body.
        float shimmy = 100f / 30f;
        var shake = new Vector3[20];
        // One sine wave turns the body 25° each way over the loop while the roll flips at each
        // key: i = 5 gives a turn of 25° and a roll of -7°. The count must stay even, or the last
        // and first keys would roll the same way and the shimmy would stumble at the loop.
        for (int i = 0; i < shake.Length; i++) shake[i] = E(0, 25f * MathF.Sin(2 * MathF.PI * i / shake.Length), i % 2 == 0 ? 7 : -7);
        Add(new AnimationClip("BellyDance100F", shimmy)
            .Rotate(Hips, Even(shimmy, shake))
            .Move(Hips, (0f, At(0.91f)))
            .Rotate(Chest, Even(shimmy, E(0, -10), E(0, 10)))
            .Rotate(UpperArmL, Even(shimmy, E(-20, 0, -80), E(20, 0, -100), E(-20, 0, -80), E(20, 0, -100)))
            .Rotate(UpperArmR, Even(shimmy, E(20, 0, 100), E(-20, 0, 80), E(20, 0, 100), E(-20, 0, 80)))
            .Rotate(LowerArmL, Even(shimmy, E(0, 0, -40), E(0, 0, 20)))
            .Rotate(LowerArmR, Even(shimmy, E(0, 0, -20), E(0, 0, 40)))
            .Rotate(UpperLegL, (0f, E(-15)))
            .Rotate(LowerLegL, (0f, E(28)))
            .Rotate(UpperLegR, (0f, E(-15)))
            .Rotate(LowerLegR, (0f, E(28))));

        float hop = 2f;
        // Two bounces per loop: the body is low with bent knees on keys 0 and 2, and up on 1 and
        // 3. The arms swap front and back on each key.
        Add(new AnimationClip("HipHopDance", hop)
            .Move(Hips, Even(hop, At(0.88f, -0.06f), At(0.95f, -0.03f), At(0.88f, 0.06f), At(0.95f, 0.03f)))
            .Rotate(UpperLegL, Even(hop, E(-30), E(-5), E(-30), E(-5)))
            .Rotate(LowerLegL, Even(hop, E(55), E(10), E(55), E(10)))
            .Rotate(UpperLegR, Even(hop, E(-30), E(-5), E(-30), E(-5)))
            .Rotate(LowerLegR, Even(hop, E(55), E(10), E(55), E(10)))
            .Rotate(Spine, Even(hop, E(18, 10), E(5, 0), E(18, -10), E(5, 0)))
            .Rotate(Head, Even(hop, E(12), E(-4), E(12), E(-4)))
            .Rotate(UpperArmR, Even(hop, E(-75, 0, 15), E(-20, 0, 25), E(-75, 0, 15), E(-20, 0, 25)))
            .Rotate(LowerArmR, Even(hop, E(-90), E(-40), E(-90), E(-40)))
            .Rotate(UpperArmL, Even(hop, E(20, 0, -25), E(-50, 0, -15), E(20, 0, -25), E(-50, 0, -15)))
            .Rotate(LowerArmL, Even(hop, E(-30), E(-90), E(-30), E(-90))));

        // The hips turn -25°, and the spine and head turn back by 15° and 20°, so she stands
        // side-on but looks nearly ahead. Keep the odd spelling: it must match the entry in
        // Triggers.
        Add(new AnimationClip("FIghtIdle", 1f)
            .Move(Hips, Even(1f, At(0.9f), At(0.93f)))
            .Rotate(Hips, (0f, E(0, -25)))
            .Rotate(Spine, (0f, E(10, 15)))
            .Rotate(UpperLegL, Even(1f, E(-25, 0, -6), E(-18, 0, -6)))
            .Rotate(LowerLegL, Even(1f, E(40), E(28)))
            .Rotate(UpperLegR, Even(1f, E(-5, 0, 8), E(0, 0, 8)))
            .Rotate(LowerLegR, Even(1f, E(30), E(20)))
            .Rotate(UpperArmL, Even(1f, E(-55, 0, -20), E(-60, 0, -22)))
            .Rotate(LowerArmL, Even(1f, E(-110), E(-105)))
            .Rotate(UpperArmR, Even(1f, E(-35, 0, 20), E(-40, 0, 22)))
            .Rotate(LowerArmR, Even(1f, E(-125), E(-120)))
            .Rotate(Head, (0f, E(-5, 20))));

        // The hips' height and the right arm move; the other parts hold a single key. Shoulder,
        // elbow and wrist unfold together to push the hand down once a second, and the head's -22°
        // offsets the spine's 25° stoop.
        Add(new AnimationClip("Dribble", 1f)
            .Move(Hips, Even(1f, At(0.84f), At(0.86f)))
            .Rotate(Spine, (0f, E(25)))
            .Rotate(Head, (0f, E(-22)))
            .Rotate(UpperLegL, (0f, E(-40, 0, -8)))
            .Rotate(LowerLegL, (0f, E(65)))
            .Rotate(UpperLegR, (0f, E(-30, 0, 8)))
            .Rotate(LowerLegR, (0f, E(55)))
            .Rotate(UpperArmR, Even(1f, E(-45, 0, 12), E(-10, 0, 12)))
            .Rotate(LowerArmR, Even(1f, E(-60), E(-10)))
            .Rotate(HandR, Even(1f, E(35), E(-20)))
            .Rotate(UpperArmL, (0f, E(-40, 0, -30)))
            .Rotate(LowerArmL, (0f, E(-70))));

        return c;
    }
}
