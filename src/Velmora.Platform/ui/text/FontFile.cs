/*
 * Parses a font file once, in the constructor, into a codepoint-to-glyph map and per-glyph arrays;
 * later queries only read those. Load reads the bytes, ReadDirectory finds where each table
 * starts, and the constructor takes the metrics, advances, character map and boxes from there.
 * Queries go from codepoint to glyph id through GlyphOf, then index the arrays with that id. All
 * measurements stay in font units, so callers scale them by size / UnitsPerEm.
 */
using System.Buffers.Binary;

namespace Velmora.Platform;

/// <summary>
/// The few tables of a TrueType/OpenType file that layout needs: the character map,
/// advances, vertical metrics and (for glyf fonts) glyph boxes. Reading them ourselves keeps
/// headless layout identical to windowed layout, where raylib only rasterises the glyphs,
/// and lets tests check that every text of the game has its glyphs in the shipped fonts.
/// </summary>
public sealed class FontFile
{
    /// <summary>
    /// Holds only ids that passed Map, so a missing key means the font cannot draw that codepoint.
    /// </summary>
    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly ushort[] _advances;
    private readonly short[]? _boxes; // xMin, yMin, xMax, yMax per glyph; null for CFF fonts

    public string Path { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative, below the baseline.</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }
    public IReadOnlyCollection<int> Codepoints => _glyphOf.Keys;

    private FontFile(string path, byte[] data)
    {
        Path = path;
        var tables = ReadDirectory(data);
        var head = Table(tables, "head");
        UnitsPerEm = U16(data, head + 18);
        // Selects the width of loca entries: 0 means 16-bit, otherwise 32-bit.
        int indexToLoc = S16(data, head + 50);
        var hhea = Table(tables, "hhea");
        Ascender = S16(data, hhea + 4);
        Descender = S16(data, hhea + 6);
        LineGap = S16(data, hhea + 8);
        int metrics = U16(data, hhea + 34);
        GlyphCount = U16(data, Table(tables, "maxp") + 4);

        _advances = new ushort[GlyphCount];
        int hmtx = Table(tables, "hmtx");
        ushort last = 0;
        for (int g = 0; g < GlyphCount; g++)
        {
            // Only the first `metrics` glyphs have a 4-byte entry led by an advance; the rest
            // repeat the last one read. With 3 entries and 5 glyphs, glyphs 3 and 4 get glyph 2's
            // advance.
            if (g < metrics) last = U16(data, hmtx + g * 4);
            _advances[g] = last;
        }

        // Has to follow the GlyphCount assignment, because Map drops ids that are not below it.
        ReadCmap(data, Table(tables, "cmap"));

        if (tables.TryGetValue("glyf", out var glyf) && tables.TryGetValue("loca", out var loca))
        {
            _boxes = new short[GlyphCount * 4];
            for (int g = 0; g < GlyphCount; g++)
            {
                // Short entries store half the byte offset, so a stored 50 means byte 100. A
                // glyph's data ends where the next entry says the following glyph starts.
                int start = indexToLoc == 0 ? U16(data, loca + g * 2) * 2 : (int)U32(data, loca + g * 4);
                int end = indexToLoc == 0 ? U16(data, loca + g * 2 + 2) * 2 : (int)U32(data, loca + g * 4 + 4);
                // The box stays at four zeros, so Box returns zeros here, not null.
                if (end <= start) continue; // empty glyph (space)
                // The 2 skips the contour count that precedes the four bounds.
                for (int k = 0; k < 4; k++) _boxes[g * 4 + k] = S16(data, glyf + start + 2 + k * 2);
            }
        }
    }

    public static FontFile Load(string path) => new(path, File.ReadAllBytes(path));

