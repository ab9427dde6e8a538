/*
 * Runs the game's command line inside the test process through RunnerFixture, which takes a scene
 * name and a function that builds the scene. Run returns the exit code, Out and Err hold what was
 * printed, and the trace and dump are read back from files under the fixture's PathOf. The tests
 * expect 0 for a run that ended as asked, 2 for a command line or script that is refused
 * beforehand, and 1 for a run that cannot start or fails on the way.
 */
using Velmora.Platform;

namespace Velmora.Tests.Runner;

public class GameRunnerTests
{
    /// <summary>
    /// The scene name matters: the test for unknown scenes expects "Empty" in the list of known
    /// ones, and expects that list to have a single entry.
    /// </summary>
    private static RunnerFixture Fixture() => new("Empty", ctx => ctx.Create("Root"));

    [Fact]
    public void BadOptionPrintsTheUsageAndExits2()
    {
        using var f = Fixture();
        Assert.Equal(2, f.Run("--headless", "--fps", "fast"));
        var err = f.Err.ToString();
        Assert.StartsWith("velmora: --fps needs a whole number of at least 1, not 'fast'", err);
        Assert.Contains("usage: velmora [OPTIONS]", err);
        // The usage names the script commands too, as --help does.
        Assert.Contains("select PATH ITEM", err);
        Assert.Equal("", f.Out.ToString());
    }

    [Fact]
    public void HelpAndVersionGoToStandardOutput()
    {
        using var f = Fixture();
        Assert.Equal(0, f.Run("--help"));
        Assert.Contains("--screenshot PATH", f.Out.ToString());
        Assert.Contains("select PATH ITEM", f.Out.ToString());
        // A second fixture keeps the version text apart from the help text already captured in the
        // first.
        using var g = Fixture();
        Assert.Equal(0, g.Run("--version"));
        Assert.Equal("velmora 1.2.3", g.Out.ToString().Trim());
    }

    [Fact]
    public void BadScriptLineStopsTheRunBeforeTheFirstFrame()
    {
        using var f = Fixture();
        string script = f.Write("s.txt", "frames 3\n# fine so far\nwiat 2\n");
        Assert.Equal(2, f.Run("--headless", "--script", script, "--trace", f.PathOf("t.jsonl"), "--dump", f.PathOf("d.json")));
        Assert.Equal($"{script}:3: unknown command 'wiat'", f.Err.ToString().Trim());
        Assert.False(File.Exists(f.PathOf("t.jsonl")));
        Assert.False(File.Exists(f.PathOf("d.json")));
    }

    [Fact]
    public void MissingScriptIsABadCommandLine()
    {
        using var f = Fixture();
        Assert.Equal(2, f.Run("--headless", "--script", f.PathOf("nope.txt")));
        Assert.StartsWith($"{f.PathOf("nope.txt")}:0: cannot read the script", f.Err.ToString());
    }

    [Fact]
    public void FailingScriptCommandStopsTheRunWithItsLineAndStillDumps()
    {
        using var f = Fixture();
        string script = f.Write("s.txt", "frames 5\nclick Settings/Close\nlog never\n");
        // Exit code 1, not 2: the script is well formed, and the click fails only when it is
        // carried out. By then "frames 5" has run, so the dump is expected to show frame 5.
        Assert.Equal(1, f.Run("--headless", "--script", script, "--trace", f.PathOf("t.jsonl"), "--dump", f.PathOf("d.json")));
        Assert.Equal($"{script}:2: No UI control at 'Settings/Close'", f.Err.ToString().Trim());
        var error = Assert.Single(RunnerFixture.Events(f.Trace(), "error"));
        Assert.Equal("script", error.GetProperty("where").GetString());
        Assert.Equal(5, f.DumpJson().GetProperty("frame").GetInt32());
    }

