/*
 * Presses the virtual pause button and checks the time scale, the pause screen and the controls it
 * hides. Pausing keeps the current time scale in the player's pauseTime and sets Time.timeScale to
 * 0; resuming puts the kept value back, so a slowed game returns to its slow scale and not to 1.
 * Most tests step a LevelHost with one level frame by frame and click buttons by name. The last
 * two run whole scripts through GameRunner and read the trace and dump files it leaves.
 */
using System.Text.Json;
using Velmora.Platform;

namespace Velmora.Tests.Level;

/// <summary>The pause input, the pause screen and its three buttons.</summary>
public class PauseScreenTests
{
    const int Fps = LevelHost.Fps;

    /// <summary>
    /// The tap only takes effect when a frame is stepped, so the pause is in force once this
    /// returns. It needs a started host, since it goes through Engine.Current.
    /// </summary>
    static void PressPause(LevelHost host)
    {
        Engine.Current.Input.TapVirtualButton(InputMapper.Pause);
        host.Frames(1);
    }

    /// <summary>
    /// Looked up on each use, so after a scene change it gives the current instance and not one
    /// kept from the old scene.
    /// </summary>
    static GamePauseGUIManager Screen => GamePauseGUIManager.Instance!;

    [Fact]
    public void Pause_stops_time_behind_the_screen_and_resume_gives_back_exactly_what_it_hid()
    {
        using var host = LevelHost.OneLevel().Start();
        host.Frames(10);
        // Collected before the pause, so the check at the end covers the rig's own buttons and not
        // just the list kept by the screen.
        var rigButtons = TouchInputRig.instance!.GetComponentsInChildren<TouchButton>();

        PressPause(host);
        Assert.True(host.Player.paused);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1f, host.Player.pauseTime);
        Assert.True(LevelHost.Shows("GamePauseGUIManager"));
        Assert.Equal(1f, Screen.widget!.alpha);
        Assert.All(Screen.ObjectsToHide, o => Assert.False(o.activeSelf));
        Assert.All(Screen.RigComponents, b => Assert.False(b.enabled));
        // Frames go on while paused, but game time must not move at all, hence the exact
        // comparison.
        double game = Time.timeAsDouble;
        host.Frames(Fps);
        Assert.Equal(game, Time.timeAsDouble);

