using System.Numerics;
using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;
using Image = Raylib_cs.Image;

namespace Velmora.Platform;

/// <summary>
/// Draws laid-out text with raylib in window mode. Each face is rasterised at a large size with
/// mipmaps, so one atlas serves every label size and UI scale, but only with the glyphs that are
/// drawn: a face maps thousands of codepoints (the CJK ones tens of thousands), and rasterising
/// them all took a fifth of a second per face at start-up and tens of megabytes of texture. The
/// atlas starts with printable ASCII and Latin-1 and is made again, once for all the new glyphs
/// of a text, the first time a text needs one it lacks. The mipmaps are made on the CPU: software
/// GL took 80 ms to make them for one atlas. Glyphs are drawn one quad each at the pen
/// positions our own layout computed; raylib's own text drawing is not used because it advances
/// combining marks.
/// </summary>
internal static unsafe class TextRenderer
{
    /// <summary>raylib's size is ascent-to-descent height, not the em; 80 px keeps large titles crisp.</summary>
    private const int AtlasSize = 80;

    private const int Padding = 4;

    // Every atlas holds a block of solid white after its glyphs, and the interface's shapes are drawn
    // from its middle with the atlas the text around them uses: shapes and text then share one
    // texture, and a panel of boxes and labels goes to GL in one call instead of one per switch
    // between them. The block is 32 texels on a 16-texel boundary, so its middle stays solid in the
    // smaller mipmaps (they are filtered wider than a box), with 16 clear texels around it so that
    // its filtered edge reaches no glyph; shapes sample one texel at its middle, so even a sliver of
    // a shape reads the full-size level. The glyphs keep the places they had without it.
    internal const int WhiteBlock = 32, WhiteMargin = 16;

    private sealed class LoadedFace
    {
        public Raylib_cs.Texture2D Texture;
        public bool Valid;
        public FontFile File = null!;
        public float FileHeightUnits; // ascent - descent in font units: raylib's pixel-height basis
        public float AscentUnits;
        public float UnitsPerEm;
        public readonly Dictionary<int, int> Index = new();
        public SortedSet<int> Rasterised = new();
        public Rectangle[] Recs = [];
        public Vector2[] Offsets = [];
        public Rectangle White;
    }

    private static readonly Dictionary<(UIFont, FontFace), LoadedFace> Faces = new();

    /// <summary>How many times an atlas has been made or read (for tests and the benchmarks).</summary>
    internal static int AtlasBuilds { get; private set; }

    private static LoadedFace? Face(UIFont weight, FontFace face)
    {
        if (Faces.TryGetValue((weight, face), out var loaded)) return loaded.Valid ? loaded : null;
        loaded = new LoadedFace();
        Faces[(weight, face)] = loaded;
        var file = UIFonts.Get(weight, face);
        if (file is null) return null;
        loaded.File = file;
        loaded.FileHeightUnits = file.Ascender - file.Descender;
        loaded.AscentUnits = file.Ascender;
        loaded.UnitsPerEm = file.UnitsPerEm;
        var ahead = Ahead.Remove((weight, face), out var made) ? made.GetAwaiter().GetResult() : null;
        // An atlas made ahead was made from this same set (and its set with it): it only goes up.
        if (ahead is { Glyphs: { } glyphs } && ahead.Path == file.Path)
        {
            loaded.Rasterised = glyphs;
            Upload(loaded, ahead);
            return loaded.Valid ? loaded : null;
        }
        if (ahead is not null) Raylib.UnloadImage(ahead.Image);
        foreach (int cp in StartingGlyphs(file)) loaded.Rasterised.Add(cp);
        Rasterise(loaded);
        return loaded.Valid ? loaded : null;
    }

    /// <summary>Printable ASCII and Latin-1, and the typographic punctuation the interface's texts use, as far as the face has them.</summary>
    private static IEnumerable<int> StartingGlyphs(FontFile file)
    {
        for (int cp = 32; cp < 256; cp++)
            if ((cp < 127 || cp >= 160) && file.Has(cp)) yield return cp;
        // The menu's first frame says "Loading…": without these, its atlas was made again in that frame.
        foreach (int cp in TypographicPunctuation)
            if (file.Has(cp)) yield return cp;
    }

