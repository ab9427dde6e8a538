/*
 * Cuts a closed convex triangle mesh into separate solid meshes by repeated half-space clipping.
 * Split turns the triangles into planar faces, scatters seed points inside them, then for each
 * seed starts again from the full face list and clips it against the bisecting plane of every
 * other seed. Clip returns a fresh list and leaves its input alone, which is what lets all cells
 * start from the same source. Build then turns each surviving cell into a mesh centred on itself.
 */
using System.Numerics;

namespace Velmora.Platform;

/// <summary>One piece of a fractured mesh: its mesh around its own centre, and where that centre sits in the original's space.</summary>
public readonly record struct FractureChunk(Mesh mesh, Vector3 center);

/// <summary>
/// Breaks a convex mesh into Voronoi chunks. Each chunk is the part of the shape nearer to its seed
/// point than to any other, so the chunks never overlap and together fill the original exactly: a
/// broken pot's pieces are the pot. Non-convex props are fractured through a convex stand-in.
/// </summary>
public static class Fracture
{
    /// <summary>
    /// A flat convex polygon, corners in order around its edge, with an outward unit normal.
    /// </summary>
    sealed class Face
    {
        public List<Vector3> Points = new();
        public Vector3 Normal;
        /// <summary>
        /// True for surfaces made by a cut. Later clips carry it along, and Build picks the vertex
        /// colour from it.
        /// </summary>
        public bool Inner;
    }

