using System.Numerics;

namespace Velmora.Platform;

/// <summary>What a widget's draw call gets: its alpha and tint as inherited down the tree.</summary>
internal readonly record struct UIDrawContext(float Alpha, Color Tint, float PixelScale)
{
    /// <summary>A colour as drawn: tinted, with the inherited alpha.</summary>
    public DrawColor Apply(Color c, float extraAlpha = 1f)
    {
        var t = c * Tint;
        float a = Math.Clamp(t.a * Alpha * extraAlpha, 0f, 1f);
        return new DrawColor((byte)(Math.Clamp(t.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(t.g, 0f, 1f) * 255f + 0.5f),
            (byte)(Math.Clamp(t.b, 0f, 1f) * 255f + 0.5f), (byte)(a * 255f + 0.5f));
    }
}

/// <summary>One pointer: the mouse (id -1) or a finger.</summary>
public sealed class UIPointer
{
    public int id { get; internal set; }
    /// <summary>Window pixels.</summary>
    public Vector2 position { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>Movement since the previous event, window pixels.</summary>
    public Vector2 delta { get; internal set; }
    internal bool Down;
    internal IUIPointerTarget? Target;
    internal UIWidget? HitWidget;
}

/// <summary>A control that takes pointer presses (button, slider, scroll view, touch button...).</summary>
internal interface IUIPointerTarget
{
    /// <summary>Switched on, enabled and interactive: a press is delivered. Otherwise it is swallowed.</summary>
    bool AcceptsPointer { get; }
    /// <summary>Keeps the pointer while it moves (sliders, scroll views, the look area); otherwise an enclosing scroll view may take over a drag.</summary>
    bool WantsDrag { get; }
    void PointerDown(UIPointer p);
    void PointerMove(UIPointer p);
    void PointerUp(UIPointer p, bool over);
    void PointerCancel(UIPointer p);
}

/// <summary>
/// Lays out, routes input to and draws every UI tree. Layout and input run each frame after the
/// late updates in window and headless runs alike (so tests click exactly as players do); drawing
/// runs after the 3D pass in window mode only.
/// </summary>
/// <remarks>
/// Input edges are worked out here from the pointer's down state as well as from the backend's
/// pressed/released events: a tap that goes down and up between two polls still clicks. A press
/// goes to the topmost hit widget (in reverse draw order) and the control it belongs to; the
/// control keeps the pointer until release, and a click needs the release over the control.
/// </remarks>
public sealed class UISystem : IEngineSystem
{
    private const float DragThreshold = 12f; // window pixels before a press on a button becomes a scroll

    private readonly Engine _engine;
    private readonly List<UIRoot> _roots = new();
    private readonly List<UIWidget> _drawList = new(256);
    private readonly List<UIWidget> _hitList = new(128);
    private readonly List<UIWidget> _overlays = new(4);
    private readonly List<(UIWidget Widget, int Depth, int Index)> _siblingScratch = new(32);
    // One list per depth of the tree, so each keeps the room its depth needs: lists taken from a
    // common stack went to other depths when a part of the tree showed or hid (the touch buttons
    // during a shot), and grew again there.
    private readonly List<List<(UIWidget, int, int)>> _sortScratch = new();
    private int _layoutDepth;
    private readonly Dictionary<int, UIPointer> _pointers = new();
    private readonly List<int> _pointerScratch = new();
    private readonly List<UIButton> _shortcuts = new();
    private bool _mouseWasDown;
    private UIWidget? _hovered;
    private IUIPointerTarget? _hoveredTarget;
    private int _laidOutFrame = -1;

    public int Order => 100;

    internal UISystem(Engine engine)
    {
        // Made when the first widget is, a scene or more before the first layout.
        Shaper.MakeAhead();
        _engine = engine;
        // Labels ask for the language while the systems run; the service must exist before that.
        engine.GetOrAddSystem(e => new LocalizationService(e));
    }

    /// <summary>The engine's UI system, created on first use.</summary>
    public static UISystem For(Engine engine) => engine.GetOrAddSystem(e => new UISystem(e));

    internal void AddRoot(UIRoot root)
    {
        if (!_roots.Contains(root)) _roots.Add(root);
    }

    internal void RemoveRoot(UIRoot root) => _roots.Remove(root);
    internal void AddShortcut(UIButton b) { if (!_shortcuts.Contains(b)) _shortcuts.Add(b); }
    internal void RemoveShortcut(UIButton b) => _shortcuts.Remove(b);
    internal void AddOverlay(UIWidget w) { if (!_overlays.Contains(w)) _overlays.Add(w); }
    internal void RemoveOverlay(UIWidget w) => _overlays.Remove(w);

    /// <summary>The widget under the mouse, as of the last frame.</summary>
    public UIWidget? hovered => _hovered;

    /// <summary>The control under the mouse, as of the last frame.</summary>
    internal IUIPointerTarget? HoveredTarget => _hoveredTarget;

    // Frame -------------------------------------------------------------------------------------

    public void PostUpdate()
    {
        Layout();
        RouteShortcuts();
        RoutePointers();
    }

    public void SceneUnloaded()
    {
        foreach (var p in _pointers.Values) p.Target = null;
        _pointers.Clear();
        _overlays.Clear();
        _hovered = null;
        _hoveredTarget = null;
    }

    /// <summary>Lays out every tree now (normally once per frame); tests and queries call it to see fresh geometry.</summary>
    public void Layout()
    {
        _laidOutFrame = _engine.FrameCount;
        _layoutDepth = 0;
        _drawList.Clear();
        _hitList.Clear();
        _roots.Sort((a, b) => a.depth.CompareTo(b.depth));
        foreach (var root in _roots)
        {
            if (!root.isActiveAndEnabled) continue;
            root.Fit(_engine.Backend.ScreenWidth, _engine.Backend.ScreenHeight);
            root.Clip = new Vector4(0, 0, -1, -1);
            Visit(root, root.alpha, root.StateTint, new Vector4(0, 0, -1, -1));
        }
        foreach (var o in _overlays)
            if (o.isActiveAndEnabled && o.HasLayout)
            {
                o.DrawAlpha = o.finalAlpha;
                o.DrawTint = o.FinalTint;
                o.Clip = new Vector4(0, 0, -1, -1);
                _drawList.Add(o);
                _hitList.Add(o);
            }
    }

    private void EnsureLayout()
    {
        if (_laidOutFrame != _engine.FrameCount) Layout();
    }

    private void Visit(UIWidget w, float alpha, Color tint, Vector4 clip)
    {
        w.DrawAlpha = alpha;
        w.DrawTint = tint;
        bool drawn = w.enabled && alpha > 0.001f;
        if (drawn)
        {
            _drawList.Add(w);
            if (w.raycastTarget) _hitList.Add(w);
        }
        var childBase = w.World;
        var childClip = clip;
        if (w is UIScrollView sv)
        {
            childBase = Matrix3x2.CreateTranslation(-sv.ScrollOffset) * w.World;
            var (min, max) = w.screenRect;
            childClip = Intersect(clip, new Vector4(min.X, min.Y, max.X - min.X, max.Y - min.Y));
        }
        LayoutChildren(w.transform, childBase, w.size, alpha, tint, childClip);
    }

    private void LayoutChildren(Transform parent, Matrix3x2 parentWorld, Vector2 parentSize, float alpha, Color tint, Vector4 clip)
    {
        int count = parent.childCount;
        if (count == 0) return;
        if (_layoutDepth == _sortScratch.Count) _sortScratch.Add(new List<(UIWidget, int, int)>(16));
        var order = _sortScratch[_layoutDepth++];
        for (int i = 0; i < count; i++)
        {
            var child = parent.GetChild(i).gameObject;
            if (!child.activeInHierarchy) continue;
            var w = child.GetComponent<UIWidget>();
            if (w is null)
            {
                // A plain object groups widgets without a rectangle of its own.
                LayoutChildren(child.transform, parentWorld, parentSize, alpha, tint, clip);
                continue;
            }
            order.Add((w, w.depth, i));
        }
        // Stable by depth, then child order.
        order.Sort((a, b) => a.Item2 != b.Item2 ? a.Item2.CompareTo(b.Item2) : a.Item3.CompareTo(b.Item3));
        foreach (var (w, _, _) in order)
        {
            Place(w, parentWorld, parentSize);
            w.Clip = clip;
            if (w is UIPopupList.ListOverlay) continue; // drawn and hit on top of everything, after the trees
            Visit(w, alpha * w.alpha, tint * w.StateTint, clip);
        }
        order.Clear();
        _layoutDepth--;
    }

    internal static void Place(UIWidget w, Matrix3x2 parentWorld, Vector2 parentSize)
    {
        w.PrepareLayout();
        bool sx = w.stretch is UIStretch.Horizontal or UIStretch.Both;
        bool sy = w.stretch is UIStretch.Vertical or UIStretch.Both;
        float width = sx ? Math.Max(0, parentSize.X - 2 * w.margin) : w.width;
        float height = sy ? Math.Max(0, parentSize.Y - 2 * w.margin) : w.height;
        w.LaidWidth = width;
        w.LaidHeight = height;
        w.HasLayout = true;
        var size = new Vector2(width, height);
        var at = new Vector2(
            sx ? w.margin + w.pivot.X * width + w.offset.X : w.anchor.X * parentSize.X + w.offset.X,
            sy ? w.margin + w.pivot.Y * height + w.offset.Y : w.anchor.Y * parentSize.Y + w.offset.Y);
        var t = w.transform;
        var s = t.localScale;
        float angle = -t.localEulerAngles.Z * MathF.PI / 180f;
        var local = Matrix3x2.CreateTranslation(-w.pivot * size)
                    * Matrix3x2.CreateScale(s.X * w.StateScale, s.Y * w.StateScale)
                    * Matrix3x2.CreateRotation(angle)
                    * Matrix3x2.CreateTranslation(at);
        w.World = local * parentWorld;
        if (!Matrix3x2.Invert(w.World, out w.WorldInverse)) w.WorldInverse = new Matrix3x2(0, 0, 0, 0, float.NaN, float.NaN);
    }

    private static Vector4 Intersect(Vector4 a, Vector4 b)
    {
        if (a.Z < 0) return b;
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Z, b.X + b.Z), y1 = Math.Min(a.Y + a.W, b.Y + b.W);
        return new Vector4(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // Input ---------------------------------------------------------------------------------------

    /// <summary>The topmost widget under a window point that takes the pointer, or null.</summary>
    public UIWidget? HitTest(Vector2 screen)
    {
        EnsureLayout();
        for (int i = _hitList.Count - 1; i >= 0; i--)
        {
            var w = _hitList[i];
            if (!w.IsDestroyed && w.isActiveAndEnabled && w.ContainsScreen(screen)) return w;
        }
        return null;
    }

    /// <summary>As <see cref="HitTest"/>, on the last frame's layout (no new layout before the updates).</summary>
    internal UIWidget? HitTestLastLayout(Vector2 screen)
    {
        for (int i = _hitList.Count - 1; i >= 0; i--)
        {
            var w = _hitList[i];
            if (!w.IsDestroyed && w.isActiveAndEnabled && w.ContainsScreen(screen)) return w;
        }
        return null;
    }

    /// <summary>Lets go of whatever the mouse holds: it has just been captured for looking.</summary>
    internal void CancelMouse()
    {
        if (_pointers.TryGetValue(-1, out var mouse))
        {
            _pointers.Remove(-1);
            if (mouse.Target is { } t) { mouse.Target = null; t.PointerCancel(mouse); }
        }
        _hovered = null;
        _hoveredTarget = null;
    }

    internal static IUIPointerTarget? TargetOf(UIWidget w)
    {
        for (var t = w.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IUIPointerTarget target && !comps[i].IsDestroyed) return target;
        }
        return null;
    }

    private void RouteShortcuts()
    {
        for (int i = _shortcuts.Count - 1; i >= 0; i--)
        {
            var b = _shortcuts[i];
            if (b.IsDestroyed) { _shortcuts.RemoveAt(i); continue; }
            if (b.shortcut != KeyCode.None && Input.GetKeyDown(b.shortcut)) b.Activate();
        }
    }

    /// <summary>Routes the input state as it stands now (pointer injection for tests and the runner).</summary>
    internal void RoutePointersNow() => RoutePointers();

    private void RoutePointers()
    {
        var state = _engine.Input.State;
        bool fingersHeld = false;
        foreach (var id in _pointers.Keys) fingersHeld |= id >= 0;
        if (state.TouchCount > 0 || fingersHeld)
        {
            // Real touches: one pointer per finger, pressed when it appears, released when it goes.
            _pointerScratch.Clear();
            foreach (var id in _pointers.Keys) if (id >= 0) _pointerScratch.Add(id);
            for (int i = 0; i < state.TouchCount; i++)
            {
                var touch = state.Touches[i];
                _pointerScratch.Remove(touch.Id);
                if (_pointers.TryGetValue(touch.Id, out var p)) Move(p, touch.Position);
                else Press(touch.Id, touch.Position);
            }
            foreach (var gone in _pointerScratch) Release(_pointers[gone], _pointers[gone].position);
        }
        if (state.TouchCount == 0 && _engine.Input.PointerCaptured)
        {
            // The captured mouse turns the view; its buttons are shortcuts, not presses.
            _mouseWasDown = state.MouseDown[0];
        }
        else if (state.TouchCount == 0)
        {
            // The mouse is one finger. Edges from the events and from the down state, so a
            // press and release within one frame is a click and a missed event is caught up.
            var pos = state.MousePosition;
            bool down = state.MouseDown[0];
            bool pressed = state.MousePressed[0] || (down && !_mouseWasDown);
            bool released = state.MouseReleased[0] || (!down && _mouseWasDown);
            _pointers.TryGetValue(-1, out var mouse);
            if (mouse is not null && mouse.Down)
            {
                if (released) { Release(mouse, pos); mouse = null; }
                else Move(mouse, pos);
            }
            if (pressed && (mouse is null || !mouse.Down))
            {
                Press(-1, pos);
                if (!down && _pointers.TryGetValue(-1, out var tap)) Release(tap, pos);
            }
            _mouseWasDown = down;
            _hovered = HitTest(pos);
            _hoveredTarget = _hovered is null ? null : TargetOf(_hovered);
            if (state.MouseWheel != 0) Wheel(pos, state.MouseWheel);
        }
    }

    private void Press(int id, Vector2 pos)
    {
        var p = new UIPointer { id = id, position = pos, pressPosition = pos, Down = true };
        _pointers[id] = p;
        var hit = HitTest(pos);
        p.HitWidget = hit;
        // Pressing anywhere outside an open list closes it and goes no further.
        for (int i = _overlays.Count - 1; i >= 0; i--)
            if (_overlays[i] is UIPopupList.ListOverlay overlay && (hit is null || !IsUnder(hit, overlay)))
            {
                overlay.Owner.Close();
                return;
            }
        if (hit is null) return;
        var target = TargetOf(hit);
        if (target is null || !target.AcceptsPointer) return;
        p.Target = target;
        target.PointerDown(p);
    }

    private static bool IsUnder(UIWidget w, UIWidget ancestor)
    {
        for (var t = w.transform; t is not null; t = t.parent) if (t == ancestor.transform) return true;
        return false;
    }

    private void Move(UIPointer p, Vector2 pos)
    {
        p.delta = pos - p.position;
        if (p.delta == Vector2.Zero) return;
        p.position = pos;
        if (p.Target is null) return;
        if (!p.Target.WantsDrag && (pos - p.pressPosition).Length() > DragThreshold && p.HitWidget is { } hit
            && hit.GetComponentInParent<UIScrollView>() is { } scroll && scroll.AcceptsPointerScroll)
        {
            p.Target.PointerCancel(p);
            IUIPointerTarget takeover = scroll;
            p.Target = takeover;
            takeover.PointerDown(p);
        }
        p.Target.PointerMove(p);
    }

    private void Release(UIPointer p, Vector2 pos)
    {
        p.delta = pos - p.position;
        p.position = pos;
        p.Down = false;
        _pointers.Remove(p.id);
        var target = p.Target;
        p.Target = null;
        if (target is null) return;
        bool over = p.HitWidget is { } hw && HitTest(pos) is { } now && TargetOf(now) == target;
        target.PointerUp(p, over);
    }

    private void Wheel(Vector2 pos, float amount)
    {
        var hit = HitTest(pos);
        var scroll = hit?.GetComponentInParent<UIScrollView>();
        if (scroll is null)
        {
            // A wheel over the scroll view's empty area (no hit widget) still scrolls it.
            foreach (var w in _drawList)
                if (w is UIScrollView sv && sv.isActiveAndEnabled && sv.ContainsScreen(pos)) scroll = sv;
        }
        scroll?.Wheel(amount);
    }

    /// <summary>Cancels every pointer a control holds (it was switched off or disabled mid-press).</summary>
    internal void Release(IUIPointerTarget target)
    {
        foreach (var p in _pointers.Values)
            if (p.Target == target) { p.Target = null; target.PointerCancel(p); }
    }

    // Drawing --------------------------------------------------------------------------------------

    public void Render()
    {
        // Scene loads and destruction run between the post-update and the draw: lay out again so
        // a new scene's first frame is drawn whole.
        Layout();
        // Nothing of it would show under a cover drawn over it at its full colour.
        if (_engine.GetSystem<RenderSystem>() is { } render && render.Covered(overInterface: true)) return;
        UIRenderer.Draw(_drawList, _engine.Backend.ScreenWidth, _engine.Backend.ScreenHeight);
    }

    /// <summary>Widgets drawn in the last layout (for the benchmark and the dump).</summary>
    public int DrawListCount => _drawList.Count;

    internal IReadOnlyList<UIWidget> DrawList
    {
        get { EnsureLayout(); return _drawList; }
    }
}
