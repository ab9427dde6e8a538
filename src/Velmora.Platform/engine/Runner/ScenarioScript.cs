using System.Globalization;
using System.Text;

namespace Velmora.Platform;

/// <summary>A script that cannot be read or a command that failed, reported as <c>FILE:LINE: message</c>.</summary>
public sealed class ScriptException(string file, int line, string reason) : Exception($"{file}:{line}: {reason}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Reason { get; } = reason;
}

/// <summary>A command line that does not make sense; the parser adds the file and line.</summary>
public sealed class ScriptSyntaxException(string message) : Exception(message);

/// <summary>
/// The words of one script line after its command name, with readers that turn a bad value
/// into a <see cref="ScriptSyntaxException"/>, so every command checks its arguments while the
/// script is read, before the first frame.
/// </summary>
public sealed class ScriptArgs(string name, IReadOnlyList<string> words, string rest)
{
    public string Name { get; } = name;
    public IReadOnlyList<string> Words { get; } = words;
    /// <summary>The line after the command name as written (comment removed, trimmed), for free text.</summary>
    public string Rest { get; } = rest;
    public int Count => Words.Count;

    public void Expect(int min, int max, string synopsis)
    {
        if (Words.Count < min || Words.Count > max)
            throw new ScriptSyntaxException($"{Name} takes {Describe(min, max)}: {synopsis}");
    }

    public string Word(int i) => Words[i];

    /// <summary>The longest wait a script line may ask for, in seconds: every wait ends.</summary>
    public const double MaxSeconds = 3600;
    /// <summary>The most frames a <c>frames</c> line may wait (an hour at 1000 frames a second).</summary>
    public const int MaxFrames = 3_600_000;

