/*
 * Runs the start-up scene and the menu that follows it, and checks what a launch writes, chooses
 * and keeps. Preference writes are read back from the host's event trace, so their order and
 * number can be tested as well as the final values. Other tests load the menu or start-up scene a
 * second time, which is how they tell work done once per process from work done on each visit. A
 * few call Init's static helpers directly and need no host.
 */
using Velmora.Platform;
using Velmora.Scenes;
using Velmora.Tests.Level;

namespace Velmora.Tests.Menu;

public class StartupTests
{
    /// <summary>
    /// Lists the key of each recorded preference write, oldest first. Repeated writes to one key
    /// stay in the list, so comparing it also catches a default written twice.
    /// </summary>
    static List<string> Writes(LevelHost host) => host.Events("pref").Select(e => e.GetProperty("key").GetString()!).ToList();

    [Fact]
    public void A_first_run_writes_the_defaults_in_order_and_a_later_start_writes_none()
    {
        using var host = MenuHost.Levels(3);
        // The device language is read during the first run, so it must be set before Launch.
        host.Engine.Options.SystemLanguage = "French";
        host.Launch();
        // The expected order is L0 to L69, then five more keys, 75 writes in all. The absence of
        // L70 below pins the end of the range.
        var expected = new List<string> { "L0" };
        expected.AddRange(Enumerable.Range(1, 69).Select(n => "L" + n));
        expected.AddRange(["appInstallTime", "BlueDiamonds", "PurpleDiamonds", "Version1", "Language"]);
        Assert.Equal(expected, Writes(host));
        Assert.Equal("French", Localization.language);
        Assert.False(host.Engine.Prefs.HasKey("L70"));
        Assert.Equal(2, host.Engine.Prefs.GetInt("BlueDiamonds", 0));
        Assert.Equal(1, host.Engine.Prefs.GetInt("PurpleDiamonds", 0));
        Assert.False(host.Engine.Log.Enabled);

        // The start-up scene again, as a later launch runs it: nothing written, nothing chosen.
        int before = Writes(host).Count;
        SceneManager.LoadScene(GameScenes.Startup);
        host.Frames(3);
        Assert.Equal(GameScenes.Menu, host.Scene);
        Assert.Equal(before, Writes(host).Count);
    }

    [Fact]
    public void Removing_Version1_alone_writes_the_defaults_again_and_keeps_every_other_key()
    {
        // The seeded store has no Version1 key, which makes start-up treat it as a first run
        // although other keys exist. Keys with a default are overwritten, such as BlueDiamonds
        // from 0 to 2, while GraphicsQuality and Rated have none and survive.
        using var host = MenuHost.Levels(3).Launch(p =>
        {
            p.SetInt("L1", 1);
            p.SetInt("L2", 1);
            p.SetInt("BlueDiamonds", 0);
            p.SetInt("GraphicsQuality", 1);
            p.SetInt("Rated", 1);
            p.SetFloat("appInstallTime", 5f);
        });
        var prefs = host.Engine.Prefs;
        Assert.Equal(0, prefs.GetInt("L1", -1));
        Assert.Equal(2, prefs.GetInt("BlueDiamonds", -1));
        Assert.NotEqual(5f, prefs.GetFloat("appInstallTime", 0));
        Assert.Equal(1, prefs.GetInt("GraphicsQuality", -1));
        Assert.Equal(1, prefs.GetInt("Rated", -1));
        Assert.True(MenuHost.Enabled(1));
        Assert.False(MenuHost.Enabled(2));
    }

    [Fact]
    public void The_install_time_is_an_automation_date_narrowed_to_a_float()
    {
        var moment = new DateTime(2026, 12, 24, 18, 30, 0, DateTimeKind.Utc);
        // The automation date counts days as a double, here about 46380.77. Between 32768 and
        // 65536 neighbouring floats are 1/256 apart, so narrowing moves the value by at most 1/512
        // day, within the bound checked below.
        float stored = Init.InstallTime(moment);
        Assert.Equal((float)moment.ToOADate(), stored);
        // A float holds today's dates to 1/256 day.
        Assert.InRange(Math.Abs(stored - moment.ToOADate()), 0, 1.0 / 256);
    }

    /// <summary>
    /// Index 0 means English and is also the fallback: "Polish", "Chinese" and "Unknown" have no
    /// place of their own and land there. The second assert ties each index to the shipped table,
    /// so reordering that table fails here and does not silently select another language.
    /// </summary>
    [Theory]
    [InlineData("English", 0)]
    [InlineData("Polish", 0)]
    [InlineData("Chinese", 0)]
    [InlineData("Unknown", 0)]
    [InlineData("Danish", 1)]
    [InlineData("French", 5)]
    [InlineData("Korean", 9)]
    [InlineData("Dutch", 11)]
    [InlineData("Thai", 16)]
    [InlineData("ChineseSimplified", 18)]
    [InlineData("ChineseTraditional", 19)]
    public void The_device_language_picks_its_place_in_the_table(string system, int index)
    {
        Assert.Equal(index, Init.LanguageIndex(system));
        // The shipped table has every such language at that place.
        Assert.Equal(index == 0 ? "English" : system, Localization.knownLanguages[index]);
    }

    [Fact]
    public void A_table_too_short_for_the_device_language_selects_English_and_the_menu_still_loads()
    {
        // Thai's place is 16, past the end of this three-entry table, so the choice falls back to
        // English where an unchecked index would throw. German lies within the table and is still
        // found.
        Assert.Equal("English", Init.ChooseLanguage(["English", "Danish", "German"], "Thai"));
        Assert.Equal("German", Init.ChooseLanguage(["English", "Danish", "German"], "German"));
    }

