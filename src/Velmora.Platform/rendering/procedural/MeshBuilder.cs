using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmora.Platform;

/// <summary>
/// Accumulates vertices and triangles for a <see cref="Mesh"/>. Triangles added through
/// <see cref="AddTriangleFacing"/> are wound so that their face normal agrees with the given
/// outward direction, which keeps every generator free of winding bookkeeping.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _positions = new();
    readonly List<Vector3> _normals = new();
    readonly List<Vector2> _uvs = new();
    readonly List<Color> _colors = new();
    readonly List<int> _indices = new();
    bool _anyColor;

    /// <summary>Colour given to vertices added from now on.</summary>
    public Color CurrentColor { get; set; } = Color.White;

    public int VertexCount => _positions.Count;
    public Vector3 NormalAt(int index) => _normals[index];
    public Vector3 PositionAt(int index) => _positions[index];

    // Meshes are made while scenes are built, often before the tiered compiler has looked at this
    // code, and a published build still compiles the lists' code for these element types as it
    // runs: compiled unoptimised, merging a scene's batches took several times as long.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal.NormalizedOrZero() == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(normal));
        _uvs.Add(uv);
        _colors.Add(CurrentColor);
        if (CurrentColor != Color.White) _anyColor = true;
        return _positions.Count - 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>Adds (a, b, c), swapping two corners when needed so the face looks along <paramref name="outward"/>.</summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 outward)
    {
        Vector3 face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (face.LengthSquared() < 1e-20f) return; // degenerate (a pole of a sphere): nothing to draw
        if (Vector3.Dot(face, outward) < 0) AddTriangle(a, c, b);
        else AddTriangle(a, b, c);
    }

    /// <summary>Two triangles over the corners a, b, c, d in order around the quad.</summary>
    public void AddQuadFacing(int a, int b, int c, int d, Vector3 outward)
    {
        AddTriangleFacing(a, b, c, outward);
        AddTriangleFacing(a, c, d, outward);
    }

    /// <summary>A flat quad with its own four vertices.</summary>
    public void AddFlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Vector2 uvScale)
    {
        Vector3 n = Vector3.Normalize(outward);
        int ia = AddVertex(a, n, new Vector2(0, 0));
        int ib = AddVertex(b, n, new Vector2(uvScale.X, 0));
        int ic = AddVertex(c, n, new Vector2(uvScale.X, uvScale.Y));
        int id = AddVertex(d, n, new Vector2(0, uvScale.Y));
        AddQuadFacing(ia, ib, ic, id, n);
    }

    /// <summary>Appends <paramref name="mesh"/> moved by <paramref name="transform"/> and tinted by <paramref name="tint"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddMesh(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        int start = _positions.Count;
        var verts = mesh.vertices;
        var norms = mesh.normals;
        var uvs = mesh.uv;
        var cols = mesh.colors;
        bool mirrored = transform.GetDeterminant() < 0;
        // One inverse for the whole mesh: inverted per vertex it was most of a level's batching.
        var normalTransform = InverseTranspose(transform);
        for (int i = 0; i < verts.Length; i++)
        {
            _positions.Add(Vector3.Transform(verts[i], transform));
            Vector3 n = i < norms.Length ? Vector3.TransformNormal(norms[i], normalTransform) : Vector3.UnitY;
            _normals.Add(n.NormalizedOrZero() == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n));
            _uvs.Add(i < uvs.Length ? uvs[i] : Vector2.Zero);
            Color c = (cols is not null && i < cols.Length ? cols[i] : Color.White) * tint;
            _colors.Add(c);
            if (c != Color.White) _anyColor = true;
        }
        var tris = mesh.triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            // A mirroring transform turns the winding inside out; put it back.
            if (mirrored) AddTriangle(start + tris[i], start + tris[i + 2], start + tris[i + 1]);
            else AddTriangle(start + tris[i], start + tris[i + 1], start + tris[i + 2]);
        }
    }

    static Matrix4x4 InverseTranspose(Matrix4x4 m)
    {
        m.M41 = m.M42 = m.M43 = 0;
        return Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
    }

    public Mesh ToMesh(string name = "Mesh") => new(name)
    {
        vertices = _positions.ToArray(),
        normals = _normals.ToArray(),
        uv = _uvs.ToArray(),
        colors = _anyColor ? _colors.ToArray() : null,
        triangles = _indices.ToArray(),
    };
}
