/*
 * Checks the declared preference keys against what the game really stores and prints. The first
 * tests query GamePrefs directly for key spelling, ranges and lookup. The launch test then plays
 * from the start-up scene through a level and looks up every written or stored key with
 * GamePrefs.Find. The last test runs the game as a command and compares its table with
 * GamePrefs.Declared, so a key has to be declared for these checks to pass.
 */
using Velmora.Platform;
using Velmora.Tests.Level;
using Velmora.Tests.Menu;
using Velmora.Tests.Runner;

namespace Velmora.Tests.Prefs;

/// <summary>The game's stored keys: declared once, spelled as the store keeps them, and the only keys it writes.</summary>
public class GamePrefsTests
{
    /// <summary>
    /// The rows sit on the edges of the first-run rule: index 0 starts at 1, indices 1 to 69 start
    /// at 0, and from 70 on there is no first-run value. The default is 0 for all of them.
    /// </summary>
    [Theory]
    [InlineData(0, "L0", 1)]
    [InlineData(1, "L1", 0)]
    [InlineData(69, "L69", 0)]
    [InlineData(70, "L70", null)]
    [InlineData(71, "L71", null)]
    [InlineData(123, "L123", null)]
    public void Level_keys_are_L_and_the_build_index_in_plain_decimal(int index, string key, int? firstRun)
    {
        var pref = GamePrefs.Level(index);
        Assert.Equal(key, pref.Key);
        Assert.Equal(0, pref.Default);
        Assert.Equal(firstRun, pref.FirstRun);
    }

    [Fact]
    public void Numbered_keys_outside_their_range_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GamePrefs.Level(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => GamePrefs.ArcheryPromo(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => GamePrefs.ArcheryPromo(4));
        Assert.Equal("ArcheryPromo2", GamePrefs.ArcheryPromo(2).Key);
    }

    /// <summary>
    /// Find maps a concrete key to its declaration, so L7 yields the ranged entry, while L0 and L70
    /// have their own. L07 fails although 7 is in range, because the spelling must be plain
    /// decimal, and Vol fails on case alone.
    /// </summary>
    [Theory]
    [InlineData("L7", "L<n>, n = 1..69")]
    [InlineData("L0", "L0")]
    [InlineData("L70", "L70")]
    [InlineData("ArcheryPromo3", "ArcheryPromo<s>, s = 1..3")]
    [InlineData("vol", "vol")]
    [InlineData("Language", "Language")]
    [InlineData("L07", null)]
    [InlineData("L-1", null)]
    [InlineData("L71", null)]
    [InlineData("ArcheryPromo4", null)]
    [InlineData("Vol", null)]
    public void A_stored_key_is_found_under_its_declaration(string key, string? declared)
        => Assert.Equal(declared, GamePrefs.Find(key)?.Key);

    [Fact]
    public void A_first_launch_and_a_won_level_write_only_declared_keys()
    {
        // From the start-up scene on a fresh store: the first-run defaults, the menu, then a level.
        using var host = MenuHost.Levels(1, """{ "ThisMaxArrow": 1, "ThisMaxTargets": 0 }""").Launch();
        host.Engine.LoadSceneNow("T1");
        host.Frames(1);
        Assert.True(LevelHost.Click("BlueGemButton"));
        Assert.True(LevelHost.Click("PurpleGemButton"));
        host.Player.CheckStats();
        host.Seconds(3);

        // A key may be written many times, so the list is reduced to distinct names. The three
        // Contains checks guard against an empty or partial run, in which the All checks would
        // pass without testing much.
        var written = host.Events("pref").Select(e => e.GetProperty("key").GetString()!).Distinct().ToList();
        Assert.Contains("Version1", written);
        Assert.Contains("L1", written);
        Assert.Contains("BlueDiamonds", written);
        Assert.All(written, key => Assert.True(GamePrefs.Find(key) is not null, $"'{key}' is written but not declared"));
        Assert.All(host.Engine.Prefs.Entries(), e => Assert.True(GamePrefs.Find(e.Key) is not null, $"'{e.Key}' is stored but not declared"));
        // The first values written are the declared first-run values.
        foreach (var d in GamePrefs.Declared.Where(d => d.Type == PrefType.Int && int.TryParse(d.FirstRun, out _) && !d.Key.Contains('<')))
            Assert.Equal(d.FirstRun, host.PrefWrites(d.Key).First());
    }

    [Fact]
    public void Prefs_keys_lists_every_declared_key_with_its_type_and_default()
    {
        var (code, stdout, err) = EndToEndTests.RunGame(AppContext.BaseDirectory, "prefs", "keys");
        Assert.True(code == 0, err);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("key\ttype\tdefault\tfirst-run\tmeaning", lines[0]);
        // The key becomes the dictionary key and the other columns the value, so index 3 of a row
        // is the meaning. A key printed twice would make ToDictionary throw.
        var rows = lines.Skip(1).Select(l => l.Split('\t')).ToDictionary(c => c[0], c => c[1..]);
        Assert.Equal(GamePrefs.Declared.Select(d => d.Key), rows.Keys);
        Assert.Equal(["float", "0.3", "-"], rows["vol"][..3]);
        Assert.Equal(["int", "0", "2"], rows["BlueDiamonds"][..3]);
        Assert.Equal(["int", "0", "0"], rows["L<n>, n = 1..69"][..3]);
        Assert.Equal(["string", "English", "-"], rows["Language"][..3]);
        Assert.All(rows.Values, r => Assert.False(string.IsNullOrWhiteSpace(r[3])));
    }
}
