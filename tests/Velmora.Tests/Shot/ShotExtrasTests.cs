/*
 * Tests pieces that act beside the main shot, each in its own hosted scene built from simple
 * blocks and placed objects. Some tests shoot a real arrow and wait for a position or a strike;
 * others place an arrow or a marker by hand and run a known number of frames. Distances and frame
 * counts are chosen so that the expected values can be worked out directly.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Shot;

/// <summary>The smaller pieces around a shot: the edge-climb trigger, the arrow's helper shapes, the field-of-view ease, a dramatic death.</summary>
public class ShotExtrasTests
{
    [Fact]
    public void An_edge_climb_volume_switches_its_collider_on_for_anything_that_enters_and_never_off()
    {
        using var host = new ShotHost();
        var ledge = ShotHost.Block("Ledge", new Vector3(0f, 1.6f, 20f), new Vector3(1f, 1f, 1f), trigger: true);
        var box = ledge.GetComponent<BoxCollider>()!;
        // Switched off before any frame runs, so the arrow's entry is what turns it on.
        box.enabled = false;
        var volume = ShotHost.Block("EdgeVolume", new Vector3(0f, 1.6f, 6f), new Vector3(4f, 4f, 1f), trigger: true);
        volume.AddComponent<EdgeClimbTriggerActivate>().triggerToActivate = box;
        host.Frames(1);

        var arrow = host.Shoot();
        // The volume reaches from 5.5 to 6.5 m, so past 7 m the arrow has left it again and the
        // collider must still be on.
        host.RunUntil(() => arrow.transform.position.Z > 7f);
        Assert.True(box.enabled);
        host.RunUntil(() => arrow.hit);
        Assert.True(box.enabled);
    }

    [Fact]
    public void With_helper_shapes_on_an_arrow_shows_itself_its_hit_ray_end_and_its_last_strike()
    {
        using var host = new ShotHost();
        var arrow = host.PlaceArrow(new Vector3(3f, 1.6f, 2f), new Vector3(0f, 0f, 1f), velFactor: 1f);
        arrow.drawHelperGizmos = true;
        host.Frames(1);
        var shapes = DebugDraw.Spheres.ToArray();
        // The yellow sphere comes first and the green one marks the end of the hit ray, 1.6 m
        // away.
        Assert.Equal(2, shapes.Length);
        Assert.Equal((0.04f, Color.Yellow), (shapes[0].Radius, shapes[0].Color));
        Assert.Equal(1.6f, Vector3.Distance(shapes[0].Centre, shapes[1].Centre), 3);
        Assert.Equal(Color.Green, shapes[1].Color);

        // The block's near face is 1.1 m ahead of the arrow, within the ray's 1.6 m, so the next
        // frame brings a strike.
        ShotHost.Block("Close", new Vector3(3f, 1.6f, 3.2f), new Vector3(1f, 1f, 0.2f));
        // The frame before may have moved the arrow, so it is put back to keep that distance
        // exact.
        arrow.transform.position = new Vector3(3f, 1.6f, 2f);
        host.Frames(1);
        Assert.Contains(DebugDraw.Spheres.ToArray(), s => s.Radius == 0.06f && s.Color == Color.Red);
    }

    [Fact]
    public void The_field_of_view_eases_to_above_80_at_the_given_rate_of_real_time()
    {
        using var host = new ShotHost();
        var cam = Camera.main!;
        // The sights also deal with the field of view, so they are off while the routine's steps
        // are measured.
        host.Player.sights!.enabled = false;
        cam.fieldOfView = 70f;
        // High up and pointing at the sky, so no strike interferes while the routine runs.
        var arrow = host.PlaceArrow(new Vector3(3f, 30f, 2f), new Vector3(0f, 1f, 0f));
        // One degree a frame at 60 degrees a second; its first step comes as it starts.
        var routine = arrow.StartRoutine(arrow.ApproachFOV(60f));
        Assert.Equal(71f, cam.fieldOfView, 2);
        host.Frames(9);
        Assert.Equal(80f, cam.fieldOfView, 2);
        // Exactly 80 does not end the ease: it takes one more step to 81 and finishes on the frame
        // after.
        host.Frames(1);
        Assert.Equal(81f, cam.fieldOfView, 2);
        host.Frames(1);
        Assert.True(routine.IsFinished);
        Assert.Equal(81f, cam.fieldOfView, 2);
    }

    [Fact]
    public void A_character_that_a_shot_kills_may_slow_the_world_after_the_strike_ended_the_slow_motion()
    {
        using var host = new ShotHost();
        var guard = ShotHost.Block("Guard", new Vector3(0f, 1.6f, 8f), new Vector3(1f, 1f, 1f), layer: 13);
        guard.AddComponent<NpcBrain>();
        var health = guard.AddComponent<CharacterDamage>();
        health.hitPoints = 60f;
        // A chance of 1 takes the luck out, so the death is sure to slow the world.
        health.sloMoDeathChance = 1f;
        health.sloMoDeathTime = 2f;
        host.Frames(1);

        var arrow = host.Shoot();
        host.RunUntil(() => arrow.hit);
        Assert.True(health.dead);
        Assert.False(guard.GetComponent<NpcBrain>()!.enabled);
        // The strike ends the shot's own slow motion, so a flag that is on here comes from the
        // death.
        Assert.True(host.Player.bulletTimeActive);
        Assert.Equal(1, host.Count("ActivateBulletTime Called in FPSPlayer"));
    }

    [Fact]
    public void The_follow_camera_moves_on_real_time_so_it_settles_behind_its_target_even_with_the_world_stopped()
    {
        using var host = new ShotHost();
        var rig = host.Player.autoFollowCameraRig!;
        var mark = new GameObject("Mark");
        mark.transform.position = new Vector3(2f, 1.5f, 10f);
        rig.target = mark.transform;
        host.Player.EnableCinemaCamPlayer();
        var behind = mark.transform.position + rig.offset;
        // Switching the camera on puts it straight at its offset from the target, with no easing
        // from its old place.
        Assert.Equal(0f, Vector3.Distance(behind, rig.transform.position), 3);

        mark.transform.position += new Vector3(0f, 0f, 5f);
        // With the world stopped, any movement in the next half second must come from real time.
        Time.timeScale = 0f;
        host.Frames(ShotHost.Fps / 2);
        Assert.True(Vector3.Distance(mark.transform.position + rig.offset, rig.transform.position) < 0.01f);
        // The camera looks at a point ahead of the target, not at the target itself; a dot product
        // of 0.999 allows about 2.5 degrees of error.
        var toMark = Vector3.Normalize(mark.transform.position + new Vector3(0f, 0f, rig.lookAhead) - rig.transform.position);
        Assert.True(Vector3.Dot(rig.transform.forward, toMark) > 0.999f);
    }
}
