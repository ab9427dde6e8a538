using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// A clipped view over its children, scrolled by dragging (a drag that starts on a button inside
/// turns into a scroll once it moves far enough), by the mouse wheel, or through a tied
/// <see cref="scrollBar"/> slider. The position is clamped at both ends; a flick keeps gliding
/// on real time until it stops or meets an end.
/// </summary>
public class UIScrollView : UIWidget, IUIPointerTarget
{
    private UISlider? _scrollBar;
    private float _offset;
    private float _velocity;
    private bool _dragging;

    public bool horizontal;
    /// <summary>Reference pixels per wheel notch.</summary>
    public float wheelStep = 90f;
    /// <summary>Space kept after the last child.</summary>
    public float padding = 16f;

    /// <summary>Extent of the content along the scroll axis, as of the last layout.</summary>
    public float contentLength { get; private set; }

    public UIScrollView() => raycastTarget = true;

    internal Vector2 ScrollOffset => horizontal ? new Vector2(_offset, 0) : new Vector2(0, _offset);

    private float ViewLength => horizontal ? size.X : size.Y;

    /// <summary>How far it can scroll, in reference pixels (0 when everything fits).</summary>
    public float maxOffset => Math.Max(0, contentLength - ViewLength);

    /// <summary>Scroll position in reference pixels, 0 at the start.</summary>
    public float scrollPosition
    {
        get => _offset;
        set => SetOffset(value, fromBar: false);
    }

    /// <summary>Scroll position as a fraction: 0 at the start, 1 at the end.</summary>
    public float normalizedPosition
    {
        get => maxOffset > 0 ? _offset / maxOffset : 0f;
        set
        {
            MeasureContent();
            SetOffset(Mathf.Clamp01(value) * maxOffset, fromBar: false);
        }
    }

    /// <summary>A slider that shows and sets the position (moving either moves the other).</summary>
    public UISlider? scrollBar
    {
        get => _scrollBar;
        set
        {
            if (_scrollBar == value) return;
            _scrollBar?.onChange.Remove(OnBarChanged);
            _scrollBar = value;
            if (value is null) return;
            value.onChange.Add(OnBarChanged);
            value.Set(value.minValue + normalizedPosition * (value.maxValue - value.minValue), notify: false);
        }
    }

    private void OnBarChanged(float v)
    {
        if (_scrollBar is null) return;
        MeasureContent();
        float t = _scrollBar.maxValue > _scrollBar.minValue ? (v - _scrollBar.minValue) / (_scrollBar.maxValue - _scrollBar.minValue) : 0;
        _velocity = 0;
        SetOffset(Mathf.Clamp01(t) * maxOffset, fromBar: true);
    }

    private void SetOffset(float value, bool fromBar)
    {
        _offset = Math.Clamp(value, 0, maxOffset);
        if (!fromBar && _scrollBar is { } bar)
            bar.Set(bar.minValue + normalizedPosition * (bar.maxValue - bar.minValue), notify: false);
    }

    internal override void PrepareLayout() => MeasureContent();

    /// <summary>The children's extent along the axis (their rectangles as laid out in this view).</summary>
    private void MeasureContent()
    {
        float end = 0;
        var viewSize = size;
        Measure(transform, viewSize, ref end);
        contentLength = end + padding;
        if (_offset > maxOffset) SetOffset(maxOffset, fromBar: false);
    }

