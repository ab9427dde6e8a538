/*
 * Checks how widgets inherit alpha, receive clicks, scale with the window, spin and survive a
 * scene reload. Most tests build a small tree in a UIFixture, change a property or feed the
 * pointer, then read the widget or the draw list of the UI system. The reload test uses a TestHost
 * of its own, because it needs a scene it can load again by name.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Alpha_multiplies_down_the_tree_through_plain_objects()
    {
        UISprite panel = null!, icon = null!;
        using var ui = new UIFixture(root =>
        {
            panel = UIFixture.Add<UISprite>(root.transform, "Panel", p => p.alpha = 0.5f);
            var group = new GameObject("Group", panel.transform); // no widget of its own
            icon = UIFixture.Add<UISprite>(group.transform, "Icon", i => i.alpha = 0.5f);
        });
        // 0.5 * 0.5 = 0.25; the plain group between them passes the panel's alpha on unchanged.
        // Halving the root's alpha then gives 0.125 without a frame in between.
        Assert.Equal(0.25f, icon.finalAlpha, 5);
        ui.Root.alpha = 0.5f;
        Assert.Equal(0.125f, icon.finalAlpha, 5);
        panel.alpha = 0f;
        // The draw list is checked after a frame has run. The icon's own alpha is still 0.5, but
        // the product with the panel's 0 removes it.
        ui.Host.Frames(1);
        Assert.DoesNotContain(icon, UISystem.For(ui.Engine).DrawList);
    }

    [Fact]
    public void A_widget_under_another_does_not_get_the_click()
    {
        UIButton button = null!;
        UISprite cover = null!;
        int clicks = 0;
        using var ui = new UIFixture(root =>
        {
            button = UIFixture.Add<UIButton>(root.transform, "Play");
            button.widget.width = 200;
            button.widget.height = 80;
            button.onClick.Add(() => clicks++);
            // The cover fills the root and takes pointer hits, so at depth 5 it swallows a tap
            // meant for the button.
            cover = UIFixture.Add<UISprite>(root.transform, "Cover", c =>
            {
                c.stretch = UIStretch.Both;
                c.raycastTarget = true;
                c.depth = 5;
            });
        });
        var centre = button.widget.screenCenter;
        ui.TapAt(centre);
        Assert.Equal(0, clicks);

        cover.depth = -5; // now drawn first, under the button
        ui.TapAt(centre);
        Assert.Equal(1, clicks);

        // The button is 200 wide, so 300 from its centre is well outside and the count stays at 1.
        ui.TapAt(centre + new Vector2(300, 0)); // beside the button
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_a_click()
    {
        int clicks = 0;
        UIButton button = null!;
        using var ui = new UIFixture(root =>
        {
            button = UIFixture.Add<UIButton>(root.transform, "Go");
            button.onClick.Add(() => clicks++);
        });
        var state = ui.Engine.Input.State;
        state.MousePosition = button.widget.screenCenter;
        // The down state never shows the press: only the events do.
        state.MousePressed[0] = true;
        state.MouseReleased[0] = true;
        // Called directly, without a host frame, so the press and release flags set above are what
        // the routing reads.
        UISystem.For(ui.Engine).PostUpdate();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the root takes up the spare
    /// room. For 2340 x 1080 the ratios are about 1.83 and 1.5, so the scale is 1.5 and the root is
    /// 1560 x 720. For 800 x 600 it is 0.625, which makes the root 960 high.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f)]
    [InlineData(2340, 1080, 1.5f, 1560f, 720f)]
    [InlineData(800, 600, 0.625f, 1280f, 960f)]
    public void The_root_scales_to_the_window_and_keeps_edge_anchors_on_the_edges(int w, int h, float scale, float rootW, float rootH)
    {
        UISprite corner = null!, centre = null!;
        using var ui = new UIFixture(root =>
        {
            corner = UIFixture.Add<UISprite>(root.transform, "Corner", s =>
            {
                s.anchor = new Vector2(1, 1);
                s.pivot = new Vector2(1, 1);
                s.width = s.height = 100;
            });
            centre = UIFixture.Add<UISprite>(root.transform, "Centre", s => s.width = s.height = 200);
        }, w, h);
        Assert.Equal(scale, ui.Root.scale, 4);
        Assert.Equal(new Vector2(rootW, rootH), ui.Root.size);
        // With anchor and pivot both at (1, 1), the far corner of the sprite must meet the far
        // corner of the window at any scale.
        var (_, max) = corner.screenRect;
        Assert.Equal(w, max.X, 1);
        Assert.Equal(h, max.Y, 1);
        Assert.Equal(new Vector2(w, h) / 2, centre.screenCenter);
        Assert.Equal(200 * scale, centre.screenRect.max.X - centre.screenRect.min.X, 2);
    }

    [Fact]
    public void Spin_turns_its_object_steadily_and_stops_when_switched_off()
    {
        Spin spin = null!;
        using var ui = new UIFixture(root =>
        {
            spin = UIFixture.Add<Spin>(root.transform, "Spinner", s => s.rotationsPerSecond = new Vector3(0, 0, 0.25f));
        });
        float before = spin.transform.localEulerAngles.Z;
        // 0.25 turns per second for one second is 90 degrees.
        ui.Host.Frames(60); // one second
        // Adding 360 before the modulo keeps the difference positive when the angle wraps: from
        // 300 to 30 gives 90, not -270.
        float turned = (spin.transform.localEulerAngles.Z - before + 360) % 360;
        Assert.Equal(90f, turned, 1);
        spin.enabled = false;
        var at = spin.transform.localEulerAngles;
        ui.Host.Frames(10);
        Assert.Equal(at, spin.transform.localEulerAngles);
    }

    [Fact]
    public void After_a_scene_reload_only_the_new_scene_s_widgets_are_drawn_and_clicked()
    {
        int clicks = 0;
        using var host = new TestHost();
        host.Scene("Screen", ctx =>
        {
            var root = ctx.Create("Canvas").AddComponent<UIRoot>();
            var b = new GameObject("OkButton", root.transform).AddComponent<UIButton>();
            // The scene builder runs again on reload and adds a handler to the same counter, so a
            // leftover button that still took the tap could show up as an extra click.
            b.onClick.Add(() => clicks++);
        }).Start("Screen");
        host.Frames(1);
        SceneManager.LoadScene("Screen");
        // The reload needs frames to take effect before the draw list is read.
        host.Frames(2);
        var system = UISystem.For(host.Engine);
        Assert.Equal(2, system.DrawListCount); // the new root and its button
        // The middle of a 1280 x 720 window, where a button without an anchor setting lies.
        UIQuery.Tap(new Vector2(640, 360));
        Assert.Equal(1, clicks);
        Assert.True(UIQuery.Click("OkButton")); // one control: the old one is gone
    }
}
