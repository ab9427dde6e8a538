/*
 * Starts the menu scene with three empty levels and steps one frame, which must not throw.
 */
using Velmora.Scenes;

namespace Velmora.Tests.Level;

public class MenuTests
{
    [Fact]
    public void Builds()
    {
        using var host = new LevelHost(("A", "{}"), ("B", "{}"), ("C", "{}")).Start(GameScenes.Menu);
        host.Frames(1);
    }
}
