using Xunit.Abstractions;

namespace Velmora.Tests.Audio;

/// <summary>The music heard without a gap through a minute of play in the levels: shots, breaks, a level change.</summary>
public class MusicRecordingTests(ITestOutputHelper output)
{
    /// <summary>A gap any longer is heard as a drop-out.</summary>
    const double LongestGap = 0.005;

    /// <summary>
    /// From the start, as a player plays: the game's own music from the start-up scene through the
    /// menu into the first level, a shot, the next level, shots at its three targets and a few more.
    /// </summary>
    static string Script()
    {
        var s = new System.Text.StringBuilder("wait 5\nclick B1\nwait 4\naim Target1 1\ndraw 1\n");
        // The level-complete screen comes 3 s after the strike; the wait leaves room for a slow machine.
        s.Append("wait 9\nclick NextLevelButton\nwait 4\n");
        foreach (var target in (string[])["Target1", "Target2", "Target3"]) s.Append($"aim {target} 1\ndraw 1\nwait 4\n");
        foreach (var (yaw, pitch) in ((int, int)[])[(-8, 3), (8, 3), (0, 6)]) s.Append($"look {yaw} {pitch}\ndraw 1\nwait 4\n");
        s.Append("wait 16\nquit\n");
        return s.ToString();
    }

    [SoundFact]
    public void The_music_loop_plays_a_minute_of_play_without_a_drop_out()
    {
        var run = RecordedRun.Play(null, Script(), TimeSpan.FromSeconds(150));
        RecordedShotTests.Tell(output, run);
        var music = run.Sounds.First(s => s.Clip == "music-loop");
        // From a second into the first level (the music has played since the start-up scene) to
        // just before the game quits and its stream ends. The null sink's clock may lose a little
        // time to a busy machine (0.4 s in a minute at a load of 18), so the end is found in the
        // recording too: the last sound before the closing silence.
        var level = run.Scenes.First(s => s.Name == "L1");
        Assert.True(music.Real < level.Real, "the music was playing when the level began");
        double from = run.At(level.Real) + 1.0;
        double to = Math.Min(run.At(run.QuitReal) - 0.1, (run.Audio.LastSound() ?? 0) - 0.02);
        output.WriteLine($"music from {from:0.000} s to {to:0.000} s of {run.Audio.Seconds:0.0} s recorded; music real {music.Real:0.000} quit real {run.QuitReal:0.000} offset {run.Offset:0.000}");
        Assert.True(to - from > 60, $"the music was heard for {to - from:0.0} s only");
        var gaps = run.Audio.ZeroRuns(from, to, LongestGap);
        output.WriteLine($"drop-outs: {gaps.Count}");
        foreach (var (at, length) in gaps.Take(20)) output.WriteLine($"  at {at:0.000} s: {length * 1000:0.0} ms of silence");
        Assert.Empty(gaps);
    }
}
