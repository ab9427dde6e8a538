/*
 * Checks how the hostage behaves in a level: which pose and speed the scene name selects, and what
 * follows when an arrow hits her. The pose tests compare the animator and the PlayerObject.Poses
 * table with a list of expected rows. The kill tests take a hostage with extra parts from
 * Decorated, let her move for a while, and fire at her with ArrowAtChest. They then follow the
 * sequence on the unscaled clock: frozen at the hit, collapsing after one second, game over after
 * four.
 */
using System.Numerics;
using Velmora.Content.Hostage;
using Velmora.Platform;

namespace Velmora.Tests.Targets;

public class HostageTests
{
    /// <summary>
    /// Turned by 180 degrees about Y, she faces towards negative z, so an arrow flying along
    /// positive z meets her from the front.
    /// </summary>
    const string Hostage = """{ "position": [0, 0, 6], "rotation": [0, 180, 0] }""";
    static readonly string OneProp = TargetsHost.Prop("Target1", "apple", 2);

    static Animator AnimatorOf(GameObject hostage) => hostage.GetComponent<Animator>()!;

    // Every scene the pose table names, with its trigger and speed (-1: the speed is left alone),
    // and names it does not hold.
    [Theory]
    [InlineData("L1", "CanCan", -1)]
    [InlineData("L1-2", "PushUps", -1)]
    [InlineData("L1-3", "TPose", -1)]
    [InlineData("L1-4", "JumpingUp", 1)]
    [InlineData("L1-5", "JumpingUp", 1.4f)]
    [InlineData("L1-6", "JumpingUp", -1)]
    [InlineData("L1-7", "TPose", -1)]
    [InlineData("L1-8", "SittingPose1", -1)]
    [InlineData("L2-2", "SittingPose1", -1)]
    [InlineData("L2-3", "SittingPose1", -1)]
    [InlineData("L2-4", "CanCan", -1)]
    [InlineData("L2-5", "CanCan", -1)]
    [InlineData("L2-6", "JazzDance", 0.6f)]
    [InlineData("L2-7", "ChickenDance", 0.5f)]
    [InlineData("L2-8", "SittingPose1", -1)]
    [InlineData("L2-9", "SittingPose1", -1)]
    [InlineData("L2-10", "ChickenDance", 1)]
    [InlineData("L2-11", "JazzDance", 1)]
    [InlineData("L3-3", "SittingPose1", -1)]
    [InlineData("L3-4", "DancePose1", -1)]
    [InlineData("L3-5", "DancePose2", -1)]
    [InlineData("L3-6", "DancePose2", -1)]
    [InlineData("L3-7", "SittingPose1", -1)]
    [InlineData("L4-2", "BellyDanceFull", 1.7f)]
    [InlineData("L4-3", "SittingPose2", -1)]
    [InlineData("L4-7", "SittingPose1", -1)]
    [InlineData("L5-3", "BellyDanceFull", -1)]
    [InlineData("L5-4", "BellyDanceFull", -1)]
    [InlineData("L5-5", "PushUps", -1)]
    [InlineData("L5-6", "SittingPose1", -1)]
    [InlineData("L5-7", "SittingPose1", -1)]
    [InlineData("L5-8", "JazzDance", -1)]
    [InlineData("L6-4", "TPose", -1)]
    [InlineData("L6-5", "TPose", -1)]
    [InlineData("L6-6", "TPose", -1)]
    [InlineData("L7", "ArmRightUpInAir", -1)]
    [InlineData("L7-2", "LyingPose1", -1)]
    [InlineData("L7-3", "LyingPose1", -1)]
    [InlineData("L7-4", "StrongGesture", -1)]
    [InlineData("L7-5", "FIghtIdle", 0.5f)]
    [InlineData("L7-6", "HipHopDance", 0.75f)]
    [InlineData("L7-7", "TPose", -1)]
    [InlineData("L8", "JumpingUp", 0.7f)]
    [InlineData("L8-2", "RightArmGestureUp", -1)]
    [InlineData("L8-3", "Dribble", 0.45f)]
    [InlineData("L8-4", "BellyDance100F", 1)]
    [InlineData("L8-5", "CanCan", -1)]
    [InlineData("Shots", "CanCan", -1)]
    [InlineData("L8-6", "CanCan", -1)]
    [InlineData("L8-7", "LyingPose2", -1)]
    [InlineData("L2", "ArmRightUpInAir", -1)]
    [InlineData("L9", "CanCan", -1)]
    [InlineData("L9-2", "StandingIdle1", 1)]
    [InlineData("L9-3", "SittingPose2", -1)]
    [InlineData("L9-5", "LyingPose1", -1)]
    [InlineData("L9-7", "JumpingUp", 0.7f)]
    [InlineData("L3", null, -1)]
    [InlineData("l1", null, -1)]
    [InlineData("L1 ", null, -1)]
    public void The_scene_name_picks_the_pose_and_its_speed(string scene, string? trigger, float speed)
    {
        // The scene gives the animator a speed of its own, which rows without a speed leave alone.
        using var host = new TargetsHost(OneProp, Hostage, name: scene, targets: 1,
            extra: _ => AnimatorOf(GameObject.Find("Hostage")!).speed = 0.8f);
        var animator = AnimatorOf(TargetsHost.Obj("Hostage"));
        // The pose is read only after two frames, which gives the trigger time to move the
        // animator into its state.
        host.Frames(2);
        // A null trigger marks a name the table must not match, and the default state is then
        // expected. The rows "l1" and "L1 " show that case and trailing spaces count.
        Assert.Equal(trigger ?? HostageClips.DefaultState, animator.currentState);
        // With speed -1 the 0.8 set by the scene must survive: "L1" ends at 0.8, while "L1-5" ends
        // at 1.4.
        Assert.Equal(speed < 0 ? 0.8f : speed, animator.speed);
    }

