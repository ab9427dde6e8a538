using System.Numerics;
using RL = Raylib_cs;

namespace Velmora.Platform.Rendering;

/// <summary>
/// Small meshes moved into world space on the CPU and drawn as one, rewritten every frame: the
/// chunks of a broken prop, or the hostage's pieces, are a dozen meshes that each would be a draw
/// call of its own (two with its shadow), and software GL pays per call far more than for a few
/// hundred vertices. Each part keeps its own vertices and triangles (the triangles' indices moved
/// past the parts before it): software GL shades every vertex a draw sends, and loose triangles
/// would send each shared corner up to six times. Each part's colour goes into its vertices, so
/// parts whose materials differ only in colour draw together.
/// </summary>
internal sealed unsafe class MergedMesh : IDisposable
{
    /// <summary>Vertices it holds.</summary>
    public const int VertexCapacity = 8192;
    /// <summary>Triangle corners it holds: three a triangle.</summary>
    public const int IndexCapacity = 3 * VertexCapacity;

    /// <summary>Only positions are written and sent (a shadow map's depth needs nothing else).</summary>
    public bool PositionsOnly { get; init; }

    RL.Mesh _mesh;
    int _generation = -1;
    int _vertices, _indices;

    public int TriangleCount => _indices / 3;

    bool Valid => Gpu.Ready && _generation == Gpu.Generation;

    /// <summary>Starts this frame's contents.</summary>
    public void Begin()
    {
        if (!Valid)
        {
            _mesh = new RL.Mesh { VertexCount = VertexCapacity, TriangleCount = IndexCapacity / 3 };
            _mesh.Vertices = (float*)RL.Raylib.MemAlloc(VertexCapacity * 12);
            _mesh.Normals = (float*)RL.Raylib.MemAlloc(VertexCapacity * 12);
            _mesh.TexCoords = (float*)RL.Raylib.MemAlloc(VertexCapacity * 8);
            _mesh.Colors = (byte*)RL.Raylib.MemAlloc(VertexCapacity * 4);
            _mesh.Indices = (ushort*)RL.Raylib.MemAlloc(IndexCapacity * 2);
            RL.Raylib.UploadMesh(ref _mesh, true);
            _generation = Gpu.Generation;
        }
        _vertices = 0;
        _indices = 0;
    }

    /// <summary>True when <paramref name="copies"/> more copies of <paramref name="mesh"/> fit.</summary>
    public bool Fits(Mesh mesh, int copies = 1)
        => _vertices + mesh.vertexCount * copies <= VertexCapacity && _indices + mesh.triangles.Length * copies <= IndexCapacity;

    /// <summary>
    /// Adds <paramref name="mesh"/> placed by <paramref name="model"/>, its colours times
    /// <paramref name="tint"/>; false (nothing added) when it does not fit.
    /// </summary>
    public bool Add(Mesh mesh, in Matrix4x4 model, Color tint)
    {
        if (!Fits(mesh)) return false;
        var v = mesh.vertices;
        int first = _vertices, count = v.Length;
        var position = (Vector3*)_mesh.Vertices + first;
        for (int i = 0; i < count; i++) position[i] = Vector3.Transform(v[i], model);
        if (!PositionsOnly)
        {
            // Normals go by the inverse transpose, which keeps them square to a stretched surface.
            if (!Matrix4x4.Invert(model, out var inverse)) return false;
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var n = mesh.normals;
            var uv = mesh.uv;
            var c = mesh.colors;
            var normal = (Vector3*)_mesh.Normals + first;
            var texCoord = (Vector2*)_mesh.TexCoords + first;
            var colour = (uint*)_mesh.Colors + first;
            uint plain = Pack(tint);
            for (int i = 0; i < count; i++)
            {
                normal[i] = Vector3.Normalize(Vector3.TransformNormal(i < n.Length ? n[i] : Vector3.UnitY, normalMatrix));
                texCoord[i] = i < uv.Length ? uv[i] : default;
                colour[i] = c is not null && i < c.Length ? Pack(c[i] * tint) : plain;
            }
        }
        var tris = mesh.triangles;
        var index = _mesh.Indices + _indices;
        for (int k = 0; k < tris.Length; k++) index[k] = (ushort)(first + tris[k]);
        _vertices += count;
        _indices += tris.Length;
        return true;
    }

    // Red, green, blue and alpha bytes in memory order.
    static uint Pack(Color c) => B(c.r) | (uint)B(c.g) << 8 | (uint)B(c.b) << 16 | (uint)B(c.a) << 24;

    static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    /// <summary>Sends this frame's contents to the GPU, once, before the passes draw it.</summary>
    public void End()
    {
        if (_indices == 0) return;
        RL.Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _vertices * 12, 0);
        if (!PositionsOnly)
        {
            RL.Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, _vertices * 8, 0);
            RL.Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, _vertices * 12, 0);
            RL.Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, _vertices * 4, 0);
        }
        // The index buffer is written through the vertex-buffer target: a buffer's contents do not
        // depend on the target it is written through, and binding it there leaves the bound vertex
        // array's own index buffer as it is.
        RL.Raylib.UpdateMeshBuffer(_mesh, 6, _mesh.Indices, _indices * 2, 0);
    }

    public void Draw(Material material, Pass pass)
    {
        if (_indices == 0 || !Valid) return;
        var m = _mesh;
        m.VertexCount = _vertices;
        m.TriangleCount = _indices / 3;
        Gpu.DrawDynamic(m, _indices / 3, material, pass);
    }

    public void Dispose()
    {
        if (Valid) RL.Raylib.UnloadMesh(_mesh);
        _generation = -1;
    }
}
