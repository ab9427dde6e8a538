using Velmora.Scenes;

namespace Velmora.Tests.Level;

public class MenuTests
{
    [Fact]
    public void The_menu_offers_every_level_of_the_build_list_and_opens_the_one_clicked()
    {
        using var host = new LevelHost(("A", "{}"), ("B", "{}"), ("C", "{}")).Start(GameScenes.Menu);
        host.Frames(1);
        Assert.NotNull(LevelHost.Obj("Level3"));
        Assert.Null(Velmora.Platform.GameObject.Find("Level4"));
        Assert.True(LevelHost.Click("Level2"));
        host.Frames(2);
        Assert.Equal("B", host.Scene);
    }
}
