/*
 * Drives one headless engine through two phases in a fixed order and reports the memory of each as
 * JSON. Run first fires shots in the first level, then cycles scene loads in the same engine, so
 * the second phase starts from whatever the first left behind. In each phase Memory is read once
 * after the warm-up and once at the end, and Write turns the pair into absolute figures and
 * relative growth.
 */
using System.Text.Json;
using Velmora.Platform;

namespace Velmora.Bench;

/// <summary>
/// A long session's memory: a thousand shots in one level, then five hundred scene loads in the
/// same process, with the managed heap and the resident set after warming up and at the end.
/// Both should stay within a tenth of where they were after the warm-up.
/// </summary>
public static class LongPlayBench
{
    public static string Run()
    {
        using var engine = GameBench.Headless();
        var levels = GameBench.Levels(engine);
        engine.Start(levels[0]);
        engine.RunFrames(120);
        var random = new Random(5);
        var player = GameObject.FindObjectOfType<Velmora.FPSPlayer>()!;
        (double Managed, double Rss) shotsWarm = default, shotsEnd;
        for (int shot = 1; shot <= 1000; shot++)
        {
            // Refilled before each shot so that a thousand of them cannot run the bow dry.
            player.bowWeapon!.ammo = 999;
            player.mouseLook!.LookAt(random.NextSingle() * 20f - 10f, -8f);
            Input.SetVirtualButton(InputMapper.Fire, true);
            engine.RunSeconds(player.bowWeapon.maxHoldTime);
            Input.SetVirtualButton(InputMapper.Fire, false);
            engine.RunSeconds(1.5);
            if (shot == 100) shotsWarm = Memory();
        }
        shotsEnd = Memory();

        var cycle = levels.Take(9).Append("Menu").ToList();
        (double Managed, double Rss) loadsWarm = default, loadsEnd;
        for (int load = 0; load < 500; load++)
        {
            SceneManager.LoadScene(cycle[load % cycle.Count]);
            engine.RunFrames(3);
            // Load counts from zero, so 49 is the fiftieth load. With nine levels plus the menu,
            // 49 % 10 and 499 % 10 are both 9, so both readings are taken with the menu loaded.
            if (load == 49) loadsWarm = Memory();
        }
        loadsEnd = Memory();

        return Measure.Json(w =>
        {
            w.WriteString("case", "long-play");
            Write(w, "shots", 1000, shotsWarm, shotsEnd);
            Write(w, "loads", 500, loadsWarm, loadsEnd);
            w.WriteNumber("peakRssMB", GameBench.PeakRssMB());
        });
    }

    static (double Managed, double Rss) Memory()
    {
        GameBench.Settle();
        return (Math.Round(GC.GetTotalMemory(true) / 1048576.0, 2), GameBench.RssMB());
    }

    static void Write(Utf8JsonWriter w, string name, int count, (double Managed, double Rss) warm, (double Managed, double Rss) end)
    {
        w.WriteStartObject(name);
        w.WriteNumber("count", count);
        w.WriteNumber("managedMBAfterWarmUp", warm.Managed);
        w.WriteNumber("managedMBAtEnd", end.Managed);
        w.WriteNumber("rssMBAfterWarmUp", warm.Rss);
        w.WriteNumber("rssMBAtEnd", end.Rss);
        // Growth is relative to the warm reading: 50 MB rising to 55 MB gives 0.1.
        w.WriteNumber("managedGrowth", Math.Round(end.Managed / warm.Managed - 1, 4));
        w.WriteNumber("rssGrowth", Math.Round(end.Rss / warm.Rss - 1, 4));
        w.WriteEndObject();
    }
}
