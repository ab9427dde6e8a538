/*
 * Runs the validate and solve commands through GameRunner on small levels and checks their exit
 * code and printed lines. Each test writes its levels into a Folder, which also writes the
 * build.json that lists them, adds --levels with its own directory to the arguments, and deletes
 * that directory when disposed. Faults pairs broken levels with the message each one must produce;
 * the remaining tests cover sound levels, an unreadable build list and the solver's verdicts. The
 * static constructor adds a prop kind that one of the fault levels uses, so that level can be read
 * at all.
 */
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Tests.Level;

/// <summary>The validator finds what makes a level broken or unfair; the solver wins what can be won and says so.</summary>
public class LevelToolsTests
{
    /// <summary>A stand-in for a careless scene: a solid collider tagged as the hostage with no hostage around it.</summary>
    static LevelToolsTests() => LevelScene.PropKinds.TryAdd("stray-hostage-part", new(go =>
    {
        // The tag is the whole fault: nothing above this object is a hostage, which is what the
        // "stray-hostage-part" row expects the validator to report.
        go.tag = "PlayerObject";
        go.AddComponent<BoxCollider>();
    }, typeof(Spin)));

    /// <summary>
    /// Pasted as raw JSON wherever a level text says BOTTLE, so it must stay one complete object
    /// without a trailing comma.
    /// </summary>
    const string Bottle = """{ "kind": "bottle", "position": [0, 1, 15] }""";

    /// <summary>
    /// Owns one temporary directory for the length of a test. The using declarations delete it even
    /// when an assertion throws.
    /// </summary>
    sealed class Folder : IDisposable
    {
        /// <summary>
        /// Set before the constructor body runs, which already writes into it. The system picks a
        /// unique name, so tests running side by side do not share files.
        /// </summary>
        public readonly string Dir = Directory.CreateTempSubdirectory("velmora-tools-").FullName;

        public Folder(params (string Name, string Json)[] levels)
        {
            foreach (var (name, json) in levels) File.WriteAllText(Path.Combine(Dir, name + ".json"), json);
            // The list keeps the order of the arguments: "Fine" and "L2-6" give ["Fine", "L2-6"],
            // and no levels give []. Names are quoted without escaping, so they must hold no quote
            // or backslash.
            File.WriteAllText(Path.Combine(Dir, "build.json"), "[" + string.Join(", ", levels.Select(l => $"\"{l.Name}\"")) + "]");
        }

        /// <summary>
        /// Drops the error text; a test that cares about standard error calls RunBoth instead.
        /// </summary>
        public (int Code, string[] Lines) Run(params string[] args)
        {
            var (code, lines, _) = RunBoth(args);
            return (code, lines);
        }

