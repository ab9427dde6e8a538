using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora;

public static class Program
{
    public static int Main(string[] args) => GameRunner.Run(args, Definition());

    /// <summary>The game as the runner sees it: its scenes, commands and script classes.</summary>
    public static GameDefinition Definition()
    {
        var game = new GameDefinition("velmora")
        {
            Version = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.0.0",
            Setup = (engine, _) => GameScenes.Register(engine),
            ScriptTypes = () => Dump.GameScriptTypes(typeof(Program).Assembly),
        };
        return game;
    }
}
