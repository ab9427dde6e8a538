using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// What stands for one on-screen control: keys, mouse buttons (only while the pointer is captured
/// for looking; otherwise the mouse is the pointer), pad buttons, and whether losing the window's
/// focus presses it. A slider's shortcuts move it by <see cref="SliderStep"/>: the wheel and
/// <see cref="Increase"/> / <see cref="Decrease"/>.
/// </summary>
public sealed record ControlBinding(string Control, KeyCode[] Keys, int[] MouseButtons, GamepadButton[] PadButtons)
{
    public bool OnFocusLost { get; init; }
    /// <summary>How far one wheel notch or pad press moves a slider; a notch up moves it by minus this.</summary>
    public float SliderStep { get; init; }
    public GamepadButton[] Increase { get; init; } = [];
    public GamepadButton[] Decrease { get; init; } = [];
}

/// <summary>
/// Keyboard, mouse and pad as shortcuts of the on-screen controls. A shortcut presses its control
/// the way a finger does, so it acts only when that control could be pressed: a hidden, disabled or
/// invisible control ignores its keys as well. When several controls share an input, the first
/// in the table that can be pressed takes it. The system also captures the pointer while the view
/// itself lies under the screen's centre (in play, no screen over it), keeps the device used last
/// for the key hints, and moves a visible focus between buttons with the pad off play.
/// </summary>
/// <remarks>
/// It runs after the scene-start callbacks and before the updates, so the touch buttons latch
/// what it pressed in the same frame and the game reads one frame's state.
/// </remarks>
public sealed class ShortcutSystem : IEngineSystem
{
    const float StickPress = 0.5f, StickRepeat = 0.3f, DeviceMotion = 2f;
    const int CaptureSettleFrames = 2;
    int _settleFrames;

    readonly Engine _engine;
    readonly List<Behaviour> _controls = new();
    readonly Dictionary<string, int> _rowOf = new(StringComparer.Ordinal);
    IReadOnlyList<ControlBinding> _table = [];
    bool _wasFocused = true;
    bool _everFocused;
    Vector2 _stickHeld;
    float _stickRepeatAt;

    public int Order => -100;

    ShortcutSystem(Engine engine) => _engine = engine;

    public static ShortcutSystem For(Engine engine) => engine.GetOrAddSystem(e => new ShortcutSystem(e));

    /// <summary>The game's table: which inputs stand for which control, by the control's object name.</summary>
    public IReadOnlyList<ControlBinding> Table
    {
        get => _table;
        set
        {
            _table = value;
            _rowOf.Clear();
            for (int i = value.Count - 1; i >= 0; i--) _rowOf[value[i].Control] = i;
        }
    }

    /// <summary>The row for a control's object name, or null.</summary>
    public ControlBinding? BindingOf(string controlName) => _rowOf.TryGetValue(controlName, out int i) ? _table[i] : null;

    /// <summary>The control that the pad's or the keyboard's focus rests on: a button, toggle, popup list or slider (null when none shows).</summary>
    public Behaviour? FocusedControl { get; private set; }

    /// <summary>The focused control when it is a button.</summary>
    public UIButton? Focused => FocusedControl as UIButton;

    /// <summary>True while the view lies under the screen's centre: in play, with no screen over it.</summary>
    public bool InPlay { get; private set; }

    internal void Register(Behaviour control)
    {
        if (!_controls.Contains(control)) _controls.Add(control);
    }

    internal void Unregister(Behaviour control)
    {
        _controls.Remove(control);
        if (FocusedControl == control) SetFocus(null);
    }

    public void SceneUnloaded()
    {
        _controls.RemoveAll(c => c.IsDestroyed);
        _holding.Clear();
        if (FocusedControl is { IsDestroyed: true }) FocusedControl = null;
    }

