/*
 * Loads level JSON that attaches movers, spins, texture pans, trigger volumes, a hostage pose and
 * a look, and checks the live objects that result. The Everything file is shared by the placement
 * test and the arrow test, which flies a real shot through one of its volumes. The remaining tests
 * cover which pose wins when the pose table also names the scene, and how LevelFile.Parse reports
 * a bad entry by key and reason.
 */
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Tests.Level;

/// <summary>Every behaviour a level can place from its file, loaded from one file that uses them all.</summary>
public class LevelBehavioursTests
{
    /// <summary>
    /// The props have no names, so tests find them as Target1 and Target2 by file order. CaveMouth
    /// starts disabled and Ledge names it, which is the link the arrow test exercises.
    /// </summary>
    const string Everything = """
        {
          "ThisMaxArrow": 4, "ThisMaxTargets": 2,
          "look": { "ground": "sand", "horizon": "rocks", "fogDensity": 0.03, "sunColor": [1, 0.7, 0.5],
                    "skyZenith": [0.1, 0.2, 0.5], "horizonColor": [0.8, 0.5, 0.3] },
          "props": [
            { "kind": "bottle", "position": [0, 1, 12],
              "PingPongDistance": { "MoveDirection": [1, 0, 0], "MoveSpeed": 2, "MoveMaxDistance": 3 },
              "fields": { "disableActionCam": true, "AutoDestroy": false } },
            { "kind": "board", "position": [4, 1, 14], "Spin": { "rotationsPerSecond": [0, 0.5, 0] } }
          ],
          "hostage": { "position": [-3, 0, 13], "pose": "JazzDance", "poseSpeed": 0.6,
                       "Spin": { "rotationsPerSecond": [0, 0.1, 0] } },
          "scenery": [
            { "shape": "plane", "name": "River", "material": "water", "position": [0, 0.03, 20], "scale": [30, 1, 6],
              "TexturePan": { "scrollSpeed": 0.25 } },
            { "kind": "lantern", "position": [3, 0, 8] }, { "kind": "tent", "position": [-8, 0, 24] },
            { "kind": "boat", "position": [8, 0, 20] }, { "kind": "cactus", "position": [-6, 0, 10] },
            { "kind": "pillar", "position": [6, 0, 26] }, { "kind": "bunting", "position": [0, 0, 16], "scale": [10, 4, 1] }
          ],
          "volumes": [
            { "kind": "ActionCamDisabler", "name": "CaveMouth", "position": [0, 2, 18], "size": [6, 4, 1], "enabled": false },
            { "kind": "EdgeClimbTriggerActivate", "name": "Ledge", "position": [0, 2, 6], "size": [6, 4, 1], "triggerToActivate": "CaveMouth" }
          ]
        }
        """;

    [Fact]
    public void One_file_places_movers_spins_pans_volumes_the_pose_and_the_look()
    {
        using var host = LevelHost.OneLevel(Everything).Start();
        // Movers, spins and pans need frames to run before their effect can be seen.
        host.Frames(2);

        var target = LevelHost.Obj("Target1");
        var mover = target.GetComponent<PingPongDistance>()!;
        // The file gives a direction of +X, but after these two frames the component holds -X, so
        // the movement check below expects the target to travel towards smaller X.
        Assert.Equal((Vector3.UnitX * -1, 2f, 3f), (mover.MoveDirection, mover.MoveSpeed, mover.MoveMaxDistance));
        Assert.True(target.GetComponent<BreakableDesctruction>()!.disableActionCam);
        float x0 = target.transform.position.X;
        host.Seconds(0.5);
        // Speed 2 for half a second is 1 unit; the range allows 0.2 either way. The maximum
        // distance of 3 is not reached in that time.
        Assert.InRange(target.transform.position.X, x0 - 1.2f, x0 - 0.8f);

        var board = LevelHost.Obj("Target2");
        // Any nonzero angle will do: this only proves that the spin is running.
        Assert.NotEqual(0f, board.transform.localEulerAngles.Y);
        Assert.Equal(new Vector3(0, 0.1f, 0), LevelHost.Obj("Hostage").GetComponent<Spin>()!.rotationsPerSecond);
        // A scene the pose table does not name takes the file's pose.
        var animator = LevelHost.Obj("Hostage").GetComponent<Animator>()!;
        Assert.Equal(("JazzDance", 0.6f), (animator.currentState, animator.speed));

        // The river scrolls on its own renderer, not baked into a batch.
        var river = LevelHost.Obj("River");
        // Scenery is normally drawn by a shared batch with its own renderer switched off. A
        // panning piece must keep its renderer, because the offset moves on its own material.
        Assert.True(river.GetComponent<MeshRenderer>()!.enabled);
        Assert.NotEqual(0f, river.GetComponent<MeshRenderer>()!.material.mainTextureOffset.Y);

        var cave = LevelHost.Obj("CaveMouth").GetComponent<BoxCollider>()!;
        Assert.True(cave.isTrigger);
        // The file's "enabled": false lands on the collider, the same switch that a ledge volume
        // turns on later.
        Assert.False(cave.enabled);
        Assert.NotNull(LevelHost.Obj("CaveMouth").GetComponent<ActionCamDisabler>());
        // The file holds only a name; loading must resolve it to the very collider of that volume.
        Assert.Same(cave, LevelHost.Obj("Ledge").GetComponent<EdgeClimbTriggerActivate>()!.triggerToActivate);

        Assert.Equal(0.03f, RenderSettings.fogDensity, 4);
        Assert.Equal(new Color(1, 0.7f, 0.5f), LevelHost.Obj("Directional Light").GetComponent<Light>()!.color);
    }

