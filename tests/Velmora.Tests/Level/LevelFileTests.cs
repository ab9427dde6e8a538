/*
 * Covers the life of a level file from JSON text to running scene: parsing and validation in
 * LevelFile, objects built from it, and the way back to the menu when loading fails. Parse tests
 * need no engine and check the key and reason carried by LevelFileException; the others start a
 * LevelHost and inspect the scene. A probe script is registered as a prop kind so that field
 * setting can be tested for several types. The last test reads the real level files beside the
 * test binaries.
 */
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Tests.Level;

/// <summary>Level files: what they may set, how a bad one is rejected, and that a bad level never crashes the game.</summary>
public class LevelFileTests
{
    /// <summary>A stand-in prop script: the real ones come with the targets; the file mechanism is the same.</summary>
    public sealed class ProbeProp : Behaviour
    {
        /// <summary>
        /// The default of 1 differs from the 3 the test sets, so the copy taken in Awake shows
        /// whether the file's value arrived in time.
        /// </summary>
        public int hits = 1;
        public float speed;
        public bool spin;
        public string label = "";
        public Vector3 axis;
        /// <summary>
        /// A public field of a type that JSON cannot express, needed for the case where a level
        /// file names a field it cannot set.
        /// </summary>
        public GameObject? fx;
        public int hitsAtAwake;
        protected override void Awake() => hitsAtAwake = hits;
    }

    /// <summary>
    /// Runs before the first test of this class, so the parser knows "probe" by then. TryAdd leaves
    /// an existing entry alone where Add would throw.
    /// </summary>
    static LevelFileTests() => LevelScene.PropKinds.TryAdd("probe", new(_ => { }, typeof(ProbeProp)));

    [Fact]
    public void Prop_fields_reach_the_kind_s_script_before_it_wakes()
    {
        using var host = LevelHost.OneLevel("""
            { "props": [ { "kind": "probe", "name": "P", "position": [0, 0, 5],
                           "fields": { "hits": 3, "speed": 2.5, "spin": true, "label": "x", "axis": [0, 1, 0] } } ] }
            """).Start();
        var probe = LevelHost.Obj("P").GetComponent<ProbeProp>()!;
        Assert.Equal((3, 2.5f, true, "x", Vector3.UnitY), (probe.hits, probe.speed, probe.spin, probe.label, probe.axis));
        // Were the fields set after Awake, this would be the default 1 while hits itself still
        // read 3.
        Assert.Equal(3, probe.hitsAtAwake);
    }

    /// <summary>
    /// The three ways a field can be refused: wrong JSON type, a field type that files cannot set,
    /// and no such public field.
    /// </summary>
    [Theory]
    [InlineData("""{ "hits": "3" }""", "hits", "expected an integer")]
    [InlineData("""{ "fx": 1 }""", "fx", "which a level file cannot set")]
    [InlineData("""{ "nope": 1 }""", "nope", "ProbeProp has no public field")]
    public void Prop_fields_are_checked_against_the_script(string fields, string key, string reason)
    {
        // With two dollar signs only doubled braces insert a value, so the JSON's single braces
        // stay literal.
        var ex = Assert.Throws<LevelFileException>(() => LevelFile.Parse(
            $$"""{ "props": [ { "kind": "probe", "position": [0, 0, 0], "fields": {{fields}} } ] }""", "levels/T1.json"));
        Assert.Equal($"props[0].fields.{key}", ex.Key);
        Assert.Contains(reason, ex.Reason);
    }