    [Fact]
    public void Second_copies_of_the_persistent_objects_remove_themselves_and_keep_the_captured_size()
    {
        using var host = MenuHost.Levels(3).Launch();
        var audio = AudioManager.instance;
        var display = DisplaySetup.instance;
        var analytics = AnalyticsBootstrap.instance;
        Assert.Equal((1920, 1080), (LevelsManager.renderingWidth, LevelsManager.renderingHeight));
        Assert.Equal(60, Time.targetFrameRate);
        Assert.Equal(0, Time.vSyncCount);
        // A marker no display reports: if a second DisplaySetup captured the size again, it would
        // put 1920 back.
        LevelsManager.renderingWidth = 1234;

        SceneManager.LoadScene(GameScenes.Menu);
        // The loaded scene brings its own copies of the persistent objects, and these frames let
        // them remove themselves before the objects are counted.
        host.Frames(2);
        Assert.Same(audio, AudioManager.instance);
        Assert.Same(display, DisplaySetup.instance);
        Assert.Same(analytics, AnalyticsBootstrap.instance);
        Assert.Equal(1234, LevelsManager.renderingWidth);
        Assert.Single(host.Engine.AllObjects(), o => o.name == "AudioManager");
        Assert.Single(host.Engine.AllObjects(), o => o.name == "DisplaySetup");
        // Only the first holder's sources ever played.
        Assert.Equal(2, host.Events("sound").Count);
        Assert.True(audio!.audio1!.isPlaying && audio.audio2!.isPlaying);
    }

    [Fact]
    public void The_menus_range_is_built_in_its_second_frame_so_the_first_has_only_the_interface_to_show()
    {
        using var host = MenuHost.Levels(1);
        // Start is called directly here, not Launch, so that the test can stop at the menu's first
        // frame and step from there.
        host.Engine.Start(GameScenes.Startup);
        Assert.NotNull(GameObject.Find("MenuRoot"));
        Assert.Null(GameObject.Find("MenuCamera"));
        host.Frames(1);
        Assert.Null(GameObject.Find("MenuCamera"));
        host.Frames(1);
        var eye = GameObject.Find("MenuCamera")!;
        Assert.True(eye.GetComponent<Camera>()!.isActiveAndEnabled);
        // Built once: later frames and later visits do not add a second range.
        host.Frames(3);
        Assert.Single(host.Engine.AllObjects(), o => o.name == "MenuCamera");
        SceneManager.LoadScene(GameScenes.Menu);
        host.Frames(3);
        Assert.Single(host.Engine.AllObjects(), o => o.name == "MenuCamera");
    }

    [Fact]
    public void The_frame_rate_holds_in_the_menu_on_every_visit()
    {
        using var host = MenuHost.Levels(1).Launch();
        // The value differs from the 60 set at start-up, so a menu that assigned the rate again on
        // each visit would be caught.
        Time.targetFrameRate = 59; // as a level's HUD leaves it
        SceneManager.LoadScene(GameScenes.Menu);
        host.Frames(2);
        Assert.Equal(59, Time.targetFrameRate);
        Assert.Equal(0, Time.vSyncCount);
    }

    [Theory]
    [InlineData(DependencyStatus.Available, 0)]
    [InlineData(DependencyStatus.UnavailableMissing, 1)]
    public void A_failing_analytics_check_is_one_error_line_on_the_engine_thread_and_the_game_runs_on(DependencyStatus status, int errors)
    {
        // A task completed by hand keeps the check pending while the game starts, which shows that
        // the launch does not wait for it.
        var check = new TaskCompletionSource<DependencyStatus>();
        // The checker and the expected error are both registered before Launch, since start-up
        // begins the check.
        AnalyticsDependencies.Checker = () => check.Task;
        if (errors > 0) ExpectedErrors.Expect("Could not resolve all analytics dependencies");
        try
        {
            using var host = MenuHost.Levels(1).Launch();
            Assert.Equal(GameScenes.Menu, host.Scene);
            // The verdict arrives on another thread, long after the menu is up.
            var sdk = new Thread(() => check.SetResult(status));
            sdk.Start();
            // Join makes sure the verdict is in before the next frame, and that single frame must
            // then be enough for the engine thread to log it.
            sdk.Join();
            host.Frames(1);
            var lines = host.Engine.Log.Recent.Where(l => l.Level == LogLevel.Error).ToList();
            Assert.Equal(errors, lines.Count);
            if (errors > 0) Assert.EndsWith(status.ToString(), lines[0].Text);
        }
        finally { AnalyticsDependencies.Checker = null; }
    }

    [Fact]
    public void The_waiting_menu_hides_the_scroll_slider_for_3_5_seconds_on_every_menu_visit()
    {
        using var host = MenuHost.Levels(3).Launch();
        for (int visit = 0; visit < 2; visit++)
        {
            // The slider is looked up on each pass, since loading the menu again replaces the
            // object. The waits of 3.4 and 0.2 seconds bracket the 3.5-second mark: hidden just
            // before it, shown at 3.6.
            var slider = LevelHost.Obj("ScrollSlider").GetComponent<UISlider>()!;
            Assert.Equal(0f, slider.alpha);
            host.Seconds(3.4);
            Assert.Equal(0f, slider.alpha);
            host.Seconds(0.2);
            Assert.Equal(1f, slider.alpha);
            Assert.False(LevelHost.Obj("WaitingMenu").activeSelf);
            SceneManager.LoadScene(GameScenes.Menu);
            host.Frames(1);
        }
    }
}
