/*
 * Covers how the player's language is found and how links are handed to the system. The language
 * tests go from a single locale string, through the order of the environment variables, to the
 * value of a language option. The link tests check which schemes are accepted, how the start
 * information for the handler is built and which environment variables the handler inherits.
 */
using Velmora.Platform;

namespace Velmora.Tests.Runner;

public class LanguageAndUrlTests
{
    /// <summary>
    /// Encoding and modifier are ignored, as in "pt_BR.utf8@euro". Chinese is split by script or
    /// region, and the script wins: "zh_Hans_HK" is simplified although "zh_HK" is traditional.
    /// With neither, it stays plain Chinese.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", SystemLanguage.French)]
    [InlineData("en_US", SystemLanguage.English)]
    [InlineData("de", SystemLanguage.German)]
    [InlineData("pt_BR.utf8@euro", SystemLanguage.Portuguese)]
    [InlineData("nb_NO", SystemLanguage.Norwegian)]
    [InlineData("id_ID", SystemLanguage.Indonesian)]
    [InlineData("pl_PL", SystemLanguage.Polish)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_Hans_HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK.Big5", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("zh.UTF-8", SystemLanguage.Chinese)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void LocaleMapsToLanguage(string locale, SystemLanguage expected)
        => Assert.Equal(expected, SystemLanguages.FromLocale(locale));

    /// <summary>
    /// The first variable with a value decides. An empty one counts as unset, so in the third case
    /// LANG is used.
    /// </summary>
    [Theory]
    [InlineData("de_DE", "fr_FR", "it_IT", SystemLanguage.German)]
    [InlineData(null, "fr_FR", "it_IT", SystemLanguage.French)]
    [InlineData("", "", "ja_JP.UTF-8", SystemLanguage.Japanese)]
    [InlineData(null, null, null, SystemLanguage.Unknown)]
    public void EnvironmentGivesLcAllThenLcMessagesThenLang(string? lcAll, string? lcMessages, string? lang, SystemLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, SystemLanguages.FromEnvironment(n => env.GetValueOrDefault(n)));
    }

    /// <summary>
    /// Null means the value is refused, whereas Unknown is a name that may be given. The comma list
    /// and the number are here because .NET's own enum parsing would accept both.
    /// </summary>
    [Theory]
    [InlineData("French", SystemLanguage.French)]
    [InlineData("chinesesimplified", SystemLanguage.ChineseSimplified)]
    [InlineData("Unknown", SystemLanguage.Unknown)]
    [InlineData("ko_KR", SystemLanguage.Korean)]
    [InlineData("English,Danish", null)]
    [InlineData("3", null)]
    [InlineData("Elvish", null)]
    public void LanguageOptionTakesNamesOrLocales(string value, SystemLanguage? expected)
        => Assert.Equal(expected, SystemLanguages.Parse(value));

    /// <summary>
    /// The result is the scheme in lower case, or null for a link that is not opened. The scheme
    /// has to match as a whole, so "httpx" fails. Blanks and semicolons inside a link are allowed,
    /// but a leading blank or a line break is not.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/a?b=c&d", "http")]
    [InlineData("HTTPS://example.com", "https")]
    [InlineData("mailto:support@example.com?subject=Hi%20there&body=x", "mailto")]
    [InlineData("market://details?id=com.example.game", "market")]
    [InlineData("https://example.com/a b; rm -rf ~", "https")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://example.com", null)]
    [InlineData("smb://host/share", null)]
    [InlineData("/usr/bin/xterm", null)]
    [InlineData("--help", null)]
    [InlineData("-https://example.com", null)]
    [InlineData("httpx://example.com", null)]
    [InlineData("http", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("https://example.com/\nsecond", null)]
    [InlineData(" https://example.com", null)]
    public void OnlyWebMailAndStoreLinksAreOpened(string? url, string? scheme)
        => Assert.Equal(scheme, UrlOpener.AllowedScheme(url));

    [Fact]
    public void TheLinkIsOneArgumentWithNoShell()
    {
        const string url = "https://example.com/a b\"c'd;$(x)";
        var info = UrlOpener.StartInfo(url);
        Assert.False(info.UseShellExecute);
        // The link is a single entry in ArgumentList, which .NET escapes itself where needed.
        // Arguments has to stay empty, because Process.Start refuses start information that fills
        // both.
        Assert.Equal([url], info.ArgumentList);
        Assert.Equal("", info.Arguments);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open", info.FileName);
    }

    [Fact]
    public void ALinksProgramGetsThePlayersEnvironmentNotTheGamesTuning()
    {
        if (OperatingSystem.IsWindows()) return;
        // Random names keep the test clear of variables that really exist in the environment.
        string ours = "VELMORA_TUNING_" + Guid.NewGuid().ToString("N"), theirs = "VELMORA_PLAYERS_" + Guid.NewGuid().ToString("N");
        Environment.SetEnvironmentVariable(theirs, "player");
        try
        {
            // True means the variable was set; false means it already had a value, which is kept.
            // That answer separates the game's variables from the player's, and the child's
            // environment below must lack the first and keep the second.
            Assert.True(NativeEnvironment.SetUnlessGiven(ours, "game"));
            Assert.False(NativeEnvironment.SetUnlessGiven(theirs, "game"));
            // .NET hands children its own copy of the environment, which takes in native changes
            // when it is first made: here it is made after the game's setting, as it is in a game.
            Environment.SetEnvironmentVariable(ours, "game");
            var child = UrlOpener.StartInfo("https://example.com").Environment;
            Assert.False(child.ContainsKey(ours));
            Assert.Equal("player", child[theirs]);
        }
        finally
        {
            // The environment belongs to the whole process, so both variables are removed again
            // for the tests that follow.
            Environment.SetEnvironmentVariable(theirs, null);
            Environment.SetEnvironmentVariable(ours, null);
        }
    }
}
