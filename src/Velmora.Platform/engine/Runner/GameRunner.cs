using System.Reflection;
using System.Runtime.InteropServices;

namespace Velmora.Platform;

/// <summary>
/// What a game tells the runner about itself. The platform's runner knows nothing of any game:
/// the game registers its scenes and systems in <see cref="Setup"/>, its subcommands and script
/// commands in the registries, and names the window backend it draws with.
/// </summary>
public sealed class GameDefinition(string program)
{
    public string Program { get; } = program;
    public string Version { get; init; } = typeof(GameDefinition).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    public SubcommandRegistry Commands { get; } = new();
    public ScriptCommandRegistry ScriptCommands { get; } = ScriptCommandRegistry.WithPlatformCommands();
    /// <summary>Registers scenes (and whatever else the game needs) on a new engine, before it starts.</summary>
    public Action<Engine, RunnerOptions>? Setup { get; set; }
    /// <summary>Makes the window backend; null means this build can only run headless.</summary>
    public Func<RunnerOptions, IBackend>? WindowBackend { get; set; }
    /// <summary>Drives <c>click</c>, <c>drag</c> and <c>select</c>; by default the widget layer's <see cref="UIQuery"/>.</summary>
    public Func<Engine, IUiDriver>? Ui { get; set; }
    /// <summary>The classes whose public static fields the dump lists; by default the entry assembly's behaviours.</summary>
    public Func<IEnumerable<Type>>? ScriptTypes { get; set; }
}

/// <summary>
/// The game executable's main loop: reads the command line, runs a subcommand or opens the
/// store, picks the backend, starts the engine and steps it until a limit, the script, the
/// player or the window ends the run; then takes the screenshot and writes the dump.
/// Exit codes: 0 done, 1 the run failed, 2 bad command line or script.
/// </summary>
public static class GameRunner
{
    public const int Ok = 0, Failed = 1, BadUsage = 2;

    public static int Run(IReadOnlyList<string> args, GameDefinition game, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;

        StartupMarks.Mark("runner");
        RunnerOptions options;
        try { options = RunnerOptionParser.Parse(args, game.Commands); }
        catch (UsageException e) { return Usage(game, stderr, e.Message); }

        if (options.Help)
        {
            stdout.Write(RunnerOptionParser.Usage(game.Program, game.Commands, game.ScriptCommands));
            return Ok;
        }
        if (options.Version)
        {
            stdout.WriteLine($"{game.Program} {game.Version}");
            return Ok;
        }
        if (options.Command != null)
        {
            // A command edits or reads files outside any run: there are no frames to trace.
            if (options.TracePath != null) return Usage(game, stderr, $"--trace is for game runs; the {options.Command} command writes no trace");
            var command = game.Commands.Get(options.Command)!;
            try { return command.Run(new SubcommandContext(options, stdout, stderr)); }
            catch (UsageException e) { return Usage(game, stderr, e.Message); }
            catch (BadInputFileException e) { return BadFile(game, stderr, e.Message); }
        }

        ScenarioPlayer? player = null;
        if (options.ScriptPath != null)
        {
            try { player = new ScenarioPlayer(ScenarioScript.Load(options.ScriptPath, game.ScriptCommands)); }
            catch (ScriptException e)
            {
                stderr.WriteLine(e.Message);
                return BadUsage;
            }
        }

        if (options.LevelsDir != null && !Directory.Exists(options.LevelsDir))
            return Usage(game, stderr, $"--levels {options.LevelsDir}: no such folder");

        return RunGame(options, game, player, stderr);
    }

    private static int Usage(GameDefinition game, TextWriter stderr, string message)
    {
        stderr.WriteLine($"{game.Program}: {message}");
        stderr.Write(RunnerOptionParser.Usage(game.Program, game.Commands, game.ScriptCommands));
        return BadUsage;
    }

    private static int BadFile(GameDefinition game, TextWriter stderr, string message)
    {
        stderr.WriteLine($"{game.Program}: {message}");
        return BadUsage;
    }

