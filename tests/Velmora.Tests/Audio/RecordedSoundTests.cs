using Velmora.Tests.Runner;
using Xunit.Abstractions;

namespace Velmora.Tests.Audio;

/// <summary>
/// The game played in a window with its sound going to a private PulseAudio null sink, and the
/// sink's monitor recorded: what the trace says was started with someone listening must be in
/// the recording. Each test has its own display and sound server, so these run beside the others.
/// </summary>
internal static class RecordedRun
{
    /// <summary>Floor of "audible": the loudest 20 ms after a sound's start, RMS. The failure this catches is digital silence.</summary>
    public const double AudibleDb = -60;

    // A sound is looked for from a little before its traced start (the first sound, which sets the
    // clock, may itself have been late by a frame and a device period) to a while after it.
    const double Early = 0.06, Late = 0.3;

    public sealed record Result(Recording Audio, List<TracedSound> Sounds, double Offset, double QuitReal, List<string> Story, List<(string Name, double Real)> Scenes)
    {
        /// <summary>Recording time of a trace moment.</summary>
        public double At(double real) => real + Offset;

        public double LevelAt(TracedSound s) => Audio.LoudestDb(At(s.Real) - Early, At(s.Real) + Late);

        public void AssertAudible(TracedSound s) =>
            Assert.True(LevelAt(s) > AudibleDb, $"'{s.Clip}' started at {s.Real:0.000} s (recording {At(s.Real):0.000} s) is not heard: {LevelAt(s):0.0} dBFS");
    }

    static readonly string[] Story = ["\"event\":\"script\"", "\"event\":\"aim\"", "\"event\":\"log\"", "\"event\":\"error\"", "\"event\":\"scene\""];

    /// <summary>Runs the game in a window on its own display and sound server, with the script, recording all it plays; with no scene it starts as a player's does.</summary>
    public static Result Play(string? scene, string script, TimeSpan timeout, params string[] extraArgs)
    {
        using var display = new VirtualDisplay(privateServer: true);
        using var pulse = new PulseServer();
        var dir = Directory.CreateTempSubdirectory("velmora-sound-").FullName;
        try
        {
            // The first sound sets the clock; a second of quiet first lets the sound device settle, so
            // the device's own start-up is not taken for the game's latency.
            File.WriteAllText(Path.Combine(dir, "s.txt"), "wait 1\n" + script);
            var env = new Dictionary<string, string?>(pulse.ClientEnvironment) { ["DISPLAY"] = display.Name };
            using var recorder = pulse.Record();
            recorder.WaitForData();
            // The game runs ahead of the other tests' work: the recording judges the game's sound,
            // and a CI machine shared by many jobs (loads of 100 and more on 15 cores were seen)
            // would otherwise starve it, its collector included, past any buffer a game can keep.
            var (code, _, err) = EndToEndTests.RunGame(dir, env, timeout, -10,
                // A small window: what is heard does not depend on it, and software GL then costs the machine little.
                [.. scene is null ? [] : (string[])["--scene", scene], "--window", "480x270", "--script", "s.txt", "--trace", "t.jsonl", "--prefs", Path.Combine(dir, "p.db"), .. extraArgs]);
            var audio = recorder.Stop();
            Assert.True(code == 0, $"the game failed ({code}): {err}\n{pulse.Log}");
            Assert.DoesNotContain("no sound device", err);
            string trace = Path.Combine(dir, "t.jsonl");
            var sounds = TracedSound.Read(trace);
            // The recording and the trace share no clock: the first sound anyone heard sets it.
            var first = sounds.FirstOrDefault(s => s.Heard);
            Assert.True(first != default, "nothing was heard in the whole run");
            var onset = audio.Onset();
            Assert.True(onset is not null, $"the recording ({audio.Seconds:0.0} s) is digital silence from start to end");
            // What the run did, for the reader of a failure: commands, aims, log lines, sounds.
            var story = File.ReadLines(trace).Where(l => Story.Any(e => l.Contains(e, StringComparison.Ordinal))).ToList();
            double quit = File.ReadLines(trace).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("event").GetString() == "script" && e.GetProperty("command").GetString() == "quit")
                .Select(e => e.GetProperty("real").GetDouble()).Single();
            var scenes = File.ReadLines(trace).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("event").GetString() == "scene")
                .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("real").GetDouble())).ToList();
            return new Result(audio, sounds, onset.Value - first.Real, quit, story, scenes);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

public class RecordedShotTests(ITestOutputHelper output)
{
    internal static void Tell(ITestOutputHelper output, RecordedRun.Result run)
    {
        foreach (var line in run.Story) output.WriteLine(line);
        foreach (var s in run.Sounds) output.WriteLine($"{s.Real,8:0.000} (game {s.Game,6:0.000}) {s.Clip,-18} heard={s.Heard} {run.LevelAt(s),6:0.0} dBFS");
    }

