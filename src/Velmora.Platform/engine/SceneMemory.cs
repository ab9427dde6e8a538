using System.Runtime;
using System.Runtime.InteropServices;

namespace Velmora.Platform;

/// <summary>
/// Gives memory back after a scene change in a window: two frames after a load, when the old
/// scene and the garbage of building the new one are both unreachable, one compacting collection
/// that returns what it frees to the system (a few milliseconds, inside the fade-in) and, on
/// Linux, the C heap's free pages too. A frame allocates nothing, so without this the collector would rarely run and the heap
/// would keep what each load left, level after level.
/// </summary>
internal sealed class SceneMemory(Engine engine) : IEngineSystem
{
    const int FramesAfterLoad = 2;
    int _countdown = -1;

    public int Order => 10_000;

    public void SceneUnloaded() => _countdown = FramesAfterLoad;

    public void PostUpdate()
    {
        if (_countdown < 0 || --_countdown > 0) return;
        _countdown = -1;
        if (engine.Backend.IsHeadless) return;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        // Aggressive: the free regions go back to the system too, not just back to the heap.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux()) TrimCHeap();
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