        Assert.True(LevelHost.Click("ResumeButton"));
        Assert.False(host.Player.paused);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(LevelHost.Shows("GamePauseGUIManager"));
        Assert.Equal(0f, Screen.widget.alpha);
        Assert.All(Screen.ObjectsToHide, o => Assert.True(o.activeSelf));
        Assert.All(rigButtons, b => Assert.True(b.enabled));
        // What the pause did not hide stays as it was.
        Assert.False(LevelHost.Shows("UseReticle"));
        Assert.False(LevelHost.Shows("ZoomSlider"));
    }

    /// <summary>
    /// Bullet time glides towards 0.2 over several frames. The pause falls in the middle of that
    /// glide, so both the scale reached and the unfinished movement must survive it.
    /// </summary>
    [Fact]
    public void A_pause_during_bullet_time_resumes_the_slow_scale_and_the_glide_goes_on()
    {
        using var host = LevelHost.OneLevel().Start();
        host.Player.bulletTimeSpeed = 0.2f;
        host.Player.bulletTimeActive = true;
        host.Frames(4);
        float slowed = Time.timeScale;
        // After four frames the scale must have left 1 without reaching 0.2; otherwise the rest of
        // the test would prove nothing about a glide.
        Assert.InRange(slowed, 0.3f, 0.95f);

        PressPause(host);
        Assert.Equal(slowed, host.Player.pauseTime);
        host.Frames(Fps);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(host.Player.bulletTimeActive);

        Assert.True(LevelHost.Click("ResumeButton"));
        Assert.Equal(slowed, Time.timeScale);
        host.Frames(1);
        // One frame after the resume the scale is already lower, so the glide continues from where
        // it stopped.
        Assert.True(Time.timeScale < slowed);
        host.Frames(Fps);
        Assert.Equal(0.2f, Time.timeScale, 3);
    }

    /// <summary>
    /// The player is not paused here, yet time already stands at 0 because of the result screen.
    /// The press must therefore not open the pause screen on top of it.
    /// </summary>
    [Fact]
    public void A_pause_press_while_a_result_screen_holds_time_takes_the_resume_branch()
    {
        using var host = LevelHost.OneLevel().Start();
        host.Player.targets = 0;
        host.Player.CheckStats();
        host.Seconds(2.1);
        Assert.True(LevelHost.Shows("LevelCompletionGUIManager"));
        Assert.Equal(0f, Time.timeScale);

        // Never paused before: the time scale goes back to the pause time, which is 0.
        PressPause(host);
        Assert.False(host.Player.paused);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(LevelHost.Shows("GamePauseGUIManager"));
    }

    [Fact]
    public void The_pause_screen_turns_invisible_when_the_level_complete_screen_opens_over_it()
    {
        using var host = LevelHost.OneLevel().Start();
        host.Player.targets = 0;
        host.Player.CheckStats();
        // Two frames after the win the completion screen is still to come, which leaves a gap in
        // which the pause can open first.
        host.Frames(2);
        PressPause(host);
        Assert.Equal(1f, Screen.widget!.alpha);
        // The completion screen opens although the pause holds the time scale at 0, so its delay
        // does not depend on scaled time.
        host.Seconds(2.1);
        Assert.True(LevelHost.Shows("LevelCompletionGUIManager"));
        // The object stays active and only its alpha drops to 0, so an active check alone would
        // take the pause screen for visible.
        Assert.True(Screen.gameObject.activeSelf);
        Assert.Equal(0f, Screen.widget.alpha);
    }

    [Theory]
    [InlineData("RetryButton", "T1")]
    [InlineData("ReturnToLobbyButton", "Menu")]
    public void Retry_and_menu_leave_from_the_pause_screen_through_the_fade(string button, string scene)
    {
        using var host = LevelHost.OneLevel().Start();
        host.Frames(10);
        var before = host.Player;
        PressPause(host);
        // The parent in the path ties the name to the button on the pause screen.
        Assert.True(LevelHost.Click("GamePauseGUIManager/" + button));
        Assert.False(LevelHost.Shows("GamePauseGUIManager"));
        // Time runs again straight after the click, before the fade has ended and the scene has
        // changed.
        Assert.Equal(1f, Time.timeScale);
        host.Seconds(2.1);
        Assert.Equal(scene, host.Scene);
        // Retry loads the scene of the same name, so only a new player object shows that it was
        // really loaded again.
        if (scene == "T1") Assert.NotSame(before, host.Player);
    }

    [Fact]
    public void A_script_pauses_with_press_pause_and_the_resume_button_restores_the_time_scale_before_it()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-pause-").FullName;
        try
        {
            string trace = Path.Combine(dir, "t.jsonl"), dump = Path.Combine(dir, "d.json"), paused = Path.Combine(dir, "p.json");
            string script = Path.Combine(dir, "s.txt"), script2 = Path.Combine(dir, "s2.txt");
            File.WriteAllText(script, "wait 0.5\npress pause\nwait 0.5\nquit\n");
            File.WriteAllText(script2, "wait 0.5\npress pause\nwait 0.5\nclick ResumeButton\nwait 0.5\nquit\n");
            // Both runs write to the same trace path, and the checks below need the second run's
            // events alone: the first run shows the pause screen too, and Single would fail on two
            // such events. The prefs file lies in the temporary directory, so no run depends on
            // settings saved elsewhere.
            string[] Args(string s, string d) => ["--headless", "--scene", "L1", "--script", s, "--trace", trace, "--dump", d, "--prefs", Path.Combine(dir, "prefs.db")];

            var err = new StringWriter();
            // Passing the error text as the message makes a failed run explain itself in the test
            // report.
            Assert.True(GameRunner.Run(Args(script, paused), Program.Definition(), new StringWriter(), err) == 0, err.ToString());
            var state = JsonDocument.Parse(File.ReadAllText(paused)).RootElement;
            Assert.Equal(0, state.GetProperty("scale").GetDouble());
            var player = state.GetProperty("objects").EnumerateArray().SelectMany(o => o.GetProperty("components").EnumerateArray())
                .Single(c => c.GetProperty("type").GetString() == "FPSPlayer");
            Assert.True(player.GetProperty("values").GetProperty("paused").GetBoolean());

            Assert.True(GameRunner.Run(Args(script2, dump), Program.Definition(), new StringWriter(), err) == 0, err.ToString());
            // Clone gives an element that can be used without the JsonDocument it was parsed from.
            var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
            var shown = events.Single(e => e.GetProperty("event").GetString() == "active"
                && e.GetProperty("path").GetString() == "UI Root/GamePauseGUIManager" && e.GetProperty("value").GetBoolean());
            var scales = events.Where(e => e.GetProperty("event").GetString() == "timescale").Select(e => e.GetProperty("value").GetDouble()).ToList();
            // Scale changes before the pause are skipped; from the first 0 on, the list must be
            // exactly 0 and then 1. A trace of 1, 0, 1 passes, while a further change after the
            // resume would fail.
            Assert.Equal([0.0, 1.0], scales.SkipWhile(s => s != 0.0).ToList());
            // The difference of the two frame numbers must be 0: time stops in the very frame in
            // which the screen appears.
            Assert.Equal(0, events.First(e => e.GetProperty("event").GetString() == "timescale" && e.GetProperty("value").GetDouble() == 0)
                .GetProperty("frame").GetInt32() - shown.GetProperty("frame").GetInt32());
            Assert.Equal(1, JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("scale").GetDouble());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_scripted_press_of_a_hidden_control_does_nothing_and_says_so()
    {
        // After Next the pause button is hidden: a pause pressed over the fade would stop time and
        // the next level would never load.
        var dir = Directory.CreateTempSubdirectory("velmora-press-").FullName;
        try
        {
            string trace = Path.Combine(dir, "t.jsonl"), script = Path.Combine(dir, "s.txt");
            // Breaks the only target, waits for the completion screen, then clicks Next and at
            // once tries pause and zoom while the fade is running.
            File.WriteAllText(script, "aim Target1\ndraw 1\nwait 9\nclick NextLevelButton\npress pause\nhold zoom 0.5\nwait 3\nquit\n");
            var err = new StringWriter();
            // The exit code must still be 0: a control that does not react is logged and does not
            // end the script.
            Assert.True(GameRunner.Run(["--headless", "--scene", "L1", "--script", script, "--trace", trace, "--prefs", Path.Combine(dir, "prefs.db")],
                Program.Definition(), new StringWriter(), err) == 0, err.ToString());

            var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
            var logs = events.Where(e => e.GetProperty("event").GetString() == "log").Select(e => e.GetProperty("text").GetString()!).ToList();
            Assert.Contains(logs, l => l.StartsWith("pause: did not react", StringComparison.Ordinal));
            Assert.Contains(logs, l => l.StartsWith("zoom: did not react", StringComparison.Ordinal));
            Assert.DoesNotContain(events, e => e.GetProperty("event").GetString() == "active"
                && e.GetProperty("path").GetString() == "UI Root/GamePauseGUIManager" && e.GetProperty("value").GetBoolean());
            // The last scene event proves that the load behind the fade went through in spite of
            // the presses.
            Assert.Equal(2, events.Last(e => e.GetProperty("event").GetString() == "scene").GetProperty("index").GetInt32());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
