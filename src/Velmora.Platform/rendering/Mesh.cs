using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// Triangle mesh data owned by the game: positions, normals, texture coordinates, optional vertex
/// colours and an index list. Front faces follow the left-handed convention: for a triangle (a, b, c)
/// the outward normal is <c>Cross(b - a, c - a)</c>. The GPU copy is made lazily by the window backend,
/// so meshes built headless never touch the graphics device.
/// </summary>
public sealed class Mesh
{
    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector2[] _uv = [];
    Color[]? _colors;
    int[] _triangles = [];

    public string name { get; set; } = "Mesh";

    /// <summary>Bumped on every change so the GPU copy knows when to refresh.</summary>
    internal int Version { get; private set; }
    internal object? GpuHandle;

    public Mesh() { }
    public Mesh(string name) { this.name = name; }

    public Vector3[] vertices { get => _vertices; set { _vertices = value; Changed(); } }
    public Vector3[] normals { get => _normals; set { _normals = value; Changed(); } }
    public Vector2[] uv { get => _uv; set { _uv = value; Changed(); } }
    /// <summary>Per-vertex colours multiplied with the material colour; null means white.</summary>
    public Color[]? colors { get => _colors; set { _colors = value; Changed(); } }
    public int[] triangles { get => _triangles; set { _triangles = value; Changed(); } }

    /// <summary>
    /// A simpler version of the same shape, drawn when the object is small on screen and always in the
    /// shadow passes (shadows are soft enough to hide it). Software rendering pays per triangle.
    /// </summary>
    public Mesh? lowDetail { get; set; }

    /// <summary>
    /// When above 0: draw <see cref="lowDetail"/> once the eye is this many metres outside the mesh's
    /// bounding sphere, instead of judging by size on screen (for big merged scenery meshes).
    /// </summary>
    public float lowDetailDistance { get; set; }

    /// <summary>
    /// When above 0: the share of half the screen's height below which <see cref="lowDetail"/> is
    /// drawn, in place of the renderer's own (a shape whose outline shows sooner, such as a face, keeps
    /// its detail until smaller on screen).
    /// </summary>
    public float lowDetailSize { get; set; }

    public int vertexCount => _vertices.Length;
    public int triangleCount => _triangles.Length / 3;

    /// <summary>Axis-aligned bounds of the vertices in the mesh's own space.</summary>
    public Vector3 boundsMin { get; private set; }
    public Vector3 boundsMax { get; private set; }
    public Vector3 boundsCenter => (boundsMin + boundsMax) * 0.5f;
    public Vector3 boundsSize => boundsMax - boundsMin;

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() => Changed();

    void Changed()
    {
        Version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { boundsMin = boundsMax = Vector3.Zero; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        boundsMin = min;
        boundsMax = max;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            Vector3 face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : Vector3.UnitY;
        }
        normals = n;
    }

    /// <summary>Volume enclosed by a closed mesh (signed by winding; positive for outward-facing triangles).</summary>
    public float Volume()
    {
        double sum = 0;
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            Vector3 a = _vertices[_triangles[i]], b = _vertices[_triangles[i + 1]], c = _vertices[_triangles[i + 2]];
            sum += Vector3.Dot(a, Vector3.Cross(b, c));
        }
        return (float)(sum / 6.0);
    }

    /// <summary>A deep copy, so an edited copy does not change meshes that share the original.</summary>
    public Mesh Clone() => new(name)
    {
        _vertices = (Vector3[])_vertices.Clone(),
        _normals = (Vector3[])_normals.Clone(),
        _uv = (Vector2[])_uv.Clone(),
        _colors = (Color[]?)_colors?.Clone(),
        _triangles = (int[])_triangles.Clone(),
        boundsMin = boundsMin,
        boundsMax = boundsMax,
    };
}