    /// <summary>
    /// Each row is a file, the key path expected in the error, and part of the reason. Array
    /// entries are counted from 0, as in props[1].name. In a name clash the later entry is blamed,
    /// even when its name was automatic: an unnamed second prop becomes Target2 and collides with a
    /// first prop called that. Faults of the whole file, such as broken JSON or an array at the
    /// top, carry an empty key.
    /// </summary>
    [Theory]
    [InlineData("""{ "ThisMaxArow": 5 }""", "ThisMaxArow", "unknown key")]
    [InlineData("""{ "FPSPlayerComponent": 5 }""", "FPSPlayerComponent", "unknown key")]
    [InlineData("""{ "ThisMaxArrow": "5" }""", "ThisMaxArrow", "expected an integer, got the string \"5\"")]
    [InlineData("""{ "ThisMaxArrow": 5.5 }""", "ThisMaxArrow", "expected an integer")]
    [InlineData("""{ "ThisMinX": true }""", "ThisMinX", "expected a number")]
    [InlineData("""{ "props": {} }""", "props", "expected an array")]
    [InlineData("""{ "props": [ { "position": [0, 0, 0] } ] }""", "props[0].kind", "missing")]
    [InlineData("""{ "props": [ { "kind": "bottle" } ] }""", "props[0].position", "missing")]
    [InlineData("""{ "props": [ { "kind": "tree", "position": [0, 0, 0] } ] }""", "props[0].kind", "unknown prop kind 'tree'")]
    [InlineData("""{ "props": [ { "kind": "bottle", "position": [0, 0] } ] }""", "props[0].position", "3 numbers")]
    [InlineData("""{ "props": [ { "kind": "bottle", "position": [0, 0, 0], "colour": 1 } ] }""", "props[0].colour", "unknown key")]
    [InlineData("""{ "props": [ { "kind": "bottle", "position": [0, 0, 0], "fields": { "noSuchField": 1 } } ] }""", "props[0].fields.noSuchField", "")]
    [InlineData("""{ "hostage": { "rotation": [0, 0, 0] } }""", "hostage.position", "missing")]
    [InlineData("""{ "props": [ { "kind": "jar", "name": "Pot", "position": [0, 0, 0] }, { "kind": "jar", "name": "Pot", "position": [1, 0, 0] } ] }""", "props[1].name", "'Pot' is already the name of props[0]")]
    [InlineData("""{ "props": [ { "kind": "jar", "name": "Target2", "position": [0, 0, 0] }, { "kind": "jar", "position": [1, 0, 0] } ] }""", "props[1].name", "'Target2' is already the name of props[0]")]
    [InlineData("""{ "props": [ { "kind": "jar", "name": "Hostage", "position": [0, 0, 0] } ], "hostage": { "position": [1, 0, 0] } }""", "hostage.name", "'Hostage' is already the name of props[0]")]
    [InlineData("""{ "scenery": [ { "shape": "cone", "position": [0, 0, 0] } ] }""", "scenery[0].shape", "unknown shape")]
    [InlineData("""{ "scenery": [ { "shape": "box", "position": [0, 0, 0], "color": [2, 0, 0] } ] }""", "scenery[0].color", "0 to 1")]
    [InlineData("""{ "scenery": [ { "kind": "castle", "position": [0, 0, 0] } ] }""", "scenery[0].kind", "unknown scenery kind 'castle'")]
    [InlineData("""{ "scenery": [ { "shape": "box", "kind": "wall", "position": [0, 0, 0] } ] }""", "scenery[0].kind", "not both")]
    [InlineData("""{ "scenery": [ { "name": "Nothing", "position": [0, 0, 0] } ] }""", "scenery[0].shape", "missing")]
    [InlineData("""{ "scenery": [ { "shape": "box", "material": "lava", "position": [0, 0, 0] } ] }""", "scenery[0].material", "unknown material 'lava'")]
    [InlineData("""{ "scenery": [ { "kind": "wall", "material": "wood", "position": [0, 0, 0] } ] }""", "scenery[0].material", "material is for shapes")]
    [InlineData("""{ "scenery": [ { "kind": "wall", "position": [0, 0, 0], "size": 3 } ] }""", "scenery[0].size", "unknown key")]
    [InlineData("""[ 1, 2 ]""", "", "one JSON object")]
    [InlineData("""{ "ThisMaxArrow": 5 """, "", "not valid JSON")]
    public void A_bad_level_file_is_rejected_with_the_file_the_key_and_the_reason(string json, string key, string reason)
    {
        var ex = Assert.Throws<LevelFileException>(() => LevelFile.Parse(json, "levels/T1.json"));
        Assert.Equal("levels/T1.json", ex.File);
        Assert.Equal(key, ex.Key);
        Assert.Contains(reason, ex.Reason);
        // The message has to open with the file, since it is the text a person reads.
        Assert.StartsWith("levels/T1.json: ", ex.Message);
    }

    [Fact]
    public void A_syntax_fault_early_in_a_long_file_is_named_by_its_place_in_one_short_line()
    {
        // The parser's message quotes everything after the fault: a long file must not flood the line.
        string json = "{ \"ThisMaxArrow\": tru, \"scenery\": [" + string.Join(", ", Enumerable.Repeat("""{ "kind": "crate", "position": [1, 0, 9] }""", 200)) + "] }";
        var ex = Assert.Throws<LevelFileException>(() => LevelFile.Parse(json, "levels/T1.json"));
        Assert.Contains("not valid JSON at line 1, position ", ex.Reason);
        Assert.DoesNotContain('\n', ex.Message);
        Assert.True(ex.Message.Length < 250, ex.Message);
    }

