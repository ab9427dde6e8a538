using System.Numerics;
using Raylib_cs;
using Font = Raylib_cs.Font;
using Rectangle = Raylib_cs.Rectangle;

namespace Velmora.Platform;

/// <summary>
/// Draws laid-out text with raylib in window mode. Each face is rasterised once (LoadFontEx with
/// exactly the codepoints its file maps) at a large size with mipmaps, so one atlas serves every
/// label size and UI scale. Glyphs are drawn one quad each at the pen positions our own layout
/// computed; raylib's own text drawing is not used because it advances combining marks.
/// </summary>
internal static unsafe class TextRenderer
{
    /// <summary>raylib's size is ascent-to-descent height, not the em; 80 px keeps large titles crisp.</summary>
    private const int AtlasSize = 80;

    private sealed class LoadedFace
    {
        public Font Font;
        public bool Valid;
        public float FileHeightUnits; // ascent - descent in font units: raylib's pixel-height basis
        public float AscentUnits;
        public float UnitsPerEm;
        public readonly Dictionary<int, int> Index = new();
    }

    private static readonly Dictionary<(UIFont, FontFace), LoadedFace> Faces = new();

    private static LoadedFace? Face(UIFont weight, FontFace face)
    {
        if (Faces.TryGetValue((weight, face), out var loaded)) return loaded.Valid ? loaded : null;
        loaded = new LoadedFace();
        Faces[(weight, face)] = loaded;
        var file = UIFonts.Get(weight, face);
        if (file is null) return null;
        var codepoints = file.Codepoints.Order().ToArray();
        loaded.Font = Raylib.LoadFontEx(file.Path, AtlasSize, codepoints, codepoints.Length);
        if (loaded.Font.GlyphCount == 0 || loaded.Font.Texture.Id == 0) return null;
        Raylib.GenTextureMipmaps(ref loaded.Font.Texture);
        Raylib.SetTextureFilter(loaded.Font.Texture, TextureFilter.Trilinear);
        loaded.FileHeightUnits = file.Ascender - file.Descender;
        loaded.AscentUnits = file.Ascender;
        loaded.UnitsPerEm = file.UnitsPerEm;
        for (int i = 0; i < loaded.Font.GlyphCount; i++) loaded.Index[loaded.Font.Glyphs[i].Value] = i;
        loaded.Valid = true;
        return loaded;
    }

    /// <summary>Frees every atlas (the window is closing: a later window has a new GL context, where these ids mean nothing).</summary>
    public static void UnloadAll()
    {
        foreach (var face in Faces.Values)
            if (face.Valid) Raylib.UnloadFont(face.Font);
        Faces.Clear();
    }

    /// <summary>
    /// Draws a layout with its top-left at <paramref name="origin"/> (local UI units under the
    /// current rlgl matrix), each line aligned within <paramref name="boxWidth"/>.
    /// </summary>
    public static void Draw(TextLayout layout, UIFont weight, Vector2 origin, float boxWidth, TextAlignment alignment, float scale, DrawColor color)
    {
        float size = layout.Size * scale;
        var tint = Rendering.Screen2D.ToRaylib(color);
        for (int line = 0; line < layout.LineStarts.Length; line++)
        {
            int start = layout.LineStarts[line];
            int end = line + 1 < layout.LineStarts.Length ? layout.LineStarts[line + 1] : layout.Glyphs.Length;
            float lineX = alignment switch
            {
                TextAlignment.Center => (boxWidth - layout.LineWidths[line] * scale) * 0.5f,
                TextAlignment.Right => boxWidth - layout.LineWidths[line] * scale,
                _ => 0f,
            };
            float baseline = origin.Y + (line * layout.LineHeight + layout.Ascent) * scale;
            for (int g = start; g < end; g++)
            {
                var glyph = layout.Glyphs[g];
                if (glyph.Codepoint == ' ') continue;
                var face = Face(weight, glyph.Face);
                if (face is null) continue;
                if (!face.Index.TryGetValue(glyph.Codepoint, out int index) && !face.Index.TryGetValue('?', out index)) continue;
                float s = size * face.FileHeightUnits / face.UnitsPerEm / face.Font.BaseSize;
                var info = face.Font.Glyphs[index];
                var rec = face.Font.Recs[index];
                float pad = face.Font.GlyphPadding;
                float top = baseline + glyph.Baseline * scale - face.AscentUnits / face.UnitsPerEm * size;
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(
                    origin.X + lineX + glyph.X * scale + (info.OffsetX - pad) * s,
                    top + (info.OffsetY - pad) * s,
                    src.Width * s, src.Height * s);
                Raylib.DrawTexturePro(face.Font.Texture, src, dst, Vector2.Zero, 0f, tint);
            }
        }
    }
}
