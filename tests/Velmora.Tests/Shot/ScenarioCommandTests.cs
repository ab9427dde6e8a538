/*
 * Checks the player's script commands at three depths: called directly on a hosted scene, run from
 * a script file through the whole game, and parsed without running anything. The direct tests look
 * at the arrow, the player's view and the logged aim event. The full run can be judged only by its
 * exit code and its trace, a file with one JSON event per line. The parsing test needs the
 * platform, player and sound commands registered before the script is loaded.
 */
using System.Numerics;
using System.Text.Json;
using Velmora.Platform;

namespace Velmora.Tests.Shot;

/// <summary>The game's scenario commands: aim, look, draw, press, hold and play.</summary>
public class ScenarioCommandTests
{
    /// <summary>
    /// Shorter draws are paired with nearer boards, from a full second at 20 m down to a tenth of a
    /// second at 6 m.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.6f, 20f, 1f)]
    [InlineData(6f, 4f, 25f, 0.6f)]
    [InlineData(-5f, 1f, 10f, 0.3f)]
    [InlineData(2f, 0.5f, 6f, 0.1f)]
    public void Aim_puts_an_arrow_drawn_for_the_given_time_on_the_centre_of_the_named_object(float x, float y, float z, float draw)
    {
        using var host = new ShotHost(ShotHost.OpenLevel);
        var board = ShotHost.Block("Board", new Vector3(x, y, z), new Vector3(0.8f, 0.8f, 0.1f));
        host.Frames(1);

        // Aim has to be given the same draw time as the shot that follows, because the angle it
        // picks depends on it.
        PlayerScriptCommands.Aim("Board", draw);
        // Seconds become frames, so 0.3 s is 18 at 60 a second. Rounding matters because a float
        // product just below a whole number would lose a frame if cut off.
        var arrow = host.Shoot((int)MathF.Round(draw * ShotHost.Fps));
        host.RunUntil(() => arrow.hit);

        Assert.Same(board.GetComponent<BoxCollider>(), arrow.hitCol);
        // Depth is left out, since the arrow stops at the board's face and not at its centre.
        var miss = arrow.arrowRayHit.point - board.transform.position;
        Assert.True(new Vector2(miss.X, miss.Y).Length() < 0.1f, $"landed {miss} from the centre");
    }

    [Fact]
    public void Aim_outside_the_look_limits_turns_as_far_as_allowed_and_says_so()
    {
        using var host = new ShotHost("""{ "ThisMaxArrow": 3, "ThisMaxTargets": 1, "ThisMinX": -30, "ThisMaxX": 30 }""");
        // Seen from the origin this lies about 76 degrees to the right (20 across, 5 ahead), well
        // outside the limit of 30.
        var side = ShotHost.Block("FarRight", new Vector3(20f, 1.6f, 5f), new Vector3(1f, 1f, 1f));
        host.Frames(1);

        PlayerScriptCommands.Aim("FarRight", null);

        Assert.Equal(30f, host.Player.mouseLook!.rotationX);
        var aim = host.Events("aim").Single();
        Assert.Equal("FarRight", aim.GetProperty("target").GetString());
        Assert.Equal("outside the look limits", aim.GetProperty("clamped").GetString());
        Assert.True(aim.GetProperty("wantedYaw").GetDouble() > 60);
        // The event carries both angles: the one wanted and the 30 really reached.
        Assert.Equal(30, aim.GetProperty("yaw").GetDouble());
    }

