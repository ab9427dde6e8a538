/*
 * Clicks the HUD's gem buttons in a running level and checks what each click changes: the stored
 * stock, the bow's ammo, the labels, the sounds and the out-of-arrows screen. Level builds a
 * started one-level host with a chosen stock, and each test then sets ammo directly to reach the
 * case it needs. Effects are mostly read straight after the click, since a gem has to act without
 * waiting for a frame.
 */
using Velmora.Platform;

namespace Velmora.Tests.Level;

/// <summary>The blue and purple gem boosters: stored stock, arrows, and the out-of-arrows screen.</summary>
public class GemTests
{
    const string HudSource = "UI Root/HUD";

    /// <summary>
    /// Stock is stored before Start, so the level already finds it when it loads. The caller owns
    /// the returned host and must dispose it.
    /// </summary>
    static LevelHost Level(int blue, int purple, string json = """{ "ThisMaxArrow": 10, "ThisMaxTargets": 2 }""")
    {
        var host = LevelHost.OneLevel(json);
        host.Engine.Prefs.SetInt("BlueDiamonds", blue);
        host.Engine.Prefs.SetInt("PurpleDiamonds", purple);
        return host.Start();
    }

    [Theory]
    [InlineData("BlueGemButton", "BlueDiamonds")]
    [InlineData("PurpleGemButton", "PurpleDiamonds")]
    public void A_gem_with_no_stock_only_plays_the_error_clip(string button, string key)
    {
        using var host = Level(0, 0);
        // Counted after setup, so an equal count later proves that the refused click wrote no
        // preference at all, not even an unchanged value.
        int writes = host.Events("pref").Count;
        Assert.True(LevelHost.Click(button));

        Assert.Equal(["error"], host.Sounds(HudSource));
        Assert.Equal(15, host.Bow.ammo);
        Assert.Equal("15", HUD.Instance!.ArrowsLabel!.text);
        Assert.Equal(writes, host.Events("pref").Count);
        // The fallback of -1 tells a stored 0 apart from a missing key.
        Assert.Equal(0, host.Engine.Prefs.GetInt(key, -1));
    }

    [Fact]
    public void A_gem_during_the_out_of_arrows_screen_closes_it_without_a_fade_and_gives_the_controls_back()
    {
        using var host = Level(2, 1);
        // Setting ammo alone is not relied on to open the screen; CheckStats is called to evaluate
        // the new count.
        host.Bow.ammo = 0;
        host.Player.CheckStats();
        host.Frames(10);
        Assert.True(LevelHost.Shows("ArrowsOverGUIManager"));
        var hidden = ArrowsOverGUIManager.Instance!.ObjectsToHide;
        Assert.NotEmpty(hidden);
        Assert.All(hidden, o => Assert.False(o.activeSelf));

        Assert.True(LevelHost.Click("BlueGemButton"));
        // All within the click: no frame passes.
        Assert.Equal(3, host.Bow.ammo);
        Assert.Equal("3", HUD.Instance!.ArrowsLabel!.text);
        Assert.Equal("2", HUD.Instance.TargetLabel!.text);
        Assert.False(LevelHost.Shows("ArrowsOverGUIManager"));
        Assert.Equal(0f, ArrowsOverGUIManager.Instance!.GetComponent<UIWidget>()!.alpha);
        Assert.All(ArrowsOverGUIManager.Instance.RigComponents, b => Assert.True(b.enabled));
        Assert.All(hidden, o => Assert.True(o.activeSelf));
        // Skip(1) drops the setup's write of 2, leaving the click's single write.
        Assert.Equal(["1"], host.PrefWrites("BlueDiamonds").Skip(1));
        Assert.Equal(["success"], host.Sounds(HudSource));
        Assert.True(HUD.Instance.ArrowsLabel.GetComponent<TweenScale>()!.enabled);
        Assert.Equal(2, host.Player.targets);

        // Out again later: the screen opens once more.
        host.Bow.ammo = 0;
        host.Player.CheckStats();
        Assert.True(LevelHost.Shows("ArrowsOverGUIManager"));
        host.Frames(LevelHost.Fps);
        Assert.Equal(1f, ArrowsOverGUIManager.Instance.GetComponent<UIWidget>()!.alpha, 3);
    }

    [Fact]
    public void A_purple_gem_gives_five_and_a_used_gem_stays_spent_after_a_retry()
    {
        using var host = Level(0, 1);
        host.Bow.ammo = 4;
        Assert.True(LevelHost.Click("PurpleGemButton"));
        // 4 arrows plus the purple gem's five.
        Assert.Equal(9, host.Bow.ammo);
        Assert.False(LevelHost.Shows("ArrowsOverGUIManager"));
        Assert.Equal(0, host.Engine.Prefs.GetInt("PurpleDiamonds", -1));

        // Reloading the scene is the retry. The level must read the spent stock of 0 again, and
        // the next click must leave the starting 15 arrows alone.
        SceneManager.LoadScene("T1");
        host.Frames(2);
        Assert.Equal(0, HUD.Instance!.purpleGems);
        Assert.True(LevelHost.Click("PurpleGemButton"));
        Assert.Equal(15, host.Bow.ammo);
    }

    [Fact]
    public void A_gem_that_completes_a_won_level_still_runs_the_level_rules()
    {
        using var host = Level(1, 0, """{ "ThisMaxTargets": 0 }""");
        Assert.True(LevelHost.Click("BlueGemButton"));
        Assert.Equal(["1"], host.PrefWrites("L1"));
        // A blue gem would give 3, yet the bow ends at 0: the win found during the click has the
        // last word on ammo.
        Assert.Equal(0, host.Bow.ammo);
    }
}
