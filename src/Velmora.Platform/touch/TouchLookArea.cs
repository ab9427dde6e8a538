using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// The part of the screen that turns the view: one finger (or the mouse) dragging over it. The
/// drag of the previous frame is <see cref="delta"/>, in window pixels, for the mouse look.
/// Buttons drawn over it take their own presses first.
/// </summary>
[ExecutionOrder(-900)]
public class TouchLookArea : UIWidget, IUIPointerTarget
{
    private Vector2 _pending;
    private int _finger = int.MinValue;

    public TouchLookArea()
    {
        raycastTarget = true;
        stretch = UIStretch.Both;
        depth = -1000;
    }

    /// <summary>Drag since the previous frame, window pixels (x right, y down).</summary>
    public Vector2 delta { get; private set; }
    public bool isDragging => _finger != int.MinValue;

    protected override void Update()
    {
        delta = _pending;
        _pending = Vector2.Zero;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UISystem.For(gameObject.Engine).Release(this);
        _finger = int.MinValue;
        _pending = Vector2.Zero;
        delta = Vector2.Zero;
    }

    /// <summary>Adds a drag as a finger would (the scenario runner and tests).</summary>
    public void Drag(Vector2 pixels) => _pending += pixels;

    bool IUIPointerTarget.AcceptsPointer => isActiveAndEnabled && _finger == int.MinValue;
    bool IUIPointerTarget.WantsDrag => true;
    void IUIPointerTarget.PointerDown(UIPointer p) => _finger = p.id;
    void IUIPointerTarget.PointerMove(UIPointer p)
    {
        if (p.id == _finger) _pending += p.delta;
    }
    void IUIPointerTarget.PointerUp(UIPointer p, bool over)
    {
        if (p.id != _finger) return;
        _pending += p.delta;
        _finger = int.MinValue;
    }
    void IUIPointerTarget.PointerCancel(UIPointer p)
    {
        if (p.id == _finger) _finger = int.MinValue;
    }
}
