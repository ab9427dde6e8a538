/*
 * Keeps CPU arrays and GL buffers for a fixed number of quads, four vertices and two triangles
 * each. The constructor fills in what stays the same (indices, normals, U coordinates) and uploads
 * it all once. Each frame then runs Begin, Add per quad and Draw, which sends only the used front
 * part of the arrays that Add changes.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Velmora.Platform.Rendering;

/// <summary>
/// A GPU mesh of up to <see cref="Capacity"/> quads rewritten every frame, so a particle system or a
/// trail draws in one call. Quads are written in world space on the CPU; headless runs never make one.
/// </summary>
internal sealed unsafe class QuadBuffer : IDisposable
{
    RL.Mesh _mesh;
    int _count;
    int _generation;

    public int Capacity { get; }
    public int Count => _count;

    public QuadBuffer(int capacity)
    {
        // Indices are 16-bit, so the cap is 16383 quads: 65532 vertices, the highest index being
        // 65531.
        Capacity = Math.Min(capacity, ushort.MaxValue / 4);
        int verts = Capacity * 4;
        _mesh = new RL.Mesh { VertexCount = verts, TriangleCount = Capacity * 2 };
        _mesh.Vertices = (float*)RL.Raylib.MemAlloc((uint)(verts * 12));
        _mesh.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(verts * 8));
        _mesh.Normals = (float*)RL.Raylib.MemAlloc((uint)(verts * 12));
        _mesh.Colors = (byte*)RL.Raylib.MemAlloc((uint)(verts * 4));
        _mesh.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(Capacity * 6 * 2));
        for (int q = 0; q < Capacity; q++)
        {
            int v = q * 4, i = q * 6;
            _mesh.Indices[i] = (ushort)v; _mesh.Indices[i + 1] = (ushort)(v + 1); _mesh.Indices[i + 2] = (ushort)(v + 2);
            _mesh.Indices[i + 3] = (ushort)v; _mesh.Indices[i + 4] = (ushort)(v + 2); _mesh.Indices[i + 5] = (ushort)(v + 3);
            for (int k = 0; k < 4; k++)
            {
                _mesh.TexCoords[(v + k) * 2] = k is 1 or 2 ? 1 : 0;
                _mesh.TexCoords[(v + k) * 2 + 1] = k >= 2 ? 1 : 0;
                // Only Y is written; MemAlloc zeroes its memory, so each normal is (0, 1, 0).
                _mesh.Normals[(v + k) * 3 + 1] = 1;
            }
        }
        RL.Raylib.UploadMesh(ref _mesh, true);
        _generation = Gpu.Generation;
    }

    /// <summary>
    /// Nothing here rebuilds the mesh, so once Gpu.Generation moves on a new QuadBuffer is needed.
    /// </summary>
    public bool Valid => Gpu.Ready && _generation == Gpu.Generation;

    public void Begin() => _count = 0;

    /// <summary>Adds a quad a-b-c-d with texture corners (0,0) (1,0) (1,1) (0,1) unless <paramref name="v0"/>/<paramref name="v1"/> say otherwise.</summary>
    public void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd, float v0 = 0, float v1 = 1)
    {
        // A quad past Capacity is dropped without notice.
        if (_count >= Capacity) return;
        int v = _count * 4;
        Put(v, a, ca); Put(v + 1, b, cb); Put(v + 2, c, cc); Put(v + 3, d, cd);
        // V is written even for the defaults, since the slot may still hold another quad's values
        // from an earlier frame.
        _mesh.TexCoords[v * 2 + 1] = v0; _mesh.TexCoords[(v + 1) * 2 + 1] = v0;
        _mesh.TexCoords[(v + 2) * 2 + 1] = v1; _mesh.TexCoords[(v + 3) * 2 + 1] = v1;
        _count++;
    }

    void Put(int i, Vector3 p, Color c)
    {
        _mesh.Vertices[i * 3] = p.X; _mesh.Vertices[i * 3 + 1] = p.Y; _mesh.Vertices[i * 3 + 2] = p.Z;
        _mesh.Colors[i * 4] = B(c.r); _mesh.Colors[i * 4 + 1] = B(c.g); _mesh.Colors[i * 4 + 2] = B(c.b); _mesh.Colors[i * 4 + 3] = B(c.a);
    }

    /// <summary>
    /// Rounds to nearest and clamps: 0.5 gives 128, 1.2 gives 255.
    /// </summary>
    static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    public void Draw(Material material)
    {
        if (_count == 0) return;
        int verts = _count * 4;
        // Sizes are in bytes: 10 quads are 40 vertices, so 480 bytes of positions.
        RL.Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, verts * 12, 0);
        RL.Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, verts * 8, 0);
        RL.Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, verts * 4, 0);
        Gpu.DrawDynamic(_mesh, _count * 2, material);
    }

    public void Dispose()
    {
        if (Valid) RL.Raylib.UnloadMesh(_mesh);
        _generation = -1;
    }
}
