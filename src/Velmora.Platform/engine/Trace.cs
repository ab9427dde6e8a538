using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velmora.Platform;

/// <summary>
/// The trace: JSON Lines, one event a line, each stamped with the frame, both clocks and the time
/// scale. Writers call <see cref="Begin"/>, add their fields to the returned writer, then
/// <see cref="End"/>; nothing is formatted when the trace is off.
/// </summary>
public sealed class Trace : IDisposable
{
    readonly Stream? _stream;
    readonly Utf8JsonWriter? _writer;
    Engine? _engine;
    bool _open;

    public static Trace Off() => new(null);

    Trace(Stream? stream)
    {
        _stream = stream;
        if (stream is not null)
            _writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = false });
    }

    /// <summary>Opens a trace file (created or truncated).</summary>
    public static Trace ToFile(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new Trace(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16));
    }

    /// <summary>A trace kept in memory, for tests.</summary>
    public static Trace InMemory() => new(new MemoryStream());

    public bool Enabled => _writer is not null;

    internal void Bind(Engine engine) => _engine = engine;

    public Utf8JsonWriter Begin(string evt)
    {
        var w = _writer ?? throw new InvalidOperationException("The trace is off.");
        // An event still open here is one whose writer threw half-way: drop its unflushed
        // bytes rather than let one bad value stop every later event.
        if (_open) w.Reset();
        _open = true;
        w.WriteStartObject();
        if (_engine is { } e)
        {
            var t = e.TimeState;
            w.WriteNumber("frame", t.FrameCount);
            w.WriteNumber("real", Math.Round(t.RealTime, 6));
            w.WriteNumber("game", Math.Round(t.GameTime, 6));
            w.WriteNumber("scale", t.TimeScale);
        }
        w.WriteString("event", evt);
        return w;
    }

    public void End()
    {
        var w = _writer!;
        w.WriteEndObject();
        w.Flush();
        w.Reset();
        _stream!.WriteByte((byte)'\n');
        _open = false;
    }

    public void Flush() => _stream?.Flush();

    /// <summary>The lines written so far (in-memory traces only).</summary>
    public IReadOnlyList<JsonElement> Events()
    {
        if (_stream is not MemoryStream ms) throw new InvalidOperationException("Only an in-memory trace can be read back.");
        var text = System.Text.Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
        var list = new List<JsonElement>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            list.Add(JsonDocument.Parse(line).RootElement.Clone());
        return list;
    }

    public void Dispose()
    {
        _writer?.Dispose();
        _stream?.Dispose();
    }
}
