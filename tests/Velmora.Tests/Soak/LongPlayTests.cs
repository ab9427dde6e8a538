using Velmora.Platform;
using Velmora.Scenes;
using Velmora.Tests.Level;
using Xunit.Abstractions;

namespace Velmora.Tests.Soak;

/// <summary>
/// A long session leaves nothing behind: after a thousand shots in one level, or five hundred
/// scene loads in one process, the engine holds as many objects, routines, delayed calls and
/// physics bodies as it did after warming up. (Memory over the same runs is measured by the
/// bench's long-play case, not asserted here.)
/// </summary>
public sealed class LongPlayTests(ITestOutputHelper output)
{
    internal readonly record struct Census(int Objects, int Routines, int DelayedCalls, int Bodies)
    {
        public static Census Of(Engine engine) => new(engine.AllObjects().Count(), engine.Scheduler.RoutineCount,
            engine.Scheduler.DelayedCallCount, PhysicsSystem.Of(engine).BodyCount);
    }

    /// <summary>Draws and looses one arrow at the back of the range, where nothing breaks, and lets it settle.</summary>
    internal static void Shoot(Engine engine, FPSPlayer player, Random random)
    {
        player.mouseLook!.LookAt(random.NextSingle() * 20f - 10f, random.NextSingle() * 6f - 8f);
        Input.SetVirtualButton(InputMapper.Fire, true);
        engine.RunSeconds(player.bowWeapon!.maxHoldTime);
        Input.SetVirtualButton(InputMapper.Fire, false);
        engine.RunSeconds(1.5);
    }

    [Fact]
    public void A_thousand_shots_in_one_level_leave_the_engine_as_it_was_after_warming_up()
    {
        using var host = new LevelHost(("Range", """
            { "ThisMaxArrow": 999, "ThisMaxTargets": 1, "ThisMinY": -45,
              "props": [ { "kind": "jar", "position": [0, 1, 60] } ],
              "scenery": [ { "kind": "wall", "position": [0, 0, 25], "scale": [40, 4, 1] } ] }
            """)).Start("Range");
        var random = new Random(5);
        var player = host.Player;
        Census warm = default;
        int loosed = 0;
        // A draw started while the last shot's slow motion still holds the bow does not loose: try again.
        for (int attempt = 0; loosed < 1000 && attempt < 2000; attempt++)
        {
            player.bowWeapon!.ammo = 999;
            Shoot(host.Engine, player, random);
            if (player.bowWeapon.ammo != 998) continue;
            if (++loosed == 100) warm = Census.Of(host.Engine);
        }
        // Let the last arrows go back to the pool before counting.
        host.Seconds(10);
        var end = Census.Of(host.Engine);
        output.WriteLine($"1,000 shots: after 100 {warm}, after 1,000 {end}");
        Assert.Equal("Range", host.Scene);
        Assert.Equal(1000, loosed);
        Assert.True(end.Objects <= warm.Objects && end.Routines <= warm.Routines && end.DelayedCalls <= warm.DelayedCalls && end.Bodies <= warm.Bodies,
            $"grew from {warm} to {end}");
    }

    [Fact]
    public void Five_hundred_scene_loads_in_one_process_leave_nothing_behind()
    {
        using var host = LevelHost.Shipped().Start(GameScenes.Menu);
        var cycle = host.Engine.Catalog.BuildList.Skip(1).Take(9).Append(GameScenes.Menu).ToList();
        var first = new Dictionary<string, Census>();
        var grew = new List<string>();
        for (int load = 0; load < 500; load++)
        {
            string scene = cycle[load % cycle.Count];
            SceneManager.LoadScene(scene);
            host.Frames(3);
            Assert.Equal(scene, host.Scene);
            var census = Census.Of(host.Engine);
            // The first round warms up; every later load of a scene must find it as the second did.
            if (load / cycle.Count == 1) first[scene] = census;
            else if (load / cycle.Count > 1 && census != first[scene] && grew.Count < 5) grew.Add($"load {load} of {scene}: {first[scene]} then {census}");
        }
        output.WriteLine($"500 loads over {cycle.Count} scenes: {string.Join("; ", first.Select(f => $"{f.Key} {f.Value}"))}");
        Assert.True(grew.Count == 0, string.Join("\n", grew));
    }
}
