using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora;

public static class Program
{
    public static int Main(string[] args) => GameRunner.Run(args, Definition());

    static void MakeAhead(Engine engine)
    {
        LevelScenery.MakeMenuSurfacesAhead();
        PhysicsSystem.MakeWorldAhead(engine);
    }

    /// <summary>Runs its work once, at the end of the second frame's update: the first frame is on the screen.</summary>
    sealed class AfterFirstFrame(Engine engine, Action<Engine> work) : IEngineSystem
    {
        Action<Engine>? _work = work;

        public void PostUpdate()
        {
            if (_work is null || engine.FrameCount < 2) return;
            var run = _work;
            _work = null;
            run(engine);
        }
    }

    /// <summary>The game as the runner sees it: its scenes, commands and script classes.</summary>
    public static GameDefinition Definition()
    {
        var game = new GameDefinition("velmora")
        {
            Version = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.0.0",
            Setup = (engine, options) =>
            {
                // The menu's textures and treeline, and the world the first level's colliders will
                // find made (the menu has nothing solid), are made on worker threads: headless at
                // once, in a window once the first frame is up, so that they leave the cores to the
                // window's opening and the menu's first frame (the menu builds its range after).
                if (engine.Backend.IsHeadless) MakeAhead(engine);
                else engine.GetOrAddSystem(static e => new AfterFirstFrame(e, MakeAhead));
                // A player's runs keep the synthesised sounds between starts and rehearse a level while
                // the menu shows; tests do neither.
                Content.SoundBank.UseCache = true;
                LevelRehearsal.Enabled = true;
                GameScenes.Register(engine);
                if (options.Watch) LevelWatch.Install(engine, options);
            },
            ScriptTypes = () => Dump.GameScriptTypes(typeof(Program).Assembly),
            WindowBackend = _ => new RaylibBackend(),
        };
        PlayerScriptCommands.Register(game.ScriptCommands);
        Content.SoundScriptCommands.Register(game.ScriptCommands);
        game.Commands.Register("prefs", "prefs keys | list | get KEY | set KEY int|float|string VALUE | delete KEY",
            "the keys the game stores (keys), and reading and editing the store (list: one KEY TYPE VALUE a line)", RunPrefs);
        game.Commands.Register("validate", "validate [NAME...] [--levels DIR]",
            "check every level file (or the named ones): one line per problem with file and key, exit 1 if any", LevelTools.ValidateCommand);
        game.Commands.Register("solve", "solve [NAME...] [--levels DIR]",
            "play every level (or the named ones) headless, aiming at each target in turn: one line per level, exit 1 if any is not won", LevelTools.SolveCommand);
        game.Commands.Register("thumbnails", "thumbnails DIR [NAME...] [--levels DIR]",
            "open a window and save a PNG of every level (or the named ones) from the player's spot into DIR",
            ctx => LevelThumbnails.Command(ctx, o => game.WindowBackend!(o)));
        game.Commands.Register("export-sounds", "export-sounds DIR",
            "write every sound of the bank as a 16-bit WAV file", ctx =>
            {
                if (ctx.Arguments.Count != 1) throw new UsageException("export-sounds needs one folder: export-sounds DIR");
                return Content.SoundExport.Run(ctx.Arguments[0], ctx.Out, ctx.Error);
            });
        return game;
    }

    // The prefs command reads its own --prefs; hand it the one the runner already took.
    static int RunPrefs(SubcommandContext ctx)
    {
        var args = new List<string>(ctx.Arguments);
        if (ctx.Options.PrefsPath is string path) args.AddRange(["--prefs", path]);
        return PrefsCommand.Main(args, GamePrefs.Declared, Console.In, ctx.Out, ctx.Error);
    }
}
