using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>A level file that cannot be used: which file, which key, and why.</summary>
public sealed class LevelFileException(string file, string key, string reason)
    : Exception($"{file}: {(key.Length > 0 ? key + ": " : "")}{reason}")
{
    public string File { get; } = file;
    public string Key { get; } = key;
    public string Reason { get; } = reason;
}

/// <summary>One placed object of a level: a prop or the hostage.</summary>
public sealed class PlacedObject
{
    public string Kind = "";
    public string Name = "";
    public Vector3 Position;
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    /// <summary>Values for the object's script, by field name, checked against the script's fields.</summary>
    public readonly List<(string Field, object? Value)> Fields = new();
    /// <summary>Scripts added to the object beside its kind's own (a mover, a spin), each with its field values.</summary>
    public readonly List<AttachedScript> Scripts = new();
    /// <summary>The level means this target to stand behind cover (the player finds the gap or the arc): the validator does not flag what is in the way.</summary>
    public bool Screened;
    /// <summary>The hostage's pose from the file, for a level whose name the pose table lacks; null: none.</summary>
    public string? Pose;
    public float? PoseSpeed;
}

/// <summary>A script a level file adds to an object by its class name, with field values by name.</summary>
public sealed record AttachedScript(Type Script, List<(string Field, object? Value)> Fields)
{
    public object? Get(string field) => Fields.LastOrDefault(f => f.Field == field).Value;
}

/// <summary>A trigger volume of a level: a box that runs its script when something enters it.</summary>
public sealed class LevelVolume
{
    public string Kind = "";
    public string Name = "";
    public Vector3 Position;
    public Vector3 Rotation;
    /// <summary>The box's size in metres, centred on the position.</summary>
    public Vector3 Size = Vector3.One;
    /// <summary>Whether its collider starts switched on; a switched-off one waits for an edge-climb volume to switch it on.</summary>
    public bool Enabled = true;
    /// <summary>An edge-climb volume's target: the name of the volume whose collider it switches on.</summary>
    public string? TriggerToActivate;
}

/// <summary>A piece of the level's scenery: a simple shape, or a ready-made piece of a kind (a wall, a tree, a table...).</summary>
public sealed class SceneryShape
{
    /// <summary>The simple shape, or "" for a piece of a kind.</summary>
    public string Shape = "";
    /// <summary>The kind of a ready-made piece, or "" for a simple shape.</summary>
    public string Kind = "";
    public string Name = "";
    public Vector3 Position;
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    /// <summary>Null: the shape's grey, or the kind's own colours.</summary>
    public Color? Color;
    /// <summary>A shape's surface ("plain", "stone", "wood"...).</summary>
    public string Material = "plain";
    /// <summary>A scrolling texture on the shape (water, drifting sand, a conveyor); such a shape is drawn on its own.</summary>
    public AttachedScript? Pan;
}

/// <summary>
/// What a level file may ask for. Each limit is far beyond the shipped levels and keeps a level at
/// the limit playable at the frame rate: the cost of a shot grows with the props and pieces, and a
/// file's memory with its size. The level README lists them with the errors they give.
/// </summary>
public static class LevelLimits
{
    public const int MaxFileBytes = 1 << 20;
    public const int MaxDepth = 8;
    public const int MaxProps = 100;
    public const int MaxScenery = 1000;
    public const int MaxFields = 32;
    public const int MaxNameLength = 64;
    public const int MaxStringLength = 256;
    /// <summary>Metres from the player's spot along any axis.</summary>
    public const float MaxDistance = 1000f;
    public const double MinScale = 0.01, MaxScale = 1000;
    /// <summary>Degrees, for Euler angles.</summary>
    public const float MaxAngle = 3600f;
    /// <summary>Any other number a script field takes (times, speeds, distances).</summary>
    public const float MaxMagnitude = 100000f;
    public const int MaxArrows = 999;

