using System.Numerics;
using Velmora.Platform;
using Velmora.Tests.Level;

namespace Velmora.Tests.Shot;

/// <summary>The arrow's per-frame step: the look-ahead slow-down, the hit ray, the time-outs and the way back to the pool.</summary>
public class ArrowFlightTests
{
    static readonly Vector3 Ahead = new(0f, 0f, 1f);

    [Theory]
    [InlineData("BreakAble", true, 1.6f, 0.01f)]
    [InlineData("PlayerObject", true, 1.6f, 0.01f)]
    [InlineData("BreakAble", true, 1.8f, 0.35f)]   // beyond the 1.7-unit look-ahead
    [InlineData("Untagged", true, 1.0f, 0.35f)]
    public void Within_1_7_units_of_a_target_or_the_hostage_the_world_slows_to_a_hundredth(string tag, bool trigger, float gap, float speed)
    {
        using var host = new ShotHost();
        var arrow = host.PlaceArrow(new Vector3(3f, 1.6f, 2f), Ahead);
        // The block's near face lies gap units ahead of the arrow.
        ShotHost.Block("Ahead", new Vector3(3f, 1.6f, 2f + gap + 0.1f), new Vector3(1f, 1f, 0.2f), tag, trigger);
        host.Player.bulletTimeSpeed = 0.35f;
        host.Frames(1);

        Assert.Equal(speed, host.Player.bulletTimeSpeed);
        Assert.False(arrow.hit);
    }

    [Theory]
    [InlineData(0f, 0.35f, true)]
    [InlineData(0f, 0.45f, false)]
    [InlineData(1f, 1.55f, true)]
    [InlineData(1f, 1.65f, false)]
    [InlineData(0.5f, 0.95f, true)]
    public void The_hit_ray_is_0_4_units_long_undrawn_and_1_6_at_full_draw(float velFactor, float gap, bool strikes)
    {
        using var host = new ShotHost();
        var arrow = host.PlaceArrow(new Vector3(3f, 1.6f, 2f), Ahead, velFactor);
        ShotHost.Block("Solid", new Vector3(3f, 1.6f, 2f + gap + 0.1f), new Vector3(1f, 1f, 0.2f));
        host.Frames(1);

        Assert.Equal(strikes, arrow.hit);
        if (strikes) Assert.Equal(2f + gap, arrow.transform.position.Z, 3);
    }

    [Theory]
    [InlineData(2.5f, true)]   // crossed between two steps: a slow frame must not carry an arrow through it
    [InlineData(1.5f, false)]  // behind where the arrow was at its last step
    public void The_hit_ray_covers_the_way_the_arrow_came_since_its_last_step(float boardZ, bool strikes)
    {
        using var host = new ShotHost();
        var arrow = host.PlaceArrow(new Vector3(3f, 1.6f, 2f), Ahead);
        ShotHost.Block("Board", new Vector3(3f, 1.6f, boardZ), new Vector3(1f, 1f, 0.05f));
        host.Frames(1);
        Assert.False(arrow.hit);

        arrow.transform.position = new Vector3(3f, 1.6f, 4f);
        host.Frames(1);
        Assert.Equal(strikes, arrow.hit);
        if (strikes) Assert.Equal(boardZ - 0.025f, arrow.transform.position.Z, 2);
    }

    [Fact]
    public void Trigger_volumes_never_stop_an_arrow_but_an_action_cam_disabler_ends_the_shot_inside_them()
    {
        using var host = new ShotHost();
        var volume = ShotHost.Block("Disabler", new Vector3(0f, 1.6f, 9f), new Vector3(4f, 4f, 1f), trigger: true);
        volume.AddComponent<ActionCamDisabler>();
        var other = ShotHost.Block("Plain", new Vector3(0f, 1.6f, 3f), new Vector3(4f, 4f, 0.5f), trigger: true);
        host.Frames(1);

        var arrow = host.Shoot();
        host.RunUntil(() => host.ActionCam);
        host.RunUntil(() => !host.ActionCam);

        Assert.False(host.Player.bulletTimeActive);
        Assert.False(arrow.arrowTrail!.enabled);
        Assert.InRange(arrow.transform.position.Z, 8.4f, 9.6f);
        Assert.False(arrow.hit);

        // ...and flies on through to the wall.
        host.RunUntil(() => arrow.hit);
        Assert.Equal("Wall", arrow.hitCol!.name);
    }

