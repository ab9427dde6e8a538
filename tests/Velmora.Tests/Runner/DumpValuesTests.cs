/*
 * Checks which members DumpValues turns into JSON, in what form and in what order. The nested
 * classes hold one member per kind of value, among them kinds that the dump must leave out.
 * Members sends an instance through DumpValues.WriteMembers into a memory stream and parses the
 * result, while the statics test calls WriteStatics itself and compares the whole text.
 */
using System.Numerics;
using System.Text.Json;
using Velmora.Platform;

namespace Velmora.Tests.Runner;

public class DumpValuesTests
{
    private class Node { public string Path = ""; }
    private enum Mood { Calm, Angry }
    private struct Color { public float r, g, b, a; }

    private class BaseThing
    {
        public int baseField = 1;
        public int Hidden => 99;
    }

    private class Thing : BaseThing
    {
        public int count = 3;
        public float speed = 1.5f;
        public double precise = 0.1;
        public bool on = true;
        public string label = "Arrows: 5";
        public string? nothing = null;
        public Mood mood = Mood.Angry;
        public Vector3 where = new(1, 2, 3);
        public Quaternion turn = Quaternion.Identity;
        public Color tint = new() { r = 1, g = 0.5f, b = 0, a = 1 };
        public Node target = new() { Path = "Level/Target 1" };
        public Node? missing = null;
        public Node[] targets = [new() { Path = "A" }, new() { Path = "B/C" }];
        public List<int> scores = [1, 2];
        public float notANumber = float.NaN;
        public Action? callback = () => { };
        public Dictionary<string, int> table = new();
        public object anything = new();
        public string Text => label;
        [NotDumped] public int Expensive => throw new InvalidOperationException("must not be read");
        /// <summary>
        /// Has no attribute to exclude it, so the dump has to read the getter, survive the
        /// exception and leave the property out.
        /// </summary>
        public int Throws => throw new InvalidOperationException("broken getter");
        public int this[int i] => i;
        private int _secret = 7;
        public int Secret() => _secret;
    }

    private class Holder
    {
        public static int score = 12;
        public static Node? Instance = new() { Path = "Menu/Holder" };
        public const int Limit = 70;
        public static Action? hook = null;
        public static int NotAField => 5;
    }

    /// <summary>
    /// The first delegate decides from the type alone whether a value is written as a path; the
    /// second then gets the object and may cast it to Node.
    /// </summary>
    private static readonly DumpValues.PathResolver Paths = new(t => typeof(Node).IsAssignableFrom(t), o => ((Node)o).Path);

    private static JsonElement Members(object target, Type? stopAt)
    {
        var stream = new MemoryStream();
        // The writer buffers, so it has to be disposed before the stream is read; otherwise the
        // JSON would be cut short.
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            DumpValues.WriteMembers(json, target, stopAt, Paths);
            json.WriteEndObject();
        }
        return JsonDocument.Parse(stream.ToArray()).RootElement;
    }

    [Fact]
    public void SimpleValuesReferencesAndArraysAreWrittenTheRestLeftOut()
    {
        var values = Members(new Thing(), typeof(BaseThing));
        // Raw text is compared, so order and number format count too. NaN becomes a string because
        // JSON has no such number.
        Assert.Equal(
            """{"count":3,"speed":1.5,"precise":0.1,"on":true,"label":"Arrows: 5","nothing":null,"mood":"Angry","where":[1,2,3],"turn":[0,0,0,1],"tint":[1,0.5,0,1],"target":"Level/Target 1","missing":null,"targets":["A","B/C"],"scores":[1,2],"notANumber":"NaN","Text":"Arrows: 5"}""",
            values.GetRawText());
    }

    [Fact]
    public void BaseMembersComeFirstWithoutAStop()
    {
        var names = Members(new Thing(), null).EnumerateObject().Select(p => p.Name).ToList();
        // The base class's field and property both come before the first field of the derived
        // class.
        Assert.Equal(["baseField", "Hidden", "count"], names.Take(3));
        Assert.DoesNotContain("Expensive", names);
        Assert.DoesNotContain("Throws", names);
    }

    [Fact]
    public void StaticsAreKeyedByClassAndField()
    {
        var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            DumpValues.WriteStatics(json, [typeof(Holder)], Paths);
            json.WriteEndObject();
        }
        // Instance comes before score although it is declared after it. The constant, the delegate
        // and the static property are absent.
        Assert.Equal("""{"Holder.Instance":"Menu/Holder","Holder.score":12}""", System.Text.Encoding.UTF8.GetString(stream.ToArray()));
    }
}
