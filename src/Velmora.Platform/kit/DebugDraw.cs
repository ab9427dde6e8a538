using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// Shapes that scripts ask to see for one frame while tuning (an arrow's rays, say). They are
/// collected into a fixed buffer that the drawing layer may show; the buffer clears every frame.
/// </summary>
public static class DebugDraw
{
    public readonly record struct Sphere(Vector3 Centre, float Radius, Color Color, int Frame);

    const int Capacity = 256;
    // Per thread, like the engine: tests run engines side by side.
    [ThreadStatic] static Sphere[]? s_spheres;
    [ThreadStatic] static int s_count;
    [ThreadStatic] static int s_frame;

    public static void WireSphere(Vector3 centre, float radius, Color color)
    {
        int frame = Time.frameCount;
        s_spheres ??= new Sphere[Capacity];
        if (frame != s_frame)
        {
            s_frame = frame;
            s_count = 0;
        }
        if (s_count < Capacity) s_spheres[s_count++] = new Sphere(centre, radius, color, frame);
    }

    /// <summary>The spheres asked for in the current frame.</summary>
    public static ReadOnlySpan<Sphere> Spheres => s_spheres is { } all && s_frame == Time.frameCount ? all.AsSpan(0, s_count) : default;
}
