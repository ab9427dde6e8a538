/*
 * Plays levels and the menu headlessly and checks what each key, mouse move, pad button or touch
 * does on each screen. A Desk starts a one-level host, Screen brings it to a named state, and
 * Input changes the simulated device and runs frames so that the change is read. Shortcut presses
 * are read from the trace: take Mark after the screen is set up and before the input, then ask
 * PressedSince. Focus is read from the engine's ShortcutSystem instead, as pressing a focused
 * button traces no shortcut. MenuPadTests walks that focus over the menu's level buttons.
 */
using Velmora.Scenes;
using System.Numerics;
using Velmora.Platform;
using Velmora.Tests.Menu;

namespace Velmora.Tests.Level;

/// <summary>
/// Keyboard, mouse and gamepad as shortcuts of the on-screen controls, driven through the input
/// layer as a device would drive it (the headless backend's simulated input).
/// </summary>
public class DesktopControlTests
{
    const int Fps = LevelHost.Fps;

    sealed class Desk : IDisposable
    {
        public readonly LevelHost Host;
        /// <summary>
        /// The preferences are written between building the host and starting it, so that the level
        /// reads them as it loads.
        /// </summary>
        public Desk(string json = """{ "ThisMaxArrow": 10, "ThisMaxTargets": 1 }""", Action<PreferenceStore>? prefs = null)
        {
            Host = LevelHost.OneLevel(json);
            prefs?.Invoke(Host.Engine.Prefs);
            Host.Start();
            Host.Frames(5);
            // Taken once: while the action camera is on, the main camera is the follow rig's.
            Player = Host.Player;
        }

        public HeadlessBackend Backend => (HeadlessBackend)Host.Engine.Backend;
        public FPSPlayer Player { get; }

        /// <summary>
        /// Device state lasts until it is changed again: a key or button set down here stays down
        /// over later calls until one sets it up.
        /// </summary>
        public void Input(Action<InputState> change, int frames = 1)
        {
            Backend.Simulate(change);
            Host.Frames(frames);
        }

        /// <summary>
        /// Down and up go into one change, so the key is already up when the frame reads it and the
        /// press must be caught all the same. The second frame lets what it set off take effect.
        /// </summary>
        public void Tap(KeyCode key) => Input(s => { s.SetKey(key, true); s.SetKey(key, false); }, 2);
        public void Hold(KeyCode key, bool down, int frames = 1) => Input(s => s.SetKey(key, down), frames);
        public void Pad(GamepadButton b, bool down, int frames = 1) => Input(s => { s.PadConnected = true; s.SetPadButton(b, down); }, frames);
        /// <summary>
        /// Unlike Tap, the button is down for one whole frame and up for the next.
        /// </summary>
        public void PadTap(GamepadButton b) { Pad(b, true); Pad(b, false); }

        /// <summary>The controls a shortcut pressed since the mark, by object name.</summary>
        public List<string> PressedSince(int mark)
            => Host.Events("shortcut").Skip(mark).Select(e => e.GetProperty("path").GetString()!.Split('/')[^1]).ToList();

        public int Mark => Host.Events("shortcut").Count;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Brings the level to the state a test row names, through the game's own calls where it can. A
    /// new name needs a case of its own, since one without a case leaves the level in play.
    /// </summary>
    static void Screen(Desk d, string screen)
    {
        var p = d.Player;
        switch (screen)
        {
            case "play": break;
            case "paused": Engine.Current.Input.TapVirtualButton(InputMapper.Pause); d.Host.Frames(2); break;
            case "zoomed":
                // In toggle mode the one tap below is enough to keep the scope up while the test
                // goes on.
                p.sights!.zoomMode = Sights.ZoomToggle;
                Engine.Current.Input.TapVirtualButton(InputMapper.Zoom);
                d.Host.Frames(2);
                break;
            case "action camera": p.EnableCinemaCamPlayer(); d.Host.Frames(2); break;
            case "out of arrows": p.bowWeapon!.ammo = 0; p.CheckStats(); d.Host.Frames(2); break;
            case "rate prompt": LevelHost.Obj("RateDialog").SetActive(true); d.Host.Frames(2); break;
            // The two end screens get seconds where the others get two frames, so that they are up
            // before the test's key goes in.
            case "level complete": p.targets = 0; p.CheckStats(); d.Host.Seconds(2.1); break;
            case "game over":
                p.isGirlDead = true;
                p.CheckStats();
                GameOverGUIManager.Instance!.GirlDied();
                d.Host.Seconds(4.1);
                break;
        }
    }