    /// <summary>
    /// Taken from the scenery table itself, so a newly added kind is tested without touching this
    /// list. Kinds in Hollow are left out because a shot may pass through them.
    /// </summary>
    public static TheoryData<string> SolidSceneryKinds() => new(LevelScenery.Kinds.Keys.Where(k => !LevelScenery.Hollow.Contains(k)));

    /// <summary>Every piece an arrow can meet stops it: a shot along the ground at knee height strikes the piece itself.</summary>
    [Theory]
    [MemberData(nameof(SolidSceneryKinds))]
    public void Every_scenery_kind_is_solid_where_it_is_drawn(string kind)
    {
        using var host = LevelHost.OneLevel($$"""
            { "scenery": [ { "kind": "{{kind}}", "name": "Piece", "position": [0, 0, 10], "scale": [3, 1.2, 0.5] } ] }
            """).Start();
        host.Frames(1);
        // The ray starts at Z 2 and height 0.3 and runs 20 units forward, straight at the piece
        // placed at Z 10.
        Assert.True(Velmora.Platform.Physics.Raycast(new Vector3(0f, 0.3f, 2f), Vector3.UnitZ, out var hit, 20f));
        // The path is searched, not the name, because the collider hit may sit on a child of the
        // piece.
        Assert.Contains("Piece", hit.collider.transform.Path);
        // A front face may reach up to 2 units before the centre; a hit beyond 10.5 would mean
        // that the ray passed through what is drawn.
        Assert.InRange(hit.point.Z, 8f, 10.5f);
    }

