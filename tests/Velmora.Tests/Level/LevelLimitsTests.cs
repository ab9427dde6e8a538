/*
 * Pins what the level loader accepts and refuses. Bad texts from one table go through
 * LevelFile.Parse, whose exception must carry the file label, the key path and a reason, while a
 * level at its maximums must parse. Endless input and the shipped levels go through
 * LevelFile.Load, which reads from disk. The last two tests build a LevelHost, so there a bad
 * scene name meets the engine's registered scenes and not the parser alone.
 */
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Tests.Level;

/// <summary>Numbers checked in the type they will live in, counts within their ranges, and the
/// size of what a level file may ask for.</summary>
public class LevelLimitsTests
{
    /// <summary>
    /// Jars stand on a grid 50 wide, so their positions stay well within range and the count is
    /// what gets tested. Integer division picks the row: i = 100, the last of Props(101), lands at
    /// x = 0, z = 12.
    /// </summary>
    static string Props(int n) => "[" + string.Join(", ", Enumerable.Range(0, n).Select(i => $$"""{ "kind": "jar", "position": [{{i % 50}}, 0, {{10 + i / 50}}] }""")) + "]";

    static string Pieces(int n) => "[" + string.Join(", ", Enumerable.Range(0, n).Select(i => """{ "shape": "box", "position": [0, 0, 0] }""")) + "]";

    /// <summary>
    /// A row holds the JSON text, the exact key the error must name and a fragment of its reason.
    /// Keys are paths with zero-based indices; an empty key, used for the too-deep and too-large
    /// texts, blames the file as a whole.
    /// </summary>
    public static TheoryData<string, string, string> BadValues() => new()
    {
        // Numbers a double holds but a float does not.
        { """{ "ThisMinX": 1e39 }""", "ThisMinX", "does not fit a float" },
        { """{ "ActionCamFov": -1e308 }""", "ActionCamFov", "does not fit a float" },
        { """{ "props": [ { "kind": "jar", "position": [0, 1e300, 5] } ] }""", "props[0].position", "does not fit a float" },
        { """{ "scenery": [ { "shape": "box", "position": [0, 0, 5], "color": [1, 1e40, 0] } ] }""", "scenery[0].color", "does not fit a float" },
        // Counts that would wrap or leave the bow unable to shoot.
        { """{ "ThisMaxArrow": 2147483647 }""", "ThisMaxArrow", "outside 0 … 999" },
        { """{ "ThisMaxArrow": -6 }""", "ThisMaxArrow", "outside 0 … 999" },
        { """{ "ThisMaxArrow": 99999999999 }""", "ThisMaxArrow", "the integer 99999999999 is out of range" },
        { """{ "ThisMaxTargets": -1 }""", "ThisMaxTargets", "outside 0 … 100" },
        { """{ "ThisMaxZoomFov": 0 }""", "ThisMaxZoomFov", "outside 1 … 179" },
        { """{ "ThisMinY": -120 }""", "ThisMinY", "outside -90 … 90" },
        { """{ "ThisMinX": 50, "ThisMaxX": 10 }""", "ThisMinX", "is above ThisMaxX" },
        { """{ "ThisMaxY": -50 }""", "ThisMinY", "is above ThisMaxY" },
        // Sizes and distances.
        { """{ "props": [ { "kind": "jar", "position": [0, 0, 1001] } ] }""", "props[0].position", "outside -1000 … 1000" },
        { """{ "props": [ { "kind": "jar", "position": [0, 0, 5], "scale": 0 } ] }""", "props[0].scale", "outside 0.01 … 1000" },
        { """{ "scenery": [ { "shape": "box", "position": [0, 0, 5], "scale": [1, -2, 1] } ] }""", "scenery[0].scale", "outside 0.01 … 1000" },
        { """{ "hostage": { "position": [0, 0, 5], "rotation": [0, 1e6, 0] } }""", "hostage.rotation", "outside -3600 … 3600" },
        { """{ "props": [ { "kind": "jar", "position": [0, 0, 5], "fields": { "AutoDestTime": 1e9 } } ] }""", "props[0].fields.AutoDestTime", "outside -100000 … 100000" },
        // Lengths, counts and depth.
        { $$"""{ "props": [ { "kind": "jar", "name": "{{new string('n', 65)}}", "position": [0, 0, 5] } ] }""", "props[0].name", "at most 64 characters" },
        { """{ "props": [ { "kind": "jar", "name": "a\u001bb", "position": [0, 0, 5] } ] }""", "props[0].name", "control characters" },
        { $$"""{ "props": [ { "kind": "{{new string('k', 300)}}", "position": [0, 0, 5] } ] }""", "props[0].kind", "at most 256 characters" },
        { $$"""{ "props": {{Props(101)}} }""", "props", "101 props; a level may have at most 100" },
        { $$"""{ "scenery": {{Pieces(1001)}} }""", "scenery", "at most 1000" },
        { """{ "props": [ { "kind": "jar", "position": [0, 0, 5], "fields": { "x": [[[[[[[[1]]]]]]]] } } ] }""", "", "not valid JSON" },
        { "{ \"ThisMaxArrow\": 5, \"pad\": \"" + new string(' ', LevelLimits.MaxFileBytes) + "\" }", "", "larger than 1 MB" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_out_of_its_type_or_range_is_refused_naming_the_file_and_the_key(string json, string key, string reason)
    {
        // Assert.Throws accepts this exact type, so a raw JSON or overflow exception escaping the
        // parser fails the row. The path is a label; nothing is read from disk.
        var ex = Assert.Throws<LevelFileException>(() => LevelFile.Parse(json, "levels/T1.json"));
        Assert.Equal(("levels/T1.json", key), (ex.File, ex.Key));
        Assert.Contains(reason, ex.Reason);
        // Long input must not be echoed whole: quoting the 300-character kind in full would alone
        // break this bound.
        Assert.True(ex.Message.Length < 300, ex.Message);
    }

    [Fact]
    public void A_level_at_the_limits_loads_and_its_values_arrive_as_floats_that_are_finite()
    {
        // Range ends are allowed values: 999 arrows, 100 targets, a ThisMinY of -90 and a zoom of
        // 1 all pass, while one prop more than the 100 here is refused in the table above.
        var json = $$"""
            { "ThisMaxArrow": 999, "ThisMaxTargets": 100, "ThisMinX": -180, "ThisMaxX": 180, "ThisMinY": -90, "ThisMaxY": 90,
              "ThisMaxZoomFov": 1, "ActionCamFov": 179, "props": {{Props(100)}}, "scenery": {{Pieces(1000)}} }
            """;
        var level = LevelFile.Parse(json, "levels/T1.json");
        Assert.Equal((100, 1000), (level.Props.Count, level.Scenery.Count));
        Assert.All(level.Parameters, p => Assert.True(p.Value is not float f || float.IsFinite(f)));
    }

    [Fact]
    public void An_endless_level_file_is_refused_without_reading_it_all()
    {
        // On a system without this device the test returns early and counts as passed.
        if (!File.Exists("/dev/zero")) return;
        // The device supplies bytes without end, so the call finishes only if Load stops by itself
        // once past the size limit.
        var ex = Assert.Throws<LevelFileException>(() => LevelFile.Load("/dev/zero", "levels/zero.json"));
        Assert.Contains("larger than", ex.Reason);
    }

    [Fact]
    public void Every_shipped_level_is_far_inside_the_limits()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "levels");
        var names = LevelFile.LoadBuildList(Path.Combine(dir, "build.json"), "levels/build.json");
        // An empty list would let the loop below pass without checking a single level.
        Assert.NotEmpty(names);
        foreach (var name in names)
        {
            var path = Path.Combine(dir, name + ".json");
            var level = LevelFile.Load(path, name);
            // Load has already parsed the level by here; these margins are stricter, a tenth of
            // the bytes and a quarter of each count.
            Assert.True(new FileInfo(path).Length < LevelLimits.MaxFileBytes / 10, $"{name} is a tenth of the size limit");
            Assert.True(level.Props.Count <= LevelLimits.MaxProps / 4, $"{name} has {level.Props.Count} props");
            Assert.True(level.Scenery.Count <= LevelLimits.MaxScenery / 4, $"{name} has {level.Scenery.Count} pieces");
        }
    }