    private void Measure(Transform parent, Vector2 viewSize, ref float end)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i).gameObject;
            if (!child.activeSelf) continue;
            var w = child.GetComponent<UIWidget>();
            if (w is null) { Measure(child.transform, viewSize, ref end); continue; }
            w.PrepareLayout();
            float cw = w.stretch is UIStretch.Horizontal or UIStretch.Both ? viewSize.X : w.width;
            float ch = w.stretch is UIStretch.Vertical or UIStretch.Both ? viewSize.Y : w.height;
            float far = horizontal
                ? w.anchor.X * viewSize.X + w.offset.X + (1 - w.pivot.X) * cw
                : w.anchor.Y * viewSize.Y + w.offset.Y + (1 - w.pivot.Y) * ch;
            end = Math.Max(end, far);
        }
    }

    /// <summary>The scroll view a widget scrolls with (the nearest one above it), or null.</summary>
    public static UIScrollView? Of(UIWidget w)
    {
        for (var t = w.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<UIScrollView>() is { } sv) return sv;
        return null;
    }

    /// <summary>Whether some of the widget lies inside this view's visible area, as of the last layout.</summary>
    public bool Shows(UIWidget w)
    {
        var (a, b) = w.screenRect;
        var (min, max) = screenRect;
        return Math.Min(b.X, max.X) - Math.Max(a.X, min.X) > 0.5f && Math.Min(b.Y, max.Y) - Math.Max(a.Y, min.Y) > 0.5f;
    }

    /// <summary>Scrolls just far enough that the whole widget (one of this view's children) shows, with the padding around it.</summary>
    public void ScrollIntoView(UIWidget w)
    {
        MeasureContent();
        var (a, b) = w.screenRect;
        var p0 = ScreenToLocal(a);
        var p1 = ScreenToLocal(b);
        float start = horizontal ? Math.Min(p0.X, p1.X) : Math.Min(p0.Y, p1.Y);
        float end = horizontal ? Math.Max(p0.X, p1.X) : Math.Max(p0.Y, p1.Y);
        _velocity = 0;
        if (start < padding) SetOffset(_offset + start - padding, fromBar: false);
        else if (end > ViewLength - padding) SetOffset(_offset + Math.Min(end - ViewLength + padding, start - padding), fromBar: false);
    }

    internal bool AcceptsPointerScroll => isActiveAndEnabled && maxOffset > 0;

    bool IUIPointerTarget.AcceptsPointer => isActiveAndEnabled;
    bool IUIPointerTarget.WantsDrag => true;

    void IUIPointerTarget.PointerDown(UIPointer p)
    {
        _dragging = true;
        _velocity = 0;
    }

    void IUIPointerTarget.PointerMove(UIPointer p)
    {
        var scale = Math.Max(1e-4f, screenScale);
        float d = (horizontal ? p.delta.X : p.delta.Y) / scale;
        SetOffset(_offset - d, fromBar: false);
        float dt = Math.Max(Time.unscaledDeltaTime, 1e-4f);
        _velocity = Mathf.Lerp(_velocity, -d / dt, 0.5f);
    }

    void IUIPointerTarget.PointerUp(UIPointer p, bool over) => _dragging = false;
    void IUIPointerTarget.PointerCancel(UIPointer p) => _dragging = false;

    private float screenScale => MathF.Sqrt(World.M11 * World.M11 + World.M12 * World.M12);

    internal void Wheel(float notches)
    {
        MeasureContent();
        _velocity = 0;
        SetOffset(_offset - notches * wheelStep, fromBar: false);
    }

    protected override void Update()
    {
        if (_dragging || _velocity == 0) return;
        float dt = Time.unscaledDeltaTime;
        SetOffset(_offset + _velocity * dt, fromBar: false);
        _velocity *= MathF.Exp(-dt * 5f);
        if (Math.Abs(_velocity) < 20f || _offset <= 0 || _offset >= maxOffset) _velocity = 0;
    }
}

/// <summary>Arranges its child widgets in rows of cells; its height follows the rows (for a scroll view's content).</summary>
public class UIGrid : UIWidget
{
    public float cellWidth = 160f;
    public float cellHeight = 160f;
    /// <summary>Cells per row (0: as many as fit the width).</summary>
    public int columns;

    internal override void PrepareLayout()
    {
        int perRow = columns > 0 ? columns : Math.Max(1, (int)(width / cellWidth));
        int n = 0;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (!child.activeSelf || child.GetComponent<UIWidget>() is not { } w) continue;
            int row = n / perRow, col = n % perRow;
            w.anchor = Vector2.Zero;
            w.pivot = new Vector2(0.5f, 0.5f);
            w.offset = new Vector2((col + 0.5f) * cellWidth + (width - perRow * cellWidth) * 0.5f, (row + 0.5f) * cellHeight);
            n++;
        }
        height = (n + perRow - 1) / perRow * cellHeight;
    }
}