    [Fact]
    public void The_table_holds_56_scene_names_once_each()
    {
        var names = PlayerObject.Poses.SelectMany(r => r.Scenes).ToList();
        // The theory above has 56 rows with a trigger, one for each name. Adding a scene to the
        // table means a new row there and a new count here.
        Assert.Equal(56, names.Count);
        Assert.Equal(56, names.Distinct(StringComparer.Ordinal).Count());
    }

    /// <summary>A hostage that also turns and moves back and forth, with a breakable hat and a limb switched off.</summary>
    static TargetsHost Decorated()
        => new(OneProp, Hostage, targets: 1, extra: _ =>
        {
            var hostage = GameObject.Find("Hostage")!;
            hostage.AddComponent<Spin>().rotationsPerSecond = new Vector3(0, 0.05f, 0);
            var mover = hostage.AddComponent<PingPongDistance>();
            mover.MoveDirection = new Vector3(1, 0, 0);
            mover.MoveMaxDistance = 2f;
            var head = hostage.transform.Find("Hips/Spine/Chest/Head")!;
            // The tag is what marks the hat as a part to be detached at the collapse. It has its
            // own collider and body, so it can fall alone.
            var hat = new GameObject("Hat", head) { tag = "BreakAble" };
            hat.transform.localPosition = new Vector3(0, 0.26f, 0);
            hat.AddComponent<BoxCollider>().size = new Vector3(0.25f, 0.1f, 0.25f);
            hat.AddComponent<Rigidbody>();
            var spare = new GameObject("SpareArm", head);
            spare.AddComponent<BoxCollider>().size = new Vector3(0.05f, 0.05f, 0.05f);
            spare.AddComponent<Rigidbody>();
            // While inactive, the spare arm is skipped by searches for active components. It
            // serves as the control: neither the freeze nor the collapse may touch it.
            spare.SetActive(false);
        });

    /// <summary>
    /// Fires from close by, so that the shot does not depend on aiming or on where the mover has
    /// taken her. The arrow starts 0.3 m before a point on the chest and flies at 3 m/s without
    /// gravity, straight along z, reaching that point in about 0.1 seconds of game time.
    /// </summary>
    static ArrowObject ArrowAtChest(GameObject hostage)
    {
        var chest = hostage.transform.Find("Hips/Spine/Chest")!;
        var at = chest.TransformPoint(new Vector3(0, 0.13f, 0)) + new Vector3(0, 0, -0.3f);
        var arrow = ObjectPool.Instance!.Spawn(0, at, Quaternion.Identity).GetComponent<ArrowObject>()!;
        arrow.InitializeProjectile();
        arrow.myRigidbody!.useGravity = false;
        arrow.myRigidbody.velocity = new Vector3(0, 0, 3f);
        return arrow;
    }

