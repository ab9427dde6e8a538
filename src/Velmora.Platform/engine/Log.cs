namespace Velmora.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, bool Shown, int Frame);

/// <summary>
/// The engine log. <see cref="Enabled"/> is the one global switch (start-up turns it off for
/// players); every line reaches the trace whether it was shown or not, so developers lose nothing.
/// </summary>
public sealed class LogSystem
{
    readonly Engine _engine;
    readonly List<LogLine> _recent = new(256);
    readonly List<LogLine> _errors = new(4);
    const int RecentLimit = 4096;
    const int ErrorLimit = 1024;

    internal LogSystem(Engine engine, TextWriter? output)
    {
        _engine = engine;
        Output = output;
    }

    public bool Enabled { get; set; } = true;
    public TextWriter? Output { get; set; }

    /// <summary>The most recent lines (shown or not), oldest first; for tests and the runner.</summary>
    public IReadOnlyList<LogLine> Recent => _recent;

    /// <summary>Every error line of the run (up to the first thousand or so), also those the recent lines have let go.</summary>
    public IReadOnlyList<LogLine> Errors => _errors;

    public void Info(string text) => Write(LogLevel.Info, text, null);
    public void Warning(string text) => Write(LogLevel.Warning, text, null);
    public void Error(string text, string? where = null) => Write(LogLevel.Error, text, where);

    /// <summary>A warning that must reach the console even with the log switched off (a moved-aside store, no sound device).</summary>
    public void Notice(string text)
    {
        Output?.WriteLine($"warning: {text}");
        Record(LogLevel.Warning, text, true);
    }

    void Write(LogLevel level, string text, string? where)
    {
        bool shown = Enabled;
        if (shown && Output is not null)
            Output.WriteLine(level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" } + text);
        Record(level, text, shown);
        if (level == LogLevel.Error && where is not null) _engine.TraceError(text, where);
    }

    void Record(LogLevel level, string text, bool shown)
    {
        if (_recent.Count >= RecentLimit) _recent.RemoveRange(0, RecentLimit / 2);
        var line = new LogLine(level, text, shown, _engine.TimeState.FrameCount);
        _recent.Add(line);
        if (level == LogLevel.Error && _errors.Count < ErrorLimit) _errors.Add(line);
        _engine.Trace.Log(level, text, shown);
    }

    public bool Contains(string text)
    {
        foreach (var l in _recent) if (l.Text == text) return true;
        return false;
    }

    public int Count(string text)
    {
        int n = 0;
        foreach (var l in _recent) if (l.Text == text) n++;
        return n;
    }
}

/// <summary>The engine log as scripts write to it.</summary>
public static class Log
{
    public static bool Enabled { get => Engine.Current.Log.Enabled; set => Engine.Current.Log.Enabled = value; }
    public static void Info(string text) => Engine.Current.Log.Info(text);
    public static void Warning(string text) => Engine.Current.Log.Warning(text);
    public static void Error(string text) => Engine.Current.Log.Error(text, "script");
}
