/*
 * Draws image widgets from flat shapes, so panels, circles and icons need no image files; only the
 * texture type loads one. UISprite.Draw switches on the sprite's type and paints in local units
 * from the rectangle's top left corner, with y growing downwards. It passes every colour through
 * the draw context first, so UIIcons receives finished colours and knows nothing of the widget.
 * Nothing is kept between draws: the look follows from the public fields alone. Order matters
 * throughout, because each shape covers the ones painted before it.
 */
using System.Numerics;
using R = Velmora.Platform.UIRenderer;

namespace Velmora.Platform;

/// <summary>
/// Decides which fields UISprite.Draw reads: cornerRadius counts only for a panel, iconScale only
/// for an icon and texturePath only for a texture.
/// </summary>
public enum UISpriteType
{
    /// <summary>A rounded panel (cornerRadius 0 gives a plain rectangle).</summary>
    Panel,
    Circle,
    /// <summary>A procedural icon drawn in <see cref="UISprite.color"/> and <see cref="UISprite.secondaryColor"/>.</summary>
    Icon,
    /// <summary>An image file (PNG), stretched over the rectangle.</summary>
    Texture,
}

/// <summary>
/// Each name is matched by a case in UIIcons.Draw, which has no default branch, so a member added
/// here stays invisible until it gets a case there.
/// </summary>
public enum UIIcon
{
    /// <summary>
    /// The value of a new sprite's icon field; it has no drawing case, so an icon sprite left at it
    /// shows nothing.
    /// </summary>
    None,
    Arrow,
    Target,
    Gem,
    Lock,
    Settings,
    Sound,
    SoundOff,
    Link,
    Play,
    Pause,
    Retry,
    Home,
    Close,
    Check,
    Star,
    ChevronLeft,
    ChevronRight,
    ChevronDown,
    Zoom,
    Fire,
    Hand,
    BulletTime,
    Spinner,
    Mail,
    Heart,
}

/// <summary>
/// A procedural image: rounded panels with a bevel, shadow and border; circles; icons drawn with
/// shapes (so they stay sharp at every window size); or a texture file.
/// </summary>
public class UISprite : UIWidget
{
    public UISpriteType type = UISpriteType.Panel;
    public UIIcon icon;
    public float cornerRadius = 16f;
    /// <summary>The icon's accent colour, or the panel's bevel shade when <see cref="bevel"/> is set.</summary>
    public Color secondaryColor = new(0, 0, 0, 0.25f);
    /// <summary>
    /// In reference units; 0 leaves the border out. On a circle it grows inwards from the rim, so
    /// the outer size stays the same.
    /// </summary>
    public float borderWidth;
    public Color borderColor = new(1, 1, 1, 0.9f);
    /// <summary>Height of the darker lip under a panel, giving buttons their depth.</summary>
    public float bevel;
    /// <summary>A soft highlight over the panel's top.</summary>
    public bool gloss;
    /// <summary>A drop shadow under the panel or icon.</summary>
    public bool shadow;
    /// <summary>
    /// Used in full for circles and for a panel's wider shadow layer, but at 0.6 for icons: the
    /// default (0, 5) drops an icon's shadow by 3.
    /// </summary>
    public Vector2 shadowOffset = new(0, 5);
    public string? texturePath;
    /// <summary>Icons are drawn within this fraction of the rectangle.</summary>
    public float iconScale = 1f;