    // En and em dashes, curly quotes, the bullet and the ellipsis.
    private static readonly int[] TypographicPunctuation = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026];

    private static readonly Dictionary<(UIFont, FontFace), Task<PackedAtlas?>> Ahead = new();

    /// <summary>
    /// Starts making the Latin atlases of both weights (the menu's first frame draws both) on worker
    /// threads, while the window opens: rasterised where a label first drew, they took tens of
    /// milliseconds of its frame. Only the upload is left for that frame.
    /// </summary>
    public static void MakeAhead()
    {
        foreach (var weight in new[] { UIFont.Bold, UIFont.Regular })
        {
            var key = (weight, FontFace.Latin);
            if (Faces.ContainsKey(key) || Ahead.ContainsKey(key)) continue;
            Ahead[key] = Task.Run(() =>
            {
                if (UIFonts.Get(weight, FontFace.Latin) is not { } file) return null;
                int[] codepoints = [.. StartingGlyphs(file)];
                var packed = Pack(file.Path, codepoints);
                // The set is made here too: its first use compiles its code, a few milliseconds of the first frame.
                if (packed is not null) packed.Glyphs = new SortedSet<int>(codepoints);
                return packed;
            });
        }
    }

    /// <summary>Makes the face's atlas from its file with every glyph in <see cref="LoadedFace.Rasterised"/>.</summary>
    private static void Rasterise(LoadedFace face)
    {
        Release(face);
        if (face.Rasterised.Count == 0) return;
        var codepoints = new int[face.Rasterised.Count];
        face.Rasterised.CopyTo(codepoints);
        if (Pack(face.File.Path, codepoints) is { } packed) Upload(face, packed);
    }

    /// <summary>An atlas made on the CPU, mipmaps and all (raylib owns its image until the upload frees it).</summary>
    internal sealed class PackedAtlas(string path, Image image, int[] values, Rectangle[] recs, Vector2[] offsets, Rectangle white)
    {
        public readonly Rectangle White = white;
        public readonly string Path = path;
        public Image Image = image;
        public readonly int[] Values = values;
        public readonly Rectangle[] Recs = recs;
        public readonly Vector2[] Offsets = offsets;
        /// <summary>The codepoints it holds, when it was made ahead.</summary>
        public SortedSet<int>? Glyphs;
    }

    /// <summary>
    /// Rasterises the glyphs and packs them into an atlas with its mipmaps, on the CPU only (so any
    /// thread may do it); null when the file cannot be read or rasterised.
    /// </summary>
    internal static PackedAtlas? Pack(string path, int[] codepoints)
    {
        byte[] data;
        try { data = System.IO.File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        int n = codepoints.Length;
        var values = new int[n];
        var recs = new Rectangle[n];
        var offsets = new Vector2[n];
        // Shelves in a square-ish power-of-two atlas, each glyph with its padding clear around it.
        // (raylib's own packer writes past its image when a glyph is taller than the font size,
        // as Thai marks and some CJK glyphs are, and a small atlas has no slack to hide that.)
        long area = 0;
        for (int i = 0; i < n; i++) area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding);
        int width = 64;
        while ((long)width * width < area * 13 / 10) width *= 2;
        int x = 0, y = 0, shelf = 0;
        var places = new (int X, int Y)[n];
        for (int i = 0; i < n; i++)
        {
            int w = glyphs[i].Image.Width + 2 * Padding, h = glyphs[i].Image.Height + 2 * Padding;
            if (x + w > width) { x = 0; y += shelf; shelf = 0; }
            places[i] = (x, y);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        // Beside the last shelf's glyphs where it fits, else on a shelf of its own below them.
        int wx = Align(x + WhiteMargin), wy = Align(y + WhiteMargin);
        if (wx + WhiteBlock + WhiteMargin > width || wy + WhiteBlock + WhiteMargin > y + shelf)
        {
            wx = WhiteMargin;
            wy = Align(y + shelf + WhiteMargin);
        }
        int height = 64;
        while (height < Math.Max(y + shelf, wy + WhiteBlock + WhiteMargin)) height *= 2;
        var pixels = new byte[width * height * 2];
        for (int k = 0; k < pixels.Length; k += 2) pixels[k] = 255; // white, coverage in alpha
        for (int row = wy; row < wy + WhiteBlock; row++)
            for (int col = wx; col < wx + WhiteBlock; col++) pixels[(row * width + col) * 2 + 1] = 255;
        var white = new Rectangle(wx + WhiteBlock / 2, wy + WhiteBlock / 2, 1, 1);
        for (int i = 0; i < n; i++)
        {
            var img = glyphs[i].Image;
            int gx = places[i].X + Padding, gy = places[i].Y + Padding;
            var src = (byte*)img.Data;
            if (src != null && img.Format == PixelFormat.UncompressedGrayscale)
                for (int row = 0; row < img.Height; row++)
                    for (int col = 0; col < img.Width; col++)
                        pixels[((gy + row) * width + gx + col) * 2 + 1] = src[row * img.Width + col];
            values[i] = glyphs[i].Value;
            recs[i] = new Rectangle(gx, gy, img.Width, img.Height);
            offsets[i] = new Vector2(glyphs[i].OffsetX, glyphs[i].OffsetY);
        }
        Raylib.UnloadFontData(glyphs, n);
        Image atlas;
        fixed (byte* p = pixels)
            atlas = Raylib.ImageCopy(new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
        // Made here, not by software GL, which took 80 ms for one atlas's mipmaps.
        Raylib.ImageMipmaps(ref atlas);
        return new PackedAtlas(path, atlas, values, recs, offsets, white);
    }

    private static int Align(int texels) => (texels + WhiteMargin - 1) / WhiteMargin * WhiteMargin;

    private static void Upload(LoadedFace face, PackedAtlas atlas)
    {
        face.Texture = Raylib.LoadTextureFromImage(atlas.Image);
        Raylib.UnloadImage(atlas.Image);
        AtlasBuilds++;
        face.Recs = atlas.Recs;
        face.Offsets = atlas.Offsets;
        face.White = atlas.White;
        if (face.Texture.Id == 0 || atlas.Values.Length == 0) return;
        Raylib.SetTextureFilter(face.Texture, TextureFilter.Trilinear);
        for (int i = 0; i < atlas.Values.Length; i++) face.Index[atlas.Values[i]] = i;
        face.Valid = true;
    }

    // The atlas raylib's shapes are drawn from now, and the one the last interface list drew its
    // first text with (its first shapes take that one, so a steady interface is steady from its start).
    private static LoadedFace? s_shapes, s_listFirst;
    private static bool s_listStarted;

    // What raylib drew shapes from before an atlas took over (its window sets its own).
    private static Raylib_cs.Texture2D s_rayShapes;
    private static Rectangle s_rayShapesRec;

    private static void DrawShapesFrom(LoadedFace? face)
    {
        if (ReferenceEquals(face, s_shapes)) return;
        if (s_shapes is null)
        {
            s_rayShapes = Raylib.GetShapesTexture();
            s_rayShapesRec = Raylib.GetShapesTextureRectangle();
        }
        s_shapes = face is { Valid: true } ? face : null;
        if (s_shapes is not null) Raylib.SetShapesTexture(s_shapes.Texture, s_shapes.White);
        else Raylib.SetShapesTexture(s_rayShapes, s_rayShapesRec);
    }

    /// <summary>Starts an interface list: its shapes begin on the atlas the last list's text began with.</summary>
    public static void BeginList()
    {
        if (s_listFirst is { Valid: true }) DrawShapesFrom(s_listFirst);
        s_listStarted = false;
    }

    private static void Release(LoadedFace face)
    {
        if (ReferenceEquals(face, s_shapes)) DrawShapesFrom(null);
        if (ReferenceEquals(face, s_listFirst)) s_listFirst = null;
        if (face.Valid)
        {
            // Quads still queued were drawn from this atlas: they go out before it does.
            Rendering.Gpu.Flush2D();
            Raylib.UnloadTexture(face.Texture);
        }
        face.Valid = false;
        face.Index.Clear();
    }

    /// <summary>Adds to their faces' atlases every glyph of the layout that they lack, each face made again once.</summary>
    private static void Complete(TextLayout layout, UIFont weight)
    {
        List<LoadedFace>? grown = null;
        foreach (var glyph in layout.Glyphs)
        {
            if (glyph.Codepoint == ' ') continue;
            var face = Face(weight, glyph.Face);
            if (face is null || face.Index.ContainsKey(glyph.Codepoint) || !face.File.Has(glyph.Codepoint)) continue;
            if (face.Rasterised.Add(glyph.Codepoint) && !(grown ??= new()).Contains(face)) grown.Add(face);
        }
        if (grown is not null) foreach (var face in grown) Rasterise(face);
    }

    /// <summary>Frees every atlas (the window is closing: a later window has a new GL context, where these ids mean nothing).</summary>
    public static void UnloadAll()
    {
        DrawShapesFrom(null);
        s_listFirst = null;
        foreach (var face in Faces.Values)
            if (face.Valid) Raylib.UnloadTexture(face.Texture);
        Faces.Clear();
        foreach (var made in Ahead.Values)
            if (made.GetAwaiter().GetResult() is { } packed) Raylib.UnloadImage(packed.Image);
        Ahead.Clear();
    }

    /// <summary>
    /// Draws a layout with its top-left at <paramref name="origin"/> (local UI units under the
    /// current rlgl matrix), each line aligned within <paramref name="boxWidth"/>.
    /// </summary>
    public static void Draw(TextLayout layout, UIFont weight, Vector2 origin, float boxWidth, TextAlignment alignment, float scale, DrawColor color)
    {
        // Checked once per layout and atlas change, not per frame.
        if (layout.AtlasStamp != AtlasBuilds)
        {
            Complete(layout, weight);
            layout.AtlasStamp = AtlasBuilds;
        }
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
                if (!s_listStarted) { s_listStarted = true; s_listFirst = face; }
                DrawShapesFrom(face);
                float s = size * face.FileHeightUnits / face.UnitsPerEm / AtlasSize;
                var offset = face.Offsets[index];
                var rec = face.Recs[index];
                const float pad = Padding;
                float top = baseline + glyph.Baseline * scale - face.AscentUnits / face.UnitsPerEm * size;
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(
                    origin.X + lineX + glyph.X * scale + (offset.X - pad) * s,
                    top + (offset.Y - pad) * s,
                    src.Width * s, src.Height * s);
                Raylib.DrawTexturePro(face.Texture, src, dst, Vector2.Zero, 0f, tint);
            }
        }
    }
}
