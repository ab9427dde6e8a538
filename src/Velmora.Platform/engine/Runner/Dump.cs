using System.Buffers;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velmora.Platform;

/// <summary>
/// The state of a run as one JSON object, written at exit: scene, clocks, screen, every stored
/// preference, the game scripts' static fields and every live object with its components'
/// public values. Built by reflection, so it is written only on request, never per frame.
/// </summary>
public static class Dump
{

    /// <summary>
    /// Writes the dump of <paramref name="engine"/> to <paramref name="path"/>. The statics are
    /// those of <paramref name="scriptTypes"/>, by default every behaviour class of the entry
    /// assembly (the game).
    /// </summary>
    public static void Write(Engine engine, string path, IEnumerable<Type>? scriptTypes = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        Write(engine, stream, scriptTypes);
    }

    public static void Write(Engine engine, Stream stream, IEnumerable<Type>? scriptTypes = null)
    {
        // The head (scene, clocks, prefs, statics) is indented; the objects follow one a line, so
        // a dump stays readable and two dumps diff object by object.
        var head = new ArrayBufferWriter<byte>(4096);
        var json = new Utf8JsonWriter(head, new JsonWriterOptions
        {
            Indented = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        var time = engine.TimeState;
        var backend = engine.Backend;
        var paths = References;

        json.WriteStartObject();
        json.WriteStartObject("scene");
        json.WriteString("name", engine.ActiveScene.name);
        json.WriteNumber("index", engine.ActiveScene.buildIndex);
        json.WriteEndObject();
        json.WriteNumber("frame", time.FrameCount);
        json.WriteNumber("real", Math.Round(time.RealTime, 6));
        json.WriteNumber("game", Math.Round(time.GameTime, 6));
        json.WriteNumber("scale", time.TimeScale);
        json.WriteNumber("fixedDelta", time.FixedDeltaTime);
        json.WriteNumber("targetFrameRate", time.TargetFrameRate);
        json.WriteStartObject("resolution");
        json.WriteNumber("width", backend.ScreenWidth);
        json.WriteNumber("height", backend.ScreenHeight);
        json.WriteBoolean("fullscreen", backend.IsFullScreen);
        json.WriteEndObject();

        json.WriteStartObject("prefs");
        foreach (var entry in engine.Prefs.Entries())
        {
            json.WriteStartObject(entry.Key);
            json.WriteString("type", PreferenceStore.TypeName(entry.Type));
            json.WritePropertyName("value");
            WritePrefValue(json, entry);
            json.WriteEndObject();
        }
        json.WriteEndObject();

        json.WriteStartObject("statics");
        DumpValues.WriteStatics(json, scriptTypes ?? GameScriptTypes(Assembly.GetEntryAssembly()), paths);
        json.WriteEndObject();

        json.WriteEndObject();
        json.Flush();
        json.Dispose();
        var headBytes = head.WrittenSpan;
        int close = headBytes.LastIndexOf((byte)'}');
        stream.Write(headBytes[..close].TrimEnd("\r\n "u8));
        stream.Write(",\n  \"objects\": ["u8);

        var line = new ArrayBufferWriter<byte>(1024);
        using var compact = new Utf8JsonWriter(line, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        var components = new List<Component>();
        bool first = true;
        foreach (var go in engine.AllObjects())
        {
            if (go.IsDestroyed) continue;
            line.ResetWrittenCount();
            compact.Reset();
            WriteObject(compact, go, components, paths);
            compact.Flush();
            stream.Write(first ? "\n    "u8 : ",\n    "u8);
            stream.Write(line.WrittenSpan);
            first = false;
        }
        stream.Write(first ? "]\n}\n"u8 : "\n  ]\n}\n"u8);
    }

    private static void WriteObject(Utf8JsonWriter json, GameObject go, List<Component> components, DumpValues.PathResolver paths)
    {
        json.WriteStartObject();
        json.WriteString("path", go.transform.Path);
        json.WriteBoolean("active", go.activeSelf);
        json.WriteBoolean("activeInHierarchy", go.activeInHierarchy);
        json.WriteString("tag", go.tag);
        json.WriteNumber("layer", go.layer);
        json.WritePropertyName("position");
        DumpValues.WriteValue(json, go.transform.position, paths);
        json.WriteStartArray("components");
        components.Clear();
        go.GetComponents(components);
        foreach (var component in components)
        {
            // The transform's pose is the object's position above; its other members are plumbing.
            if (component is Transform || component.IsDestroyed) continue;
            json.WriteStartObject();
            json.WriteString("type", component.GetType().Name);
            json.WriteBoolean("enabled", component is not Behaviour b || b.enabled);
            json.WriteStartObject("values");
            DumpValues.WriteMembers(json, component, typeof(Behaviour), paths);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>The game's script classes: the behaviours declared in <paramref name="assembly"/>.</summary>
    public static IEnumerable<Type> GameScriptTypes(Assembly? assembly)
    {
        if (assembly == null || assembly == typeof(Behaviour).Assembly) return [];
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        return types.Where(t => t != null && t.IsClass && typeof(Behaviour).IsAssignableFrom(t)).Select(t => t!);
    }

    /// <summary>Scene objects and components are written as the object's path; destroyed ones as null.</summary>
    private static readonly DumpValues.PathResolver References = new(
        type => typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type),
        value => value switch
        {
            GameObject go => go.IsDestroyed ? null : go.transform.Path,
            Component c => c.IsDestroyed ? null : c.transform.Path,
            _ => null,
        });

    // Stored values are kept as text; numbers go back to numbers so the dump reads like the trace.
    private static void WritePrefValue(Utf8JsonWriter json, PrefEntry entry)
    {
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        if (entry.Type == PrefType.Int && long.TryParse(entry.Value, invariant, out long i))
            json.WriteNumberValue(i);
        else if (entry.Type == PrefType.Float && double.TryParse(entry.Value, System.Globalization.NumberStyles.Float, invariant, out double f) && double.IsFinite(f))
            json.WriteNumberValue(f);
        else
            json.WriteStringValue(entry.Value);
    }
}