    internal override void Draw(in UIDrawContext ctx)
    {
        var s = size;
        float px = ctx.PixelScale;
        switch (type)
        {
            case UISpriteType.Panel:
                DrawPanel(ctx, 0, 0, s.X, s.Y, px);
                break;
            case UISpriteType.Circle:
            {
                var c = s * 0.5f;
                float r = Math.Min(s.X, s.Y) * 0.5f;
                if (shadow) R.Circle(c + shadowOffset, r, ctx.Apply(new Color(0, 0, 0, 0.3f)), px);
                // The lip is the same disc moved down by bevel, so in a square rectangle it
                // reaches bevel units below the bottom edge. A panel instead shortens its face and
                // keeps the lip inside.
                if (bevel > 0) R.Circle(c + new Vector2(0, bevel), r, ctx.Apply(secondaryColor), px);
                R.Circle(c, r, ctx.Apply(color), px);
                // The highlight's centre sits 0.35 r up and its radius is 0.55 r, so its top
                // reaches 0.9 r and it stays inside the face.
                if (gloss) R.Circle(c - new Vector2(0, r * 0.35f), r * 0.55f, ctx.Apply(new Color(1, 1, 1, 0.14f)), px);
                if (borderWidth > 0) R.Ring(c, r - borderWidth, r, 0, 360, ctx.Apply(borderColor), px);
                break;
            }
            case UISpriteType.Icon:
            {
                // Icons are square, so the shorter side sets the size and the rest is split
                // evenly: a 200×100 rectangle with iconScale 0.8 gives side 80 and box (60, 10).
                float side = Math.Min(s.X, s.Y) * iconScale;
                var box = new Vector2((s.X - side) * 0.5f, (s.Y - side) * 0.5f);
                // Main and accent get the same dark colour here, so the parts of the icon that use
                // them merge into one silhouette.
                if (shadow) UIIcons.Draw(icon, box + shadowOffset * 0.6f, side, ctx.Apply(new Color(0, 0, 0, 0.35f)), ctx.Apply(new Color(0, 0, 0, 0.35f)), px);
                UIIcons.Draw(icon, box, side, ctx.Apply(color), ctx.Apply(secondaryColor), px);
                break;
            }
            case UISpriteType.Texture:
                // With no path, or when the renderer returns no texture for it, the sprite draws
                // nothing.
                if (texturePath is not null && R.Texture(texturePath) is { } tex)
                    R.TextureRect(tex, 0, 0, s.X, s.Y, ctx.Apply(color));
                break;
        }
    }

    /// <summary>
    /// Paints back to front: two shadow layers, the lip, the face, the gloss and the border. The
    /// lip must come before the face, which leaves only its bottom strip visible.
    /// </summary>
    private void DrawPanel(in UIDrawContext ctx, float x, float y, float w, float h, float px)
    {
        float r = cornerRadius;
        if (shadow)
        {
            // A fainter look at the edge comes from two layers: this one is a unit wider on each
            // side at the full offset, the next has the panel's own size at half the offset.
            R.RoundedRect(x + shadowOffset.X - 1, y + shadowOffset.Y, w + 2, h + 1, r + 1, ctx.Apply(new Color(0, 0, 0, 0.22f)), px);
            R.RoundedRect(x + shadowOffset.X * 0.5f, y + shadowOffset.Y * 0.5f, w, h, r, ctx.Apply(new Color(0, 0, 0, 0.18f)), px);
        }
        if (bevel > 0)
        {
            // The lip's shade comes from color, moved 35 percent towards black with its alpha
            // kept, so it follows a recoloured panel. secondaryColor plays no part here; it shades
            // a circle's bevel.
            var lip = Color.Lerp(color, new Color(0, 0, 0, color.a), 0.35f);
            R.RoundedRect(x, y, w, h, r, ctx.Apply(lip), px);
            // The face gives up bevel units of height: a panel 60 high with bevel 6 has a face of
            // 54 and shows 6 of lip.
            R.RoundedRect(x, y, w, h - bevel, r, ctx.Apply(color), px);
        }
        else R.RoundedRect(x, y, w, h, r, ctx.Apply(color), px);
        if (gloss)
        {
            // The inset grows with the corner but is at least 3. With radius 16 it is 5.6, and the
            // highlight's own radius becomes about 12.1, so its corners follow the panel's.
            float inset = Math.Max(3, r * 0.35f);
            R.RoundedRect(x + inset, y + inset * 0.6f, w - 2 * inset, (h - bevel) * 0.42f, Math.Max(0, r - inset * 0.7f), ctx.Apply(new Color(1, 1, 1, 0.16f)), px);
        }
        if (borderWidth > 0) R.RoundedOutline(x, y, w, h, r, borderWidth, ctx.Apply(borderColor), px);
    }
}

