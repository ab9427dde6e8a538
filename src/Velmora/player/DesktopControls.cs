using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The one table of what stands for each on-screen control on a desktop: keys, mouse buttons
/// (while the pointer is captured in play) and pad buttons in raylib's mapping. A row acts only
/// when its control could be pressed; where rows share an input, the earlier pressable row takes
/// it (Escape is the pause button in play and Resume on the pause screen; Enter is a screen's main
/// button; the pad's B goes back).
/// </summary>
public static class DesktopControls
{
    const int LeftMouse = 0, RightMouse = 1;

    static ControlBinding Row(string control, KeyCode[] keys, int[] mouse, GamepadButton[] pad) => new(control, keys, mouse, pad);

    public static readonly IReadOnlyList<ControlBinding> Table =
    [
        // In play: the touch rig.
        Row("FireButton", [KeyCode.Space], [LeftMouse], [GamepadButton.RightTrigger]),
        Row("ScopeFireButton", [KeyCode.Space], [LeftMouse], [GamepadButton.RightTrigger]),
        Row("ZoomButton", [KeyCode.Z], [RightMouse], [GamepadButton.LeftTrigger]),
        Row("BulletTimeButton", [KeyCode.B], [], [GamepadButton.LeftStick]),
        Row("UseButton", [KeyCode.E], [], [GamepadButton.FaceDown]),
        Row("PauseButton", [KeyCode.Escape, KeyCode.P], [], [GamepadButton.Start]) with { OnFocusLost = true },
        // The scope slider: a wheel notch up or the right bumper zooms in by this many degrees.
        Row("ZoomSlider", [], [], []) with { SliderStep = 3f, Increase = [GamepadButton.LeftBumper], Decrease = [GamepadButton.RightBumper] },
        Row("BlueGemButton", [KeyCode.Alpha1], [], [GamepadButton.FaceLeft]),
        Row("PurpleGemButton", [KeyCode.Alpha2], [], [GamepadButton.FaceUp]),
        // On the screens.
        Row("ResumeButton", [KeyCode.Escape, KeyCode.Enter], [], [GamepadButton.FaceRight, GamepadButton.Start]),
        Row("NextLevelButton", [KeyCode.Enter], [], []),
        Row("RetryButton", [KeyCode.R, KeyCode.Enter], [], []),
        Row("ReturnToLobbyButton", [KeyCode.M], [], [GamepadButton.FaceRight]),
        // The menu's settings panel: Escape is the close button's own shortcut; the pad's B goes back too.
        Row("SettingCloseButton", [], [], [GamepadButton.FaceRight]),
    ];

    /// <summary>How a key, mouse or pad button is written on the control it stands for.</summary>
    public static string Glyph(KeyCode key) => key switch
    {
        KeyCode.Escape => "Esc",
        KeyCode.Enter => "Enter",
        KeyCode.Space => "Space",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        _ => key.ToString(),
    };

    public static string Glyph(GamepadButton button) => button switch
    {
        GamepadButton.FaceDown => "A",
        GamepadButton.FaceRight => "B",
        GamepadButton.FaceLeft => "X",
        GamepadButton.FaceUp => "Y",
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        _ => button.ToString(),
    };

    /// <summary>The hint a control shows for a device: mouse first, then the first key; the pad's first button; nothing for touch.</summary>
    public static string Hint(ControlBinding row, InputDevice device) => device switch
    {
        InputDevice.MouseKeyboard when row.MouseButtons.Length > 0 && row.Keys.Length > 0
            => (row.MouseButtons[0] == LeftMouse ? "LMB" : "RMB") + " / " + Glyph(row.Keys[0]),
        InputDevice.MouseKeyboard when row.Keys.Length > 0 => Glyph(row.Keys[0]),
        InputDevice.MouseKeyboard when row.SliderStep != 0f => "Wheel",
        InputDevice.Gamepad when row.PadButtons.Length > 0 => Glyph(row.PadButtons[0]),
        InputDevice.Gamepad when row.Increase.Length > 0 => Glyph(row.Increase[0]) + " " + Glyph(row.Decrease[0]),
        _ => "",
    };
}