    /// <summary>A bottle whose trigger is 0.3 m deep, on open ground, centred at z = 15; a wall where the case puts one.</summary>
    static string SmallTargetLevel(float? wallFace) => System.FormattableString.Invariant($$"""
    {
      "ThisMaxArrow": 10, "ThisMaxTargets": 1,
      "ThisMinX": -80, "ThisMaxX": 80, "ThisMinY": -60, "ThisMaxY": 60,
      "props": [ { "kind": "bottle", "name": "Target1", "position": [0, 1, 15], "scale": 1.5 } ],
      "scenery": [
        {{(wallFace is { } z ? $"{{ \"shape\": \"box\", \"name\": \"Wall\", \"position\": [0, 2, {z + 0.25f}], \"scale\": [6, 4, 0.5] }}," : "")}}
        { "shape": "plane", "name": "Ground", "position": [0, 0, 0], "scale": [300, 1, 300] }
      ]
    }
    """);

    // A full-draw arrow covers 1.24 m a physics step at time scale 1; with 0.8 m of shaft and a
    // 0.3 m trigger that leaves steps that land either side of the target without touching it.
    const float FullDrawSpeed = 62f, StepLength = FullDrawSpeed / 50f;

    static ArrowObject FlyAt(ShotHost host, float startZ, float velFactor)
    {
        var target = LevelHost.Obj("Target1");
        var box = target.GetComponent<BoxCollider>()!;
        var arrow = host.PlaceArrow(new Vector3(0f, target.transform.TransformPoint(box.center).Y, startZ), Ahead, velFactor);
        arrow.myRigidbody!.velocity = Ahead * FullDrawSpeed;
        return arrow;
    }

    [Fact]
    public void An_arrow_whose_steps_land_either_side_of_a_small_target_still_breaks_it_once()
    {
        using var host = new ShotHost(SmallTargetLevel(wallFace: null));
        var prop = LevelHost.Obj("Target1").GetComponent<BreakableDesctruction>()!;
        Assert.Equal(0.3f, prop.GetComponent<BoxCollider>()!.size.Z * prop.transform.lossyScale.Z, 3);
        // Eight steps out the arrow is 0.62 m short of the target's centre, the ninth 0.62 m past it.
        var arrow = FlyAt(host, 15f - 8 * StepLength - StepLength / 2f, 0f);
        Assert.False(host.Player.bulletTimeActive);

        host.RunUntil(() => arrow.transform.position.Z > 20f, 2 * ShotHost.Fps);
        Assert.True(prop.broken);
        Assert.Equal(0, host.Player.targets);
        Assert.False(arrow.hit);
    }

    [Theory]
    [InlineData(15.5f, true)]    // the target 0.5 m in front of the wall: it breaks, then the arrow sticks in the wall
    [InlineData(14.3f, false)]   // the wall in front of the target: the arrow sticks and the target stands
    public void Along_the_hit_ray_whatever_is_nearer_comes_first(float wallFace, bool breaks)
    {
        using var host = new ShotHost(SmallTargetLevel(wallFace));
        var prop = LevelHost.Obj("Target1").GetComponent<BreakableDesctruction>()!;
        // At full draw the hit ray reaches 1.6 m: a step lands the arrow 1.5 m short of the wall,
        // before its shaft reaches the target's trigger.
        var arrow = FlyAt(host, wallFace - 1.5f - 8 * StepLength, 1f);
        int brokenAt = -1;
        host.RunUntil(() =>
        {
            if (prop.broken && brokenAt < 0) brokenAt = host.Engine.FrameCount;
            return arrow.hit;
        }, 2 * ShotHost.Fps);

        Assert.Equal("Wall", arrow.hitCol!.name);
        Assert.Equal(wallFace, arrow.transform.position.Z, 2);
        Assert.Equal(breaks, prop.broken);
        Assert.Equal(breaks ? 0 : 1, host.Player.targets);
        if (breaks) Assert.Equal(host.Engine.FrameCount, brokenAt);
    }

    [Fact]
    public void A_slow_arrow_keeps_its_heading_and_a_moving_one_turns_into_its_velocity()
    {
        using var host = new ShotHost();
        var arrow = host.PlaceArrow(new Vector3(3f, 5f, 2f), Ahead);
        arrow.myRigidbody!.velocity = new Vector3(0f, 0f, 0.005f);
        host.Frames(1);
        Assert.Equal(Ahead.Z, arrow.transform.forward.Z, 4);

        arrow.myRigidbody.velocity = new Vector3(0f, -1f, 1f);
        host.Frames(1);
        var f = arrow.transform.forward;
        Assert.Equal(-MathF.Sqrt(0.5f), f.Y, 2);
        Assert.Equal(MathF.Sqrt(0.5f), f.Z, 2);
    }