    public void PreUpdate()
    {
        var input = _engine.Input;
        var state = input.State;
        NoteDevice(input, state);

        var ui = UISystem.For(_engine);
        var centre = new Vector2(_engine.Backend.ScreenWidth * 0.5f, _engine.Backend.ScreenHeight * 0.5f);
        InPlay = ui.HitTestLastLayout(centre) is { } w && UISystem.TargetOf(w) is TouchLookArea;
        _everFocused |= state.Focused;
        bool lostFocus = _wasFocused && !state.Focused && _everFocused;
        _wasFocused = state.Focused;
        bool capture = InPlay && (state.Focused || !_everFocused) && state.TouchCount == 0;
        if (capture != input.PointerCaptured)
        {
            input.PointerCaptured = capture;
            _engine.Backend.CaptureCursor(capture);
            if (capture) ui.CancelMouse();
            _settleFrames = CaptureSettleFrames;
        }
        // Capturing moves the hidden pointer to the window's middle: that jump is no look.
        if (_settleFrames > 0)
        {
            _settleFrames--;
            state.MouseDelta = Vector2.Zero;
        }

        RouteHolds(state, input.PointerCaptured);
        if (!InPlay) PressKeyFocus(state);
        RoutePresses(state, input.PointerCaptured, lostFocus);
        NoteHolding(state, input.PointerCaptured);
        if (!InPlay) Navigate(state);
        else if (FocusedControl is not null) SetFocus(null);
    }

    void NoteDevice(InputSystem input, InputState state)
    {
        if (state.TouchCount > 0) { input.LastDevice = InputDevice.Touch; return; }
        for (int b = 1; b < InputState.PadButtonCount; b++)
            if (state.PadPressed[b]) { input.LastDevice = InputDevice.Gamepad; return; }
        if (state.PadConnected && (MathF.Abs(state.PadAxes[0]) > StickPress || MathF.Abs(state.PadAxes[1]) > StickPress
            || MathF.Abs(state.PadAxes[2]) > StickPress || MathF.Abs(state.PadAxes[3]) > StickPress))
        {
            input.LastDevice = InputDevice.Gamepad;
            return;
        }
        bool mouse = state.MousePressed[0] || state.MousePressed[1] || state.MousePressed[2] || state.MouseWheel != 0
                     || state.MouseDelta.LengthSquared() > DeviceMotion * DeviceMotion;
        if (mouse) { input.LastDevice = InputDevice.MouseKeyboard; return; }
        for (int k = 0; k < InputState.KeyCount; k++)
            if (state.KeyPressed[k]) { input.LastDevice = InputDevice.MouseKeyboard; return; }
    }

    /// <summary>Whether the player could press this control now: shown, drawn, switched on and enabled.</summary>
    public static bool CanPress(Behaviour control) => control switch
    {
        UIButton b => b.isActiveAndEnabled && b.isEnabled && Visible(b.widget),
        TouchButton t => t.isActiveAndEnabled && Visible(t.widget) && !Covered(t),
        UISlider s => s.isActiveAndEnabled && Visible(s),
        UIToggle t => t.isActiveAndEnabled && Visible(t),
        UIPopupList l => l.isActiveAndEnabled && Visible(l),
        _ => false,
    };

    /// <summary>
    /// A play control with something from outside its own rig over it (a prompt's card or dim):
    /// a finger would land on the cover, so its keys do nothing either. Controls of one rig may
    /// overlap one another without silencing each other.
    /// </summary>
    static bool Covered(TouchButton t)
    {
        if (!t.IsAttached) return false;
        var top = UISystem.For(t.gameObject.Engine).HitTestLastLayout(t.widget.screenCenter);
        if (top is null || UISystem.TargetOf(top) == (IUIPointerTarget)t) return false;
        var rig = t.transform.parent;
        for (var p = top.transform; p is not null; p = p.parent)
            if (p == rig) return false;
        return true;
    }

    /// <summary>
    /// The touch button that drives a virtual input and could be pressed now, or null: a scripted
    /// press goes through the same rule as a key, so it cannot reach a control the player cannot.
    /// </summary>
    public TouchButton? PressableInput(string inputName)
    {
        foreach (var c in _controls)
            if (c is TouchButton t && string.Equals(t.inputName, inputName, StringComparison.OrdinalIgnoreCase) && CanPress(t)) return t;
        return null;
    }

