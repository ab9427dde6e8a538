/*
 * Launches the menu on a headless host and checks what the level grid makes of the stored
 * progress. A test fills the preference store before the launch, lets frames pass, then reads
 * LevelsManager.instance and the buttons through MenuHost. Buttons B1 to B70 go by build index,
 * while lastLevel and the stored "L" keys count positions from 0, so position 3 is button B4. The
 * menu takes up a changed store when its scene is loaded again. The second class opens every level
 * by scrolling or moving the focus to its button.
 */
using Velmora.Platform;
using Velmora.Scenes;
using Velmora.Tests.Level;

namespace Velmora.Tests.Menu;

public class LevelSelectTests
{
    /// <summary>
    /// The action runs on the store before the engine starts. First-run defaults go in first and
    /// the wins over them. A win of level n does two things: it puts the badge on Bn and opens
    /// position n, which is button B(n+1).
    /// </summary>
    static Action<PreferenceStore> Won(params int[] levels) => p =>
    {
        Init.WriteFirstRunDefaults(DateTime.UtcNow);
        foreach (int n in levels) p.SetInt("L" + n, 1);
    };

    /// <summary>
    /// Both ends are included: Range(2, 70) gives 69 numbers. An end one below the start gives an
    /// empty array, and a lower one throws.
    /// </summary>
    static int[] Range(int from, int to) => Enumerable.Range(from, to - from + 1).ToArray();

    [Fact]
    public void A_fresh_install_opens_only_level_1_with_its_spinner_and_the_slider_at_the_top()
    {
        using var host = MenuHost.Levels().Launch();
        var levels = LevelsManager.instance!;
        Assert.Equal(70, levels.Levels.Length);
        Assert.True(MenuHost.Enabled(1));
        Assert.True(MenuHost.Spinner(1));
        Assert.False(MenuHost.Badge(1));
        // The "or" inside Assert.False requires all three states to be off on each button.
        Assert.All(Range(2, 70), i => Assert.False(MenuHost.Enabled(i) || MenuHost.Badge(i) || MenuHost.Spinner(i)));
        Assert.Equal(0, levels.lastLevel);
        Assert.Equal(0f, levels.ScrollSlider!.value);
        Assert.False(LevelHost.Obj("archeryPromoObj").activeSelf);
    }

    [Fact]
    public void Every_level_won_shows_every_badge_no_spinner_and_promotion_stage_3()
    {
        // Wins 1 to 69 open positions 1 to 69, so B70 is open without a win of its own. It is
        // still expected to carry a badge like the rest.
        using var host = MenuHost.Levels().Launch(Won(Range(1, 69)));
        var levels = LevelsManager.instance!;
        Assert.All(Range(1, 70), i => Assert.True(MenuHost.Enabled(i) && MenuHost.Badge(i) && !MenuHost.Spinner(i)));
        Assert.Equal(69, levels.lastLevel);
        // The slider value is the last position over the number of levels, 69 / 70 = 0.98571, so
        // it stops short of 1 even with everything open.
        Assert.Equal(69f / 70f, levels.ScrollSlider!.value, 5);
        Assert.True(LevelHost.Obj("archeryPromoObj").activeSelf);
        Assert.Equal(1, host.Engine.Prefs.GetInt("ArcheryPromo3", 0));
    }

    [Fact]
    public void A_gap_in_the_progress_shows_two_spinners_and_a_badge_on_the_locked_level()
    {
        // Level 2 is left out: L1 opens B2 and L3 opens B4, while B3 stays locked because nothing
        // stored L2.
        using var host = MenuHost.Levels().Launch(Won(1, 3));
        // Positions 0, 1 and 3 open; 2 locked but badged; spinners at 1 and 3.
        Assert.Equal([true, true, false, true, false], Range(1, 5).Select(MenuHost.Enabled));
        // A spinner marks an open button that has no badge. B1 is open but badged, so only B2 and
        // B4 spin.
        Assert.Equal([false, true, false, true, false], Range(1, 5).Select(MenuHost.Spinner));
        // Badges follow the wins and not the locks, which is why locked B3 has one.
        Assert.Equal([true, false, true, false, false], Range(1, 5).Select(MenuHost.Badge));
        Assert.Equal(3, LevelsManager.instance!.lastLevel);
    }