    [Fact]
    public void An_arrow_in_the_hostage_loses_the_level_freezes_her_and_she_collapses_a_real_second_later()
    {
        using var host = Decorated();
        var player = host.Player;
        var hostage = TargetsHost.Obj("Hostage");
        // Collected before the hit while the hat is still attached, so the hat's body is in this
        // list and the inactive spare arm's is not. The same array is checked again after the
        // collapse, when the hat has left the hierarchy.
        var bodies = hostage.GetComponentsInChildren<Rigidbody>();
        var spare = TargetsHost.Obj("SpareArm").GetComponent<Rigidbody>()!;
        // The hat's body was added just like the spare arm's, with no kinematic setting. That one
        // is kinematic and the other is not shows that start-up holds the active bodies only.
        Assert.All(bodies, b => Assert.True(b.isKinematic, b.name));
        Assert.False(spare.isKinematic);
        // Lets the spin and the back-and-forth movement run, so that standing still after the hit
        // means something.
        host.Frames(30);

        var arrow = ArrowAtChest(hostage);
        host.RunUntil(() => player.isGirlDead, 30);
        double hit = Time.unscaledTimeAsDouble;
        Assert.True(arrow.hit);
        Assert.Equal(HostageBody.Tag, arrow.hitCol!.tag);
        Assert.False(AnimatorOf(hostage).enabled);
        Assert.False(hostage.GetComponent<Spin>()!.enabled);
        Assert.False(hostage.GetComponent<PingPongDistance>()!.enabled);
        Assert.True(hostage.GetComponent<PlayerObject>()!.FX!.activeSelf);
        Assert.All(GameOverGUIManager.Instance!.RigComponents, b => Assert.False(b.enabled));

        // Frozen in place until the collapse.
        var hips = TargetsHost.Obj("Hips").transform;
        var frozen = hips.position;
        var hat = TargetsHost.Obj("Hat");
        var hatAt = hat.transform.position;
        // Stops just short of the one-second delay. Spin, mover and animator are off and the
        // bodies still kinematic, so the hips must not have moved at all, and exact equality is
        // right.
        host.Seconds(0.9);
        Assert.Equal(frozen, hips.position);
        Assert.All(bodies, b => Assert.True(b.isKinematic, b.name));

        // One body is enough as the signal. The check on the whole array below then shows that
        // they were released together, in the same frame.
        host.RunUntil(() => !bodies[0].isKinematic, TargetsHost.Fps);
        Assert.Equal(1.0, Time.unscaledTimeAsDouble - hit, 1);
        Assert.All(bodies, b => Assert.False(b.isKinematic, b.name));
        // The hat left the body where it was and falls on its own; the switched-off limb was left alone.
        Assert.Null(hat.transform.parent!.parent);
        // The holder is a new root object that was given no name, so it carries the default
        // "GameObject".
        Assert.Equal("GameObject", hat.transform.parent.name);
        // Changing the parent must keep the world position. The 5 cm leave room for the movement
        // of the first frames after release.
        Assert.True(Vector3.Distance(hatAt, hat.transform.position) < 0.05f);
        Assert.False(spare.isKinematic);
        // The kinematic flag was false from the start and proves little by itself. The unchanged
        // parent is what shows that the spare arm was not detached.
        Assert.Same(TargetsHost.Obj("Head").transform, spare.transform.parent);

        host.RunUntil(() => GameOverGUIManager.Instance!.gameObject.activeSelf, 5 * TargetsHost.Fps);
        // The game-over screen comes four real seconds after the hit, thus about three after the
        // collapse, which gives the body time to reach the floor.
        Assert.Equal(4.0, Time.unscaledTimeAsDouble - hit, 1);
        // The world is stopped by now, so the heights below are the ones at which body and hat
        // came to rest or were halted.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(hips.position.Y < 0.4f, $"hips at {hips.position.Y}");
        Assert.True(hat.transform.position.Y < 0.3f, $"hat at {hat.transform.position.Y}");
    }

    [Fact]
    public void A_second_arrow_in_the_hostage_repeats_every_step_of_the_kill()
    {
        using var host = Decorated();
        var player = host.Player;
        var hostage = TargetsHost.Obj("Hostage");
        var over = GameOverGUIManager.Instance!;
        var label = HUD.Instance!.ArrowsLabel!;
        var fx = hostage.GetComponent<PlayerObject>()!.FX!;
        host.Frames(30);
        var first = ArrowAtChest(hostage);
        host.RunUntil(() => first.hit, 30);
        Assert.True(player.isGirlDead);

        // Undo what the first kill did, so the second arrow shows each step again.
        player.isGirlDead = false;
        // A text that no ammo count can produce. If it is still there after the second arrow, the
        // label was not refreshed.
        label.text = "unchecked";
        foreach (var b in over.RigComponents) b.enabled = true;
        foreach (var o in over.ObjectsToHide) o.SetActive(true);
        fx.SetActive(false);

        var second = ArrowAtChest(hostage);
        // Waiting on the second arrow's own hit flag keeps the first arrow's effects from ending
        // the wait early.
        host.RunUntil(() => second.hit, 30);
        Assert.Equal(HostageBody.Tag, second.hitCol!.tag);
        Assert.True(player.isGirlDead);
        Assert.Equal(host.Player.bowWeapon!.ammo.ToString(), label.text);    // CheckStats
        Assert.All(over.RigComponents, b => Assert.False(b.enabled));          // GirlDied
        Assert.All(over.ObjectsToHide, o => Assert.False(o.activeSelf));
        Assert.True(fx.activeSelf);

        // Two collapse routines, each making its own holder for the detached breakables.
        host.Seconds(1.2);
        // Holders are recognised by the default name and the lack of a parent. Another unnamed
        // root object in the scene would upset this count.
        int loose = Engine.Current.AllObjects().Count(o => o.name == "GameObject" && o.transform.parent is null);
        Assert.Equal(2, loose);
    }
}
