using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Velmora.Platform;

/// <summary>Keeps a public member out of the dump (a getter with side effects, or one too costly to read).</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class NotDumpedAttribute : Attribute;

/// <summary>
/// Writes an object's public values as JSON for the dump. Only values a developer can read
/// at a glance are written: numbers, booleans, strings, enums (by name), vectors and colours
/// (as arrays), references to scene objects (as their path, through the resolver) and arrays or
/// lists of these. Anything else is left out rather than guessed at.
///
/// Reflection runs only when a dump is written, at exit; the member lists are cached per type.
/// </summary>
public static class DumpValues
{
    /// <summary>
    /// How references are written: which declared types can hold a scene object (the rest are
    /// left out) and the path of a given one (null when it is gone).
    /// </summary>
    public sealed class PathResolver(Func<Type, bool> isSceneType, Func<object, string?> pathOf)
    {
        public bool IsSceneType(Type type) => isSceneType(type);
        public string? PathOf(object value) => pathOf(value);
    }

    private sealed record Member(string Name, Type Type, Func<object?, object?> Read);

    private static readonly Dictionary<(Type, Type?), Member[]> InstanceMembers = new();
    private static readonly object Gate = new();

    /// <summary>
    /// Writes the public instance fields and readable properties of <paramref name="target"/> as
    /// JSON members, skipping those declared on <paramref name="stopAt"/> and its base types
    /// (the engine's own component plumbing).
    /// </summary>
    public static void WriteMembers(Utf8JsonWriter json, object target, Type? stopAt, PathResolver paths)
    {
        foreach (var member in MembersOf(target.GetType(), stopAt))
        {
            if (!IsWritable(member.Type, paths)) continue;
            object? value;
            try { value = member.Read(target); }
            catch (TargetInvocationException) { continue; }
            json.WritePropertyName(member.Name);
            WriteValue(json, value, paths);
        }
    }

    /// <summary>Whether values of <paramref name="type"/> go into the dump.</summary>
    public static bool IsWritable(Type type, PathResolver paths)
    {
        if (IsSimple(type)) return true;
        if (type.IsArray) return type.GetArrayRank() == 1 && IsWritable(type.GetElementType()!, paths);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return IsWritable(type.GetGenericArguments()[0], paths);
        return !type.IsValueType && paths.IsSceneType(type);
    }

    /// <summary>Writes one value: simple values as themselves, scene references as paths, unknown references as null.</summary>
    public static void WriteValue(Utf8JsonWriter json, object? value, PathResolver paths)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); return;
            case string s: json.WriteStringValue(s); return;
            case bool b: json.WriteBooleanValue(b); return;
            case float f: WriteNumber(json, f); return;
            case double d: WriteNumber(json, d); return;
            case decimal m: json.WriteNumberValue(m); return;
            case int i: json.WriteNumberValue(i); return;
            case long l: json.WriteNumberValue(l); return;
            case uint u: json.WriteNumberValue(u); return;
            case ulong ul: json.WriteNumberValue(ul); return;
            case short sh: json.WriteNumberValue(sh); return;
            case ushort us: json.WriteNumberValue(us); return;
            case byte by: json.WriteNumberValue(by); return;
            case sbyte sb: json.WriteNumberValue(sb); return;
            case char c: json.WriteStringValue(c.ToString()); return;
            case Enum e: json.WriteStringValue(e.ToString()); return;
            case Vector2 v2: WriteFloats(json, v2.X, v2.Y); return;
            case Vector3 v3: WriteFloats(json, v3.X, v3.Y, v3.Z); return;
            case Vector4 v4: WriteFloats(json, v4.X, v4.Y, v4.Z, v4.W); return;
            case Quaternion q: WriteFloats(json, q.X, q.Y, q.Z, q.W); return;
        }
        var type = value.GetType();
        if (ColourChannels(type) is { } channels)
        {
            json.WriteStartArray();
            foreach (var channel in channels) WriteValue(json, channel.GetValue(value), paths);
            json.WriteEndArray();
            return;
        }
        if (value is IList list && (type.IsArray || type.IsGenericType))
        {
            json.WriteStartArray();
            foreach (var item in list) WriteValue(json, item, paths);
            json.WriteEndArray();
            return;
        }
        string? path = paths.IsSceneType(type) ? paths.PathOf(value) : null;
        if (path != null) json.WriteStringValue(path);
        else json.WriteNullValue();
    }

    /// <summary>
    /// Public static fields of <paramref name="types"/>, written as <c>"Class.field": value</c>,
    /// classes and fields in name order so two dumps compare line by line.
    /// </summary>
    public static void WriteStatics(Utf8JsonWriter json, IEnumerable<Type> types, PathResolver paths)
    {
        foreach (var type in types.OrderBy(t => t.Name, StringComparer.Ordinal))
        {
            var fields = type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && !f.IsDefined(typeof(NotDumpedAttribute)) && IsWritable(f.FieldType, paths))
                .OrderBy(f => f.Name, StringComparer.Ordinal);
            foreach (var field in fields)
            {
                json.WritePropertyName(type.Name + "." + field.Name);
                WriteValue(json, field.GetValue(null), paths);
            }
        }
    }

    private static bool IsSimple(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        return type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)
            || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
            || ColourChannels(type) != null;
    }

    /// <summary>A colour is a struct named Color or Color32 with r, g, b, a (either case); its channels in that order.</summary>
    private static FieldInfo[]? ColourChannels(Type type)
    {
        if (!type.IsValueType || (type.Name != "Color" && type.Name != "Color32")) return null;
        var channels = new FieldInfo[4];
        string[] names = ["r", "g", "b", "a"];
        for (int i = 0; i < 4; i++)
        {
            var field = type.GetField(names[i], BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (field == null || !field.FieldType.IsPrimitive) return null;
            channels[i] = field;
        }
        return channels;
    }

    private static Member[] MembersOf(Type type, Type? stopAt)
    {
        lock (Gate)
        {
            if (InstanceMembers.TryGetValue((type, stopAt), out var cached)) return cached;
            var members = new List<Member>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            // Most derived first, so a member hidden with `new` is written once, as the type sees it.
            for (var t = type; t != null && t != typeof(object) && !(stopAt != null && t.IsAssignableFrom(stopAt)); t = t.BaseType)
            {
                var declared = new List<Member>();
                foreach (var field in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                    if (!field.IsDefined(typeof(NotDumpedAttribute)) && names.Add(field.Name))
                        declared.Add(new Member(field.Name, field.FieldType, field.GetValue));
                foreach (var property in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                {
                    if (property.GetIndexParameters().Length != 0 || property.GetMethod is not { IsPublic: true }) continue;
                    if (property.IsDefined(typeof(NotDumpedAttribute)) || !names.Add(property.Name)) continue;
                    declared.Add(new Member(property.Name, property.PropertyType, property.GetValue));
                }
                members.InsertRange(0, declared);
            }
            var result = members.ToArray();
            InstanceMembers[(type, stopAt)] = result;
            return result;
        }
    }

    private static void WriteFloats(Utf8JsonWriter json, params ReadOnlySpan<float> values)
    {
        json.WriteStartArray();
        foreach (var v in values) WriteNumber(json, v);
        json.WriteEndArray();
    }

    // JSON has no NaN or infinities; they are written as strings so the dump still parses.
    private static void WriteNumber(Utf8JsonWriter json, double value)
    {
        if (double.IsFinite(value)) json.WriteNumberValue(value);
        else json.WriteStringValue(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void WriteNumber(Utf8JsonWriter json, float value)
    {
        if (float.IsFinite(value)) json.WriteNumberValue(value);
        else json.WriteStringValue(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