    /// <summary>
    /// In the first case A is logged after 10 frames, and "wait 1" adds 60 frames at 60 per second,
    /// which puts B at 70. In the second, 0.5 seconds at 30 per second is 15 frames, and 3 more
    /// make 18; that run ends with its script, without a quit. In the third, waits of zero use up
    /// no frame.
    /// </summary>
    [Theory]
    [InlineData(60, "frames 10\nlog A\nwait 1\nlog B\nquit\nlog never", 10, 70)]
    [InlineData(30, "wait 0.5\nlog A\nframes 3\nlog B", 15, 18)]
    [InlineData(60, "log A\nwait 0\nframes 0\nlog B", 0, 0)]
    public void ScriptCommandsRunOnTheVirtualClock(int fps, string script, int frameA, int frameB)
    {
        using var f = Fixture();
        Assert.Equal(0, f.Run("--headless", "--fps", fps.ToString(), "--script", f.Write("s.txt", script), "--trace", f.PathOf("t.jsonl")));
        var logs = RunnerFixture.Events(f.Trace(), "log");
        Assert.Equal(["A", "B"], logs.Select(l => l.GetProperty("text").GetString()));
        Assert.Equal([frameA, frameB], logs.Select(l => l.GetProperty("frame").GetInt32()));
        // Time is derived from the frame count, not measured: frame 70 at 60 per second gives
        // 1.166667 seconds.
        Assert.Equal(frameB / (double)fps, logs[1].GetProperty("real").GetDouble(), 6);
    }

    /// <summary>
    /// Seconds are converted with the frame rate: 1.5 at the default 60 gives 90 frames, and 1 at
    /// 25 gives 25. A limit of 0 still has to write a dump, at frame 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "7" }, 7)]
    [InlineData(new[] { "--seconds", "1.5" }, 90)]
    [InlineData(new[] { "--seconds", "1", "--fps", "25" }, 25)]
    [InlineData(new[] { "--frames", "0" }, 0)]
    public void RunStopsAtItsLimit(string[] limit, int frames)
    {
        using var f = Fixture();
        Assert.Equal(0, f.Run([.. limit, "--headless", "--dump", f.PathOf("d.json")]));
        Assert.Equal(frames, f.DumpJson().GetProperty("frame").GetInt32());
    }

    private sealed class QuitOnFifthFrame : Behaviour
    {
        protected override void Update()
        {
            // The request comes in the middle of frame 5. That frame is still counted and no other
            // follows, so the dump shows 5 and not the limit of 100.
            if (Time.frameCount == 5) Application.Quit();
        }
    }

    [Fact]
    public void ApplicationQuitEndsTheRunAfterItsFrame()
    {
        using var f = new RunnerFixture("Quits", ctx => ctx.Create("Quitter").AddComponent<QuitOnFifthFrame>());
        Assert.Equal(0, f.Run("--headless", "--frames", "100", "--dump", f.PathOf("d.json")));
        Assert.Equal(5, f.DumpJson().GetProperty("frame").GetInt32());
    }

    [Fact]
    public void FramesLimitEndsARunWhoseScriptIsLonger()
    {
        using var f = Fixture();
        // Waiting 60 seconds would take 3600 frames, so the limit of 4 is reached first. Cutting a
        // script short this way is no failure: the exit code is 0.
        Assert.Equal(0, f.Run("--headless", "--frames", "4", "--script", f.Write("s.txt", "wait 60\nlog never"), "--dump", f.PathOf("d.json")));
        Assert.Equal(4, f.DumpJson().GetProperty("frame").GetInt32());
    }

