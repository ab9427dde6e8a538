using System.Collections.Concurrent;
using HB = HarfBuzzSharp;

namespace Velmora.Platform;

/// <summary>
/// OpenType shaping of a run of text in one face with HarfBuzz: kerning, and marks placed by the
/// font's own anchors where it attaches them. The atlas draws glyphs by codepoint, so shaping is
/// taken only where every glyph stays the one its codepoint maps to and every mark stays without
/// advance; any other run (a ligature, a decomposed vowel, marks that come back with an advance,
/// as the shipped Thai faces' marks do) keeps the hand layout.
/// </summary>
internal static class Shaper
{
    static readonly ConcurrentDictionary<string, HB.Font?> s_fonts = new(StringComparer.Ordinal);
    [ThreadStatic] static HB.Buffer? t_buffer;

    /// <summary>Set on a thread: every run it lays out is laid out by hand (for comparison in tests and benchmarks).</summary>
    [ThreadStatic] public static bool Disabled;

    static HB.Font? FontFor(FontFile file) => s_fonts.GetOrAdd(file.Path, static path =>
    {
        try
        {
            var face = new HB.Face(HB.Blob.FromFile(path), 0);
            var font = new HB.Font(face);
            // Positions come back in font units.
            font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
            return font;
        }
        catch (Exception e) when (e is DllNotFoundException or IOException or InvalidOperationException or TypeInitializationException)
        {
            return null;
        }
    });

    static int s_aheadStarted;

    /// <summary>
    /// Starts loading both weights' Latin faces into HarfBuzz, and shaping a word in each (which
    /// makes its shaping plan), on a worker thread: the first layout of an interface otherwise
    /// pays for them in its frame. Once per process.
    /// </summary>
    public static void MakeAhead()
    {
        if (Interlocked.Exchange(ref s_aheadStarted, 1) == 1) return;
        Task.Run(() =>
        {
            List<int> word = ['V', 'a', 'T', 'o'];
            float[] advances = new float[4], dx = new float[4], dy = new float[4];
            foreach (var weight in new[] { UIFont.Bold, UIFont.Regular })
                if (UIFonts.Get(weight, FontFace.Latin) is { } file) Apply(word, 0, word.Count, file, 1f, advances, dx, dy);
        });
    }

    /// <summary>
    /// Shapes codepoints [<paramref name="start"/>, <paramref name="end"/>) in <paramref name="file"/>
    /// and writes their advances and offsets (UI units, y down); false, with nothing written,
    /// when the run cannot be drawn as shaped.
    /// </summary>
    public static bool Apply(List<int> cps, int start, int end, FontFile file, float em, float[] advances, float[] dx, float[] dy)
    {
        if (Disabled || end - start < 2 || FontFor(file) is not { } font) return false;
        var buffer = t_buffer ??= new HB.Buffer();
        buffer.Reset();
        buffer.ContentType = HB.ContentType.Unicode;
        // A cluster per character, so each mark keeps its own place next to its codepoint.
        buffer.ClusterLevel = HB.ClusterLevel.MonotoneCharacters;
        for (int i = start; i < end; i++) buffer.Add((uint)cps[i], (uint)(i - start));
        buffer.GuessSegmentProperties();
        font.Shape(buffer);
        var infos = buffer.GlyphInfos;
        var positions = buffer.GlyphPositions;
        if (infos.Length != end - start) return false;
        for (int k = 0; k < infos.Length; k++)
        {
            if (infos[k].Cluster != k || infos[k].Codepoint != (uint)file.GlyphOf(cps[start + k])) return false;
            // A mark the font does not attach (it advances like a letter) keeps the hand placement.
            if (TextLayout.IsZeroAdvance(cps[start + k]) && positions[k].XAdvance != 0) return false;
        }
        for (int k = 0; k < infos.Length; k++)
        {
            int i = start + k;
            advances[i] = positions[k].XAdvance * em;
            dx[i] = positions[k].XOffset * em;
            dy[i] = -positions[k].YOffset * em;
        }
        return true;
    }
}