    static bool Visible(UIWidget w) => w.HasLayout && w.DrawAlpha > 0.01f;

    static bool Held(ControlBinding row, InputState state, bool captured)
    {
        foreach (var k in row.Keys) if (state.KeyDown[(int)k] || state.KeyPressed[(int)k]) return true;
        if (captured) foreach (int m in row.MouseButtons) if (state.MouseDown[m] || state.MousePressed[m]) return true;
        foreach (var p in row.PadButtons) if (state.PadDown[(int)p] || state.PadPressed[(int)p]) return true;
        return false;
    }

    // Alt+Enter toggles full screen: it is not the screen's Enter.
    static bool KeyPressed(InputState state, KeyCode k)
        => state.KeyPressed[(int)k] && !(k == KeyCode.Enter && FullScreenKeys.AltHeld(state));

    static bool Pressed(ControlBinding row, InputState state, bool captured)
    {
        foreach (var k in row.Keys) if (KeyPressed(state, k)) return true;
        if (captured) foreach (int m in row.MouseButtons) if (state.MousePressed[m]) return true;
        foreach (var p in row.PadButtons) if (state.PadPressed[(int)p]) return true;
        return false;
    }

    // Inputs that held a touch button at the end of the last frame: when that button makes way for
    // another one of the same inputs (the fire button for the scope's), the hold carries over
    // instead of ending the draw.
    readonly HashSet<int> _holding = new(), _held = new();

    /// <summary>A touch button is held for as long as one of its inputs is down, once that input pressed it.</summary>
    void RouteHolds(InputState state, bool captured)
    {
        foreach (var c in _controls)
        {
            if (c is not TouchButton t || !_rowOf.TryGetValue(t.gameObject.name, out int row)) continue;
            var binding = _table[row];
            if (t.shortcutHeld)
            {
                if (!Held(binding, state, captured) || !CanPress(t)) t.ShortcutUp();
            }
            else if (_holding.Count > 0 && CanPress(t) && HeldInputs(binding, state, captured, _held) && _held.Overlaps(_holding))
                t.ShortcutDown();
        }
    }

    /// <summary>Notes which inputs hold touch buttons now, for the next frame's carry-over.</summary>
    void NoteHolding(InputState state, bool captured)
    {
        _holding.Clear();
        foreach (var c in _controls)
            if (c is TouchButton { shortcutHeld: true } t && _rowOf.TryGetValue(t.gameObject.name, out int row)
                && HeldInputs(_table[row], state, captured, _held))
                _holding.UnionWith(_held);
    }

    static bool HeldInputs(ControlBinding row, InputState state, bool captured, HashSet<int> into)
    {
        into.Clear();
        foreach (var k in row.Keys) if (state.KeyDown[(int)k] || state.KeyPressed[(int)k]) into.Add((int)k);
        if (captured) foreach (int m in row.MouseButtons) if (state.MouseDown[m] || state.MousePressed[m]) into.Add(1000 + m);
        foreach (var p in row.PadButtons) if (state.PadDown[(int)p] || state.PadPressed[(int)p]) into.Add(2000 + (int)p);
        return into.Count > 0;
    }

    void RoutePresses(InputState state, bool captured, bool lostFocus)
    {
        // Each input that went down this frame goes to the first control in table order that can take it.
        for (int row = 0; row < _table.Count; row++)
        {
            var binding = _table[row];
            bool pressed = Pressed(binding, state, captured) || (lostFocus && binding.OnFocusLost);
            bool slider = binding.SliderStep != 0f && (state.MouseWheel != 0f || AnyPressed(binding.Increase, state) || AnyPressed(binding.Decrease, state));
            if (!pressed && !slider) continue;
            foreach (var c in _controls)
            {
                if (c.gameObject.name != binding.Control || !CanPress(c)) continue;
                if (pressed && TakeInputs(binding, state, captured, lostFocus, row)) Press(c, lostFocus && binding.OnFocusLost);
                if (slider && c is UISlider s) Step(s, binding, state);
                break;
            }
        }
    }