    /// <summary>
    /// One key means different things on different screens: Escape presses PauseButton in play and
    /// ResumeButton when paused, and nothing on the other screens listed. Enter presses
    /// ResumeButton, RetryButton or NextLevelButton, whichever is the main button there. A row with
    /// an empty control asks for silence.
    /// </summary>
    [Theory]
    // screen, key, the control it presses there ("" for none)
    [InlineData("play", KeyCode.Escape, "PauseButton")]
    [InlineData("play", KeyCode.P, "PauseButton")]
    [InlineData("play", KeyCode.Space, "FireButton")]
    [InlineData("play", KeyCode.Z, "ZoomButton")]
    [InlineData("play", KeyCode.B, "BulletTimeButton")]
    [InlineData("play", KeyCode.E, "UseButton")]
    [InlineData("play", KeyCode.Alpha1, "BlueGemButton")]
    [InlineData("play", KeyCode.Alpha2, "PurpleGemButton")]
    [InlineData("play", KeyCode.R, "")]
    [InlineData("play", KeyCode.Enter, "")]
    [InlineData("zoomed", KeyCode.Space, "ScopeFireButton")]
    [InlineData("paused", KeyCode.Escape, "ResumeButton")]
    [InlineData("paused", KeyCode.Enter, "ResumeButton")]
    [InlineData("paused", KeyCode.R, "RetryButton")]
    [InlineData("paused", KeyCode.M, "ReturnToLobbyButton")]
    [InlineData("paused", KeyCode.Space, "")]
    [InlineData("paused", KeyCode.Alpha1, "")]
    [InlineData("paused", KeyCode.B, "")]
    [InlineData("action camera", KeyCode.Space, "")]
    [InlineData("action camera", KeyCode.Escape, "")]
    [InlineData("action camera", KeyCode.Z, "")]
    [InlineData("out of arrows", KeyCode.Escape, "")]
    [InlineData("out of arrows", KeyCode.Space, "")]
    [InlineData("out of arrows", KeyCode.Alpha1, "BlueGemButton")]
    [InlineData("out of arrows", KeyCode.Enter, "RetryButton")]
    [InlineData("out of arrows", KeyCode.M, "ReturnToLobbyButton")]
    [InlineData("rate prompt", KeyCode.Space, "")]
    [InlineData("rate prompt", KeyCode.Z, "")]
    [InlineData("rate prompt", KeyCode.B, "")]
    [InlineData("rate prompt", KeyCode.Escape, "")]
    [InlineData("level complete", KeyCode.Enter, "NextLevelButton")]
    [InlineData("level complete", KeyCode.Escape, "")]
    [InlineData("level complete", KeyCode.R, "")]
    [InlineData("level complete", KeyCode.Alpha1, "")]
    [InlineData("game over", KeyCode.Enter, "RetryButton")]
    [InlineData("game over", KeyCode.R, "RetryButton")]
    [InlineData("game over", KeyCode.M, "ReturnToLobbyButton")]
    [InlineData("game over", KeyCode.Escape, "")]
    [InlineData("game over", KeyCode.E, "")]
    public void A_key_presses_its_control_only_where_that_control_could_be_pressed(string screen, KeyCode key, string control)
    {
        using var d = new Desk();
        Screen(d, screen);
        // Taken after Screen, so what it took to reach the screen does not count as the key's
        // doing.
        var before = Observed(d);
        int mark = d.Mark;
        d.Tap(key);
        // The whole list is compared, so the control has to be pressed exactly once and nothing
        // else with it.
        Assert.Equal(control.Length == 0 ? [] : [control], d.PressedSince(mark));
        // Nor does a silenced key reach a rule some other way.
        if (control.Length == 0) Assert.Equal(before, Observed(d));
    }

