using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// Meshes made from code: the primitives every scene is built from, solids of revolution for bottles
/// and pots, extrusions, merging, and the vertex-colour helpers. Every shape is centred on its own
/// origin unless noted; texture coordinates run 0..1 around and along each surface. The default
/// tessellation is low on purpose: software rendering pays for every vertex, twice with shadows.
/// </summary>
public static class ProceduralMesh
{
    /// <summary>A box of the given size with flat faces; the texture repeats once per unit when <paramref name="worldUv"/> is set.</summary>
    public static Mesh Box(Vector3 size, bool worldUv = false)
    {
        var b = new MeshBuilder();
        Vector3 h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 v = Vector3.Cross(n, u);
            Vector3 c = n * h;
            Vector3 hu = u * h, hv = v * h;
            float lu = worldUv ? Vector3.Dot(Vector3.Abs(u), size) : 1f;
            float lv = worldUv ? Vector3.Dot(Vector3.Abs(v), size) : 1f;
            b.AddFlatQuad(c - hu - hv, c + hu - hv, c + hu + hv, c - hu + hv, n, new Vector2(lu, lv));
        }
        return b.ToMesh("Box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>
    /// A flat rectangle in the XZ plane facing up, cut into cells of about <paramref name="cellSize"/>
    /// metres (fog and lighting are worked out at the vertices, so large floors need the cells).
    /// </summary>
    public static Mesh Plane(float sizeX, float sizeZ, float uvRepeat = 1f, float cellSize = 10f)
    {
        var b = new MeshBuilder();
        int nx = Math.Max(1, (int)MathF.Ceiling(sizeX / cellSize)), nz = Math.Max(1, (int)MathF.Ceiling(sizeZ / cellSize));
        for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++)
            {
                float px = -sizeX / 2 + sizeX * x / nx, pz = -sizeZ / 2 + sizeZ * z / nz;
                b.AddVertex(new Vector3(px, 0, pz), Vector3.UnitY, new Vector2(px + sizeX / 2, pz + sizeZ / 2) * uvRepeat);
            }
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int i0 = z * (nx + 1) + x;
                b.AddQuadFacing(i0, i0 + 1, i0 + nx + 2, i0 + nx + 1, Vector3.UnitY);
            }
        return b.ToMesh("Plane");
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 16, int rings = 10)
    {
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.AddVertex(n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        Grid(b, rings, segments);
        return b.ToMesh("Sphere");
    }

    /// <summary>An upright cylinder from y = -height/2 to +height/2, with caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 16)
        => Lathe([new(0, -height / 2), new(radius, -height / 2), new(radius, height / 2), new(0, height / 2)], segments, "Cylinder");

    /// <summary>An upright cone with its base at y = 0 and its tip at y = height.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 16)
        => Lathe([new(0, 0), new(radius, 0), new(0, height)], segments, "Cone");

    /// <summary>An upright capsule of total height <paramref name="height"/> (at least 2 × radius).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16, int capRings = 4)
    {
        float half = MathF.Max(0, height / 2 - radius);
        var profile = new List<Vector2>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            profile.Add(new Vector2(MathF.Cos(a) * radius, -half + MathF.Sin(a) * radius));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2 * i / capRings;
            profile.Add(new Vector2(MathF.Cos(a) * radius, half + MathF.Sin(a) * radius));
        }
        profile[0] = new Vector2(0, profile[0].Y);
        profile[^1] = new Vector2(0, profile[^1].Y);
        return Lathe(profile.ToArray(), segments, "Capsule", smoothAngle: 60f);
    }

    /// <summary>A ring around the Y axis: <paramref name="radius"/> to the tube's centre, <paramref name="tube"/> its thickness.</summary>
    public static Mesh Torus(float radius = 0.5f, float tube = 0.15f, int segments = 20, int sides = 8)
    {
        var b = new MeshBuilder();
        for (int i = 0; i <= segments; i++)
        {
            float u = 2 * MathF.PI * i / segments;
            var dir = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            for (int j = 0; j <= sides; j++)
            {
                float v = 2 * MathF.PI * j / sides;
                Vector3 n = dir * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                b.AddVertex(dir * radius + n * tube, n, new Vector2((float)i / segments, (float)j / sides));
            }
        }
        Grid(b, segments, sides);
        return b.ToMesh("Torus");
    }

    /// <summary>
    /// A solid of revolution around Y from a profile of (radius, height) points, bottom to top. Start and
    /// end the profile at radius 0 for a closed solid (a bottle, a pot). Corners sharper than
    /// <paramref name="smoothAngle"/> degrees keep a crease.
    /// </summary>
    public static Mesh Lathe(Vector2[] profile, int segments = 16, string name = "Lathe", float smoothAngle = 35f)
    {
        if (profile.Length < 2) throw new ArgumentException("A lathe profile needs at least two points.", nameof(profile));
        var b = new MeshBuilder();
        int segCount = profile.Length - 1;
        // Outward normal of each profile segment, in (radius, height) terms.
        var segNormal = new Vector2[segCount];
        for (int i = 0; i < segCount; i++)
        {
            Vector2 d = profile[i + 1] - profile[i];
            Vector2 n = new(d.Y, -d.X);
            segNormal[i] = n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : Vector2.UnitX;
        }
        float cosSmooth = MathF.Cos(smoothAngle * Mathf.Deg2Rad);
        float totalLength = 0;
        for (int i = 0; i < segCount; i++) totalLength += Vector2.Distance(profile[i], profile[i + 1]);
        float along = 0;
        for (int i = 0; i < segCount; i++)
        {
            Vector2 p0 = profile[i], p1 = profile[i + 1];
            Vector2 n0 = segNormal[i], n1 = segNormal[i];
            if (i > 0 && Vector2.Dot(segNormal[i - 1], segNormal[i]) > cosSmooth) n0 = Vector2.Normalize(segNormal[i - 1] + segNormal[i]);
            if (i < segCount - 1 && Vector2.Dot(segNormal[i + 1], segNormal[i]) > cosSmooth) n1 = Vector2.Normalize(segNormal[i + 1] + segNormal[i]);
            float len = Vector2.Distance(p0, p1);
            float v0 = totalLength > 0 ? along / totalLength : 0, v1 = totalLength > 0 ? (along + len) / totalLength : 1;
            along += len;
            int start = b.VertexCount;
            for (int s = 0; s <= segments; s++)
            {
                float a = 2 * MathF.PI * s / segments;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                b.AddVertex(new Vector3(p0.X * c, p0.Y, p0.X * sn), new Vector3(n0.X * c, n0.Y, n0.X * sn), new Vector2((float)s / segments, v0));
                b.AddVertex(new Vector3(p1.X * c, p1.Y, p1.X * sn), new Vector3(n1.X * c, n1.Y, n1.X * sn), new Vector2((float)s / segments, v1));
            }
            for (int s = 0; s < segments; s++)
            {
                int a0 = start + s * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
                float mid = 2 * MathF.PI * (s + 0.5f) / segments;
                var outward = new Vector3(segNormal[i].X * MathF.Cos(mid), segNormal[i].Y, segNormal[i].X * MathF.Sin(mid));
                b.AddQuadFacing(a0, b0, b1, a1, outward);
            }
        }
        return b.ToMesh(name);
    }

    /// <summary>
    /// A prism: the polygon <paramref name="outline"/> (x, z points, either winding, simple) in the XZ
    /// plane raised from y = 0 to y = <paramref name="height"/>, with flat caps.
    /// </summary>
    public static Mesh Extrude(Vector2[] outline, float height, string name = "Extrusion")
    {
        if (outline.Length < 3) throw new ArgumentException("An outline needs at least three points.", nameof(outline));
        var b = new MeshBuilder();
        int n = outline.Length;
        float along = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = outline[i], q = outline[(i + 1) % n];
            Vector2 e = q - p;
            // The side faces away from the polygon's inside, whichever way the outline runs.
            Vector2 side = new(e.Y, -e.X);
            if (SignedArea(outline) < 0) side = -side;
            var outward = new Vector3(side.X, 0, side.Y);
            float u0 = along, u1 = along + e.Length();
            along += e.Length();
            int a = b.AddVertex(new(p.X, 0, p.Y), outward, new(u0, 0));
            int bb = b.AddVertex(new(q.X, 0, q.Y), outward, new(u1, 0));
            int c = b.AddVertex(new(q.X, height, q.Y), outward, new(u1, height));
            int d = b.AddVertex(new(p.X, height, p.Y), outward, new(u0, height));
            b.AddQuadFacing(a, bb, c, d, outward);
        }
        var tris = Triangulate(outline);
        foreach (float y in (ReadOnlySpan<float>)[0f, height])
        {
            var up = y > 0 ? Vector3.UnitY : -Vector3.UnitY;
            int start = b.VertexCount;
            foreach (var p in outline) b.AddVertex(new(p.X, y, p.Y), up, p);
            for (int i = 0; i < tris.Count; i += 3) b.AddTriangleFacing(start + tris[i], start + tris[i + 1], start + tris[i + 2], up);
        }
        return b.ToMesh(name);
    }

    /// <summary>Several meshes moved and tinted into one, so they draw in one call.</summary>
    public static Mesh Merge(IEnumerable<(Mesh mesh, Matrix4x4 transform, Color tint)> parts, string name = "Merged")
    {
        var b = new MeshBuilder();
        foreach (var (mesh, transform, tint) in parts) b.AddMesh(mesh, transform, tint);
        return b.ToMesh(name);
    }

    /// <summary>A copy of <paramref name="mesh"/> with every vertex coloured <paramref name="color"/>.</summary>
    public static Mesh WithColor(Mesh mesh, Color color)
    {
        var m = mesh.Clone();
        var c = new Color[m.vertexCount];
        Array.Fill(c, color);
        m.colors = c;
        return m;
    }

    /// <summary>A copy coloured from <paramref name="bottom"/> to <paramref name="top"/> along Y.</summary>
    public static Mesh WithVerticalGradient(Mesh mesh, Color bottom, Color top)
    {
        var m = mesh.Clone();
        var c = new Color[m.vertexCount];
        float min = m.boundsMin.Y, size = MathF.Max(1e-6f, m.boundsSize.Y);
        for (int i = 0; i < c.Length; i++) c[i] = Color.Lerp(bottom, top, (m.vertices[i].Y - min) / size);
        m.colors = c;
        return m;
    }

    /// <summary>A copy with flat normals: every triangle gets its own three vertices.</summary>
    public static Mesh Faceted(Mesh mesh)
    {
        var b = new MeshBuilder();
        var v = mesh.vertices; var t = mesh.triangles; var uv = mesh.uv; var col = mesh.colors;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            int s = b.VertexCount;
            for (int k = 0; k < 3; k++)
            {
                int idx = t[i + k];
                b.CurrentColor = col is not null ? col[idx] : Color.White;
                b.AddVertex(v[idx], n, idx < uv.Length ? uv[idx] : Vector2.Zero);
            }
            b.AddTriangle(s, s + 1, s + 2);
        }
        return b.ToMesh(mesh.name);
    }

    // Rows × columns of quads over a (rows + 1) × (columns + 1) vertex grid, wound outward from the
    // vertex normals (which every caller sets to the true surface normal).
    static void Grid(MeshBuilder m, int rows, int cols)
    {
        int stride = cols + 1;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                int i0 = r * stride + c, i1 = i0 + 1, i2 = i0 + stride + 1, i3 = i0 + stride;
                m.AddQuadFacing(i0, i1, i2, i3, m.NormalAt(i0) + m.NormalAt(i1) + m.NormalAt(i2) + m.NormalAt(i3));
            }
    }

    static float SignedArea(Vector2[] poly)
    {
        float a = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            Vector2 p = poly[i], q = poly[(i + 1) % poly.Length];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a / 2;
    }

    /// <summary>Ear clipping for a simple polygon; returns index triples.</summary>
    internal static List<int> Triangulate(Vector2[] poly)
    {
        var result = new List<int>();
        var idx = Enumerable.Range(0, poly.Length).ToList();
        bool ccw = SignedArea(poly) > 0;
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = poly[ia], bb = poly[ib], c = poly[ic];
                float cross = (bb.X - a.X) * (c.Y - a.Y) - (bb.Y - a.Y) * (c.X - a.X);
                if (ccw ? cross <= 0 : cross >= 0) continue;
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (PointInTriangle(poly[j], a, bb, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    static bool PointInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
