namespace Velmora.Platform;

/// <summary>The weight a label is drawn in; each weight is a family of faces per script.</summary>
public enum UIFont
{
    Regular,
    Bold,
}

/// <summary>The shipped faces, in the order a fallback chain may hold them.</summary>
internal enum FontFace
{
    Latin,
    Thai,
    Japanese,
    Korean,
    ChineseSimplified,
    ChineseTraditional,
}

/// <summary>
/// Finds the shipped font files and reads their metrics once per process. A text is drawn with
/// a chain of faces: each codepoint takes the first face that has it, Latin first (it covers
/// Greek and Cyrillic too), then Thai, then the CJK faces with the label's language first so
/// that shared ideographs take that language's glyph forms.
/// </summary>
internal static class UIFonts
{
    public const int FaceCount = 6;

    private static readonly string[] FileStems =
    {
        "NotoSans", "NotoSansThai", "NotoSansJP", "NotoSansKR", "NotoSansSC", "NotoSansTC",
    };

    private static readonly object Gate = new();
    private static readonly FontFile?[,] Files = new FontFile?[2, FaceCount];
    private static readonly bool[,] Tried = new bool[2, FaceCount];
    private static string? _directory;

    /// <summary>Where the fonts live; defaults to content/fonts next to the executable.</summary>
    public static string Directory
    {
        get => _directory ?? System.IO.Path.Combine(AppContext.BaseDirectory, "content", "fonts");
        set { lock (Gate) { _directory = value; Array.Clear(Files); Array.Clear(Tried); } }
    }

    public static string FileName(UIFont weight, FontFace face)
    {
        var ext = face is FontFace.Latin or FontFace.Thai ? "ttf" : "otf";
        return $"{FileStems[(int)face]}-{weight}.{ext}";
    }

    /// <summary>The face's file, or null when it is not shipped next to the executable.</summary>
    public static FontFile? Get(UIFont weight, FontFace face)
    {
        lock (Gate)
        {
            int w = (int)weight, f = (int)face;
            if (!Tried[w, f])
            {
                Tried[w, f] = true;
                var path = System.IO.Path.Combine(Directory, FileName(weight, face));
                Files[w, f] = File.Exists(path) ? FontFile.Load(path) : null;
            }
            return Files[w, f];
        }
    }

    private static readonly FontFace[] DefaultChain =
        { FontFace.Latin, FontFace.Thai, FontFace.Japanese, FontFace.ChineseSimplified, FontFace.ChineseTraditional, FontFace.Korean };
    private static readonly FontFace[] JapaneseChain =
        { FontFace.Latin, FontFace.Thai, FontFace.Japanese, FontFace.ChineseTraditional, FontFace.ChineseSimplified, FontFace.Korean };
    private static readonly FontFace[] KoreanChain =
        { FontFace.Latin, FontFace.Thai, FontFace.Korean, FontFace.Japanese, FontFace.ChineseTraditional, FontFace.ChineseSimplified };
    private static readonly FontFace[] SimplifiedChain =
        { FontFace.Latin, FontFace.Thai, FontFace.ChineseSimplified, FontFace.ChineseTraditional, FontFace.Japanese, FontFace.Korean };
    private static readonly FontFace[] TraditionalChain =
        { FontFace.Latin, FontFace.Thai, FontFace.ChineseTraditional, FontFace.ChineseSimplified, FontFace.Japanese, FontFace.Korean };

    /// <summary>The fallback chain for texts of a language (by its name in the localisation table).</summary>
    public static FontFace[] ChainFor(string? language) => language switch
    {
        "Japanese" => JapaneseChain,
        "Korean" => KoreanChain,
        "ChineseSimplified" or "Chinese" => SimplifiedChain,
        "ChineseTraditional" => TraditionalChain,
        _ => DefaultChain,
    };
}
