using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velmora.Platform;

/// <summary>
/// The trace: JSON Lines, one event a line, each stamped with the frame, both clocks and the time
/// scale. Every event has its own method below with its fields, so the README's list of events
/// and this file agree; nothing is formatted (and no path is built) when the trace is off.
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

    internal Utf8JsonWriter Begin(string evt)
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

    internal void End()
    {
        var w = _writer!;
        w.WriteEndObject();
        w.Flush();
        w.Reset();
        _stream!.WriteByte((byte)'\n');
        _open = false;
    }

    public void Flush() => _stream?.Flush();

    // The events -------------------------------------------------------------------------------

    /// <summary>A scene has been built and started.</summary>
    public void Scene(string name, int index)
    {
        if (!Enabled) return;
        var w = Begin("scene");
        w.WriteString("name", name);
        w.WriteNumber("index", index);
        End();
    }

    /// <summary>A log line, shown or not.</summary>
    public void Log(LogLevel level, string text, bool shown)
    {
        if (!Enabled) return;
        var w = Begin("log");
        w.WriteString("level", level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" });
        w.WriteString("text", text);
        w.WriteBoolean("shown", shown);
        End();
    }

    /// <summary>An error, with the callback or place it came from.</summary>
    public void Error(string text, string where)
    {
        if (!Enabled) return;
        var w = Begin("error");
        w.WriteString("text", text);
        w.WriteString("where", where);
        End();
    }

    /// <summary>A stored preference written; the value in its own type.</summary>
    public void Pref(string key, PrefType type, int i, float f, string? s)
    {
        if (!Enabled) return;
        var w = Begin("pref");
        w.WriteString("key", key);
        w.WriteString("type", PreferenceStore.TypeName(type));
        switch (type)
        {
            case PrefType.Int: w.WriteNumber("value", i); break;
            // JSON has no NaN or infinities: those go as text rather than failing the write's caller.
            case PrefType.Float when float.IsFinite(f): w.WriteNumber("value", f); break;
            case PrefType.Float: w.WriteString("value", f.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
            default: w.WriteString("value", s); break;
        }
        End();
    }

    /// <summary>An object switched on or off.</summary>
    public void Active(GameObject go, bool value)
    {
        if (!Enabled) return;
        var w = Begin("active");
        w.WriteString("path", go.transform.Path);
        w.WriteBoolean("value", value);
        End();
    }

    /// <summary>The time scale changed.</summary>
    public void TimeScale(float value)
    {
        if (!Enabled) return;
        var w = Begin("timescale");
        w.WriteNumber("value", value);
        End();
    }

    /// <summary>A sound started on a source; <paramref name="heard"/> when a listener was on.</summary>
    public void Sound(string clip, Transform source, double volume, double pitch, bool heard)
    {
        if (!Enabled) return;
        var w = Begin("sound");
        w.WriteString("clip", clip);
        w.WriteString("source", source.Path);
        w.WriteNumber("volume", Math.Round(volume, 4));
        w.WriteNumber("pitch", Math.Round(pitch, 4));
        w.WriteBoolean("heard", heard);
        End();
    }

    /// <summary>A link handed to the operating system.</summary>
    public void Url(string url)
    {
        if (!Enabled) return;
        var w = Begin("url");
        w.WriteString("url", url);
        End();
    }

    /// <summary>The window's size or mode changed.</summary>
    public void Resolution(int width, int height, bool fullscreen, int refresh)
    {
        if (!Enabled) return;
        var w = Begin("resolution");
        w.WriteNumber("width", width);
        w.WriteNumber("height", height);
        w.WriteBoolean("fullscreen", fullscreen);
        w.WriteNumber("refresh", refresh);
        End();
    }

    /// <summary>A button clicked (by pointer, script or shortcut).</summary>
    public void Click(Transform control)
    {
        if (!Enabled) return;
        var w = Begin("click");
        w.WriteString("path", control.Path);
        End();
    }

    /// <summary>A key, mouse or pad button stood in for an on-screen control.</summary>
    public void Shortcut(Transform control)
    {
        if (!Enabled) return;
        var w = Begin("shortcut");
        w.WriteString("path", control.Path);
        End();
    }

    /// <summary>The language the run started with.</summary>
    public void Language(string name)
    {
        if (!Enabled) return;
        var w = Begin("language");
        w.WriteString("name", name);
        End();
    }

    /// <summary>A scenario script's command started.</summary>
    public void Script(int line, string command)
    {
        if (!Enabled) return;
        var w = Begin("script");
        w.WriteNumber("line", line);
        w.WriteString("command", command);
        End();
    }

    /// <summary>
    /// A scripted aim at a named object: the angles the view took, and, when it could not take the
    /// wanted ones, why (<paramref name="clamped"/>) and what they were.
    /// </summary>
    public void Aim(string target, float yaw, float pitch, string? clamped, float wantedYaw, float wantedPitch)
    {
        if (!Enabled) return;
        var w = Begin("aim");
        w.WriteString("target", target);
        w.WriteNumber("yaw", Math.Round(yaw, 3));
        w.WriteNumber("pitch", Math.Round(pitch, 3));
        if (clamped is not null)
        {
            w.WriteString("clamped", clamped);
            w.WriteNumber("wantedYaw", Math.Round(wantedYaw, 3));
            w.WriteNumber("wantedPitch", Math.Round(wantedPitch, 3));
        }
        End();
    }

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
