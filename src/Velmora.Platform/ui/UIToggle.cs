/*
 * Keeps a boolean and paints it as a pill whose knob trails the boolean. UISystem delivers presses
 * through the explicit IUIPointerTarget methods; a release over the control reaches Activate,
 * which flips the state through Set, and Set raises onChange. Update eases the knob separately, so
 * listeners hear the new value before the picture catches up.
 */
using System.Numerics;
using R = Velmora.Platform.UIRenderer;

namespace Velmora.Platform;

/// <summary>An on/off switch: a pill with a sliding knob. A click flips it and fires <see cref="onChange"/>.</summary>
public class UIToggle : UIWidget, IUIPointerTarget
{
    private bool _value;
    private float _knob; // 0 off .. 1 on, eased toward the value on real time
    private bool _pressed;

    public readonly UIEvent<bool> onChange = new();
    public AudioClip? clickClip;
    public Color onColor = new(0.3f, 0.82f, 0.42f);
    public Color offColor = new(0.3f, 0.33f, 0.4f);
    public Color knobColor = Color.White;

    public UIToggle()
    {
        width = 96;
        height = 50;
        raycastTarget = true;
    }

    /// <summary>Setting it notifies when it changes.</summary>
    public bool value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// An equal value returns early, so a listener writing the same value back does not recurse.
    /// The field is stored before the event, so listeners read the new state.
    /// </summary>
    public void Set(bool newValue, bool notify)
    {
        if (_value == newValue) return;
        _value = newValue;
        if (notify) onChange.Invoke(newValue);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Snaps the knob, so a toggle being shown does not slide from a stale position.
        _knob = _value ? 1 : 0;
        ShortcutSystem.For(gameObject.Engine).Register(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ShortcutSystem.For(gameObject.Engine).Unregister(this);
    }

    protected override void Update()
    {
        float target = _value ? 1 : 0;
        // Closes a share of the remaining gap that depends on elapsed time, not frame count: about
        // 26% in 1/60 s.
        _knob += (target - _knob) * (1f - MathF.Exp(-Time.unscaledDeltaTime * 18f));
    }

    /// <summary>A click as the player makes it.</summary>
    public bool Activate()
    {
        if (!isActiveAndEnabled) return false;
        UIButton.PlayClick(this, clickClip, 1f);
        value = !_value;
        return true;
    }

    bool IUIPointerTarget.AcceptsPointer => isActiveAndEnabled;
    /// <summary>
    /// Lets an enclosing scroll view take over a drag; the press then ends in PointerCancel,
    /// without a flip.
    /// </summary>
    bool IUIPointerTarget.WantsDrag => false;
    void IUIPointerTarget.PointerDown(UIPointer p) => _pressed = true;
    void IUIPointerTarget.PointerMove(UIPointer p) { }
    void IUIPointerTarget.PointerUp(UIPointer p, bool over)
    {
        _pressed = false;
        if (over) Activate();
    }
    void IUIPointerTarget.PointerCancel(UIPointer p) => _pressed = false;

    internal override void Draw(in UIDrawContext ctx)
    {
        var s = size;
        float px = ctx.PixelScale;
        float r = s.Y * 0.5f;
        R.RoundedRect(0, 2, s.X, s.Y, r, ctx.Apply(new Color(0, 0, 0, 0.25f)), px);
        R.RoundedRect(0, 0, s.X, s.Y, r, ctx.Apply(Color.Lerp(offColor, onColor, _knob)), px);
        float kr = r - 5;
        // At 96 by 50, r is 25 and the centre travels from x 25 to 71.
        var c = new Vector2(r + (s.X - 2 * r) * _knob, r);
        R.Circle(c + new Vector2(0, 2), kr, ctx.Apply(new Color(0, 0, 0, 0.25f)), px);
        R.Circle(c, _pressed ? kr * 0.92f : kr, ctx.Apply(knobColor), px);
    }
}