    /// <summary>
    /// Keys are zero-based list positions, so the repeated L1 is reported at [1], its second
    /// appearance. A level called build would need the file name build.json, which the list itself
    /// occupies.
    /// </summary>
    [Theory]
    [InlineData("""["L1", "a:b"]""", "[1]", "not a level name")]
    [InlineData("""["build"]""", "[0]", "not a level name")]
    [InlineData("""["L\u0007"]""", "[0]", "not a level name")]
    [InlineData("""["L1", "L1"]""", "[1]", "listed twice")]
    [InlineData("""[1]""", "[0]", "expected a string")]
    public void A_build_list_name_the_scenes_would_refuse_is_an_error_naming_build_json(string json, string key, string reason)
    {
        var ex = Assert.Throws<LevelFileException>(() => LevelFile.ParseBuildList(json, "levels/build.json"));
        Assert.Equal(("levels/build.json", key), (ex.File, ex.Key));
        Assert.Contains(reason, ex.Reason);
        // Every name the list accepts, the scenes find.
        Assert.True(LevelFile.IsLevelName("L1-2"));
    }

    [Fact]
    public void A_build_list_that_names_one_of_the_game_s_own_scenes_is_refused()
    {
        // The constructor itself must throw: it writes both names to build.json and then registers
        // the scenes, so the clash surfaces before a scene is started.
        var ex = Assert.Throws<BadInputFileException>(() => new LevelHost(("L1", "{}"), ("Menu", "{}")));
        Assert.Contains("build.json", ex.Message);
        Assert.Contains("'Menu' is one of the game's own scenes", ex.Message);
    }

    [Fact]
    [ExpectsError("couldn't be loaded")]
    public void A_level_missing_from_the_scenes_sends_the_player_back_to_the_menu_with_the_reason()
    {
        using var host = LevelHost.OneLevel().Start("Menu");
        SceneManager.LoadScene("NoSuch:Level");
        host.Frames(2);
        // The host began in Menu, so the scene name would also match if the load had done nothing;
        // the label text is what proves the failure was reported.
        Assert.Equal("Menu", host.Scene);
        Assert.Contains("NoSuch:Level", LevelHost.Obj("LoadErrorLabel").GetComponent<UILabel>()!.text);
    }
}
