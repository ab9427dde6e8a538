using System.Text;

namespace Velmora.Platform;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>One glyph placed by <see cref="TextLayout"/>: pen position of its origin, y down.</summary>
internal readonly record struct PlacedGlyph(int Codepoint, FontFace Face, float X, float Baseline);

/// <summary>
/// A laid-out text in UI units (reference pixels at the label's font size). Built once per
/// change of text, size, weight, wrap width or language and kept by the label: nothing here
/// runs per frame.
/// </summary>
internal sealed class TextLayout
{
    public PlacedGlyph[] Glyphs { get; }
    /// <summary>Width of each line (trailing spaces excluded).</summary>
    public float[] LineWidths { get; }
    /// <summary>Index of each line's first glyph in <see cref="Glyphs"/>; glyph X is relative to the line start.</summary>
    public int[] LineStarts { get; }
    public float LineHeight { get; }
    public float Ascent { get; }
    public float Width { get; }
    public float Height => LineWidths.Length * LineHeight;
    public float Size { get; }
    /// <summary>The face chain the layout was built with (layouts are rebuilt when it changes).</summary>
    public FontFace[] Chain { get; private init; } = Array.Empty<FontFace>();
    /// <summary>Codepoints that no face of the chain has (drawn as the missing-glyph box).</summary>
    public int MissingCount { get; }
    /// <summary>The atlas build the renderer last checked this layout's glyphs against (-1: never).</summary>
    public int AtlasStamp { get; set; } = -1;

    private TextLayout(PlacedGlyph[] glyphs, int[] starts, float[] widths, float lineHeight, float ascent, float size, int missing)
    {
        Glyphs = glyphs;
        LineStarts = starts;
        LineWidths = widths;
        LineHeight = lineHeight;
        Ascent = ascent;
        Size = size;
        MissingCount = missing;
        Width = widths.Length == 0 ? 0 : widths.Max();
    }

    /// <summary>Approximate em fractions used when no font file is shipped (bare test runs).</summary>
    private const float FallbackAdvance = 0.55f, FallbackAscent = 1.069f, FallbackLine = 1.362f;

    public static TextLayout Build(string text, UIFont weight, float size, float wrapWidth, FontFace[] chain, float lineSpacing = 1f)
    {
        var primary = UIFonts.Get(weight, chain[0]);
        float em = size / (primary?.UnitsPerEm ?? 1000);
        float ascent = primary is null ? FallbackAscent * size : primary.Ascender * em;
        float lineHeight = (primary is null ? FallbackLine * size : (primary.Ascender - primary.Descender + primary.LineGap) * em) * lineSpacing;

        // Shape: pick faces, advances and vertical offsets of marks.
        var cps = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes()) cps.Add(rune.Value);
        int n = cps.Count;
        var faces = new FontFace[n];
        var advances = new float[n];
        var dx = new float[n];
        var dy = new float[n];
        int missing = 0;
        for (int i = 0; i < n; i++)
        {
            int cp = cps[i];
            if (cp == '\n' || cp == '\r') { faces[i] = chain[0]; continue; }
            bool mark = IsZeroAdvance(cp);
            FontFace? chosen = null;
            if (mark && i > 0 && UIFonts.Get(weight, faces[i - 1])?.Has(cp) == true) chosen = faces[i - 1];
            if (chosen is null)
                foreach (var f in chain)
                    if (UIFonts.Get(weight, f)?.Has(cp) == true) { chosen = f; break; }
            if (chosen is null && cp != 0x200B && cp != 0x200C && cp != 0x200D && primary is not null) missing++;
            var face = chosen ?? chain[0];
            faces[i] = face;
            var file = UIFonts.Get(weight, face);
            float faceEm = size / (file?.UnitsPerEm ?? 1000);
            advances[i] = mark ? 0 : file is null ? FallbackAdvance * size : file.Advance(cp) * faceEm;
            if (IsThai(cp)) ThaiMarks.Place(cps, i, file, faceEm, dx, dy);
        }
        Shape(cps, faces, weight, size, advances, dx, dy);