    /// <summary>The level parameters a file may set, with their ranges.</summary>
    internal static readonly Dictionary<string, (double Min, double Max)> ParameterRanges = new(StringComparer.Ordinal)
    {
        ["ThisMaxArrow"] = (0, MaxArrows),
        ["ThisMaxTargets"] = (0, MaxProps),
        ["ThisMinX"] = (-180, 180),
        ["ThisMaxX"] = (-180, 180),
        ["ThisMinY"] = (-90, 90),
        ["ThisMaxY"] = (-90, 90),
        ["ThisMaxZoomFov"] = (1, 179),
        ["ActionCamFov"] = (1, 179),
    };
}

/// <summary>
/// A level as its file describes it. The top-level keys are the level parameters' field names
/// (<c>ThisMaxArrow</c>, <c>ThisMaxTargets</c>, ...); "props", "hostage" and "scenery" place the
/// level's own objects. A key left out keeps the component's default; an unknown key, a value of
/// the wrong type or a missing required part rejects the whole file.
/// </summary>
/// <remarks>
/// Props name their kind; a kind is a shape plus the script that makes it behave, and an entry's
/// "fields" are set on that script by reflection, so new kinds and new script fields need no
/// change here.
/// </remarks>
public sealed class LevelFile
{
    public string File = "";
    /// <summary>Level parameter values by field name, in file order.</summary>
    public readonly List<(FieldInfo Field, object Value)> Parameters = new();
    public readonly List<PlacedObject> Props = new();
    public PlacedObject? Hostage;
    public readonly List<SceneryShape> Scenery = new();
    public readonly List<LevelVolume> Volumes = new();
    /// <summary>Sky, sun, fog, ground and horizon; the defaults are the meadow of the first levels.</summary>
    public LevelLook Look = new();

    static readonly string[] StructureKeys = ["props", "hostage", "scenery", "volumes", "look"];

    /// <summary>Scripts a file may add to a prop or the hostage, by class name.</summary>
    public static readonly IReadOnlyDictionary<string, Type> PropScripts = new Dictionary<string, Type>(StringComparer.Ordinal)
    {
        [nameof(PingPongDistance)] = typeof(PingPongDistance),
        [nameof(Spin)] = typeof(Spin),
    };

    /// <summary>The volumes' kinds: the trigger scripts a level places.</summary>
    public static readonly IReadOnlyDictionary<string, Type> VolumeKinds = new Dictionary<string, Type>(StringComparer.Ordinal)
    {
        [nameof(ActionCamDisabler)] = typeof(ActionCamDisabler),
        [nameof(EdgeClimbTriggerActivate)] = typeof(EdgeClimbTriggerActivate),
    };
    static readonly string[] ShapeNames = ["box", "sphere", "cylinder", "plane"];

    /// <summary>The level parameters' fields a file may set.</summary>
    internal static FieldInfo? ParameterField(string name)
    {
        var f = typeof(LevelPrefsManager).GetField(name, BindingFlags.Instance | BindingFlags.Public);
        return f is not null && IsSimple(f.FieldType) ? f : null;
    }

    public static LevelFile Load(string path, string displayName) => Parse(ReadText(path, displayName), displayName);

    /// <summary>Reads at most <see cref="LevelLimits.MaxFileBytes"/>: a longer file (or an endless
    /// one, such as a device) is refused before it is held in memory.</summary>
    internal static string ReadText(string path, string displayName)
    {
        try { return BoundedText.Read(path, LevelLimits.MaxFileBytes); }
        catch (InvalidDataException ex) { throw new LevelFileException(displayName, "", ex.Message); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException(displayName, "", $"cannot be read ({ex.Message})");
        }
    }

