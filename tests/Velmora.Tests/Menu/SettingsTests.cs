/*
 * Drives the real menu through a headless host and checks what its settings do to the engine, the
 * stored preferences and the widgets. Most tests build a host with MenuHost.Levels, launch it, let
 * 3.1 simulated seconds pass and open the panel by name. They then compare the manager singletons
 * with what Prefs and the recorded events hold. Options and seeded preferences have to be in place
 * before the launch, because start-up reads them. The singletons, Time and PrivacyPolicy.CONSENT
 * are static, so a test reads them only after its own host is running.
 */
using Velmora.Platform;
using Velmora.Scenes;
using Velmora.Tests.Level;

namespace Velmora.Tests.Menu;

public class SettingsTests
{
    /// <summary>
    /// Low is half the native size and Medium is three quarters, with fractions cut off: 1334 x
    /// 0.75 = 1000.5 gives 1000, and 750 x 0.75 = 562.5 gives 562. The last row is the sensitive
    /// one: 480 is expected to give 359, not the exact 360, so integer arithmetic or rounding in
    /// QualitySize would break it.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1170, 540, 1755, 810)]
    [InlineData(1920, 1080, 960, 540, 1440, 810)]
    [InlineData(1334, 750, 667, 375, 1000, 562)]
    [InlineData(854, 480, 427, 240, 640, 359)]
    public void Quality_sizes_scale_from_the_native_size_with_float_truncation(int w, int h, int lowW, int lowH, int midW, int midH)
    {
        Assert.Equal((lowW, lowH), LevelsManager.QualitySize(1, w, h));
        Assert.Equal((midW, midH), LevelsManager.QualitySize(2, w, h));
        Assert.Equal((w, h), LevelsManager.QualitySize(3, w, h));
        // Only levels 1 to 3 have a size; the neighbours on both sides must give null, not a
        // clamped level.
        Assert.Null(LevelsManager.QualitySize(0, w, h));
        Assert.Null(LevelsManager.QualitySize(4, w, h));
    }

    /// <summary>
    /// Reads the newest "resolution" event as width, height, full screen and refresh rate. The
    /// index from the end throws if no such event has been recorded, so call it only after
    /// something has set a resolution.
    /// </summary>
    static (int, int, bool, int) Last(LevelHost host)
    {
        var e = host.Events("resolution")[^1];
        return (e.GetProperty("width").GetInt32(), e.GetProperty("height").GetInt32(), e.GetProperty("fullscreen").GetBoolean(), e.GetProperty("refresh").GetInt32());
    }

    [Fact]
    public void Low_then_high_from_the_popup_sets_each_size_from_the_native_one_and_stores_the_choice()
    {
        using var host = MenuHost.Levels(1);
        // The display size is set before Launch because start-up captures it as the native size.
        // An uneven size such as 1334 x 750 also makes the truncation visible.
        host.Engine.Options.DisplayWidth = 1334;
        host.Engine.Options.DisplayHeight = 750;
        host.Launch();
        Assert.Equal((1334, 750, false, 60), Last(host));
        host.Seconds(3.1);
        Assert.True(LevelHost.Click("SettingButton"));
        Assert.True(LevelHost.Shows("SettingPanel"));
        Assert.Equal("High", LevelsManager.instance!.graphicsQualityPopup!.value);
        Assert.True(UIQuery.Select("graphicsQualityPopup", "Low"));
        Assert.Equal((667, 375, false, 60), Last(host));
        Assert.Equal(1, host.Engine.Prefs.GetInt("GraphicsQuality", 0));
        Assert.Equal(1, LevelsManager.instance.qualityLevel);
        // Going through Medium before High shows that sizes do not compound. If each were taken
        // from the current size, High could not get back to 1334 x 750 after Low had set 667 x
        // 375.
        Assert.True(UIQuery.Select("graphicsQualityPopup", "Medium"));
        Assert.True(UIQuery.Select("graphicsQualityPopup", "High"));
        Assert.Equal((1334, 750, false, 60), Last(host));
        Assert.Equal(3, host.Engine.Prefs.GetInt("GraphicsQuality", 0));
        Assert.True(host.Engine.Log.Contains("OnGraphicsQualityChanged Called and High"));
        Assert.True(host.Engine.Log.Contains("Width 1334 Height 750"));
    }