    [Fact]
    public void A_script_of_aim_and_draw_on_the_first_level_shows_the_whole_shot_in_the_trace()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-shot-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "s.txt"), """
                aim Target1
                draw 1
                wait 7
                press bullettime
                hold zoom 0.5
                """);
            var output = new StringWriter();
            // The preferences go into the temporary folder too, so the run starts without saved
            // settings and leaves none behind.
            int code = GameRunner.Run(["--headless", "--scene", "L1", "--script", Path.Combine(dir, "s.txt"),
                "--trace", Path.Combine(dir, "t.jsonl"), "--prefs", Path.Combine(dir, "p.db")], Program.Definition(), output, output);
            // On failure the message includes the output and the trace, which would otherwise be
            // deleted with the folder.
            Assert.True(code == 0, output.ToString() + File.ReadAllText(Path.Combine(dir, "t.jsonl")));

            var trace = File.ReadAllLines(Path.Combine(dir, "t.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
            List<JsonElement> Of(string evt) => trace.Where(e => e.GetProperty("event").GetString() == evt).ToList();
            double Real(JsonElement e) => e.GetProperty("real").GetDouble();
            bool Shown(JsonElement e, string path) => e.GetProperty("path").GetString()!.EndsWith(path, StringComparison.Ordinal);

            // The release sound marks time zero for the delays measured below.
            var launch = Of("sound").First(e => e.GetProperty("clip").GetString() == "slomo-shoot");
            var camOn = Of("active").First(e => Shown(e, "CinemaCamera") && e.GetProperty("value").GetBoolean());
            // Takes the first switch-off after the camera came on, because the same object may
            // also be logged as inactive earlier.
            var camOff = Of("active").First(e => Shown(e, "CinemaCamera") && !e.GetProperty("value").GetBoolean() && Real(e) > Real(camOn));
            // Looks only at the time before the camera ends, since the script later presses bullet
            // time and changes the scale again.
            var lowest = Of("timescale").Where(e => Real(e) < Real(camOff)).Min(e => e.GetProperty("value").GetDouble());

            Assert.Equal(0.15, Real(camOn) - Real(launch), 2);
            Assert.True(lowest <= 0.2 + 1e-6, $"the time scale went down to {lowest}");
            // The expected ending depends on whether the game assembly holds this type, so the
            // lookup goes by name and compiles either way.
            if (typeof(Program).Assembly.GetType("Velmora.BreakableDesctruction") is null)
            {
                // No props yet: the arrow passes the target's trigger at a hundredth of the speed
                // it took on there, until its 5-second time-out ends the shot.
                Assert.Equal(5.0, Real(camOff) - Real(launch), 1);
                Assert.Contains(Of("log"), e => e.GetProperty("text").GetString() == "Arrow is about to recycle");
            }
            else
            {
                // The target breaks: the last one, so the level is won.
                Assert.Contains(Of("active"), e => Shown(e, "LevelCompletionGUIManager") && e.GetProperty("value").GetBoolean());
            }
        }
        finally
        {
            // A file still in use must not turn a passed test into a failed one or hide the real
            // failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The cases cover wrong argument counts, text where a number belongs, unknown action and sound
    /// names, and a volume out of range.
    /// </summary>
    [Theory]
    [InlineData("aim", "aim takes 1 to 2 arguments")]
    [InlineData("look 10", "look takes 2 arguments")]
    [InlineData("draw x", "draw needs a number of seconds")]
    [InlineData("press jump", "unknown action 'jump'")]
    [InlineData("hold fire", "hold takes 2 arguments")]
    [InlineData("play", "play takes 1 to 3 arguments")]
    [InlineData("play thunder", "no sound named 'thunder'")]
    [InlineData("play ui-click 2", "the volume is 0 to 1")]
    [InlineData("play ui-click loud", "needs a number for the volume")]
    public void Bad_lines_are_refused_before_the_run(string line, string message)
    {
        var registry = ScriptCommandRegistry.WithPlatformCommands();
        PlayerScriptCommands.Register(registry);
        Velmora.Content.SoundScriptCommands.Register(registry);
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, line + "\n");
            // Loading alone has to throw. Any exception type is accepted, so the message is what
            // tells the right refusal from another failure.
            var error = Assert.ThrowsAny<Exception>(() => ScenarioScript.Load(path, registry));
            Assert.Contains(message, error.Message);
        }
        finally { File.Delete(path); }
    }
}