        public (int Code, string[] Lines, string Error) RunBoth(params string[] args)
        {
            var output = new StringWriter();
            var error = new StringWriter();
            // The folder goes last so that the command word, and a level name after it, keep their
            // places at the front.
            int code = GameRunner.Run([.. args, "--levels", Dir], Program.Definition(), output, error);
            // Trimming and dropping empty entries removes carriage returns and the blank piece
            // after the last newline, so the array length is the number of messages.
            return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), error.ToString());
        }

        public void Dispose()
        {
            // A file that is still in use must not turn a passed test into a failed one;
            // exceptions other than IOException still come through.
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each row holds a level and a part of the message it must cause. The numbers follow from the
    /// level: a jar at x 20, z 10 needs a turn of atan(20 / 10) = 63.4°, beyond the 30 of ThisMaxX,
    /// and a ThisMaxArrow of 0 leaves the 5 arrows at start for 6 targets. BOTTLE and BOTTLE2 are
    /// filled in by the test, not by the JSON reader.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { """{ "ThisMaxTargets": 2, "props": [ BOTTLE ] }""", "ThisMaxTargets: is 2 but the level holds 1 breakable prop: it cannot be won" },
        { """{ "ThisMaxTargets": 1, "props": [ BOTTLE, { "kind": "jar", "position": [2, 1, 15] } ] }""", "ThisMaxTargets: is 1 but 2 props break" },
        { """{ "ThisMaxTargets": 0 }""", "ThisMaxTargets: the level is won without the player breaking anything" },
        { """{ "props": [ { "kind": "jar", "position": [0, 1, 15], "fields": { "AutoDestroy": true } } ] }""", "won without the player breaking anything" },
        { """{ "ThisMaxX": 30, "props": [ { "kind": "jar", "position": [20, 1, 10] } ] }""", "props[0]: Target1 needs a turn of 63.4°" },
        { """{ "props": [ { "kind": "jar", "position": [0, 1, 900] } ] }""", "props[0]: Target1 at (0, 1.2, 900) is beyond the arrow's reach" },
        { """{ "props": [ BOTTLE ], "scenery": [ { "kind": "wall", "name": "Wall", "position": [0, 0, 8], "scale": [6, 4, 0.5] } ] }""", "props[0]: 'Wall' stands between the player and Target1" },
        { """{ "props": [ BOTTLE ], "hostage": { "position": [0, 0, 8] } }""", "props[0]: the hostage stands between the player and Target1" },
        { """{ "props": [ BOTTLE ], "scenery": [ { "kind": "crate", "name": "Crate", "position": [0.3, 0, 0.4] } ] }""", "scenery[0]: 'Crate' stands on the player's spot" },
        { """{ "props": [ { "kind": "jar", "name": "Jar", "position": [0, 1, 15] } ] }""", "props[0].name: 'Jar' should be 'Target1'" },
        { """{ "props": [ BOTTLE, { "kind": "stray-hostage-part", "name": "Stray", "position": [5, 0, 20] } ] }""", "Stray: carries the tag \"PlayerObject\" but is not part of a hostage" },
        { """{ "ThisMaxArrow": 0, "ThisMaxTargets": 6, "props": [ BOTTLE, BOTTLE2, { "kind": "jar", "position": [2, 1, 15] }, { "kind": "jar", "position": [-2, 1, 15] }, { "kind": "jar", "position": [3, 1, 15] }, { "kind": "jar", "position": [-3, 1, 15] } ] }""", "ThisMaxArrow: gives 5 arrows (with the 5 at start) for 6 targets" },
        { """{ "props": [ BOTTLE ], "ThisMaxArrow": "ten" }""", "ThisMaxArrow: expected an integer" },
    };

    /// <summary>
    /// Asks only that one line names the file and contains the fragment, so a row may cause further
    /// messages without failing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Validate_names_the_file_the_key_and_the_fault_and_exits_1(string json, string expected)
    {
        // BOTTLE2 has to be replaced first: BOTTLE is its beginning, and the other order would
        // leave a stray 2 behind the object and break the JSON. The match is case-sensitive, so
        // the kind "bottle" is untouched.
        using var folder = new Folder(("T1", json.Replace("BOTTLE2", """{ "kind": "bottle", "position": [1, 1, 15] }""").Replace("BOTTLE", Bottle)));
        var (code, lines) = folder.Run("validate");
        Assert.Equal(1, code);
        Assert.Contains(lines, l => l.StartsWith("levels/T1.json: ") && l.Contains(expected));
    }

    /// <summary>
    /// Both commands need the build list before any level, so they must fail alike, with nothing on
    /// standard output.
    /// </summary>
    [Theory]
    [InlineData("validate")]
    [InlineData("solve")]
    public void A_build_list_that_cannot_be_read_is_reported_on_standard_error_by_its_path(string command)
    {
        using var folder = new Folder();
        // Replaces the valid empty list from the constructor with an array that breaks off after
        // its comma.
        File.WriteAllText(Path.Combine(folder.Dir, "build.json"), "[\"L1\",");
        var (code, lines, error) = folder.RunBoth(command);
        Assert.Equal(1, code);
        Assert.Empty(lines);
        Assert.Contains(Path.Combine(folder.Dir, "build.json"), error);
    }

    [Fact]
    public void A_sound_level_passes_and_a_pose_the_name_overrides_is_flagged()
    {
        // Seen from the origin, the line to the jar at x 10, z 17 crosses z 10 at about x 5.9,
        // where Cover stands around x 6. The jar is marked "screened", and the level must pass
        // although the wall is in the way.
        const string Sound = """
            { "ThisMaxArrow": 2, "ThisMaxTargets": 2, "props": [ { "kind": "jar", "position": [10, 1, 17], "screened": true },
                { "kind": "bottle", "position": [0, 1, 15],
                "PingPongDistance": { "MoveDirection": [1, 0, 0], "MoveSpeed": 1, "MoveMaxDistance": 6 } } ],
              "hostage": { "position": [-3, 0, 14] },
              "scenery": [ { "kind": "wall", "name": "Screen", "position": [-3, 0, 10], "scale": [2.5, 3, 0.5] },
                           { "kind": "wall", "name": "Cover", "position": [6, 0, 10], "scale": [2, 4, 0.5] },
                           { "kind": "wall", "name": "Back", "position": [0, 0, 25], "scale": [20, 3, 0.5] } ] }
            """;
        using var folder = new Folder(("Fine", Sound), ("L2-6", """{ "props": [ BOTTLE ], "hostage": { "position": [3, 0, 14], "pose": "TPose" } }""".Replace("BOTTLE", Bottle)));
        var (code, lines) = folder.Run("validate");
        // Comparing the whole array also proves that Fine, checked in the same run, printed
        // nothing.
        Assert.Equal(["levels/L2-6.json: hostage.pose: the level's name gives the hostage \"JazzDance\"; the file's pose would be ignored"], lines);
        // One flagged level is enough for exit code 1, even beside a sound one.
        Assert.Equal(1, code);
        // A level name after the command limits the run to that level, so the fault in L2-6 no
        // longer counts.
        Assert.Equal((0, 0), (folder.Run("validate", "Fine").Code, folder.Run("validate", "Fine").Lines.Length));
    }

    /// <summary>
    /// Guards against false alarms at both extremes: the bottle has no scenery behind it, and the
    /// centre of the wall is only 0.6 behind the jar.
    /// </summary>
    [Fact]
    public void A_target_with_nothing_behind_it_and_one_just_in_front_of_a_wall_pass_and_are_won()
    {
        using var folder = new Folder(("Open", """
            { "ThisMaxArrow": 0, "ThisMaxTargets": 2,
              "props": [ { "kind": "bottle", "position": [-2, 1, 15] }, { "kind": "jar", "position": [3, 1, 18] } ],
              "scenery": [ { "kind": "wall", "name": "Back", "position": [3, 0, 18.6], "scale": [3, 3, 0.5] } ] }
            """));
        Assert.Equal((0, 0), (folder.Run("validate").Code, folder.Run("validate").Lines.Length));
        var (code, lines) = folder.Run("solve");
        Assert.Equal(0, code);
        // Single also fails the test if the solver prints more than one line for the one level.
        Assert.Matches(@"^Open: won, ", lines.Single());
    }

    [Fact]
    public void Solve_wins_a_level_with_a_fast_mover_by_leading_it_and_fails_one_behind_a_wall()
    {
        using var folder = new Folder(
            ("Mover", """
                { "ThisMaxArrow": 0, "ThisMaxTargets": 2,
                  "props": [ { "kind": "jar", "position": [0, 1.2, 22],
                               "PingPongDistance": { "MoveDirection": [1, 0, 0], "MoveSpeed": 2.5, "MoveMaxDistance": 5 } },
                             { "kind": "apple", "position": [4, 1.5, 14], "scale": 1.5,
                               "PingPongDistance": { "MoveDirection": [0, 1, 0], "MoveSpeed": 1.2, "MoveMaxDistance": 1.2 } } ],
                  "hostage": { "position": [-4, 0, 16] } }
                """),
            ("Walled", """{ "ThisMaxArrow": 0, "props": [ BOTTLE ], "scenery": [ { "kind": "wall", "position": [0, 0, 8], "scale": [30, 6, 0.5] } ] }""".Replace("BOTTLE", Bottle)));
        // The run covers both levels, and the lost one alone makes the exit code 1; solving Mover
        // by itself further down gives 0.
        var (code, lines) = folder.Run("solve");
        Assert.Equal(1, code);
        Assert.Equal(2, lines.Length);
        // With no extra arrows the level has the 5 from the start, and 2 used means that neither
        // moving target cost a second shot. The two times vary, so only their form is checked.
        Assert.Matches(@"^Mover: won, arrows 2 of 5, hostage safe, [\d.]+ s of play, [\d.]+ s$", lines[0]);
        // The wall is 30 wide in front of a single bottle, so the solver must spend all 5 arrows
        // and then report the loss instead of searching on.
        Assert.Matches(@"^Walled: lost, arrows 5 of 5, hostage safe, .*\(out of arrows\)$", lines[1]);
        Assert.Equal(0, folder.Run("solve", "Mover").Code);
    }
}
