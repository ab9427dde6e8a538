/*
 * Puts breakable props in a running scene, mostly by sending an arrow into one, and checks what a
 * break changes: the prop's own components, its chunks, the sound, the player's target count and
 * the flow of time. Each test builds its own TargetsHost, looks the prop up by name, steps the
 * simulation and asserts. Two clocks matter: the host's Seconds advances real time, while chunk
 * drag and timed breaks follow game time, which Time.timeScale slows. Objects and values read
 * before the break are the baseline for what is asserted after it.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Targets;

public class BreakableTests
{
    /// <summary>
    /// The third argument is the prop's x position. At -1 and 1 the bottles stand far enough apart
    /// that an arrow into one leaves the other whole, and the player starts with two targets.
    /// </summary>
    static readonly string TwoBottles = TargetsHost.Prop("Target1", "bottle", -1) + ", " + TargetsHost.Prop("Target2", "bottle", 1);

    [Fact]
    public void An_arrow_breaks_a_prop_once_lowering_targets_by_one_and_the_label_at_once()
    {
        using var host = new TargetsHost(TwoBottles);
        var prop = TargetsHost.Breakable("Target1");
        var chunks = prop.Chunks;
        var hiding = prop.HidingObjs;
        var fx = prop.FX!;
        // This block pins the state before the shot, so the opposite assertions after the break
        // prove a change and not a state that held from the start.
        Assert.Equal(2, host.Player.targets);
        Assert.All(chunks, c => Assert.False(c.activeSelf));
        Assert.All(hiding, h => Assert.True(h.activeSelf));
        Assert.False(fx.activeSelf);

        host.ArrowInto("Target1");
        host.RunUntil(() => prop.broken, 10);
        Assert.Equal(1, host.Player.targets);
        Assert.Equal("1", host.TargetLabel);
        Assert.False(prop.GetComponent<Renderer>()!.enabled);
        Assert.False(prop.GetComponent<Collider>()!.enabled);
        Assert.True(prop.GetComponent<Rigidbody>()!.isKinematic);
        // Without a parent the chunks no longer depend on the prop, neither for its transform nor
        // for its lifetime, and can outlive it when it is destroyed.
        Assert.All(chunks, c => { Assert.True(c.activeSelf); Assert.Null(c.transform.parent); });
        Assert.All(hiding, h => Assert.False(h.activeSelf));
        Assert.True(fx.activeSelf);
        Assert.Contains(host.Level.Events("sound"), e => e.GetProperty("clip").GetString() == "break-glass");
        // Heard where the prop stood, at full pitch whatever pitch the prop's own source was given.
        Assert.NotEqual(1f, prop.GetComponent<AudioSource>()!.pitch);
        // Single throws unless exactly one of the player's audio sources holds the clip, so this
        // also rules out a break that sounds twice.
        var voice = ClipPlayer.Instance!.GetComponentsInChildren<AudioSource>().Single(v => v.clip?.name == "break-glass");
        Assert.Equal((0.25f, 1f, 1f, 3f, 500f), (voice.volume, voice.spatialBlend, voice.pitch, voice.minDistance, voice.maxDistance));
        Assert.Equal(prop.transform.position, voice.transform.position);

        // No second count: not by a later break, nor by another arrow in the same place.
        prop.Crushing();
        host.ArrowInto("Target1");
        host.Frames(10);
        Assert.Equal(1, host.Player.targets);
        // The second arrow must not have gone on to break the neighbour: an enabled collider shows
        // that Target2 is intact, so the unchanged count is not hiding a break.
        Assert.True(TargetsHost.Obj("Target2").GetComponent<Collider>()!.enabled);
        Assert.Equal(1, host.Player.targets);
    }

    [Fact]
    public void A_collider_without_the_arrow_tag_leaves_the_prop_intact()
    {
        using var host = new TargetsHost(TwoBottles);
        var prop = TargetsHost.Breakable("Target1");
        var stone = new GameObject("Stone");
        // The point is given in the prop's local space, 0.2 above its origin, so the stone starts
        // at the prop itself. Gravity is switched off below to keep it from dropping away during
        // the 30 frames.
        stone.transform.position = prop.transform.TransformPoint(new Vector3(0, 0.2f, 0));
        stone.AddComponent<SphereCollider>().radius = 0.05f;
        stone.AddComponent<Rigidbody>().useGravity = false;
        host.Frames(30);
        Assert.False(prop.broken);
        Assert.Equal(2, host.Player.targets);
        Assert.True(prop.GetComponent<Renderer>()!.enabled);
    }

    [Fact]
    public void Holding_props_close_in_on_0_01_for_a_real_second_then_let_the_world_run_at_0_3()
    {
        using var host = new TargetsHost(TwoBottles);
        host.Player.bulletTimeActive = true;
        var prop = TargetsHost.Breakable("Target1");
        host.ArrowInto("Target1");
        host.RunUntil(() => prop.broken, 10);
        // The hold is measured on the unscaled clock. At a time scale near 0.01, one real second
        // passes only about a hundredth of a second of game time.
        double broke = Time.unscaledTimeAsDouble;
        Assert.Equal(0.01f, host.Player.bulletTimeSpeed);
        host.Seconds(0.9);
        Assert.Equal(0.01f, host.Player.bulletTimeSpeed);
        // Time.timeScale glides towards bulletTimeSpeed instead of jumping to it, hence a range
        // here and an exact value for the speed itself.
        Assert.InRange(Time.timeScale, 0.009f, 0.02f);
        host.RunUntil(() => host.Player.bulletTimeSpeed == 0.3f, TargetsHost.Fps);
        // Precision 1 rounds both values to one decimal, so the hold may last from about 0.95 to
        // 1.05 seconds.
        Assert.Equal(1.0, Time.unscaledTimeAsDouble - broke, 1);
        host.Seconds(1.0);
        Assert.Equal(0.3f, Time.timeScale, 2);
    }

    [Fact]
    public void A_prop_that_ends_the_action_camera_takes_the_trail_the_camera_and_bullet_time_at_the_break()
    {
        using var host = new TargetsHost(TargetsHost.Prop("Target1", "jar", 0, fields: """{ "disableActionCam": true }""") + ", " + TargetsHost.Prop("Target2", "jar", 2));
        var prop = TargetsHost.Breakable("Target1");
        var player = host.Player;
        var arrow = host.ArrowInto("Target1");
        // Bullet time, the cinema camera and the trail are all switched on after the arrow is made
        // and before it lands, so that each has something to lose at the break.
        player.bulletTimeActive = true;
        player.EnableCinemaCamPlayer();
        var mover = player.GetComponent<CinemaCameraMover>()!;
        Assert.True(mover.toggleState);
        arrow.arrowTrail!.enabled = true;

        host.RunUntil(() => prop.broken, 10);
        Assert.False(arrow.arrowTrail.enabled);
        Assert.False(mover.toggleState);
        Assert.False(player.bulletTimeActive);
    }

    [Fact]
    public void A_timed_break_comes_after_its_game_time_and_counts_once_even_after_an_arrow()
    {
        using var host = new TargetsHost(
            TargetsHost.Prop("Target1", "apple", -1, fields: """{ "AutoDestroy": true, "AutoDestTime": 2 }""") + ", " +
            TargetsHost.Prop("Target2", "melon", 1, fields: """{ "AutoDestroy": true, "AutoDestTime": 2 }"""));
        // The bullet-time step would glide the time scale back to 1: switched off, the half speed holds.
        host.Player.allowBulletTime = false;
        Time.timeScale = 0.5f;
        var first = TargetsHost.Breakable("Target1");
        var second = TargetsHost.Breakable("Target2");
        // Target2 is shot long before its two seconds are up. Its timer still runs out later, and
        // that must not lower the count a second time.
        host.ArrowInto("Target2");
        host.RunUntil(() => second.broken, 10);
        Assert.Equal(1, host.Player.targets);

        // Two seconds of game time at half speed: four real seconds after the start.
        int frames = host.RunUntil(() => first.broken);
        Assert.Equal(2.0, Time.timeAsDouble, 1);
        // Counting starts only when Target2 breaks, a few frames into the scene, so the expected 2
        // / 0.5 = 4 real seconds may come out slightly short. The range leaves room for that.
        Assert.InRange(frames, 3.8 * TargetsHost.Fps, 4.1 * TargetsHost.Fps);
        Assert.Equal(0, host.Player.targets);
        // Three more real seconds are 1.5 game seconds at half speed, enough for a late second
        // count from either timer to show up.
        host.Seconds(3);
        Assert.Equal(0, host.Player.targets);
        Assert.Equal("0", host.TargetLabel);
    }

    [Fact]
    public void Chunks_spin_in_heavy_drag_for_a_game_second_then_fall_and_stay_when_the_prop_is_gone()
    {
        using var host = new TargetsHost(TargetsHost.Prop("Target1", "claypot", 0, y: 1.5f, fields: """{ "time": 3 }""") + ", " + TargetsHost.Prop("Target2", "board", 2));
        var prop = TargetsHost.Breakable("Target1");
        var chunks = prop.Chunks;
        host.ArrowInto("Target1");
        host.RunUntil(() => prop.broken, 10);
        // Positions and rotations are stored by chunk index, and the checks below pair them with
        // the chunks by that same index.
        var start = chunks.Select(c => c.transform.position).ToArray();
        var startRot = chunks.Select(c => c.transform.rotation).ToArray();

        host.Seconds(0.9);
        for (int i = 0; i < chunks.Length; i++)
        {
            var body = chunks[i].GetComponent<Rigidbody>()!;
            Assert.Equal(50f, body.drag);
            // Drag 50 caps the fall at g / 50, about 0.2 m/s.
            Assert.True(body.velocity.Length() < 0.25f, $"{chunks[i].name} moves at {body.velocity.Length():F2} m/s");
            // At about 0.2 m/s, 0.9 seconds of falling covers some 0.18 m, which stays under the
            // 0.3 limit.
            Assert.True(Vector3.Distance(start[i], chunks[i].transform.position) < 0.3f, $"{chunks[i].name} drifted");
        }
        Assert.Contains(chunks, c => Quat.Angle(startRot[Array.IndexOf(chunks, c)], c.transform.rotation) > 10f);

        // This brings the time since the break to 1.2 seconds, past the switch of drag at one
        // second. About 0.2 seconds of nearly free fall gives roughly 2 m/s downwards, well beyond
        // the 1 m/s asked for.
        host.Seconds(0.3);
        Assert.All(chunks, c => Assert.Equal(0.001f, c.GetComponent<Rigidbody>()!.drag));
        Assert.All(chunks, c => Assert.True(c.GetComponent<Rigidbody>()!.velocity.Y < -1f, $"{c.name} does not fall"));
        // In total 3.6 seconds have passed since the break, more than the 3 set in the prop's
        // "time" field, so the prop is gone while its chunks must remain.
        host.Seconds(2.4);
        Assert.True(prop.gameObject.IsDestroyed);
        Assert.All(chunks, c =>
        {
            Assert.False(c.IsDestroyed);
            Assert.True(c.transform.position.Y < 0.6f, $"{c.name} at {c.transform.position.Y}");
        });
    }

    [Fact]
    public void A_prop_that_moves_back_and_forth_stops_where_it_breaks()
    {
        using var host = new TargetsHost(TwoBottles);
        var prop = TargetsHost.Breakable("Target1");
        var mover = prop.gameObject.AddComponent<PingPongDistance>();
        mover.MoveDirection = new Vector3(1, 0, 0);
        mover.MoveSpeed = 1f;
        mover.MoveMaxDistance = 2f;
        host.Frames(20);
        // The prop was placed at x -1. Having left that spot proves that the mover was working
        // before the arrow stopped it.
        Assert.NotEqual(-1f, prop.transform.position.X);
        host.ArrowInto("Target1");
        host.RunUntil(() => prop.broken, 10);
        Assert.False(mover.enabled);
        var at = prop.transform.position;
        host.Frames(30);
        Assert.Equal(at, prop.transform.position);
    }
}
