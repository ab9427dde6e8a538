/*
 * Starts levels through LevelHost and checks the scene that results. Start runs one frame, so the
 * assertions read the player, the HUD and the static Instance handles after the scripts have
 * started. Level files are given as inline JSON and compared with what the components hold, while
 * the script order is read by reflection without an engine. Loading a scene replaces the handles,
 * so they must be read again afterwards.
 */
using System.Reflection;
using Velmora.Platform;

namespace Velmora.Tests.Level;

/// <summary>What a level scene holds once it has started: parameters applied, handles set, screens hidden.</summary>
public class LevelStartTests
{
    /// <summary>
    /// The starting amount is the file's value plus five: 10 gives 15 and 0 gives 5. An empty file
    /// yields 25 arrows and 1 target, so the arrow value defaults to 20.
    /// </summary>
    [Theory]
    [InlineData("{}", 25, 1)]
    [InlineData("""{ "ThisMaxArrow": 10, "ThisMaxTargets": 3 }""", 15, 3)]
    [InlineData("""{ "ThisMaxArrow": 0, "ThisMaxTargets": 0 }""", 5, 0)]
    public void The_bow_starts_with_five_arrows_over_the_level_value_and_both_counters_show(string json, int arrows, int targets)
    {
        using var host = LevelHost.OneLevel(json).Start();
        Assert.Equal(arrows, host.Bow.ammo);
        // The manager holds the raised total as well, not the number written in the file.
        Assert.Equal(arrows, LevelPrefsManager.Instance!.ThisMaxArrow);
        Assert.Equal(targets, host.Player.targets);
        Assert.Equal(arrows.ToString(), HUD.Instance!.ArrowsLabel!.text);
        Assert.Equal(targets.ToString(), HUD.Instance.TargetLabel!.text);
    }

    [Fact]
    public void Look_limits_and_the_other_parameters_come_from_the_file_and_clamp_the_view()
    {
        using var host = LevelHost.OneLevel("""
            { "ThisMinX": -20, "ThisMaxX": 30, "ThisMinY": -10, "ThisMaxY": 15, "ThisMaxZoomFov": 25.5, "ActionCamFov": 70 }
            """).Start();
        var look = host.Player.mouseLook!;
        Assert.Equal((-20f, 30f, -10f, 15f), (look.minimumX, look.maximumX, look.minimumY, look.maximumY));
        Assert.Equal(25.5f, LevelPrefsManager.Instance!.ThisMaxZoomFov);
        Assert.Equal(70f, LevelPrefsManager.Instance.ActionCamFov);

        // Both angles lie outside the limits: 90 is cut to the maximum of 30, and -40 is raised to
        // the minimum of -10.
        look.LookAt(90f, -40f);
        Assert.Equal((30f, -10f), (look.rotationX, look.rotationY));
    }

    [Fact]
    public void The_player_controller_is_wired_to_the_kit_when_the_scene_starts()
    {
        using var host = LevelHost.OneLevel().Start();
        var p = host.Player;
        // The player must stand as a scene root, with no object named PlayerPrefab left to be
        // found.
        Assert.Null(GameObject.Find("PlayerPrefab"));
        Assert.Null(p.transform.parent);
        Assert.Same(Camera.main!.transform, p.mainCamTransform);
        Assert.NotNull(p.sights);
        Assert.NotNull(p.inputMapper);
        Assert.NotNull(p.playerWalker);
        Assert.NotNull(p.worldRecenter);
        Assert.NotNull(p.mouseLook);
        Assert.NotNull(p.impactEffects);
        Assert.NotNull(p.weaponSwitcher);
        Assert.Same(p.weaponSwitcher!.CurrentWeapon, p.bowWeapon);
        Assert.Equal("NPC Manager", p.NPCMgrObj!.name);
        Assert.NotNull(p.npcRegistry);
        Assert.Equal(2, p.aSources.Length);
        Assert.Equal((0f, 0f), (p.otherfx!.spatialBlend, p.hitmarkfx!.spatialBlend));
        Assert.Equal(Time.fixedDeltaTime, p.initialFixedTime);
        Assert.Equal((0f, -8f), (p.usePressTime, p.useReleaseTime));
        Assert.True(Platform.Physics.GetIgnoreLayerCollision(8, 13));
        Assert.True(Platform.Physics.GetIgnoreLayerCollision(12, 12));
        // This pair must still collide, which shows that layer 8 is not ignored wholesale.
        Assert.False(Platform.Physics.GetIgnoreLayerCollision(0, 8));
        Assert.Equal(59, Time.targetFrameRate);
        // Every clip the player controller plays is in place, set once by the shooting furniture.
        Assert.All(new[] { p.painLittle, p.painBig, p.painDrown, p.die, p.dieDrown, p.enterBulletTimeFx, p.exitBulletTimeFx, p.hitMarker, p.SloMoShoot },
            c => Assert.NotNull(c));
    }

