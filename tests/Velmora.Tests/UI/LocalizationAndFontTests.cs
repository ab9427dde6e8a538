/*
 * Checks the language table, the service that selects and stores a language, the fonts that must
 * cover its texts, and the text layout. The tests that change the language or build labels run an
 * engine, since the choice is kept in PlayerPrefs and labels are refreshed as frames pass. The
 * font and layout tests call UIFonts and TextLayout directly, using the font chain of a language
 * to decide which face supplies each character.
 */
using Velmora.Platform;

namespace Velmora.Tests.UI;

public class LocalizationAndFontTests
{
    [Fact]
    public void The_table_lists_twenty_languages_at_the_indices_start_up_needs()
    {
        // Indices are part of the contract, so each name is checked at its place. Index 10 is left
        // out on purpose; below it is only required not to repeat one of these names.
        var expected = new Dictionary<int, string>
        {
            [0] = "English", [1] = "Danish", [2] = "German", [3] = "Greek", [4] = "Spanish", [5] = "French", [6] = "Indonesian",
            [7] = "Italian", [8] = "Japanese", [9] = "Korean", [11] = "Dutch", [12] = "Norwegian", [13] = "Portuguese",
            [14] = "Russian", [15] = "Swedish", [16] = "Thai", [17] = "Turkish", [18] = "ChineseSimplified", [19] = "ChineseTraditional",
        };
        using var host = new TestHost();
        host.Scene("Empty", _ => { }).Start("Empty");
        var known = Localization.knownLanguages;
        // Further languages may follow, as long as the listed ones keep their indices.
        Assert.True(known.Length >= 20);
        foreach (var (index, name) in expected) Assert.Equal(name, known[index]);
        Assert.DoesNotContain(known[10], expected.Values);
    }

    [Fact]
    public void Selecting_a_language_redraws_keyed_labels_and_missing_texts_fall_back_to_English()
    {
        UILabel play = null!, gallery = null!, plain = null!;
        using var ui = new UIFixture(root =>
        {
            play = UIFixture.Add<UILabel>(root.transform, "PlayLabel", l => l.key = "Play");
            gallery = UIFixture.Add<UILabel>(root.transform, "Title", l => l.key = "Gallery");
            plain = UIFixture.Add<UILabel>(root.transform, "Count", l => l.text = "12");
        });
        Assert.Equal("English", Localization.language);
        Assert.Equal("Play", play.text);
        // Kept before the switch, because size changes along with the text.
        float englishWidth = play.size.X;

        Localization.language = "German";
        ui.Host.Frames(1);
        Assert.Equal("Spielen", play.text);
        Assert.NotEqual(englishWidth, play.size.X);
        Assert.Equal("UI Gallery", gallery.text); // no German text: English
        // A label with plain text and no key is left alone by a change of language.
        Assert.Equal("12", plain.text);

        Localization.language = "Klingon"; // unknown: ignored
        Assert.Equal("German", Localization.language);
        // A key that is in no language comes back as it is.
        Assert.Equal("NoSuchKey", Localization.Get("NoSuchKey"));
    }

    [Fact]
    public void The_selected_language_is_stored_and_restored_by_a_fresh_service()
    {
        using var host = new TestHost();
        host.Scene("Empty", _ => { }).Start("Empty");
        Localization.language = "French";
        Assert.Equal("French", PlayerPrefs.GetString("Language"));
        Assert.Contains(host.Events("pref"), e => e.ToString().Contains("French"));
        // A second service on the same engine stands for the next start of the game: it has only
        // the stored preference to go by.
        var fresh = new LocalizationService(host.Engine);
        Assert.Equal("French", fresh.Language);

        PlayerPrefs.SetString("Language", "Elvish"); // not in the table: back to English
        Assert.Equal("English", new LocalizationService(host.Engine).Language);
    }

