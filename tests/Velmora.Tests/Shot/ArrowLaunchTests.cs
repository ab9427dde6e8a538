/*
 * Checks what a launch decides before the arrow has flown: the bullet-time speed and flight time
 * chosen by the launch ray, and the clean state a pooled arrow must start from. Some tests shoot
 * through the bow, while others place arrows or call InitializeProjectile and
 * RestoreThisArrowToPool directly to isolate one step. The camera tests follow the arrow's return
 * to the pool, which switches the action camera off only if it follows that arrow. The last test
 * repeats the whole cycle to show that nothing accumulates.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Shot;

/// <summary>The launch set-up: the first bullet-time speed from the launch ray, and what a reused arrow starts with.</summary>
public class ArrowLaunchTests
{
    /// <summary>
    /// The tag alone decides: BreakAble and PlayerObject give 0.2, other tags 0.21, whether or not
    /// the collider is a trigger.
    /// </summary>
    [Theory]
    [InlineData("BreakAble", true, 0.2f)]
    [InlineData("PlayerObject", true, 0.2f)]
    [InlineData("BreakAble", false, 0.2f)]
    [InlineData("Untagged", true, 0.21f)]
    [InlineData("Usable", false, 0.21f)]
    public void The_first_collider_on_the_launch_ray_picks_the_speed_even_when_it_is_a_trigger(string tag, bool trigger, float speed)
    {
        using var host = new ShotHost();
        ShotHost.Block("InTheWay", new Vector3(0f, 1.6f, 6f), new Vector3(2f, 2f, 0.2f), tag, trigger);
        host.Frames(1);

        var arrow = host.Shoot();

        // Read straight after the shot, before a frame step can let the look-ahead change the
        // speed.
        Assert.Equal(speed, host.Player.bulletTimeSpeed);
        Assert.Equal(5, arrow.bulletActiveTime);
        Assert.Equal(0, host.Count("Start Hit Ray Hit Did Not Hit anything"));
    }

    [Fact]
    public void Nothing_within_150_units_gives_half_speed_and_ends_the_flight_at_the_next_frame_step()
    {
        using var host = new ShotHost();
        // Aims steeply upwards so that the launch ray meets nothing.
        host.Look(0f, 60f);
        var arrow = host.Shoot();

        Assert.Equal(0.5f, host.Player.bulletTimeSpeed);
        // Zero seconds of flight time means the time-out is already due at the next step, which
        // also puts the value back to 5.
        Assert.Equal(0, arrow.bulletActiveTime);
        Assert.Equal(0.02f, arrow.arrowTrail!.startWidth);
        Assert.Equal(1, host.Count("Start Hit Ray Hit Did Not Hit anything"));
        Assert.True(host.Player.bulletTimeActive);
        Assert.False(arrow.restoreToPool);

        host.Frames(1);
        Assert.True(arrow.restoreToPool);
        Assert.Equal(5, arrow.bulletActiveTime);
        Assert.False(host.Player.bulletTimeActive);
        Assert.Equal(1, host.Count("Arrow is about to recycle"));

        // The action camera still comes on at 0.15 s, and stays on while the arrow flies on...
        host.Frames(ShotHost.Fps);
        Assert.True(host.ActionCam);

        // ...until the arrow goes back to the pool 3 s of game time after its flight ended: that
        // return ends the camera following it, with the level check of every switch-off.
        var label = HUD.Instance!.ArrowsLabel!;
        // A dummy text, so that finding the ammo count here later proves the switch-off refreshed
        // the label.
        label.text = "x";
        host.RunUntil(() => !arrow.gameObject.activeSelf);
        Assert.False(host.ActionCam);
        Assert.Equal(host.Bow.ammo.ToString(), label.text);
    }

    [Fact]
    public void An_arrow_going_back_to_the_pool_leaves_an_action_camera_that_follows_another_arrow_alone()
    {
        using var host = new ShotHost();
        var first = host.PlaceArrow(new Vector3(3f, 1.6f, 2f), Vector3.UnitY);
        var second = host.PlaceArrow(new Vector3(-3f, 1.6f, 2f), Vector3.UnitY);
        // Only the second arrow is the camera's target, so returning the first must leave the
        // camera on.
        host.Player.autoFollowCameraRig!.target = second.transform;
        host.Player.EnableCinemaCamPlayer();

        first.RestoreThisArrowToPool();
        Assert.False(first.gameObject.activeSelf);
        Assert.True(host.ActionCam);

        second.RestoreThisArrowToPool();
        Assert.False(host.ActionCam);
    }

    [Fact]
    public void A_reused_arrow_starts_clean_with_the_same_widened_scale_every_time()
    {
        using var host = new ShotHost();
        var pool = host.Pool;
        var first = pool.Spawn(0, new Vector3(0f, 1.6f, 1f), Quaternion.Identity).GetComponent<ArrowObject>()!;
        // Taken before the launch, as the widening adds 7 to X and Y and leaves Z alone.
        var poolScale = first.transform.localScale;

        first.InitializeProjectile();
        var launched = first.transform.localScale;
        Assert.Equal(poolScale + new Vector3(7f, 7f, 0f), launched);

        // Leave it as a stuck flight would: flags set, an anchor, a shrunken collider.
        first.hit = true;
        first.falling = true;
        first.restoreToPool = true;
        var anchor = new GameObject("OldAnchor");
        first.transform.SetParent(anchor.transform, true);
        first.emptyObject = anchor;
        first.myBoxCol!.size = new Vector3(1f, 1f, 1f);

        // If the widening built on the current scale, three more calls would add 21 to X and Y; it
        // has to start from the pool's scale.
        for (int i = 0; i < 3; i++) first.InitializeProjectile();

        Assert.Equal(launched, first.transform.localScale);
        Assert.False(first.hit || first.falling || first.restoreToPool);
        // The arrow was a child of this anchor, so it has to move back under the pool to outlive
        // the anchor's destruction.
        Assert.True(anchor.IsDestroyed);
        Assert.Null(first.emptyObject);
        Assert.Same(pool.transform, first.transform.parent);
        Assert.Equal(first.initialColSize, first.myBoxCol.size);
        Assert.True(first.myBoxCol.isTrigger);
        Assert.False(first.myRigidbody!.isKinematic);
        Assert.Equal("Arrow", first.tag);
    }

    [Fact]
    public void Two_hundred_shots_use_the_arrows_made_with_the_scene()
    {
        using var host = new ShotHost();
        host.Frames(3 * ShotHost.Fps); // past the fade-in, which removes itself
        var pool = host.Pool;
        int made = pool.Count(0);
        var arrows = new HashSet<GameObject>();
        for (int i = 0; i < made; i++) arrows.Add(pool.transform.GetChild(i).gameObject);
        // Baseline for the leak check at the end, which is why it must wait until the fade-in is
        // gone.
        int objects = host.Engine.AllObjects().Count();

        for (int shot = 0; shot < 200; shot++)
        {
            // Refilled before each shot so that 200 shots never run the bow dry.
            host.Bow.ammo = 5;
            // Sweeps yaw from -16 to 16 and pitch from 0 to 12, 45 directions in all; shot 13, for
            // example, gets yaw 0 and pitch 9.
            host.Look((shot % 9 - 4) * 4f, (shot % 5) * 3f);
            host.Bow.drawMultiplier = 1f;
            host.Bow.Release();
            Assert.Contains(host.Bow.currentArrow!, arrows);
            // The next shot comes once the action camera has been and gone.
            host.RunUntil(() => host.ActionCam);
            host.RunUntil(() => !host.ActionCam);
        }

        Assert.Equal(made, pool.Count(0));
        // Differs from the pool's own count if an arrow is left hanging under an anchor; the total
        // below also catches stray anchors.
        Assert.Equal(made, pool.transform.childCount);
        Assert.Equal(objects, host.Engine.AllObjects().Count());
    }
}
