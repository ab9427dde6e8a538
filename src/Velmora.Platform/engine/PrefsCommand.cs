using System.Globalization;

namespace Velmora.Platform;

/// <summary>
/// <c>velmora prefs keys | list | get KEY | set KEY int|float|string VALUE | delete KEY</c>: lists
/// the keys the game declares, reads and edits the preference store, for support and testing.
/// Exit codes: 0 done, 1 no such key, the store could not be read or the write failed, 2 bad usage.
/// </summary>
public static class PrefsCommand
{
    public const string Usage = """
        usage: velmora prefs keys
               velmora prefs list
               velmora prefs get KEY
               velmora prefs set KEY int|float|string VALUE
               velmora prefs delete KEY
        options:
               --prefs PATH   the preference store (default: $XDG_DATA_HOME/velmora/prefs.db,
                              else ~/.local/share/velmora/prefs.db)
        """;

    /// <summary>Runs one verb; <paramref name="args"/> start at the verb.</summary>
    public static int Run(IReadOnlyList<string> args, PreferenceStore store, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count == 0)
            return Bad(stderr, "missing verb");

        var verb = args[0];
        switch (verb)
        {
            case "list" when args.Count == 1:
                foreach (var entry in store.Entries())
                    stdout.WriteLine($"{Escape(entry.Key)} {PreferenceStore.TypeName(entry.Type)} {Escape(entry.Value)}");
                return 0;

            case "get" when args.Count == 2:
                if (store.TryGetEntry(args[1], out var found))
                {
                    stdout.WriteLine(found.Value);
                    return 0;
                }
                stderr.WriteLine($"velmora prefs: no such key: {args[1]}");
                return 1;

            case "set" when args.Count == 4:
                if (!PreferenceStore.TryParseTypeName(args[2], out var type))
                    return Bad(stderr, $"unknown type '{args[2]}' (int, float or string)");
                if (!Valid(type, args[3]))
                    return Bad(stderr, $"'{args[3]}' is not a valid {args[2]}");
                if (!store.IsDurable)
                    return NotDurable(stderr, store, $"could not write {args[1]}");
                if (!store.TryWrite(args[1], type, args[3]))
                {
                    stderr.WriteLine($"velmora prefs: could not write {args[1]} to {store.Path}");
                    return 1;
                }
                return 0;

            case "delete" when args.Count == 2:
                if (!store.IsDurable)
                    return NotDurable(stderr, store, $"could not delete {args[1]}");
                if (store.DeleteKey(args[1]))
                    return 0;
                stderr.WriteLine($"velmora prefs: no such key: {args[1]}");
                return 1;

            case "list" or "get" or "set" or "delete":
                return Bad(stderr, $"wrong number of arguments for '{verb}'");

            default:
                return Bad(stderr, $"unknown verb '{verb}'");
        }
    }

    /// <summary>
    /// <c>keys</c>: the declared keys, one a line, tab-separated: key, type, default when read,
    /// first-run value ("-" where none), meaning. Touches no store.
    /// </summary>
    public static int Keys(IReadOnlyList<PrefDeclaration> declared, TextWriter stdout)
    {
        stdout.WriteLine("key\ttype\tdefault\tfirst-run\tmeaning");
        foreach (var d in declared)
            stdout.WriteLine($"{d.Key}\t{PreferenceStore.TypeName(d.Type)}\t{d.Default}\t{d.FirstRun}\t{d.Meaning}");
        return 0;
    }

    /// <summary>The whole subcommand: <paramref name="args"/> follow the word "prefs" and may hold
    /// <c>--prefs PATH</c> anywhere. Opens the store, runs the verb, closes the store.
    /// <paramref name="declared"/> are the keys the game uses, for <c>keys</c>.</summary>
    public static int Main(IReadOnlyList<string> args, IReadOnlyList<PrefDeclaration> declared) =>
        Main(args, declared, Console.In, Console.Out, Console.Error);

    internal static int Main(IReadOnlyList<string> args, TextReader stdin, TextWriter stdout, TextWriter stderr) =>
        Main(args, [], stdin, stdout, stderr);

    public static int Main(IReadOnlyList<string> args, IReadOnlyList<PrefDeclaration> declared, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        string? path = null;
        var rest = new List<string>(args.Count);
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--prefs")
            {
                if (i + 1 >= args.Count)
                    return Bad(stderr, "--prefs needs a PATH");
                path = args[++i];
            }
            else if (args[i].StartsWith("--prefs=", StringComparison.Ordinal))
                path = args[i]["--prefs=".Length..];
            else if (args[i] is "--help" or "-h")
            {
                stdout.WriteLine(Usage);
                return 0;
            }
            else
                rest.Add(args[i]);
        }

        if (rest.Count >= 1 && rest[0] == "keys")
            return rest.Count == 1 ? Keys(declared, stdout) : Bad(stderr, "wrong number of arguments for 'keys'");

        // Reading changes nothing: a file that is not a store is reported and left alone. Only a
        // write (or the game) sets an unreadable store aside and starts a fresh one.
        string file = path ?? PreferenceStore.DefaultPath();
        PreferenceStore? opened;
        if (rest.Count >= 1 && rest[0] is "list" or "get")
        {
            opened = PreferenceStore.OpenForReading(file, out var problem);
            if (opened is null)
            {
                stderr.WriteLine($"velmora prefs: {problem}");
                return 1;
            }
        }
        else opened = PreferenceStore.Open(file, line => stderr.WriteLine($"velmora: warning: {line}"));
        using var store = opened;
        var code = Run(rest, store, stdout, stderr);

        // For the durability test: report the write, then stay alive with the connection open,
        // so the test can kill the process before any clean shutdown could flush anything.
        if (code == 0 && rest[0] == "set" && Environment.GetEnvironmentVariable("VELMORA_PREFS_HOLD") == "1")
        {
            stdout.WriteLine("written");
            stdout.Flush();
            while (stdin.Read() >= 0) { }
        }
        return code;
    }

    static bool Valid(PrefType type, string text) => type switch
    {
        PrefType.Int => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _),
        // A number too large for a float parses as infinity; only the spelled-out word may mean it.
        PrefType.Float => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
            && (float.IsFinite(f) || text.Contains("Infinity", StringComparison.Ordinal) || float.IsNaN(f)),
        _ => true,
    };

    /// <summary>A store that fell back to memory would take the write and lose it at exit: that is a failure here.</summary>
    static int NotDurable(TextWriter stderr, PreferenceStore store, string what)
    {
        stderr.WriteLine($"velmora prefs: {what}: the store {store.Path} could not be opened, so nothing was saved");
        return 1;
    }

    /// <summary>
    /// One entry a line, three words: a backslash, a line break, a carriage return, a tab and a blank
    /// inside a key or a value are written \\, \n, \r, \t and \s; an empty value as "". Other
    /// control characters are written \xHH, so that a stored value cannot drive the terminal.
    /// </summary>
    internal static string Escape(string text)
    {
        if (text.Length == 0) return "\"\"";
        if (text.AsSpan().IndexOfAny("\\\n\r\t \"") < 0 && !text.Any(char.IsControl)) return text;
        var sb = new System.Text.StringBuilder(text.Length + 8);
        foreach (char c in text)
            sb.Append(c switch
            {
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                ' ' => "\\s",
                '"' => "\\\"",
                _ when char.IsControl(c) => $"\\x{(int)c:x2}",
                _ => c.ToString(),
            });
        return sb.ToString();
    }

    static int Bad(TextWriter stderr, string message)
    {
        stderr.WriteLine($"velmora prefs: {message}");
        stderr.WriteLine(Usage);
        return 2;
    }
}