    /// <summary>
    /// The rows sit on the borders of the stages: 21 to 39 gives stage 1, 41 to 59 stage 2, and 66
    /// stage 3. The values 20, 40, 60 and 65 give none, so the stages do not join up.
    /// </summary>
    [Theory]
    [InlineData(20, null)]
    [InlineData(21, 1)]
    [InlineData(39, 1)]
    [InlineData(40, null)]
    [InlineData(41, 2)]
    [InlineData(59, 2)]
    [InlineData(60, null)]
    [InlineData(65, null)]
    [InlineData(66, 3)]
    public void The_promotion_stage_follows_the_highest_open_position(int lastLevel, int? stage)
        => Assert.Equal(stage, LevelsManager.PromoStage(lastLevel));

    [Fact]
    public void A_promotion_stage_is_shown_once_ever()
    {
        // Win 21 makes position 21 the highest open one, the lowest value that gives stage 1.
        using var host = MenuHost.Levels().Launch(Won(Range(1, 21)));
        Assert.True(LevelHost.Obj("archeryPromoObj").activeSelf);
        LevelHost.Click("closeButton");
        Assert.False(LevelHost.Obj("archeryPromoObj").activeSelf);
        // Position 45 falls in stage 2. The store changes under a running menu, so the scene has
        // to be loaded again before the grid and the popup can follow.
        host.Engine.Prefs.SetInt("L45", 1);
        SceneManager.LoadScene(GameScenes.Menu);
        host.Frames(2);
        Assert.Equal(45, LevelsManager.instance!.lastLevel);
        Assert.True(LevelHost.Obj("archeryPromoObj").activeSelf); // stage 2, the first time
        // Nothing in the store was changed by the test since the last load, so the same stage 2
        // comes up again and the popup must stay hidden.
        SceneManager.LoadScene(GameScenes.Menu);
        host.Frames(2);
        Assert.False(LevelHost.Obj("archeryPromoObj").activeSelf);
    }

    [Fact]
    public void A_development_build_opens_levels_1_to_30_at_every_menu_start()
    {
        // Host and launch are separate steps here because the development option has to be set
        // before the menu starts.
        using var host = MenuHost.Levels();
        host.Engine.Options.Development = true;
        host.Launch();
        // Position 29 is button B30. It also lies in 21 to 39, which is why the stage 1 popup is
        // expected at the end.
        Assert.Equal(29, LevelsManager.instance!.lastLevel);
        Assert.All(Range(1, 30), i => Assert.True(MenuHost.Enabled(i)));
        Assert.False(MenuHost.Enabled(31));
        Assert.True(MenuHost.Spinner(30));
        Assert.True(LevelHost.Obj("archeryPromoObj").activeSelf);
    }

    /// <summary>
    /// Not every name with digits is read in full: "B100" gives 10. A name with no digits, a sign,
    /// or a letter after the digit gives null and not an exception.
    /// </summary>
    [Theory]
    [InlineData("B1", 1)]
    [InlineData("B7", 7)]
    [InlineData("B42", 42)]
    [InlineData("B70", 70)]
    [InlineData("B100", 10)]
    [InlineData("B", null)]
    [InlineData("Bx", null)]
    [InlineData("B4x", null)]
    [InlineData("B-1", null)]
    public void A_button_name_gives_the_build_index_it_opens(string name, int? index)
        => Assert.Equal(index, LevelsManager.BuildIndexOf(name));

    [Fact]
    public void The_labels_number_every_button_after_the_first()
    {
        using var host = MenuHost.Levels(12).Launch();
        // Label text is compared with the build index for all twelve buttons, B1 included.
        Assert.Equal(Range(1, 12).Select(i => i.ToString()), Range(1, 12).Select(i => MenuHost.Button(i).GetComponentInChildren<UILabel>(true)!.text));
    }

    [Fact]
    public void The_first_menu_hides_the_grid_for_3_s_and_a_locked_button_does_not_react()
    {
        using var host = MenuHost.Levels(3).Launch();
        Assert.True(LevelHost.Shows("LoadingObj"));
        Assert.False(LevelHost.Shows("ScrollViewContainer"));
        // 2.9 s and then 0.2 s more put one check on each side of the 3 s mark.
        host.Seconds(2.9);
        Assert.True(LevelHost.Shows("LoadingObj"));
        host.Seconds(0.2);
        Assert.False(LevelHost.Shows("LoadingObj"));
        Assert.True(LevelHost.Shows("ScrollViewContainer"));
        Assert.False(LevelHost.Click("B2"));
        // An accepted tap loads its level after about a second, so two seconds are enough for a
        // wrongly started load to show.
        host.Seconds(2);
        Assert.Equal(GameScenes.Menu, host.Scene);
    }