    [Fact]
    public void Opening_the_panel_shows_the_stored_quality_in_the_popup()
    {
        // The callback seeds the preferences before the first scene starts, so the menu sees level
        // 2 as a choice stored earlier.
        using var host = MenuHost.Levels(1).Launch(p => p.SetInt("GraphicsQuality", 2));
        host.Seconds(3.1);
        LevelHost.Click("SettingButton");
        Assert.Equal("Medium", LevelsManager.instance!.graphicsQualityPopup!.value);
        // The expected text pairs level 2 with "High" although the popup ends on "Medium", so this
        // log line does not tell what the popup finally shows.
        Assert.True(host.Engine.Log.Contains("Setting Panel Opened and quality level is 2 and High"));
        LevelHost.Click("SettingCloseButton");
        Assert.False(LevelHost.Shows("SettingPanel"));
    }

    [Fact]
    public void No_native_size_applies_no_quality_and_says_why()
    {
        using var host = MenuHost.Levels(1).Launch();
        // Launching has already recorded resolution events, so the test compares counts from here
        // on and does not expect an empty list.
        int before = host.Events("resolution").Count;
        LevelsManager.renderingWidth = 0;
        LevelsManager.instance!.SetQuality(1);
        Assert.Equal(before, host.Events("resolution").Count);
        Assert.Contains(host.Engine.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("no native display size"));
    }

    /// <summary>
    /// The played volume is the slider value capped at 0.3: 0.8 plays at 0.3, while 0.1 and 0 pass
    /// unchanged. The row with 0 also shows that silence is stored as a real value.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.3f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(0f, 0f)]
    public void A_volume_drag_plays_the_clamped_volume_and_stores_both_values(float slider, float volume)
    {
        using var host = MenuHost.Levels(1).Launch();
        host.Seconds(3.1);
        LevelHost.Click("SettingButton");
        Assert.True(UIQuery.Drag("soundVolSlider", slider));
        var audio = AudioManager.instance!;
        Assert.Equal(volume, audio.audio2!.volume, 5);
        Assert.Equal(volume, audio.audio1!.volume, 5);
        Assert.Equal(slider, audio.volSliderVal, 5);
        // The default of -1 lies outside the slider's range, so a missing key cannot pass for a
        // stored 0.
        Assert.Equal(volume, host.Engine.Prefs.GetFloat("vol", -1), 5);
        Assert.Equal(slider, host.Engine.Prefs.GetFloat("volSlider", -1), 5);

        // The next menu start restores the slider where it was and the volume it played at.
        SceneManager.LoadScene(GameScenes.Menu);
        host.Frames(2);
        // LevelsManager.instance is read again because loading the scene builds a new menu, while
        // the audio manager held in the local variable outlives the load.
        Assert.Equal(slider, LevelsManager.instance!.soundVolSlider!.value, 5);
        Assert.Equal(volume, audio.audio2.volume, 5);
    }