    /// <summary>
    /// What a stray key could change, as a tuple that compares value by value. A rule that is not
    /// in here can change without the test noticing, so a new shortcut with another effect needs
    /// its value added.
    /// </summary>
    static (bool, bool, bool, int, bool, int, float, int) Observed(Desk d)
    {
        var p = d.Player;
        return (p.paused, p.zoomed, p.bulletTimeActive, p.bowWeapon!.ammo, p.bowWeapon.drawing, p.targets,
            p.playerWalker!.speedMult, d.Host.Engine.Prefs.GetInt(GamePrefs.BlueDiamonds.Key, 0));
    }

    // A quick chord presses and releases Alt within one poll: the full screen toggle counts it, so the screen must too.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Alt_and_Enter_is_the_full_screen_toggle_and_presses_no_screens_main_button(bool altUpWithinTheFrame)
    {
        using var d = new Desk();
        Screen(d, "level complete");
        int mark = d.Mark;
        d.Input(s =>
        {
            s.SetKey(KeyCode.LeftAlt, true);
            s.SetKey(KeyCode.Enter, true);
            s.SetKey(KeyCode.Enter, false);
            if (altUpWithinTheFrame) s.SetKey(KeyCode.LeftAlt, false);
        }, 2);
        Assert.Empty(d.PressedSince(mark));
        // In the case where Alt went up within the frame this changes nothing; in the other, Alt
        // must be up before the next Enter can count as a plain one.
        d.Input(s => s.SetKey(KeyCode.LeftAlt, false));
        d.Tap(KeyCode.Enter);
        // The mark is still the one from before the chord, so a single entry shows both that the
        // plain Enter works and that the chord added nothing.
        Assert.Equal(["NextLevelButton"], d.PressedSince(mark));
    }

    [Fact]
    public void F11_and_Alt_Enter_switch_full_screen_and_keep_the_choice_for_the_next_launch()
    {
        using var d = new Desk();
        d.Tap(KeyCode.F11);
        Assert.True(d.Backend.IsFullScreen);
        Assert.Equal(1, GamePrefs.FullScreen.Get());
        // The right Alt key this time, and from full screen back to the window, so the stored
        // choice has to go from 1 to 0.
        d.Input(s => { s.SetKey(KeyCode.RightAlt, true); s.SetKey(KeyCode.Enter, true); s.SetKey(KeyCode.Enter, false); }, 2);
        Assert.False(d.Backend.IsFullScreen);
        Assert.Equal(0, GamePrefs.FullScreen.Get());
    }

    [Fact]
    public void A_finger_drag_turns_the_view_as_far_at_4K_as_at_720p_for_the_same_share_of_the_screen()
    {
        // Each call uses a level of its own, so both turns start from the same view. The drag is a
        // tenth of the width: 128 pixels at 1280 and 384 at 3840.
        float Turn(int width, int height)
        {
            using var d = new Desk();
            d.Backend.SetResolution(width, height, false, 0);
            d.Host.Frames(1);
            TouchInputRig.instance!.lookArea!.Drag(new Vector2(width / 10f, 0f));
            d.Host.Frames(2);
            return d.Player.mouseLook!.rotationX;
        }
        float small = Turn(1280, 720);
        // Without this, two drags that turned nothing would pass as equal.
        Assert.True(small > 5f);
        Assert.Equal(small, Turn(3840, 2160), 3);
    }

    [Fact]
    public void Escape_pauses_and_resumes_and_the_pointer_is_captured_only_in_play()
    {
        using var d = new Desk();
        Assert.True(d.Backend.CursorCaptured);
        d.Tap(KeyCode.Escape);
        Assert.True(d.Player.paused);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(d.Backend.CursorCaptured);
        // The same key resumes, because the pause screen gives Escape to its ResumeButton. Frames
        // still run at time scale 0, so the key is read.
        d.Tap(KeyCode.Escape);
        Assert.False(d.Player.paused);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(d.Backend.CursorCaptured);

        Screen(d, "out of arrows");
        Assert.False(d.Backend.CursorCaptured);
    }

