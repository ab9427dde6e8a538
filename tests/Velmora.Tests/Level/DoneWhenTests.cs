/*
 * Plays the level inside the test process through LevelHost, stepping frames by hand so that each
 * delay can be checked close to its boundary. One gem click must spend stock and unlock at once,
 * show the completion screen two seconds later with time stopped, and let the menu button leave
 * after two more seconds.
 */
using Velmora.Platform;

namespace Velmora.Tests.Level;

/// <summary>A level without targets, won by a gem, left to the menu: the whole way through a level.</summary>
public class DoneWhenTests
{
    [Fact]
    public void A_blue_gem_on_a_level_without_targets_wins_it_and_the_menu_button_leaves_after_the_fade()
    {
        using var host = new LevelHost(("A", "{}"), ("B", "{}"), ("L1-3", """{ "ThisMaxArrow": 10, "ThisMaxTargets": 0 }"""));
        host.Engine.Prefs.SetInt("BlueDiamonds", 2);
        host.Start("L1-3");
        int index = host.Engine.ActiveScene.buildIndex;
        Assert.Equal(3, index);

        host.Frames(30);
        double clicked = Time.unscaledTimeAsDouble;
        Assert.True(LevelHost.Click("BlueGemButton"));
        // The first write is the 2 stored by the setup above; the 1 is the click's.
        Assert.Equal(["2", "1"], host.PrefWrites("BlueDiamonds"));
        Assert.Equal(["1"], host.PrefWrites("L3"));

        host.Frames(2 * LevelHost.Fps);
        var shown = host.Events("active").Single(e => e.GetProperty("path").GetString() == "UI Root/LevelCompletionGUIManager" && e.GetProperty("value").GetBoolean());
        Assert.Equal(2.0, shown.GetProperty("real").GetDouble() - clicked, 2);
        Assert.Equal(0f, Time.timeScale);
        // Matching frame numbers tie the stop of time to the very frame that shows the screen.
        Assert.Contains(host.Events("timescale"), e => e.GetProperty("value").GetSingle() == 0f && e.GetProperty("frame").GetInt32() == shown.GetProperty("frame").GetInt32());

        Assert.True(LevelHost.Click("LevelCompletionGUIManager/ReturnToLobbyButton"));
        // Two frames short of two seconds the level must still be loaded; three more frames cross
        // the boundary. Time scale is 0 here, so the delay cannot depend on scaled time.
        host.Frames(2 * LevelHost.Fps - 2);
        Assert.Equal("L1-3", host.Scene);
        host.Frames(3);
        Assert.Equal("Menu", host.Scene);
    }
}
