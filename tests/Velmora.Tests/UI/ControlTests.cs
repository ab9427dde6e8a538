/*
 * Checks the interface controls: buttons, sliders, popup lists, toggles and the callbacks bound to
 * them. Each test builds its controls in a UIFixture and drives them in two ways, by path through
 * UIQuery and by raw pointer or key state that UISystem handles in PostUpdate. Callbacks count or
 * record what they receive, so a test sees both that an event fired and how often. Where input is
 * set by hand, the order is state first, then PostUpdate, with BeginFrame between two steps of one
 * gesture.
 */
using Velmora.Platform;

namespace Velmora.Tests.UI;

public class ControlTests
{
    [Fact]
    public void A_disabled_button_shows_its_look_and_fires_nothing_on_click_or_shortcut()
    {
        // Filled by the fixture's build callback, which has run by the time the constructor
        // returns; the other tests use the same pattern.
        UIButton button = null!;
        int clicks = 0;
        using var ui = new UIFixture(root =>
        {
            var panel = new GameObject("Panel", root.transform);
            button = UIFixture.Add<UIButton>(panel.transform, "RetryButton", b =>
            {
                b.shortcut = KeyCode.R;
                b.onClick.Add(() => clicks++);
            });
        });
        button.isEnabled = false;
        Assert.NotEqual(Color.White, button.widget.StateTint);

        // A disabled button is found but refused: Click returns false and does not throw. The tap
        // and the shortcut below must be ignored as well.
        Assert.False(UIQuery.Click("RetryButton"));
        ui.TapAt(button.widget.screenCenter);
        ui.Engine.Input.State.SetKey(KeyCode.R, true);
        UISystem.For(ui.Engine).PostUpdate();
        // The key is let go again so that the press after enabling counts as a new one.
        ui.Engine.Input.State.SetKey(KeyCode.R, false);
        Assert.Equal(0, clicks);

        button.isEnabled = true;
        Assert.True(UIQuery.Click("Panel/RetryButton"));
        ui.TapAt(button.widget.screenCenter);
        ui.Engine.Input.State.SetKey(KeyCode.R, true);
        UISystem.For(ui.Engine).PostUpdate();
        // One click each from the query, the tap and the shortcut.
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void A_switched_off_control_does_not_react()
    {
        UIButton button = null!;
        int clicks = 0;
        using var ui = new UIFixture(root =>
        {
            button = UIFixture.Add<UIButton>(root.transform, "Go", b => b.onClick.Add(() => clicks++));
        });
        button.gameObject.SetActive(false);
        // A control on an inactive object gives false, unlike an unknown name, which throws.
        Assert.False(UIQuery.Click("Go"));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Slider_fires_change_per_move_and_drag_finished_once_and_set_can_stay_silent()
    {
        UISlider slider = null!;
        var changes = new List<float>();
        int finished = 0;
        using var ui = new UIFixture(root =>
        {
            slider = UIFixture.Add<UISlider>(root.transform, "soundVolSlider");
            slider.onChange.Add(v => changes.Add(v));
            slider.onDragFinished.Add(() => finished++);
        });
        slider.Set(0.4f, notify: false);
        Assert.Equal(0.4f, slider.value);
        Assert.Empty(changes);

        slider.value = 0.5f;
        // Assigning value notifies, but it is no drag, so the finished callback stays quiet.
        Assert.Equal(new[] { 0.5f }, changes);
        Assert.Equal(0, finished);

        // A real drag: press at the left end, move to the right end, release.
        var state = ui.Engine.Input.State;
        var (min, max) = slider.screenRect;
        float y = (min.Y + max.Y) / 2;
        var system = UISystem.For(ui.Engine);
        // Pressing one unit inside the left end already moves the value to 0, before any dragging.
        state.MousePosition = new(min.X + 1, y);
        state.SetMouseButton(0, true);
        system.PostUpdate();
        // Starts a new input frame, so the button now counts as held and the next step continues
        // the drag instead of pressing again.
        state.BeginFrame();
        // The pointer goes 50 units past the right end; the value stops at 1.
        state.MousePosition = new(max.X + 50, y);
        system.PostUpdate();
        Assert.Equal(0, finished);
        state.BeginFrame();
        state.SetMouseButton(0, false);
        system.PostUpdate();
        Assert.Equal(1, finished);
        // 0.5 comes from the assignment, 0 from the press and 1 from the move. The release adds no
        // change, only the finished call.
        Assert.Equal(new[] { 0.5f, 0f, 1f }, changes);

        Assert.True(UIQuery.Drag("soundVolSlider", 0.8f));
        Assert.Equal(0.8f, slider.value);
        // A drag through the query counts as a complete gesture and so reports its end too.
        Assert.Equal(2, finished);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_dragged_thumb_stays_under_the_pointer(bool scrollBar, bool invert)
    {
        UISlider slider = null!;
        using var ui = new UIFixture(root => slider = UIFixture.Add<UISlider>(root.transform, "Bar", s =>
        {
            s.vertical = true;
            s.invert = invert;
            s.scrollBarLook = scrollBar;
            s.width = 20;
            s.height = 400;
        }));
        var state = ui.Engine.Input.State;
        var system = UISystem.For(ui.Engine);
        var (min, max) = slider.screenRect;
        float x = (min.X + max.X) / 2;
        // The press only takes hold of the bar; the positions that matter are the three moves that
        // follow.
        state.MousePosition = new(x, min.Y + 200);
        state.SetMouseButton(0, true);
        system.PostUpdate();
        foreach (float local in new[] { 120f, 300f, 250f })
        {
            state.BeginFrame();
            // The target is given in the slider's own coordinates, where x = 10 is the middle of
            // its width of 20, and World turns it into a screen position. ThumbCentre can then be
            // compared with the same local number, whichever look or direction is set.
            state.MousePosition = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(10, local), slider.World);
            system.PostUpdate();
            Assert.Equal(local, slider.ThumbCentre(), 2);
        }
        state.BeginFrame();
        state.SetMouseButton(0, false);
        system.PostUpdate();
    }

    [Fact]
    public void Slider_keeps_to_its_range_and_steps()
    {
        UISlider slider = null!;
        using var ui = new UIFixture(root => slider = UIFixture.Add<UISlider>(root.transform, "S", s =>
        {
            s.minValue = 10;
            s.maxValue = 20;
            // Three steps over 10 to 20 allow 10, 15 and 20. So 16 goes to the nearest step, 15,
            // and 99 is held at the maximum, 20, which is 1 when normalized.
            s.numberOfSteps = 3;
        }));
        slider.value = 16;
        Assert.Equal(15, slider.value);
        slider.value = 99;
        Assert.Equal(20, slider.value);
        Assert.Equal(1f, slider.normalizedValue);
    }

    [Fact]
    public void Popup_picking_always_notifies_but_setting_the_same_value_does_not()
    {
        UIPopupList popup = null!;
        var seen = new List<string>();
        using var ui = new UIFixture(root => popup = UIFixture.Add<UIPopupList>(root.transform, "graphicsQualityPopup", p =>
        {
            p.items.AddRange(new[] { "Low", "Medium", "High" });
            p.value = "High";
            // Added after the first value is set, so that assignment is not recorded.
            p.onChange.Add(v => seen.Add(v));
        }));
        popup.value = "High";
        Assert.Empty(seen);
        popup.value = "Low";
        Assert.True(UIQuery.Select("graphicsQualityPopup", "Medium"));
        // Picking Medium a second time notifies again, while assigning the current value High
        // above did not. That is why Medium stands twice in the list.
        Assert.True(UIQuery.Select("graphicsQualityPopup", "Medium"));
        Assert.Equal(new[] { "Low", "Medium", "Medium" }, seen);
        Assert.False(popup.isOpen);

        var e = Assert.Throws<ArgumentException>(() => UIQuery.Select("graphicsQualityPopup", "Ultra"));
        // The error lists the items that could have been picked.
        Assert.Contains("Low, Medium, High", e.Message);
    }

    [Fact]
    public void Popup_list_opens_over_everything_and_an_item_is_picked_with_the_pointer()
    {
        UIPopupList popup = null!;
        UIButton under = null!;
        int underClicks = 0;
        using var ui = new UIFixture(root =>
        {
            popup = UIFixture.Add<UIPopupList>(root.transform, "Quality", p =>
            {
                p.items.AddRange(new[] { "Low", "Medium", "High" });
                p.offset = new(0, -200);
            });
            under = UIFixture.Add<UIButton>(root.transform, "Below", b =>
            {
                // The button is made large and placed so that the opened list covers part of it;
                // without that overlap the click counts below would prove nothing.
                b.widget.width = 600;
                b.widget.height = 300;
                b.widget.offset = new(0, 100);
                b.onClick.Add(() => underClicks++);
            });
        });
        ui.TapAt(popup.screenCenter);
        Assert.True(popup.isOpen);
        ui.Host.Frames(1);
        // The third item lies over the button below; the open list takes the tap.
        var (min, _) = popup.screenRect;
        // The middle of the third row: from the popup's lower edge, 14 units and then two and a
        // half item heights down.
        var pick = new System.Numerics.Vector2(popup.screenCenter.X, popup.screenRect.max.Y + 6 + 8 + popup.itemHeight * 2.5f);
        // Screen y grows downwards, so this confirms that the point lies below the button's top
        // edge.
        Assert.True(under.widget.screenRect.min.Y < pick.Y);
        ui.TapAt(pick);
        Assert.Equal("High", popup.value);
        Assert.False(popup.isOpen);
        Assert.Equal(0, underClicks);

        // A press beside an open list closes it and reaches nothing else.
        ui.TapAt(popup.screenCenter);
        Assert.True(popup.isOpen);
        // The button is 600 wide, so 250 to the right of its centre is still on it. A press that
        // passed through would be counted.
        ui.TapAt(under.widget.screenCenter + new System.Numerics.Vector2(250, 0));
        Assert.False(popup.isOpen);
        Assert.Equal(0, underClicks);
    }

    [Fact]
    public void Toggle_flips_on_click_and_notifies()
    {
        UIToggle toggle = null!;
        var seen = new List<bool>();
        using var ui = new UIFixture(root => toggle = UIFixture.Add<UIToggle>(root.transform, "consentToggle", t =>
        {
            // Starts switched on without notifying; the click by query then gives false and the
            // tap gives true.
            t.Set(true, notify: false);
            t.onChange.Add(v => seen.Add(v));
        }));
        Assert.True(UIQuery.Click("consentToggle"));
        ui.TapAt(toggle.screenCenter);
        Assert.Equal(new[] { false, true }, seen);
    }

    [Fact]
    public void Paths_that_match_several_controls_or_none_are_errors_naming_the_candidates()
    {
        using var ui = new UIFixture(root =>
        {
            // Two buttons share a name under different panels, so only a path that includes the
            // panel is unique.
            foreach (var panel in new[] { "Pause", "GameOver" })
            {
                var p = new GameObject(panel, root.transform);
                UIFixture.Add<UIButton>(p.transform, "RetryButton");
            }
            new GameObject("Label", root.transform).AddComponent<UILabel>();
        });
        // An ambiguous path is refused with the full paths of the candidates, instead of clicking
        // the first match.
        var ambiguous = Assert.Throws<ArgumentException>(() => UIQuery.Click("RetryButton"));
        Assert.Contains("Canvas/Pause/RetryButton", ambiguous.Message);
        Assert.Contains("Canvas/GameOver/RetryButton", ambiguous.Message);
        Assert.True(UIQuery.Click("GameOver/RetryButton"));

        var unknown = Assert.Throws<ArgumentException>(() => UIQuery.Click("NextButton"));
        Assert.Contains("NextButton", unknown.Message);
        // The object exists but is no control, so the error names its path.
        var notAControl = Assert.Throws<ArgumentException>(() => UIQuery.Click("Label"));
        Assert.Contains("Canvas/Label", notAControl.Message);
    }

    [Fact]
    [ExpectsError("InvalidOperationException in UI callback")]
    public void A_throwing_callback_is_logged_and_the_rest_still_run()
    {
        UIButton button = null!;
        bool second = false;
        using var ui = new UIFixture(root => button = UIFixture.Add<UIButton>(root.transform, "B", b =>
        {
            // The throwing callback is added first; only in this order does the second flag show
            // that the exception did not end the round.
            b.onClick.Add(() => throw new InvalidOperationException("boom"));
            b.onClick.Add(() => second = true);
        }));
        Assert.True(UIQuery.Click("B"));
        Assert.True(second);
        // The exception is not passed on to the caller of Click, so the log is where it can be
        // seen.
        Assert.Contains(ui.Host.Events("log"), e => e.ToString().Contains("boom"));
    }

    /// <summary>
    /// Offers a public method that a button can find by its name.
    /// </summary>
    sealed class Screen : Behaviour
    {
        public int Retries;
        public void RetryButtonAction() => Retries++;
    }

    [Fact]
    public void Buttons_bind_to_operations_by_name_and_a_missing_operation_is_named()
    {
        UIButton button = null!;
        Screen screen = null!;
        using var ui = new UIFixture(root =>
        {
            // The component must exist before the button is built, because binding takes the
            // instance as well as the method's name.
            screen = root.gameObject.AddComponent<Screen>();
            button = UIFixture.Add<UIButton>(root.transform, "RetryButton", b => b.onClick.Add(screen, "RetryButtonAction"));
        });
        Assert.True(UIQuery.Click("RetryButton"));
        Assert.Equal(1, screen.Retries);
        Assert.Equal(new[] { "Screen.RetryButtonAction" }, button.onClick.Names);
        // The misspelling is deliberate: a wrong name has to fail when it is bound, not later at
        // the first click.
        var e = Assert.Throws<ArgumentException>(() => button.onClick.Add(screen, "RetryButtonActoin"));
        Assert.Contains("RetryButtonActoin", e.Message);
    }

    [Fact]
    public void A_click_plays_the_button_clip_but_a_disabled_button_stays_silent()
    {
        UIButton button = null!;
        // The samples are all zero, as the test reads the sound event from the trace and needs
        // nothing audible.
        using var ui = new UIFixture(root => button = UIFixture.Add<UIButton>(root.transform, "Tap", b =>
            b.clickClip = AudioClip.FromPcm16("click", new short[441], 44100)));
        Assert.True(UIQuery.Click("Tap"));
        ui.Host.Frames(1);
        Assert.Single(ui.Host.Events("sound"), e => e.GetProperty("clip").GetString() == "click");
        button.isEnabled = false;
        Assert.False(UIQuery.Click("Tap"));
        ui.Host.Frames(1);
        // Counts sounds of any clip this time, so the disabled button may not play a different one
        // either.
        Assert.Single(ui.Host.Events("sound"));
    }
}
