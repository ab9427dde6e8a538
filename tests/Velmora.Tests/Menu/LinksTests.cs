/*
 * Checks the links the game opens, the rate prompt and the texts of the game. Link tests click
 * buttons on a headless host and read the "url" events it records, in the order they came. Rate
 * prompt tests start a level scene directly, with or without the "Rated" key in the store. The
 * translation tests compare the labels of a running scene, the key hints and the text file itself
 * with Localization.knownLanguages.
 */
using Velmora.Platform;
using Velmora.Tests.Level;

namespace Velmora.Tests.Menu;

public class LinksTests
{
    /// <summary>
    /// Characters outside ASCII are escaped byte by byte in UTF-8: é becomes c3 a9 and so two
    /// escapes, 日 three. A space must give %20 and a real plus %2b, since a mail program may show a
    /// plus as it stands.
    /// </summary>
    [Theory]
    [InlineData("Velmora Feedback", "Velmora%20Feedback")]
    [InlineData("Velmora Feedback\r\n", "Velmora%20Feedback%0d%0a")]
    [InlineData("a+b", "a%2bb")]
    [InlineData("x@y.z?q=1&r=2", "x%40y.z%3fq%3d1%26r%3d2")]
    [InlineData("<\"'/\\!#%$,{}|^[]`;:>", "%3c%22%27%2f%5c%21%23%25%24%2c%7b%7d%7c%5e%5b%5d%60%3b%3a%3e")]
    [InlineData("héllo 日", "h%c3%a9llo%20%e6%97%a5")]
    [InlineData("tab\there~_-.*()", "tab%09here~_-.*()")]
    public void Link_escaping_uses_lowercase_hex_and_no_plus(string text, string escaped)
        => Assert.Equal(escaped, LevelsManager.MyEscapeURL(text));

    /// <summary>
    /// Only the subject and the body are escaped; the address keeps its @. The line break at the
    /// end of the body becomes %0d%0a.
    /// </summary>
    [Fact]
    public void The_feedback_mail_has_its_subject_and_body_escaped()
        => Assert.Equal("mailto:help@x.example?subject=Velmora%20Feedback&body=Velmora%20Feedback%0d%0a", LevelsManager.FeedbackMail("help@x.example"));

    [Fact]
    public void Every_link_comes_from_the_content_file_and_is_one_the_system_may_open()
    {
        var links = Links.Current;
        Assert.StartsWith("market://details?id=", links.StorePage);
        Assert.StartsWith("market://details?id=", links.OtherGameStorePage);
        // The feedback mail is checked as the finished mailto link, because that is what gets
        // opened.
        foreach (var url in new[] { links.developerPage, links.privacyPolicy, links.facebook, links.discord, links.twitter, LevelsManager.FeedbackMail(links.supportMail) })
            Assert.NotNull(UrlOpener.AllowedScheme(url));
    }

    /// <summary>
    /// Evaluated when it is enumerated, so a call made after the clicks sees every link recorded up
    /// to then.
    /// </summary>
    static IEnumerable<string> Urls(LevelHost host) => host.Events("url").Select(e => e.GetProperty("url").GetString()!);

    [Fact]
    public void The_settings_buttons_open_their_links_and_rating_there_stores_nothing()
    {
        using var host = MenuHost.Levels(1).Launch();
        // The first menu keeps its loading overlay up for 3 s, so the clicks have to wait for it.
        host.Seconds(3.1);
        LevelHost.Click("SettingButton");
        foreach (var b in new[] { "rateUsButton", "moreGamesButton", "contactUsButton" }) Assert.True(LevelHost.Click(b));
        LevelHost.Click("privacyPolicyButton");
        LevelHost.Click("privacyPolicyURLButton");
        LevelHost.Click("privacyPolicyContinueButton");
        LevelHost.Click("followUsButton");
        foreach (var b in new[] { "followUsFBButton", "followUsDiscordButton", "followUsTwitterButton" }) Assert.True(LevelHost.Click(b));
        var l = Links.Current;
        // Eleven clicks must give exactly these seven links in this order, so a button that only
        // opens or closes a panel may not record one.
        Assert.Equal([l.StorePage, l.developerPage, LevelsManager.FeedbackMail(l.supportMail), l.privacyPolicy, l.facebook, l.discord, l.twitter], Urls(host));
        // HasKey is stricter than reading a value: even a stored 0 would fail here. Only the rate
        // prompt in a level writes this key.
        Assert.False(host.Engine.Prefs.HasKey("Rated"));
    }

