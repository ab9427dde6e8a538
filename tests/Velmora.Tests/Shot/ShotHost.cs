using System.Numerics;
using Velmora.Platform;
using Velmora.Tests.Level;

namespace Velmora.Tests.Shot;

/// <summary>
/// A level built by the real level builder for shooting at: a wall 12 m ahead, the ground, and
/// whatever a test places at run time. The helpers aim and shoot the way a player does, through
/// the fire input.
/// </summary>
public sealed class ShotHost : IDisposable
{
    public const int Fps = LevelHost.Fps;

    public const string WallLevel = """
    {
      "ThisMaxArrow": 10, "ThisMaxTargets": 1,
      "ThisMinX": -80, "ThisMaxX": 80, "ThisMinY": -60, "ThisMaxY": 60,
      "ActionCamFov": 60,
      "scenery": [
        { "shape": "box", "name": "Wall", "position": [0, 2, 12], "scale": [12, 6, 0.5] },
        { "shape": "plane", "name": "Ground", "position": [0, 0, 0], "scale": [300, 1, 300] }
      ]
    }
    """;

    /// <summary>Open ground and nothing else.</summary>
    public const string OpenLevel = """
    {
      "ThisMaxArrow": 10, "ThisMaxTargets": 1,
      "ThisMinX": -80, "ThisMaxX": 80, "ThisMinY": -60, "ThisMaxY": 60,
      "scenery": [ { "shape": "plane", "name": "Ground", "position": [0, 0, 0], "scale": [300, 1, 300] } ]
    }
    """;

    public LevelHost Level { get; }

    public ShotHost(string json = WallLevel)
    {
        Level = new LevelHost(("T1", json)).Start();
        // Taken once: while the action camera is on, the main camera is the follow rig's.
        Player = Level.Player;
    }

    public Engine Engine => Level.Engine;
    public FPSPlayer Player { get; }
    public BowWeapon Bow => Player.bowWeapon!;
    public ObjectPool Pool => ObjectPool.Instance!;
    public CinemaCameraMover Mover => Player.GetComponent<CinemaCameraMover>()!;
    public bool ActionCam => Mover.toggleState;
    public void Frames(int n) => Level.Frames(n);

    public void Look(float yaw, float pitch) => Player.mouseLook!.LookAt(yaw, pitch);

    /// <summary>Holds fire for <paramref name="drawFrames"/> frames, lets go, and runs the frame of the release.</summary>
    public ArrowObject Shoot(int drawFrames = Fps)
    {
        Input.SetVirtualButton(InputMapper.Fire, true);
        Frames(drawFrames);
        Input.SetVirtualButton(InputMapper.Fire, false);
        Frames(1);
        return Bow.currentArrow!.GetComponent<ArrowObject>()!;
    }

    /// <summary>Runs frames until the condition holds, at most <paramref name="max"/>; returns the frames run.</summary>
    public int RunUntil(Func<bool> condition, int max = 20 * Fps) => Level.RunUntil(condition, max);

    /// <summary>A solid or trigger block placed in the level after it started.</summary>
    public static GameObject Block(string name, Vector3 position, Vector3 size, string tag = "Untagged", bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { tag = tag, layer = layer };
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    /// <summary>A flying arrow put at a pose by hand, still in the air, for the ray checks.</summary>
    public ArrowObject PlaceArrow(Vector3 position, Vector3 forward, float velFactor = 0f)
    {
        var go = Pool.Spawn(0, position, Quat.LookRotation(forward));
        var arrow = go.GetComponent<ArrowObject>()!;
        arrow.InitializeProjectile();
        arrow.velFactor = velFactor;
        var rb = arrow.myRigidbody!;
        rb.useGravity = false;
        rb.velocity = Vector3.Zero;
        return arrow;
    }

    public int Count(string logLine) => Engine.Log.Count(logLine);

    public IReadOnlyList<System.Text.Json.JsonElement> Events(string evt) => Level.Events(evt);

    public void Dispose()
    {
        Input.SetVirtualButton(InputMapper.Fire, false);
        Level.Dispose();
    }
}
