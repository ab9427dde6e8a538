using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Bench;

/// <summary>
/// The shipped game as the cases drive it: its scenes and build list as they stand on disk, so a case
/// picks up new levels and a new menu without being edited.
/// </summary>
public static partial class GameBench
{
    public const string Menu = GameScenes.Menu;

    /// <summary>
    /// An engine with the game's scenes and a store in which every level is unlocked, set up as the
    /// game's own runs are (sounds kept in the user's cache, a level rehearsed while the menu shows).
    /// </summary>
    public static Engine Game(IBackend backend, int seed = 1, PreferenceStore? prefs = null, bool window1280 = false)
    {
        Content.SoundBank.UseCache = true;
        LevelRehearsal.Enabled = true;
        var options = new EngineOptions { Seed = seed, LogOutput = null };
        // A 1280×720 window on a display of that size, so "High" draws 1280×720 wherever it runs.
        if (window1280) (options.WindowWidth, options.WindowHeight, options.DisplayWidth, options.DisplayHeight) = (1280, 720, 1280, 720);
        var engine = new Engine(options, backend);
        GameScenes.Register(engine);
        engine.Prefs = prefs ?? PreferenceStore.Volatile();
        UnlockAll(engine.Prefs, engine.Catalog.BuildList.Count - 1);
        return engine;
    }

    public static Engine Headless(int seed = 1) => Game(new HeadlessBackend(), seed);

    public static void UnlockAll(PreferenceStore store, int levels)
    {
        // A returning player: the first-run defaults, which lock every level but the first, were written long ago.
        store.SetInt("Version1", 1);
        for (int i = 1; i <= levels; i++) store.SetInt("L" + i.ToString(CultureInfo.InvariantCulture), 1);
    }

    /// <summary>The level scenes in build order (build index 1 first).</summary>
    public static List<string> Levels(Engine engine) => engine.Catalog.BuildList.Skip(1).ToList();

    /// <summary>The level a case stands in: the last chapter's first level when the game has one, else the last level.</summary>
    public static string LateLevel(Engine engine)
    {
        var levels = Levels(engine);
        if (levels.Count == 0) throw new InvalidOperationException("the build list has no levels");
        var chapters = levels.Select(l => ChapterOf(l)).Where(c => c > 0).ToList();
        if (chapters.Count > 0)
        {
            int last = chapters.Max();
            return levels.First(l => ChapterOf(l) == last);
        }
        return levels[^1];
    }

    /// <summary>The chapter number of "L9-3" (9), or 0 for a name that has none.</summary>
    public static int ChapterOf(string level)
    {
        var m = ChapterName().Match(level);
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    [GeneratedRegex(@"^L(\d+)(-\d+)?$")]
    private static partial Regex ChapterName();

    /// <summary>Steps until the active scene is <paramref name="name"/>; false if it was not reached in time.</summary>
    public static bool RunUntilScene(Engine engine, string name, int maxFrames = 3000)
        => engine.RunUntil(() => engine.ActiveScene.name == name, maxFrames);

    /// <summary>
    /// The menu's button for a build index: a button object named by one or more letters and the
    /// index (the level select's "B7", the stand-in's "Level7").
    /// </summary>
    public static UIButton? LevelButton(Engine engine, int buildIndex)
    {
        string digits = buildIndex.ToString(CultureInfo.InvariantCulture);
        foreach (var go in engine.AllObjects())
        {
            var name = go.name;
            if (!name.EndsWith(digits, StringComparison.Ordinal) || name.Length == digits.Length) continue;
            bool letters = true;
            for (int i = 0; i < name.Length - digits.Length; i++) letters &= char.IsLetter(name[i]);
            if (letters && go.GetComponent<UIButton>() is { } b) return b;
        }
        return null;
    }

    /// <summary>
    /// Steps until the level's button takes a click: the menu must have run its start (which wires
    /// the buttons) and any loading overlay must be gone, so it is given a second of frames first.
    /// A headless menu's seconds pass in a few milliseconds of the wall clock, where a player looks
    /// at the menu for seconds: the click also waits for the level the menu rehearses meanwhile.
    /// </summary>
    public static void ClickLevel(Engine engine, int buildIndex, int maxFrames = 6000, Action? beforeStep = null)
    {
        // Found once: a search of the whole scene every frame until the button takes the click is
        // tens of kilobytes of garbage a frame, a menu's worth of megabytes a player never makes,
        // which the window cases would then count in the level load's peak of memory.
        UIButton? button = null;
        for (int i = 0; i < maxFrames; i++)
        {
            // Pressed as a click on it would (a button scrolled out of the grid's view takes no pointer).
            if (i >= 60 && !LevelRehearsal.Running && (button ??= LevelButton(engine, buildIndex)) is { } found && found.Activate())
                return;
            beforeStep?.Invoke();
            engine.Step();
        }
        throw new InvalidOperationException($"the menu's button for build index {buildIndex} never took a click");
    }

    /// <summary>Uncapped frames: the game may set a frame cap or vertical sync as its scenes start.</summary>
    public static void Uncap()
    {
        if (Time.vSyncCount != 0) Time.vSyncCount = 0;
        if (Time.targetFrameRate != -1) Time.targetFrameRate = -1;
    }

    public static int AwakeBodies(Engine engine) => PhysicsSystem.Of(engine).AwakeBodyCount;

    public static double PhysicsMs(Engine engine) => PhysicsSystem.Of(engine).TakeStepTicks() * 1000.0 / Stopwatch.Frequency;

    /// <summary>Resident memory now and at its peak, from the kernel's view of this process (0 where there is none).</summary>
    public static double RssMB() => ProcStatus("VmRSS:");
    public static double PeakRssMB() => ProcStatus("VmHWM:");

    static double ProcStatus(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return Math.Round(long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0, 1);
        }
        catch (IOException) { }
        return 0;
    }

    public static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(v => v).ToArray();
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }

    public static double Percentile(IEnumerable<double> values, double p)
    {
        var s = values.OrderBy(v => v).ToArray();
        return s.Length == 0 ? 0 : s[Math.Min(s.Length - 1, (int)(p * s.Length))];
    }

    /// <summary>Collects everything collectable and returns the freed regions to the system, as a load in a window does.</summary>
    public static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