/// <summary>The procedural icon set, each drawn in a square of side <c>s</c> at <c>o</c>.</summary>
internal static class UIIcons
{
    public static void Draw(UIIcon icon, Vector2 o, float s, DrawColor main, DrawColor accent, float px)
    {
        var c = o + new Vector2(s, s) * 0.5f;
        // Maps fractions of the icon's square to drawing coordinates: with o (10, 20) and s 50,
        // P(0.5, 0.2) is (35, 30). Shapes given this way scale with the icon.
        Vector2 P(float x, float y) => o + new Vector2(x * s, y * s);
        float t = s * 0.1f; // stroke width
        // Two strokes meeting at a rounded tip.
        void Chevron(Vector2 a, Vector2 tip, Vector2 b)
        {
            R.Line(a, tip, t * 1.4f, main);
            R.Line(tip, b, t * 1.4f, main);
            // The radius is half the stroke width, so the disc fills the notch the two strokes
            // leave at the tip.
            R.Circle(tip, t * 0.7f, main, px);
        }
        switch (icon)
        {
            case UIIcon.Arrow:
            {
                var tail = P(0.14f, 0.86f); var tip = P(0.86f, 0.14f);
                R.Line(tail, P(0.74f, 0.26f), t * 0.8f, main);
                R.Triangle(tip, P(0.62f, 0.22f), P(0.78f, 0.38f), main);
                R.Quad(P(0.10f, 0.76f), P(0.24f, 0.62f), P(0.30f, 0.68f), P(0.16f, 0.82f), accent);
                R.Quad(P(0.24f, 0.90f), P(0.38f, 0.76f), P(0.32f, 0.70f), P(0.18f, 0.84f), accent);
                break;
            }
            case UIIcon.Target:
            {
                float r = s * 0.48f;
                // The bands are whole discs of shrinking radius in alternating colours, so the
                // largest must be drawn first.
                R.Circle(c, r, main, px);
                R.Circle(c, r * 0.78f, accent, px);
                R.Circle(c, r * 0.56f, main, px);
                R.Circle(c, r * 0.34f, accent, px);
                R.Circle(c, r * 0.14f, main, px);
                break;
            }
            case UIIcon.Gem:
            {
                Vector2 tl = P(0.24f, 0.16f), tr = P(0.76f, 0.16f), l = P(0.04f, 0.40f), r = P(0.96f, 0.40f), b = P(0.5f, 0.92f);
                R.Quad(tl, tr, r, l, main);
                R.Triangle(l, r, b, main);
                // Takes the accent's colour but 55 percent of main's alpha, so the facet fades
                // with the gem; the accent's own alpha is ignored.
                var shade = new DrawColor(accent.R, accent.G, accent.B, (byte)(main.A * 0.55f));
                R.Triangle(P(0.5f, 0.40f), r, b, shade);
                R.Triangle(tl, P(0.5f, 0.16f), P(0.34f, 0.40f), new DrawColor((byte)255, (byte)255, (byte)255, (byte)(main.A * 0.45f)));
                R.Line(l, r, s * 0.025f, new DrawColor((byte)255, (byte)255, (byte)255, (byte)(main.A * 0.5f)));
                break;
            }
            case UIIcon.Lock:
                // The upper half of a ring. Its band is 0.1 wide around radius 0.22, so it ends at
                // x 0.28 and 0.72, just where the two legs of the same width carry on down into
                // the body.
                R.Ring(P(0.5f, 0.40f), s * 0.17f, s * 0.27f, 180, 360, main, px);
                R.Line(P(0.23f + 0.05f, 0.40f), P(0.28f, 0.5f), s * 0.1f, main);
                R.Line(P(0.72f, 0.40f), P(0.72f, 0.5f), s * 0.1f, main);
                R.RoundedRect(o.X + s * 0.16f, o.Y + s * 0.46f, s * 0.68f, s * 0.46f, s * 0.08f, main, px);
                R.Circle(P(0.5f, 0.64f), s * 0.065f, accent, px);
                R.Line(P(0.5f, 0.66f), P(0.5f, 0.80f), s * 0.06f, accent);
                break;
            case UIIcon.Settings:
            {
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    var side = new Vector2(-dir.Y, dir.X) * s * 0.075f;
                    // Teeth start at 0.30, inside the 0.34 disc painted afterwards, so their roots
                    // are hidden and no gap shows around the hub.
                    var inner = c + dir * s * 0.30f; var outer = c + dir * s * 0.47f;
                    R.Quad(inner - side * 1.2f, outer - side, outer + side, inner + side * 1.2f, main);
                }
                R.Circle(c, s * 0.34f, main, px);
                R.Circle(c, s * 0.14f, accent, px);
                break;
            }
            case UIIcon.Sound:
            case UIIcon.SoundOff:
            {
                R.Quad(P(0.08f, 0.36f), P(0.28f, 0.36f), P(0.28f, 0.64f), P(0.08f, 0.64f), main);
                // Starts at 0.24, overlapping the box that ends at 0.28, so no seam shows between
                // the two.
                R.Quad(P(0.24f, 0.36f), P(0.50f, 0.14f), P(0.50f, 0.86f), P(0.24f, 0.64f), main);
                if (icon == UIIcon.Sound)
                {
                    R.Ring(P(0.52f, 0.5f), s * 0.14f, s * 0.21f, -50, 50, main, px);
                    R.Ring(P(0.52f, 0.5f), s * 0.28f, s * 0.35f, -50, 50, main, px);
                }
                else
                {
                    R.Line(P(0.62f, 0.36f), P(0.90f, 0.64f), t, main);
                    R.Line(P(0.62f, 0.64f), P(0.90f, 0.36f), t, main);
                }
                break;
            }
            case UIIcon.Link:
            {
                // Two links of a chain, the second laid over the first.
                LinkLoop(P(0.36f, 0.64f), s, main, px);
                LinkLoop(P(0.64f, 0.36f), s, main, px);
                break;
            }
            case UIIcon.Play:
                R.Triangle(P(0.28f, 0.14f), P(0.28f, 0.86f), P(0.86f, 0.5f), main);
                break;
            case UIIcon.Pause:
                R.RoundedRect(o.X + s * 0.22f, o.Y + s * 0.16f, s * 0.2f, s * 0.68f, s * 0.05f, main, px);
                R.RoundedRect(o.X + s * 0.58f, o.Y + s * 0.16f, s * 0.2f, s * 0.68f, s * 0.05f, main, px);
                break;
            case UIIcon.Retry:
                // The arc covers 280 degrees from -30 to 250, leaving an 80 degree gap at the top
                // right for the arrowhead.
                R.Ring(c, s * 0.26f, s * 0.38f, -30, 250, main, px);
                R.Triangle(P(0.60f, 0.02f), P(0.60f, 0.44f), P(0.94f, 0.22f), main);
                break;
            case UIIcon.Home:
                R.Triangle(P(0.5f, 0.08f), P(0.06f, 0.50f), P(0.94f, 0.50f), main);
                R.Quad(P(0.18f, 0.46f), P(0.82f, 0.46f), P(0.82f, 0.90f), P(0.18f, 0.90f), main);
                R.RoundedRect(o.X + s * 0.41f, o.Y + s * 0.62f, s * 0.18f, s * 0.28f, s * 0.03f, accent, px);
                break;
            case UIIcon.Close:
                R.Line(P(0.2f, 0.2f), P(0.8f, 0.8f), t * 1.6f, main);
                R.Line(P(0.2f, 0.8f), P(0.8f, 0.2f), t * 1.6f, main);
                break;
            case UIIcon.Check:
                R.Line(P(0.14f, 0.52f), P(0.40f, 0.78f), t * 1.5f, main);
                R.Line(P(0.36f, 0.78f), P(0.88f, 0.24f), t * 1.5f, main);
                // Rounds the corner where the two strokes meet; its radius is half their width.
                R.Circle(P(0.39f, 0.77f), t * 0.75f, main, px);
                break;
            case UIIcon.Star:
            {
                Span<Vector2> pts = stackalloc Vector2[10];
                for (int i = 0; i < 10; i++)
                {
                    // Starts straight up and steps 36 degrees; even points lie on the outer
                    // radius, odd ones on the inner.
                    float a = -MathF.PI / 2 + i * MathF.PI / 5;
                    float r = (i % 2 == 0 ? 0.48f : 0.2f) * s;
                    // The shift of 0.04 centres the star by height: its top point lands at 0.06
                    // and its lowest ones at about 0.93, instead of 0.02 and 0.89.
                    pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r + new Vector2(0, s * 0.04f);
                }
                // A fan around the shifted centre, which must match the shift in the points. The
                // modulo joins the last point back to the first.
                for (int i = 0; i < 10; i++) R.Triangle(c + new Vector2(0, s * 0.04f), pts[i], pts[(i + 1) % 10], main);
                break;
            }
            case UIIcon.ChevronLeft:
                Chevron(P(0.64f, 0.16f), P(0.32f, 0.5f), P(0.64f, 0.84f));
                break;
            case UIIcon.ChevronRight:
                Chevron(P(0.36f, 0.16f), P(0.68f, 0.5f), P(0.36f, 0.84f));
                break;
            case UIIcon.ChevronDown:
                Chevron(P(0.16f, 0.34f), P(0.5f, 0.66f), P(0.84f, 0.34f));
                break;
            case UIIcon.Zoom:
                R.Ring(P(0.42f, 0.42f), s * 0.22f, s * 0.32f, 0, 360, main, px);
                R.Line(P(0.64f, 0.64f), P(0.90f, 0.90f), t * 1.5f, main);
                R.Line(P(0.42f, 0.30f), P(0.42f, 0.54f), t * 0.7f, accent);
                R.Line(P(0.30f, 0.42f), P(0.54f, 0.42f), t * 0.7f, accent);
                break;
            case UIIcon.Fire:
            {
                // A crosshair: the shot.
                R.Ring(c, s * 0.30f, s * 0.38f, 0, 360, main, px);
                R.Line(P(0.5f, 0.02f), P(0.5f, 0.30f), t * 0.8f, main);
                R.Line(P(0.5f, 0.70f), P(0.5f, 0.98f), t * 0.8f, main);
                R.Line(P(0.02f, 0.5f), P(0.30f, 0.5f), t * 0.8f, main);
                R.Line(P(0.70f, 0.5f), P(0.98f, 0.5f), t * 0.8f, main);
                R.Circle(c, s * 0.08f, accent, px);
                break;
            }
            case UIIcon.Hand:
            {
                R.RoundedRect(o.X + s * 0.22f, o.Y + s * 0.44f, s * 0.56f, s * 0.48f, s * 0.16f, main, px);
                // Fingers are 0.12 wide and 0.145 apart, so the last ends at 0.775, within the
                // palm's edge at 0.78. The outer two sit 0.08 lower, and all reach down into the
                // palm.
                for (int i = 0; i < 4; i++)
                    R.RoundedRect(o.X + s * (0.22f + i * 0.145f), o.Y + s * (0.16f + (i == 0 || i == 3 ? 0.08f : 0f)), s * 0.12f, s * 0.45f, s * 0.06f, main, px);
                R.RoundedRect(o.X + s * 0.06f, o.Y + s * 0.50f, s * 0.28f, s * 0.12f, s * 0.06f, main, px);
                break;
            }
            case UIIcon.BulletTime:
            {
                R.Ring(c, s * 0.36f, s * 0.46f, 0, 360, main, px);
                R.Line(c, P(0.5f, 0.22f), t * 0.9f, main);
                R.Line(c, P(0.70f, 0.60f), t * 0.9f, main);
                R.Circle(c, t * 0.7f, accent, px);
                break;
            }
            case UIIcon.Spinner:
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // Alpha climbs from 25 percent at the first dot to 100 at the eighth, and the
                    // radius doubles from 0.05 to 0.10. Time plays no part, so the same arguments
                    // draw the same picture.
                    var shade = new DrawColor(main.R, main.G, main.B, (byte)(main.A * (0.25f + 0.75f * i / 7f)));
                    R.Circle(c + dir * s * 0.36f, s * (0.05f + 0.05f * i / 7f), shade, px);
                }
                break;
            case UIIcon.Mail:
                R.RoundedRect(o.X + s * 0.08f, o.Y + s * 0.22f, s * 0.84f, s * 0.56f, s * 0.06f, main, px);
                R.Line(P(0.12f, 0.28f), P(0.5f, 0.56f), t * 0.7f, accent);
                R.Line(P(0.5f, 0.56f), P(0.88f, 0.28f), t * 0.7f, accent);
                break;
            case UIIcon.Heart:
                R.Circle(P(0.32f, 0.36f), s * 0.2f, main, px);
                R.Circle(P(0.68f, 0.36f), s * 0.2f, main, px);
                // The top edge at 0.44 is about as wide as the two discs are at that height, so
                // the sides run on without a step.
                R.Triangle(P(0.13f, 0.44f), P(0.87f, 0.44f), P(0.5f, 0.88f), main);
                break;
        }
    }

    private static void LinkLoop(Vector2 centre, float s, DrawColor color, float px)
    {
        // A stadium outline tilted 45 degrees, drawn as two half rings and two straight sides.
        var axis = Vector2.Normalize(new Vector2(1, -1));
        var normal = new Vector2(-axis.Y, axis.X);
        float half = s * 0.14f, r = s * 0.15f, th = s * 0.08f;
        var a = centre - axis * half; var b = centre + axis * half;
        // With y downwards, 45 to 225 degrees is the half facing the lower left, the outer end at
        // a; the other ring faces the upper right at b.
        R.Ring(a, r - th, r, 45, 225, color, px);
        R.Ring(b, r - th, r, -135, 45, color, px);
        // The sides run along the middle of the ring's band, at 0.15 - 0.04 = 0.11 of s from the
        // axis, with the band's thickness, so their edges meet the half rings flush.
        R.Line(a + normal * (r - th * 0.5f), b + normal * (r - th * 0.5f), th, color);
        R.Line(a - normal * (r - th * 0.5f), b - normal * (r - th * 0.5f), th, color);
    }
}
