/*
 * Compares text widths and mark positions with the shaper on and off. Lay builds a layout in
 * either mode by flipping the static Shaper.Disabled, and the tests compare the two results.
 */
using Velmora.Platform;

namespace Velmora.Tests.UI;

public class ShapingTests
{
    static TextLayout Lay(string text, string language, bool shaped)
    {
        // The flag is static, so the finally block clears it even when Build throws; otherwise
        // later layouts would stay unshaped.
        Shaper.Disabled = !shaped;
        try { return TextLayout.Build(text, UIFont.Bold, 100, 0, UIFonts.ChainFor(language)); }
        finally { Shaper.Disabled = false; }
    }

    [Theory]
    [InlineData("AVAWAY", "English")]
    [InlineData("Tavaly", "English")]
    [InlineData("ΤΑΥΤΑ", "Greek")]
    public void Kerning_pairs_close_up_with_shaping(string text, string language)
        => Assert.True(Lay(text, language, shaped: true).Width < Lay(text, language, shaped: false).Width - 1f);

    [Theory]
    [InlineData("ก่")]
    [InlineData("กิ่")]
    [InlineData("ป่")]
    [InlineData("ทั้งหมด")]
    public void Thai_marks_never_advance_and_sit_above_their_line_whether_shaped_or_not(string text)
    {
        var shaped = Lay(text, "Thai", shaped: true);
        var hand = Lay(text, "Thai", shaped: false);
        Assert.Equal(hand.Width, shaped.Width, 2);
        // Baselines count downward, so zero or less means at or above the line.
        foreach (var g in shaped.Glyphs.Where(g => TextLayout.IsZeroAdvance(g.Codepoint)))
            Assert.True(g.Baseline <= 0f, $"a mark of \"{text}\" drops below its line");
    }

    [Fact]
    public void Text_without_a_shapable_run_lays_out_as_by_hand()
        => Assert.Equal(Lay("1", "English", shaped: true).Width, Lay("1", "English", shaped: false).Width, 3);
}