    [SoundFact]
    public void A_recorded_shot_at_a_target_is_heard_from_the_draw_to_the_break_and_the_impact()
    {
        var run = RecordedRun.Play("L1", "aim Target1 1\ndraw 1\nwait 5\nquit\n", TimeSpan.FromSeconds(90));
        Tell(output, run);

        // The climax of the shot is in the trace, and was heard: with the action camera on, the main
        // camera's listener is off, so these depend on the action camera's own.
        foreach (var prefix in (string[])["bow-draw", "bow-release", "break-", "impact-"])
        {
            var s = run.Sounds.FirstOrDefault(x => x.Clip.StartsWith(prefix, StringComparison.Ordinal));
            Assert.True(s != default, $"no {prefix} sound in the trace");
            run.AssertAudible(s);
        }
        foreach (var s in run.Sounds.Where(s => s.Heard)) run.AssertAudible(s);
        Assert.All(run.Sounds, s => Assert.True(s.Heard, $"'{s.Clip}' at {s.Real:0.000} s started with no listener"));
    }

}

public class BusyMomentRecordingTests(ITestOutputHelper output)
{
    /// <summary>Four props break together while the arrow strikes the hostage, with the music playing.</summary>
    const string BusyLevel = """
    {
      "ThisMaxArrow": 5, "ThisMaxTargets": 4,
      "ThisMinX": -60, "ThisMaxX": 60, "ThisMinY": -40, "ThisMaxY": 40,
      "props": [
        {"kind": "bottle", "name": "P1", "position": [-1.4, 1.0, 3.5], "fields": {"AutoDestroy": true, "AutoDestTime": 1.85, "DestroyAftertime": false}},
        {"kind": "jar", "name": "P2", "position": [-0.7, 1.0, 3.5], "fields": {"AutoDestroy": true, "AutoDestTime": 1.85, "DestroyAftertime": false}},
        {"kind": "claypot", "name": "P3", "position": [0.7, 1.0, 3.5], "fields": {"AutoDestroy": true, "AutoDestTime": 1.85, "DestroyAftertime": false}},
        {"kind": "glasspane", "name": "P4", "position": [1.4, 1.0, 3.5], "fields": {"AutoDestroy": true, "AutoDestTime": 1.85, "DestroyAftertime": false}}
      ],
      "hostage": {"position": [0, 0, 10], "rotation": [0, 180, 0]},
      "scenery": [
        {"shape": "plane", "name": "Ground", "position": [0, 0, 10], "scale": [80, 1, 80]},
        {"shape": "box", "name": "S1", "position": [-1.4, 0.5, 3.5], "scale": [0.3, 1, 0.3]},
        {"shape": "box", "name": "S2", "position": [-0.7, 0.5, 3.5], "scale": [0.3, 1, 0.3]},
        {"shape": "box", "name": "S3", "position": [0.7, 0.5, 3.5], "scale": [0.3, 1, 0.3]},
        {"shape": "box", "name": "S4", "position": [1.4, 0.5, 3.5], "scale": [0.3, 1, 0.3]}
      ]
    }
    """;

    [SoundFact]
    public void A_busy_moment_is_heard_whole_and_never_clips()
    {
        var levels = Directory.CreateTempSubdirectory("velmora-busy-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(levels, "Busy.json"), BusyLevel);
            File.WriteAllText(Path.Combine(levels, "build.json"), """["Busy"]""");
            var run = RecordedRun.Play("Busy", "play music-loop 0.3 loop\naim Hostage 1\ndraw 1\nwait 6\nquit\n", TimeSpan.FromSeconds(90),
                "--levels", levels);
            RecordedShotTests.Tell(output, run);

            Assert.Contains(run.Sounds, s => s.Clip == "music-loop");
            var release = run.Sounds.First(s => s.Clip == "bow-release");
            var hit = run.Sounds.FirstOrDefault(s => s.Clip.StartsWith("impact-", StringComparison.Ordinal) && s.Real > release.Real);
            Assert.True(hit != default, "the arrow's strike on the hostage made no sound");
            Assert.True(run.Sounds.Count(s => s.Clip.StartsWith("break-", StringComparison.Ordinal)) >= 4, "the four props broke");
            foreach (var s in run.Sounds.Where(s => s.Heard)) run.AssertAudible(s);

            int peak = run.Audio.PeakSample();
            output.WriteLine($"peak {peak} ({Recording.Dbfs(peak):0.00} dBFS)");
            Assert.True(peak < short.MaxValue, $"the mix clipped: peak {peak} ({Recording.Dbfs(peak):0.00} dBFS)");
        }
        finally { Directory.Delete(levels, recursive: true); }
    }
}