    // Inputs a control in an earlier row took this frame, so a later row sharing them gets none.
    readonly HashSet<int> _taken = new();
    int _takenFrame = -1;

    bool TakeInputs(ControlBinding binding, InputState state, bool captured, bool lostFocus, int row)
    {
        if (_takenFrame != _engine.FrameCount) { _taken.Clear(); _takenFrame = _engine.FrameCount; }
        bool any = lostFocus && binding.OnFocusLost && _taken.Add(-1);
        foreach (var k in binding.Keys) if (KeyPressed(state, k)) any |= _taken.Add((int)k);
        if (captured) foreach (int m in binding.MouseButtons) if (state.MousePressed[m]) any |= _taken.Add(1000 + m);
        foreach (var p in binding.PadButtons) if (state.PadPressed[(int)p]) any |= _taken.Add(2000 + (int)p);
        return any;
    }

    static bool AnyPressed(GamepadButton[] buttons, InputState state)
    {
        foreach (var b in buttons) if (state.PadPressed[(int)b]) return true;
        return false;
    }

    void Press(Behaviour control, bool tap)
    {
        _engine.Trace.Shortcut(control.transform);
        switch (control)
        {
            case UIButton b: b.Activate(); break;
            case TouchButton t when tap: t.Tap(); break;
            case TouchButton t: t.ShortcutDown(); break;
        }
    }

    static void Step(UISlider slider, ControlBinding binding, InputState state)
    {
        float steps = -state.MouseWheel;
        if (AnyPressed(binding.Increase, state)) steps += 1f;
        if (AnyPressed(binding.Decrease, state)) steps -= 1f;
        if (steps != 0f) slider.value += steps * binding.SliderStep;
    }

    // Pad and keyboard focus ----------------------------------------------------------------------

    static readonly Color FocusTint = new(1.25f, 1.22f, 1.1f);
    const float FocusScale = 1.06f;

    static UIWidget WidgetOf(Behaviour c) => c is UIButton b ? b.widget : (UIWidget)c;

    /// <summary>The controls the focus goes to; a scroll bar is left out, since the focus scrolls its view itself.</summary>
    static bool Focusable(Behaviour c) => c is UIButton or UIToggle or UIPopupList or UISlider { scrollBarLook: false };

    void SetFocus(Behaviour? control)
    {
        if (FocusedControl == control) return;
        if (FocusedControl is not null) Look(FocusedControl, false);
        FocusedControl = control;
        if (control is not null) Look(control, true);
    }

    static void Look(Behaviour c, bool on)
    {
        if (c is UIButton b) { b.focused = on; return; }
        if (c.IsDestroyed) return;
        var w = (UIWidget)c;
        w.StateTint = on ? FocusTint : Color.White;
        w.StateScale = on ? FocusScale : 1f;
    }

    readonly List<Behaviour> _candidates = new();

    // The keyboard moves the focus too, once an arrow key or Tab asks for it; the mouse or a touch takes it away.
    bool _keyFocus;

    static bool NavigationKey(InputState state)
        => state.KeyPressed[(int)KeyCode.UpArrow] || state.KeyPressed[(int)KeyCode.DownArrow] || state.KeyPressed[(int)KeyCode.LeftArrow]
           || state.KeyPressed[(int)KeyCode.RightArrow] || state.KeyPressed[(int)KeyCode.Tab];

