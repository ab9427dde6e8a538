/*
 * Checks tweens, their curves and a scroll view tied to a slider. The tween tests step the host by
 * whole frames of 1/60 s and compare alpha or scale with the value the curve gives at that time.
 * The scroll tests share ScrollFixture, whose sizes make the expected offsets exact. They move the
 * view by wheel, bar, drag or normalized position, sometimes calling the UI system directly
 * instead of running frames.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.UI;

public class TweenAndScrollTests
{
    [Fact]
    public void Alpha_tween_fades_in_and_out_on_real_time_at_time_scale_zero()
    {
        UISprite screen = null!;
        TweenAlpha fade = null!;
        using var ui = new UIFixture(root =>
        {
            screen = UIFixture.Add<UISprite>(root.transform, "GameOverScreen", s => s.alpha = 0);
            fade = screen.gameObject.AddComponent<TweenAlpha>();
            fade.duration = 0.5f;
            fade.curve = TweenCurve.Linear;
            // Kept off so that the frame run by the fixture does not advance the fade before the
            // test starts it.
            fade.enabled = false;
        });
        Time.timeScale = 0f;
        fade.ResetToBeginning();
        fade.PlayForward();
        ui.Host.Frames(15); // 0.25 s of real time
        // 0.25 s of a 0.5 s linear fade is halfway, so alpha is 0.5.
        Assert.Equal(0.5f, screen.alpha, 2);
        // 35 frames in all are about 0.58 s, past the end: alpha stops at 1 and the tween switches
        // itself off.
        ui.Host.Frames(20);
        Assert.Equal(1f, screen.alpha, 4);
        Assert.False(fade.enabled);

        fade.PlayReverse();
        // 31 frames are just over the 0.5 s duration, one frame to spare.
        ui.Host.Frames(31);
        Assert.Equal(0f, screen.alpha, 4);

        // On game time the same tween stands still while time is stopped.
        fade.ignoreTimeScale = false;
        fade.PlayForward();
        // On real time these 30 frames would complete the fade, so an alpha still at 0 shows that
        // the stopped clock is used.
        ui.Host.Frames(30);
        Assert.Equal(0f, screen.alpha, 4);
    }

    [Fact]
    public void Scale_tween_resets_to_its_beginning_and_pulses()
    {
        UILabel label = null!;
        TweenScale pulse = null!;
        int done = 0;
        using var ui = new UIFixture(root =>
        {
            label = UIFixture.Add<UILabel>(root.transform, "ArrowsLabel", l => l.text = "5");
            pulse = label.gameObject.AddComponent<TweenScale>();
            pulse.to = new Vector3(1.5f);
            pulse.duration = 0.2f;
            pulse.curve = TweenCurve.Pulse;
            pulse.onFinished.Add(() => done++);
        });
        // The tween was left enabled, so it runs without PlayForward; 20 frames are about 0.33 s,
        // well past its 0.2 s.
        ui.Host.Frames(20);
        Assert.Equal(1, done);
        // The pulse curve is back at 0 when t is 1, so the scale ends where it began and not at
        // 1.5.
        Assert.Equal(Vector3.One, label.transform.localScale);
        pulse.ResetToBeginning();
        pulse.PlayForward();
        ui.Host.Frames(6); // 0.1 s: the top of the pulse
        Assert.Equal(1.5f, label.transform.localScale.X, 2);
        ui.Host.Frames(10);
        Assert.Equal(2, done);
    }

    /// <summary>
    /// EaseIn at 0.5 gives 0.5 squared, 0.25, and EaseOut its mirror, 1 - 0.25 = 0.75. BackOut must
    /// land on 1, while Pulse returns to 0.
    /// </summary>
    [Theory]
    [InlineData(TweenCurve.Linear, 0.25f, 0.25f)]
    [InlineData(TweenCurve.EaseIn, 0.5f, 0.25f)]
    [InlineData(TweenCurve.EaseOut, 0.5f, 0.75f)]
    [InlineData(TweenCurve.EaseInOut, 0.5f, 0.5f)]
    [InlineData(TweenCurve.BackOut, 1f, 1f)]
    [InlineData(TweenCurve.Pulse, 1f, 0f)]
    public void Curves_hit_their_marks(TweenCurve curve, float t, float expected)
        => Assert.Equal(expected, TweenCurves.Evaluate(curve, t), 4);

    /// <summary>
    /// 600 units hold four cells of 150, so 40 buttons make 10 rows of 100, which is 1000 units of
    /// content in a view 400 high. Changing any of these sizes changes the offsets the tests
    /// expect.
    /// </summary>
    private static (UIFixture, UIScrollView, UISlider) ScrollFixture()
    {
        UIScrollView view = null!;
        UISlider bar = null!;
        var ui = new UIFixture(root =>
        {
            view = UIFixture.Add<UIScrollView>(root.transform, "LevelsContainer", v =>
            {
                v.width = 600;
                v.height = 400;
                v.padding = 0;
            });
            var grid = UIFixture.Add<UIGrid>(view.transform, "Grid", g =>
            {
                g.anchor = new Vector2(0.5f, 0);
                g.pivot = new Vector2(0.5f, 0);
                g.width = 600;
                g.cellWidth = 150;
                g.cellHeight = 100;
            });
            for (int i = 0; i < 40; i++) UIFixture.Add<UIButton>(grid.transform, "L" + (i + 1));
            bar = UIFixture.Add<UISlider>(root.transform, "ScrollSlider", s =>
            {
                s.vertical = true;
                s.anchor = new Vector2(1, 0.5f);
                s.pivot = new Vector2(1, 0.5f);
                s.width = 30;
                s.height = 400;
            });
            view.scrollBar = bar;
        });
        ui.Host.Frames(1);
        return (ui, view, bar);
    }

    [Fact]
    public void Scroll_view_is_clamped_at_both_ends_by_wheel_drag_and_bar()
    {
        var (ui, view, bar) = ScrollFixture();
        using var _ = ui;
        Assert.Equal(1000f, view.contentLength); // 10 rows of 100
        // Content minus view height: 1000 - 400.
        Assert.Equal(600f, view.maxOffset);

        view.Wheel(-100); // far past the end
        Assert.Equal(600f, view.scrollPosition);
        Assert.Equal(1f, bar.value);
        view.Wheel(100);
        Assert.Equal(0f, view.scrollPosition);

        // Setting the bar moves the view at once, without a frame: 0.5 * 600 = 300.
        bar.value = 0.5f;
        Assert.Equal(300f, view.scrollPosition);

        // Dragging on a button inside turns into a scroll; dragging down past the start stops at 0.
        var state = ui.Engine.Input.State;
        var system = UISystem.For(ui.Engine);
        var start = view.screenCenter;
        state.MousePosition = start;
        state.SetMouseButton(0, true);
        system.PostUpdate();
        // Ten steps of 80 drag 800 units down from offset 300, far more than is needed to reach
        // the start.
        for (int i = 1; i <= 10; i++)
        {
            state.BeginFrame();
            state.MousePosition = start + new Vector2(0, 80 * i);
            system.PostUpdate();
        }
        state.BeginFrame();
        state.SetMouseButton(0, false);
        system.PostUpdate();
        Assert.Equal(0f, view.scrollPosition);
        Assert.Equal(0f, bar.value);
        // The press began inside the view, but once it became a scroll the release must not click
        // a button.
        Assert.Equal(0, view.GetComponentsInChildren<UIButton>().Sum(b => b.clickCount));
    }

    [Fact]
    public void Widgets_scrolled_out_of_the_view_cannot_be_hit()
    {
        var (ui, view, _) = ScrollFixture();
        using var _u = ui;
        // The last button is in the tenth row, at 900 to 1000 of the content. The view shows 0 to
        // 400 at first and 600 to 1000 when scrolled to the end.
        var last = view.GetComponentsInChildren<UIButton>().Last();
        var system = UISystem.For(ui.Engine);
        Assert.Null(system.HitTest(last.widget.screenCenter));
        view.normalizedPosition = 1;
        // No frame runs after the scroll, so the layout is updated by hand before the button's new
        // position is read.
        system.Layout();
        Assert.Equal(last.widget, system.HitTest(last.widget.screenCenter));
    }
}