    /// <summary>Splits <paramref name="convex"/> into <paramref name="pieces"/> chunks; the same seed gives the same chunks.</summary>
    public static FractureChunk[] Split(Mesh convex, int pieces, int seed, Color innerColor)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pieces, 1);
        var source = ToFaces(convex);
        var rng = new System.Random(seed);
        var seeds = new List<Vector3>();
        Vector3 min = convex.boundsMin, size = convex.boundsSize;
        // Rejection sampling in the bounding box. The attempt cap ends the loop for thin shapes
        // that fill little of their box, so fewer chunks than asked for can come back.
        for (int attempt = 0; seeds.Count < pieces && attempt < pieces * 200; attempt++)
        {
            var p = min + new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) * size;
            if (Inside(source, p, 1e-4f)) seeds.Add(p);
        }
        if (seeds.Count == 0) seeds.Add(convex.boundsCenter);

        var chunks = new List<FractureChunk>();
        for (int i = 0; i < seeds.Count; i++)
        {
            var cell = source;
            for (int j = 0; j < seeds.Count && cell.Count > 0; j++)
            {
                if (j == i) continue;
                Vector3 n = seeds[j] - seeds[i];
                // Nearly coincident seeds give no usable direction to normalise.
                if (n.LengthSquared() < 1e-12f) continue;
                n = Vector3.Normalize(n);
                // The plane passes through the midpoint, facing away from seed i: seeds at x = 0
                // and x = 2 give n = (1, 0, 0), d = 1, and x <= 1 is kept.
                cell = Clip(cell, n, Vector3.Dot(n, (seeds[i] + seeds[j]) * 0.5f));
            }
            // A closed solid needs at least four faces; anything less has been clipped away.
            if (cell.Count >= 4) chunks.Add(Build(cell, innerColor, $"{convex.name} chunk {i}"));
        }
        return chunks.ToArray();
    }

    /// <summary>
    /// One face per triangle. Normals come from the winding, which must therefore run so that they
    /// point outward: Inside and the clipped cells rely on it.
    /// </summary>
    static List<Face> ToFaces(Mesh m)
    {
        var faces = new List<Face>();
        var v = m.vertices; var t = m.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            Vector3 n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-20f) continue;
            faces.Add(new Face { Points = { a, b, c }, Normal = Vector3.Normalize(n) });
        }
        return faces;
    }

    /// <summary>
    /// True only if p lies at least margin behind every face plane, so points on the surface are
    /// rejected.
    /// </summary>
    static bool Inside(List<Face> faces, Vector3 p, float margin)
    {
        foreach (var f in faces)
            if (Vector3.Dot(p - f.Points[0], f.Normal) > -margin) return false;
        return true;
    }

    // Keeps the part of the closed convex solid where Dot(n, p) <= d, closing the cut with a cap.
    static List<Face> Clip(List<Face> faces, Vector3 n, float d)
    {
        var result = new List<Face>(faces.Count + 1);
        var cut = new List<Vector3>();
        foreach (var f in faces)
        {
            var outPts = new List<Vector3>(f.Points.Count + 2);
            int count = f.Points.Count;
            for (int k = 0; k < count; k++)
            {
                Vector3 p = f.Points[k], q = f.Points[(k + 1) % count];
                float dp = Vector3.Dot(n, p) - d, dq = Vector3.Dot(n, q) - d;
                if (dp <= 0) outPts.Add(p);
                // Strict signs leave a corner lying exactly on the plane to the branch below, so
                // it isn't also computed as a crossing.
                if ((dp < 0 && dq > 0) || (dp > 0 && dq < 0))
                {
                    // With dp = -1 and dq = 3 the crossing is at -1 / -4 = 0.25 of the way from p
                    // to q.
                    Vector3 x = p + (q - p) * (dp / (dp - dq));
                    outPts.Add(x);
                    cut.Add(x);
                }
                else if (dp == 0) cut.Add(p);
            }
            if (outPts.Count >= 3) result.Add(new Face { Points = outPts, Normal = f.Normal, Inner = f.Inner });
        }
        // Neighbouring faces share the edges being cut, so each cut point arrives more than once.
        // Fewer than three distinct points means there is no opening to close.
        var cap = Dedupe(cut);
        if (cap.Count >= 3)
        {
            Vector3 centre = Vector3.Zero;
            foreach (var p in cap) centre += p;
            centre /= cap.Count;
            // u and w span the cut plane. The helper axis changes when n is close to X, where the
            // cross product would nearly vanish.
            Vector3 u = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY));
            Vector3 w = Vector3.Cross(n, u);
            // Cut points arrive in face order; sorting by angle around their centre gives the
            // outline, which works because the section is convex.
            cap.Sort((a, b) => MathF.Atan2(Vector3.Dot(a - centre, w), Vector3.Dot(a - centre, u))
                .CompareTo(MathF.Atan2(Vector3.Dot(b - centre, w), Vector3.Dot(b - centre, u))));
            result.Add(new Face { Points = cap, Normal = n, Inner = true });
        }
        return result;
    }

    static List<Vector3> Dedupe(List<Vector3> pts)
    {
        var r = new List<Vector3>();
        foreach (var p in pts)
        {
            bool dup = false;
            foreach (var q in r) if (Vector3.DistanceSquared(p, q) < 1e-10f) { dup = true; break; }
            if (!dup) r.Add(p);
        }
        return r;
    }

    /// <summary>
    /// The centre is the mean of all face corners, a corner counting once per face that uses it,
    /// not the centre of mass. Adding it to the mesh's vertices restores their place in the source.
    /// </summary>
    static FractureChunk Build(List<Face> faces, Color innerColor, string name)
    {
        Vector3 centre = Vector3.Zero;
        int count = 0;
        foreach (var f in faces) foreach (var p in f.Points) { centre += p; count++; }
        centre /= count;
        var b = new MeshBuilder();
        foreach (var f in faces)
        {
            b.CurrentColor = f.Inner ? innerColor : Color.White;
            int start = b.VertexCount;
            // Vertices aren't shared between faces, which keeps normals flat and colours separate.
            // UVs use the position before centring, so the texture runs on across neighbouring
            // chunks.
            foreach (var p in f.Points) b.AddVertex(p - centre, f.Normal, BoxUv(p, f.Normal));
            // A fan from the first corner, valid for convex faces: five corners give three
            // triangles.
            for (int k = 1; k + 1 < f.Points.Count; k++) b.AddTriangleFacing(start, start + k, start + k + 1, f.Normal);
        }
        return new FractureChunk(b.ToMesh(name), centre);
    }

    /// <summary>
    /// Projects along the normal's largest axis, in mesh units: n = (0.2, -0.9, 0.3) gives (p.X,
    /// p.Z). Ties prefer X, then Y.
    /// </summary>
    static Vector2 BoxUv(Vector3 p, Vector3 n)
    {
        Vector3 a = Vector3.Abs(n);
        if (a.X >= a.Y && a.X >= a.Z) return new Vector2(p.Z, p.Y);
        if (a.Y >= a.Z) return new Vector2(p.X, p.Z);
        return new Vector2(p.X, p.Y);
    }
}
