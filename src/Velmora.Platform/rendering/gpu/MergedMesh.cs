using System.Numerics;
using RL = Raylib_cs;

namespace Velmora.Platform.Rendering;

/// <summary>
/// Small meshes of one material moved into world space on the CPU and drawn as one, rewritten every
/// frame: the chunks of a broken prop are a dozen meshes that each would be a draw call of its own
/// (two with its shadow), and software GL pays per call far more than for a few hundred vertices.
/// Kept as loose triangles, so no index buffer has to be rewritten.
/// </summary>
internal sealed unsafe class MergedMesh : IDisposable
{
    /// <summary>Vertices it holds: three a triangle.</summary>
    public const int Capacity = 6144;

    RL.Mesh _mesh;
    int _generation = -1;
    int _count;

    public int TriangleCount => _count / 3;

    bool Valid => Gpu.Ready && _generation == Gpu.Generation;

    /// <summary>Starts this frame's contents.</summary>
    public void Begin()
    {
        if (!Valid)
        {
            _mesh = new RL.Mesh { VertexCount = Capacity, TriangleCount = Capacity / 3 };
            _mesh.Vertices = (float*)RL.Raylib.MemAlloc(Capacity * 12);
            _mesh.Normals = (float*)RL.Raylib.MemAlloc(Capacity * 12);
            _mesh.TexCoords = (float*)RL.Raylib.MemAlloc(Capacity * 8);
            _mesh.Colors = (byte*)RL.Raylib.MemAlloc(Capacity * 4);
            RL.Raylib.UploadMesh(ref _mesh, true);
            _generation = Gpu.Generation;
        }
        _count = 0;
    }

    /// <summary>Adds <paramref name="mesh"/> placed by <paramref name="model"/>; false (nothing added) when it does not fit.</summary>
    public bool Add(Mesh mesh, in Matrix4x4 model)
    {
        var tris = mesh.triangles;
        if (_count + tris.Length > Capacity) return false;
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uv;
        var c = mesh.colors;
        // Normals go by the inverse transpose, which keeps them square to a stretched surface.
        if (!Matrix4x4.Invert(model, out var inverse)) return false;
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (int k = 0; k < tris.Length; k++)
        {
            int i = tris[k], o = _count + k;
            var p = Vector3.Transform(v[i], model);
            var nn = Vector3.Normalize(Vector3.TransformNormal(i < n.Length ? n[i] : Vector3.UnitY, normalMatrix));
            Vector2 tc = i < uv.Length ? uv[i] : Vector2.Zero;
            Color cc = c is not null && i < c.Length ? c[i] : Color.White;
            _mesh.Vertices[o * 3] = p.X; _mesh.Vertices[o * 3 + 1] = p.Y; _mesh.Vertices[o * 3 + 2] = p.Z;
            _mesh.Normals[o * 3] = nn.X; _mesh.Normals[o * 3 + 1] = nn.Y; _mesh.Normals[o * 3 + 2] = nn.Z;
            _mesh.TexCoords[o * 2] = tc.X; _mesh.TexCoords[o * 2 + 1] = tc.Y;
            _mesh.Colors[o * 4] = B(cc.r); _mesh.Colors[o * 4 + 1] = B(cc.g); _mesh.Colors[o * 4 + 2] = B(cc.b); _mesh.Colors[o * 4 + 3] = B(cc.a);
        }
        _count += tris.Length;
        return true;
    }

    static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    /// <summary>Sends this frame's contents to the GPU, once, before the passes draw it.</summary>
    public void End()
    {
        if (_count == 0) return;
        RL.Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _count * 12, 0);
        RL.Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, _count * 8, 0);
        RL.Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, _count * 12, 0);
        RL.Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, _count * 4, 0);
    }

    public void Draw(Material material, Pass pass)
    {
        if (_count == 0 || !Valid) return;
        var m = _mesh;
        m.VertexCount = _count;
        m.TriangleCount = _count / 3;
        Gpu.DrawDynamic(m, _count / 3, material, pass);
    }

    public void Dispose()
    {
        if (Valid) RL.Raylib.UnloadMesh(_mesh);
        _generation = -1;
    }
}