    [Fact]
    public void A_flight_of_5_real_seconds_ends_the_shot_once_and_the_arrow_goes_back_3_game_seconds_later()
    {
        using var host = new ShotHost();
        // A trigger on the way makes the launch ray find something, so the 5-second clock runs.
        ShotHost.Block("Gate", new Vector3(0f, 3f, 3f), new Vector3(6f, 6f, 0.2f), trigger: true);
        host.Frames(1);
        host.Look(0f, 55f);
        var arrow = host.Shoot();
        Assert.Equal(0.21f, host.Player.bulletTimeSpeed);
        float release = Time.unscaledTime;

        host.RunUntil(() => arrow.restoreToPool);
        Assert.InRange(Time.unscaledTime - release, 5f, 5f + 1.5f / ShotHost.Fps);
        Assert.Equal(1, host.Count("Arrow is about to recycle"));
        Assert.False(host.Player.bulletTimeActive);
        Assert.False(host.ActionCam);
        float ended = Time.time;

        host.RunUntil(() => !arrow.gameObject.activeSelf);
        Assert.InRange(Time.time - ended, 3f, 3f + 0.05f);
        Assert.Equal(1, host.Count("Arrow is about to recycle"));
        Assert.Same(host.Pool.transform, arrow.transform.parent);
    }

    [Fact]
    public void An_arrow_that_strikes_after_its_time_out_sticks_and_still_goes_back_when_the_scheduled_call_comes()
    {
        using var host = new ShotHost();
        var arrow = host.PlaceArrow(new Vector3(3f, 1.6f, 8f), Ahead);
        arrow.myRigidbody!.velocity = new Vector3(0f, 0f, 2f);
        arrow.shotTime = Time.unscaledTime - 6f;
        host.Frames(1);
        Assert.True(arrow.restoreToPool);
        float ended = Time.time;

        host.RunUntil(() => arrow.hit);
        Assert.Equal("Wall", arrow.hitCol!.name);
        Assert.True(Time.time - ended < 3f);

        host.RunUntil(() => !arrow.gameObject.activeSelf);
        Assert.InRange(Time.time - ended, 3f, 3.05f);
    }

    [Fact]
    public void An_ending_arrow_the_pool_takes_back_for_a_new_shot_keeps_no_return_from_its_last_flight()
    {
        using var host = new ShotHost();
        var oldest = host.PlaceArrow(new Vector3(3f, 1.6f, 8f), Ahead);
        oldest.shotTime = Time.unscaledTime - 6f;
        host.Frames(1);
        Assert.True(oldest.restoreToPool);
        Assert.True(oldest.IsInvoking(nameof(ArrowObject.RestoreThisArrowToPool)));

        // Every other arrow out too, so the next spawn takes back the oldest, mid-ending.
        for (int i = 1; i < host.Pool.Count(0); i++) host.PlaceArrow(new Vector3(-4f + 0.5f * i, 3f, 2f), Vector3.UnitY);
        var again = host.PlaceArrow(new Vector3(3f, 1.6f, 4f), Ahead);
        Assert.Same(oldest, again);
        Assert.False(again.IsInvoking(nameof(ArrowObject.RestoreThisArrowToPool)));

        // Past the 3 s the old return would have come: the new flight goes on.
        host.Frames(4 * ShotHost.Fps);
        Assert.True(again.gameObject.activeSelf);
        Assert.False(again.restoreToPool);
    }

    [Fact]
    public void A_stuck_arrow_goes_back_after_its_stay_and_takes_its_anchor_away_first()
    {
        using var host = new ShotHost();
        var crate = ShotHost.Block("Crate", new Vector3(0f, 1.6f, 8f), new Vector3(1f, 1f, 1f));
        var body = crate.AddComponent<Rigidbody>();
        body.useGravity = false;
        host.Frames(1);

        var arrow = host.Shoot();
        host.RunUntil(() => arrow.hit);
        var anchor = arrow.emptyObject!;
        Assert.Same(anchor.transform, arrow.transform.parent);
        float stuck = arrow.hitTime;

        host.RunUntil(() => !arrow.gameObject.activeSelf, 40 * ShotHost.Fps);
        Assert.InRange(Time.time - stuck, arrow.waitDuration, arrow.waitDuration + 0.1f);
        Assert.True(anchor.IsDestroyed);
        Assert.False(crate.IsDestroyed);
        Assert.Same(host.Pool.transform, arrow.transform.parent);
    }

    [Fact]
    public void A_stuck_arrow_falls_when_the_collider_it_stuck_in_is_switched_off()
    {
        using var host = new ShotHost();
        var board = ShotHost.Block("Board", new Vector3(0f, 1.6f, 8f), new Vector3(2f, 2f, 0.2f));
        host.Frames(1);
        var arrow = host.Shoot();
        host.RunUntil(() => arrow.hit);
        host.Frames(5);
        Assert.False(arrow.falling);
        float y = arrow.transform.position.Y;

        board.GetComponent<BoxCollider>()!.enabled = false;
        host.Frames(1);
        Assert.True(arrow.falling);
        Assert.False(arrow.myRigidbody!.isKinematic);
        Assert.False(arrow.myBoxCol!.isTrigger);

        host.Frames(ShotHost.Fps);
        Assert.True(arrow.transform.position.Y < y - 0.5f);
    }
}