    [Fact]
    public void The_weapon_switcher_starts_before_the_level_parameters_and_the_player_before_the_scope_zoom()
    {
        // Lower numbers start first, and a type without the attribute counts as 0. The comparisons
        // are strict, so two types that both lack it would tie and fail.
        static int Order(Type t) => t.GetCustomAttribute<ExecutionOrderAttribute>()?.Order ?? 0;
        Assert.True(Order(typeof(WeaponSwitcher)) < Order(typeof(LevelPrefsManager)));
        Assert.True(Order(typeof(FPSPlayer)) < Order(typeof(ZoomManager)));
        Assert.True(Order(typeof(InputMapper)) < Order(typeof(FPSPlayer)));
    }

    [Fact]
    public void Handles_reach_hidden_screens_and_each_reload_replaces_them()
    {
        using var host = LevelHost.OneLevel().Start();
        // Reads the static handles afresh on each call, giving the old objects before the reload
        // and the new ones after it. The slices below rely on this order: HUD, four screens,
        // parameters.
        Behaviour[] Handles() =>
        [
            HUD.Instance!, LevelCompletionGUIManager.Instance!, GameOverGUIManager.Instance!,
            ArrowsOverGUIManager.Instance!, GamePauseGUIManager.Instance!, LevelPrefsManager.Instance!,
        ];
        var first = Handles();
        // Indices 1 to 4 are the four screens; the HUD at 0 and LevelPrefsManager at 5 are left
        // out.
        Assert.All(first.Skip(1).Take(4), h => Assert.False(h.gameObject.activeSelf));
        Assert.Equal(["HUD", "LevelCompletionGUIManager", "GameOverGUIManager", "ArrowsOverGUIManager", "GamePauseGUIManager"],
            first.Take(5).Select(h => h.name));

        // A hidden screen still acts through its handle.
        ArrowsOverGUIManager.Instance!.TweenArrowsOverOn();
        Assert.True(LevelHost.Shows("ArrowsOverGUIManager"));

        SceneManager.LoadScene("T1");
        host.Frames(2);
        var second = Handles();
        for (int i = 0; i < first.Length; i++)
        {
            // A handle must move on to a new, live object; one left on its destroyed predecessor
            // would have callers acting on a dead screen.
            Assert.NotSame(first[i], second[i]);
            Assert.True(first[i].IsDestroyed);
            Assert.False(second[i].IsDestroyed);
        }
        // The screen was open before the reload, so finding it hidden shows that its state did not
        // carry over.
        Assert.False(LevelHost.Shows("ArrowsOverGUIManager"));
    }

    [Fact]
    public void Props_and_the_hostage_are_placed_from_the_file_with_their_names_and_tags()
    {
        // The props carry no names, so they become Target1 and Target2 in file order. The single
        // scale number 2 spreads over all three axes.
        using var host = LevelHost.OneLevel("""
            {
              "ThisMaxTargets": 2,
              "props": [
                { "kind": "bottle", "position": [1, 2, 10] },
                { "kind": "glasspane", "position": [-1, 2, 12], "rotation": [90, 0, 0], "scale": 2 }
              ],
              "hostage": { "position": [0, 0, 11] },
              "scenery": [ { "shape": "plane", "name": "Ground", "position": [0, 0, 0], "scale": [40, 1, 40] } ]
            }
            """).Start();
        var t1 = LevelHost.Obj("Target1");
        var t2 = LevelHost.Obj("Target2");
        Assert.Equal(new Vector3(1, 2, 10), t1.transform.position);
        Assert.Equal(new Vector3(2, 2, 2), t2.transform.localScale);
        Assert.True(t1.CompareTag("BreakAble"));
        Assert.True(t1.GetComponent<Collider>()!.isTrigger);
        Assert.True(LevelHost.Obj("Hostage").CompareTag("PlayerObject"));
        Assert.NotNull(GameObject.Find("Ground"));

        // Placed targets wait for the player's arrows: well past a timed break's 2 s nothing has
        // broken by itself, and nothing has failed on the way.
        host.Seconds(4);
        Assert.Equal(2, host.Player.targets);
        foreach (var t in new[] { t1, t2 })
        {
            // A whole target still draws and collides, so its renderer and collider are checked
            // along with the flag.
            Assert.False(t.GetComponent<BreakableDesctruction>()!.AutoDestroy);
            Assert.True(t.GetComponent<MeshRenderer>()!.enabled);
            Assert.True(t.GetComponent<Collider>()!.enabled);
        }
        // An error in the recent log fails the test even when both targets look intact.
        Assert.DoesNotContain(host.Engine.Log.Recent, l => l.Level == LogLevel.Error);
    }
}
