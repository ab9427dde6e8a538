using System.Runtime.CompilerServices;
using Velmora.Platform;
using Velmora.Tests.Runner;

namespace Velmora.Tests.Core;

/// <summary>
/// Memory given back in a window: a scene built over frames lets go of what its build threw away
/// before it wakes, so the build's garbage never stands beside both scenes.
/// </summary>
public class SceneMemoryTests
{
    sealed class Window : WindowLikeBackend { }

    sealed class Probe : Behaviour
    {
        public WeakReference? Litter;
        public bool? LitterAliveAtAwake;
        protected override void Awake() => LitterAliveAtAwake = Litter!.IsAlive;
    }

    // Its own frame, so nothing but the weak reference can hold the array once it returns.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference Litter() => new(new byte[1 << 20]);

    static Probe LoadStaged(IBackend backend)
    {
        var engine = new Engine(new EngineOptions { Seed = 1, LogOutput = null }, backend);
        engine.GetOrAddSystem(e => new SceneMemory(e));
        Probe? probe = null;
        IEnumerable<object?> Steps(SceneBuildContext ctx)
        {
            probe = ctx.Create("Probe").AddComponent<Probe>();
            probe.Litter = Litter();
            yield return null;
            ctx.Create("Second slice");
            yield return null;
        }
        engine.Catalog.Register("Menu", ctx => ctx.Create("Menu thing"));
        engine.Catalog.BuildList.Add("Menu");
        engine.Catalog.Resolver = name => name == "Level" ? ctx => SceneBuildContext.RunSteps(Steps(ctx)) : null;
        engine.Catalog.StepResolver = name => name == "Level" ? Steps : null;
        engine.Catalog.BuildList.Add("Level");
        using (engine)
        {
            engine.Start("Menu");
            var op = SceneManager.LoadSceneAsync(1);
            Assert.True(engine.RunUntil(() => op.isDone, 100), "the load never ended");
        }
        return probe!;
    }

    [Fact]
    public void A_window_collects_a_staged_build_s_garbage_before_the_scene_wakes()
    {
        Assert.False(LoadStaged(new Window()).LitterAliveAtAwake, "the build's litter was still alive when the level woke: nothing collected it before both scenes met");
        // Headless runs are left to the collector (nothing there is a player's memory); the probe still woke.
        Assert.NotNull(LoadStaged(new HeadlessBackend()).LitterAliveAtAwake);
    }
}
