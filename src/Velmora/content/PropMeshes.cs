using System.Numerics;
using Velmora.Platform;

namespace Velmora.Content;

/// <summary>
/// The game's prop shapes, made once from code and shared by every scene: bottles and pots turned on
/// a lathe, barrels, crates, rocks and trees. Kept low in triangles: a level shows dozens of them.
/// </summary>
public static class PropMeshes
{
    static readonly Vector2[] BottleProfile =
        [new(0, 0), new(0.12f, 0), new(0.13f, 0.03f), new(0.13f, 0.3f), new(0.1f, 0.38f), new(0.045f, 0.46f), new(0.04f, 0.56f), new(0.05f, 0.58f), new(0, 0.58f)];
    static readonly Vector2[] PotProfile =
        [new(0, 0), new(0.14f, 0), new(0.22f, 0.12f), new(0.25f, 0.26f), new(0.2f, 0.4f), new(0.15f, 0.46f), new(0.18f, 0.5f), new(0, 0.5f)];
    static readonly Vector2[] BarrelProfile =
        [new(0, 0), new(0.38f, 0), new(0.44f, 0.25f), new(0.46f, 0.5f), new(0.44f, 0.75f), new(0.38f, 1f), new(0, 1f)];

    static readonly Lazy<Mesh> s_bottle = new(() => WithLow(
        ProceduralMesh.Lathe(BottleProfile, 12, "Bottle"),
        ProceduralMesh.Lathe([BottleProfile[0], BottleProfile[1], BottleProfile[3], BottleProfile[5], BottleProfile[6], BottleProfile[8]], 6, "Bottle low")));

    static readonly Lazy<Mesh> s_pot = new(() => WithLow(
        ProceduralMesh.Lathe(PotProfile, 14, "Pot", smoothAngle: 50f),
        ProceduralMesh.Lathe([PotProfile[0], PotProfile[1], PotProfile[3], PotProfile[5], PotProfile[7]], 7, "Pot low", smoothAngle: 50f)));

    static readonly Lazy<Mesh> s_barrel = new(() => WithLow(
        ProceduralMesh.Lathe(BarrelProfile, 12, "Barrel", smoothAngle: 50f),
        ProceduralMesh.Lathe([BarrelProfile[0], BarrelProfile[1], BarrelProfile[3], BarrelProfile[5], BarrelProfile[6]], 6, "Barrel low", smoothAngle: 50f)));

    static readonly Lazy<Mesh> s_crate = new(() => ProceduralMesh.Box(new Vector3(1f)));

    static readonly Lazy<Mesh> s_rock = new(() => WithLow(MakeRock(7), MakeRock(7, 5, 4)));

    static readonly Lazy<Mesh> s_treeTop = new(() => WithLow(TreeTopMesh(9), TreeTopMesh(5)));
    static readonly Lazy<Mesh> s_trunk = new(() => WithLow(ProceduralMesh.Cylinder(0.16f, 1.2f, 7), ProceduralMesh.Cylinder(0.16f, 1.2f, 4)));
    static readonly Lazy<Mesh> s_fruit = new(() => WithLow(ProceduralMesh.Sphere(0.12f, 10, 7), ProceduralMesh.Sphere(0.12f, 6, 4)));

    static Mesh TreeTopMesh(int segments)
        => ProceduralMesh.WithVerticalGradient(ProceduralMesh.Cone(1.1f, 2.6f, segments), new Color(0.6f, 0.75f, 0.55f), new Color(1.1f, 1.15f, 0.9f));

    static Mesh WithLow(Mesh mesh, Mesh low)
    {
        mesh.lowDetail = low;
        return mesh;
    }

    /// <summary>A glass bottle 0.58 m tall standing on its base.</summary>
    public static Mesh Bottle => s_bottle.Value;
    /// <summary>A clay pot 0.5 m tall standing on its base.</summary>
    public static Mesh Pot => s_pot.Value;
    /// <summary>A barrel 1 m tall standing on its base.</summary>
    public static Mesh Barrel => s_barrel.Value;
    /// <summary>A 1 m crate around its centre.</summary>
    public static Mesh Crate => s_crate.Value;
    /// <summary>A lumpy boulder about 1 m across.</summary>
    public static Mesh Rock => s_rock.Value;
    /// <summary>A conifer's crown, base at y = 0.</summary>
    public static Mesh TreeTop => s_treeTop.Value;
    /// <summary>A tree trunk 1.2 m tall around its centre.</summary>
    public static Mesh Trunk => s_trunk.Value;
    /// <summary>An apple-sized sphere.</summary>
    public static Mesh Fruit => s_fruit.Value;

    /// <summary>A faceted boulder: a coarse sphere pushed in and out by a seeded hash.</summary>
    public static Mesh MakeRock(int seed, int segments = 9, int rings = 6)
    {
        var sphere = ProceduralMesh.Sphere(0.5f, segments, rings);
        var v = (Vector3[])sphere.vertices.Clone();
        var rng = new System.Random(seed);
        var moved = new Dictionary<(int, int, int), Vector3>();
        for (int i = 0; i < v.Length; i++)
        {
            // Vertices on the seam share a position: move them alike so the rock stays closed.
            var key = ((int)MathF.Round(v[i].X * 1000), (int)MathF.Round(v[i].Y * 1000), (int)MathF.Round(v[i].Z * 1000));
            if (!moved.TryGetValue(key, out var p))
            {
                float k = 0.75f + 0.45f * (float)rng.NextDouble();
                p = v[i] * new Vector3(k * 1.15f, k * 0.75f, k);
                moved[key] = p;
            }
            v[i] = p;
        }
        sphere.vertices = v;
        return ProceduralMesh.Faceted(sphere);
    }
}