        // Break into lines.
        var glyphs = new List<PlacedGlyph>(n);
        var starts = new List<int>();
        var widths = new List<float>();
        int lineStart = 0;
        do
        {
            int end = FindLineEnd(cps, advances, lineStart, wrapWidth, out int next);
            starts.Add(glyphs.Count);
            float x = 0, width = 0;
            for (int i = lineStart; i < end; i++)
            {
                int cp = cps[i];
                if (cp == '\n' || cp == '\r') continue;
                glyphs.Add(new PlacedGlyph(cp, faces[i], x + dx[i], dy[i]));
                x += advances[i];
                if (!IsSpace(cp)) width = x;
            }
            widths.Add(width);
            lineStart = next;
        } while (lineStart < n);
        return new TextLayout(glyphs.ToArray(), starts.ToArray(), widths.ToArray(), lineHeight, ascent, size, missing) { Chain = chain };
    }

    /// <summary>
    /// Runs of one face shaped by the font's own tables (kerning, mark anchors) where the font
    /// allows; the hand placement above stays where it does not.
    /// </summary>
    private static void Shape(List<int> cps, FontFace[] faces, UIFont weight, float size, float[] advances, float[] dx, float[] dy)
    {
        int n = cps.Count, start = 0;
        while (start < n)
        {
            int end = start;
            while (end < n && faces[end] == faces[start] && cps[end] != '\n' && cps[end] != '\r') end++;
            if (end > start && UIFonts.Get(weight, faces[start]) is { } file)
                Shaper.Apply(cps, start, end, file, size / file.UnitsPerEm, advances, dx, dy);
            start = Math.Max(end, start + 1);
        }
    }

    /// <summary>
    /// End (exclusive) of the line starting at <paramref name="start"/>, and where the next line starts.
    /// Breaks at hard newlines, after spaces, and between ideographs or Thai clusters; a word wider
    /// than the line is broken where it overflows.
    /// </summary>
    private static int FindLineEnd(List<int> cps, float[] advances, int start, float wrapWidth, out int next)
    {
        int n = cps.Count;
        float x = 0;
        int lastBreak = -1;
        for (int i = start; i < n; i++)
        {
            int cp = cps[i];
            if (cp == '\n')
            {
                next = i + 1;
                return i;
            }
            if (i > start && CanBreakBefore(cps, i)) lastBreak = i;
            x += advances[i];
            if (wrapWidth > 0 && x > wrapWidth && !IsSpace(cp) && i > start)
            {
                int at = lastBreak > start ? lastBreak : i;
                while (at < n && IsSpace(cps[at])) at++;
                next = at;
                int end = at;
                while (end > start && IsSpace(cps[end - 1])) end--;
                return end;
            }
        }
        next = n;
        return n;
    }

    private static bool CanBreakBefore(List<int> cps, int i)
    {
        int cp = cps[i], prev = cps[i - 1];
        if (IsZeroAdvance(cp) || IsClosingPunctuation(cp)) return false;
        if (IsSpace(prev)) return !IsSpace(cp);
        if (IsOpeningPunctuation(prev)) return false;
        if (IsIdeographic(cp) || IsIdeographic(prev)) return true;
        // Thai has no spaces between words; lacking a dictionary we break between clusters,
        // never after a leading vowel (it belongs to the consonant that follows).
        if (IsThai(cp) && IsThai(prev)) return !IsThaiLeadingVowel(prev);
        return false;
    }

    public static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000 || cp == 0x200B;

    /// <summary>Combining marks, drawn over or under the previous character without advancing the pen.</summary>
    public static bool IsZeroAdvance(int cp) =>
        cp == 0x0E31 || (cp >= 0x0E34 && cp <= 0x0E3A) || (cp >= 0x0E47 && cp <= 0x0E4E)
        || (cp >= 0x0300 && cp <= 0x036F) || cp == 0x200B || cp == 0x200C || cp == 0x200D;

    public static bool IsThai(int cp) => cp >= 0x0E00 && cp <= 0x0E7F;

    private static bool IsThaiLeadingVowel(int cp) => cp >= 0x0E40 && cp <= 0x0E44;

    private static bool IsIdeographic(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFF00 && cp <= 0xFF60) || (cp >= 0x20000 && cp <= 0x3FFFF);

    private static bool IsClosingPunctuation(int cp) =>
        cp is '!' or '?' or '.' or ',' or ':' or ';' or ')' or ']' or '}' or '»' or 0x2019 or 0x201D
            or 0x3001 or 0x3002 or 0x300D or 0x300F or 0x3011 or 0xFF01 or 0xFF09 or 0xFF0C or 0xFF0E or 0xFF1A or 0xFF1B or 0xFF1F
            or 0x30FC or 0x3063 or 0x30C3 or 0x3083 or 0x30E3;

    private static bool IsOpeningPunctuation(int cp) =>
        cp is '(' or '[' or '{' or '«' or '¡' or '¿' or 0x2018 or 0x201C or 0x300C or 0x300E or 0x3010 or 0xFF08;

    /// <summary>Codepoints of a text, as layout sees them (for glyph coverage checks).</summary>
    public static IEnumerable<int> Codepoints(string text)
    {
        foreach (Rune r in text.EnumerateRunes()) yield return r.Value;
    }
}
