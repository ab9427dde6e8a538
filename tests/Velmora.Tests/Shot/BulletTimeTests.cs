/*
 * Drives a headless shooting scene frame by frame and checks what a shot, the bullet-time input
 * and direct calls on the player do to the time scale, the cameras and the heads-up display. Each
 * test builds its own ShotHost, which has to come first because the checks then read shared
 * statics such as Time, Camera.main and HUD.Instance. Frame counts stand for real time at
 * ShotHost.Fps, while Time.time advances with the slowed world. Several tests write a dummy text
 * into the arrows label: the level check rewrites it, so text that survives shows that no check
 * ran.
 */
using Velmora.Platform;

namespace Velmora.Tests.Shot;

/// <summary>Slow motion and the action camera around a shot, and the switch rules of the cinema camera mover.</summary>
public class BulletTimeTests
{
    /// <summary>
    /// Gives one name per sound event, so counting a name tells how often the clip was played;
    /// callers ask again at each check to include later sounds.
    /// </summary>
    static IEnumerable<string> Clips(ShotHost host) => host.Events("sound").Select(e => e.GetProperty("clip").GetString()!);

    [Fact]
    public void A_shot_glides_the_time_scale_down_and_back_with_its_cues_and_a_fixed_step_that_follows()
    {
        // The fixed step at full speed is the yardstick: at any moment it should equal this value
        // times the time scale of the frame before.
        using var host = new ShotHost();
        float initial = host.Player.initialFixedTime;
        var arrow = host.Shoot();
        Assert.Equal(0.21f, host.Player.bulletTimeSpeed);
        Assert.Contains("slomo-shoot", Clips(host));

        float previous = Time.timeScale;
        // Holds one scale per frame. The search for 0.21f below is an exact match, so the glide
        // has to land on the target itself; a target never reached gives -1 and fails the range.
        var scales = new List<float>();
        while (!arrow.hit)
        {
            host.Frames(1);
            // The fixed step is set from the time scale in force before the frame's glide.
            Assert.Equal(initial * previous, Time.fixedDeltaTime, 5);
            previous = Time.timeScale;
            scales.Add(previous);
        }
        Assert.Equal(1, Clips(host).Count(c => c == "bullet-time-enter"));
        // Down by a factor e each 0.1 s of real time: from 1 to 0.21 in about ten frames.
        Assert.InRange(scales.IndexOf(0.21f), 8, 11);
        // Equal neighbours are allowed because the scale rests at 0.21 until the strike.
        for (int i = 1; i < scales.Count; i++) Assert.True(scales[i] <= scales[i - 1]);

        // The strike itself clears the flag, in the same frame that sets hit; the exit cue is
        // looked for one frame later.
        Assert.False(host.Player.bulletTimeActive);
        host.Frames(1);
        Assert.Equal(1, Clips(host).Count(c => c == "bullet-time-exit"));
        // Waiting for exactly 1 includes the final snap, as easing alone would leave the scale
        // just short of it.
        int frames = host.RunUntil(() => Time.timeScale == 1f);
        // Back up by e every third of a second: 0.21 to 0.95 in about half a second, then the snap.
        Assert.InRange(frames, 25, 34);
        // One more frame is needed because the fixed step trails the time scale by a frame.
        host.Frames(1);
        Assert.Equal(initial, Time.fixedDeltaTime, 5);
    }

