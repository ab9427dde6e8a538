using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.UI;

public class TouchTests
{
    private static (UIFixture, TouchInputRig) Rig()
    {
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
        ui.Host.Frames(1);
        Assert.False(fire.pressedThisFrame);
        Assert.True(fire.isDown);

        state.TouchCount = 0;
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
        var state = ui.Engine.Input.State;
        var start = new Vector2(400, 300);
        state.MousePosition = start;
        state.SetMouseButton(0, true);
        ui.Host.Frames(1);
        state.MousePosition = start + new Vector2(30, -10);
        ui.Host.Frames(1);
        ui.Host.Frames(1);
        Assert.Equal(new Vector2(30, -10), rig.lookDelta);
        ui.Host.Frames(1);
        Assert.Equal(Vector2.Zero, rig.lookDelta);
        state.SetMouseButton(0, false);
        ui.Host.Frames(1);

        state.MousePosition = rig.fire!.widget.screenCenter;
        state.SetMouseButton(0, true);
        ui.Host.Frames(2);
        Assert.True(rig.fire.isDown);
        Assert.False(rig.lookArea!.isDragging);
    }
}