    [Fact]
    public void Losing_the_windows_focus_releases_the_pointer_and_pauses_where_the_pause_button_could_be_pressed()
    {
        using var d = new Desk();
        d.Input(s => s.Focused = false, 2);
        Assert.True(d.Player.paused);
        Assert.False(d.Backend.CursorCaptured);
        d.Input(s => s.Focused = true, 2);
        // Getting the focus back does not resume the game: the player has to do that.
        Assert.True(d.Player.paused);

        // During the action camera the pause button is disabled: focus goes, the game runs on.
        using var e = new Desk();
        Screen(e, "action camera");
        e.Input(s => s.Focused = false, 2);
        Assert.False(e.Player.paused);
        Assert.False(e.Backend.CursorCaptured);
    }

    [Fact]
    public void Holding_the_left_button_draws_and_letting_go_looses_and_zooming_mid_draw_keeps_the_draw()
    {
        using var d = new Desk();
        var bow = d.Player.bowWeapon!;
        int arrows = bow.ammo;
        // Held for half a second. The arrow is spent on letting go and not on drawing, so the
        // ammunition stays the same until the button comes up.
        d.Input(s => s.SetMouseButton(0, true), Fps / 2);
        Assert.True(bow.drawing);
        // The right button zooms; the fire button makes way for the scope's and the draw goes on.
        d.Input(s => s.SetMouseButton(1, true), 3);
        d.Input(s => s.SetMouseButton(1, false), 3);
        Assert.True(d.Player.zoomed);
        Assert.False(LevelHost.Shows("FireButton"));
        Assert.True(bow.drawing);
        Assert.Equal(arrows, bow.ammo);
        d.Input(s => s.SetMouseButton(0, false), 3);
        Assert.Equal(arrows - 1, bow.ammo);

        // Off play the mouse is the pointer again: its left button fires nothing.
        using var e = new Desk();
        Screen(e, "paused");
        int mark = e.Mark;
        e.Input(s => s.SetMouseButton(0, true), 2);
        e.Input(s => s.SetMouseButton(0, false), 2);
        Assert.Empty(e.PressedSince(mark));
    }

    [Fact]
    public void The_captured_mouse_turns_within_the_look_limits_with_the_stored_sensitivity_and_tilt()
    {
        using var plain = new Desk();
        var look = plain.Player.mouseLook!;
        plain.Input(s => s.MouseDelta = new Vector2(50f, -25f), 2);
        // Kept before the huge move below runs into the limit, as the tuned level is measured
        // against them.
        float turned = look.rotationX, tilted = look.rotationY;
        Assert.True(turned > 1f);
        Assert.True(tilted > 0.5f);
        // Far more than the view can turn, so it has to stop exactly at maximumX.
        plain.Input(s => s.MouseDelta = new Vector2(100000f, 0f), 2);
        Assert.Equal(look.maximumX, look.rotationX);

        // The same mouse move at sensitivity 2 with the tilt inverted: twice the turn, and twice
        // the tilt with its sign changed.
        using var tuned = new Desk(prefs: p => { p.SetFloat(GamePrefs.MouseSensitivity.Key, 2f); p.SetInt(GamePrefs.InvertTilt.Key, 1); });
        tuned.Input(s => s.MouseDelta = new Vector2(50f, -25f), 2);
        Assert.Equal(2f * turned, tuned.Player.mouseLook!.rotationX, 3);
        Assert.Equal(-2f * tilted, tuned.Player.mouseLook.rotationY, 3);

        // Paused, the pointer is free and moving it turns nothing.
        Screen(tuned, "paused");
        float before = tuned.Player.mouseLook.rotationX;
        tuned.Input(s => s.MouseDelta = new Vector2(50f, 0f), 2);
        Assert.Equal(before, tuned.Player.mouseLook.rotationX);
    }