    /// <summary>Enter or Space on the keyboard's focus: it presses the focused control, and no row gets the key.</summary>
    void PressKeyFocus(InputState state)
    {
        if (!_keyFocus || FocusedControl is not { } f || !CanPress(f) || FullScreenKeys.AltHeld(state)) return;
        bool enter = state.KeyPressed[(int)KeyCode.Enter], space = state.KeyPressed[(int)KeyCode.Space];
        if (!enter && !space) return;
        if (_takenFrame != _engine.FrameCount) { _taken.Clear(); _takenFrame = _engine.FrameCount; }
        if (enter) _taken.Add((int)KeyCode.Enter);
        if (space) _taken.Add((int)KeyCode.Space);
        PressFocused(f);
    }

    /// <summary>A/Enter on the focus: a button clicks, a toggle flips, a popup list moves to its next item.</summary>
    static void PressFocused(Behaviour f)
    {
        // A press on the focus is a click (traced as one), not a shortcut.
        switch (f)
        {
            case UIButton b: b.Activate(); break;
            case UIToggle t: t.Activate(); break;
            case UIPopupList l: Step(l, 1); break;
        }
    }

    /// <summary>Left or right on a slider moves it a tenth of its range, as a finished drag; on a popup list it picks the item beside.</summary>
    static bool Adjust(Behaviour f, int dir)
    {
        switch (f)
        {
            case UISlider { vertical: false } s:
                s.BeginDrag();
                s.Set(s.value + dir * (s.maxValue - s.minValue) * 0.1f, notify: true);
                s.FinishDrag();
                return true;
            case UIPopupList l:
                Step(l, dir);
                return true;
            default:
                return false;
        }
    }

    static void Step(UIPopupList l, int dir)
    {
        int n = l.items.Count;
        if (n == 0) return;
        int i = Math.Max(0, l.items.IndexOf(l.value));
        l.Pick(l.items[((i + dir) % n + n) % n]);
    }

    void Navigate(InputState state)
    {
        var input = _engine.Input;
        if (input.LastDevice == InputDevice.MouseKeyboard && NavigationKey(state)) _keyFocus = true;
        else if (input.LastDevice != InputDevice.MouseKeyboard || state.MousePressed[0] || state.MouseWheel != 0
                 || state.MouseDelta.LengthSquared() > DeviceMotion * DeviceMotion)
            _keyFocus = false;
        if (input.LastDevice != InputDevice.Gamepad && !_keyFocus)
        {
            SetFocus(null);
            return;
        }
        var ui = UISystem.For(_engine);
        _candidates.Clear();
        foreach (var c in _controls)
            if (Focusable(c) && CanPress(c) && Reachable(ui, c))
                _candidates.Add(c);
        if (FocusedControl is not null && !_candidates.Contains(FocusedControl)) SetFocus(null);
        if (_candidates.Count == 0) return;
        var before = FocusedControl;
        bool fresh = FocusedControl is null;
        if (fresh) SetFocus(DefaultButton());

        // The key that asked for the focus only shows it; the next one moves it.
        var move = fresh && _keyFocus ? Vector2.Zero : NavigationStep(state);
        var focus = FocusedControl!;
        bool adjusted = move.Y == 0 && move.X != 0 && Adjust(focus, Math.Sign(move.X));
        if (!adjusted && move != Vector2.Zero && Nearest(focus, move) is { } next) SetFocus(next);
        if (!fresh && _keyFocus && state.KeyPressed[(int)KeyCode.Tab])
            SetFocus(NextInReadingOrder(focus, back: state.KeyDown[(int)KeyCode.LeftShift] || state.KeyDown[(int)KeyCode.RightShift]));
        if (FocusedControl != before && FocusedControl is { } shown && UIScrollView.Of(WidgetOf(shown)) is { } view) view.ScrollIntoView(WidgetOf(shown));
        if (input.LastDevice == InputDevice.Gamepad && state.PadPressed[(int)GamepadButton.FaceDown] && FocusedControl is { } f && CanPress(f)) PressFocused(f);
    }

