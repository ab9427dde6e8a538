namespace Velmora.Platform;

/// <summary>
/// The little Thai layout raylib lacks. Fonts place tone marks for one context and leave the
/// others to shaping tables, which raylib does not read: a tone mark over a bare consonant sits
/// where an upper vowel would, a tone mark after an upper vowel (or before sara am) stacks above
/// it, and upper marks move left off the tall stem of ป ฝ ฟ ฬ. The heights come from the
/// face's own glyph boxes, so a face that places its tone marks high or low is handled alike.
/// </summary>
internal static class ThaiMarks
{
    private const int SaraAm = 0x0E33, SaraI = 0x0E34;
    private const float StackGap = 40f, StemShift = 120f; // font units (1000 per em)

    public static bool IsUpperVowel(int cp) => cp == 0x0E31 || (cp >= 0x0E34 && cp <= 0x0E37) || cp == 0x0E47;
    public static bool IsToneMark(int cp) => cp >= 0x0E48 && cp <= 0x0E4E;
    public static bool IsBelowVowel(int cp) => cp >= 0x0E38 && cp <= 0x0E3A;
    private static bool HasTallStem(int cp) => cp is 0x0E1B or 0x0E1D or 0x0E1F or 0x0E2C;
    private static bool HasDescender(int cp) => cp is 0x0E0E or 0x0E0F;

    public static void Place(List<int> cps, int i, FontFile? font, float em, float[] dx, float[] dy)
    {
        int cp = cps[i];
        if (font is null || !(IsUpperVowel(cp) || IsToneMark(cp) || IsBelowVowel(cp))) return;

        int b = i - 1; // the cluster's base consonant
        while (b >= 0 && TextLayout.IsZeroAdvance(cps[b])) b--;
        int baseCp = b >= 0 ? cps[b] : 0;

        if (IsBelowVowel(cp))
        {
            if (HasDescender(baseCp) && font.Box(cp) is { } below && font.Box(baseCp) is { } tail)
                dy[i] = (below.yMax - tail.yMin + StackGap) * em; // under the tail, not through it
            return;
        }

        if (HasTallStem(baseCp)) dx[i] = -StemShift * em;
        if (!IsToneMark(cp) || font.Box(cp) is not { } mark) return;

        bool afterUpperVowel = i > 0 && IsUpperVowel(cps[i - 1]);
        bool beforeSaraAm = i + 1 < cps.Count && cps[i + 1] == SaraAm;
        float bottom;
        if (afterUpperVowel && font.Box(cps[i - 1]) is { } vowel) bottom = vowel.yMax + StackGap;
        else if (beforeSaraAm && font.Box(SaraAm) is { } am) bottom = am.yMax + StackGap;
        else if (font.Box(SaraI) is { } low) bottom = low.yMin; // over a bare consonant: the upper-vowel height
        else return;
        dy[i] = -(bottom - mark.yMin) * em; // y down on screen
    }
}