    [Fact]
    public void An_arrow_key_tap_nudges_the_view_a_tenth_of_a_degree_and_a_hold_sweeps_ever_faster()
    {
        using var d = new Desk();
        var look = d.Player.mouseLook!;
        // Five taps of 0.1 degree make the 0.5 checked below. Each tap is down and up within one
        // poll, so a nudge may not depend on the key still being held.
        for (int i = 0; i < 5; i++) d.Tap(KeyCode.RightArrow);
        d.Tap(KeyCode.UpArrow);
        Assert.Equal(0.5f, look.rotationX, 4);
        Assert.Equal(0.1f, look.rotationY, 4);

        d.Hold(KeyCode.LeftArrow, true, Fps / 2);
        // Both sweeps are measured leftwards from 0.5. Say the view stands at -3.5 and then at
        // -13.5: the first half second made 4 degrees and the second 14 - 4 = 10, more than twice
        // as much.
        float halfSecond = 0.5f - look.rotationX;
        d.Hold(KeyCode.LeftArrow, true, Fps / 2);
        float secondHalf = 0.5f - look.rotationX - halfSecond;
        d.Hold(KeyCode.LeftArrow, false);
        Assert.InRange(halfSecond, 1f, 10f);
        Assert.True(secondHalf > 2f * halfSecond);
    }

    [Fact]
    public void The_wheel_and_the_bumpers_move_the_scope_slider_only_while_it_shows()
    {
        using var d = new Desk();
        var slider = LevelHost.Obj("ZoomSlider").GetComponent<UISlider>()!;
        // The slider's value before any zooming; the expected values below are offsets from it.
        float widest = slider.value;
        d.Input(s => s.MouseWheel = 1f, 2);
        Assert.Equal(widest, slider.value);

        Screen(d, "zoomed");
        d.Input(s => s.MouseWheel = 2f, 2);
        // Turning the wheel up narrows the view: 2 notches take off 6, and a bumper tap moves it
        // by 3, the left one wider and the right one narrower. The bow's zoomFov has to follow the
        // slider.
        Assert.Equal(widest - 6f, slider.value);
        Assert.Equal(slider.value, d.Player.bowWeapon!.zoomFov);
        d.PadTap(GamepadButton.LeftBumper);
        Assert.Equal(widest - 3f, slider.value);
        d.PadTap(GamepadButton.RightBumper);
        Assert.Equal(widest - 6f, slider.value);
    }

    [Fact]
    public void The_pad_plays_a_level_through_its_controls()
    {
        using var d = new Desk();
        var p = d.Player;
        var bow = p.bowWeapon!;
        int arrows = bow.ammo;

        d.Input(s => { s.PadConnected = true; s.PadAxes[(int)GamepadAxis.RightX] = 1f; }, Fps / 2);
        Assert.InRange(p.mouseLook!.rotationX, 20f, 45f);
        // A slight lean instead of a clean zero: the stick must count as at rest, and the view
        // hold still for the ten frames that follow.
        d.Input(s => s.PadAxes[(int)GamepadAxis.RightX] = 0.1f, 1);
        float still = p.mouseLook.rotationX;
        d.Host.Frames(10);
        Assert.Equal(still, p.mouseLook.rotationX);

        d.Pad(GamepadButton.LeftTrigger, true, 3);
        // The zoom stays on after the left trigger is let go, while the right trigger draws as
        // long as it is held and looses on release, like the left mouse button.
        d.Pad(GamepadButton.LeftTrigger, false, 3);
        Assert.True(p.zoomed);
        d.Pad(GamepadButton.RightTrigger, true, Fps / 2);
        Assert.True(bow.drawing);
        d.Pad(GamepadButton.RightTrigger, false, 3);
        Assert.Equal(arrows - 1, bow.ammo);
    }