    [Fact]
    public void A_tapped_level_loads_behind_the_overlay_after_a_second_and_the_return_shows_no_overlay_nor_quality_again()
    {
        using var host = MenuHost.Levels(3).Launch(p => p.SetInt("GraphicsQuality", 2));
        Assert.Equal(1, host.LogCount("SetQuality Level 2"));
        Assert.Single(host.Events("resolution"));
        // The grid is hidden for the first 3 s, and B1 can be clicked only after that.
        host.Seconds(3.1);
        Assert.True(LevelHost.Click("B1"));
        Assert.True(LevelHost.Shows("LoadingObj"));
        Assert.False(LevelHost.Shows("ScrollViewContainer"));
        Assert.Equal(100, Screen.sleepTimeout);
        Assert.False(AudioManager.instance!.isLauncher);
        // 0.95 s and then 0.1 s more enclose the one-second delay between the tap and the load.
        host.Seconds(0.95);
        Assert.Equal(GameScenes.Menu, host.Scene);
        host.Seconds(0.1);
        Assert.Equal("T1", host.Scene);

        SceneManager.LoadScene(GameScenes.Menu);
        host.Frames(2);
        Assert.False(LevelHost.Shows("LoadingObj"));
        Assert.True(LevelHost.Shows("ScrollViewContainer"));
        // The log and the events cover the whole run of the host. Counts that are still 1 after
        // the second menu prove that the return did not repeat the first-time steps.
        Assert.Equal(1, host.LogCount("Check First Time"));
        Assert.Equal(1, host.LogCount("SetQuality Level 2"));
        Assert.Single(host.Events("resolution"));
    }

    [Fact]
    public void The_first_menu_reads_the_stored_consent_and_a_return_does_not_read_it_again()
    {
        using var host = MenuHost.Levels(1).Launch(p => p.SetInt("PrivacyPolicy", 0));
        Assert.Equal(0, PrivacyPolicy.CONSENT);
        // The static value is made to differ from the stored 0, so a second read of the store
        // would show by turning it back to 0.
        PrivacyPolicy.CONSENT = 1;
        SceneManager.LoadScene(GameScenes.Menu);
        host.Frames(2);
        Assert.Equal(1, PrivacyPolicy.CONSENT);
    }

    [Fact]
    public void A_stored_quality_outside_the_three_levels_applies_nothing()
    {
        using var host = MenuHost.Levels(1).Launch(p => p.SetInt("GraphicsQuality", 7));
        // The first-time check did run, so the missing resolution event comes from the value 7 and
        // not from a skipped step.
        Assert.Equal(1, host.LogCount("Check First Time"));
        Assert.Empty(host.Events("resolution"));
    }
}

/// <summary>Every level of the grid can be reached and opened the ways a player scrolls: wheel, drag, scroll bar, pad and keyboard focus.</summary>
public class LevelGridReachTests
{
    /// <summary>
    /// The order matters, because the loop casts i % 5 to this type: B1 is dragged to, B2 uses the
    /// scroll bar, B3 the pad, B4 the keys and B5 the wheel. Over 70 buttons each way gets 14
    /// turns.
    /// </summary>
    enum Way { Wheel, Drag, ScrollBar, Pad, Keys }

