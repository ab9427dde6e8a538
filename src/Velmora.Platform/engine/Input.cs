namespace Velmora.Platform;

/// <summary>Keyboard keys; the numbers are raylib's so the window backend maps them one to one.</summary>
public enum KeyCode
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    RightArrow = 262, LeftArrow = 263, DownArrow = 264, UpArrow = 265,
    PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
}

public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>Gamepad buttons, numbered as raylib numbers them (Xbox names in the comments).</summary>
public enum GamepadButton
{
    None = 0,
    DpadUp = 1, DpadRight = 2, DpadDown = 3, DpadLeft = 4,
    /// <summary>Y</summary>
    FaceUp = 5,
    /// <summary>B</summary>
    FaceRight = 6,
    /// <summary>A</summary>
    FaceDown = 7,
    /// <summary>X</summary>
    FaceLeft = 8,
    LeftBumper = 9, LeftTrigger = 10, RightBumper = 11, RightTrigger = 12,
    Back = 13, Guide = 14, Start = 15, LeftStick = 16, RightStick = 17,
}

/// <summary>Gamepad axes, numbered as raylib numbers them; sticks run -1..1 (down positive), triggers -1 (released) to 1.</summary>
public enum GamepadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }

/// <summary>What the player touched last: the on-screen buttons show that device's keys (none for touch).</summary>
public enum InputDevice { MouseKeyboard, Gamepad, Touch }

/// <summary>
/// One frame of raw input as a backend reports it. Pressed and released flags come from the
/// backend's event queue as well as from the down state, so a press and release that both happen
/// between two frames is still seen.
/// </summary>
public sealed class InputState
{
    public const int KeyCount = 512;
    public const int MaxTouches = 10;

    public readonly bool[] KeyDown = new bool[KeyCount];
    public readonly bool[] KeyPressed = new bool[KeyCount];
    public readonly bool[] KeyReleased = new bool[KeyCount];
    public readonly bool[] MouseDown = new bool[3];
    public readonly bool[] MousePressed = new bool[3];
    public readonly bool[] MouseReleased = new bool[3];
    public Vector2 MousePosition;
    public float MouseWheel;
    public readonly TouchPoint[] Touches = new TouchPoint[MaxTouches];
    public int TouchCount;
    /// <summary>Mouse movement this frame, window pixels; the only mouse position that means anything while the pointer is captured.</summary>
    public Vector2 MouseDelta;
    /// <summary>The window has the keyboard focus (always, headless).</summary>
    public bool Focused = true;

    public const int PadButtonCount = 18;
    public bool PadConnected;
    public readonly bool[] PadDown = new bool[PadButtonCount];
    public readonly bool[] PadPressed = new bool[PadButtonCount];
    public readonly bool[] PadReleased = new bool[PadButtonCount];
    public readonly float[] PadAxes = [0f, 0f, 0f, 0f, -1f, -1f];

    /// <summary>Clears the per-frame edges; the down states persist.</summary>
    public void BeginFrame()
    {
        Array.Clear(KeyPressed);
        Array.Clear(KeyReleased);
        Array.Clear(MousePressed);
        Array.Clear(MouseReleased);
        Array.Clear(PadPressed);
        Array.Clear(PadReleased);
        MouseWheel = 0;
        MouseDelta = Vector2.Zero;
    }

    public void SetPadButton(GamepadButton button, bool down)
    {
        int b = (int)button;
        if (PadDown[b] == down) return;
        PadDown[b] = down;
        if (down) PadPressed[b] = true; else PadReleased[b] = true;
    }

    public void SetKey(KeyCode key, bool down)
    {
        int k = (int)key;
        if (KeyDown[k] == down) return;
        KeyDown[k] = down;
        if (down) KeyPressed[k] = true; else KeyReleased[k] = true;
    }

    public void SetMouseButton(int button, bool down)
    {
        if (MouseDown[button] == down) return;
        MouseDown[button] = down;
        if (down) MousePressed[button] = true; else MouseReleased[button] = true;
    }
}

/// <summary>
/// Input as scripts read it, plus named virtual buttons that the touch rig and the scenario
/// runner press. Edges are computed here once per frame.
/// </summary>
public sealed class InputSystem
{
    readonly Dictionary<string, VirtualButton> _virtual = new(StringComparer.Ordinal);
    readonly List<VirtualButton> _virtualList = new();

    sealed class VirtualButton
    {
        public bool Requested, Down, WasDown, PressedLatch, ReleasedLatch, Pressed, Released;
    }

    public InputState State { get; } = new();