    [Fact]
    public void On_the_pause_screen_the_pad_moves_a_visible_focus_presses_with_A_and_goes_back_with_B()
    {
        using var d = new Desk();
        d.PadTap(GamepadButton.Start);
        Assert.True(d.Player.paused);
        var focus = ShortcutSystem.For(d.Host.Engine);
        // Pausing from the pad puts the focus on ResumeButton straight away; from the keyboard
        // there is none until an arrow key is pressed.
        Assert.Equal("ResumeButton", focus.Focused?.name);
        Assert.True(focus.Focused!.focused);
        // Kept so that its border can be looked at once the focus has moved on.
        var resume = focus.Focused;

        d.PadTap(GamepadButton.DpadRight);
        Assert.Equal("RetryButton", focus.Focused?.name);
        // The focus wears a bright ring, whatever the panel's colour; the button it left gets its own border back.
        var ring = (focus.Focused!.focusRingColor, focus.Focused.focusRingWidth);
        Assert.Equal(ring, (((UISprite)focus.Focused.widget).borderColor, ((UISprite)focus.Focused.widget).borderWidth));
        Assert.NotEqual(ring.focusRingColor, ((UISprite)resume.widget).borderColor);
        d.PadTap(GamepadButton.DpadLeft);
        // Left from RetryButton goes to ReturnToLobbyButton and not back to ResumeButton, so
        // moving right and then left does not return to the start.
        Assert.Equal("ReturnToLobbyButton", focus.Focused?.name);
        // The stick steps once as it leaves the middle.
        d.Input(s => s.PadAxes[(int)GamepadAxis.LeftX] = 1f, 3);
        Assert.Equal("RetryButton", focus.Focused?.name);
        // Back to the middle, or the stick would still be pushed over during the steps below.
        d.Input(s => s.PadAxes[(int)GamepadAxis.LeftX] = 0f, 1);

        d.PadTap(GamepadButton.FaceRight);
        Assert.False(d.Player.paused);
        Assert.Null(focus.Focused);

        d.PadTap(GamepadButton.Start);
        d.PadTap(GamepadButton.DpadRight);
        d.PadTap(GamepadButton.FaceDown);
        Assert.False(LevelHost.Shows("GamePauseGUIManager"));
        d.Host.Seconds(2.1);
        // The level's first load traced one scene event and the retry traces a second, so the
        // count less one is the number of reloads.
        Assert.Equal(1, d.Host.Events("scene").Count(e => e.GetProperty("name").GetString() == "T1") - 1);
    }

    [Fact]
    public void On_the_pause_screen_the_arrows_show_a_focus_and_Enter_presses_the_focused_button_not_Resume()
    {
        using var d = new Desk();
        d.Tap(KeyCode.Escape);
        Assert.True(d.Player.paused);
        var focus = ShortcutSystem.For(d.Host.Engine);
        Assert.Null(focus.Focused);
        d.Tap(KeyCode.DownArrow);
        // The first arrow only brings the focus up, on ResumeButton; the next one moves it.
        Assert.Equal("ResumeButton", focus.Focused?.name);
        d.Tap(KeyCode.RightArrow);
        Assert.Equal("RetryButton", focus.Focused?.name);
        int mark = d.Mark;
        d.Tap(KeyCode.Enter);
        Assert.True(d.Player.paused, "Enter did not resume");
        d.Host.Seconds(2.1);
        Assert.Equal(1, d.Host.Events("scene").Count(e => e.GetProperty("name").GetString() == "T1") - 1);
        // The retry came from the focused button, so neither Enter's usual ResumeButton nor any
        // other control may appear as a shortcut.
        Assert.Empty(d.PressedSince(mark));
    }

    [Fact]
    public void Buttons_show_the_key_of_the_device_used_last_and_nothing_after_a_touch()
    {
        using var d = new Desk();
        // The label keeps its text while it is hidden, so whether the hint shows is read
        // separately from enabled.
        static string Hint(string control) => LevelHost.Obj(control + "/KeyHint").GetComponentInChildren<UILabel>()!.text;
        static bool HintShown(string control) => LevelHost.Obj(control + "/KeyHint").GetComponentInChildren<UILabel>()!.enabled;
        Assert.Equal("LMB / Space", Hint("FireButton"));
        Assert.Equal("Esc", Hint("PauseButton"));
        Assert.Equal("1", Hint("BlueGemButton"));

        d.Pad(GamepadButton.FaceLeft, true, 2);
        d.Pad(GamepadButton.FaceLeft, false, 2);
        Assert.Equal("RT", Hint("FireButton"));
        Assert.Equal("Start", Hint("PauseButton"));
        Assert.Equal("X", Hint("BlueGemButton"));

        // A touch needs both its slot filled and the count raised. Lowering the count lifts the
        // finger, and the hints have to stay away after that.
        d.Input(s => { s.Touches[0] = new TouchPoint(1, new Vector2(600, 300)); s.TouchCount = 1; }, 2);
        d.Input(s => s.TouchCount = 0, 2);
        Assert.False(HintShown("FireButton"));
        Assert.False(HintShown("BlueGemButton"));

        // A key press brings the keyboard's hints back, now on the pause screen's buttons.
        d.Tap(KeyCode.Escape);
        Assert.Equal("Esc", Hint("GamePauseGUIManager/ResumeButton"));
        Assert.Equal("R", Hint("GamePauseGUIManager/RetryButton"));
        Assert.Equal("M", Hint("GamePauseGUIManager/ReturnToLobbyButton"));
    }

