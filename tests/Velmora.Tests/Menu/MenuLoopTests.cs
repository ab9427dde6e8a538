/*
 * Plays the first level from an empty store and checks what is left behind. The first test runs
 * the whole program from a script and judges it by the trace and the object dump it writes. The
 * second drives the shipped levels step by step on a host and follows the gem counts.
 */
using System.Text.Json;
using Velmora.Platform;
using Velmora.Scenes;
using Velmora.Tests.Level;

namespace Velmora.Tests.Menu;

/// <summary>The whole way round, as a new player makes it: launch, menu, the first level won, and back.</summary>
public class MenuLoopTests
{
    [Fact]
    public void A_fresh_store_wins_level_1_from_the_menu_and_comes_back_to_level_2_open_with_its_spinner()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-loop-").FullName;
        try
        {
            // The preference file does not exist yet in the new directory, which is what makes
            // this a first start.
            string prefs = Path.Combine(dir, "prefs.db"), trace = Path.Combine(dir, "t.jsonl"), dump = Path.Combine(dir, "d.json"), script = Path.Combine(dir, "s.txt");
            // The waits follow the game's own delays: 3.5 s outlasts the 3 s overlay of the first
            // menu, and 2 s the one-second delay before a level loads. The rest gives the shot and
            // the completion screen time before the return.
            File.WriteAllText(script, """
                wait 3.5
                click B1
                wait 2
                aim Target1
                draw 1
                wait 9
                click LevelCompletionGUIManager/ReturnToLobbyButton
                wait 3
                quit
                """);
            var err = new StringWriter();
            int rc = GameRunner.Run(["--headless", "--script", script, "--trace", trace, "--dump", dump, "--prefs", prefs],
                Program.Definition(), new StringWriter(), err);
            // The error output becomes the failure message, so a script line that failed is named
            // in the test result.
            Assert.True(rc == 0, err.ToString());

            var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
            var scenes = events.Where(e => e.GetProperty("event").GetString() == "scene").Select(e => e.GetProperty("name").GetString()).ToList();
            Assert.Equal(["Startup", "Menu", "L1", "Menu"], scenes);
            var writes = events.Where(e => e.GetProperty("event").GetString() == "pref").Select(e => (e.GetProperty("key").GetString(), e.GetProperty("value").ToString())).ToList();
            // L0 opens position 0, the first button, and has to be the first thing a new store
            // receives.
            Assert.Equal(("L0", "1"), writes[0]);
            Assert.Contains(("Version1", "1"), writes);
            // The last write counts, because the key may be written more than once in a run.
            Assert.Equal(("L1", "1"), writes.Last(w => w.Item1 == "L1"));

            using var doc = JsonDocument.Parse(File.ReadAllText(dump));
            // Single fails on a missing path as well as on a doubled one.
            JsonElement Obj(string path) => doc.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == path);
            var b2 = Obj("MenuRoot/ScrollViewContainer/Grid/B2").GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "UIButton");
            Assert.True(b2.GetProperty("values").GetProperty("isEnabled").GetBoolean());
            Assert.True(Obj("MenuRoot/ScrollViewContainer/Grid/B2/Spinner").GetProperty("active").GetBoolean());
            Assert.False(Obj("MenuRoot/ScrollViewContainer/Grid/B1/Spinner").GetProperty("active").GetBoolean());
            Assert.True(Obj("MenuRoot/ScrollViewContainer/Grid/B1/Badge").GetProperty("active").GetBoolean());
        }
        finally
        {
            // A file still in use must not turn a passed test into a failed one or cover the real
            // error.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void On_a_fresh_store_the_first_level_shows_2_blue_and_1_purple_gem_and_a_blue_gem_gives_3_arrows()
    {
        using var host = LevelHost.Shipped().Launch();
        host.Seconds(3.1);
        Assert.True(LevelHost.Click("B1"));
        // Passes the one-second delay between the tap and the load.
        host.Seconds(1.2);
        Assert.Equal("L1", host.Scene);
        host.Frames(2);
        Assert.Equal("2", LevelHost.Obj("BlueGemButton/CountBadge/Count").GetComponent<UILabel>()!.text);
        Assert.Equal("1", LevelHost.Obj("PurpleGemButton/CountBadge/Count").GetComponent<UILabel>()!.text);
        // Read before the click, so the check holds whatever number of arrows the level starts
        // with.
        int arrows = host.Bow.ammo;
        Assert.True(LevelHost.Click("BlueGemButton"));
        Assert.Equal(arrows + 3, host.Bow.ammo);
        Assert.Equal("1", LevelHost.Obj("BlueGemButton/CountBadge/Count").GetComponent<UILabel>()!.text);
        // One of the two blue gems is spent, and the store must agree with the badge at once. The
        // default of 0 makes a missing key fail.
        Assert.Equal(1, host.Engine.Prefs.GetInt("BlueDiamonds", 0));
    }
}