    /// <summary>
    /// A scene given as a number is an index into the build list; with one scene, 0 is the only
    /// index in range.
    /// </summary>
    [Theory]
    [InlineData("--scene Nowhere: no such scene (known: Empty)", "--scene", "Nowhere")]
    [InlineData("--scene 4: the build list has 1 scenes (0 to 0)", "--scene", "4")]
    [InlineData("--levels /no/such/dir: no such folder", "--levels", "/no/such/dir")]
    public void ValuesTheGameCannotUseAreBadCommandLines(string message, params string[] args)
    {
        using var f = Fixture();
        Assert.Equal(2, f.Run(["--headless", "--frames", "1", .. args]));
        Assert.StartsWith($"velmora: {message}\nusage: velmora", f.Err.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void WindowRunWithoutAWindowBackendSaysToUseHeadless()
    {
        using var f = Fixture();
        // Neither --headless nor a window backend is given. The command line itself is valid,
        // hence exit code 1 and no usage text.
        Assert.Equal(1, f.Run("--frames", "1"));
        Assert.Equal("velmora: this build has no window; run it with --headless", f.Err.ToString().Trim());
    }

    /// <summary>A window backend on a machine without a display: it refuses as it starts.</summary>
    const string NoDisplay = "velmora: no display to open a window on (DISPLAY is not set); run with --headless";

    private sealed class NoDisplayBackend : WindowLikeBackend
    {
        public override void Start(Engine engine) => throw new BackendUnavailableException(NoDisplay);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WindowBackendThatCannotStartGivesItsOneLine(bool failsAtStart)
    {
        using var f = Fixture();
        // The backend can refuse at two moments: in Start, after it was created, or already in the
        // factory. Both have to end in the same single line and exit code.
        f.Game.WindowBackend = failsAtStart ? _ => new NoDisplayBackend() : _ => throw new BackendUnavailableException(NoDisplay);
        Assert.Equal(1, f.Run("--frames", "3"));
        Assert.Equal(NoDisplay, f.Err.ToString().Trim());
    }

    [Fact]
    [ExpectsError("failed to build")]
    public void SceneThatCannotBeBuiltEndsTheRunWithOneLine()
    {
        using var f = new RunnerFixture("Broken", _ => throw new InvalidDataException("level file is empty"));
        Assert.Equal(1, f.Run("--headless", "--frames", "3", "--trace", f.PathOf("t.jsonl")));
        // EndsWith leaves room for other error output before the final line, just as Last below
        // picks the final error event in the trace.
        Assert.EndsWith("velmora: the run could not start: InvalidDataException: level file is empty", f.Err.ToString().Trim());
        var error = RunnerFixture.Events(f.Trace(), "error").Last();
        Assert.Equal("runner", error.GetProperty("where").GetString());
    }

    [Fact]
    public void SubcommandsGetTheirWordsAndTheSharedOptions()
    {
        using var f = Fixture();
        string? seen = null;
        // The handler records the shared option it sees and prints its own words. Run has to take
        // "--prefs x.db" out of the arguments, so that "a" and "b" are left. A UsageException from
        // the handler is reported like any bad command line, with exit code 2.
        f.Game.Commands.Register("echo", "echo WORDS", "print the words", ctx =>
        {
            if (ctx.Arguments.Count == 0) throw new UsageException("echo needs words");
            seen = ctx.Options.PrefsPath;
            ctx.Out.WriteLine(string.Join(' ', ctx.Arguments));
            return 0;
        });
        Assert.Equal(0, f.Run("echo", "--prefs", "x.db", "a", "b"));
        Assert.Equal("a b", f.Out.ToString().Trim());
        Assert.Equal("x.db", seen);
        Assert.Equal(2, f.Run("echo"));
        Assert.StartsWith("velmora: echo needs words", f.Err.ToString());

        // A command has no frames to trace: --trace is refused rather than left with no events.
        f.Err.GetStringBuilder().Clear();
        // Only the handler assigns this variable, so a value found after the next run would mean
        // that the command was carried out in spite of the refused option.
        seen = null;
        Assert.Equal(2, f.Run("echo", "a", "--trace", f.PathOf("t.jsonl")));
        Assert.StartsWith("velmora: --trace is for game runs; the echo command writes no trace", f.Err.ToString());
        Assert.Null(seen);
        Assert.False(File.Exists(f.PathOf("t.jsonl")));
    }
}
