using System.Globalization;

namespace Velmora.Platform;

/// <summary>
/// Everything the game executable was asked to do. Subcommands see the same options as a
/// plain run; <see cref="Command"/> names the subcommand (null for a plain run) and
/// <see cref="Arguments"/> holds its words.
/// </summary>
public sealed class RunnerOptions
{
    public bool Headless { get; set; }
    /// <summary>Start scene by name; null when <see cref="SceneIndex"/> or neither is given.</summary>
    public string? SceneName { get; set; }
    public int? SceneIndex { get; set; }
    public string? PrefsPath { get; set; }
    public string? ScriptPath { get; set; }
    public int? Frames { get; set; }
    public double? Seconds { get; set; }
    public string? TracePath { get; set; }
    public string? DumpPath { get; set; }
    /// <summary>The language the device reports, overriding the environment's locale.</summary>
    public SystemLanguage? Language { get; set; }
    public bool Dev { get; set; }
    public int? WindowWidth { get; set; }
    public int? WindowHeight { get; set; }
    public bool FullScreen { get; set; }
    public int? DisplayWidth { get; set; }
    public int? DisplayHeight { get; set; }
    /// <summary>Frames per second of the headless virtual clock.</summary>
    public int Fps { get; set; } = 60;
    public int? Seed { get; set; }
    public string? ScreenshotPath { get; set; }
    public string? LevelsDir { get; set; }
    /// <summary>Reload the level whenever its file changes (the game decides what that means).</summary>
    public bool Watch { get; set; }
    public bool Help { get; set; }
    public bool Version { get; set; }

    public string? Command { get; set; }
    public List<string> Arguments { get; } = new();
}

/// <summary>A command line the runner cannot accept; the message says what is wrong with it.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// A file the command line named (a level folder's build list, say) that cannot be used. Like a bad
/// script, it ends the run with exit 2 and its message, which names the file; the usage text is for
/// a bad command line and is not repeated.
/// </summary>
public sealed class BadInputFileException(string message) : Exception(message);

/// <summary>
/// The option table and its parser. One table drives both parsing and the usage text, so
/// <c>--help</c> can never disagree with what is accepted.
/// </summary>
public static class RunnerOptionParser
{
    private sealed record Option(string Name, string? Value, string Help, Action<RunnerOptions, string> Apply);

    private static readonly Option[] Table =
    [
        new("--headless", null, "run without a window, sound device or real clock", (o, _) => o.Headless = true),
        new("--scene", "NAME|INDEX", "start in this scene instead of the start-up scene", ApplyScene),
        new("--prefs", "PATH", "use this preference store file", (o, v) => o.PrefsPath = v),
        new("--script", "PATH", "play a scenario script", (o, v) => o.ScriptPath = v),
        new("--frames", "N", "stop after N frames", (o, v) => o.Frames = Int("--frames", v, 0)),
        new("--seconds", "S", "stop after S seconds of real time (virtual when headless)", (o, v) => o.Seconds = NonNegative("--seconds", v)),
        new("--trace", "PATH", "write what happens as JSON Lines", (o, v) => o.TracePath = v),
        new("--dump", "PATH", "write the state at exit as JSON", (o, v) => o.DumpPath = v),
        new("--language", "NAME", "the device language (English, French, ChineseSimplified, ... or a locale such as fr_FR)", ApplyLanguage),
        new("--dev", null, "development build", (o, _) => o.Dev = true),
        new("--window", "WxH", "the window's size (default: the largest 16:9 up to 1280x720 that fits the screen)", ApplyWindow),
        new("--fullscreen", null, "start in full screen (F11 or Alt+Enter toggles it)", (o, _) => o.FullScreen = true),
        new("--display", "WxH", "the display's native size (headless default 1920x1080)", ApplyDisplay),
        new("--fps", "N", "frames per second of the headless clock (default 60)", (o, v) => o.Fps = Int("--fps", v, 1)),
        new("--seed", "N", "seed of the one random source", (o, v) => o.Seed = Int("--seed", v, int.MinValue)),
        new("--screenshot", "PATH", "save a PNG of the last frame at exit (window)", (o, v) => o.ScreenshotPath = PngPath("--screenshot", v)),
        new("--levels", "DIR", "read the level files and build.json from DIR", (o, v) => o.LevelsDir = v),
        new("--watch", null, "with --levels and --scene: reload the level when its file changes", (o, _) => o.Watch = true),
        new("--help", null, "show this help", (o, _) => o.Help = true),
        new("--version", null, "print the version", (o, _) => o.Version = true),
    ];

