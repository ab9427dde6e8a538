/*
 * Plays a level by running GameRunner.Run headless with a written script, then judges the run by
 * its exit code and the JSON-lines trace it leaves. A temporary folder holds the build list, level
 * file, script, trace and preference store, and is deleted at the end. The trace's real times
 * measure the two delays that matter: from the gem click to the completion screen, and from the
 * menu button to the menu scene.
 */
using System.Text.Json;
using Velmora.Platform;

namespace Velmora.Tests.Level;

/// <summary>The same way through a level, as a scenario script drives the game executable's runner.</summary>
public class DoneWhenScriptTests
{
    [Fact]
    public void A_scenario_clicking_the_blue_gem_on_the_level_without_targets_wins_it_and_leaves_to_the_menu()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-donewhen-").FullName;
        try
        {
            string prefs = Path.Combine(dir, "prefs.db"), trace = Path.Combine(dir, "t.jsonl"), script = Path.Combine(dir, "s.txt");
            // Disposed at once, so the store is closed before the runner opens the same path.
            // Starting from 2 makes one spent gem appear as a written 1.
            using (var store = PreferenceStore.Open(prefs)) store.SetInt("BlueDiamonds", 2);
            // The third level of its build list, with nothing to break: a gem's check wins it.
            File.WriteAllText(Path.Combine(dir, "build.json"), """["A", "B", "L1-3"]""");
            File.WriteAllText(Path.Combine(dir, "L1-3.json"), """{ "ThisMaxArrow": 10, "ThisMaxTargets": 0 }""");
            File.WriteAllText(script, """
                wait 0.5
                click BlueGemButton
                wait 2.5
                click LevelCompletionGUIManager/ReturnToLobbyButton
                wait 2.5
                quit
                """);
            var err = new StringWriter();
            int rc = GameRunner.Run(["--headless", "--levels", dir, "--scene", "L1-3", "--script", script, "--trace", trace, "--prefs", prefs],
                Program.Definition(), new StringWriter(), err);
            Assert.True(rc == 0, err.ToString());

            var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
            // Single makes every lookup a check as well: a missing or repeated event throws
            // instead of picking one.
            JsonElement One(string evt, Func<JsonElement, bool> match) => events.Single(e => e.GetProperty("event").GetString() == evt && match(e));
            double Real(JsonElement e) => e.GetProperty("real").GetDouble();

            var click = One("click", e => e.GetProperty("path").GetString()!.EndsWith("BlueGemButton"));
            var gem = One("pref", e => e.GetProperty("key").GetString() == "BlueDiamonds");
            var unlock = One("pref", e => e.GetProperty("key").GetString() == "L3");
            Assert.Equal(1, gem.GetProperty("value").GetInt32());
            Assert.Equal(1, unlock.GetProperty("value").GetInt32());
            // Equal times mean the stock is written in the same frame as the click, not when the
            // screen opens.
            Assert.Equal(Real(click), Real(gem));

            var shown = One("active", e => e.GetProperty("path").GetString() == "UI Root/LevelCompletionGUIManager" && e.GetProperty("value").GetBoolean());
            // The script waits 2.5 seconds after the gem, so its second click comes about half a
            // second after this screen appears.
            Assert.Equal(2.0, Real(shown) - Real(click), 3);
            Assert.Equal(0, shown.GetProperty("scale").GetDouble());

            var leave = One("click", e => e.GetProperty("path").GetString()!.EndsWith("ReturnToLobbyButton"));
            var menu = One("scene", e => e.GetProperty("name").GetString() == "Menu");
            Assert.InRange(Real(menu) - Real(leave), 2.0, 2.05);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