    /// <summary>
    /// The language is stored before the level starts. PauseButton and ResumeButton share Escape,
    /// so both must show the same word, which French translates and Norwegian leaves as Esc.
    /// </summary>
    [Theory]
    [InlineData("French", "Clic G / Espace", "Échap")]
    // Too wide for the room between the controls on one line: the mouse button over the key.
    [InlineData("Norwegian", "Venstreklikk\nMellomrom", "Esc")]
    public void Named_keys_and_mouse_buttons_are_written_in_the_players_language(string language, string fire, string pause)
    {
        using var d = new Desk(prefs: p => p.SetString(GamePrefs.Language, language));
        static string Hint(string control) => LevelHost.Obj(control + "/KeyHint").GetComponentInChildren<UILabel>()!.text;
        Assert.Equal(fire, Hint("FireButton"));
        Assert.Equal(pause, Hint("PauseButton"));
        d.Tap(KeyCode.Escape);
        Assert.Equal(pause, Hint("GamePauseGUIManager/ResumeButton"));
    }
}

/// <summary>The pad's focus in a scene with no play in it: the menu gets it without code of its own.</summary>
public class MenuPadTests
{
    /// <summary>Down for a frame, up for a frame (a pad counts as plugged in).</summary>
    static void Tap(LevelHost host, Action<InputState> down, Action<InputState> up)
    {
        var backend = (HeadlessBackend)host.Engine.Backend;
        // The keyboard test comes through here too, so its keys are pressed with a pad connected
        // but unused.
        backend.Simulate(s => { s.PadConnected = true; down(s); });
        host.Frames(1);
        backend.Simulate(up);
        host.Frames(1);
    }

    [Fact]
    public void In_the_menu_the_pad_focuses_a_level_button_and_A_opens_the_level()
    {
        using var host = new LevelHost(("A", """{ "ThisMaxArrow": 3, "ThisMaxTargets": 1 }"""), ("B", "{}")).Start(GameScenes.Menu);
        var backend = (HeadlessBackend)host.Engine.Backend;
        // Gives the menu time to come up before the first press.
        host.Seconds(4);
        void Pad(GamepadButton b) => Tap(host, s => s.SetPadButton(b, true), s => s.SetPadButton(b, false));
        Pad(GamepadButton.DpadDown);
        var focus = ShortcutSystem.For(host.Engine).Focused;
        Assert.NotNull(focus);
        Assert.True(focus.focused);
        Assert.False(backend.CursorCaptured);

        // Walk to the first level's button, then press it.
        for (int i = 0; i < 12 && ShortcutSystem.For(host.Engine).Focused?.name != "B1"; i++)
            Pad(ShortcutSystem.For(host.Engine).Focused!.widget.screenCenter.Y > LevelHost.Obj("B1").GetComponent<UIButton>()!.widget.screenCenter.Y ? GamepadButton.DpadUp : GamepadButton.DpadLeft);
        // The walk above goes up while the focus is lower on the screen than B1 (a larger Y),
        // otherwise left. It is capped at 12 steps, so a focus that cannot get there fails here
        // instead of looping for ever.
        Assert.Equal("B1", ShortcutSystem.For(host.Engine).Focused?.name);
        Pad(GamepadButton.FaceDown);
        host.Seconds(5);
        Assert.Equal("A", host.Scene);
    }

