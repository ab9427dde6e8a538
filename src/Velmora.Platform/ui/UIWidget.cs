using System.Numerics;

namespace Velmora.Platform;

/// <summary>Which axes of a widget follow its parent's size instead of its own width/height.</summary>
public enum UIStretch
{
    None,
    Horizontal,
    Vertical,
    Both,
}

/// <summary>
/// The visual element every control is built on. Layout is in reference pixels (the root's
/// 1280×720 space), y down: the widget's <see cref="pivot"/> (0..1 of its own rect) sits at
/// <see cref="anchor"/> (0..1 of the parent widget's rect) plus <see cref="offset"/>. The
/// transform's local scale and Z rotation apply around the pivot, so scale tweens and spins work
/// on widgets. Alpha and tint multiply down the tree; siblings draw in <see cref="depth"/> order
/// (equal depths in child order) and children draw over their parent.
/// </summary>
public class UIWidget : Behaviour
{
    public float alpha = 1f;
    public int depth;
    public float width = 100f;
    public float height = 100f;
    public Color color = Color.White;
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 offset;
    public UIStretch stretch;
    /// <summary>Inset from the parent's edges on stretched axes.</summary>
    public float margin;
    /// <summary>Whether the pointer can hit this widget: a hit stops at the first such widget from the top.</summary>
    public bool raycastTarget;

    /// <summary>Colour a control puts over this widget and its children (hover, press, disabled).</summary>
    internal Color StateTint = Color.White;
    /// <summary>Extra scale a control applies to itself (the pressed pop), on top of the transform's.</summary>
    internal float StateScale = 1f;

    // Written by the layout pass.
    internal Matrix3x2 World = Matrix3x2.Identity;
    internal Matrix3x2 WorldInverse = Matrix3x2.Identity;
    internal float LaidWidth, LaidHeight;
    internal bool HasLayout;
    internal float DrawAlpha = 1f;
    internal Color DrawTint = Color.White;
    /// <summary>Screen-space clip rectangle (x, y, w, h) from enclosing scroll views; width &lt; 0 means none.</summary>
    internal Vector4 Clip = new(0, 0, -1, -1);

    /// <summary>Size after stretching, in reference pixels.</summary>
    public Vector2 size => HasLayout ? new Vector2(LaidWidth, LaidHeight) : new Vector2(width, height);

    /// <summary>The nearest widget above this one (objects without widgets are skipped).</summary>
    public UIWidget? parentWidget
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<UIWidget>() is { } w) return w;
            return null;
        }
    }

    /// <summary>Alpha as drawn: this widget's alpha times every widget's above it.</summary>
    public float finalAlpha
    {
        get
        {
            float a = alpha;
            for (var w = parentWidget; w is not null; w = w.parentWidget) a *= w.alpha;
            return Mathf.Clamp01(a);
        }
    }

    internal Color FinalTint
    {
        get
        {
            var t = StateTint;
            for (var w = parentWidget; w is not null; w = w.parentWidget) t *= w.StateTint;
            return t;
        }
    }

    /// <summary>The widget's rectangle on screen (axis-aligned bounds), in window pixels.</summary>
    public (Vector2 min, Vector2 max) screenRect
    {
        get
        {
            var s = size;
            Vector2 a = Vector2.Transform(Vector2.Zero, World), b = Vector2.Transform(new Vector2(s.X, 0), World);
            Vector2 c = Vector2.Transform(new Vector2(0, s.Y), World), d = Vector2.Transform(s, World);
            return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    /// <summary>The screen point at the centre of the widget.</summary>
    public Vector2 screenCenter => Vector2.Transform(size * 0.5f, World);

    /// <summary>A window point in this widget's local units (0,0 top-left .. size).</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => Vector2.Transform(screen, WorldInverse);

    internal bool ContainsScreen(Vector2 screen)
    {
        if (Clip.Z >= 0 && (screen.X < Clip.X || screen.Y < Clip.Y || screen.X > Clip.X + Clip.Z || screen.Y > Clip.Y + Clip.W)) return false;
        var p = ScreenToLocal(screen);
        var s = size;
        return p.X >= 0 && p.Y >= 0 && p.X <= s.X && p.Y <= s.Y;
    }

    /// <summary>Draws the widget in its local frame (0,0 .. size); rlgl's matrix already holds the transform.</summary>
    internal virtual void Draw(in UIDrawContext ctx) { }

    /// <summary>Called by the layout pass before children are laid out (labels size themselves here).</summary>
    internal virtual void PrepareLayout() { }

    protected override void OnEnable() => UISystem.For(gameObject.Engine);
}
