using System.Diagnostics;
using Velmora.Platform;
using Velmora.Platform.Rendering;

namespace Velmora.Bench;

/// <summary>
/// A level drawn in a 1280×720 window as a player reaches it: the stored graphics quality applied by
/// the menu, a click on the level's button, the fade-in, then 600 frames with vertical sync and the
/// frame cap off. One child process per quality, so each one's memory is its own.
/// </summary>
public static class WindowLevelBench
{
    const int Frames = 600, Settled = 60;
    static readonly (string Name, int Level)[] Qualities = [("High", 3), ("Low", 1)];

    public static string Run()
    {
        if (RaylibBackend.DisplayProblem() is { } problem)
            return Measure.Json(w => { w.WriteString("case", "window-level"); w.WriteString("skipped", problem); });
        var lines = new List<string>();
        using var sounds = Child.Scratch();
        var environment = Child.WarmSoundCache(sounds);
        foreach (var (name, _) in Qualities)
        {
            using var scratch = Child.Scratch();
            var level = Environment.GetEnvironmentVariable("VELMORA_BENCH_LEVEL") ?? "";
            lines.Add(Child.RunWatched(["window-level", name, scratch.File("prefs.db"), level], environment).Single());
        }
        return string.Join('\n', lines);
    }

    static readonly int[] BreakShotFrames = [1, 40, 200];

    // A shot at the first target, as the player makes it: the draw calls of every frame until well
    // after the prop has broken (its chunks fall and settle), bullet time and the action camera included.
    static (int MaxCalls, int Frames, int WholeShadows) BreakATarget(Engine engine, ProbeBackend probe)
    {
        if (GameObject.Find("Target1")?.GetComponent<Velmora.BreakableDesctruction>() is not { } target) return (-1, 0, 0);
        int wholeBefore = RenderSystem.For(engine).WholeShadowDraws;
        string? shots = Environment.GetEnvironmentVariable("VELMORA_BENCH_BREAK_SHOT") is { Length: > 0 } s ? s : null;
        int max = 0, frames = 0, after = -1;
        // A moving target (L5-2's) is missed now and then at an uncapped frame rate, whose steps
        // vary: shoot again, as a player would, once the missed arrow's slow motion is over.
        for (int attempt = 0; attempt < 3 && after < 0; attempt++)
        {
            Velmora.PlayerScriptCommands.Aim("Target1", null);
            engine.Step();
            var bow = Velmora.FPSPlayer.FromMainCamera().bowWeapon!;
            bow.drawMultiplier = 1f;
            bow.Release();
            for (int n = 0; n < 1800 && (after < 0 ? n < 900 : frames - after < 240); n++, frames++)
            {
                GameBench.Uncap();
                engine.Step();
                max = Math.Max(max, probe.LastDrawCalls);
                if (after < 0 && target.broken) after = frames;
                // Pictures of the break as it goes: the prop's shadow gone, its chunks' shadows falling, settled.
                if (after >= 0 && shots is not null && Array.IndexOf(BreakShotFrames, frames - after) is var k and >= 0)
                    probe.SaveScreenshot($"{shots}-{k}.png");
            }
        }
        if (after < 0) throw new InvalidOperationException("three shots at Target1 never broke it");
        return (max, frames, RenderSystem.For(engine).WholeShadowDraws - wholeBefore);
    }

    // The calling thread's time on a core, from the kernel's scheduler figures (nanoseconds); -1 where there are none.
    static double MainThreadCpuMs()
    {
        try
        {
            string text = File.ReadAllText("/proc/thread-self/schedstat");
            return long.Parse(text.AsSpan(0, text.IndexOf(' ')), System.Globalization.CultureInfo.InvariantCulture) / 1e6;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            return -1;
        }
    }

