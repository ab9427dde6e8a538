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

    /// <summary>The shortest turn that takes direction <paramref name="a"/> onto <paramref name="b"/> (both unit length).</summary>
    public static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(a, b);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(a, b));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