    [Fact]
    public void A_link_nothing_here_can_open_shows_a_notice_with_the_link_for_a_few_seconds()
    {
        using var host = MenuHost.Levels(1).Launch();
        // A posted failure is picked up on the next frame, so the panel is still hidden right
        // after the call.
        LinkFailures.For(host.Engine).Post("market://details?id=x", "no handler");
        Assert.False(LevelHost.Shows("NoticePanel"));
        host.Frames(1);
        Assert.True(LevelHost.Shows("NoticePanel"));
        Assert.Equal("market://details?id=x", LevelHost.Obj("NoticeLink").GetComponent<UILabel>()!.text);
        // The notice goes by itself after ShowTime; the extra 0.1 s steps past the border.
        host.Seconds(LinkNotice.ShowTime + 0.1);
        Assert.False(LevelHost.Shows("NoticePanel"));
        // A refused link says so the same way.
        Application.OpenURL("file:///etc/passwd");
        host.Frames(1);
        Assert.True(LevelHost.Shows("NoticePanel"));
        // Neither the posted failure nor the refused file link may count as an opened one.
        Assert.Empty(Urls(host));
    }

    [Fact]
    public void The_promotion_continue_opens_the_other_game_and_the_popup_stays()
    {
        using var host = MenuHost.Levels(1).Launch();
        // Called directly, since a fresh store with one level reaches no promotion stage by
        // itself.
        ArcheryPromo.Instance!.ShowPromo(2);
        Assert.True(LevelHost.Click("continueButton"));
        Assert.Equal([Links.Current.OtherGameStorePage], Urls(host));
        Assert.True(LevelHost.Shows("archeryPromoObj"));
        // Showing the stage marks it in the store under its own number, which keeps the menu from
        // showing it again.
        Assert.Equal(1, host.Engine.Prefs.GetInt("ArcheryPromo2", 0));
    }

    /// <summary>
    /// Unrated, levels 5 and 55 show the prompt while level 7 leaves it as the scene has it, on or
    /// off. Once rated, 5 and 69 switch off a prompt that was on, but 70 switches it on even then.
    /// A null leaves the scene's own state in place.
    /// </summary>
    [Theory]
    [InlineData(0, 5, null, true)]
    [InlineData(0, 55, null, true)]
    [InlineData(0, 7, false, false)]
    [InlineData(0, 7, true, true)]
    [InlineData(1, 5, true, false)]
    [InlineData(1, 70, false, true)]
    [InlineData(1, 69, true, false)]
    public void The_rate_prompt_follows_the_build_index_and_the_rated_flag(int rated, int buildIndex, bool? sceneShows, bool shown)
    {
        using var host = MenuHost.Levels(70);
        host.Engine.Prefs.SetInt("Rated", rated);
        host.Engine.Start("T" + buildIndex);
        var dialog = LevelHost.Obj("RateDialog");
        // Set before any frame runs, so the scripts find this state when they start and either
        // keep or change it.
        if (sceneShows is { } s) dialog.SetActive(s);
        host.Frames(2);
        Assert.Equal(shown, dialog.activeSelf);
    }

    [Fact]
    public void The_rate_prompt_lies_over_the_touch_controls_and_the_crosshair_and_under_the_pause_screen()
    {
        using var host = MenuHost.Levels(5);
        // Level 5 is one of those that show the prompt to a player who has not rated.
        host.Engine.Start("T5");
        host.Frames(2);
        var ui = UISystem.For(host.Engine);
        // What a tap on the fire button and on the crosshair reaches while the prompt shows: the prompt.
        foreach (var covered in new[] { "FireButton", "Crosshair" })
        {
            // HitTest gives the widget a tap at that point would reach, so the test covers the
            // order of the layers and not just what is visible. Any widget under RateInside will
            // do.
            var top = ui.HitTest(LevelHost.Obj(covered).GetComponent<UIWidget>()!.screenCenter);
            Assert.NotNull(top);
            Assert.True(top.transform.IsChildOf(LevelHost.Obj("RateInside").transform), covered + " lies under the prompt");
        }
        LevelHost.Click("PauseButton");
        host.Frames(2);
        // The same question at the resume button, with the prompt still open below: now the pause
        // screen must win.
        var onPause = ui.HitTest(LevelHost.Obj("ResumeButton").GetComponent<UIWidget>()!.screenCenter);
        Assert.True(onPause!.transform.IsChildOf(LevelHost.Obj("GamePauseGUIManager").transform), "the pause screen lies over the prompt");
    }

