using System.Numerics;

namespace Velmora.Platform.Rendering;

/// <summary>
/// The one place where the engine's left-handed world meets GL. World coordinates go to the GPU
/// unchanged; the view matrix flips Z (GL looks down -Z), which mirrors the image, so the 3D passes
/// cull GL's front faces instead of its back faces. Matrices are System.Numerics (row vectors);
/// raylib wants them transposed.
/// </summary>
internal static class GpuMath
{
    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>World to GL view space for an eye at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        Matrix4x4 world = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var view);
        return view * FlipZ;
    }

    /// <summary>GL perspective projection (depth -1..1) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far)
        => new(
            2 / (right - left), 0, 0, 0,
            0, 2 / (top - bottom), 0, 0,
            0, 0, -2 / (far - near), 0,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>The six planes of a view-projection frustum as (normal, d) with inside where Dot(n, p) + d >= 0.</summary>
    public static void FrustumPlanes(in Matrix4x4 viewProj, Span<Vector4> planes)
    {
        Matrix4x4 m = viewProj;
        // Row-vector clip = p * M: clip.x = Dot(p, column 1) and so on.
        Vector4 c1 = new(m.M11, m.M21, m.M31, m.M41), c2 = new(m.M12, m.M22, m.M32, m.M42);
        Vector4 c3 = new(m.M13, m.M23, m.M33, m.M43), c4 = new(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float l = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            planes[i] /= l;
        }
    }

    public static bool SphereVisible(ReadOnlySpan<Vector4> planes, Vector3 centre, float radius)
    {
        for (int i = 0; i < planes.Length; i++)
            if (planes[i].X * centre.X + planes[i].Y * centre.Y + planes[i].Z * centre.Z + planes[i].W < -radius) return false;
        return true;
    }

    /// <summary>
    /// The part of the screen (in normalised device coordinates, a convex polygon of up to five
    /// corners written to <paramref name="polygon"/>) where a view direction dips less than
    /// <paramref name="slope"/> of its length below the horizon; 0 when none of it does.
    /// <paramref name="inverseViewProjection"/> maps the screen back to the world.
    /// </summary>
    public static int SkyRegion(in Matrix4x4 inverseViewProjection, Vector3 eye, float slope, Span<Vector2> polygon)
    {
        // On the far plane a view direction is affine in screen position, so its height is too. The
        // longest corner direction bounds every direction's length, which keeps the cut conservative.
        Span<Vector2> corners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
        Span<float> height = stackalloc float[4];
        float longest = 0;
        for (int i = 0; i < 4; i++)
        {
            var f = Vector4.Transform(new Vector4(corners[i], 1, 1), inverseViewProjection);
            Vector3 d = new Vector3(f.X, f.Y, f.Z) / f.W - eye;
            height[i] = d.Y;
            longest = MathF.Max(longest, d.Length());
        }
        float floor = -longest * slope * 1.02f;
        int n = 0;
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            float hi = height[i] - floor, hj = height[j] - floor;
            if (hi >= 0) polygon[n++] = corners[i];
            if ((hi >= 0) != (hj >= 0)) polygon[n++] = Vector2.Lerp(corners[i], corners[j], hi / (hi - hj));
        }
        return n >= 3 ? n : 0;
    }
}