    private static int RunGame(RunnerOptions options, GameDefinition game, ScenarioPlayer? player, TextWriter stderr)
    {
        IBackend backend;
        if (options.Headless) backend = new HeadlessBackend();
        else if (game.WindowBackend == null)
        {
            stderr.WriteLine($"{game.Program}: this build has no window; run it with --headless");
            return Failed;
        }
        else
        {
            try { backend = game.WindowBackend(options); }
            catch (BackendUnavailableException e)
            {
                stderr.WriteLine(e.Message);
                return Failed;
            }
        }

        Trace trace;
        try { trace = options.TracePath != null ? Trace.ToFile(options.TracePath) : Trace.Off(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            backend.Dispose();
            stderr.WriteLine($"{game.Program}: cannot write the trace {options.TracePath}: {e.Message}");
            return Failed;
        }

        var language = options.Language ?? SystemLanguages.FromEnvironment();
        var engineOptions = new EngineOptions
        {
            Fps = options.Fps,
            Seed = options.Seed,
            Development = options.Dev,
            SystemLanguage = language.ToString(),
            WindowWidth = options.WindowWidth ?? 0,
            WindowHeight = options.WindowHeight ?? 0,
            FullScreen = options.FullScreen,
            DisplayWidth = options.DisplayWidth ?? 0,
            DisplayHeight = options.DisplayHeight ?? 0,
            LevelsDirectory = options.LevelsDir,
            LogOutput = stderr,
        };

        var engine = new Engine(engineOptions, backend, trace);
        using var stop = new StopOnInterrupt();
        Task<PreferenceStore>? opening = null;
        try
        {
            // The window opens while the game sets up (first: it is the longest).
            _ = backend.OpenAhead(engine);
            // Opened once the engine exists, so a moved-aside store's warning reaches the trace too;
            // on a worker thread, while the game sets up and the window opens.
            string prefsPath = options.PrefsPath ?? PreferenceStore.DefaultPath();
            opening = engine.OpenPrefsAside(warn => PreferenceStore.Open(prefsPath, warn));
            try { game.Setup?.Invoke(engine, options); }
            catch (UsageException e) { return Usage(game, stderr, e.Message); }
            catch (BadInputFileException e) { return BadFile(game, stderr, e.Message); }
            if (!TryFirstScene(engine, options, out string? first, out string? problem))
                return Usage(game, stderr, problem!);
            TraceLanguage(engine, language);
            StartupMarks.Mark("setup");
            try { engine.Start(first); }
            catch (BackendUnavailableException e)
            {
                // The trace file exists by now: it says why it holds nothing else.
                stderr.WriteLine(e.Message);
                engine.TraceError(e.Message, "backend");
                return Failed;
            }
            catch (Exception e)
            {
                return Crashed(game, engine, stderr, "could not start", e);
            }

            if (backend.IsHeadless && player == null && options.Frames == null && options.Seconds == null)
                stderr.WriteLine($"{game.Program}: running headless with no --frames, --seconds or --script; Ctrl-C ends the run");
            var host = new EngineScriptHost(engine, game.Ui?.Invoke(engine) ?? UiQueryDriver.Instance);
            int result;
            // Scripts' exceptions are the engine's to report; one that escapes the frame loop
            // ends the run, but what happened up to then is still dumped.
            // A display that goes away mid-run ends the process from inside the frame: the dump and
            // the trace are written there, since nothing after the loop will run.
            DisplayConnection.Lost = message =>
            {
                Finish(engine, options, game, stderr, screenshot: false);
                stderr.WriteLine(message);
                engine.TraceError(message, "backend");
                trace.Dispose();
                stderr.Flush();
            };
            try { result = Loop(engine, options, player, host, stop, stderr); }
            catch (Exception e) { result = Crashed(game, engine, stderr, "stopped", e); }
            finally { DisplayConnection.Lost = null; }
            if (!Finish(engine, options, game, stderr)) result = Failed;
            return result;
        }
        finally
        {
            engine.Dispose();
            // A run that ended before anything read the store still waits for its open, to close it.
            try { opening?.Wait(); }
            catch (AggregateException) { }
            if (opening is { IsCompletedSuccessfully: true }) opening.Result.Dispose();
            trace.Dispose();
        }
    }

    private static int Crashed(GameDefinition game, Engine engine, TextWriter stderr, string what, Exception e)
    {
        string text = $"{e.GetType().Name}: {e.Message}";
        stderr.WriteLine($"{game.Program}: the run {what}: {text}");
        engine.TraceError(text, "runner");
        return Failed;
    }

    private static int Loop(Engine engine, RunnerOptions options, ScenarioPlayer? player, IScriptHost host, StopOnInterrupt stop, TextWriter stderr)
    {
        var time = engine.TimeState;
        while (true)
        {
            if (engine.QuitRequested || stop.Requested || engine.Backend.CloseRequested) return Ok;
            if (options.Frames is int frames && time.FrameCount >= frames) return Ok;
            if (options.Seconds is double seconds && time.RealTime + PlatformScriptCommands.ClockSlack >= seconds) return Ok;
            if (player != null)
            {
                try { player.Update(host); }
                catch (ScriptException e)
                {
                    stderr.WriteLine(e.Message);
                    engine.TraceError(e.Message, "script");
                    return Failed;
                }
                if (player.QuitRequested) return Ok;
                // A headless run with a script and no other limit is over when the script is.
                if (player.Finished && engine.Backend.IsHeadless && options.Frames == null && options.Seconds == null)
                    return Ok;
            }
            engine.Step();
        }
    }

    /// <summary>Takes the screenshot and writes the dump, each whatever became of the other; false when either failed.</summary>
    private static bool Finish(Engine engine, RunnerOptions options, GameDefinition game, TextWriter stderr, bool screenshot = true)
    {
        bool ok = true;
        if (screenshot && options.ScreenshotPath is { } shot && Screenshots.Save(engine, shot) is { } problem)
        {
            stderr.WriteLine($"{game.Program}: {problem}");
            engine.TraceError(problem, "runner");
            ok = false;
        }
        if (options.DumpPath != null)
        {
            try
            {
                var types = game.ScriptTypes?.Invoke() ?? Dump.GameScriptTypes(Assembly.GetEntryAssembly());
                Dump.Write(engine, options.DumpPath, types);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"{game.Program}: cannot write the dump {options.DumpPath}: {e.Message}");
                ok = false;
            }
        }
        return ok;
    }