    [Fact]
    public void Every_text_of_every_language_has_its_glyphs_in_the_shipped_fonts()
    {
        var table = Localization.Table;
        Assert.True(table.Languages.Length >= 20);
        // Gaps are collected over all languages, so one failing run lists every missing character.
        var missing = new List<string>();
        foreach (var language in table.Languages)
        {
            var chain = UIFonts.ChainFor(language);
            foreach (var text in table.TextsOf(language))
                foreach (var cp in TextLayout.Codepoints(text))
                {
                    // Spaces and line breaks draw nothing and need no glyph.
                    if (cp is ' ' or '\n') continue;
                    // The first face in the chain that has the character wins. The fallback of −1
                    // keeps "not found" apart from the enum's zero value, which FirstOrDefault
                    // would otherwise return.
                    var face = chain.FirstOrDefault(f => UIFonts.Get(UIFont.Regular, f)?.Has(cp) == true, (FontFace)(-1));
                    // Bold is asked for in the same face that regular chose; a bold font that
                    // could not be loaded counts as missing too.
                    if ((int)face < 0 || UIFonts.Get(UIFont.Bold, face)?.Has(cp) != true)
                        missing.Add($"{language}: U+{cp:X4} '{char.ConvertFromUtf32(cp)}' in \"{text}\"");
                }
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void Font_reader_maps_codepoints_and_reads_metrics_of_truetype_and_cff_faces()
    {
        var latin = UIFonts.Get(UIFont.Regular, FontFace.Latin)!;
        var japanese = UIFonts.Get(UIFont.Regular, FontFace.Japanese)!;
        Assert.Equal(1000, latin.UnitsPerEm);
        // The Latin face also has to serve Cyrillic, Greek and Polish letters.
        Assert.True(latin.Has('A') && latin.Has('Ж') && latin.Has('Ω') && latin.Has('ł'));
        Assert.False(latin.Has('矢'));
        Assert.True(japanese.Has('矢'));
        Assert.True(latin.Advance('W') > latin.Advance('i'));
        Assert.Null(japanese.Box('矢')); // CFF outlines: no glyf boxes
        Assert.NotNull(latin.Box('A'));
    }

    [Fact]
    public void Thai_marks_take_no_advance_and_tone_marks_sit_low_over_a_bare_consonant()
    {
        var chain = UIFonts.ChainFor("Thai");
        // Short helper for a layout in the Thai chain at size 100, so each case below differs only
        // in its text.
        TextLayout Lay(string s) => TextLayout.Build(s, UIFont.Regular, 100, 0, chain);
        Assert.Equal(Lay("ก").Width, Lay("ก่").Width, 3);          // the tone mark does not advance
        Assert.Equal(Lay("กิ").Width, Lay("กิ่").Width, 3);
        // Glyphs follow the order of the characters: in consonant plus tone mark the mark is at
        // index 1, and with an upper vowel between them it is at index 2.
        float bare = Lay("ก่").Glyphs[1].Baseline;                     // over the consonant
        float stacked = Lay("กิ่").Glyphs[2].Baseline;                 // over an upper vowel
        float overAm = Lay("ต่ำ").Glyphs[1].Baseline;                  // before sara am
        // Baselines grow downwards, so a smaller number means a higher mark.
        Assert.True(stacked < bare, "a tone mark over an upper vowel is raised above it");
        Assert.True(overAm < bare, "a tone mark before sara am clears its ring");
        Assert.True(Lay("ป่").Glyphs[1].X < Lay("ก่").Glyphs[1].X, "marks step left of a tall stem");
    }

    [Theory]
    [InlineData("Break every target before the arrows run out!", "English", 300)]
    [InlineData("矢がなくなる前にすべての的を壊そう！", "Japanese", 300)]
    [InlineData("ทำลายเป้าทั้งหมดก่อนลูกธนูจะหมด!", "Thai", 260)]
    public void Wrapped_text_stays_within_its_width(string text, string language, float width)
    {
        var layout = TextLayout.Build(text, UIFont.Bold, 28, width, UIFonts.ChainFor(language));
        // Makes sure the text did wrap; a single line would leave the checks on line starts with
        // nothing to test.
        Assert.True(layout.LineStarts.Length > 1);
        // The 0.01 allows for rounding in the summed widths.
        Assert.All(layout.LineWidths, w => Assert.True(w <= width + 0.01f, $"line {w} wider than {width}"));
        Assert.Equal(0, layout.MissingCount);
        // No line starts with a combining mark or closing punctuation.
        foreach (var start in layout.LineStarts.Skip(1))
            Assert.False(TextLayout.IsZeroAdvance(layout.Glyphs[start].Codepoint) || layout.Glyphs[start].Codepoint is '!' or '！');
    }

    [Fact]
    public void A_label_is_laid_out_on_change_only()
    {
        UILabel label = null!;
        using var ui = new UIFixture(root => label = UIFixture.Add<UILabel>(root.transform, "ArrowsLabel", l => l.key = "Play"));
        // Building the label has already caused layouts, so the counts below are relative to this
        // number.
        int builds = label.LayoutBuilds;
        for (int i = 0; i < 30; i++)
        {
            // Each string is a new object with equal content, so comparing by reference would
            // cause a layout in all 30 frames. Only the first change, from the keyed text to 12,
            // may cost one.
            label.text = new string("12".AsSpan()); // a fresh string with the same text every frame
            ui.Host.Frames(1);
        }
        Assert.Equal(builds + 1, label.LayoutBuilds);
        label.key = "Play";
        Localization.language = "Korean";
        ui.Host.Frames(3);
        // Setting the key and changing the language before the next frame share a single layout,
        // and the two frames after it add none.
        Assert.Equal(builds + 2, label.LayoutBuilds);
    }
}
