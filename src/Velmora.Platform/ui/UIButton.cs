namespace Velmora.Platform;

/// <summary>
/// A clickable control on a widget (usually a <see cref="UISprite"/> panel with a label child).
/// A click is a press and a release over the button, or its keyboard shortcut. A button whose
/// <see cref="isEnabled"/> is false shows the disabled look and fires nothing.
/// </summary>
public class UIButton : Behaviour, IUIPointerTarget
{
    private bool _isEnabled = true;
    private bool _pressed;
    private Color _tint = Color.White;
    private float _scale = 1f;
    private UIWidget? _widget;

    /// <summary>Callbacks run on click, in order.</summary>
    public readonly UIEvent onClick = new();
    public KeyCode shortcut = KeyCode.None;
    public Color hoverTint = new(1.12f, 1.12f, 1.12f);
    public Color pressedTint = new(0.82f, 0.82f, 0.86f);
    public Color disabledTint = new(0.5f, 0.52f, 0.56f, 0.85f);
    public float pressedScale = 0.93f;
    /// <summary>The look of the pad's focus: brighter and a little larger.</summary>
    public Color focusTint = new(1.25f, 1.22f, 1.1f);
    public float focusScale = 1.1f;
    /// <summary>The outline a focused button wears, white on every panel colour: a tint alone barely shows on dark ones.</summary>
    public Color focusRingColor = Color.White;
    public float focusRingWidth = 5f;
    private bool _focused;
    private (float Width, Color Color)? _borderBeforeFocus;

    /// <summary>Set while the pad's focus rests on this button (the shortcut system moves it).</summary>
    public bool focused
    {
        get => _focused;
        internal set
        {
            if (_focused == value) return;
            _focused = value;
            ShowFocusRing(value);
            ApplyLook(snap: false);
        }
    }
    /// <summary>Plays no click sound.</summary>
    public bool silent;
    /// <summary>This button's click, played as a 2D one-shot when no <see cref="clickSound"/> hook is set.</summary>
    public AudioClip? clickClip;
    public float clickVolume = 1f;

    /// <summary>Plays every control's click sound instead of its own clip (a game-wide click, or silence in tests).</summary>
    public static Action<Behaviour>? clickSound;

    internal static void PlayClick(Behaviour control, AudioClip? clip, float volume)
    {
        if (clickSound is { } hook) hook(control);
        else if (clip is not null) AudioSource.PlayClipAtPoint(clip, System.Numerics.Vector3.Zero, volume, spatialBlend: 0f);
    }

    [ThreadStatic] private static UIButton? t_current;

    /// <summary>The button whose click callbacks are running (per engine thread).</summary>
    public static UIButton? current { get => t_current; private set => t_current = value; }

    /// <summary>Counts clicks that reached the callbacks (tests and the dump read it).</summary>
    public int clickCount { get; private set; }

    public bool isEnabled
    {
        get => _isEnabled;
        set
        {
            if (_isEnabled == value) return;
            _isEnabled = value;
            if (!value && IsAttached) { _pressed = false; UISystem.For(gameObject.Engine).Release(this); }
            ApplyLook(snap: true);
        }
    }

    /// <summary>The widget the button hits with and tints.</summary>
    public UIWidget widget => _widget ??= GetComponent<UIWidget>() ?? gameObject.AddComponent<UISprite>();

    bool IUIPointerTarget.AcceptsPointer => isActiveAndEnabled && _isEnabled;
    bool IUIPointerTarget.WantsDrag => false;

    protected override void Awake() => widget.raycastTarget = true;

    protected override void OnEnable()
    {
        var ui = UISystem.For(gameObject.Engine);
        ui.AddShortcut(this);
        ShortcutSystem.For(gameObject.Engine).Register(this);
        ApplyLook(snap: true);
    }

    protected override void OnDisable()
    {
        var ui = UISystem.For(gameObject.Engine);
        ui.RemoveShortcut(this);
        ShortcutSystem.For(gameObject.Engine).Unregister(this);
        ui.Release(this);
        _pressed = false;
        ApplyLook(snap: true);
    }

    protected override void Update() => ApplyLook(snap: false);

    private void ShowFocusRing(bool on)
    {
        if (!IsAttached || widget is not UISprite { type: not UISpriteType.Icon } panel) return;
        if (on)
        {
            _borderBeforeFocus ??= (panel.borderWidth, panel.borderColor);
            panel.borderWidth = MathF.Max(panel.borderWidth, focusRingWidth);
            panel.borderColor = focusRingColor;
        }
        else if (_borderBeforeFocus is { } before)
        {
            (panel.borderWidth, panel.borderColor) = before;
            _borderBeforeFocus = null;
        }
    }

    private void ApplyLook(bool snap)
    {
        if (!IsAttached) return;
        bool hovered = _isEnabled && !_pressed && UISystem.For(gameObject.Engine).HoveredTarget == this;
        var tint = !_isEnabled ? disabledTint : _pressed ? pressedTint : _focused ? focusTint : hovered ? hoverTint : Color.White;
        float scale = _pressed ? pressedScale : _focused && _isEnabled ? focusScale : 1f;
        if (snap) { _tint = tint; _scale = scale; }
        else
        {
            // Eased on real time: buttons animate on screens shown at time scale 0.
            float k = 1f - MathF.Exp(-Time.unscaledDeltaTime * 22f);
            _tint = Color.Lerp(_tint, tint, k);
            _scale += (scale - _scale) * k;
        }
        widget.StateTint = _tint;
        widget.StateScale = _scale;
    }

    /// <summary>A click as the player makes it: nothing when switched off or disabled.</summary>
    public bool Activate()
    {
        if (!isActiveAndEnabled || !_isEnabled) return false;
        gameObject.Engine.Trace.Click(transform);
        if (!silent) PlayClick(this, clickClip, clickVolume);
        var previous = current;
        current = this;
        clickCount++;
        try { onClick.Invoke(); }
        finally { current = previous; }
        return true;
    }

    void IUIPointerTarget.PointerDown(UIPointer p)
    {
        _pressed = true;
        ApplyLook(snap: false);
    }

    void IUIPointerTarget.PointerMove(UIPointer p) { }

    void IUIPointerTarget.PointerUp(UIPointer p, bool over)
    {
        _pressed = false;
        if (over) Activate();
    }

    void IUIPointerTarget.PointerCancel(UIPointer p) => _pressed = false;
}