    /// <summary>
    /// A control the focus may go to: on top where it is drawn, or, inside a scroll view the player
    /// can reach, scrolled out of its visible area (the focus scrolls it back in).
    /// </summary>
    static bool Reachable(UISystem ui, Behaviour c)
    {
        var w = WidgetOf(c);
        if (UIScrollView.Of(w) is { } view && !view.Shows(w))
            return view.isActiveAndEnabled && ui.HitTestLastLayout(view.screenCenter) is { } over && (over == view || UIScrollView.Of(over) == view);
        return ui.HitTestLastLayout(w.screenCenter) is { } top && UISystem.TargetOf(top) == c as IUIPointerTarget;
    }

    /// <summary>The screen's main button (the one Enter presses), else the control nearest the centre.</summary>
    Behaviour DefaultButton()
    {
        Behaviour? best = null;
        int bestRow = int.MaxValue;
        foreach (var b in _candidates)
            if (b is UIButton && _rowOf.TryGetValue(b.gameObject.name, out int row) && row < bestRow && Array.IndexOf(_table[row].Keys, KeyCode.Enter) >= 0)
            {
                best = b;
                bestRow = row;
            }
        if (best is not null) return best;
        var centre = new Vector2(_engine.Backend.ScreenWidth * 0.5f, _engine.Backend.ScreenHeight * 0.5f);
        return _candidates.MinBy(b => Vector2.DistanceSquared(WidgetOf(b).screenCenter, centre))!;
    }

    Vector2 NavigationStep(InputState state)
    {
        var step = Vector2.Zero;
        if (_keyFocus)
        {
            if (state.KeyPressed[(int)KeyCode.UpArrow]) step.Y -= 1;
            if (state.KeyPressed[(int)KeyCode.DownArrow]) step.Y += 1;
            if (state.KeyPressed[(int)KeyCode.LeftArrow]) step.X -= 1;
            if (state.KeyPressed[(int)KeyCode.RightArrow]) step.X += 1;
            if (step != Vector2.Zero) return step;
        }
        if (state.PadPressed[(int)GamepadButton.DpadUp]) step.Y -= 1;
        if (state.PadPressed[(int)GamepadButton.DpadDown]) step.Y += 1;
        if (state.PadPressed[(int)GamepadButton.DpadLeft]) step.X -= 1;
        if (state.PadPressed[(int)GamepadButton.DpadRight]) step.X += 1;
        if (step != Vector2.Zero) return step;

        // The stick steps once as it leaves the middle, then again every so often while held out.
        var stick = new Vector2(state.PadAxes[(int)GamepadAxis.LeftX], state.PadAxes[(int)GamepadAxis.LeftY]);
        var dir = stick.Length() < StickPress ? Vector2.Zero
            : MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
        float now = Time.unscaledTime;
        if (dir == Vector2.Zero) { _stickHeld = Vector2.Zero; return dir; }
        if (dir != _stickHeld) { _stickHeld = dir; _stickRepeatAt = now + StickRepeat; return dir; }
        if (now < _stickRepeatAt) return Vector2.Zero;
        _stickRepeatAt = now + StickRepeat;
        return dir;
    }

    /// <summary>Tab's order: rows top to bottom, each left to right, wrapping round.</summary>
    Behaviour NextInReadingOrder(Behaviour from, bool back)
    {
        static int Compare(Behaviour a, Behaviour b)
        {
            Vector2 p = WidgetOf(a).screenCenter, q = WidgetOf(b).screenCenter;
            // Controls within a few pixels of one height share a row.
            return MathF.Abs(p.Y - q.Y) > 4f ? p.Y.CompareTo(q.Y) : p.X.CompareTo(q.X);
        }
        _candidates.Sort(Compare);
        int i = _candidates.IndexOf(from);
        int n = _candidates.Count;
        return _candidates[((i < 0 ? 0 : i) + (back ? n - 1 : 1)) % n];
    }

    Behaviour? Nearest(Behaviour from, Vector2 dir)
    {
        var origin = WidgetOf(from).screenCenter;
        Behaviour? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _candidates)
        {
            if (b == from) continue;
            var d = WidgetOf(b).screenCenter - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }
}
