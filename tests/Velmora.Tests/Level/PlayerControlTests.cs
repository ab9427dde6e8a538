/*
 * Steps the player controller frame by frame with virtual buttons held or released, and checks
 * what zoom and use make of them. HoldZoom, ReleaseZoom and Use turn a number of frames into a
 * short or long press, which matters because several outcomes depend on how long a button is down.
 * Zoom results are read from the player's zoomed flag, the bow, the camera, the visible controls
 * and the log. Use results are read from a UseReceiver above the target object, or from the
 * NpcBrain of a friendly character.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Tests.Shot;

namespace Velmora.Tests.Level;

/// <summary>The player controller's frame step: the zoom input with its scope slider, and the use interaction.</summary>
public class PlayerControlTests
{
    const int Fps = LevelHost.Fps;

    /// <summary>
    /// Leaves the button down on return; it stays held through later frames until ReleaseZoom.
    /// </summary>
    static void HoldZoom(ShotHost host, int frames)
    {
        Input.SetVirtualButton(InputMapper.Zoom, true);
        host.Frames(frames);
    }

    /// <summary>
    /// The release needs stepped frames to be noticed, so the state may be checked only after this
    /// returns.
    /// </summary>
    static void ReleaseZoom(ShotHost host, int frames = 2)
    {
        Input.SetVirtualButton(InputMapper.Zoom, false);
        host.Frames(frames);
    }

    /// <summary>
    /// ZoomBoth is the case that depends on duration: 10 frames count as a tap and leave the zoom
    /// on, 60 count as a hold and end it with the release. The other two modes give the same result
    /// for both lengths.
    /// </summary>
    [Theory]
    // mode, frames held, zoomed while held, zoomed after the release
    [InlineData(Sights.ZoomHold, 10, true, false)]
    [InlineData(Sights.ZoomHold, 60, true, false)]
    [InlineData(Sights.ZoomToggle, 10, true, true)]
    [InlineData(Sights.ZoomToggle, 60, true, true)]
    [InlineData(Sights.ZoomBoth, 10, true, true)]
    [InlineData(Sights.ZoomBoth, 60, true, false)]
    public void Each_zoom_mode_zooms_and_unzooms_as_it_says_with_one_log_line_per_change(int mode, int heldFrames, bool whileHeld, bool afterRelease)
    {
        using var host = new ShotHost();
        host.Player.sights!.zoomMode = mode;
        HoldZoom(host, heldFrames);
        Assert.Equal(whileHeld, host.Player.zoomed);
        Assert.Equal(whileHeld, LevelHost.Shows("ZoomSlider"));
        ReleaseZoom(host);
        Assert.Equal(afterRelease, host.Player.zoomed);
        Assert.Equal(afterRelease, LevelHost.Shows("ZoomSlider"));
        Assert.Equal(!afterRelease, LevelHost.Shows("FireButton"));
        // Counts log lines over the whole hold, so zooming in again on each held frame would show
        // up here.
        Assert.Equal(1, host.Count("Zoomed true"));
        Assert.Equal(afterRelease ? 0 : 1, host.Count("Zoomed false"));

        // A second short press always ends a zoom that outlived the first one.
        if (!afterRelease) return;
        HoldZoom(host, 5);
        ReleaseZoom(host);
        Assert.False(host.Player.zoomed);
        Assert.Equal(1, host.Count("Zoomed false"));
        Assert.False(LevelHost.Shows("ZoomSlider"));
    }

    [Theory]
    [InlineData("prone")]
    [InlineData("action camera")]
    public void Prone_movement_and_the_action_cameras_end_unzoom_in_the_next_frame_step(string cause)
    {
        using var host = new ShotHost();
        host.Player.sights!.zoomMode = Sights.ZoomToggle;
        HoldZoom(host, 3);
        // In toggle mode the zoom outlives the release, so whatever ends it later is the cause
        // under test and not the button.
        ReleaseZoom(host);
        Assert.True(host.Player.zoomed);

        if (cause == "prone") host.Player.playerWalker!.proneMove = true;
        else
        {
            // Switched on and off again without a frame between, so the unzoom must come from the
            // end of the action camera and still reach the next step.
            host.Player.EnableCinemaCamPlayer();
            host.Player.DisableCinemaCamPlayer();
        }
        host.Frames(1);
        Assert.False(host.Player.zoomed);
        Assert.Equal(1, host.Count("Zoomed false"));
        Assert.False(LevelHost.Shows("ZoomSlider"));
        Assert.True(LevelHost.Shows("FireButton"));
    }

    [Fact]
    public void The_scope_slider_stops_at_the_levels_strongest_zoom_and_every_zoom_out_resets_the_bow_to_its_weakest()
    {
        // The added key caps the zoom at a field of view of 30. A smaller field of view is a
        // stronger zoom, so the cap is the slider's lower end and maxValue its weakest zoom.
        using var host = new ShotHost(ShotHost.WallLevel.Replace("\"ActionCamFov\": 60", "\"ActionCamFov\": 60, \"ThisMaxZoomFov\": 30"));
        var bow = host.Bow;
        var slider = LevelHost.Obj("ZoomSlider").GetComponent<UISlider>()!;
        float widest = slider.maxValue;
        host.Player.sights!.zoomMode = Sights.ZoomToggle;

        HoldZoom(host, 3);
        ReleaseZoom(host);
        // Asks for 10, past the cap, so both the slider and the bow must stop at 30.
        Assert.True(UIQuery.Drag("ZoomSlider", 10f));
        Assert.Equal(30f, slider.value);
        Assert.Equal(30f, bow.zoomFov);
        // The camera moves to the new field of view over some frames, so it is given time before
        // being compared to one decimal.
        host.Frames(Fps);
        Assert.Equal(30f, Camera.main!.fieldOfView, 1);

        // In toggle mode this second press zooms out, and the bow must then lose the 30 set by the
        // drag.
        HoldZoom(host, 3);
        ReleaseZoom(host);
        Assert.Equal(widest, bow.zoomFov);
        Assert.Equal(widest, slider.value);
        host.Frames(Fps);
        Assert.Equal(host.Player.sights.defaultFov, Camera.main!.fieldOfView, 1);
    }

    [Fact]
    public void A_level_without_a_scope_slider_zooms_and_unzooms_all_the_same()
    {
        using var host = new ShotHost();
        // Without the manager no slider can be shown, but the player, the camera and the log must
        // behave as usual.
        host.Player.zoomManager = null;
        host.Player.sights!.zoomMode = Sights.ZoomHold;
        HoldZoom(host, 30);
        Assert.True(host.Player.zoomed);
        Assert.Equal(host.Bow.zoomFov, Camera.main!.fieldOfView, 1);
        Assert.False(LevelHost.Shows("ZoomSlider"));
        ReleaseZoom(host);
        Assert.False(host.Player.zoomed);
        Assert.Equal(1, host.Count("Zoomed false"));
    }

    [Fact]
    public void The_scope_has_its_own_fire_button_and_a_zoomed_shot_breaks_the_target()
    {
        const string level = """
        {
          "ThisMaxArrow": 3, "ThisMaxTargets": 1,
          "props": [ { "kind": "bottle", "name": "Target1", "position": [0, 1.2, 12], "scale": 1.4 } ],
          "scenery": [ { "shape": "plane", "name": "Ground", "position": [0, 0, 10], "scale": [60, 1, 60] } ]
        }
        """;
        using var host = new ShotHost(level);
        host.Player.sights!.zoomMode = Sights.ZoomToggle;
        HoldZoom(host, 3);
        ReleaseZoom(host);
        Assert.False(LevelHost.Shows("FireButton"));
        var loose = LevelHost.Obj("ScopeFireButton").GetComponent<TouchButton>()!;
        Assert.True(loose.isActiveAndEnabled);

        int arrows = host.Bow.ammo;
        PlayerScriptCommands.Aim("Target1", 1f);
        // Held by a finger on the touch button itself.
        UISystem.For(host.Engine).Layout();
        var state = host.Engine.Input.State;
        state.Touches[0] = new TouchPoint(3, loose.widget.screenCenter);
        // The touch counts only together with this number; setting it to 0 later lifts the finger
        // and lets the arrow go.
        state.TouchCount = 1;
        host.Frames(Fps);
        Assert.True(host.Bow.drawing);
        state.TouchCount = 0;
        host.Frames(2);
        Assert.Equal(arrows - 1, host.Bow.ammo);
        // The arrow is still flying when the ammo drops, so the hit is waited for and not checked
        // at once.
        host.RunUntil(() => host.Player.targets == 0);
    }

    // Use ---------------------------------------------------------------------------------------

    /// <summary>Counts the use messages that reach it.</summary>
    public sealed class UseReceiver : Behaviour
    {
        public int pickedUp, activated;
        public GameObject? by;
        /// <summary>
        /// Takes the player's object as its argument, which lets a test check who used the item;
        /// ActivateObject takes none.
        /// </summary>
        public void PickUpItem(GameObject player) { pickedUp++; by = player; }
        public void ActivateObject() => activated++;
    }

    /// <summary>A usable box in reach, straight ahead of the eye, under a parent that listens.</summary>
    static (UseReceiver Receiver, GameObject Box) Usable(ShotHost host, string name = "Lever", float x = 0f)
    {
        // The receiver sits on the parent and the tagged box on its child, so a use of the box
        // must reach a component above it.
        var parent = new GameObject(name + "Mount");
        var receiver = parent.AddComponent<UseReceiver>();
        var eye = host.Player.mainCamTransform!.position;
        var box = ShotHost.Block(name, eye + new Vector3(x, 0f, 1.2f), new Vector3(0.4f, 0.4f, 0.2f), tag: GameTags.Usable);
        // Passing true keeps the box's world position, so it stays 1.2 ahead of the eye under the
        // new parent.
        box.transform.SetParent(parent.transform, true);
        host.Frames(2);
        return (receiver, box);
    }

    /// <summary>
    /// The frames after the release matter as much as the held ones: a press that follows soon
    /// enough counts as a double tap.
    /// </summary>
    static void Use(ShotHost host, int heldFrames, int after = 2)
    {
        Input.SetVirtualButton(InputMapper.Use, true);
        host.Frames(heldFrames);
        Input.SetVirtualButton(InputMapper.Use, false);
        host.Frames(after);
    }

    [Fact]
    public void A_tap_or_a_double_tap_on_a_usable_object_picks_it_up_and_a_long_press_does_not()
    {
        using var host = new ShotHost();
        var (receiver, _) = Usable(host);
        Assert.True(LevelHost.Shows("UseReticle"));

        // Held for 40 frames, this is no tap. The 40 frames after it let the double-tap time run
        // out, so the next press is judged alone.
        Use(host, 40, after: 40);
        Assert.Equal(0, receiver.pickedUp);

        Use(host, 3);
        Assert.Equal(1, receiver.pickedUp);
        Assert.Equal(1, receiver.activated);
        Assert.Same(host.Player.gameObject, receiver.by);

        // A long press that follows a release within the tap time is a double tap.
        Use(host, 3, after: 3);
        Assert.Equal(2, receiver.pickedUp);
        // The same 40 frames that did nothing at first now pick the item up, because the release
        // before them was only 3 frames ago. The count goes from 2 to 3.
        Use(host, 40);
        Assert.Equal(3, receiver.pickedUp);
    }

    [Fact]
    public void A_tap_picks_up_only_the_object_under_the_ray_when_the_press_began()
    {
        using var host = new ShotHost();
        var (first, _) = Usable(host, "LeverA", x: 0f);
        var (second, _) = Usable(host, "LeverB", x: 1f);

        Input.SetVirtualButton(InputMapper.Use, true);
        host.Frames(2);
        // The view swings to the other lever while the finger is down.
        host.Look(MathF.Atan2(1f, 1.2f) * Mathf.Rad2Deg, 0f);
        host.Frames(2);
        Input.SetVirtualButton(InputMapper.Use, false);
        host.Frames(2);
        Assert.Equal(0, first.pickedUp);
        Assert.Equal(0, second.pickedUp);
        // The reticle shows that the view did land on a usable object, so the missing pickup comes
        // from the changed target and not from a miss.
        Assert.True(LevelHost.Shows("UseReticle"));
    }

    [Theory]
    [InlineData("reloading")]
    [InlineData("switching")]
    [InlineData("running")]
    [InlineData("sprint just stopped")]
    [InlineData("holding")]
    public void A_busy_player_sees_no_use_reticle_and_picks_nothing_up(string busy)
    {
        using var host = new ShotHost();
        var (receiver, _) = Usable(host);
        // Confirms that the object is usable before the player gets busy; without this the missing
        // reticle below could have another cause.
        Assert.True(LevelHost.Shows("UseReticle"));
        var walker = host.Player.playerWalker!;
        switch (busy)
        {
            case "reloading": host.Player.sights!.reloading = true; break;
            case "switching": host.Player.weaponSwitcher!.switching = true; break;
            // Running needs both the permission and forward input, so neither alone sets up this
            // case.
            case "running": walker.canRun = true; walker.inputY = 1f; break;
            case "sprint just stopped": walker.sprintActive = true; walker.cancelSprint = true; break;
            case "holding": walker.holdingObject = true; break;
        }
        host.Frames(2);
        Assert.False(LevelHost.Shows("UseReticle"));
        Use(host, 3);
        Assert.Equal(0, receiver.pickedUp);
    }

    [Fact]
    public void Use_on_a_friendly_character_commands_it_and_use_on_open_ground_sends_the_followers_there()
    {
        using var host = new ShotHost(ShotHost.OpenLevel);
        var eye = host.Player.mainCamTransform!.position;
        var npcObj = ShotHost.Block("Friend", eye + new Vector3(0f, 0f, 1.2f), new Vector3(0.5f, 0.5f, 0.5f), layer: GameLayers.Characters);
        var brain = npcObj.AddComponent<NpcBrain>();
        brain.followOnUse = true;
        host.Frames(2);
        // The character has no Usable tag; its layer and its brain are what this case relies on to
        // show the reticle.
        Assert.True(LevelHost.Shows("UseReticle"));
        Use(host, 3);
        Assert.True(brain.following);

        // Away from the character, down at the ground beyond reach.
        host.Look(90f, -30f);
        host.Frames(Fps);
        Assert.False(LevelHost.Shows("UseReticle"));
        Use(host, 3);
        Assert.Equal(0f, brain.destination.Y, 2);
        Assert.True(brain.destination.X > 2f);
    }
}
