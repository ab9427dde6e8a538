namespace Velmora.Platform;

/// <summary>
/// An on-screen button of the touch rig. Any finger (or the mouse) on it holds it down; its
/// state is read like a key: <see cref="isDown"/>, <see cref="pressedThisFrame"/>,
/// <see cref="releasedThisFrame"/>, and mirrored to the virtual button <see cref="inputName"/>.
/// A disabled touch button stays on screen (dimmed) and does not respond; hiding it is switching
/// its object off.
/// </summary>
[ExecutionOrder(-900)]
public class TouchButton : Behaviour, IUIPointerTarget
{
    private readonly HashSet<int> _fingers = new();
    private bool _pressLatch, _releaseLatch, _wasDown;
    private UIWidget? _widget;

    /// <summary>The virtual input this button drives ("Fire", "Zoom", "Pause", "Use", "BulletTime").</summary>
    public string inputName = "";
    public Color disabledTint = new(0.55f, 0.55f, 0.6f, 0.6f);
    public Color pressedTint = new(0.8f, 0.8f, 0.85f);

    public bool isDown { get; private set; }
    public bool pressedThisFrame { get; private set; }
    public bool releasedThisFrame { get; private set; }

    public UIWidget widget => _widget ??= GetComponent<UIWidget>() ?? gameObject.AddComponent<UISprite>();

    bool IUIPointerTarget.AcceptsPointer => isActiveAndEnabled;
    bool IUIPointerTarget.WantsDrag => true; // a finger may wander while it holds the button

    protected override void Awake()
    {
        widget.raycastTarget = true;
        if (!enabled) widget.StateTint = disabledTint; // switched off before it woke: no OnDisable
    }

    protected override void OnEnable()
    {
        widget.StateTint = Color.White;
        ShortcutSystem.For(gameObject.Engine).Register(this);
    }

    /// <summary>Set while a key, mouse or pad button holds this button (the shortcut system presses it like a finger).</summary>
    public bool shortcutHeld => _fingers.Contains(ShortcutFinger);

    const int ShortcutFinger = int.MinValue + 1;

    internal void ShortcutDown() => ((IUIPointerTarget)this).PointerDown(new UIPointer { id = ShortcutFinger });

    internal void ShortcutUp() => Lift(ShortcutFinger);

    protected override void OnDisable()
    {
        if (IsAttached) ShortcutSystem.For(gameObject.Engine).Unregister(this);
        if (IsAttached && !IsDestroyed) UISystem.For(gameObject.Engine).Release(this);
        LetGo();
        isDown = pressedThisFrame = false;
        releasedThisFrame = false;
        _wasDown = false;
        if (IsAttached && gameObject.activeInHierarchy) widget.StateTint = disabledTint;
        else if (IsAttached) widget.StateTint = Color.White;
    }

    protected override void Update()
    {
        // Edges are latched from the pointer events of the previous frame, so a tap shorter than
        // a frame still reads as pressed, then released.
        bool down = _fingers.Count > 0;
        pressedThisFrame = _pressLatch || (down && !_wasDown);
        releasedThisFrame = _releaseLatch || (!down && _wasDown);
        isDown = down || pressedThisFrame;
        _pressLatch = _releaseLatch = false;
        _wasDown = down;
        widget.StateTint = down ? pressedTint : Color.White;
    }

    /// <summary>A tap as a finger makes it: pressed and released, seen in the next frame.</summary>
    public bool Tap()
    {
        if (!isActiveAndEnabled) return false;
        _pressLatch = _releaseLatch = true;
        if (inputName.Length > 0) gameObject.Engine.Input.TapVirtualButton(inputName);
        return true;
    }

    private void LetGo()
    {
        if (_fingers.Count == 0) return;
        _fingers.Clear();
        _releaseLatch = true;
        if (inputName.Length > 0 && IsAttached) gameObject.Engine.Input.SetVirtualButton(inputName, false);
    }

    void IUIPointerTarget.PointerDown(UIPointer p)
    {
        bool first = _fingers.Count == 0;
        _fingers.Add(p.id);
        if (!first) return;
        _pressLatch = true;
        if (inputName.Length > 0) gameObject.Engine.Input.SetVirtualButton(inputName, true);
    }

    void IUIPointerTarget.PointerMove(UIPointer p) { }

    void IUIPointerTarget.PointerUp(UIPointer p, bool over) => Lift(p.id);
    void IUIPointerTarget.PointerCancel(UIPointer p) => Lift(p.id);

    private void Lift(int id)
    {
        if (!_fingers.Remove(id) || _fingers.Count > 0) return;
        _releaseLatch = true;
        if (inputName.Length > 0) gameObject.Engine.Input.SetVirtualButton(inputName, false);
    }
}
