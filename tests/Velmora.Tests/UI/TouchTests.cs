/*
 * Drives the on-screen touch controls in a headless engine, by writing finger positions into the
 * shared input state or by clicking through UIQuery. Rig builds the controls under a fresh UI
 * root, and each test disposes that fixture at its end. Touches are routed after a frame's
 * updates, so a change made before Frames shows in the button flags one frame later.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.UI;

public class TouchTests
{
    private static (UIFixture, TouchInputRig) Rig()
    {
        // Assigned by the build callback before the UIFixture constructor returns, because that
        // constructor starts the scene and runs a frame.
        TouchInputRig rig = null!;
        var ui = new UIFixture(root => rig = TouchInputRig.Build(root.transform));
        return (ui, rig);
    }

    [Fact]
    public void A_touch_button_reads_like_a_key_and_drives_its_virtual_input()
    {
        var (ui, rig) = Rig();
        using var _ = ui;
        var state = ui.Engine.Input.State;
        var fire = rig.fire!;
        state.Touches[0] = new TouchPoint(3, fire.widget.screenCenter);
        state.TouchCount = 1;
        ui.Host.Frames(1); // routed after the updates of this frame
        ui.Host.Frames(1);
        Assert.True(fire.pressedThisFrame && fire.isDown);
        Assert.True(Input.GetVirtualButton("Fire"));
        // The press flag lasts one frame, while isDown holds as long as the finger stays.
        ui.Host.Frames(1);
        Assert.False(fire.pressedThisFrame);
        Assert.True(fire.isDown);

        state.TouchCount = 0;
        // The first frame routes the lift, the second shows it as a release.
        ui.Host.Frames(2);
        Assert.True(fire.releasedThisFrame);
        Assert.False(fire.isDown);
    }

    [Fact]
    public void Two_fingers_hold_two_buttons_and_a_tap_within_a_frame_is_seen()
    {
        var (ui, rig) = Rig();
        using var _ = ui;
        var state = ui.Engine.Input.State;
        state.Touches[0] = new TouchPoint(1, rig.fire!.widget.screenCenter);
        state.Touches[1] = new TouchPoint(2, rig.zoom!.widget.screenCenter);
        state.TouchCount = 2;
        ui.Host.Frames(2);
        Assert.True(rig.fire.isDown && rig.zoom.isDown);
        state.TouchCount = 0;
        ui.Host.Frames(2);

        Assert.True(UIQuery.Click("TouchInputRig/UseButton"));
        ui.Host.Frames(1);
        // Both edges are true in the same frame, so a short tap is not lost between updates.
        Assert.True(rig.use!.pressedThisFrame && rig.use.releasedThisFrame);
    }

    [Fact]
    public void A_disabled_touch_button_stays_visible_and_does_not_respond_and_a_hidden_one_neither()
    {
        var (ui, rig) = Rig();
        using var _ = ui;
        var fire = rig.fire!;
        fire.enabled = false;
        ui.Host.Frames(1);
        Assert.Contains(fire.widget, UISystem.For(ui.Engine).DrawList);
        Assert.False(UIQuery.Click("FireButton"));
        ui.TapAt(fire.widget.screenCenter);
        ui.Host.Frames(1);
        Assert.False(fire.pressedThisFrame);

        // Enabled again so that the inactive object alone makes the next click fail.
        fire.enabled = true;
        fire.gameObject.SetActive(false);
        Assert.False(UIQuery.Click("FireButton"));
        // Found by the screens under the rig even while hidden.
        Assert.Equal(5, rig.GetComponentsInChildren<TouchButton>(includeInactive: true).Length);
    }

    [Fact]
    public void Dragging_the_look_area_exposes_the_delta_and_buttons_over_it_take_their_own_presses()
    {
        var (ui, rig) = Rig();
        using var _ = ui;
        // With a finger: over the look area the mouse is captured for looking and drags nothing.
        var state = ui.Engine.Input.State;
        var start = new Vector2(400, 300);
        // Null lifts the finger by zeroing the count; a point fills slot 0, with the same 7 on
        // each call so that the moves belong to one touch.
        void Finger(Vector2? at)
        {
            state.TouchCount = at is null ? 0 : 1;
            if (at is { } p) state.Touches[0] = new TouchPoint(7, p);
        }
        Finger(start);
        ui.Host.Frames(1);
        Finger(start + new Vector2(30, -10));
        ui.Host.Frames(1);
        ui.Host.Frames(1);
        Assert.Equal(new Vector2(30, -10), rig.lookDelta);
        // The delta is per frame, not a running total, so a resting finger gives zero.
        ui.Host.Frames(1);
        Assert.Equal(Vector2.Zero, rig.lookDelta);
        Finger(null);
        ui.Host.Frames(1);

        Finger(rig.fire!.widget.screenCenter);
        ui.Host.Frames(2);
        Assert.True(rig.fire.isDown);
        Assert.False(rig.lookArea!.isDragging);
    }
}