    [Fact]
    public void The_action_camera_comes_on_0_15_real_seconds_after_the_release_and_its_end_evaluates_the_level_a_second_after_the_strike()
    {
        using var host = new ShotHost();
        var arrow = host.Shoot();
        var label = HUD.Instance!.ArrowsLabel!;
        // A marker text: it stays until a level check writes the real arrow count.
        label.text = "unchecked";
        Assert.False(host.ActionCam);
        // Eight frames at 60 a second are 0.133 s, still short of 0.15 s; the ninth reaches it.
        host.Frames(8);
        Assert.False(host.ActionCam);
        host.Frames(1);
        Assert.True(host.ActionCam);
        Assert.False(host.Mover.weaponsObj!.activeSelf);
        Assert.True(host.Player.autoFollowCameraRig!.gameObject.activeInHierarchy);
        Assert.Same(host.Player.autoFollowCameraRig.GetComponent<Camera>(), Camera.main);
        // What rides with the camera casts no shadow: it would sit still in the view all flight.
        Assert.Same(arrow.transform, host.Player.autoFollowCameraRig.target);
        Assert.All(arrow.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.castShadows));
        Assert.All(host.Pool.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.castShadows));
        Assert.All(host.Mover.touchButtons, b => Assert.False(b.enabled));
        Assert.True(arrow.arrowTrail!.enabled == false);
        // The trail is still off in the frame the camera comes on and has to be on two frames
        // later.
        host.Frames(2);
        Assert.True(arrow.arrowTrail.enabled);

        host.RunUntil(() => arrow.hit);
        // Taken from the unscaled clock, since the one-second delay is real time and the world may
        // still be slowed.
        float struck = Time.unscaledTime;
        Assert.Equal("unchecked", label.text);
        host.RunUntil(() => !host.ActionCam);
        // The upper bound leaves one and a half frames of slack, because the switch can happen
        // only on a frame.
        Assert.InRange(Time.unscaledTime - struck, 1f, 1f + 1.5f / ShotHost.Fps);
        Assert.Equal("14", label.text);
        Assert.True(host.Mover.weaponsObj.activeSelf);
        Assert.All(host.Mover.touchButtons, b => Assert.True(b.enabled));
        Assert.Equal(host.Player.sights!.defaultFov, Camera.main!.fieldOfView);
        // The next arrow is on the string.
        host.Frames(1);
        Assert.True(host.Bow.nockedArrow!.gameObject.activeSelf);
    }

    [Fact]
    public void The_last_arrow_opens_the_out_of_arrows_screen_when_its_action_camera_ends()
    {
        using var host = new ShotHost();
        host.Bow.ammo = 1;
        var arrow = host.Shoot();
        Assert.Equal(0, host.Bow.ammo);
        Assert.False(Level.LevelHost.Shows("ArrowsOverGUIManager"));

        // Wait for the camera to come on first; otherwise the later wait for it to be off could be
        // met before it had ever opened.
        host.RunUntil(() => host.ActionCam);
        host.RunUntil(() => arrow.hit);
        // The strike alone must not open the screen, although the ammo has been 0 since the
        // release.
        Assert.False(Level.LevelHost.Shows("ArrowsOverGUIManager"));
        host.RunUntil(() => !host.ActionCam);
        // In the frame the camera hands back, with the world still running.
        Assert.True(Level.LevelHost.Shows("ArrowsOverGUIManager"));
        Assert.Equal("0", HUD.Instance!.ArrowsLabel!.text);
        Assert.All(ArrowsOverGUIManager.Instance!.RigComponents, b => Assert.False(b.enabled));
        Assert.True(Time.timeScale > 0f);
        Assert.False(Level.LevelHost.Shows("GameOverGUIManager") || Level.LevelHost.Shows("LevelCompletionGUIManager"));
    }

    /// <summary>
    /// Covers a preference below, at and above the floor: 60 is raised to 80, 80 stays, and 95
    /// passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(60f, 80f)]
    [InlineData(80f, 80f)]
    [InlineData(95f, 95f)]
    public void The_action_camera_never_opens_below_80_degrees(float actionCamFov, float fov)
    {
        using var host = new ShotHost();
        LevelPrefsManager.Instance!.ActionCamFov = actionCamFov;
        host.Player.EnableCinemaCamPlayer();
        Assert.Equal(fov, Camera.main!.fieldOfView);
    }

    [Fact]
    public void The_toggle_switches_on_only_from_off_switches_off_from_on_and_checks_the_level_at_every_switch_off()
    {
        using var host = new ShotHost();
        var label = HUD.Instance!.ArrowsLabel!;
        var player = host.Player;

        label.text = "x";
        // Switching off while already off must do nothing, so the marker text survives.
        player.DisableCinemaCamPlayer();
        Assert.False(host.ActionCam);
        Assert.Equal("x", label.text);

        player.EnableCinemaCamPlayer();
        Assert.True(host.ActionCam);
        Assert.Equal("x", label.text);

        // On while on: off again, and the level is checked.
        player.EnableCinemaCamPlayer();
        Assert.False(host.ActionCam);
        Assert.Equal("15", label.text);

        player.EnableCinemaCamPlayer();
        label.text = "x";
        player.DisableCinemaCamPlayer(1f);
        // With a delay of 1 s the camera is still on after 59 frames and goes off on the 60th.
        host.Frames(ShotHost.Fps - 1);
        Assert.True(host.ActionCam);
        host.Frames(1);
        Assert.False(host.ActionCam);
        Assert.Equal("15", label.text);
    }

    [Fact]
    public void The_crosshair_is_drawn_only_while_the_first_person_view_is_shown()
    {
        using var host = new ShotHost();
        var crosshair = GameObject.Find("Crosshair")!.GetComponent<UIWidget>()!;
        var ring = crosshair.transform.GetChild(0).GetComponent<UIWidget>()!;
        host.Frames(2);
        Assert.True(crosshair.DrawAlpha > 0.5f);

        host.Player.EnableCinemaCamPlayer();
        host.Frames(2);
        // The ring is a child widget, so this also shows that hiding the crosshair reaches what it
        // holds.
        Assert.Equal((0f, 0f), (crosshair.DrawAlpha, ring.DrawAlpha));

        host.Player.DisableCinemaCamPlayer();
        host.Frames(2);
        Assert.True(crosshair.DrawAlpha > 0.5f && ring.DrawAlpha > 0.5f);
    }

    [Fact]
    public void After_the_hostage_was_hit_the_touch_buttons_stay_off_when_the_action_camera_ends()
    {
        using var host = new ShotHost();
        // Assert.All passes on an empty collection, so without this check the test could succeed
        // with no buttons at all.
        Assert.NotEmpty(host.Mover.touchButtons);
        host.Player.EnableCinemaCamPlayer();
        // Set while the camera is on, so it is the switch-off that has to take it into account.
        host.Player.isGirlDead = true;
        host.Player.DisableCinemaCamPlayer();
        Assert.All(host.Mover.touchButtons, b => Assert.False(b.enabled));
    }

    [Fact]
    public void The_bullet_time_input_toggles_slow_motion_and_the_walkers_speed()
    {
        using var host = new ShotHost();
        var walker = host.Player.playerWalker!;
        host.Engine.Input.TapVirtualButton(InputMapper.BulletTime);
        host.Frames(1);
        Assert.True(host.Player.bulletTimeActive);
        Assert.Equal(2f, walker.speedMult);
        // Half a second is ample: at a factor e per 0.1 s, 1 falls to 0.35 in about seven frames.
        // The input's target is 0.35, where a shot uses 0.21.
        host.Frames(30);
        Assert.Equal(0.35f, Time.timeScale, 3);

        host.Engine.Input.TapVirtualButton(InputMapper.BulletTime);
        host.Frames(1);
        Assert.False(host.Player.bulletTimeActive);
        Assert.Equal(1f, walker.speedMult);
    }

    [Fact]
    public void At_time_scale_0_only_the_pitch_follows_and_a_pause_keeps_the_glide_for_later()
    {
        using var host = new ShotHost();
        host.Player.bulletTimeActive = true;
        // Three frames leave the glide part way down, so there is still something to resume after
        // the pause.
        host.Frames(3);
        float slowed = Time.timeScale;
        float fixedStep = Time.fixedDeltaTime;
        Time.timeScale = 0f;
        host.Frames(10);
        Assert.Equal(0f, Time.timeScale);
        // The fixed step keeps its last value during the pause instead of following the scale to
        // 0.
        Assert.Equal(fixedStep, Time.fixedDeltaTime);
        Assert.Equal(0f, host.Player.otherfx!.pitch);
        Assert.Equal(0f, host.Player.hitmarkfx!.pitch);
        Assert.True(host.Player.bulletTimeActive);

        Time.timeScale = slowed;
        host.Frames(1);
        Assert.True(Time.timeScale < slowed);
    }

    [Fact]
    public void While_the_level_restarts_the_time_scale_is_left_alone()
    {
        using var host = new ShotHost();
        // Set before the slow motion and before any frame runs, so no glide can begin.
        host.Player.restarting = true;
        host.Player.bulletTimeActive = true;
        float step = Time.fixedDeltaTime;
        host.Frames(5);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(step, Time.fixedDeltaTime);
    }

    [Fact]
    public void Timed_bullet_time_runs_its_length_of_game_time_and_does_nothing_when_already_on()
    {
        using var host = new ShotHost();
        var player = host.Player;
        // The routine runs up to its first wait as it is started, which is why the flag can be
        // checked without a frame in between.
        player.StartRoutine(player.ActivateBulletTime(1f));
        Assert.True(player.bulletTimeActive);
        float start = Time.time;
        host.RunUntil(() => !player.bulletTimeActive);
        // Time.time is slowed along with the world, so this second lasts longer on the real clock.
        Assert.InRange(Time.time - start, 1f, 1.15f);

        player.bulletTimeActive = true;
        player.StartRoutine(player.ActivateBulletTime(0.1f));
        // Three real seconds far outlast 0.1 s of game time even when slowed, so a second routine
        // that had taken hold would have switched the flag off by now.
        host.Frames(3 * ShotHost.Fps);
        Assert.True(player.bulletTimeActive);
        // The message is logged even by the call that finds slow motion already on, hence two.
        Assert.Equal(2, host.Count("ActivateBulletTime Called in FPSPlayer"));
    }
}
