namespace Velmora.Platform;

/// <summary>What a subcommand gets: the parsed options (its words in <see cref="RunnerOptions.Arguments"/>) and where to write.</summary>
public sealed class SubcommandContext(RunnerOptions options, TextWriter output, TextWriter error)
{
    public RunnerOptions Options { get; } = options;
    public IReadOnlyList<string> Arguments => Options.Arguments;
    public TextWriter Out { get; } = output;
    public TextWriter Error { get; } = error;
}

/// <summary>
/// The game executable's subcommands (<c>velmora prefs list</c> and the like). The platform
/// knows none of them; the game registers each with its synopsis for the usage text. A handler
/// returns the process exit code; throwing <see cref="UsageException"/> prints the usage and exits 2.
/// </summary>
public sealed class SubcommandRegistry
{
    public sealed record Entry(string Name, string Synopsis, string Help, Func<SubcommandContext, int> Run);

    private readonly List<Entry> _entries = new();

    public int Count => _entries.Count;
    public IReadOnlyList<Entry> All => _entries;

    public void Register(string name, string synopsis, string help, Func<SubcommandContext, int> run)
    {
        if (Contains(name)) throw new InvalidOperationException($"command {name} registered twice");
        _entries.Add(new Entry(name, synopsis, help, run));
    }

    public bool Contains(string name) => Get(name) != null;

    public Entry? Get(string name)
    {
        foreach (var entry in _entries)
            if (entry.Name == name) return entry;
        return null;
    }
}