    static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = LevelLimits.MaxDepth };

    public static LevelFile Parse(string json, string file)
    {
        if (json.Length > LevelLimits.MaxFileBytes) throw new LevelFileException(file, "", "is larger than 1 MB");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, JsonOptions); }
        catch (JsonException ex) { throw NotJson(file, ex); }
        using (doc)
        {
            var level = new LevelFile { File = file };
            var root = doc.RootElement;
            var names = new List<(string Name, string Key)>();
            if (root.ValueKind != JsonValueKind.Object) throw new LevelFileException(file, "", "must hold one JSON object");
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "props":
                        Count(file, "props", p.Value, LevelLimits.MaxProps, "props");
                        int i = 0;
                        foreach (var e in Array(file, "props", p.Value))
                        {
                            var prop = Placed(file, $"props[{i}]", e, requireKind: true);
                            // Scenario scripts aim at targets by name: Target1 ... TargetN in file order.
                            if (prop.Name.Length == 0) prop.Name = $"Target{i + 1}";
                            level.Props.Add(prop);
                            names.Add((prop.Name, $"props[{i}]"));
                            i++;
                        }
                        break;
                    case "hostage":
                        if (p.Value.ValueKind == JsonValueKind.Null) break;
                        level.Hostage = Placed(file, "hostage", p.Value, requireKind: false);
                        level.Hostage.Kind = LevelScene.HostageKind;
                        if (level.Hostage.Name.Length == 0) level.Hostage.Name = "Hostage";
                        names.Add((level.Hostage.Name, "hostage"));
                        break;
                    case "scenery":
                        Count(file, "scenery", p.Value, LevelLimits.MaxScenery, "pieces of scenery");
                        int j = 0;
                        foreach (var e in Array(file, "scenery", p.Value)) level.Scenery.Add(Shape(file, $"scenery[{j++}]", e));
                        break;
                    case "volumes":
                        Count(file, "volumes", p.Value, LevelLimits.MaxProps, "volumes");
                        int v = 0;
                        foreach (var e in Array(file, "volumes", p.Value))
                        {
                            var volume = Volume(file, $"volumes[{v}]", e);
                            if (volume.Name.Length == 0) volume.Name = $"{volume.Kind}{v + 1}";
                            level.Volumes.Add(volume);
                            names.Add((volume.Name, $"volumes[{v}]"));
                            v++;
                        }
                        break;
                    case "look":
                        level.Look = ParseLook(file, "look", p.Value);
                        break;
                    default:
                        var field = ParameterField(p.Name)
                            ?? throw new LevelFileException(file, p.Name, $"unknown key (known: {string.Join(", ", KnownTopKeys())})");
                        var value = Value(file, p.Name, p.Value, field.FieldType);
                        if (LevelLimits.ParameterRanges.TryGetValue(p.Name, out var range)) InRange(file, p.Name, Convert.ToDouble(value, CultureInfo.InvariantCulture), range.Min, range.Max);
                        level.Parameters.Add((field, value));
                        break;
                }
            }
            RejectDuplicateNames(file, names);
            CheckVolumeLinks(file, level.Volumes);
            CheckPlayable(level);
            return level;
        }
    }

    /// <summary>Look limits the player could not stand between are refused here, not found out in play.</summary>
    static void CheckPlayable(LevelFile level)
    {
        float Get(string name, float fallback) => level.Parameters.Where(p => p.Field.Name == name).Select(p => Convert.ToSingle(p.Value, CultureInfo.InvariantCulture)).DefaultIfEmpty(fallback).Last();
        var defaults = new LevelPrefsManager();
        foreach (var (min, max) in new[] { ("ThisMinX", "ThisMaxX"), ("ThisMinY", "ThisMaxY") })
        {
            float lo = Get(min, Convert.ToSingle(typeof(LevelPrefsManager).GetField(min)!.GetValue(defaults), CultureInfo.InvariantCulture));
            float hi = Get(max, Convert.ToSingle(typeof(LevelPrefsManager).GetField(max)!.GetValue(defaults), CultureInfo.InvariantCulture));
            if (lo > hi) throw new LevelFileException(level.File, min, $"{Format(lo)} is above {max} ({Format(hi)})");
        }
    }

    static void InRange(string file, string key, double value, double min, double max)
    {
        if (value < min || value > max)
            throw new LevelFileException(file, key, $"{Number(value)} is outside {Number(min)} … {Number(max)}");
    }

    /// <summary>A number as the file would write it: floats without the digits their widening adds.</summary>
    static string Number(double x) => (double)(float)x == x ? ((float)x).ToString(CultureInfo.InvariantCulture) : x.ToString(CultureInfo.InvariantCulture);

    static void Count(string file, string key, JsonElement array, int max, string what)
    {
        if (array.ValueKind == JsonValueKind.Array && array.GetArrayLength() > max)
            throw new LevelFileException(file, key, $"{array.GetArrayLength()} {what}; a level may have at most {max}");
    }

    /// <summary>Every placed object answers to one name, so that "aim NAME" means one thing.</summary>
    static void RejectDuplicateNames(string file, List<(string Name, string Key)> names)
    {
        var first = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, key) in names)
            if (!first.TryAdd(name, key))
                throw new LevelFileException(file, key + ".name", $"'{name}' is already the name of {first[name]}");
    }

    /// <summary>An edge-climb volume switches on another volume of the same level, named in the file.</summary>
    static void CheckVolumeLinks(string file, List<LevelVolume> volumes)
    {
        for (int i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            if (v.Kind == nameof(EdgeClimbTriggerActivate))
            {
                if (v.TriggerToActivate is null) throw new LevelFileException(file, $"volumes[{i}].triggerToActivate", "missing (the name of the volume it switches on)");
                if (!volumes.Any(o => o.Name == v.TriggerToActivate && o != v))
                    throw new LevelFileException(file, $"volumes[{i}].triggerToActivate", $"no other volume is named '{v.TriggerToActivate}'");
            }
            else if (v.TriggerToActivate is not null)
                throw new LevelFileException(file, $"volumes[{i}].triggerToActivate", $"only an {nameof(EdgeClimbTriggerActivate)} volume switches another on");
        }
    }

    static LevelVolume Volume(string file, string key, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new LevelFileException(file, key, $"expected an object, got {Describe(e)}");
        var v = new LevelVolume();
        bool hasPosition = false;
        foreach (var p in e.EnumerateObject())
        {
            string k = $"{key}.{p.Name}";
            switch (p.Name)
            {
                case "kind":
                    v.Kind = (string)Value(file, k, p.Value, typeof(string));
                    if (!VolumeKinds.ContainsKey(v.Kind))
                        throw new LevelFileException(file, k, $"unknown volume kind '{v.Kind}' (known: {string.Join(", ", VolumeKinds.Keys)})");
                    break;
                case "name": v.Name = NameValue(file, k, p.Value); break;
                case "position": v.Position = Position(file, k, p.Value); hasPosition = true; break;
                case "rotation": v.Rotation = Rotation(file, k, p.Value); break;
                case "size": v.Size = ScaleValue(file, k, p.Value); break;
                case "enabled": v.Enabled = (bool)Value(file, k, p.Value, typeof(bool)); break;
                case "triggerToActivate": v.TriggerToActivate = NameValue(file, k, p.Value); break;
                default: throw new LevelFileException(file, k, "unknown key (known: kind, name, position, rotation, size, enabled, triggerToActivate)");
            }
        }
        if (v.Kind.Length == 0) throw new LevelFileException(file, $"{key}.kind", "missing (every volume names its kind)");
        if (!hasPosition) throw new LevelFileException(file, $"{key}.position", "missing");
        return v;
    }

    static LevelLook ParseLook(string file, string key, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new LevelFileException(file, key, $"expected an object, got {Describe(e)}");
        var look = new LevelLook();
        foreach (var p in e.EnumerateObject())
        {
            string k = $"{key}.{p.Name}";
            var field = typeof(LevelLook).GetField(p.Name, BindingFlags.Instance | BindingFlags.Public)
                ?? throw new LevelFileException(file, k, $"unknown key (known: {string.Join(", ", typeof(LevelLook).GetFields().Select(f => f.Name))})");
            var type = Nullable.GetUnderlyingType(field.FieldType) ?? field.FieldType;
            var value = Value(file, k, p.Value, type);
            if (p.Name == nameof(LevelLook.ground) && System.Array.IndexOf(LevelLook.Grounds, value) < 0)
                throw new LevelFileException(file, k, $"unknown ground '{value}' (known: {string.Join(", ", LevelLook.Grounds)})");
            if (p.Name == nameof(LevelLook.horizon) && System.Array.IndexOf(LevelLook.Horizons, value) < 0)
                throw new LevelFileException(file, k, $"unknown horizon '{value}' (known: {string.Join(", ", LevelLook.Horizons)})");
            if (type == typeof(float) && (float)value < 0f && p.Name != nameof(LevelLook.cloudSpeed))
                throw new LevelFileException(file, k, "cannot be below 0");
            field.SetValue(look, value);
        }
        return look;
    }

    static IEnumerable<string> KnownTopKeys()
        => typeof(LevelPrefsManager).GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => IsSimple(f.FieldType)).Select(f => f.Name).Concat(StructureKeys);

    static JsonElement.ArrayEnumerator Array(string file, string key, JsonElement e)
        => e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new LevelFileException(file, key, $"expected an array, got {Describe(e)}");

    static PlacedObject Placed(string file, string key, JsonElement e, bool requireKind)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new LevelFileException(file, key, $"expected an object, got {Describe(e)}");
        var obj = new PlacedObject();
        bool hasPosition = false, hasKind = false;
        JsonElement? fields = null;
        foreach (var p in e.EnumerateObject())
        {
            string k = $"{key}.{p.Name}";
            switch (p.Name)
            {
                case "kind" when requireKind:
                    obj.Kind = (string)Value(file, k, p.Value, typeof(string));
                    if (!LevelScene.PropKinds.ContainsKey(obj.Kind))
                        throw new LevelFileException(file, k, $"unknown prop kind '{obj.Kind}' (known: {string.Join(", ", LevelScene.PropKinds.Keys)})");
                    hasKind = true;
                    break;
                case "name": obj.Name = NameValue(file, k, p.Value); break;
                case "position": obj.Position = Position(file, k, p.Value); hasPosition = true; break;
                case "rotation": obj.Rotation = Rotation(file, k, p.Value); break;
                case "scale": obj.Scale = ScaleValue(file, k, p.Value); break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new LevelFileException(file, k, $"expected an object, got {Describe(p.Value)}");
                    if (p.Value.EnumerateObject().Count() > LevelLimits.MaxFields) throw new LevelFileException(file, k, $"a prop may set at most {LevelLimits.MaxFields} fields");
                    fields = p.Value;
                    break;
                case "screened" when requireKind: obj.Screened = (bool)Value(file, k, p.Value, typeof(bool)); break;
                case "pose" when !requireKind:
                    obj.Pose = (string)Value(file, k, p.Value, typeof(string));
                    if (System.Array.IndexOf(Content.Hostage.HostageClips.Triggers, obj.Pose) < 0)
                        throw new LevelFileException(file, k, $"unknown pose '{obj.Pose}' (known: {string.Join(", ", Content.Hostage.HostageClips.Triggers)})");
                    break;
                case "poseSpeed" when !requireKind:
                    obj.PoseSpeed = (float)Value(file, k, p.Value, typeof(float));
                    if (obj.PoseSpeed <= 0f) throw new LevelFileException(file, k, "a pose plays at a speed above 0");
                    break;
                default:
                    if (PropScripts.TryGetValue(p.Name, out var extra))
                    {
                        if (obj.Scripts.Any(x => x.Script == extra)) throw new LevelFileException(file, k, "given twice");
                        obj.Scripts.Add(new AttachedScript(extra, ScriptFields(file, k, p.Value, extra)));
                        break;
                    }
                    throw new LevelFileException(file, k, $"unknown key (known: {(requireKind ? "kind, " : "")}name, position, rotation, scale, fields, {string.Join(", ", PropScripts.Keys)}{(requireKind ? ", screened" : ", pose, poseSpeed")})");
            }
        }
        if (requireKind && !hasKind) throw new LevelFileException(file, $"{key}.kind", "missing (every prop names its kind)");
        if (!hasPosition) throw new LevelFileException(file, $"{key}.position", "missing");
        if (obj.PoseSpeed is not null && obj.Pose is null) throw new LevelFileException(file, $"{key}.poseSpeed", "a speed needs a pose");
        if (fields is { } fs)
        {
            var script = LevelScene.ScriptOf(requireKind ? obj.Kind : LevelScene.HostageKind);
            if (script is null) throw new LevelFileException(file, $"{key}.fields", "this kind has no script to set fields on");
            obj.Fields.AddRange(ScriptFields(file, $"{key}.fields", fs, script));
        }
        return obj;
    }

    /// <summary>Field values for a script, each checked against the script's public fields of simple types.</summary>
    static List<(string Field, object? Value)> ScriptFields(string file, string key, JsonElement e, Type script)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new LevelFileException(file, key, $"expected an object of {script.Name}'s fields, got {Describe(e)}");
        var result = new List<(string Field, object? Value)>();
        foreach (var f in e.EnumerateObject())
        {
            string k = $"{key}.{f.Name}";
            var field = script.GetField(f.Name, BindingFlags.Instance | BindingFlags.Public);
            if (field is null || field.IsInitOnly)
                throw new LevelFileException(file, k, $"{script.Name} has no public field of that name");
            if (!IsSimple(field.FieldType))
                throw new LevelFileException(file, k, $"{script.Name}.{f.Name} is a {field.FieldType.Name}, which a level file cannot set");
            var value = Value(file, k, f.Value, field.FieldType);
            if (value is int or float) InRange(file, k, Convert.ToDouble(value, CultureInfo.InvariantCulture), -LevelLimits.MaxMagnitude, LevelLimits.MaxMagnitude);
            if (value is Vector3 v) foreach (var c in new[] { v.X, v.Y, v.Z }) InRange(file, k, c, -LevelLimits.MaxMagnitude, LevelLimits.MaxMagnitude);
            result.Add((f.Name, value));
        }
        return result;
    }

    static SceneryShape Shape(string file, string key, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new LevelFileException(file, key, $"expected an object, got {Describe(e)}");
        var s = new SceneryShape();
        bool hasPosition = false;
        string? materialKey = null;
        foreach (var p in e.EnumerateObject())
        {
            string k = $"{key}.{p.Name}";
            switch (p.Name)
            {
                case "shape":
                    s.Shape = (string)Value(file, k, p.Value, typeof(string));
                    if (System.Array.IndexOf(ShapeNames, s.Shape) < 0) throw new LevelFileException(file, k, $"unknown shape '{s.Shape}' (known: {string.Join(", ", ShapeNames)})");
                    break;
                case "kind":
                    s.Kind = (string)Value(file, k, p.Value, typeof(string));
                    if (!LevelScenery.Kinds.ContainsKey(s.Kind))
                        throw new LevelFileException(file, k, $"unknown scenery kind '{s.Kind}' (known: {string.Join(", ", LevelScenery.Kinds.Keys)})");
                    break;
                case "material":
                    s.Material = (string)Value(file, k, p.Value, typeof(string));
                    if (System.Array.IndexOf(LevelScenery.MaterialNames, s.Material) < 0)
                        throw new LevelFileException(file, k, $"unknown material '{s.Material}' (known: {string.Join(", ", LevelScenery.MaterialNames)})");
                    materialKey = k;
                    break;
                case "name": s.Name = NameValue(file, k, p.Value); break;
                case "position": s.Position = Position(file, k, p.Value); hasPosition = true; break;
                case "rotation": s.Rotation = Rotation(file, k, p.Value); break;
                case "scale": s.Scale = ScaleValue(file, k, p.Value); break;
                case "color": s.Color = (Color)Value(file, k, p.Value, typeof(Color)); break;
                case nameof(TexturePan): s.Pan = new AttachedScript(typeof(TexturePan), ScriptFields(file, k, p.Value, typeof(TexturePan))); break;
                default: throw new LevelFileException(file, k, $"unknown key (known: shape, kind, name, position, rotation, scale, color, material, {nameof(TexturePan)})");
            }
        }
        if (s.Shape.Length > 0 && s.Kind.Length > 0) throw new LevelFileException(file, $"{key}.kind", "an entry is a shape or a piece of a kind, not both");
        if (s.Shape.Length == 0 && s.Kind.Length == 0) throw new LevelFileException(file, $"{key}.shape", "missing (name a shape or a kind)");
        if (s.Kind.Length > 0 && materialKey is not null) throw new LevelFileException(file, materialKey, $"a '{s.Kind}' has its own surfaces; material is for shapes");
        if (!hasPosition) throw new LevelFileException(file, $"{key}.position", "missing");
        if (s.Pan is not null && s.Shape is not ("plane" or "box")) throw new LevelFileException(file, $"{key}.{nameof(TexturePan)}", "only a plane or a box scrolls its texture");
        string label = s.Shape.Length > 0 ? s.Shape : s.Kind;
        if (s.Name.Length == 0) s.Name = char.ToUpperInvariant(label[0]) + label[1..];
        return s;
    }

    static Vector3 ScaleValue(string file, string key, JsonElement e)
    {
        var scale = e.ValueKind == JsonValueKind.Number ? new Vector3((float)Value(file, key, e, typeof(float))) : (Vector3)Value(file, key, e, typeof(Vector3));
        foreach (var c in new[] { scale.X, scale.Y, scale.Z }) InRange(file, key, c, LevelLimits.MinScale, LevelLimits.MaxScale);
        return scale;
    }

    static Vector3 Position(string file, string key, JsonElement e)
    {
        var v = (Vector3)Value(file, key, e, typeof(Vector3));
        foreach (var c in new[] { v.X, v.Y, v.Z }) InRange(file, key, c, -LevelLimits.MaxDistance, LevelLimits.MaxDistance);
        return v;
    }

    static Vector3 Rotation(string file, string key, JsonElement e)
    {
        var v = (Vector3)Value(file, key, e, typeof(Vector3));
        foreach (var c in new[] { v.X, v.Y, v.Z }) InRange(file, key, c, -LevelLimits.MaxAngle, LevelLimits.MaxAngle);
        return v;
    }

    static string NameValue(string file, string key, JsonElement e)
    {
        var name = (string)Value(file, key, e, typeof(string));
        if (name.Length > LevelLimits.MaxNameLength) throw new LevelFileException(file, key, $"a name may be at most {LevelLimits.MaxNameLength} characters long");
        if (name.Any(char.IsControl)) throw new LevelFileException(file, key, "a name may not hold control characters");
        return name;
    }

    static bool IsSimple(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(bool) || t == typeof(string)
        || t == typeof(Vector3) || t == typeof(Color) || t.IsEnum;

    /// <summary>Reads a value of the field's type, or rejects it with what was expected.</summary>
    static object Value(string file, string key, JsonElement e, Type type)
    {
        if (type == typeof(int))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)) return i;
            throw new LevelFileException(file, key, e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double big) && Math.Floor(big) == big
                ? $"the integer {Clip(e.GetRawText())} is out of range"
                : $"expected an integer, got {Describe(e)}");
        }
        if (type == typeof(float))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && float.IsFinite((float)d)) return (float)d;
            throw new LevelFileException(file, key, e.ValueKind == JsonValueKind.Number
                ? $"the number {Clip(e.GetRawText())} does not fit a float (at most about ±3.4e38)"
                : $"expected a number, got {Describe(e)}");
        }
        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
            throw new LevelFileException(file, key, $"expected true or false, got {Describe(e)}");
        }
        if (type == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                var text = e.GetString()!;
                if (text.Length > LevelLimits.MaxStringLength) throw new LevelFileException(file, key, $"a string may be at most {LevelLimits.MaxStringLength} characters long");
                return text;
            }
            throw new LevelFileException(file, key, $"expected a string, got {Describe(e)}");
        }
        if (type.IsEnum)
        {
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var v) && Enum.IsDefined(type, v!)) return v!;
            throw new LevelFileException(file, key, $"expected one of {string.Join(", ", Enum.GetNames(type))}, got {Describe(e)}");
        }
        if ((type == typeof(Vector3) || type == typeof(Color)) && e.ValueKind == JsonValueKind.Array)
            foreach (var x in e.EnumerateArray())
                if (x.ValueKind == JsonValueKind.Number && x.TryGetDouble(out double d) && !float.IsFinite((float)d))
                    throw new LevelFileException(file, key, $"the number {Clip(x.GetRawText())} does not fit a float (at most about ±3.4e38)");
        if (type == typeof(Vector3))
        {
            var n = Numbers(e, 3, 3) ?? throw new LevelFileException(file, key, $"expected an array of 3 numbers, got {Describe(e)}");
            return new Vector3(n[0], n[1], n[2]);
        }
        if (type == typeof(Color))
        {
            var n = Numbers(e, 3, 4) ?? throw new LevelFileException(file, key, $"expected an array of 3 or 4 numbers from 0 to 1, got {Describe(e)}");
            if (n.Any(x => x < 0f || x > 1f)) throw new LevelFileException(file, key, "colour channels run from 0 to 1");
            return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        }
        throw new LevelFileException(file, key, $"a {type.Name} cannot be set from a level file");
    }

    static float[]? Numbers(JsonElement e, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array) return null;
        int n = e.GetArrayLength();
        if (n < min || n > max) return null;
        var result = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out double d) || !float.IsFinite((float)d)) return null;
            result[i++] = (float)d;
        }
        return result;
    }

    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Clip(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {Clip(e.GetRawText())}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };

    /// <summary>The build list file: a JSON array of level scene names for build indices 1, 2, ...</summary>
    public static List<string> LoadBuildList(string path, string displayName) => ParseBuildList(ReadText(path, displayName), displayName);

    public static List<string> ParseBuildList(string text, string displayName)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new LevelFileException(displayName, "", "must hold a JSON array of level names");
            Count(displayName, "", doc.RootElement, MaxLevels, "levels");
            var names = new List<string>();
            int i = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                var name = (string)Value(displayName, $"[{i}]", e, typeof(string));
                if (!IsLevelName(name))
                    throw new LevelFileException(displayName, $"[{i}]", $"'{Clip(name)}' is not a level name (1 to {LevelLimits.MaxNameLength} characters, no '/', '\\', ':' or control characters, not starting with '.', not \"build\")");
                if (names.Contains(name)) throw new LevelFileException(displayName, $"[{i}]", $"'{name}' is listed twice");
                names.Add(name);
                i++;
            }
            return names;
        }
        catch (JsonException ex) { throw NotJson(displayName, ex); }
    }

    /// <summary>How the build list is named in messages: the shipped one as the game knows it, one from --levels by the path it is read from.</summary>
    public static string BuildListName(string? levelsFolder)
        => levelsFolder != null ? Path.GetFullPath(Path.Combine(levelsFolder, "build.json")) : "levels/build.json";

    /// <summary>How many levels a build list may hold.</summary>
    public const int MaxLevels = 1000;

    /// <summary>The names a level may have: the file name of its level file, so nothing that
    /// leaves the levels folder or that a file system refuses.</summary>
    public static bool IsLevelName(string name)
        => name.Length > 0 && name.Length <= LevelLimits.MaxNameLength && name.IndexOfAny(['/', '\\', ':']) < 0
           && !name.StartsWith('.') && name != "build" && !name.Any(char.IsControl);

    /// <summary>
    /// The parser's own message quotes the text from the fault onwards, which can be the rest of the
    /// file: the place is named by line and position, and the parser's words are clipped.
    /// </summary>
    static LevelFileException NotJson(string file, JsonException ex)
    {
        string where = ex.LineNumber is long line ? $" at line {line + 1}, position {(ex.BytePositionInLine ?? 0) + 1}" : "";
        return new LevelFileException(file, "", $"is not valid JSON{where} ({Clip(ex.Message, 120)})");
    }

    /// <summary>A value quoted in a message: short, and on one line.</summary>
    static string Clip(string text, int length = 40)
    {
        var clean = new string(text.Take(length).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return text.Length > length ? clean + "…" : clean;
    }

    internal static string Format(float v) => v.ToString(CultureInfo.InvariantCulture);
}