    [Fact]
    public void The_music_and_ambience_play_through_their_buses_at_the_volume_the_slider_gives()
    {
        using var host = MenuHost.Levels(1).Launch();
        host.Seconds(3.1);
        var audio = AudioManager.instance!;
        Assert.Equal((AudioBus.Music, AudioBus.Ambience), (audio.audio1!.bus, audio.audio2!.bus));
        var mix = AudioSystem.Of(host.Engine);
        // Gives the left gain of the voice playing a source, that is, the source volume after its
        // bus has been applied. Single throws unless exactly one voice plays the source, so a
        // doubled or missing loop fails here too.
        float Heard(AudioSource s) => mix.Mixer.Voices.Single(v => v.Source == s).Gain.Left;

        LevelHost.Click("SettingButton");
        Assert.True(UIQuery.Drag("soundVolSlider", 0.8f));
        // Only the music bus is halved, so the two loops must now differ: 0.3 x 0.5 = 0.15 for
        // music and still 0.3 for ambience. The frame after it lets the mixer take up the new
        // level.
        Velmora.Content.GameMix.SetLevel(AudioBus.Music, 0.5f);
        host.Frames(1);
        Assert.Equal(0.3f * 0.5f, Heard(audio.audio1), 4);
        Assert.Equal(0.3f, Heard(audio.audio2), 4);

        // The bus dips the loops when time stops; the sources keep the volume the rule gave them.
        Time.timeScale = 0f;
        host.Frames(1);
        Assert.Equal(0.3f * 0.5f * Velmora.Content.GameMix.MusicStopped, Heard(audio.audio1), 4);
        Assert.Equal(0.3f * Velmora.Content.GameMix.MusicStopped, Heard(audio.audio2), 4);
        Assert.Equal(0.3f, audio.audio1.volume, 5);
        // Time is static, so the scale goes back to 1 before the host is disposed.
        Time.timeScale = 1f;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_settings_work_with_the_keyboard_or_the_pad_alone(bool pad)
    {
        using var host = MenuHost.Levels(1).Launch();
        host.Seconds(3.1);
        var backend = (HeadlessBackend)host.Engine.Backend;
        var focus = ShortcutSystem.For(host.Engine);
        // One tap is a press, a frame, a release and another frame. Without the second frame, two
        // taps of the same key would look like one key held down, and the repeated steps further
        // down would not count one by one.
        void Tap(KeyCode key, GamepadButton button)
        {
            backend.Simulate(s => { if (pad) { s.PadConnected = true; s.SetPadButton(button, true); } else s.SetKey(key, true); });
            host.Frames(1);
            backend.Simulate(s => { if (pad) s.SetPadButton(button, false); else s.SetKey(key, false); });
            host.Frames(1);
        }
        void Press() => Tap(KeyCode.Enter, GamepadButton.FaceDown);
        // Any direction that is not positive goes left, including the 0 that Math.Sign returns
        // when two centres line up.
        void Side(int dir) => Tap(dir > 0 ? KeyCode.RightArrow : KeyCode.LeftArrow, dir > 0 ? GamepadButton.DpadRight : GamepadButton.DpadLeft);
        // Walks the focus to a named control as a player would, by comparing screen centres. A
        // target more than 10 units off vertically is approached by up or down first, then
        // sideways: a centre 40 units larger in Y gives a tap down. With nothing focused it taps
        // down to get a first control. It gives up after 30 taps, and the assert then reports
        // where the focus stuck.
        void FocusOn(string name)
        {
            for (int n = 0; n < 30 && focus.FocusedControl?.name != name; n++)
            {
                // A focused button is not itself a widget and carries one, so its position comes
                // from there. Any other control is cast, and a failed cast counts as no focus.
                var at = focus.FocusedControl is UIButton b ? b.widget : focus.FocusedControl as UIWidget;
                var to = LevelHost.Obj(name).GetComponent<UIWidget>()!.screenCenter;
                float dy = at is null ? 0 : to.Y - at.screenCenter.Y;
                if (Math.Abs(dy) > 10 || at is null) Tap(dy < 0 ? KeyCode.UpArrow : KeyCode.DownArrow, dy < 0 ? GamepadButton.DpadUp : GamepadButton.DpadDown);
                else Side(Math.Sign(to.X - at.screenCenter.X));
            }
            Assert.Equal(name, focus.FocusedControl?.name);
        }

        FocusOn("SettingButton");
        Press();
        Assert.True(LevelHost.Shows("SettingPanel"));

        // Left and right move the focused slider a tenth at a time, stored as a finished drag.
        FocusOn("soundVolSlider");
        // A fresh store starts the slider at 1, so eight steps of a tenth end at 0.2. That lies
        // under the 0.3 cap, which is why slider and volume are expected to be equal here.
        for (int i = 0; i < 8; i++) Side(-1);
        Assert.Equal(0.2f, LevelsManager.instance!.soundVolSlider!.value, 4);
        Assert.Equal(0.2f, AudioManager.instance!.audio1!.volume, 4);
        Assert.Equal(0.2f, host.Engine.Prefs.GetFloat("vol", -1), 4);

        // A or Enter moves a popup to its next item, as a pick: "High" wraps round to "Low".
        FocusOn("graphicsQualityPopup");
        Press();
        Assert.Equal("Low", LevelsManager.instance.graphicsQualityPopup!.value);
        Assert.Equal(1, host.Engine.Prefs.GetInt("GraphicsQuality", -1));

        // Escape or B closes the panel, and the focus comes back to the grid.
        Tap(KeyCode.Escape, GamepadButton.FaceRight);
        Assert.False(LevelHost.Shows("SettingPanel"));
        // The focus is checked one frame after the panel is seen closed, which gives the shortcut
        // system time to choose a control in the grid.
        host.Frames(1);
        Assert.Equal("B1", focus.FocusedControl?.name);
    }

    [Fact]
    public void A_fresh_store_plays_at_0_3_with_the_slider_at_the_top()
    {
        using var host = MenuHost.Levels(1).Launch();
        // The top of the slider is 1, but the cap holds what is played at 0.3, so the two values
        // differ from the first start.
        Assert.Equal(1f, LevelsManager.instance!.soundVolSlider!.value);
        Assert.Equal(0.3f, AudioManager.instance!.audio1!.volume, 5);
    }

    [Fact]
    public void A_volume_slider_elsewhere_starts_at_the_last_settings_position_unclamped_and_stores_only_the_volume()
    {
        using var host = MenuHost.Levels(1).Launch();
        var audio = AudioManager.instance!;
        // Set before the VolumeManager exists, because that component takes its starting volume
        // from this field during its first frame.
        audio.volSliderVal = 0.8f;
        var obj = new GameObject("LevelVolume", LevelHost.Obj("MenuRoot").transform);
        obj.AddComponent<UISlider>();
        obj.AddComponent<VolumeManager>();
        host.Frames(1);
        // The starting value is applied as it stands, so both sources play at 0.8, above the cap
        // that holds for a drag.
        Assert.Equal(0.8f, audio.audio2!.volume, 5);
        Assert.Equal(0.8f, audio.audio1!.volume, 5);
        // A drag does apply the cap, so 0.5 plays and is stored as 0.3. The remembered settings
        // position stays at 0.8 and "volSlider" is never written: this slider must not move the
        // one in the settings panel.
        Assert.True(UIQuery.Drag("LevelVolume", 0.5f));
        Assert.Equal(0.3f, audio.audio1.volume, 5);
        Assert.Equal(0.8f, audio.volSliderVal, 5);
        Assert.Equal(0.3f, host.Engine.Prefs.GetFloat("vol", -1), 5);
        Assert.False(host.Engine.Prefs.HasKey("volSlider"));
    }

    [Fact]
    public void The_sub_panels_open_and_close_and_the_consent_toggle_changes_only_the_process_flag()
    {
        using var host = MenuHost.Levels(1).Launch();
        host.Seconds(3.1);
        LevelHost.Click("SettingButton");
        LevelHost.Click("privacyPolicyButton");
        Assert.True(LevelHost.Shows("privacyPanel"));
        // The flag starts at 1, so the first click clears it and the second restores it. The
        // missing key afterwards shows that neither click was stored.
        Assert.True(LevelHost.Click("consentToggle"));
        Assert.Equal(0, PrivacyPolicy.CONSENT);
        Assert.True(LevelHost.Click("consentToggle"));
        Assert.Equal(1, PrivacyPolicy.CONSENT);
        Assert.False(host.Engine.Prefs.HasKey("PrivacyPolicy"));
        LevelHost.Click("privacyPolicyContinueButton");
        Assert.False(LevelHost.Shows("privacyPanel"));
        LevelHost.Click("followUsButton");
        Assert.True(LevelHost.Shows("followUsPanel"));
        LevelHost.Click("followUsContinueButton");
        Assert.False(LevelHost.Shows("followUsPanel"));
        // Sub-panels open over the settings panel, so closing them must leave it showing.
        Assert.True(LevelHost.Shows("SettingPanel"));
    }

    [Fact]
    public void The_desktop_settings_are_stored_and_the_language_chosen_is_kept()
    {
        using var host = MenuHost.Levels(1).Launch();
        host.Seconds(3.1);
        LevelHost.Click("SettingButton");
        // This slider's range reaches beyond 1, unlike the volume slider: 2 must be stored as 2
        // and not cut back.
        Assert.True(UIQuery.Drag("mouseSensitivitySlider", 2f));
        Assert.Equal(2f, host.Engine.Prefs.GetFloat("MouseSensitivity", 0), 5);
        Assert.True(LevelHost.Click("invertTiltToggle"));
        Assert.Equal(1, host.Engine.Prefs.GetInt("InvertTilt", 0));
        Assert.True(LevelHost.Click("fullScreenToggle"));
        Assert.True(Screen.fullScreen);
        Assert.Equal(1, host.Engine.Prefs.GetInt("FullScreen", 0));
        LevelHost.Click("languageButton");
        Assert.True(LevelHost.Shows("languagePanel"));
        // A player who reads no English must still find their language: each chip names it in itself.
        string ChipName(string language) => LevelHost.Obj("Language" + language).GetComponentInChildren<UILabel>(includeInactive: true)!.text;
        // If two chips shared a label, the distinct count would fall below the number of known
        // languages.
        Assert.Equal(Localization.knownLanguages.Length, Localization.knownLanguages.Select(ChipName).Distinct().Count());
        Assert.Equal("日本語", ChipName("Japanese"));
        Assert.True(LevelHost.Click("LanguageJapanese"));
        Assert.False(LevelHost.Shows("languagePanel"));
        Assert.Equal("Japanese", Localization.language);
        // The chips are outside translation: German still reads "Deutsch" once the game is in
        // Japanese. The panel is closed by now, so the label can be read only because ChipName
        // includes inactive children.
        Assert.Equal("Deutsch", ChipName("German"));
        Assert.Equal("Japanese", host.Engine.Prefs.GetString("Language", ""));
        LevelHost.Click("keyMapButton");
        Assert.True(LevelHost.Shows("keyMapPanel"));
    }
}