    public double Seconds(int i)
    {
        if (!double.TryParse(Words[i], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0)
            throw new ScriptSyntaxException($"{Name} needs a number of seconds, not '{Words[i]}'");
        if (s > MaxSeconds)
            throw new ScriptSyntaxException($"{Name} may wait at most {MaxSeconds} seconds, not '{Words[i]}'");
        return s;
    }

    public float Number(int i, string what)
    {
        if (!float.TryParse(Words[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
            throw new ScriptSyntaxException($"{Name} needs a number for {what}, not '{Words[i]}'");
        return f;
    }

    public int WholeNumber(int i, string what)
    {
        if (!int.TryParse(Words[i], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new ScriptSyntaxException($"{Name} needs a whole number of {what}, not '{Words[i]}'");
        if (what == "frames" && n > MaxFrames)
            throw new ScriptSyntaxException($"{Name} may wait at most {MaxFrames} frames, not '{Words[i]}'");
        return n;
    }

    private static string Describe(int min, int max) => (min, max) switch
    {
        (0, 0) => "no arguments",
        _ when min == max => min == 1 ? "one argument" : $"{min} arguments",
        _ => $"{min} to {max} arguments",
    };
}

/// <summary>One line's command. The player starts it when the previous one has finished and then asks once a frame whether it is done.</summary>
public interface IScriptCommand
{
    void Start(IScriptHost host);
    /// <summary>Asked right after <see cref="Start"/> and then before each frame; true lets the next command start.</summary>
    bool IsFinished(IScriptHost host);
}

/// <summary>What scenario commands can reach of the running game.</summary>
public interface IScriptHost
{
    /// <summary>Frames run so far.</summary>
    int Frame { get; }
    /// <summary>Real seconds since the run started (the virtual clock when headless).</summary>
    double RealTime { get; }
    IUiDriver Ui { get; }
    void Log(string text);
    void Screenshot(string path);
    void Quit();
    /// <summary>Writes the <c>script</c> trace event as a command starts.</summary>
    void CommandStarted(int line, string command);
}

/// <summary>
/// What the scenario commands <c>click</c>, <c>drag</c> and <c>select</c> need from the widget
/// layer. PATH matches a control whose object path ends with it; unknown or ambiguous paths throw.
/// </summary>
public interface IUiDriver
{
    void Click(string path);
    void Drag(string path, float value);
    void Select(string path, string item);
}

/// <summary>Command names and how to read each; the game adds its own (aim, look, draw, press, hold).</summary>
public sealed class ScriptCommandRegistry
{
    private readonly Dictionary<string, (string Synopsis, Func<ScriptArgs, IScriptCommand> Parse)> _commands = new(StringComparer.Ordinal);

    public IEnumerable<string> Synopses => _commands.Values.Select(c => c.Synopsis);

    public void Register(string name, string synopsis, Func<ScriptArgs, IScriptCommand> parse)
    {
        if (!_commands.TryAdd(name, (synopsis, parse)))
            throw new InvalidOperationException($"script command {name} registered twice");
    }

    public bool Contains(string name) => _commands.ContainsKey(name);

    internal IScriptCommand Parse(ScriptArgs args)
    {
        if (!_commands.TryGetValue(args.Name, out var entry))
            throw new ScriptSyntaxException($"unknown command '{args.Name}'");
        return entry.Parse(args);
    }

    /// <summary>A registry holding the commands every game gets from the platform.</summary>
    public static ScriptCommandRegistry WithPlatformCommands()
    {
        var registry = new ScriptCommandRegistry();
        PlatformScriptCommands.Register(registry);
        return registry;
    }
}

public sealed record ScriptStep(int Line, string Text, IScriptCommand Command);

/// <summary>A scenario script read whole before the run starts, so a bad line costs no frames.</summary>
public sealed class ScenarioScript
{
    public string File { get; }
    public IReadOnlyList<ScriptStep> Steps { get; }

    private ScenarioScript(string file, IReadOnlyList<ScriptStep> steps) { File = file; Steps = steps; }

    /// <summary>A script is read whole before the first frame; this bounds what that may take.</summary>
    public const int MaxBytes = 1 << 20;

    public static ScenarioScript Load(string path, ScriptCommandRegistry registry)
    {
        string text;
        try { text = BoundedText.Read(path, MaxBytes); }
        catch (InvalidDataException e) { throw new ScriptException(path, 0, $"the script {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException(path, 0, $"cannot read the script: {e.Message}");
        }
        return Parse(path, text, registry);
    }

    /// <summary>Reads every line; the first bad one throws <see cref="ScriptException"/> naming it.</summary>
    public static ScenarioScript Parse(string file, string text, ScriptCommandRegistry registry)
    {
        var steps = new List<ScriptStep>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNumber = i + 1;
            try
            {
                var step = ParseLine(lines[i].TrimEnd('\r'), lineNumber, registry);
                if (step != null) steps.Add(step);
            }
            catch (ScriptSyntaxException e)
            {
                throw new ScriptException(file, lineNumber, e.Message);
            }
        }
        return new ScenarioScript(file, steps);
    }

    private static ScriptStep? ParseLine(string line, int lineNumber, ScriptCommandRegistry registry)
    {
        var words = new List<string>();
        int commentAt = Tokenize(line, words);
        if (words.Count == 0) return null;
        string text = line[..commentAt].Trim();
        string name = words[0];
        words.RemoveAt(0);
        string rest = text.Length > name.Length ? text[name.Length..].Trim() : "";
        var command = registry.Parse(new ScriptArgs(name, words, rest));
        return new ScriptStep(lineNumber, text, command);
    }

    /// <summary>
    /// Splits a line into words: blanks separate them, double quotes keep blanks inside one
    /// (with \" and \\ inside the quotes), and a <c>#</c> that starts a word starts a comment.
    /// Returns where the comment starts (the line's length without one).
    /// </summary>
    private static int Tokenize(string line, List<string> words)
    {
        int i = 0;
        while (true)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            if (i >= line.Length) return line.Length;
            if (line[i] == '#') return i;
            var word = new StringBuilder();
            if (line[i] == '"')
            {
                int open = i++;
                while (true)
                {
                    if (i >= line.Length) throw new ScriptSyntaxException($"unclosed quote at column {open + 1}");
                    char c = line[i++];
                    if (c == '"') break;
                    if (c == '\\' && i < line.Length && (line[i] == '"' || line[i] == '\\')) c = line[i++];
                    word.Append(c);
                }
                if (i < line.Length && !char.IsWhiteSpace(line[i]))
                    throw new ScriptSyntaxException($"a quoted word must end at a blank (column {i + 1})");
            }
            else
            {
                while (i < line.Length && !char.IsWhiteSpace(line[i])) word.Append(line[i++]);
            }
            words.Add(word.ToString());
        }
    }
}

/// <summary>
/// Plays a script frame by frame: <see cref="Update"/> runs before each frame and starts as
/// many commands as finish at once, stopping at the first that needs more frames. A command
/// that throws stops the script with a <see cref="ScriptException"/> naming its line.
/// </summary>
public sealed class ScenarioPlayer(ScenarioScript script)
{
    private int _current;
    private bool _started;

    public ScenarioScript Script { get; } = script;
    public bool Finished => _current >= Script.Steps.Count;
    public bool QuitRequested { get; private set; }
    /// <summary>The step running now, or null once the script is done.</summary>
    public ScriptStep? Current => Finished ? null : Script.Steps[_current];

    public void Update(IScriptHost host)
    {
        while (!Finished && !QuitRequested)
        {
            var step = Script.Steps[_current];
            try
            {
                if (!_started)
                {
                    _started = true;
                    host.CommandStarted(step.Line, step.Text);
                    step.Command.Start(host);
                    if (step.Command is QuitCommand) QuitRequested = true;
                }
                if (!step.Command.IsFinished(host)) return;
            }
            catch (Exception e) when (e is not ScriptException)
            {
                throw new ScriptException(Script.File, step.Line, e.Message);
            }
            _current++;
            _started = false;
        }
    }
}
