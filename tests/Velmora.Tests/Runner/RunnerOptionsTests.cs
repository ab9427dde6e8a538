/*
 * Pins down how the runner's command line is read. Arguments go through RunnerOptionParser
 * together with a registry holding one subcommand, and the tests look at the resulting
 * RunnerOptions or at the exact text of the UsageException. Nothing is run: the game, the files
 * and the subcommand's handler stay untouched.
 */
using Velmora.Platform;

namespace Velmora.Tests.Runner;

public class RunnerOptionsTests
{
    /// <summary>
    /// The parser needs the registry to tell a known command from an unknown word. The handler is a
    /// stub returning 0, since parsing does not call it.
    /// </summary>
    private static SubcommandRegistry Commands()
    {
        var commands = new SubcommandRegistry();
        commands.Register("prefs", "prefs list|get KEY", "edit the store", _ => 0);
        return commands;
    }

    private static RunnerOptions Parse(params string[] args) => RunnerOptionParser.Parse(args, Commands());

    [Fact]
    public void EveryOptionIsReadIntoItsField()
    {
        // Each option has a value unlike its default, so one stored in the wrong field shows up.
        // "-7" comes after --seed and is taken as its value, though it starts with a dash.
        var o = Parse("--headless", "--scene", "Menu", "--prefs", "p.db", "--script", "s.txt", "--frames", "120",
            "--trace", "t.jsonl", "--dump", "d.json", "--language", "French", "--dev", "--display", "800x600",
            "--fps", "30", "--seed", "-7", "--screenshot", "shot.png", "--levels", "lv");
        Assert.True(o.Headless);
        Assert.Equal("Menu", o.SceneName);
        // A scene given by name leaves the index null; the "--scene=3" case below is the reverse.
        Assert.Null(o.SceneIndex);
        Assert.Equal("p.db", o.PrefsPath);
        Assert.Equal("s.txt", o.ScriptPath);
        Assert.Equal(120, o.Frames);
        Assert.Equal("t.jsonl", o.TracePath);
        Assert.Equal("d.json", o.DumpPath);
        Assert.Equal(SystemLanguage.French, o.Language);
        Assert.True(o.Dev);
        Assert.Equal((800, 600), (o.DisplayWidth, o.DisplayHeight));
        Assert.Equal(30, o.Fps);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("shot.png", o.ScreenshotPath);
        Assert.Equal("lv", o.LevelsDir);
        Assert.Null(o.Command);
    }

    [Fact]
    public void DefaultsAndTheSmallerForms()
    {
        // With no arguments Frames and Seconds are both null, which leaves the run without a
        // length from the command line, while Fps has a real default of 60.
        var o = Parse();
        Assert.False(o.Headless);
        Assert.Equal(60, o.Fps);
        Assert.Null(o.Frames);
        Assert.Null(o.Seconds);

        // Covers the value joined by "=", the short -h, and a locale code in place of a language
        // name. "3" is all digits, so it becomes SceneIndex and not SceneName.
        o = Parse("--scene=3", "--seconds", "2.5", "-h", "--version", "--language", "zh_TW");
        Assert.Equal(3, o.SceneIndex);
        Assert.Null(o.SceneName);
        Assert.Equal(2.5, o.Seconds);
        Assert.True(o.Help);
        Assert.True(o.Version);
        Assert.Equal(SystemLanguage.ChineseTraditional, o.Language);
    }

    [Fact]
    public void SubcommandTakesItsWordsAndSharesTheOptions()
    {
        // Options are picked out on both sides of the command word. "-0.5" stays an argument in
        // spite of its dash, and "--" ends the options, so "--odd" is passed on as a word while
        // the "--" itself is dropped.
        var o = Parse("--prefs", "a.db", "prefs", "set", "Volume", "float", "-0.5", "--headless", "--", "--odd");
        Assert.Equal("prefs", o.Command);
        Assert.Equal(["set", "Volume", "float", "-0.5", "--odd"], o.Arguments);
        Assert.Equal("a.db", o.PrefsPath);
        Assert.True(o.Headless);
    }

    /// <summary>
    /// Each row is the expected message followed by the arguments that cause it. The rows sit on
    /// the edges: 0 is refused for --fps but is the lowest value for --frames, 99999999999 does not
    /// fit an int, and "out/.png" has the right ending but no name before it.
    /// </summary>
    [Theory]
    [InlineData("unknown option --bogus", "--bogus")]
    [InlineData("--frames needs a value N", "--frames")]
    [InlineData("--frames needs a whole number of at least 0, not 'ten'", "--frames", "ten")]
    [InlineData("--frames needs a whole number of at least 0, not '-1'", "--frames", "-1")]
    [InlineData("--fps needs a whole number of at least 1, not '0'", "--fps", "0")]
    [InlineData("--seconds needs a number of seconds, not 'NaN'", "--seconds", "NaN")]
    [InlineData("--seconds needs a number of seconds, not '-2'", "--seconds", "-2")]
    [InlineData("--display needs WIDTHxHEIGHT such as 1920x1080, not '1920'", "--display", "1920")]
    [InlineData("--display needs WIDTHxHEIGHT such as 1920x1080, not '0x600'", "--display", "0x600")]
    [InlineData("--display needs WIDTHxHEIGHT such as 1920x1080, not '-800x600'", "--display", "-800x600")]
    [InlineData("--seed needs a whole number, not '1.5'", "--seed", "1.5")]
    [InlineData("--language does not know 'Klingon' (try English, French, ChineseSimplified or fr_FR)", "--language", "Klingon")]
    [InlineData("--language does not know '5' (try English, French, ChineseSimplified or fr_FR)", "--language", "5")]
    [InlineData("--scene index '99999999999' is too large", "--scene", "99999999999")]
    [InlineData("--headless given twice", "--headless", "--headless")]
    [InlineData("--dev takes no value", "--dev=yes")]
    [InlineData("give --frames or --seconds, not both", "--frames", "1", "--seconds", "1")]
    [InlineData("unknown command frobnicate", "frobnicate")]
    [InlineData("unknown option -x", "-x")]
    [InlineData("--screenshot needs a PNG file name ending in .png, not '/tmp/x'", "--screenshot", "/tmp/x")]
    [InlineData("--screenshot needs a PNG file name ending in .png, not 'shot.jpg'", "--screenshot", "shot.jpg")]
    [InlineData("--screenshot needs a PNG file name ending in .png, not 'out/.png'", "--screenshot", "out/.png")]
    public void BadCommandLinesSayWhatIsWrong(string message, params string[] args)
    {
        // The whole message is compared, so a change of wording in the parser must be made here
        // too.
        var e = Assert.Throws<UsageException>(() => Parse(args));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void UsageListsEveryOptionAndCommand()
    {
        string usage = RunnerOptionParser.Usage("velmora", Commands());
        // The names come from the parser's own list, so an option added there but left out of the
        // usage text fails here.
        foreach (var name in RunnerOptionParser.OptionNames)
            Assert.Contains(name, usage);
        Assert.Contains("prefs list|get KEY", usage);
        Assert.StartsWith("usage: velmora [OPTIONS]", usage);
    }
}
