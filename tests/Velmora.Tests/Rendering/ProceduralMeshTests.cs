using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Rendering;

public class ProceduralMeshTests
{
    static readonly Vector2[] BottleProfile = [new(0, 0), new(0.12f, 0), new(0.13f, 0.3f), new(0.05f, 0.45f), new(0.04f, 0.56f), new(0, 0.56f)];

    public static TheoryData<string, Mesh, float> ClosedShapes() => new()
    {
        // name, mesh, expected volume (tessellated shapes come in a little under the true solid)
        { "box", ProceduralMesh.Box(new Vector3(1, 2, 3)), 6f },
        { "sphere", ProceduralMesh.Sphere(0.5f, 32, 20), MathF.PI * 4 / 3 * 0.125f },
        { "cylinder", ProceduralMesh.Cylinder(0.5f, 2f, 48), MathF.PI * 0.25f * 2 },
        { "cone", ProceduralMesh.Cone(0.5f, 1.5f, 48), MathF.PI * 0.25f * 1.5f / 3 },
        { "capsule", ProceduralMesh.Capsule(0.5f, 2f, 48, 12), MathF.PI * 0.25f * 1 + MathF.PI * 4 / 3 * 0.125f },
        { "torus", ProceduralMesh.Torus(1f, 0.25f, 64, 24), 2 * MathF.PI * MathF.PI * 1f * 0.0625f },
        { "extruded square", ProceduralMesh.Extrude([new(0, 0), new(2, 0), new(2, 1), new(0, 1)], 3f), 6f },
        { "extruded L (concave)", ProceduralMesh.Extrude([new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)], 1f), 3f },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void ClosedShapesFaceOutwardEncloseTheirVolumeAndHaveUnitNormals(string name, Mesh mesh, float volume)
    {
        Assert.True(MathF.Abs(mesh.Volume() - volume) < volume * 0.02f, $"{name}: volume {mesh.Volume()} against {volume}");
        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
        Assert.Equal(mesh.vertexCount, mesh.uv.Length);
        foreach (var n in mesh.normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        Assert.All(mesh.triangles, i => Assert.InRange(i, 0, mesh.vertexCount - 1));
        // Each normal leans the way its triangles face.
        var t = mesh.triangles; var v = mesh.vertices; var nn = mesh.normals;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, nn[t[i]] + nn[t[i + 1]] + nn[t[i + 2]]) > 0, $"{name}: triangle {i / 3} faces against its normals");
        }
    }

    [Fact]
    public void LatheFollowsItsProfile()
    {
        var bottle = ProceduralMesh.Lathe(BottleProfile, 12);
        Assert.Equal(0.56f, bottle.boundsSize.Y, 4);
        Assert.Equal(0.26f, bottle.boundsSize.X, 2);
        Assert.True(bottle.Volume() > 0);
        Assert.Throws<ArgumentException>(() => ProceduralMesh.Lathe([new(1, 0)]));
    }

    [Fact]
    public void MergingBakesTransformsAndColoursAndKeepsMirroredPartsOutward()
    {
        var box = ProceduralMesh.Box(1f);
        var merged = ProceduralMesh.Merge([
            (box, Matrix4x4.CreateTranslation(5, 0, 0), Color.Red),
            (box, Matrix4x4.CreateScale(-1, 2, 1), Color.White),
        ]);
        Assert.Equal(2 * box.vertexCount, merged.vertexCount);
        Assert.Equal(2 * box.triangles.Length, merged.triangles.Length);
        Assert.Equal(1f + 2f, merged.Volume(), 3);
        Assert.Equal(Color.Red, merged.colors![0]);
        Assert.Equal(Color.White, merged.colors[box.vertexCount]);
        Assert.Equal(5.5f, merged.boundsMax.X, 4);
        foreach (var n in merged.normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(6, 3)]
    [InlineData(12, 8)]
    public void FractureChunksFillTheShapeExactly(int pieces, int seed)
    {
        var pot = ProceduralMesh.Cylinder(0.3f, 0.5f, 12);
        var chunks = Fracture.Split(pot, pieces, seed, new Color(0.9f, 0.8f, 0.7f));
        Assert.Equal(pieces, chunks.Length);
        float sum = 0;
        foreach (var c in chunks)
        {
            float v = c.mesh.Volume();
            Assert.True(v > 0, "every chunk is a closed, outward-facing solid");
            sum += v;
            foreach (var n in c.mesh.normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
            // Chunk meshes sit around their own centre, which lies inside the original.
            Assert.True(c.mesh.boundsCenter.Length() < 0.3f);
            Assert.InRange(c.center.Y, -0.25f, 0.25f);
        }
        Assert.Equal(pot.Volume(), sum, 4);

        var again = Fracture.Split(pot, pieces, seed, Color.White);
        Assert.Equal(chunks.Select(c => c.center), again.Select(c => c.center));
    }

    [Fact]
    public void ProceduralTexturesAreMadeOnceAndShared()
    {
        Assert.Same(ProceduralTexture.Wood(), ProceduralTexture.Wood());
        Assert.NotSame(ProceduralTexture.Wood(), ProceduralTexture.Stone());
        foreach (var tex in new[] { ProceduralTexture.Wood(), ProceduralTexture.Stone(), ProceduralTexture.Grass(), ProceduralTexture.Noise(), ProceduralTexture.Checker() })
        {
            // Not flat: a texture of one colour would mean a broken recipe.
            var first = tex.GetPixel(0, 0);
            bool varies = false;
            for (int y = 0; y < tex.height && !varies; y += 7)
                for (int x = 0; x < tex.width && !varies; x += 7)
                    varies = tex.GetPixel(x, y) != first;
            Assert.True(varies, tex.name);
            Assert.Equal(1f, first.a, 2);
        }
    }

    [Fact]
    public void StaticBatchMergesSceneryByTextureAndSwitchesTheOriginalsOff()
    {
        var wood = new Material("Wood") { mainTexture = ProceduralTexture.Wood() };
        var red = new Material("Red") { color = Color.Red };
        var blue = new Material("Blue") { color = Color.Blue };
        var glass = new Material("Glass") { blend = BlendMode.Alpha };
        var originals = new List<MeshRenderer>();
        GameObject root = null!;
        MeshRenderer lone = null!;
        using var host = new TestHost().Scene("Yard", ctx =>
        {
            root = ctx.Create("Scenery");
            for (int i = 0; i < 4; i++) originals.Add(Add(root, $"Plank{i}", wood, i));
            originals.Add(Add(root, "RedBox", red, 5));
            originals.Add(Add(root, "BlueBox", blue, 6));
            originals.Add(Add(root, "Window", glass, 7));
            // Alone in a square of its own: nothing to merge it with.
            lone = Add(root, "Gate", red, 40);
            Assert.Equal(2, StaticBatch.Combine(root)); // planks; red and blue together (colour goes into the vertices)
        }).Start();

        // The lone piece stays as it is, but it is scenery all the same: its shadow goes into the scenery map.
        Assert.True(lone.enabled && lone.isStatic);
        var batches = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.isStatic && r != lone).ToArray();
        Assert.Equal(2, batches.Length);
        Assert.All(originals.Take(6), r => Assert.False(r.enabled));
        Assert.True(originals[6].enabled); // see-through things are sorted per object, never batched
        var coloured = batches.Single(b => b.sharedMaterial!.mainTexture is null);
        var mesh = coloured.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Contains(Color.Red, mesh.colors!);
        Assert.Contains(Color.Blue, mesh.colors!);
        Assert.Equal(Color.White, coloured.sharedMaterial!.color);
        Assert.Equal(4, RenderSystem.For(host.Engine).RendererCount);
    }

    /// <summary>
    /// Squares of one surface are drawn together while their pieces span two squares at most (a
    /// level's two sides, either side of a square's edge); squares farther apart stay apart, and so
    /// do the squares of a surface with a simpler version, which is chosen by each batch's distance.
    /// </summary>
    [Fact]
    public void StaticBatchJoinsNearSquaresOfASurfaceButNotFarOnesNorSimplerOnes()
    {
        var stone = new Material("Stone");
        var hedge = new Material("Hedge") { smoothness = 0.1f };
        var simple = ProceduralMesh.Box();
        simple.lowDetail = ProceduralMesh.Box();
        GameObject root = null!;
        using var host = new TestHost().Scene("Sides", ctx =>
        {
            root = ctx.Create("Scenery");
            // Either side of x = 0 (two squares), and a pair far off in a square of their own.
            foreach (float x in new[] { -10f, -9f, 9f, 10f, 150f, 151f }) Add(root, stone, x, ProceduralMesh.Box());
            foreach (float x in new[] { -10f, -9f, 9f, 10f }) Add(root, hedge, x, simple);
            Assert.Equal(4, StaticBatch.Combine(root)); // stone near, stone far, hedge either side
        }).Start();
        var batches = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.isStatic && r.enabled).ToArray();
        Assert.Equal([4, 2], batches.Where(b => b.sharedMaterial!.smoothness == stone.smoothness)
            .Select(b => b.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount / simple.vertexCount));
    }

    static void Add(GameObject root, Material m, float x, Mesh mesh)
    {
        var go = new GameObject("Piece", root.transform);
        go.transform.position = new Vector3(x, 0, 5);
        MeshRenderer.Add(go, mesh, m);
    }

    static MeshRenderer Add(GameObject root, string name, Material m, int i)
    {
        var go = new GameObject(name, root.transform);
        go.transform.position = new Vector3(i * 2, 0, 0);
        return MeshRenderer.Add(go, ProceduralMesh.Box(), m);
    }
}
