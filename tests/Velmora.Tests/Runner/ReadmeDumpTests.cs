/*
 * Holds the README's sample dump to what the game really writes. The sample is cut out of the
 * Markdown and parsed, the game is run headless for a dump of its own, and then the sample is
 * walked name by name with each one looked up in the real dump. The check goes one way: the real
 * dump may hold more than the README shows. Numbers and other values may differ; the scene's name,
 * JSON kinds, preference types, object paths and component types must agree.
 */
using System.Text.Json;
using Velmora.Tests.Build;

namespace Velmora.Tests.Runner;

/// <summary>The README's dump example stays true: every field and path it shows is in a real dump of the menu.</summary>
public class ReadmeDumpTests
{
    /// <summary>The indented JSON block under the README's "## Dump" heading.</summary>
    static JsonElement ReadmeExample()
    {
        var lines = File.ReadAllLines(Path.Combine(WallTests.RepoRoot(), "README.md"));
        // The heading must be the whole line: "## Dump format" would not match, and IndexOf would
        // give -1.
        int heading = Array.IndexOf(lines, "## Dump");
        Assert.True(heading >= 0, "README has no '## Dump' section");
        // The block starts at the first line with four blanks and a brace. Empty lines do not end
        // it, but the first line indented less does.
        var block = lines.Skip(heading + 1).SkipWhile(l => !l.StartsWith("    {", StringComparison.Ordinal))
            .TakeWhile(l => l.StartsWith("    ", StringComparison.Ordinal) || l.Length == 0).ToList();
        // The four blanks before each line are plain whitespace to JSON. Clone detaches the
        // element from its document.
        return JsonDocument.Parse(string.Join('\n', block)).RootElement.Clone();
    }

    static JsonElement MenuDump(string dir)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Store and dump both go to the scratch folder, so the run neither reads nor changes a
        // store kept elsewhere.
        int code = Platform.GameRunner.Run(["--headless", "--frames", "120", "--prefs", Path.Combine(dir, "p.db"), "--dump", Path.Combine(dir, "d.json")],
            Program.Definition(), stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        return JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "d.json"))).RootElement.Clone();
    }

    [Fact]
    public void The_readme_dump_example_names_only_fields_and_paths_of_a_real_menu_dump()
    {
        var example = ReadmeExample();
        var dir = Directory.CreateTempSubdirectory("velmora-readme-").FullName;
        try
        {
            var real = MenuDump(dir);
            Assert.Equal(example.GetProperty("scene").GetProperty("name").GetString(), real.GetProperty("scene").GetProperty("name").GetString());
            foreach (var field in example.EnumerateObject())
            {
                Assert.True(real.TryGetProperty(field.Name, out var value), $"the dump has no '{field.Name}'");
                // Only the kind is compared, so a clock of 2 in the README matches one of 2.5 in
                // the dump.
                Assert.Equal(field.Value.ValueKind, value.ValueKind);
                // These three are objects with fixed names inside; prefs and objects get checks of
                // their own below.
                if (field.Name is "scene" or "resolution" or "statics")
                    foreach (var inner in field.Value.EnumerateObject())
                        Assert.True(value.TryGetProperty(inner.Name, out _), $"the dump's {field.Name} has no '{inner.Name}'");
            }

            var prefs = real.GetProperty("prefs");
            foreach (var pref in example.GetProperty("prefs").EnumerateObject())
            {
                Assert.True(prefs.TryGetProperty(pref.Name, out var stored), $"the dump's prefs have no '{pref.Name}'");
                Assert.Equal(pref.Value.GetProperty("type").GetString(), stored.GetProperty("type").GetString());
            }

            // Paths need not be unique (two scenery pieces may share a name): the first one stands.
            var objects = real.GetProperty("objects").EnumerateArray().GroupBy(o => o.GetProperty("path").GetString()!).ToDictionary(g => g.Key, g => g.First());
            foreach (var shown in example.GetProperty("objects").EnumerateArray())
            {
                var path = shown.GetProperty("path").GetString()!;
                Assert.True(objects.TryGetValue(path, out var obj), $"the dump has no object '{path}'");
                foreach (var field in shown.EnumerateObject())
                    Assert.True(obj.TryGetProperty(field.Name, out _), $"'{path}' has no '{field.Name}'");
                foreach (var component in shown.GetProperty("components").EnumerateArray())
                {
                    var type = component.GetProperty("type").GetString();
                    // With no component of that type, FirstOrDefault gives a default JsonElement,
                    // whose kind is Undefined; the next assertion turns that into a readable
                    // failure.
                    var match = obj.GetProperty("components").EnumerateArray().FirstOrDefault(c => c.GetProperty("type").GetString() == type);
                    Assert.True(match.ValueKind == JsonValueKind.Object, $"'{path}' has no {type}");
                    foreach (var value in component.GetProperty("values").EnumerateObject())
                        Assert.True(match.GetProperty("values").TryGetProperty(value.Name, out _), $"{type} on '{path}' has no value '{value.Name}'");
                }
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
