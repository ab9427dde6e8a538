using Velmora.Platform;

namespace Velmora.Tests.Level;

/// <summary>No state of a level leaves the player with nothing to do and no way on.</summary>
public class DeadEndTests
{
    [Fact]
    public void An_empty_bow_with_targets_left_and_no_screen_open_opens_the_out_of_arrows_screen()
    {
        using var host = LevelHost.OneLevel("""{ "ThisMaxArrow": 0, "ThisMaxTargets": 1, "props": [ { "kind": "jar", "position": [0, 1, 12] } ] }""");
        GamePrefs.BlueDiamonds.Set(1);
        host.Start();
        // As if the arrow had been lost without its action camera ever ending.
        host.Bow.ammo = 0;
        host.Seconds(FPSPlayer.DeadEndGrace / 2);
        Assert.False(LevelHost.Shows("ArrowsOverGUIManager"));
        host.Seconds(FPSPlayer.DeadEndGrace);
        Assert.True(LevelHost.Shows("ArrowsOverGUIManager"));

        // A gem gives arrows back and closes it; it does not come back while arrows are left.
        Assert.True(LevelHost.Click("BlueGemButton"));
        host.Seconds(3 * FPSPlayer.DeadEndGrace);
        Assert.False(LevelHost.Shows("ArrowsOverGUIManager"));
        Assert.Equal(3, host.Bow.ammo);
    }

    [Fact]
    public void While_an_arrow_is_in_the_air_the_empty_bow_waits_for_the_arrow()
    {
        using var host = LevelHost.OneLevel("""{ "ThisMaxArrow": 0, "ThisMaxTargets": 1, "props": [ { "kind": "jar", "position": [0, 1, 12] } ] }""").Start();
        host.Bow.ammo = 0;
        host.Player.bulletTimeActive = true;
        host.Seconds(3 * FPSPlayer.DeadEndGrace);
        Assert.False(LevelHost.Shows("ArrowsOverGUIManager"));
    }

    [Theory]
    [InlineData(25, int.MaxValue, int.MaxValue)]
    [InlineData(-3, int.MinValue, int.MinValue)]
    [InlineData(int.MaxValue, 5, int.MaxValue)]
    [InlineData(2, 3, 5)]
    public void Arrows_added_to_the_bow_never_wrap(int start, int added, int expected)
    {
        using var host = LevelHost.OneLevel().Start();
        host.Bow.ammo = start;
        LevelPrefsManager.Instance!.AddArrowsToBow(added);
        Assert.Equal(expected, host.Bow.ammo);
    }
}
