using System.Runtime;
using System.Runtime.InteropServices;

namespace Velmora.Platform;

/// <summary>
/// Gives memory back after a scene change in a window: a few frames after a load, when the old
/// scene and the garbage of building the new one are both unreachable, one compacting collection
/// that returns what it frees to the system (8-13 ms, inside the fade-in) and, on Linux, the C
/// heap's free pages too. A frame allocates nothing, so without this the collector would rarely run
/// and the heap would keep what each load left, level after level. Not in the new scene's first three
/// frames: the first starts it (under a level's full fade-in cover, drawing nothing), the second
/// draws it and the third its interface into the interface's cache, and those are its dearest
/// frames already.
/// </summary>
internal sealed class SceneMemory(Engine engine) : IEngineSystem
{
    const int FramesAfterLoad = 4;
    int _countdown = -1;
    volatile bool _requested;

    public int Order => 10_000;

    public void SceneUnloaded() => _countdown = FramesAfterLoad;

    /// <summary>From any thread: collect at the next frame (big work elsewhere has just left its garbage).</summary>
    public void Request() => _requested = true;

    public void PostUpdate()
    {
        if (_requested) { _requested = false; _countdown = Math.Max(_countdown, 0); }
        if (_countdown < 0 || --_countdown > 0) return;
        _countdown = -1;
        if (engine.Backend.IsHeadless) return;
        Collect();
        if (OperatingSystem.IsLinux()) TrimCHeap();
    }

    /// <summary>
    /// A scene built over frames in a window: the build's own garbage (parsed files, merged and
    /// uploaded geometry's CPU copies) is let go in its last slice, before the new scene's first
    /// frames, where the old scene's GPU copies and the new one's meet. The collector's young
    /// budget is sized from the processor's cache (16 MB on a 32 MB L3) and every byte a build
    /// allocates stays committed until a collection gives the regions back, so without this the
    /// build's garbage sat on top of both scenes: the process's highest peak. The collection
    /// after the first frames still comes, for the old scene.
    /// </summary>
    public IEnumerable<object?>? PrepareScene(IReadOnlyList<GameObject> roots)
        => engine.Backend.IsHeadless ? null : CollectBuildGarbage();

    static IEnumerable<object?> CollectBuildGarbage()
    {
        // 8-20 ms that cannot be cut: not on top of a frame's slice time, with the loading overlay up.
        yield return Engine.StagedFrameOfItsOwn;
        Collect();
    }

    static void Collect()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        // Aggressive: the free regions go back to the system too, not just back to the heap.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    static bool s_noTrim;

    static void TrimCHeap()
    {
        if (s_noTrim) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_noTrim = true; }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);
}

/// <summary>
/// Gives back what big work off the frame path (a level rehearsed on a worker, sounds made while the
/// menu shows) leaves behind once it is done: the frame after it ends, the collector compacts and
/// returns the freed regions to the system, as after a scene load. Without it the heap stays as big as
/// that work made it until the next load. Nothing happens headless.
/// </summary>
public static class FreedMemory
{
    /// <summary>Call on the frame's thread; <paramref name="work"/> may end on any.</summary>
    public static void ReturnAfter(Engine engine, Task work)
    {
        if (engine.GetSystem<SceneMemory>() is not { } memory) return;
        work.ContinueWith(static (_, m) => ((SceneMemory)m!).Request(), memory, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
