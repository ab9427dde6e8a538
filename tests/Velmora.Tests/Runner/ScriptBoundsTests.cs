/*
 * Checks that a script cannot keep the runner going for ever, and that files which are not scripts
 * are turned down. Run drives the real game definition headless, with trace and store in a scratch
 * folder made for the test. The exit code tells the two failures apart: 1 when a step fails during
 * the run, 2 when the script itself is refused.
 */
using System.Text.Json;
using Velmora.Platform;

namespace Velmora.Tests.Runner;

/// <summary>A script always ends: every wait has a bound, and a file that is not a script is a bad script.</summary>
public sealed class ScriptBoundsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("velmora-script-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    (int Code, string Err) Run(string scriptPath, params string[] more)
    {
        // Standard output is thrown away; errors are kept, as the messages under test are written
        // there.
        var err = new StringWriter();
        int code = GameRunner.Run(["--headless", "--script", scriptPath, "--trace", Path.Combine(_dir, "t.jsonl"), "--prefs", Path.Combine(_dir, "p.db"), .. more],
            Program.Definition(), new StringWriter(), err);
        return (code, err.ToString());
    }

    string Script(string text)
    {
        var path = Path.Combine(_dir, "s.txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [InlineData("aim Target1")]
    [InlineData("look 10 5")]
    public void Aim_and_look_without_a_player_fail_naming_the_line_after_a_bounded_wait(string command)
    {
        var (code, err) = Run(Script($"frames 2\n{command}\nquit\n"), "--scene", "Menu");
        Assert.Equal(1, code);
        Assert.Contains(Path.Combine(_dir, "s.txt") + ":2:", err);
        Assert.Contains("no level player", err);
        // Single also makes sure that the failure is traced exactly once.
        var failed = File.ReadLines(Path.Combine(_dir, "t.jsonl")).Select(l => JsonDocument.Parse(l).RootElement)
            .Single(e => e.GetProperty("event").GetString() == "error");
        // The trace's real clock shows that the command waited its full time and then gave up
        // within a second. That second also covers the two frames run before it.
        Assert.InRange(failed.GetProperty("real").GetDouble(), PlayerScriptCommands.PlayerWait, PlayerScriptCommands.PlayerWait + 1);
    }

    /// <summary>
    /// Each row is just past a limit or far beyond it: 3601 is one second too long, and 3600000
    /// frames are 3600 seconds at 1000 frames a second.
    /// </summary>
    [Theory]
    [InlineData("wait 3601", "at most 3600 seconds")]
    [InlineData("draw 1e9", "at most 3600 seconds")]
    [InlineData("hold fire 99999", "at most 3600 seconds")]
    [InlineData("frames 2000000000", "at most 3600000 frames")]
    public void A_wait_beyond_its_bound_is_a_bad_line(string line, string reason)
    {
        var (code, err) = Run(Script($"# long\n{line}\n"));
        Assert.Equal(2, code);
        Assert.Contains(":2:", err);
        Assert.Contains(reason, err);
    }

    [Theory]
    [InlineData("zero")]
    [InlineData("binary")]
    [InlineData("huge")]
    [InlineData("latin1")]
    public void A_file_that_is_not_a_script_is_a_bad_script(string kind)
    {
        string path = Path.Combine(_dir, kind);
        switch (kind)
        {
            case "zero": path = "/dev/zero"; break;
            case "binary": File.WriteAllBytes(path, [0x7f, 0x45, 0x4c, 0x46, 0, 0, 1]); break;
            // The line is 9 bytes long and the division rounds down, so one more copy puts the
            // file 1 to 9 bytes over the limit. Its lines are valid, which leaves size as the only
            // reason to refuse it.
            case "huge": File.WriteAllText(path, string.Concat(Enumerable.Repeat("frames 1\n", ScenarioScript.MaxBytes / 9 + 1))); break;
            // The byte 0xe9 followed by a line feed is not valid UTF-8.
            case "latin1": File.WriteAllBytes(path, [(byte)'l', (byte)'o', (byte)'g', (byte)' ', 0xe9, (byte)'\n']); break;
        }
        // Where there is no /dev/zero, as on Windows, that row ends here without checking
        // anything.
        if (!File.Exists(path)) return;
        var (code, err) = Run(path);
        Assert.Equal(2, code);
        Assert.Contains(path, err);
        // An endless device must be refused by size as well, which means that reading has to stop
        // at the limit and not wait for the end.
        Assert.Contains(kind switch { "huge" or "zero" => "larger than 1 MB", "latin1" => "not UTF-8", _ => "not a text file" }, err);
    }
}
