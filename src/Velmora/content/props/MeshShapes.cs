using Velmora.Platform;

namespace Velmora.Content;

/// <summary>Small reshaping of procedural meshes for the game's own models.</summary>
internal static class MeshShapes
{
    /// <summary>A copy scaled per axis and moved; normals follow the scaling.</summary>
    public static Mesh Squash(Mesh m, Vector3 scale, Vector3 offset)
    {
        var c = m.Clone();
        var v = (Vector3[])c.vertices.Clone();
        var n = (Vector3[])c.normals.Clone();
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = v[i] * scale + offset;
            if (i < n.Length) n[i] = Vector3.Normalize(n[i] / scale);
        }
        c.vertices = v;
        c.normals = n;
        c.RecalculateBounds();
        return c;
    }

    /// <summary>A capsule from <paramref name="from"/> to <paramref name="to"/> (its ends' centres), squashed across by <paramref name="flat"/> in Z.</summary>
    public static Mesh Limb(float radius, Vector3 from, Vector3 to, float flat = 1f, int segments = 10)
    {
        float length = Vector3.Distance(from, to);
        var capsule = ProceduralMesh.Capsule(radius, length + 2 * radius, segments, 3);
        var squashed = Squash(capsule, new Vector3(1, 1, flat), Vector3.Zero);
        Vector3 dir = length > 1e-6f ? (to - from) / length : Vector3.UnitY;
        var rot = FromTo(Vector3.UnitY, dir);
        var placed = squashed.Clone();
        var v = (Vector3[])placed.vertices.Clone();
        var n = (Vector3[])placed.normals.Clone();
        Vector3 mid = (from + to) / 2;
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = Vector3.Transform(v[i], rot) + mid;
            if (i < n.Length) n[i] = Vector3.Transform(n[i], rot);
        }
        placed.vertices = v;
        placed.normals = n;
        placed.RecalculateBounds();
        return placed;
    }

    static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(a, b);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(a, b));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