    [Fact]
    public void Rating_from_the_prompt_stores_rated_and_opens_the_store_while_later_stores_nothing()
    {
        using var host = MenuHost.Levels(15);
        host.Engine.Start("T5");
        host.Frames(2);
        Assert.True(LevelHost.Click("RateLaterButton"));
        Assert.False(LevelHost.Shows("RateDialog"));
        Assert.False(host.Engine.Prefs.HasKey("Rated"));
        // Choosing later left the key unwritten, so level 15 asks again. That is why the host
        // needs 15 levels.
        SceneManager.LoadScene("T15");
        host.Frames(2);
        Assert.True(LevelHost.Click("RateUsButton"));
        Assert.Equal(1, host.Engine.Prefs.GetInt("Rated", 0));
        // A single link in the whole run also shows that the later button opened none.
        Assert.Equal([Links.Current.StorePage], Urls(host));
    }
}

/// <summary>
/// A label either has a key into the text table or shows something that reads the same in every
/// language. The static language setting is shared, so a test that depends on it sets it first.
/// </summary>
public class TranslationTests
{
    // Texts that are the same in every language: numbers, the game's name, a link being shown.
    static bool Untranslatable(string text)
        => text.Length == 0 || text == "Velmora" || text.All(c => char.IsAsciiDigit(c) || c is '+' or '-') || text.Contains("://");

    [Theory]
    [InlineData("Menu")]
    [InlineData("T1")]
    public void Every_label_a_player_reads_comes_from_the_table_in_every_language(string scene)
    {
        using var host = MenuHost.Levels(1).Launch();
        SceneManager.LoadScene(scene);
        host.Frames(2);
        var labels = host.Engine.AllObjects().SelectMany(o => o.GetComponents<UILabel>()).ToList();
        Assert.NotEmpty(labels);
        // The key and pad-button hints name keys as the keyboard prints them.
        var raw = labels.Where(l => l.key is null && !Untranslatable(l.text) && l.transform.parent?.GetComponent<ShortcutHint>() is null).Select(l => $"{l.transform.Path}: \"{l.text}\"").ToList();
        Assert.Empty(raw);
        // Getting the key back as the text is not enough to call it missing, because a text may
        // equal its key. It is listed only if the table does not have the key either.
        var missing = new List<string>();
        foreach (var label in labels.Where(l => l.key is not null))
            foreach (var language in Localization.knownLanguages)
                if (Localization.Get(label.key!, language) == label.key && !Localization.Exists(label.key!)) missing.Add($"{label.key} ({language})");
        Assert.Empty(missing);
    }

    /// <summary>
    /// The parts of a hint are translated one by one and the separator stays: in French "LMB /
    /// Space" changes on both sides. Letters and pad names such as "LB RB" pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("English", "LMB / Space", "LMB / Space")]
    [InlineData("French", "LMB / Space", "Clic G / Espace")]
    [InlineData("German", "Enter", "Eingabe")]
    [InlineData("Russian", "Wheel", "Колесо")]
    [InlineData("Japanese", "RMB / Z", "右クリック / Z")]
    [InlineData("French", "E", "E")]
    [InlineData("French", "LB RB", "LB RB")]
    public void Key_hints_name_keys_as_the_players_keyboard_does(string language, string hint, string shown)
    {
        using var host = MenuHost.Levels(1).Launch();
        Localization.language = language;
        Assert.Equal(shown, ShortcutHint.Localize(hint));
    }

    [Fact]
    public void Every_key_the_game_uses_is_written_for_all_twenty_languages()
    {
        // Reads the file itself and not through Localization, so a fallback to another language
        // cannot hide a gap. A blank text counts as a gap too.
        var table = Path.Combine(AppContext.BaseDirectory, "content", "localisation", "game.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(table));
        var languages = Localization.knownLanguages;
        var gaps = new List<string>();
        foreach (var entry in doc.RootElement.GetProperty("texts").EnumerateObject())
            foreach (var language in languages)
                if (!entry.Value.TryGetProperty(language, out var text) || string.IsNullOrWhiteSpace(text.GetString())) gaps.Add($"{entry.Name}/{language}");
        Assert.Empty(gaps);
    }
}