    /// <summary>
    /// Parses <paramref name="args"/>. Options may stand before or after the subcommand's
    /// name; the first word that is not an option names the subcommand when
    /// <paramref name="commands"/> knows it, and every later word is its argument.
    /// <c>--</c> ends the options, so an argument may itself start with two dashes.
    /// </summary>
    public static RunnerOptions Parse(IReadOnlyList<string> args, SubcommandRegistry? commands = null)
    {
        var options = new RunnerOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool optionsEnded = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!optionsEnded && arg == "--") { optionsEnded = true; continue; }
            // A dash and a letter is an option; "-0.5" is a word (a negative value for a subcommand).
            if (!optionsEnded && arg.Length > 1 && arg[0] == '-' && (arg[1] == '-' || char.IsAsciiLetter(arg[1])))
            {
                string name = arg == "-h" ? "--help" : arg;
                string? inlineValue = null;
                int eq = name.IndexOf('=');
                if (eq > 0) { inlineValue = name[(eq + 1)..]; name = name[..eq]; }
                var option = Find(name) ?? throw new UsageException($"unknown option {name}");
                if (!seen.Add(option.Name)) throw new UsageException($"{option.Name} given twice");
                string value = "";
                if (option.Value != null)
                {
                    if (inlineValue != null) value = inlineValue;
                    else if (i + 1 < args.Count) value = args[++i];
                    else throw new UsageException($"{option.Name} needs a value {option.Value}");
                }
                else if (inlineValue != null)
                    throw new UsageException($"{option.Name} takes no value");
                option.Apply(options, value);
                continue;
            }
            if (options.Command == null)
            {
                if (commands == null || !commands.Contains(arg))
                    throw new UsageException($"unknown command {arg}");
                options.Command = arg;
            }
            else options.Arguments.Add(arg);
        }
        if (options.Frames != null && options.Seconds != null)
            throw new UsageException("give --frames or --seconds, not both");
        return options;
    }

    /// <summary>The usage text: the synopsis, every option, the registered subcommands and the script commands.</summary>
    public static string Usage(string program, SubcommandRegistry? commands = null, ScriptCommandRegistry? scriptCommands = null)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("usage: ").Append(program).AppendLine(" [OPTIONS]");
        if (commands != null && commands.Count > 0)
            sb.Append("       ").Append(program).AppendLine(" COMMAND [ARGS] [OPTIONS]");
        sb.AppendLine().AppendLine("options:");
        foreach (var option in Table)
        {
            string left = option.Value == null ? option.Name : option.Name + " " + option.Value;
            sb.Append("  ").Append(left.PadRight(22)).Append(' ').AppendLine(option.Help);
        }
        if (commands != null && commands.Count > 0)
        {
            sb.AppendLine().AppendLine("commands:");
            foreach (var command in commands.All)
                sb.Append("  ").Append(program).Append(' ').AppendLine(command.Synopsis)
                  .Append("      ").AppendLine(command.Help);
        }
        if (scriptCommands != null)
        {
            sb.AppendLine().AppendLine("script commands (--script, one a line, # comments):");
            sb.Append("  ").AppendLine(string.Join(", ", scriptCommands.Synopses));
        }
        return sb.ToString();
    }

    /// <summary>Every option name in the table, for tests and completions.</summary>
    public static IEnumerable<string> OptionNames => Table.Select(o => o.Name);

    private static Option? Find(string name)
    {
        foreach (var option in Table)
            if (option.Name == name) return option;
        return null;
    }

    private static int Int(string option, string value, int min)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min)
            throw new UsageException(min == int.MinValue
                ? $"{option} needs a whole number, not '{value}'"
                : $"{option} needs a whole number of at least {min}, not '{value}'");
        return n;
    }

    /// <summary>Screenshots are PNG files: a path with another ending (or none) is a mistake, not a format to guess.</summary>
    internal static string PngPath(string option, string value)
    {
        if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(value).Length <= 4)
            throw new UsageException($"{option} needs a PNG file name ending in .png, not '{value}'");
        return value;
    }

    private static double NonNegative(string option, string value)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d) || d < 0)
            throw new UsageException($"{option} needs a number of seconds, not '{value}'");
        return d;
    }

    private static void ApplyScene(RunnerOptions o, string value)
    {
        if (value.Length == 0) throw new UsageException("--scene needs a scene name or build index");
        if (value.All(char.IsAsciiDigit))
        {
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                throw new UsageException($"--scene index '{value}' is too large");
            o.SceneIndex = index;
        }
        else o.SceneName = value;
    }

    private static void ApplyLanguage(RunnerOptions o, string value)
    {
        o.Language = SystemLanguages.Parse(value)
            ?? throw new UsageException($"--language does not know '{value}' (try English, French, ChineseSimplified or fr_FR)");
    }

    private static void ApplyDisplay(RunnerOptions o, string value)
    {
        (o.DisplayWidth, o.DisplayHeight) = Size("--display", value, "1920x1080");
    }

    private static void ApplyWindow(RunnerOptions o, string value)
    {
        (o.WindowWidth, o.WindowHeight) = Size("--window", value, "1280x720");
    }

    private static (int, int) Size(string option, string value, string example)
    {
        int x = value.IndexOfAny(['x', 'X']);
        if (x <= 0
            || !int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w <= 0 || h <= 0)
            throw new UsageException($"{option} needs WIDTHxHEIGHT such as {example}, not '{value}'");
        return (w, h);
    }
}
