using System.Text.Json;
using Velmora.Platform;
using Velmora.Platform.Rendering;

namespace Velmora.Bench;

/// <summary>
/// 50 loads of one level in one window process, each drawn for a while: what the GPU holds and the
/// process's resident memory after the first load and after the last. Nothing a scene made may
/// outlive it.
/// </summary>
public static class ReloadBench
{
    // The first few reloads still pay first-time costs (the unloading path's code compiled and
    // optimised, the GL library's state for a scene change): a snapshot after them tells those apart
    // from growth that goes on with every load.
    const int Loads = 50, FramesPerLoad = 30, Warm = 5;

    public static string Run()
    {
        if (RaylibBackend.DisplayProblem() is { } problem)
            return Measure.Json(w => { w.WriteString("case", "reload"); w.WriteString("skipped", problem); });
        using var sounds = Child.Scratch();
        return Child.RunWatched(["reload"], Child.WarmSoundCache(sounds)).Single();
    }

    public static string RunChild(string[] args)
    {
        string phase = "first load";
        using var report = MemoryProbe.Report(() => phase);
        using var engine = GameBench.Game(new RaylibBackend(), window1280: true);
        var levels = GameBench.Levels(engine);
        string level = args.Length > 0 ? args[0] : levels[Math.Min(1, levels.Count - 1)];
        engine.Start(level);
        GameBench.Uncap();
        engine.RunFrames(FramesPerLoad);
        // The sound bank warms up on worker threads after the first frame: let it finish first.
        Content.SoundBank.WarmUp().Wait();
        var before = Snapshot();
        phase = "reloads";
        Counts warm = default;
        for (int i = 0; i < Loads; i++)
        {
            SceneManager.LoadScene(level);
            engine.RunFrames(FramesPerLoad + 1);
            if (i + 1 == Warm) warm = Snapshot();
        }
        var after = Snapshot();
        return Measure.Json(w =>
        {
            w.WriteString("case", "reload");
            w.WriteString("scene", level);
            w.WriteNumber("loads", Loads);
            Write(w, "before", before);
            Write(w, "after", after);
            w.WriteNumber("rssGrowth", Math.Round(after.RssMB / before.RssMB - 1, 4));
            Write(w, $"after{Warm}", warm);
            w.WriteNumber($"rssGrowthAfter{Warm}", Math.Round(after.RssMB / warm.RssMB - 1, 4));
            w.WriteNumber("peakRssMB", GameBench.PeakRssMB());
        });
    }

    readonly record struct Counts(int Meshes, int Textures, double RssMB, double ManagedMB, double CommittedMB);

    static Counts Snapshot()
    {
        GameBench.Settle();
        return new Counts(Gpu.MeshCount, Gpu.TextureCount, GameBench.RssMB(), Math.Round(GC.GetTotalMemory(true) / 1048576.0, 1), Math.Round(GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, 1));
    }

    static void Write(Utf8JsonWriter w, string name, Counts c)
    {
        w.WriteStartObject(name);
        w.WriteNumber("meshes", c.Meshes);
        w.WriteNumber("textures", c.Textures);
        w.WriteNumber("rssMB", c.RssMB);
        w.WriteNumber("managedMB", c.ManagedMB);
        w.WriteNumber("gcCommittedMB", c.CommittedMB);
        w.WriteEndObject();
    }
}