    public bool Has(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>
    /// Returns 0, the missing glyph, for an unmapped codepoint, which keeps Advance usable for any
    /// input.
    /// </summary>
    public int GlyphOf(int codepoint) => _glyphOf.TryGetValue(codepoint, out var g) ? g : 0;

    /// <summary>Advance of a codepoint in font units (the missing glyph's advance when absent).</summary>
    public int Advance(int codepoint) => _advances[GlyphOf(codepoint)];

    /// <summary>Glyph box in font units (y up), or null when the font has no glyf table.</summary>
    public (int xMin, int yMin, int xMax, int yMax)? Box(int codepoint)
    {
        // An unmapped codepoint also gives null, unlike Advance, which falls back to glyph 0.
        if (_boxes is null || !_glyphOf.TryGetValue(codepoint, out var g)) return null;
        int i = g * 4;
        return (_boxes[i], _boxes[i + 1], _boxes[i + 2], _boxes[i + 3]);
    }

    private static Dictionary<string, int> ReadDirectory(byte[] data)
    {
        uint version = U32(data, 0);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
            throw new InvalidDataException("not a TrueType/OpenType font (collections must be split first)");
        int count = U16(data, 4);
        var tables = new Dictionary<string, int>(count);
        for (int i = 0; i < count; i++)
        {
            // Records of 16 bytes follow a 12-byte header; the table's offset from the start of
            // the file is 8 bytes into its record.
            int rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[tag] = (int)U32(data, rec + 8);
        }
        return tables;
    }

    private static int Table(Dictionary<string, int> tables, string tag) =>
        tables.TryGetValue(tag, out var offset) ? offset : throw new InvalidDataException($"font has no '{tag}' table");

    private void ReadCmap(byte[] data, int cmap)
    {
        int count = U16(data, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(data, rec), encoding = U16(data, rec + 2);
            int sub = cmap + (int)U32(data, rec + 4);
            int format = U16(data, sub);
            // Format 12 ranks highest because it can map codepoints above U+FFFF, which format 4
            // cannot. Unlisted combinations get -1 and are never chosen.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            // The strict comparison keeps the first of equally ranked subtables.
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");

        if (U16(data, best) == 12)
        {
            int groups = (int)U32(data, best + 12);
            for (int i = 0; i < groups; i++)
            {
                int g = best + 16 + i * 12;
                uint first = U32(data, g), lastCp = U32(data, g + 4), glyph = U32(data, g + 8);
                // Ids run in step with codepoints: a group from 0x41 with glyph 10 maps 0x43 to
                // 12.
                for (uint cp = first; cp <= lastCp; cp++) Map((int)cp, (int)(glyph + cp - first));
            }
            return;
        }

        int segX2 = U16(data, best + 6);
        // Four parallel arrays, with 2 padding bytes after the first. With segX2 = 8 they start at
        // best + 14, 24, 32 and 40.
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(data, ends + s * 2), start = U16(data, starts + s * 2);
            int delta = S16(data, deltas + s * 2);
            int rangeAt = ranges + s * 2, range = U16(data, rangeAt);
            // 0xFFFF is skipped because the closing segment uses it as an end marker, not a
            // character.
            for (int cp = start; cp <= end && cp != 0xFFFF; cp++)
            {
                int glyph;
                // The sum wraps at 16 bits: 0x41 with delta -29 gives glyph 36.
                if (range == 0) glyph = (cp + delta) & 0xFFFF;
                else
                {
                    // The range value is a byte offset counted from its own position in the file,
                    // hence rangeAt in the sum.
                    glyph = U16(data, rangeAt + range + (cp - start) * 2);
                    // Zero means no glyph and must stay zero; adding the delta would turn it into
                    // a real id.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                Map(cp, glyph);
            }
        }
    }

    private void Map(int codepoint, int glyph)
    {
        // Leaving out glyph 0 makes Has return false, which lets TextLayout.Build try the next
        // face of its chain. An id at or past GlyphCount would index beyond the per-glyph arrays.
        if (glyph != 0 && glyph < GlyphCount) _glyphOf[codepoint] = glyph;
    }

    /// <summary>
    /// Font files are big-endian whatever the machine; a read past the end of the data throws
    /// ArgumentOutOfRangeException.
    /// </summary>
    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
    private static short S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at));
    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at));
}