    /// <summary>The device the player used last; the shortcut system keeps it.</summary>
    public InputDevice LastDevice { get; internal set; } = InputDevice.MouseKeyboard;

    /// <summary>Set while the mouse is captured for looking (hidden, relative motion); the interface then ignores it.</summary>
    public bool PointerCaptured { get; internal set; }

    /// <summary>Called by the engine at the start of each frame, after the backend polled.</summary>
    internal void Latch()
    {
        foreach (var b in _virtualList)
        {
            b.WasDown = b.Down;
            b.Down = b.Requested;
            b.Pressed = b.PressedLatch || (b.Down && !b.WasDown);
            b.Released = b.ReleasedLatch || (!b.Down && b.WasDown);
            b.PressedLatch = b.ReleasedLatch = false;
        }
    }

    VirtualButton Button(string name)
    {
        if (!_virtual.TryGetValue(name, out var b))
        {
            _virtual[name] = b = new VirtualButton();
            _virtualList.Add(b);
        }
        return b;
    }

    /// <summary>Holds or releases a named button; takes effect from the next frame.</summary>
    public void SetVirtualButton(string name, bool down)
    {
        var b = Button(name);
        if (b.Requested == down) return;
        b.Requested = down;
        if (down) b.PressedLatch = true; else b.ReleasedLatch = true;
    }

    /// <summary>A press and release within one frame: seen as pressed, then released, in the next frame.</summary>
    public void TapVirtualButton(string name)
    {
        var b = Button(name);
        b.PressedLatch = true;
        b.ReleasedLatch = true;
    }

    public bool GetVirtualButton(string name) => _virtual.TryGetValue(name, out var b) && (b.Down || b.Pressed);
    public bool GetVirtualButtonDown(string name) => _virtual.TryGetValue(name, out var b) && b.Pressed;
    public bool GetVirtualButtonUp(string name) => _virtual.TryGetValue(name, out var b) && b.Released;
}

public static class Input
{
    static InputSystem Sys => Engine.Current.Input;
    static InputState S => Engine.Current.Input.State;

    public static bool GetKey(KeyCode key) => S.KeyDown[(int)key] || S.KeyPressed[(int)key];
    public static bool GetKeyDown(KeyCode key) => S.KeyPressed[(int)key];
    public static bool GetKeyUp(KeyCode key) => S.KeyReleased[(int)key];
    public static bool GetMouseButton(int button) => S.MouseDown[button] || S.MousePressed[button];
    public static bool GetMouseButtonDown(int button) => S.MousePressed[button];
    public static bool GetMouseButtonUp(int button) => S.MouseReleased[button];
    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public static Vector2 mousePosition => S.MousePosition;
    public static float mouseScrollDelta => S.MouseWheel;
    public static Vector2 mouseDelta => S.MouseDelta;
    public static bool GetPadButton(GamepadButton button) => S.PadDown[(int)button] || S.PadPressed[(int)button];
    public static bool GetPadButtonDown(GamepadButton button) => S.PadPressed[(int)button];
    public static bool GetPadButtonUp(GamepadButton button) => S.PadReleased[(int)button];
    public static float GetPadAxis(GamepadAxis axis) => S.PadAxes[(int)axis];
    public static InputDevice lastDevice => Sys.LastDevice;
    public static bool pointerCaptured => Sys.PointerCaptured;
    public static int touchCount => S.TouchCount;
    public static TouchPoint GetTouch(int index) => S.Touches[index];

    public static void SetVirtualButton(string name, bool down) => Sys.SetVirtualButton(name, down);
    public static bool GetVirtualButton(string name) => Sys.GetVirtualButton(name);
    public static bool GetVirtualButtonDown(string name) => Sys.GetVirtualButtonDown(name);
    public static bool GetVirtualButtonUp(string name) => Sys.GetVirtualButtonUp(name);
}

/// <summary>The keys that toggle full screen: F11, or Enter with either Alt key held.</summary>
public static class FullScreenKeys
{
    public static bool Toggled(InputState input)
        => input.KeyPressed[(int)KeyCode.F11]
           || (input.KeyPressed[(int)KeyCode.Enter] && AltHeld(input));

    /// <summary>Alt as the chord sees it: whoever else lets Alt+Enter pass (the menus' Enter) must use the same rule.</summary>
    public static bool AltHeld(InputState input) => Held(input, KeyCode.LeftAlt) || Held(input, KeyCode.RightAlt);

    // A quick chord can press and release Alt between two polls: pressed this frame counts as held.
    static bool Held(InputState input, KeyCode key) => input.KeyDown[(int)key] || input.KeyPressed[(int)key];
}