    [Fact]
    public void An_arrow_through_a_ledge_volume_switches_on_the_volume_it_names()
    {
        using var host = LevelHost.OneLevel(Everything).Start();
        host.Frames(2);
        // Moves the ledge volume close to the player and into the line of the shot, so the arrow
        // has to cross it on the way to the target.
        LevelHost.Obj("Ledge").transform.position = new Vector3(0, 1.6f, 2f);
        PlayerScriptCommands.Aim("Target1", null);
        // Fire is held for 1.2 seconds and then released; the second that follows gives the arrow
        // time to fly through the volume.
        Input.SetVirtualButton(InputMapper.Fire, true);
        host.Seconds(1.2);
        Input.SetVirtualButton(InputMapper.Fire, false);
        host.Seconds(1);
        // CaveMouth was disabled in the file, so an enabled collider can only be the result of the
        // trigger.
        Assert.True(LevelHost.Obj("CaveMouth").GetComponent<BoxCollider>()!.enabled);
    }

    [Fact]
    public void A_pose_from_the_file_gives_way_to_the_pose_table()
    {
        // L2-6 is a scene the pose table names. The file asks for TPose, and the table's JazzDance
        // at 0.6 must still win.
        using var host = new LevelHost(("L2-6", """{ "hostage": { "position": [0, 0, 10], "pose": "TPose" } }"""));
        host.Start("L2-6");
        host.Frames(2);
        var animator = LevelHost.Obj("Hostage").GetComponent<Animator>()!;
        Assert.Equal(("JazzDance", 0.6f), (animator.currentState, animator.speed));
    }

    /// <summary>
    /// Each row gives a faulty file, the full path of the key at fault and a piece of the reason.
    /// The rows cover wrong types, unknown keys, keys on the wrong kind of object, values out of
    /// range, and names. A volume may not trigger itself, and an unnamed prop's automatic Target1
    /// collides with a volume that already took that name.
    /// </summary>
    [Theory]
    [InlineData("""{ "props": [ { "kind": "jar", "position": [0, 0, 0], "PingPongDistance": { "MoveSpeed": "fast" } } ] }""", "props[0].PingPongDistance.MoveSpeed", "expected a number")]
    [InlineData("""{ "props": [ { "kind": "jar", "position": [0, 0, 0], "Spin": { "turns": 1 } } ] }""", "props[0].Spin.turns", "Spin has no public field")]
    [InlineData("""{ "props": [ { "kind": "jar", "position": [0, 0, 0], "TexturePan": {} } ] }""", "props[0].TexturePan", "unknown key")]
    [InlineData("""{ "props": [ { "kind": "jar", "position": [0, 0, 0], "pose": "TPose" } ] }""", "props[0].pose", "unknown key")]
    [InlineData("""{ "hostage": { "position": [0, 0, 0], "pose": "Moonwalk" } }""", "hostage.pose", "unknown pose 'Moonwalk'")]
    [InlineData("""{ "hostage": { "position": [0, 0, 0], "poseSpeed": 1 } }""", "hostage.poseSpeed", "needs a pose")]
    [InlineData("""{ "scenery": [ { "kind": "oak", "position": [0, 0, 0], "TexturePan": {} } ] }""", "scenery[0].TexturePan", "only a plane or a box")]
    [InlineData("""{ "volumes": [ { "kind": "Teleporter", "position": [0, 0, 0] } ] }""", "volumes[0].kind", "unknown volume kind")]
    [InlineData("""{ "volumes": [ { "kind": "ActionCamDisabler", "position": [0, 0, 0], "size": [1, 0, 1] } ] }""", "volumes[0].size", "0 is outside 0.01")]
    [InlineData("""{ "volumes": [ { "kind": "EdgeClimbTriggerActivate", "position": [0, 0, 0] } ] }""", "volumes[0].triggerToActivate", "missing")]
    [InlineData("""{ "volumes": [ { "kind": "EdgeClimbTriggerActivate", "name": "A", "position": [0, 0, 0], "triggerToActivate": "A" } ] }""", "volumes[0].triggerToActivate", "no other volume is named 'A'")]
    [InlineData("""{ "volumes": [ { "kind": "ActionCamDisabler", "position": [0, 0, 0], "triggerToActivate": "B" } ] }""", "volumes[0].triggerToActivate", "only an EdgeClimbTriggerActivate")]
    [InlineData("""{ "volumes": [ { "kind": "ActionCamDisabler", "name": "Target1", "position": [0, 0, 0] } ], "props": [ { "kind": "jar", "position": [0, 0, 0] } ] }""", "props[0].name", "already the name of volumes[0]")]
    [InlineData("""{ "look": { "ground": "lava" } }""", "look.ground", "unknown ground 'lava'")]
    [InlineData("""{ "look": { "fogDensity": -1 } }""", "look.fogDensity", "below 0")]
    [InlineData("""{ "look": { "skyColour": [1, 1, 1] } }""", "look.skyColour", "unknown key")]
    public void A_bad_behaviour_entry_names_its_key(string json, string key, string reason)
    {
        var ex = Assert.Throws<LevelFileException>(() => LevelFile.Parse(json, "levels/T1.json"));
        // Comparing a pair shows the actual key when either half fails.
        Assert.Equal((key, true), (ex.Key, ex.Reason.Contains(reason)));
    }
}
