using System.Numerics;
using Raylib_cs;
using RRect = Raylib_cs.Rectangle;
using RTexture = Raylib_cs.Texture2D;

namespace Velmora.Platform;

/// <summary>
/// Draws the laid-out widget list with raylib 2D calls. Each widget draws in its own local frame:
/// its world matrix goes on rlgl's matrix stack, so rotation (spinners) and scale (pulses) apply
/// to shapes, textures and text alike.
/// </summary>
internal static class UIRenderer
{
    private static readonly Dictionary<string, RTexture> Textures = new();

    public static void Draw(List<UIWidget> list, int screenWidth, int screenHeight)
    {
        if (!Rendering.UICache.Enabled || screenWidth <= 0 || screenHeight <= 0)
        {
            DrawList(list);
            return;
        }
        // Queued and read first: an interface that looks as it did is copied, not drawn again.
        Rendering.UICache.BeginCapture(screenWidth, screenHeight);
        DrawList(list);
        switch (Rendering.UICache.EndCapture())
        {
            case Rendering.UICache.Plan.Copy:
                break;
            case Rendering.UICache.Plan.Render:
                Rendering.UICache.BeginTarget();
                DrawList(list);
                Rendering.UICache.EndTarget();
                break;
            default:
                DrawList(list);
                return;
        }
        Rendering.UICache.Copy();
    }

    static void DrawList(List<UIWidget> list)
    {
        bool capturing = Rendering.UICache.Capturing;
        TextRenderer.BeginList();
        Vector4 scissor = new(0, 0, -1, -1);
        foreach (var w in list)
        {
            if (w.IsDestroyed || !w.HasLayout) continue;
            if (w.Clip != scissor)
            {
                // raylib sends the batch at a scissor change: sent here, so it is counted.
                Rendering.Gpu.Flush2D();
                bool wasClipped = scissor.Z >= 0;
                scissor = w.Clip;
                if (capturing) Rendering.UICache.AddClip(scissor);
                else
                {
                    if (wasClipped) Raylib.EndScissorMode();
                    if (scissor.Z >= 0)
                        Raylib.BeginScissorMode((int)MathF.Floor(scissor.X), (int)MathF.Floor(scissor.Y), (int)MathF.Ceiling(scissor.Z), (int)MathF.Ceiling(scissor.W));
                }
            }
            var m = w.World;
            float pixelScale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(ToRlgl(m));
            w.Draw(new UIDrawContext(w.DrawAlpha, w.DrawTint, pixelScale));
            Rlgl.PopMatrix();
        }
        if (scissor.Z >= 0)
        {
            Rendering.Gpu.Flush2D();
            if (!capturing) Raylib.EndScissorMode();
        }
    }

    /// <summary>System.Numerics' row-vector 2D affine as the column-vector matrix rlgl multiplies by.</summary>
    private static Matrix4x4 ToRlgl(Matrix3x2 m) => Matrix4x4.Transpose(new Matrix4x4(
        m.M11, m.M12, 0, 0,
        m.M21, m.M22, 0, 0,
        0, 0, 1, 0,
        m.M31, m.M32, 0, 1));

    /// <summary>Frees every texture (the window is closing: a later window has a new GL context).</summary>
    public static void UnloadAll()
    {
        Rendering.UICache.Unload();
        foreach (var t in Textures.Values) if (t.Id != 0) Raylib.UnloadTexture(t);
        Textures.Clear();
    }

    public static RTexture? Texture(string path)
    {
        if (Textures.TryGetValue(path, out var t)) return t.Id == 0 ? null : t;
        t = File.Exists(path) ? Raylib.LoadTexture(path) : default;
        if (t.Id != 0)
        {
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        }
        Textures[path] = t;
        return t.Id == 0 ? null : t;
    }

    // Primitives in local units -------------------------------------------------------------------

    static Raylib_cs.Color Rl(DrawColor c) => Rendering.Screen2D.ToRaylib(c);

    public static int Segments(float radius, float pixelScale) => Math.Clamp((int)(radius * pixelScale / 2.5f), 4, 24);

    public static void RoundedRect(float x, float y, float w, float h, float radius, DrawColor c, float pixelScale)
    {
        if (w <= 0 || h <= 0 || c.A == 0) return;
        radius = Math.Min(radius, Math.Min(w, h) * 0.5f);
        if (radius <= 0.01f) { Raylib.DrawRectangleRec(new RRect(x, y, w, h), Rl(c)); return; }
        float roundness = radius / (Math.Min(w, h) * 0.5f);
        Raylib.DrawRectangleRounded(new RRect(x, y, w, h), roundness, Segments(radius, pixelScale), Rl(c));
    }

    public static void RoundedOutline(float x, float y, float w, float h, float radius, float thickness, DrawColor c, float pixelScale)
    {
        if (w <= 0 || h <= 0 || thickness <= 0 || c.A == 0) return;
        // The outline is drawn inside the rectangle so stacked panels line up.
        float t = thickness;
        x += t * 0.5f; y += t * 0.5f; w -= t; h -= t; radius = Math.Max(0, radius - t * 0.5f);
        radius = Math.Min(radius, Math.Min(w, h) * 0.5f);
        float roundness = radius <= 0.01f ? 0 : radius / (Math.Min(w, h) * 0.5f);
        Raylib.DrawRectangleRoundedLinesEx(new RRect(x, y, w, h), roundness, Segments(radius, pixelScale), t, Rl(c));
    }

    public static void Circle(Vector2 c, float r, DrawColor color, float pixelScale)
    {
        if (r <= 0 || color.A == 0) return;
        Raylib.DrawCircleSector(c, r, 0, 360, Math.Clamp((int)(r * pixelScale / 1.5f), 12, 64), Rl(color));
    }

    public static void Ring(Vector2 c, float inner, float outer, float start, float end, DrawColor color, float pixelScale)
    {
        if (outer <= 0 || color.A == 0) return;
        Raylib.DrawRing(c, inner, outer, start, end, Math.Clamp((int)(outer * pixelScale / 1.5f), 12, 64), Rl(color));
    }

    // Lines, triangles and quads go into the batch as quads, like raylib's own rectangles, circles
    // and text: the batch starts a new draw call wherever its mode changes.
    public static void Line(Vector2 a, Vector2 b, float thick, DrawColor c)
    {
        var d = b - a;
        float len = d.Length();
        if (len <= 0 || thick <= 0 || c.A == 0) return;
        var n = new Vector2(-d.Y, d.X) * (thick * 0.5f / len);
        Quad(a + n, a - n, b - n, b + n, c);
    }

    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, DrawColor color) => Quad(a, b, c, c, color);

    /// <summary>A convex quad, its corners in order either way round.</summary>
    public static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, DrawColor color)
    {
        if (color.A == 0) return;
        // raylib culls clockwise faces: on screen (y down) the corners must run counter-clockwise.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, d) = (d, b);
        var tex = Raylib.GetShapesTexture();
        var rec = Raylib.GetShapesTextureRectangle();
        float u = (rec.X + rec.Width * 0.5f) / tex.Width, v = (rec.Y + rec.Height * 0.5f) / tex.Height;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(7); // quads
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static void TextureRect(RTexture tex, float x, float y, float w, float h, DrawColor c)
        => Raylib.DrawTexturePro(tex, new RRect(0, 0, tex.Width, tex.Height), new RRect(x, y, w, h), Vector2.Zero, 0, Rl(c));
}
