using System.Numerics;
using R = Velmora.Platform.UIRenderer;

namespace Velmora.Platform;

/// <summary>
/// A slider: a track with a fill and a thumb, dragged with the pointer (a press on the track
/// jumps there). <see cref="onChange"/> fires with each new value; <see cref="onDragFinished"/>
/// when the pointer lets go. <see cref="Set"/> without notification moves it silently.
/// </summary>
public class UISlider : UIWidget, IUIPointerTarget
{
    private float _value;
    private bool _dragging;

    public float minValue;
    public float maxValue = 1f;
    /// <summary>0 for a continuous slider; otherwise the number of positions it snaps to.</summary>
    public int numberOfSteps;
    public bool vertical;
    /// <summary>Vertical sliders run top to bottom by default, like a scroll bar.</summary>
    public bool invert;
    public readonly UIEvent<float> onChange = new();
    public readonly UIEvent onDragFinished = new();

    public Color trackColor = new(0.08f, 0.1f, 0.16f, 0.75f);
    public Color fillColor = new(1f, 0.72f, 0.2f);
    public Color thumbColor = Color.White;
    public float thumbSize = 34f;
    /// <summary>No fill, a longer thumb: a scroll bar.</summary>
    public bool scrollBarLook;

    public UISlider()
    {
        width = 360;
        height = 36;
        raycastTarget = true;
    }

    /// <summary>The value in [minValue, maxValue]; setting it notifies when it changes.</summary>
    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float normalizedValue
    {
        get => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;
        set => Set(minValue + Mathf.Clamp01(value) * (maxValue - minValue), notify: true);
    }

    public bool isDragging => _dragging;

    /// <summary>Moves the slider; fires <see cref="onChange"/> only with <paramref name="notify"/> and a real change.</summary>
    public void Set(float newValue, bool notify)
    {
        float v = Snap(Math.Clamp(newValue, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue)));
        if (v == _value) return;
        _value = v;
        if (notify) onChange.Invoke(v);
    }

    private float Snap(float v)
    {
        if (numberOfSteps < 2 || maxValue <= minValue) return v;
        float t = (v - minValue) / (maxValue - minValue);
        t = MathF.Round(t * (numberOfSteps - 1)) / (numberOfSteps - 1);
        return minValue + t * (maxValue - minValue);
    }

    bool IUIPointerTarget.AcceptsPointer => isActiveAndEnabled;
    bool IUIPointerTarget.WantsDrag => true;

    void IUIPointerTarget.PointerDown(UIPointer p)
    {
        _dragging = true;
        MoveTo(p.position);
    }

    void IUIPointerTarget.PointerMove(UIPointer p) => MoveTo(p.position);

    void IUIPointerTarget.PointerUp(UIPointer p, bool over)
    {
        MoveTo(p.position);
        FinishDrag();
    }

    void IUIPointerTarget.PointerCancel(UIPointer p) => FinishDrag();

    internal void BeginDrag() => _dragging = true;

    internal void FinishDrag()
    {
        if (!_dragging) return;
        _dragging = false;
        onDragFinished.Invoke();
    }

    private void MoveTo(Vector2 screen)
    {
        var local = ScreenToLocal(screen);
        float track = vertical ? size.Y : size.X, thumb = ThumbLength(track);
        float along = vertical ? local.Y : local.X;
        // The pointer holds the thumb by its middle, as drawn.
        float t = track > thumb ? (along - thumb * 0.5f) / (track - thumb) : 0;
        if (vertical && invert) t = 1 - t;
        normalizedValue = Mathf.Clamp01(t);
    }

    /// <summary>The thumb's length along a track of this length: a scroll bar's grows with its track. Drawing and dragging share it.</summary>
    internal float ThumbLength(float track) => scrollBarLook ? Math.Max(thumbSize, track * 0.18f) : thumbSize;

    /// <summary>Where the thumb's middle is drawn along the track, in local units, for the current value.</summary>
    internal float ThumbCentre()
    {
        float track = vertical ? size.Y : size.X, thumb = ThumbLength(track);
        float t = Mathf.Clamp01(normalizedValue);
        if (vertical && invert) t = 1 - t;
        return t * (track - thumb) + thumb * 0.5f;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShortcutSystem.For(gameObject.Engine).Register(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UISystem.For(gameObject.Engine).Release(this);
        ShortcutSystem.For(gameObject.Engine).Unregister(this);
    }

    internal override void Draw(in UIDrawContext ctx)
    {
        var s = size;
        float px = ctx.PixelScale;
        float t = Mathf.Clamp01(normalizedValue);
        if (vertical && invert) t = 1 - t;
        if (vertical)
        {
            float tw = Math.Min(s.X, scrollBarLook ? s.X : 14f), x = (s.X - tw) * 0.5f;
            R.RoundedRect(x, 0, tw, s.Y, tw * 0.5f, ctx.Apply(trackColor), px);
            float thumbLen = ThumbLength(s.Y);
            float y = t * (s.Y - thumbLen);
            if (!scrollBarLook) R.RoundedRect(x, 0, tw, y + thumbLen * 0.5f, tw * 0.5f, ctx.Apply(fillColor), px);
            float thumbW = scrollBarLook ? tw : thumbSize;
            R.RoundedRect((s.X - thumbW) * 0.5f, y + 2, thumbW, thumbLen, thumbW * 0.5f, ctx.Apply(new Color(0, 0, 0, 0.25f)), px);
            R.RoundedRect((s.X - thumbW) * 0.5f, y, thumbW, thumbLen, thumbW * 0.5f, ctx.Apply(thumbColor), px);
        }
        else
        {
            float th = Math.Min(s.Y, scrollBarLook ? s.Y : 14f), y = (s.Y - th) * 0.5f;
            R.RoundedRect(0, y, s.X, th, th * 0.5f, ctx.Apply(trackColor), px);
            float thumbLen = ThumbLength(s.X);
            float x = t * (s.X - thumbLen);
            if (!scrollBarLook) R.RoundedRect(0, y, x + thumbLen * 0.5f, th, th * 0.5f, ctx.Apply(fillColor), px);
            float thumbH = scrollBarLook ? th : thumbSize;
            var c = new Vector2(x + thumbLen * 0.5f, s.Y * 0.5f);
            if (scrollBarLook)
                R.RoundedRect(x, (s.Y - thumbH) * 0.5f, thumbLen, thumbH, thumbH * 0.5f, ctx.Apply(thumbColor), px);
            else
            {
                R.Circle(c + new Vector2(0, 3), thumbSize * 0.5f, ctx.Apply(new Color(0, 0, 0, 0.3f)), px);
                R.Circle(c, thumbSize * 0.5f, ctx.Apply(thumbColor), px);
                R.Circle(c, thumbSize * 0.22f, ctx.Apply(fillColor), px);
            }
        }
    }
}
