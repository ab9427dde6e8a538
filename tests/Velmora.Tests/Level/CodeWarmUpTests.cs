using Velmora.Platform;

namespace Velmora.Tests.Level;

/// <summary>
/// A window compiles the game's code on a worker while the menu shows. Whatever that worker sets
/// going (a type initialiser the compiler needs) runs off the main thread, so one that needs it
/// would break the game at random: a level must still build and play after it, without an error.
/// </summary>
public class CodeWarmUpTests
{
    [Fact]
    public void The_games_code_compiles_ahead_on_a_worker_and_a_level_still_plays()
    {
        _ = typeof(Velmora.Scenes.LevelScene); // the game's assembly loaded, as in the game
        var assemblies = CodeWarmUp.GameAssemblies();
        Assert.Contains(typeof(Velmora.Scenes.LevelScene).Assembly, assemblies);
        int compiled = 0;
        var worker = new Thread(() => compiled = CodeWarmUp.Compile(assemblies));
        worker.Start();
        worker.Join();
        Assert.True(compiled > 3000, $"{compiled} methods compiled");
        Assert.True(CodeWarmUp.Done);

        using var host = LevelHost.Shipped();
        host.Engine.Start(host.Engine.Catalog.NameAt(9));
        host.Frames(30);
        Assert.NotNull(GameObject.FindObjectOfType<FPSPlayer>());
    }
}
