using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// The first level a process loads paid for everything done for the first time (the code of the
/// level builder and its scripts compiled, the props' shapes and chunks made, the sounds read, the
/// surfaces textured): half a second, in the player's click. Once the menu has drawn its first frames, a level is built
/// and run for a few frames on a worker thread in an engine of its own, headless, and thrown away,
/// so that the real load finds all of that done. A load that comes while it still runs waits for it
/// first, so no two builds ever share the caches at once.
/// </summary>
public static class LevelRehearsal
{
    /// <summary>Whether the menu starts it (the game's runs; tests leave it off).</summary>
    public static bool Enabled { get; set; }

    static readonly object Gate = new();
    static Task? s_task;
    // Set by the first real load: a rehearsal begun after it would share the caches with it.
    static bool s_late;
    // Set once the menu has begun the rehearsal or decided against it.
    static bool s_decided;
    [ThreadStatic] static bool t_rehearsing;

    /// <summary>Starts the rehearsal once the menu has been drawn a couple of times (once per process).</summary>
    public static void Install(Engine engine) => engine.GetOrAddSystem(static e => new Trigger(e));

    /// <summary>True while a rehearsal runs.</summary>
    public static bool Running
    {
        get { lock (Gate) return s_task is { IsCompleted: false }; }
    }

    /// <summary>
    /// True once the rehearsal is over or will not come (off, already done, begun too late, or a
    /// run that did not start in the menu): a load now finds what it left, as a player's click
    /// seconds into the menu does.
    /// </summary>
    public static bool Settled
    {
        get { lock (Gate) return !Enabled || s_late || (s_decided && s_task is not { IsCompleted: false }); }
    }

    /// <summary>Waits for a rehearsal still running (the real load comes next).</summary>
    public static void WaitForIt()
    {
        if (t_rehearsing) return;
        Task? task;
        lock (Gate)
        {
            task = s_task;
            s_late = true;
        }
        try { task?.Wait(); }
        catch (AggregateException) { } // a failed rehearsal only leaves the real load its first-time costs
    }

    sealed class Trigger(Engine engine) : IEngineSystem
    {
        bool _done;

        public void PostUpdate()
        {
            if (_done || engine.FrameCount < 3) return;
            // Not beside the sound bank's warm-up: on a first start that synthesises the music, and
            // the two at once made the process's highest peak of memory. On later starts the bank
            // is read from the cache within a few frames.
            if (Content.SoundBank.WarmingUp) return;
            _done = true;
            try { Decide(); }
            finally { lock (Gate) s_decided = true; }
        }

        void Decide()
        {
            // A run that starts in a level has paid its first-time costs there already.
            if (!Enabled || engine.ActiveScene.name != GameScenes.Menu) return;
            if (engine.Catalog.NameAt(1) is { } level && Begin(level, engine.Options.LevelsDirectory) is { } task)
                FreedMemory.ReturnAfter(engine, task); // a whole engine's worth of garbage
        }
    }

    // Apart from the per-frame check: a lambda's captures are allocated where their scope begins.
    static Task? Begin(string level, string? folder)
    {
        lock (Gate)
        {
            if (s_task is not null || s_late) return null;
            return s_task = Task.Factory.StartNew(() => Rehearse(level, folder), TaskCreationOptions.LongRunning);
        }
    }

    static void Rehearse(string level, string? folder)
    {
        t_rehearsing = true;
        using var engine = new Engine(new EngineOptions { Seed = 0, LogOutput = null, LevelsDirectory = folder }, new HeadlessBackend());
        GameScenes.Register(engine);
        // Every kind of prop, not only this level's: each is made once per process.
        foreach (var kind in Content.Props.PropFactory.Kinds) Content.Props.PropFactory.Model(kind);
        engine.Start(level);
        engine.RunFrames(10);
        LevelScenery.MakeLevelSurfacesAhead();
    }
}