    public static string RunChild(string[] args)
    {
        string quality = args[0], prefsPath = args[1];
        using var store = PreferenceStore.Open(prefsPath);
        store.SetInt("GraphicsQuality", Array.Find(Qualities, q => q.Name == quality).Level);
        var probe = new ProbeBackend(new RaylibBackend());
        // Pictures of a break are taken at set moments of a clock that steps 1/60 s a frame, so that
        // two builds' pictures show the same moments (the figures of such a run are not the game's).
        bool pictures = Environment.GetEnvironmentVariable("VELMORA_BENCH_BREAK_SHOT") is { Length: > 0 };
        if (pictures) probe.FixedDelta = 1.0 / 60;
        string phase = "start";
        using var report = MemoryProbe.Report(() => phase);
        using var engine = GameBench.Game(probe, prefs: store, window1280: true);
        string level = args.Length > 2 && args[2].Length > 0 ? args[2] : GameBench.LateLevel(engine);
        int index = engine.Catalog.IndexOf(level);
        engine.Start();
        GameBench.Uncap();
        if (!GameBench.RunUntilScene(engine, GameBench.Menu)) throw new InvalidOperationException("the menu never came up");
        phase = "menu";
        GameBench.ClickLevel(engine, index, beforeStep: GameBench.Uncap);
        if (!engine.RunUntil(() => { GameBench.Uncap(); return engine.ActiveScene.name == level; }, 3000))
            throw new InvalidOperationException($"{level} never loaded");
        phase = "fade-in";
        var fade = Stopwatch.StartNew();
        for (int f = 0; pictures ? f < 210 : fade.Elapsed.TotalSeconds < 3.5; f++) { GameBench.Uncap(); engine.Step(); }

        phase = "frames";
        var ms = new double[Frames];
        var drawMs = new double[Frames];
        var calls = new int[Frames];
        long allocated = 0;
        GpuProfile.Take(out _);
        int wholeBefore = RenderSystem.For(engine).WholeShadowDraws;
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        double mainBefore = MainThreadCpuMs();
        var all = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Step();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i >= Settled) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            drawMs[i] = probe.LastPresentMs;
            calls[i] = probe.LastDrawCalls;
        }
        double seconds = all.Elapsed.TotalSeconds;
        var sections = GpuProfile.Take(out int profiled);
        // Every thread's time, the rasteriser's included: steadier than the wall clock on a busy machine.
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / Frames;
        double mainAfter = MainThreadCpuMs();
        double mainMs = mainBefore >= 0 && mainAfter >= 0 ? (mainAfter - mainBefore) / Frames : -1;
        long triangles = RenderSystem.For(engine).Triangles;
        // A picture of the measured frame, to see what the figures were drawing.
        if (Environment.GetEnvironmentVariable("VELMORA_BENCH_SHOT") is { Length: > 0 } shot) probe.SaveScreenshot(shot);
        int wholeShadows = RenderSystem.For(engine).WholeShadowDraws - wholeBefore;
        var (breakCalls, breakFrames, breakWholeShadows) = BreakATarget(engine, probe);
        return Measure.Json(w =>
        {
            w.WriteString("case", "window-level");
            w.WriteString("quality", quality);
            w.WriteString("scene", level);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("fps", Math.Round(Frames / seconds, 1));
            Measure.WriteStats(w, "msPerFrame", ms);
            w.WriteNumber("drawMsPerFrame", Math.Round(drawMs.Average(), 3));
            w.WriteNumber("cpuMsPerFrame", Math.Round(cpuMs, 2));
            // The main thread's own time on a core (its waits for the rasteriser left out): what the
            // frame's lists, vertex shading and binning cost, steadier than the wall on a busy machine.
            if (mainMs >= 0) w.WriteNumber("mainCpuMsPerFrame", Math.Round(mainMs, 3));
            w.WriteNumber("drawCalls", calls.Max());
            w.WriteString("uiFrames", string.Join('/', UICache.Frames));
            w.WriteNumber("triangles", triangles);
            // From the release of a shot at Target1 until four seconds after it broke into chunks.
            w.WriteNumber("drawCallsBreak", breakCalls);
            w.WriteNumber("breakFrames", breakFrames);
            // Frames that drew the whole shadow map (the scenery in it changed), standing and through the shot.
            w.WriteNumber("wholeShadowDraws", wholeShadows);
            w.WriteNumber("wholeShadowDrawsBreak", breakWholeShadows);
            w.WriteNumber("drawCallsMedian", GameBench.Median(calls.Select(c => (double)c)));
            w.WriteNumber("allocBytesPerFrame", Math.Round((double)allocated / (Frames - Settled), 3));
            w.WriteNumber("width", probe.ScreenWidth);
            w.WriteNumber("height", probe.ScreenHeight);
            w.WriteNumber("peakRssMB", GameBench.PeakRssMB());
            // With VELMORA_GPU_PROFILE set: milliseconds a frame per pass, each waited for to its end.
            if (profiled > 0)
            {
                w.WriteStartObject("gpuMsPerFrame");
                foreach (var (section, sectionMs, _, _) in sections) w.WriteNumber(section, Math.Round(sectionMs, 3));
                w.WriteEndObject();
                // What each pass sent: llvmpipe shades vertices and bins triangles on the main thread.
                w.WriteStartObject("passCalls");
                foreach (var (section, _, sectionCalls, _) in sections) w.WriteNumber(section, Math.Round(sectionCalls, 1));
                w.WriteEndObject();
                w.WriteStartObject("passTriangles");
                foreach (var (section, _, _, sectionTriangles) in sections) w.WriteNumber(section, Math.Round(sectionTriangles));
                w.WriteEndObject();
            }
        });
    }
}