    private static bool TryFirstScene(Engine engine, RunnerOptions options, out string? first, out string? problem)
    {
        first = null;
        problem = null;
        var catalog = engine.Catalog;
        if (options.SceneIndex is int index)
        {
            first = catalog.NameAt(index);
            if (first == null) problem = $"--scene {index}: the build list has {catalog.BuildList.Count} scenes (0 to {catalog.BuildList.Count - 1})";
        }
        else if (options.SceneName is string name)
        {
            first = name;
            if (catalog.Find(name) == null)
                problem = $"--scene {name}: no such scene (known: {string.Join(", ", catalog.RegisteredNames.Order(StringComparer.Ordinal))})";
        }
        else if (catalog.BuildList.Count == 0) problem = "the game has no scenes to start";
        return problem == null;
    }

    private static void TraceLanguage(Engine engine, SystemLanguage language)
    {
        if (engine.Trace.Enabled) engine.Trace.Language(language.ToString());
    }

    /// <summary>
    /// Ctrl-C (SIGINT) and SIGTERM end the run at the next frame boundary, so the trace and the
    /// dump are still written; a second signal ends the process at once.
    /// </summary>
    private sealed class StopOnInterrupt : IDisposable
    {
        private volatile bool _requested;
        private readonly PosixSignalRegistration[] _registrations;

        public bool Requested => _requested;

        public StopOnInterrupt()
        {
            _registrations = OperatingSystem.IsWindows()
                ? [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal)]
                : [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];
        }

        private void OnSignal(PosixSignalContext context)
        {
            if (_requested) return;
            context.Cancel = true;
            _requested = true;
        }

        public void Dispose()
        {
            foreach (var registration in _registrations) registration.Dispose();
        }
    }

    /// <summary>The widget layer's queries; they log a control that did not react and throw for an unknown or ambiguous path.</summary>
    private sealed class UiQueryDriver : IUiDriver
    {
        public static readonly UiQueryDriver Instance = new();
        public void Click(string path) => UIQuery.Click(path);
        public void Drag(string path, float value) => UIQuery.Drag(path, value);
        public void Select(string path, string item) => UIQuery.Select(path, item);
    }
}

/// <summary>Scenario commands' view of a running engine.</summary>
internal sealed class EngineScriptHost(Engine engine, IUiDriver ui) : IScriptHost
{
    public int Frame => engine.FrameCount;
    public double RealTime => engine.TimeState.RealTime;
    public IUiDriver Ui => ui;
    public void Log(string text) => engine.Log.Info(text);
    public void Quit() => engine.RequestQuit();

    public void Screenshot(string path)
    {
        if (Screenshots.Save(engine, path) is { } problem) throw new InvalidOperationException(problem);
    }

    public void CommandStarted(int line, string command)
    {
        engine.Trace.Script(line, command);
    }
}

internal static class Screenshots
{
    /// <summary>
    /// Saves a PNG of the current frame; null when it was written (or when headless, where there is
    /// no frame and a warning says so), else the failure with its path.
    /// </summary>
    public static string? Save(Engine engine, string path)
    {
        if (engine.Backend.IsHeadless)
        {
            engine.Log.Warning($"No screenshot taken ({path}): only a window run has frames to save.");
            return null;
        }
        string? reason = null;
        bool written;
        try { written = engine.Backend.SaveScreenshot(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            written = false;
            reason = e.Message;
        }
        return written ? null : $"cannot write the screenshot {path}: {reason ?? "the image could not be saved there"}";
    }
}
