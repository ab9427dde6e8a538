using System.Numerics;
using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The scenario commands that play the game: aim at a named object, look, draw the bow, press
/// or hold one of the player's inputs. They press the same named inputs the touch buttons press.
/// </summary>
public static class PlayerScriptCommands
{
    static readonly string[] Actions = [InputMapper.Fire, InputMapper.Zoom, InputMapper.Use, InputMapper.Pause, InputMapper.BulletTime];

    public static void Register(ScriptCommandRegistry registry)
    {
        registry.Register("aim", "aim NAME [DRAW]", a =>
        {
            a.Expect(1, 2, "aim NAME [DRAW]");
            float? draw = a.Count == 2 ? (float)a.Seconds(1) : null;
            string name = a.Word(0);
            return new WhenReady("aim", () => Aim(name, draw));
        });
        registry.Register("look", "look YAW PITCH", a =>
        {
            a.Expect(2, 2, "look YAW PITCH");
            float yaw = a.Number(0, "the turn"), pitch = a.Number(1, "the tilt");
            return new WhenReady("look", () => Look(yaw, pitch));
        });
        registry.Register("draw", "draw S", a =>
        {
            a.Expect(1, 1, "draw S");
            return new HoldCommand(InputMapper.Fire, a.Seconds(0));
        });
        registry.Register("press", "press ACTION", a =>
        {
            a.Expect(1, 1, "press ACTION");
            string action = ActionName(a, 0);
            return new InstantCommand(_ =>
            {
                if (Pressable(action)) Engine.Current.Input.TapVirtualButton(action);
            });
        });
        registry.Register("hold", "hold ACTION S", a =>
        {
            a.Expect(2, 2, "hold ACTION S");
            return new HoldCommand(ActionName(a, 0), a.Seconds(1));
        });
    }

    static string ActionName(ScriptArgs a, int i)
    {
        string word = a.Word(i);
        if (Array.IndexOf(Actions, word) < 0)
            throw new ScriptSyntaxException($"{a.Name}: unknown action '{word}' (known: {string.Join(", ", Actions)})");
        return word;
    }

    /// <summary>
    /// Runs its action once the level's player has started (its look limits are in place by
    /// then), so a script may aim in its first line.
    /// </summary>
    sealed class WhenReady(string command, Action action) : IScriptCommand
    {
        double _start;

        public void Start(IScriptHost host) => _start = host.RealTime;

        public bool IsFinished(IScriptHost host)
        {
            if (Player() is not { mouseLook: not null })
            {
                if (host.RealTime - _start < PlayerWait) return false;
                throw new InvalidOperationException($"{command}: no level player started within {PlayerWait:0} s of real time (aim and look work in a level scene)");
            }
            action();
            return true;
        }
    }

    /// <summary>How long <c>aim</c> and <c>look</c> wait for a level's player, in real seconds.</summary>
    public const double PlayerWait = 10;

    /// <summary>Holds a named input for some seconds of real time, then lets it go.</summary>
    sealed class HoldCommand(string button, double seconds) : IScriptCommand
    {
        double _start;

        bool _down;

        public void Start(IScriptHost host)
        {
            _start = host.RealTime;
            _down = Pressable(button);
            if (_down) Input.SetVirtualButton(button, true);
        }

        public bool IsFinished(IScriptHost host)
        {
            if (host.RealTime - _start + 1e-9 < seconds) return false;
            if (_down) Input.SetVirtualButton(button, false);
            return true;
        }
    }

    /// <summary>
    /// Whether the on-screen control for an input could be pressed now, as for a key: a script
    /// cannot pause over a fade or shoot behind a prompt. When it cannot, the log says so and the
    /// script goes on.
    /// </summary>
    static bool Pressable(string action)
    {
        if (ShortcutSystem.For(Engine.Current).PressableInput(action) is not null) return true;
        Engine.Current.Log.Info($"{action}: did not react (its control is hidden or disabled)");
        return false;
    }

    // Found by type, not through the main camera: during the action camera the main camera is the follow rig's.
    static FPSPlayer? Player() => GameObject.FindObjectOfType<FPSPlayer>();

    static MouseLook PlayerLook() => Player()!.mouseLook!;

    static void Look(float yaw, float pitch) => PlayerLook().LookAt(yaw, pitch);

    /// <summary>
    /// Turns the view so that an arrow drawn for <paramref name="draw"/> seconds (the full draw when
    /// not given) comes down on the centre of the object's bounds, allowing for gravity.
    /// </summary>
    internal static void Aim(string name, float? draw)
    {
        var target = GameObject.Find(name) ?? throw new InvalidOperationException($"aim: no object named '{name}'");
        var look = PlayerLook();
        var bow = Player()!.bowWeapon!;
        var aim = ShotSolver.Solve(look, Player()!.mainCamTransform!, bow, ShotSolver.BoundsCentre(target), draw ?? bow.maxHoldTime);

        float yaw = aim.Yaw, pitch = aim.Pitch;
        float minX = Math.Min(look.minimumX, look.maximumX), maxX = Math.Max(look.minimumX, look.maximumX);
        float minY = Math.Min(look.minimumY, look.maximumY), maxY = Math.Max(look.minimumY, look.maximumY);
        float clampedYaw = Math.Clamp(Mathf.DeltaAngle(0f, yaw), minX, maxX);
        float clampedPitch = Math.Clamp(pitch, minY, maxY);
        bool outside = !aim.Reachable || clampedYaw != Mathf.DeltaAngle(0f, yaw) || clampedPitch != pitch;
        look.LookAt(clampedYaw, clampedPitch);

        Engine.Current.Trace.Aim(name, clampedYaw, clampedPitch,
            outside ? (aim.Reachable ? "outside the look limits" : "out of the bow's range") : null, yaw, pitch);
    }
}

