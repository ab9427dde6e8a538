/*
 * Tests scenario scripts from text to effect. ScenarioScript.Parse turns text into steps with the
 * help of a command registry, and ScenarioPlayer carries them out one after another against a
 * host. RecordingHost stands in for the game: it keeps a simulated clock and writes each call down
 * with its frame number, so a test can compare exact timing. Errors found while parsing and errors
 * raised by a running command both come out as ScriptException with file and line.
 */
using Velmora.Platform;

namespace Velmora.Tests.Runner;

public class ScenarioScriptTests
{
    /// <summary>Records what the commands did, frame by frame, on a clock of 1/fps per frame.</summary>
    private sealed class RecordingHost(int fps = 60) : IScriptHost, IUiDriver
    {
        public readonly List<string> Events = new();
        public int Frame { get; private set; }
        /// <summary>
        /// The cast matters: whole-number division would give 0 for the first 59 frames at 60 fps,
        /// and a wait of half a second would last a full one.
        /// </summary>
        public double RealTime => Frame / (double)fps;
        /// <summary>
        /// The host is its own driver, so clicks and drags land in the same list as the other
        /// events and their order can be compared.
        /// </summary>
        public IUiDriver Ui => this;
        public bool Quitted;
        public void Log(string text) => Events.Add($"{Frame} log {text}");
        public void Screenshot(string path) => Events.Add($"{Frame} screenshot {path}");
        public void Quit() { Quitted = true; Events.Add($"{Frame} quit"); }
        /// <summary>
        /// The player reports a step before carrying it out, so this entry comes ahead of the
        /// command's own.
        /// </summary>
        public void CommandStarted(int line, string command) => Events.Add($"{Frame} script {line} {command}");
        public void Click(string path)
        {
            // One path is set aside to fail with an ordinary exception, which lets a test see the
            // player add the file and line.
            if (path == "Missing") throw new InvalidOperationException("no control ends with 'Missing'");
            Events.Add($"{Frame} click {path}");
        }
        public void Drag(string path, float value) => Events.Add($"{Frame} drag {path} {value}");
        public void Select(string path, string item) => Events.Add($"{Frame} select {path} [{item}]");

        /// <summary>Runs the player before each frame, as the runner does, until it ends or quits.</summary>
        public void Play(ScenarioPlayer player, int maxFrames = 10_000)
        {
            // The frame limit keeps a script that does not end from hanging the test. Reaching it
            // raises nothing, so tests assert the final state themselves.
            while (!player.Finished && !player.QuitRequested && Frame < maxFrames)
            {
                player.Update(this);
                // Leaving before the increment keeps Frame at the frame in which the script ended:
                // a quit reached in frame 3 leaves it at 3.
                if (player.Finished || player.QuitRequested) break;
                Frame++;
            }
        }
    }

    private static ScenarioScript Parse(string text) =>
        ScenarioScript.Parse("test.txt", text, ScriptCommandRegistry.WithPlatformCommands());

    [Theory]
    [InlineData("frames 2\nfly away\n", 2, "unknown command 'fly'")]
    [InlineData("wait\n", 1, "wait takes one argument: wait SECONDS")]
    [InlineData("# setup\n\nwait soon\n", 3, "wait needs a number of seconds, not 'soon'")]
    [InlineData("wait -1\n", 1, "wait needs a number of seconds, not '-1'")]
    [InlineData("frames 1.5\n", 1, "frames needs a whole number of frames, not '1.5'")]
    [InlineData("frames 1 2\n", 1, "frames takes one argument: frames N")]
    [InlineData("drag Slider loud\n", 1, "drag needs a number for VALUE, not 'loud'")]
    [InlineData("select Quality\n", 1, "select takes 2 arguments: select PATH ITEM (quote an item with blanks)")]
    [InlineData("log\n", 1, "log needs some text")]
    [InlineData("frames 1\nscreenshot /tmp/x\n", 2, "screenshot needs a PNG file name ending in .png, not '/tmp/x'")]
    [InlineData("click \"Play\n", 1, "unclosed quote at column 7")]
    [InlineData("quit now\n", 1, "quit takes no arguments: quit")]
    [InlineData("frames 1\r\nFrames 2\r\n", 2, "unknown command 'Frames'")]
    public void BadLineIsNamedByFileAndLine(string text, int line, string reason)
    {
        // Parsing alone must throw; no player or host is made, so a bad line is found before any
        // step runs.
        var e = Assert.Throws<ScriptException>(() => Parse(text));
        Assert.Equal($"test.txt:{line}: {reason}", e.Message);
        Assert.Equal(line, e.Line);
    }