    [Fact]
    public void Scenery_pieces_keep_their_names_and_colliders_and_are_drawn_by_the_batch()
    {
        using var host = LevelHost.OneLevel("""
            { "scenery": [
                { "kind": "wall", "name": "BackWall", "position": [0, 0, 30], "scale": [20, 3, 0.8] },
                { "shape": "box", "name": "Block", "material": "stone", "position": [4, 1, 30], "scale": [2, 2, 2] },
                { "kind": "path", "name": "Lane", "position": [0, 0, 15], "scale": [4, 1, 20] }
            ] }
            """).Start();
        var wall = LevelHost.Obj("BackWall");
        Assert.Equal("Scenery/BackWall", wall.transform.Path);
        // The piece's own renderers are off because the batch draws it; the next check finds the
        // enabled static renderer under the Scenery root. Having both on would draw the piece
        // twice.
        Assert.All(wall.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.enabled));
        Assert.Contains(LevelHost.Obj("Scenery").GetComponentsInChildren<MeshRenderer>(), r => r.enabled && r.isStatic);
        // A textured box is built at its size, so its collider is the file's size on an unscaled object.
        var block = LevelHost.Obj("Block");
        Assert.Equal((Vector3.One, new Vector3(2, 2, 2)), (block.transform.localScale, block.GetComponent<BoxCollider>()!.size));
        // A path is only drawn on the ground, so it must add nothing for an arrow or a ray to hit.
        Assert.Null(LevelHost.Obj("Lane").GetComponentInChildren<Collider>());
        // The meadow every level shares reaches past the fog.
        Assert.True(Velmora.Platform.Physics.Raycast(new Vector3(0f, 5f, 120f), -Vector3.UnitY, out var ground, 10f));
        Assert.Equal("Terrain", ground.collider.name);
    }

    [Fact]
    public void Keys_left_out_keep_the_defaults_and_given_ones_are_set_in_file_order()
    {
        var level = LevelFile.Parse("""{ "ThisMaxTargets": 4, "ActionCamFov": 75 }""", "levels/x.json");
        Assert.Equal(["ThisMaxTargets", "ActionCamFov"], level.Parameters.Select(p => p.Field.Name));
        // Values arrive in the type of their field: 4 stays an int, while the JSON's whole number
        // 75 becomes a float.
        Assert.Equal([4, 75f], level.Parameters.Select(p => p.Value));
        Assert.Empty(level.Props);
        Assert.Null(level.Hostage);
    }

    [Fact]
    public void Unnamed_props_of_any_kind_are_targets_numbered_in_file_order()
    {
        var level = LevelFile.Parse("""
            { "props": [ { "kind": "melon", "position": [0, 0, 0] }, { "kind": "bottle", "name": "Odd", "position": [1, 0, 0] },
                         { "kind": "glasspane", "position": [2, 0, 0] } ],
              "hostage": { "position": [3, 0, 0] } }
            """, "levels/x.json");
        // The number is the place in the file, not a count of unnamed props: "Odd" uses up the
        // second place, so the next one is Target3 and Target2 does not exist.
        Assert.Equal(["Target1", "Odd", "Target3"], level.Props.Select(p => p.Name));
        Assert.Equal("Hostage", level.Hostage!.Name);
    }

    /// <summary>
    /// The first row is a file with a bad value; the null row stands for a level whose file cannot
    /// be read. Both must end in the same way.
    /// </summary>
    [Theory]
    [InlineData("""{ "ThisMaxArrow": "many" }""", "ThisMaxArrow")]
    [InlineData(null, "cannot be read")]
    [ExpectsError("failed to build")]
    public void A_level_that_fails_to_load_goes_back_to_the_menu_with_a_message(string? json, string expected)
    {
        // T1 is a good level beside the bad one, so the build list is not made of the failure
        // alone.
        using var host = new LevelHost(("T1", """{}"""), ("Bad", json));
        host.Engine.Start("Menu");
        host.Frames(1);
        SceneManager.LoadScene("Bad");
        // Gives the failed load and the return to the menu time to happen before the scene is
        // checked.
        host.Frames(2);

        Assert.Equal("Menu", host.Scene);
        Assert.Contains(host.Engine.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("levels/Bad.json"));

        // The player reads why over the menu; it fades on real time and is shown only once.
        var label = LevelHost.Obj("LoadErrorLabel").GetComponent<UILabel>()!;
        Assert.Contains(expected, label.text);
        Assert.StartsWith("levels/Bad.json", label.text);
        // The stored error is cleared once the label has taken it; otherwise the next visit to the
        // menu would show it again.
        Assert.Null(LevelScene.LastLoadError);
        Assert.Equal(1f, label.finalAlpha, 3);
        // Waits out the full display and the fade, plus a tenth of a second so the result does not
        // hang on the last frame.
        host.Seconds(GameScenes.LoadErrorShowTime + GameScenes.LoadErrorFadeTime + 0.1);
        Assert.Equal(0f, label.finalAlpha, 3);

        // A second visit to the menu must not build the label again.
        SceneManager.LoadScene("Menu");
        host.Frames(2);
        Assert.DoesNotContain(host.Engine.AllObjects(), o => o.name == "LoadErrorLabel");
    }

    [Fact]
    [ExpectsError("failed to build")]
    public void A_bad_first_level_also_lands_in_the_menu()
    {
        using var host = new LevelHost(("Bad", """{ "props": [ { "kind": "bottle" } ] }"""));
        // Here no menu was loaded beforehand, so the fallback cannot simply return to an earlier
        // scene.
        host.Engine.Start("Bad");
        host.Frames(1);
        Assert.Equal("Menu", host.Scene);
        Assert.Contains("props[0].position", LevelHost.Obj("LoadErrorLabel").GetComponent<UILabel>()!.text);
    }

    [Fact]
    public void The_build_list_follows_the_start_up_scene_and_scene_paths_name_the_level_files()
    {
        using var host = new LevelHost(("A", "{}"), ("B-2", "{}"));
        // Startup takes index 0, which is why the first level in a build list has build index 1.
        Assert.Equal(["Startup", "A", "B-2"], host.Engine.Catalog.BuildList);
        Assert.Equal("levels/B-2.json", host.Engine.Catalog.PathOf("B-2"));
        Assert.Null(host.Engine.Catalog.Find("C"));
    }

    [Fact]
    public void The_build_list_holds_the_70_level_scenes_in_play_order_with_Shots_after_L8_5()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "levels");
        var names = LevelFile.LoadBuildList(Path.Combine(dir, "build.json"), "levels/build.json");
        // The first level of a chapter has no suffix and the rest count from 2: Chapter(1, 8)
        // gives L1, L1-2 and so on up to L1-8.
        string[] Chapter(int c, int n) => [$"L{c}", .. Enumerable.Range(2, n - 1).Select(i => $"L{c}-{i}")];
        // Chapter 8 is written out because Shots interrupts it. The chapters add up to 8 + 11 + 7
        // + 7 + 8 + 6 + 7 = 54, and the 8 entries of chapter 8 and 8 of chapter 9 bring that to
        // 70.
        string[] expected = [.. Chapter(1, 8), .. Chapter(2, 11), .. Chapter(3, 7), .. Chapter(4, 7), .. Chapter(5, 8), .. Chapter(6, 6),
            .. Chapter(7, 7), "L8", "L8-2", "L8-3", "L8-4", "L8-5", "Shots", "L8-6", "L8-7", .. Chapter(9, 8)];
        Assert.Equal(expected, names);
        // Every scene the hostage's pose table names has its hostage.
        foreach (var name in names.Where(n => PlayerObject.PoseFor(n) is not null))
            Assert.True(LevelFile.Load(Path.Combine(dir, name + ".json"), name).Hostage is not null, $"{name} has no hostage");
    }
}