/// <summary>The turn and tilt that put an arrow on a point, for the scenario runner's aim.</summary>
internal static class ShotSolver
{
    public readonly record struct Aim(float Yaw, float Pitch, bool Reachable);

    /// <summary>The centre of the world box around the object's meshes (its position when it has none).</summary>
    public static Vector3 BoundsCentre(GameObject target)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var filter in target.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.sharedMesh is not { } mesh) continue;
            var world = filter.transform.localToWorldMatrix;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3(
                    (corner & 1) == 0 ? mesh.boundsMin.X : mesh.boundsMax.X,
                    (corner & 2) == 0 ? mesh.boundsMin.Y : mesh.boundsMax.Y,
                    (corner & 4) == 0 ? mesh.boundsMin.Z : mesh.boundsMax.Z);
                var p = Vector3.Transform(local, world);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return min.X <= max.X ? (min + max) * 0.5f : target.transform.position;
    }

    /// <summary>
    /// Solves for the launch angles. The arrow starts a little ahead of the camera, and the camera
    /// itself moves as the view turns about its pivot, so the angles are refined a few times.
    /// </summary>
    public static Aim Solve(MouseLook look, Transform cam, BowWeapon bow, Vector3 point, float drawSeconds)
    {
        float draw = bow.maxHoldTime > 0f ? Math.Clamp(drawSeconds / bow.maxHoldTime, 0f, 1f) : 1f;
        float impulse = bow.scaleForceWithDraw ? bow.baseForce * draw + bow.minimumForce : bow.baseForce;
        float mass = ArrowMass();
        float speed = impulse / mass;
        float g = -Physics.gravity.Y;

        float keepYaw = look.rotationX, keepPitch = look.rotationY;
        float yaw = keepYaw, pitch = keepPitch;
        bool reachable = true;
        for (int iter = 0; iter < 6; iter++)
        {
            look.rotationX = yaw;
            look.rotationY = pitch;
            look.transform.localEulerAngles = new Vector3(-pitch, yaw, 0f);
            var start = cam.position + cam.forward * bow.spawnDistance;
            var d = point - start;
            float horizontal = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
            float v2 = speed * speed;
            float disc = v2 * v2 - g * (g * horizontal * horizontal + 2f * d.Y * v2);
            if (disc < 0f || horizontal < 1e-4f)
            {
                reachable = false;
                pitch = 45f;
                continue;
            }
            reachable = true;
            pitch = g <= 0f ? MathF.Atan2(d.Y, horizontal) * Mathf.Rad2Deg : MathF.Atan((v2 - MathF.Sqrt(disc)) / (g * horizontal)) * Mathf.Rad2Deg;
        }
        look.rotationX = keepYaw;
        look.rotationY = keepPitch;
        look.transform.localEulerAngles = new Vector3(-keepPitch, keepYaw, 0f);
        return new Aim(yaw, pitch, reachable);
    }

    /// <summary>Where the arrow starts and how fast it leaves when the view is turned to <paramref name="aim"/>.</summary>
    public static (Vector3 Start, Vector3 Velocity) Launch(MouseLook look, Transform cam, BowWeapon bow, Aim aim, float drawSeconds)
    {
        float draw = bow.maxHoldTime > 0f ? Math.Clamp(drawSeconds / bow.maxHoldTime, 0f, 1f) : 1f;
        float impulse = bow.scaleForceWithDraw ? bow.baseForce * draw + bow.minimumForce : bow.baseForce;
        float speed = impulse / ArrowMass();
        float keepYaw = look.rotationX, keepPitch = look.rotationY;
        look.rotationX = aim.Yaw;
        look.rotationY = aim.Pitch;
        look.transform.localEulerAngles = new Vector3(-aim.Pitch, aim.Yaw, 0f);
        var start = cam.position + cam.forward * bow.spawnDistance;
        var forward = cam.forward;
        look.rotationX = keepYaw;
        look.rotationY = keepPitch;
        look.transform.localEulerAngles = new Vector3(-keepPitch, keepYaw, 0f);
        return (start, forward * speed);
    }

    static float ArrowMass()
    {
        var pool = ObjectPool.Instance;
        if (pool is not null)
            for (int i = 0; i < pool.transform.childCount; i++)
                if (pool.transform.GetChild(i).GetComponent<Rigidbody>() is { } rb) return rb.mass;
        return 1f;
    }
}