    [Fact]
    public void CommentsBlankLinesAndQuotesAreRead()
    {
        // The raw string drops the indentation shared with its closing quotes, so "frames 1" keeps
        // just two leading blanks, which the parser must ignore.
        var script = Parse("""
            # a comment line
              frames 1   # trailing comment

            select "Settings/Quality List" "Very High"
            log score#1 is kept # but this goes
            """);
        Assert.Equal([2, 4, 5], script.Steps.Select(s => s.Line));
        Assert.Equal("frames 1", script.Steps[0].Text);
        var host = new RecordingHost();
        host.Play(new ScenarioPlayer(script));
        Assert.Contains("1 select Settings/Quality List [Very High]", host.Events);
        // A # inside a word is text, while one after a blank starts a comment.
        Assert.Contains("1 log score#1 is kept", host.Events);
    }

    [Fact]
    public void EachCommandStartsWhenThePreviousHasFinished()
    {
        var script = Parse("""
            click Play
            frames 10
            click A
            wait 1
            click B
            wait 0.5
            frames 0
            drag Volume 0.25
            screenshot s.png
            """);
        // At 60 fps the arithmetic is exact: 10 frames lead to frame 10, one second adds 60 to
        // make 70, and half a second adds 30 to make 100. "frames 0" uses no frame, and instant
        // commands share the frame in which the step before them ended.
        var host = new RecordingHost(fps: 60);
        var player = new ScenarioPlayer(script);
        host.Play(player);
        Assert.True(player.Finished);
        Assert.Equal([
            "0 script 1 click Play", "0 click Play",
            "0 script 2 frames 10",
            "10 script 3 click A", "10 click A",
            "10 script 4 wait 1",
            "70 script 5 click B", "70 click B",
            "70 script 6 wait 0.5",
            "100 script 7 frames 0",
            "100 script 8 drag Volume 0.25", "100 drag Volume 0.25",
            "100 script 9 screenshot s.png", "100 screenshot s.png",
        ], host.Events);
    }

    [Fact]
    public void WaitCountsRealSecondsAtAnyFrameRate()
    {
        // Four seconds at 30 fps are 120 frames. Counting at a fixed 60 would log at 240.
        var host = new RecordingHost(fps: 30);
        host.Play(new ScenarioPlayer(Parse("wait 4\nlog done")));
        Assert.Equal("120 log done", host.Events[^1]);
    }

    [Fact]
    public void QuitStopsTheScript()
    {
        var host = new RecordingHost();
        var player = new ScenarioPlayer(Parse("frames 3\nquit\nlog never"));
        host.Play(player);
        Assert.True(player.QuitRequested);
        Assert.True(host.Quitted);
        // The quit step runs in the frame where "frames 3" ends, and no further frame is counted.
        Assert.Equal(3, host.Frame);
        Assert.DoesNotContain(host.Events, e => e.Contains("never"));
    }

    [Fact]
    public void FailingCommandStopsTheRunAtItsLine()
    {
        var host = new RecordingHost();
        var player = new ScenarioPlayer(Parse("frames 2\nclick Missing\nlog never"));
        // The host's InvalidOperationException reaches the test as a ScriptException, with
        // "test.txt:2" put before its message.
        var e = Assert.Throws<ScriptException>(() => host.Play(player));
        Assert.Equal("test.txt:2: no control ends with 'Missing'", e.Message);
        Assert.Equal(2, host.Frame);
    }

    [Fact]
    public void GameAddsItsOwnCommands()
    {
        var registry = ScriptCommandRegistry.WithPlatformCommands();
        // The factory runs while the script is parsed, so a wrong number of arguments is reported
        // then. The command it returns acts later, when the player reaches the step.
        registry.Register("press", "press ACTION", a =>
        {
            a.Expect(1, 1, "press ACTION");
            string action = a.Word(0);
            return new InstantCommand(h => h.Log("pressed " + action));
        });
        var host = new RecordingHost();
        host.Play(new ScenarioPlayer(ScenarioScript.Parse("g.txt", "press Fire", registry)));
        Assert.Contains("0 log pressed Fire", host.Events);
        // A name already taken is refused, so a game cannot replace a platform command by
        // accident.
        Assert.Throws<InvalidOperationException>(() => registry.Register("wait", "wait", _ => new QuitCommand()));
    }
}