    [Fact]
    public void The_pad_reaches_every_level_of_a_long_grid_and_the_view_follows_the_focus()
    {
        // Every level won: the grid opens scrolled to its end, and the first rows lie out of view.
        using var host = MenuHost.Levels(70).Launch(p => { p.SetInt("Version1", 1); for (int i = 1; i <= 70; i++) p.SetInt("L" + i, 1); });
        host.Seconds(4);
        var shortcuts = ShortcutSystem.For(host.Engine);
        void Pad(GamepadButton b) => Tap(host, s => s.SetPadButton(b, true), s => s.SetPadButton(b, false));
        Pad(GamepadButton.DpadDown);
        // A returning player may first be shown a one-time prompt: close it.
        if (shortcuts.Focused?.name == "closeButton") { Pad(GamepadButton.FaceDown); host.Seconds(1); Pad(GamepadButton.DpadDown); }
        // The loop below reads the level number from the name: B37 is above 10 and goes up, B7
        // goes left until it is B1. The B is tested first so that a control with another name is
        // not parsed.
        Assert.StartsWith("B", shortcuts.Focused?.name);
        for (int i = 0; i < 40 && shortcuts.Focused?.name != "B1"; i++)
            Pad(shortcuts.Focused!.name.StartsWith('B') && int.Parse(shortcuts.Focused.name[1..]) > 10 ? GamepadButton.DpadUp : GamepadButton.DpadLeft);
        Assert.Equal("B1", shortcuts.Focused?.name);
        var view = LevelHost.Obj("ScrollViewContainer").GetComponentInChildren<UIScrollView>()!;
        // The button being focused is not enough: the grid must have scrolled back from its end
        // for B1 to lie inside the view.
        Assert.True(view.ContainsScreen(shortcuts.Focused!.widget.screenCenter), "the focused level shows");
        Pad(GamepadButton.FaceDown);
        host.Seconds(5);
        Assert.Equal("T1", host.Scene);
    }

    [Fact]
    public void With_the_keyboard_alone_the_arrows_walk_the_focus_and_Enter_opens_a_level()
    {
        using var host = MenuHost.Levels(3).Launch();
        var backend = (HeadlessBackend)host.Engine.Backend;
        host.Seconds(4);
        var shortcuts = ShortcutSystem.For(host.Engine);
        void Key(KeyCode k) => Tap(host, s => s.SetKey(k, true), s => s.SetKey(k, false));
        // No focus shows until an arrow key asks for one, so a player with a mouse does not see
        // it.
        Assert.Null(shortcuts.Focused);
        Key(KeyCode.DownArrow);
        Assert.NotNull(shortcuts.Focused);
        for (int i = 0; i < 12 && shortcuts.Focused?.name != "B1"; i++)
            Key(shortcuts.Focused!.widget.screenCenter.Y > MenuHost.Button(1).GetComponent<UIButton>()!.widget.screenCenter.Y ? KeyCode.UpArrow : KeyCode.LeftArrow);
        Assert.Equal("B1", shortcuts.Focused?.name);

        // The mouse takes over: the focus goes, and Enter presses nothing.
        backend.Simulate(s => s.MouseDelta = new System.Numerics.Vector2(40, 0));
        host.Frames(2);
        Assert.Null(shortcuts.Focused);
        Key(KeyCode.Enter);
        host.Seconds(2);
        // The two seconds give a wrongly opened level time to load; the menu must still be the
        // scene.
        Assert.Equal(GameScenes.Menu, host.Scene);

        // An arrow key brings the focus back after the mouse took it away. Where it comes back is
        // left open, so the walk to B1 is made again from there.
        Key(KeyCode.DownArrow);
        for (int i = 0; i < 12 && shortcuts.Focused?.name != "B1"; i++)
            Key(shortcuts.Focused!.widget.screenCenter.Y > MenuHost.Button(1).GetComponent<UIButton>()!.widget.screenCenter.Y ? KeyCode.UpArrow : KeyCode.LeftArrow);
        Key(KeyCode.Enter);
        host.Seconds(5);
        Assert.Equal("T1", host.Scene);
    }
}
