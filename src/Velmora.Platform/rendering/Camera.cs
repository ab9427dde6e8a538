using System.Numerics;

namespace Velmora.Platform;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view into the scene. Every enabled camera draws, lowest <see cref="depth"/> first, so a camera with a
/// higher depth (the action camera) draws over the others. <see cref="main"/> is the enabled camera
/// tagged "MainCamera" with the lowest depth.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public float depth { get; set; }
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Layers this camera draws, one bit a layer.</summary>
    public int cullingMask { get; set; } = -1;

    public static Camera? main
    {
        get
        {
            var e = Engine.CurrentOrNull;
            return e?.GetSystem<RenderSystem>()?.MainCamera;
        }
    }

    /// <summary>The enabled cameras, lowest depth first.</summary>
    public static Camera[] allCameras
    {
        get
        {
            var sys = Engine.CurrentOrNull?.GetSystem<RenderSystem>();
            if (sys is null) return [];
            var list = new List<Camera>();
            sys.SortedCameras(list);
            return list.ToArray();
        }
    }

    public int pixelWidth => Math.Max(1, gameObject.Engine.Backend.ScreenWidth);
    public int pixelHeight => Math.Max(1, gameObject.Engine.Backend.ScreenHeight);
    public float aspect => pixelWidth / (float)pixelHeight;

    protected override void OnEnable() => RenderSystem.For(gameObject.Engine).Add(this);
    protected override void OnDisable() => RenderSystem.For(gameObject.Engine).Remove(this);

    /// <summary>Screen pixels of a world point (origin top left, like <see cref="Input.mousePosition"/>) and its distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 local = transform.InverseTransformDirection(world - transform.position);
        float t = MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2);
        float z = MathF.Max(local.Z, 1e-6f);
        float nx = local.X / (z * t * aspect), ny = local.Y / (z * t);
        return new Vector3((nx * 0.5f + 0.5f) * pixelWidth, (0.5f - ny * 0.5f) * pixelHeight, local.Z);
    }

    /// <summary>The world direction through a screen point (origin top left).</summary>
    public Vector3 ScreenPointToDirection(Vector2 screen)
    {
        float t = MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2);
        float nx = screen.X / pixelWidth * 2 - 1, ny = 1 - screen.Y / pixelHeight * 2;
        return Vector3.Normalize(transform.TransformDirection(new Vector3(nx * t * aspect, ny * t, 1)));
    }

    /// <summary>The world point at <paramref name="screen"/>.Z along the view through the screen point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Vector3 dir = ScreenPointToDirection(new Vector2(screen.X, screen.Y));
        Vector3 fwd = transform.forward;
        return transform.position + dir * (screen.Z / MathF.Max(Vector3.Dot(dir, fwd), 1e-6f));
    }
}
