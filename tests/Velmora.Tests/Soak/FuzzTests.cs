/*
 * Feeds seeded random damage to the level loader and the preference store. LevelText mutates a
 * shipped level one to four times and sometimes breaks its syntax; one test only parses the
 * result, while another loads it through the menu and holds the outcome against what a direct
 * parse says. The store test damages a copy of the file built once in Template, opens it, writes
 * to it and opens it again. A failed assertion or an unexpected exception inside a sample fails
 * the test. The counters feed the summary lines and, in the parse test, a bound on refusals.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;
using Microsoft.Data.Sqlite;
using Velmora.Platform;
using Velmora.Scenes;
using Velmora.Tests.Level;
using Velmora.Tests.Prefs;
using Xunit.Abstractions;

namespace Velmora.Tests.Soak;

/// <summary>
/// Level files and stores mangled at random: syntax, types, missing and extra keys, huge, tiny and
/// overflowing numbers, empty and giant arrays, colliding names. Whatever arrives, the loader
/// names the problem (file and key) or gives a level whose every number is usable, and the store
/// opens, keeps what it can read and takes writes.
/// </summary>
public sealed class FuzzTests(ITestOutputHelper output)
{
    static readonly string LevelsDir = Path.Combine(AppContext.BaseDirectory, "levels");
    /// <summary>
    /// Static fields are set in the order they are written: this needs LevelsDir above it, and
    /// LevelText below needs its length.
    /// </summary>
    static readonly string[] Shipped = LevelFile.LoadBuildList(Path.Combine(LevelsDir, "build.json"), "levels/build.json")
        .Select(n => File.ReadAllText(Path.Combine(LevelsDir, n + ".json"))).ToArray();

    /// <summary>
    /// Kept as JSON text so that they reach the file as written. 1e39 fits a double but overflows a
    /// float, 1e400 overflows both, and 3.4028235e38 is the largest float with 3.5e38 just past it.
    /// </summary>
    static readonly string[] Numbers =
        ["1e39", "-1e39", "1e308", "-1e308", "5e-324", "1e-320", "0", "-0", "2147483647", "2147483648", "-2147483649", "9e18", "1e400", "-5", "0.5", "1000.0001", "3.4028235e38", "3.5e38"];
    /// <summary>
    /// Used as keys to add and also, through Replacement, as string values.
    /// </summary>
    static readonly string[] KeyNames =
        ["ThisMaxArrow", "ThisMaxTargets", "ThisMinX", "ThisMaxX", "ThisMinY", "ThisMaxY", "ThisMaxZoomFov", "ActionCamFov", "props", "hostage",
         "scenery", "kind", "name", "position", "rotation", "scale", "fields", "shape", "color", "material", "disableActionCam", "AutoDestroy", "time", "junk", "", "\u0000", "名前"];

    /// <summary>One mutation of a parsed level, picked by the generator's numbers.</summary>
    static void Mutate(JsonNode root, int kind, int pick, int pick2)
    {
        // Lists the tree with the root first, so neither this list nor the containers below can be
        // empty and the remainders have a divisor. The picks are never negative, which keeps each
        // index in range.
        var all = new List<JsonNode>();
        void Walk(JsonNode? n)
        {
            // A JSON null is a C# null here, so it has no node to list and cannot be picked.
            if (n is null) return;
            all.Add(n);
            if (n is JsonObject o) foreach (var (_, v) in o.ToList()) Walk(v);
            if (n is JsonArray a) foreach (var v in a.ToList()) Walk(v);
        }
        Walk(root);
        var node = all[pick % all.Count];
        var containers = all.Where(n => n is JsonObject or JsonArray).ToList();
        var container = containers[pick2 % containers.Count];
        // Builds a new node on each call, because a JsonNode can have only one parent. The last
        // arm reduces both picks before adding them, since the sum of two large ints could
        // overflow into a negative index.
        JsonNode? Replacement(int k) => (k % 9) switch
        {
            0 => JsonNode.Parse(Numbers[pick2 % Numbers.Length]),
            1 => JsonValue.Create(new string('x', pick2 % 3 == 0 ? 300 : pick2 % 5)),
            2 => JsonValue.Create(pick2 % 2 == 0),
            3 => null,
            4 => new JsonArray(),
            5 => new JsonObject(),
            6 => new JsonArray(JsonNode.Parse(Numbers[pick % Numbers.Length]), JsonValue.Create(1), JsonValue.Create(2)),
            7 => JsonValue.Create(KeyNames[pick2 % KeyNames.Length]),
            _ => JsonNode.Parse(Numbers[(pick % 1000 + pick2 % 1000) % Numbers.Length]),
        };
        // When a guard does not hold, no other case takes over and the mutation changes nothing.
        // The root has no parent, for example, so it is neither replaced nor removed.
        switch (kind % 6)
        {
            case 0 when node.Parent is JsonObject parent:   // a value of another type
                // A null replacement keeps the key with a JSON null, which is a different input
                // from the missing key below.
                parent[node.GetPropertyName()] = Replacement(pick2);
                break;
            case 1 when node.Parent is JsonObject parent:   // a missing key
                parent.Remove(node.GetPropertyName());
                break;
            case 2 when container is JsonObject o:          // an extra or repeated key
                // The object holds a key once, so a name that is already there gets a new value
                // instead of a second entry.
                o[KeyNames[pick % KeyNames.Length]] = Replacement(pick);
                break;
            case 3 when container is JsonArray a:           // an empty or a giant array
                // An even pick empties the array; an odd one appends 40 to 1139 clones. The array
                // grows along with i, so [A, B] goes on as A, B, A, B. Cloning is needed because a
                // node cannot sit in two places.
                if (pick % 2 == 0) a.Clear();
                else if (a.Count > 0) for (int i = 0, n = 40 + pick2 % 1100; i < n; i++) a.Add(a[i % a.Count]!.DeepClone());
                break;
            case 4 when node.Parent is JsonArray arr:       // a number out of range inside a vector
                // The picked element can be a whole prop as well as a coordinate, since any array
                // serves as the parent.
                arr[arr.IndexOf(node)] = JsonNode.Parse(Numbers[pick2 % Numbers.Length]);
                break;
            case 5 when root["props"] is JsonArray props && props.Count > 0 && props[pick % props.Count] is JsonObject prop:
                // An odd pick copies the first prop's name, or uses Target1 when that prop has
                // none.
                prop["name"] = pick2 % 2 == 0 ? "Hostage" : (props[0] as JsonObject)?["name"]?.DeepClone() ?? "Target1";   // colliding names
                break;
        }
    }

    /// <summary>
    /// Twelve picks are three for each of at most four mutations; the first two also choose where
    /// and how the syntax breaks.
    /// </summary>
    static readonly Gen<string> LevelText =
        Gen.Select(Gen.Int[0, Shipped.Length - 1], Gen.Int[1, 4], Gen.Int[0, int.MaxValue].Array[12], Gen.Int[0, 9], (level, count, picks, syntax) =>
        {
            // Parsed anew for each case, because the mutations edit the tree in place.
            var root = JsonNode.Parse(Shipped[level])!;
            for (int i = 0; i < count; i++) Mutate(root, picks[i * 3], picks[i * 3 + 1], picks[i * 3 + 2]);
            string text = root.ToJsonString();
            // A tenth of the cases break the syntax itself: cut short, or a stray character.
            int at = picks[0] % Math.Max(1, text.Length);
            // Two of the ten syntax values, 0 and 1, break the text. The cut lies below the text's
            // length, so it loses at least one character and may leave an empty file.
            return syntax switch
            {
                0 => text[..at],
                1 => text.Insert(at, "{[\",:}"[picks[1] % 6].ToString()),
                _ => text,
            };
        });

    // FUZZ_SEED and FUZZ_SCALE explore beyond what CI runs: another seed, more cases.
    static string? Seed(string fixedSeed) => Environment.GetEnvironmentVariable("FUZZ_SEED") is { } s ? (s == "random" ? null : s) : fixedSeed;
    /// <summary>
    /// A missing or unreadable FUZZ_SCALE counts as 1; a scale of 10 turns 4,000 cases into 40,000.
    /// </summary>
    static long Iter(long n) => n * (long.TryParse(Environment.GetEnvironmentVariable("FUZZ_SCALE"), out var k) ? k : 1);

    static void AssertUsable(LevelFile level)
    {
        foreach (var (_, value) in level.Parameters)
            Assert.True(value is not float f || float.IsFinite(f));
        // The hostage is held apart from the props but has to meet the same rules, so it joins
        // them here when there is one.
        foreach (var p in level.Props.Concat(level.Hostage is { } h ? [h] : []))
        {
            // One NaN or infinity makes the whole sum non-finite, so a single test covers all six
            // numbers.
            Assert.True(float.IsFinite(p.Position.X + p.Position.Y + p.Position.Z + p.Rotation.X + p.Rotation.Y + p.Rotation.Z));
            // The product has to be finite too: three scales of 1e13 are each valid floats, but
            // together they overflow.
            Assert.True(p.Scale.X > 0 && p.Scale.Y > 0 && p.Scale.Z > 0 && float.IsFinite(p.Scale.X * p.Scale.Y * p.Scale.Z));
        }
        // A NaN fails these comparisons by itself, because every ordered comparison with NaN is
        // false.
        Assert.All(level.Scenery, s => Assert.True(s.Scale.X > 0 && s.Scale.Y > 0 && s.Scale.Z > 0 && Math.Abs(s.Position.X) <= LevelLimits.MaxDistance));
        Assert.InRange(level.Props.Count, 0, LevelLimits.MaxProps);
        Assert.InRange(level.Scenery.Count, 0, LevelLimits.MaxScenery);
    }

    /// <summary>
    /// Only a LevelFileException counts as a refusal; any other exception leaves the lambda and
    /// fails the test.
    /// </summary>
    [Fact]
    public void A_mangled_level_file_is_refused_naming_file_and_key_or_loads_with_usable_numbers()
    {
        int tried = 0, refused = 0;
        LevelText.Sample(text =>
        {
            // Samples run on two threads, so the shared counters are raised atomically.
            Interlocked.Increment(ref tried);
            try
            {
                AssertUsable(LevelFile.Parse(text, "levels/F.json"));
            }
            catch (LevelFileException e)
            {
                Interlocked.Increment(ref refused);
                Assert.StartsWith("levels/F.json: ", e.Message);
                Assert.DoesNotContain('\n', e.Message);
                Assert.True(e.Message.Length < 400, e.Message);
            }
        }, iter: Iter(4000), threads: 2, seed: Seed("0N0XIzNsQ0O2"));
        output.WriteLine($"level fuzz: {tried} files tried, {refused} refused with a message, {tried - refused} loaded");
        // Catches a generator that has gone one-sided: of 4,000 files, between 400 and 3,800 must
        // be refused.
        Assert.InRange(refused, tried / 10, tried - tried / 20);
    }

    /// <summary>
    /// The direct parse decides what to expect: either the scene stays loaded, or the menu returns
    /// with exactly the parser's message. One thread runs the samples, so plain counters do.
    /// </summary>
    [Fact]
    [ExpectsError("Scene 'F' failed to build: levels/F.json: ")]
    public void A_mangled_level_loaded_from_the_menu_plays_or_goes_back_to_the_menu_with_its_message()
    {
        int tried = 0, back = 0, validated = 0;
        LevelText.Sample(text =>
        {
            tried++;
            using var host = new LevelHost(("F", text));
            host.Start("Menu");
            SceneManager.LoadScene("F");
            // Gives the load time to finish, or to fall back to the menu, before the scene is
            // checked.
            host.Frames(3);
            string? problem = null;
            // Uses the same file name as the real load, because the message contains it and is
            // compared word for word below.
            try { LevelFile.Parse(text, "levels/F.json"); }
            catch (LevelFileException e) { problem = e.Message; }
            // The validator names every problem, each a line of the file's, and never throws.
            var lines = LevelTools.Validate(host.LevelsDirectory!, "F");
            Assert.All(lines, l => Assert.StartsWith("levels/F.json", l));
            if (problem is not null) Assert.Contains(problem, lines);
            validated++;
            if (problem is null)
            {
                Assert.Equal("F", host.Scene);
                host.Seconds(1);
                // Checked after a second of play, so that numbers which only go bad once the scene
                // runs are found too.
                Assert.All(host.Engine.AllObjects(), o => Assert.True(float.IsFinite(o.transform.position.X + o.transform.position.Y + o.transform.position.Z), o.transform.Path));
            }
            else
            {
                back++;
                Assert.Equal("Menu", host.Scene);
                Assert.Equal(problem, LevelHost.Obj("LoadErrorLabel").GetComponent<UILabel>()!.text);
            }
        }, iter: Iter(40), threads: 1, seed: Seed("0N0XIzNsQ0O3"));
        output.WriteLine($"level load fuzz: {tried} levels loaded from the menu, {back} back to the menu with the message, {validated} validated");
    }

    /// <summary>
    /// Kinds 0 to 3 spoil the file's bytes; 4 and 5 write one odd row into a sound file. The noise
    /// has at least one byte, which kind 3 relies on.
    /// </summary>
    static readonly Gen<(int Kind, int At, byte[] Noise, string Type, string Value)> StoreDamage =
        Gen.Select(Gen.Int[0, 5], Gen.Int[0, 1 << 16], Gen.Byte.Array[1, 64], Gen.OneOf("int", "float", "string", "bool", ""),
            Gen.OneOf("1", "-0", "NaN", "1e39", "2147483648", "", "lots", "\u0000", "0x10", " 7"), (k, at, noise, t, v) => (k, at, noise, t, v));

    /// <summary>A store of a few pages, made once.</summary>
    static readonly Lazy<byte[]> Template = new(() =>
    {
        using var folder = new ScratchFolder();
        string path = folder.File("prefs.db");
        // The store is closed before its file is read, so the template is not taken from a store
        // still in use.
        using (var store = PreferenceStore.Open(path))
            for (int i = 0; i < 120; i++) store.SetString($"K{i}", new string('v', 40));
        return File.ReadAllBytes(path);
    });

    [Fact]
    public void A_damaged_store_opens_keeps_what_it_can_read_and_takes_writes()
    {
        int tried = 0, movedAside = 0, unreadableRows = 0;
        StoreDamage.Sample(damage =>
        {
            // Rethrows with the kind and place of the damage, which the inner assertion's message
            // does not carry.
            try { OneDamagedStore(damage, ref tried, ref movedAside, ref unreadableRows); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"damage {damage.Kind} at {damage.At}, {damage.Noise.Length} bytes, row ({damage.Type}, {damage.Value}): {e.Message}"); }
        }, iter: Iter(300), threads: 1, seed: Seed("0N0XIzNsQ0O4"));
        output.WriteLine($"store fuzz: {tried} damaged stores, {movedAside} moved aside, {unreadableRows} with unreadable rows kept");
    }

    static void OneDamagedStore((int Kind, int At, byte[] Noise, string Type, string Value) damage, ref int tried, ref int movedAside, ref int unreadableRows)
    {
        {
            tried++;
            using var folder = new ScratchFolder();
            string path = folder.File("prefs.db");
            // Copied because the template is shared by all samples and some kinds of damage edit
            // the array in place.
            var bytes = Template.Value.ToArray();
            // Kinds 4 and 5 need this intact file to open; the others overwrite it.
            File.WriteAllBytes(path, bytes);
            switch (damage.Kind)
            {
                // The offset leaves room for all the noise: 64 bytes in a 10,000-byte file start
                // somewhere from 0 to 9,935.
                case 0: Array.Copy(damage.Noise, 0, bytes, damage.At % (bytes.Length - damage.Noise.Length), damage.Noise.Length); File.WriteAllBytes(path, bytes); break;
                case 1: File.WriteAllBytes(path, bytes[..(damage.At % bytes.Length)]); break;
                case 2: File.WriteAllBytes(path, damage.Noise); break;
                // An SQLite header is the first 100 bytes. A noise byte of zero leaves the file as
                // it was.
                case 3: bytes[damage.At % 100] ^= damage.Noise[0]; File.WriteAllBytes(path, bytes); break;   // the header
                default:
                    // Goes round PreferenceStore so that a type and a value that do not fit each
                    // other can be stored. Without pooling, closing the connection releases the
                    // file before the store opens it.
                    using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
                    {
                        c.Open();
                        using var cmd = c.CreateCommand();
                        cmd.CommandText = "INSERT OR REPLACE INTO prefs VALUES ($k, $t, $v)";
                        // K3 is one of the template's keys, K0 to K119, so kind 4 replaces a row
                        // and kind 5 adds one.
                        cmd.Parameters.AddWithValue("$k", damage.Kind == 4 ? "K3" : "New");
                        cmd.Parameters.AddWithValue("$t", damage.Type);
                        cmd.Parameters.AddWithValue("$v", damage.Value);
                        cmd.ExecuteNonQuery();
                    }
                    break;
            }

            var warnings = new List<string>();
            using (var store = PreferenceStore.Open(path, warnings.Add))
            {
                Assert.True(store.IsDurable, string.Join("; ", warnings));
                Assert.True(warnings.Count <= 1, string.Join("; ", warnings));
                // These counts go by the wording of the warnings and reach only the summary line,
                // so a reworded warning would zero them without failing the test.
                if (warnings.Any(w => w.Contains("moved it to"))) movedAside++;
                if (warnings.Any(w => w.Contains("cannot be read"))) unreadableRows++;
                // A row marked float with the value "lots" must not come back as a float entry.
                foreach (var e in store.Entries())
                    Assert.True(e.Type != PrefType.Float || float.TryParse(e.Value, System.Globalization.CultureInfo.InvariantCulture, out _));
                store.SetInt("After", 7);
            }
            // The first store is closed by now, so the value read here has to come from the file.
            using var again = PreferenceStore.Open(path);
            Assert.Equal(7, again.GetInt("After"));
        }
    }
}