    [Fact]
    public void With_every_level_open_each_button_is_scrolled_into_view_and_opens_its_level()
    {
        using var host = MenuHost.Levels().Launch(p =>
        {
            Init.WriteFirstRunDefaults(DateTime.UtcNow);
            for (int n = 1; n <= 69; n++) p.SetInt("L" + n, 1);
            for (int s = 1; s <= 3; s++) p.SetInt("ArcheryPromo" + s, 1); // shown before: no popup over the grid
        });
        var backend = (HeadlessBackend)host.Engine.Backend;
        var shortcuts = ShortcutSystem.For(host.Engine);
        host.Seconds(3.1);
        // One frame runs after each change, so the game sees every input state. Tap relies on this
        // to have the press and the release fall in different frames.
        void Input(Action<InputState> change) { backend.Simulate(change); host.Frames(1); }
        void Tap(Action<InputState, bool> press) { Input(s => press(s, true)); Input(s => press(s, false)); }
        UIScrollView View() => LevelHost.Obj("ScrollViewContainer").GetComponent<UIScrollView>()!;
        UIWidget Widget(int i) => MenuHost.Button(i).GetComponent<UIWidget>()!;
        // The layout is redone before asking, so the answer uses positions after the latest
        // scrolling.
        bool InView(int i) { UISystem.For(host.Engine).Layout(); return View().Shows(Widget(i)); }
        // Ten buttons make a row: B1 to B10 are row 0, B11 starts row 1 and B70 is in row 6.
        int Row(UIButton b) => (int.Parse(b.name[1..], System.Globalization.CultureInfo.InvariantCulture) - 1) / 10;

        // The menu opens scrolled to the last level: the first is out of view, and a script's click says so.
        Assert.False(InView(1));
        Assert.False(LevelHost.Click("B1"));
        Assert.Contains(host.Engine.Log.Recent, l => l.Text.Contains("'B1' did not react: it lies outside the visible area of the scroll view", StringComparison.Ordinal));
        Assert.Equal(GameScenes.Menu, host.Scene);

        for (int i = 1; i <= 70; i++)
        {
            var way = (Way)(i % 5);
            // Looked up in each pass, since the menu scene is loaded again at the end of the one
            // before.
            var target = MenuHost.Button(i).GetComponent<UIButton>()!;
            bool pressed = false;
            switch (way)
            {
                case Way.Wheel:
                    for (int n = 0; n < 40 && !InView(i); n++)
                    {
                        // The direction is worked out anew for each notch, so a step too far is
                        // followed by one back. After 40 notches the loop gives up and the check
                        // below the switch reports the button.
                        float notch = Widget(i).screenCenter.Y < View().screenCenter.Y ? 1f : -1f;
                        Input(s => { s.MousePosition = View().screenCenter; s.MouseWheel = notch; });
                    }
                    break;
                case Way.Drag:
                    for (int n = 0; n < 10 && !InView(i); n++)
                    {
                        var from = View().screenCenter;
                        // The pointer moves by the distance the button lacks to the centre of the
                        // view, but at most 200 per drag. A button 500 away therefore takes
                        // several drags.
                        float dy = Math.Clamp(View().screenCenter.Y - Widget(i).screenCenter.Y, -200f, 200f);
                        Input(s => { s.MousePosition = from; s.SetMouseButton(0, true); });
                        // The move is spread over eight frames, 25 each for a full 200, so that it
                        // arrives as a drag and not as one jump.
                        for (int k = 1; k <= 8; k++) { var at = from + new System.Numerics.Vector2(0, dy * k / 8f); Input(s => s.MousePosition = at); }
                        Input(s => s.SetMouseButton(0, false));
                        host.Seconds(1.5); // the flick glides out
                    }
                    break;
                case Way.ScrollBar:
                    // Integer division gives the row, and the last row is 6, so the value runs
                    // from 0 to 1. For B32 it is 31 / 10 = 3, and 3 / 6 = 0.5.
                    Assert.True(UIQuery.Drag("ScrollSlider", (i - 1) / 10 / 6f));
                    break;
                case Way.Pad or Way.Keys:
                    // Focus moves by rows first, and sideways only once the row is right. With
                    // nothing focused both signs are 0, so the first press is Left, which is there
                    // to get a focus at all.
                    for (int n = 0; n < 40 && shortcuts.Focused != target; n++)
                    {
                        var f = shortcuts.Focused;
                        int dir = f is null ? 0 : Math.Sign(Row(target) - Row(f));
                        int side = f is null ? 0 : Math.Sign(target.widget.screenCenter.X - f.widget.screenCenter.X);
                        if (way == Way.Pad)
                            Tap((s, d) => { s.PadConnected = true; s.SetPadButton(dir > 0 ? GamepadButton.DpadDown : dir < 0 ? GamepadButton.DpadUp : side > 0 ? GamepadButton.DpadRight : GamepadButton.DpadLeft, d); });
                        else
                            Tap((s, d) => s.SetKey(dir > 0 ? KeyCode.DownArrow : dir < 0 ? KeyCode.UpArrow : side > 0 ? KeyCode.RightArrow : KeyCode.LeftArrow, d));
                    }
                    Assert.Same(target, shortcuts.Focused);
                    Assert.True(InView(i), $"B{i} focused out of view");
                    // Confirming on the focused button opens the level, so the click after the
                    // switch is left out for these two ways.
                    Tap((s, d) => { if (way == Way.Pad) s.SetPadButton(GamepadButton.FaceDown, d); else s.SetKey(KeyCode.Enter, d); });
                    pressed = true;
                    break;
            }
            Assert.True(InView(i), $"B{i} not brought into view by {way}");
            if (!pressed) Assert.True(LevelHost.Click("B" + i), $"B{i} did not open ({way})");
            // The limit leaves room for the one-second delay. If the scene never changes, the next
            // check fails with the names.
            host.RunUntil(() => host.Scene != GameScenes.Menu, 3 * 60);
            Assert.Equal(("T" + i, i), (host.Scene, host.Engine.ActiveScene.buildIndex));
            SceneManager.LoadScene(GameScenes.Menu);
            host.Frames(2);
        }
    }
}
