using Velmora.Content;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// The look of a level around its targets: the range every level shares (sky, fog, sun, a meadow that
/// runs out under the fog, a belt of trees on the horizon) and the pieces a level file places by kind
/// (walls, palisades, hedges, fences, trees, rocks, tables and stands for the targets...). Everything
/// here is built under one root and merged by <see cref="StaticBatch"/>, so a level's hundred pieces
/// cost a few draw calls; pieces an arrow should strike carry colliders that match their shape.
/// </summary>
internal static class LevelScenery
{
    /// <summary>Half the width of the meadow: far enough that the fog has swallowed its edge.</summary>
    const float GroundHalfSize = 170f;

    /// <summary>
    /// A kind of scenery piece. A <paramref name="Sized"/> kind takes the file's scale as its size in
    /// metres (walls, fences, hedges: their textures tile per metre instead of stretching); the others
    /// are modelled at their natural size and the scale multiplies it.
    /// </summary>
    public sealed record Kind(bool Sized, Action<GameObject, Vector3, Color?, Looks> Build);

    /// <summary>The kinds a level file may place; their sizes and what the scale means are in levels/README.md.</summary>
    public static readonly IReadOnlyDictionary<string, Kind> Kinds = new Dictionary<string, Kind>(StringComparer.Ordinal)
    {
        ["wall"] = new(true, Wall),
        ["palisade"] = new(true, Palisade),
        ["hedge"] = new(true, Hedge),
        ["fence"] = new(true, Fence),
        ["path"] = new(true, DirtPath),
        ["pine"] = new(false, Pine),
        ["oak"] = new(false, Oak),
        ["bush"] = new(false, Bush),
        ["rock"] = new(false, Rock),
        ["crate"] = new(false, Crate),
        ["barrel"] = new(false, Barrel),
        ["haybale"] = new(false, HayBale),
        ["table"] = new(false, Table),
        ["stand"] = new(false, Stand),
        ["banner"] = new(false, Banner),
    };

    /// <summary>Surfaces a plain shape may take instead of a flat colour.</summary>
    public static readonly string[] MaterialNames = ["plain", "stone", "wood", "bark", "grass", "leaves", "rock", "dirt", "straw"];

    /// <summary>The surfaces of one level, shared by its pieces (a tint makes a copy; the batch bakes colours into vertices).</summary>
    public sealed class Looks
    {
        public readonly Material Grass = new("Grass") { mainTexture = ProceduralTexture.Grass(), mainTextureScale = new Vector2(0.25f), smoothness = 0f };
        public readonly Material Stone = new("Stone") { mainTexture = ProceduralTexture.Stone(), mainTextureScale = new Vector2(0.5f), smoothness = 0.05f };
        public readonly Material Wood = new("Wood") { mainTexture = ProceduralTexture.Wood(), smoothness = 0.1f };
        public readonly Material Bark = new("Bark") { mainTexture = ProceduralTexture.Wood(), color = new Color(0.55f, 0.42f, 0.32f), smoothness = 0.1f };
        public readonly Material Leaves = new("Leaves") { mainTexture = ProceduralTexture.Noise(), color = new Color(0.3f, 0.52f, 0.24f), smoothness = 0f };
        public readonly Material Rock = new("Rock") { mainTexture = ProceduralTexture.Noise(), color = new Color(0.66f, 0.64f, 0.6f), smoothness = 0f };
        public readonly Material Dirt = new("Dirt") { mainTexture = s_earth.Value, mainTextureScale = new Vector2(0.3f), smoothness = 0f };
        // Leaves, rock and straw share one noise and one finish, and so one batch per square.
        public readonly Material Straw = new("Straw") { mainTexture = ProceduralTexture.Noise(), color = new Color(1f, 0.86f, 0.5f), smoothness = 0f };

        /// <summary>Untextured parts (hoops, twine, cloth) share one finish, so they share a batch.</summary>
        public static Material Painted(string name, Color color) => new(name) { color = color, smoothness = 0.1f };

        public Material? ByName(string name) => name switch
        {
            "stone" => Stone, "wood" => Wood, "bark" => Bark, "grass" => Grass, "leaves" => Leaves,
            "rock" => Rock, "dirt" => Dirt, "straw" => Straw, _ => null,
        };
    }

    /// <summary>Trodden earth: sandy, low in contrast so a long lane does not look like mud, with a few pale pebbles.</summary>
    static readonly Lazy<Texture2D> s_earth = new(() =>
    {
        var coarse = ProceduralTexture.Noise(128, 4);
        var fine = ProceduralTexture.Noise(128, 8);
        var t = new Texture2D(128, 128, "Earth");
        Color dark = new(0.5f, 0.41f, 0.29f), light = new(0.72f, 0.62f, 0.45f), pebble = new(0.86f, 0.82f, 0.74f);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                float a = coarse.GetPixel(x, y).r, b = fine.GetPixel((x * 3) & 127, (y * 3) & 127).r;
                var c = Color.Lerp(dark, light, Mathf.Clamp01(0.5f + (a - 0.55f) * 0.9f + (b - 0.55f) * 0.5f));
                if (b > 0.8f) c = Color.Lerp(c, pebble, 0.6f);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    // The range every level shares ----------------------------------------------------------------

    /// <summary>Sky, fog and sun of every level, the meadow under it and the trees along its horizon.</summary>
    public static void BuildRange(SceneBuildContext ctx, GameObject root, Looks looks)
    {
        RenderSettings.ambientSkyColor = new Color(0.52f, 0.58f, 0.68f);
        RenderSettings.ambientGroundColor = new Color(0.32f, 0.29f, 0.21f);
        RenderSettings.skyHorizonColor = new Color(0.74f, 0.81f, 0.88f);
        RenderSettings.cloudCoverage = 0.5f;
        // Thin over the range (a target 20 m off keeps nine tenths of its colour), thick at the meadow's edge.
        RenderSettings.fogDensity = 0.016f;
        RenderSettings.shadowDistance = 40f;

        var sun = ctx.Create("Directional Light");
        // Low and over the archer's left shoulder: target faces lit, shadows falling away down the range.
        sun.transform.localEulerAngles = new Vector3(40f, 25f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.94f, 0.82f);
        light.intensity = 1.05f;

        var ground = new GameObject("Terrain", root.transform);
        ground.transform.localPosition = new Vector3(0f, 0f, 40f);
        MeshRenderer.Add(ground, ProceduralMesh.Plane(GroundHalfSize * 2, GroundHalfSize * 2, 1f, 17f), looks.Grass).castShadows = false;
        var solid = ground.AddComponent<BoxCollider>();
        // Thick enough that no arrow passes through it in one step.
        solid.size = new Vector3(GroundHalfSize * 2, 1f, GroundHalfSize * 2);
        solid.center = new Vector3(0f, -0.5f, 0f);

        BuildTreeline(root, looks);
    }

    /// <summary>
    /// The horizon: trees in a loose belt ahead of and beside the archer, fading into the fog. They
    /// are merged by arc before batching: spread over dozens of batch squares they would otherwise
    /// cost a draw call or two per square for a few trees each.
    /// </summary>
    static void BuildTreeline(GameObject root, Looks looks)
    {
        const int Trees = 64, Arcs = 5;
        var belt = new GameObject("Treeline", root.transform);
        var rng = new System.Random(11);
        var arcs = new (List<(Mesh, Matrix4x4, Color)> High, List<(Mesh, Matrix4x4, Color)> Low, Vector3 Sum, int Count)[Arcs];
        for (int k = 0; k < Arcs; k++) arcs[k] = (new(), new(), Vector3.Zero, 0);
        var bark = new Color(0.42f, 0.32f, 0.24f);
        for (int i = 0; i < Trees; i++)
        {
            float a = MathF.PI * (-0.2f + 1.4f * (i + (float)rng.NextDouble() * 0.6f) / Trees);
            float r = 58f + (float)rng.NextDouble() * 50f;
            var at = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r + 10f);
            float s = 1.6f + (float)rng.NextDouble() * 1.4f;
            var place = Matrix4x4.CreateScale(s, s * (0.9f + (float)rng.NextDouble() * 0.4f), s)
                * Matrix4x4.CreateRotationY((float)rng.NextDouble() * MathF.Tau) * Matrix4x4.CreateTranslation(at);
            bool oak = rng.Next(3) == 0;
            var leaves = oak ? new Color(0.3f, 0.5f, 0.22f) : Shade(rng);
            (Mesh Mesh, Matrix4x4 Local, Color Tint)[] parts = oak
                ? [(s_oakTrunk.Value, Matrix4x4.CreateTranslation(0f, 1.1f, 0f), bark),
                   (s_oakCrowns[i % s_oakCrowns.Length].Value, Matrix4x4.CreateScale(2.8f, 3.2f, 2.8f) * Matrix4x4.CreateTranslation(0f, 2.9f, 0f), leaves)]
                : [(PropMeshes.Trunk, Matrix4x4.CreateTranslation(0f, 0.6f, 0f), bark),
                   (PropMeshes.TreeTop, Matrix4x4.CreateTranslation(0f, 0.9f, 0f), leaves)];
            int arc = Math.Clamp(i * Arcs / Trees, 0, Arcs - 1);
            foreach (var (mesh, local, tint) in parts)
            {
                arcs[arc].High.Add((mesh, local * place, tint));
                arcs[arc].Low.Add((mesh.lowDetail ?? mesh, local * place, tint));
            }
            arcs[arc].Sum += at;
            arcs[arc].Count++;
        }
        // Trunks and crowns on one surface: at this distance the fog hides that the bark has no grain.
        var material = new Material(looks.Leaves) { color = Color.White };
        for (int k = 0; k < Arcs; k++)
        {
            if (arcs[k].Count == 0) continue;
            // Each arc sits at its trees' middle, so the batch files it under the square it mostly covers.
            var centre = arcs[k].Sum / arcs[k].Count;
            var back = Matrix4x4.CreateTranslation(-centre);
            var mesh = ProceduralMesh.Merge(arcs[k].High.Select(p => (p.Item1, p.Item2 * back, p.Item3)), $"Treeline {k}");
            mesh.lowDetail = ProceduralMesh.Merge(arcs[k].Low.Select(p => (p.Item1, p.Item2 * back, p.Item3)), $"Treeline {k} low");
            Part(belt, $"Arc{k + 1}", mesh, material, centre).castShadows = false;
        }
    }

    static Color Shade(System.Random rng)
    {
        float k = 0.8f + (float)rng.NextDouble() * 0.35f;
        return new Color(0.26f * k, 0.46f * k, 0.24f * k);
    }

    /// <summary>Builds a file's piece of a kind on <paramref name="go"/>; sized kinds leave the transform unscaled.</summary>
    public static void Build(GameObject go, string kind, Vector3 scale, Color? tint, Looks looks)
    {
        var k = Kinds[kind];
        go.transform.localScale = k.Sized ? Vector3.One : scale;
        k.Build(go, scale, tint, looks);
    }

    // Sized kinds ---------------------------------------------------------------------------------

    static void Wall(GameObject go, Vector3 size, Color? tint, Looks m)
    {
        var stone = Tinted(m.Stone, tint);
        Part(go, "Masonry", ProceduralMesh.Box(size, worldUv: true), stone, new Vector3(0f, size.Y / 2, 0f));
        var cap = new Vector3(size.X + 0.12f, 0.14f, size.Z + 0.16f);
        Part(go, "Coping", ProceduralMesh.Box(cap, worldUv: true), new Material(stone) { color = stone.color * 0.8f }, new Vector3(0f, size.Y + 0.07f, 0f));
        Solid(go, new Vector3(0f, (size.Y + 0.14f) / 2, 0f), new Vector3(size.X, size.Y + 0.14f, size.Z));
    }

    static void Palisade(GameObject go, Vector3 size, Color? tint, Looks m)
    {
        var bark = Tinted(m.Bark, tint);
        const float Spacing = 0.34f, Radius = 0.17f;
        int n = Math.Max(1, (int)MathF.Round(size.X / Spacing));
        float step = size.X / n;
        var rng = new System.Random(n);
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        var low = new List<(Mesh, Matrix4x4, Color)>();
        var log = ProceduralMesh.Cylinder(Radius, 1f, 7);
        var tip = ProceduralMesh.Cone(Radius, 0.4f, 7);
        var logLow = ProceduralMesh.Cylinder(Radius, 1f, 4);
        var tipLow = ProceduralMesh.Cone(Radius, 0.4f, 4);
        for (int i = 0; i < n; i++)
        {
            float h = size.Y * (0.9f + 0.12f * (float)rng.NextDouble());
            float x = -size.X / 2 + step * (i + 0.5f);
            float shade = 0.85f + 0.3f * (float)rng.NextDouble();
            var tone = new Color(shade, shade, shade);
            var stake = Matrix4x4.CreateScale(1f, h, 1f) * Matrix4x4.CreateTranslation(x, h / 2, 0f);
            var point = Matrix4x4.CreateTranslation(x, h, 0f);
            parts.Add((log, stake, tone));
            parts.Add((tip, point, tone));
            low.Add((logLow, stake, tone));
            low.Add((tipLow, point, tone));
        }
        // One mesh per wall of stakes: the batch merges it with the rest of the bark.
        var stakes = ProceduralMesh.Merge(parts, "Palisade");
        stakes.lowDetail = ProceduralMesh.Merge(low, "Palisade low");
        Part(go, "Stakes", stakes, bark, Vector3.Zero);
        var beam = ProceduralMesh.Box(new Vector3(size.X, 0.16f, 0.1f), worldUv: true);
        Part(go, "BeamLow", beam, new Material(m.Wood) { color = new Color(0.7f, 0.62f, 0.55f) }, new Vector3(0f, size.Y * 0.3f, Radius + 0.05f));
        Part(go, "BeamHigh", beam, new Material(m.Wood) { color = new Color(0.7f, 0.62f, 0.55f) }, new Vector3(0f, size.Y * 0.72f, Radius + 0.05f));
        Solid(go, new Vector3(0f, size.Y / 2, 0f), new Vector3(size.X, size.Y, Radius * 2 + 0.1f));
    }

    static void Hedge(GameObject go, Vector3 size, Color? tint, Looks m)
    {
        var leaves = Tinted(m.Leaves, tint ?? new Color(0.34f, 0.56f, 0.26f));
        Part(go, "Body", ProceduralMesh.Box(new Vector3(size.X, size.Y * 0.85f, size.Z), worldUv: true), leaves, new Vector3(0f, size.Y * 0.425f, 0f));
        // A soft, uneven top instead of a hard box edge.
        var puff = PropMeshes.MakeRock(3, 7, 4);
        var puffLow = PropMeshes.MakeRock(3, 5, 3);
        var rng = new System.Random(5);
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        var low = new List<(Mesh, Matrix4x4, Color)>();
        int n = Math.Max(1, (int)MathF.Round(size.X / 0.9f));
        for (int i = 0; i < n; i++)
        {
            float x = -size.X / 2 + size.X * (i + 0.5f) / n;
            float k = 0.9f + 0.25f * (float)rng.NextDouble();
            var scale = Matrix4x4.CreateScale(size.X / n * 1.35f * k, size.Y * 0.45f * k, size.Z * 1.1f);
            var place = scale * Matrix4x4.CreateRotationY(i * 1.3f) * Matrix4x4.CreateTranslation(x, size.Y * 0.82f, 0f);
            parts.Add((puff, place, Color.White));
            low.Add((puffLow, place, Color.White));
        }
        var top = ProceduralMesh.Merge(parts, "Hedge top");
        top.lowDetail = ProceduralMesh.Merge(low, "Hedge top low");
        Part(go, "Top", top, leaves, Vector3.Zero);
        Solid(go, new Vector3(0f, size.Y / 2, 0f), size);
    }

    static void Fence(GameObject go, Vector3 size, Color? tint, Looks m)
    {
        var wood = Tinted(m.Wood, tint ?? new Color(0.85f, 0.78f, 0.7f));
        float h = size.Y;
        int posts = Math.Max(2, (int)MathF.Round(size.X / 2f) + 1);
        var post = ProceduralMesh.Box(new Vector3(0.14f, h, 0.14f), worldUv: true);
        for (int i = 0; i < posts; i++)
            Part(go, $"Post{i + 1}", post, wood, new Vector3(-size.X / 2 + size.X * i / (posts - 1), h / 2, 0f));
        var rail = ProceduralMesh.Box(new Vector3(size.X, 0.1f, 0.06f), worldUv: true);
        Part(go, "RailLow", rail, wood, new Vector3(0f, h * 0.45f, 0.09f));
        Part(go, "RailHigh", rail, wood, new Vector3(0f, h * 0.85f, 0.09f));
        Solid(go, new Vector3(0f, h / 2, 0f), new Vector3(size.X, h, 0.2f));
    }

    static void DirtPath(GameObject go, Vector3 size, Color? tint, Looks m)
    {
        // Just proud of the meadow so the two never fight over a pixel; the meadow stops arrows.
        Part(go, "Earth", ProceduralMesh.Plane(size.X, size.Z, 1f, 6f), Tinted(m.Dirt, tint), new Vector3(0f, 0.02f, 0f)).castShadows = false;
    }

    // Kinds at their own size -------------------------------------------------------------------

    static void Pine(GameObject go, Vector3 _, Color? tint, Looks m)
    {
        Part(go, "Trunk", PropMeshes.Trunk, m.Bark, new Vector3(0f, 0.6f, 0f));
        Part(go, "Crown", PropMeshes.TreeTop, Tinted(m.Leaves, tint ?? new Color(0.24f, 0.44f, 0.22f)), new Vector3(0f, 0.9f, 0f));
        Solid(go, new Vector3(0f, 0.6f, 0f), new Vector3(0.32f, 1.2f, 0.32f));
        Solid(new GameObject("CrownSolid", go.transform), new Vector3(0f, 1.9f, 0f), new Vector3(1.3f, 2f, 1.3f));
    }

    static readonly Lazy<Mesh> s_oakTrunk = new(() => ProceduralMesh.Cylinder(0.2f, 2.2f, 7));
    static readonly Lazy<Mesh>[] s_oakCrowns = [.. Enumerable.Range(0, 3).Select(i => new Lazy<Mesh>(() => PropMeshes.MakeRock(20 + i, 9, 6)))];

    static void Oak(GameObject go, Vector3 _, Color? tint, Looks m)
    {
        // Neighbouring oaks get different crowns.
        int seed = (int)(go.transform.position.X * 7 + go.transform.position.Z * 13);
        Part(go, "Trunk", s_oakTrunk.Value, m.Bark, new Vector3(0f, 1.1f, 0f));
        var crown = Part(go, "Crown", s_oakCrowns[Math.Abs(seed) % s_oakCrowns.Length].Value, Tinted(m.Leaves, tint ?? new Color(0.3f, 0.5f, 0.22f)), new Vector3(0f, 2.9f, 0f));
        crown.transform.localScale = new Vector3(2.8f, 3.2f, 2.8f);
        Solid(go, new Vector3(0f, 1.1f, 0f), new Vector3(0.4f, 2.2f, 0.4f));
        // A box, not a sphere: it follows a stretched tree's scale axis by axis.
        Solid(new GameObject("CrownSolid", go.transform), new Vector3(0f, 2.9f, 0f), new Vector3(2.3f, 2.5f, 2.3f));
    }

    static void Bush(GameObject go, Vector3 _, Color? tint, Looks m)
    {
        var body = Part(go, "Leaves", s_oakCrowns[1].Value, Tinted(m.Leaves, tint ?? new Color(0.27f, 0.47f, 0.2f)), new Vector3(0f, 0.38f, 0f));
        body.transform.localScale = new Vector3(1.4f, 1.3f, 1.3f);
        Solid(go, new Vector3(0f, 0.45f, 0f), new Vector3(1.3f, 0.9f, 1.2f));
    }

    static void Rock(GameObject go, Vector3 _, Color? tint, Looks m)
    {
        // Sunk a little into the ground, as boulders are.
        Part(go, "Stone", PropMeshes.Rock, Tinted(m.Rock, tint), new Vector3(0f, 0.12f, 0f));
        Solid(go, new Vector3(0f, 0.2f, 0f), new Vector3(0.95f, 0.6f, 0.85f));
    }

    static void Crate(GameObject go, Vector3 _, Color? tint, Looks m)
    {
        var wood = Tinted(m.Wood, tint);
        Part(go, "Box", PropMeshes.Crate, wood, new Vector3(0f, 0.5f, 0f));
        // Battens round the faces, so it reads as a crate and not a wooden cube.
        var dark = new Material(wood) { color = wood.color * 0.7f };
        foreach (float y in new[] { 0.06f, 0.94f })
            Part(go, "Batten", ProceduralMesh.Box(new Vector3(1.02f, 0.12f, 1.02f)), dark, new Vector3(0f, y, 0f));
        Solid(go, new Vector3(0f, 0.5f, 0f), Vector3.One);
    }

    static void Barrel(GameObject go, Vector3 _, Color? tint, Looks m)
    {
        Part(go, "Staves", PropMeshes.Barrel, Tinted(m.Wood, tint ?? new Color(0.8f, 0.6f, 0.45f)), Vector3.Zero);
        var hoop = Looks.Painted("Hoop", new Color(0.22f, 0.22f, 0.24f));
        foreach (float y in new[] { 0.15f, 0.85f })
            Part(go, "Hoop", ProceduralMesh.Cylinder(0.445f, 0.06f, 12), hoop, new Vector3(0f, y, 0f));
        Solid(go, new Vector3(0f, 0.5f, 0f), new Vector3(0.88f, 1f, 0.88f));
    }

    static void HayBale(GameObject go, Vector3 _, Color? tint, Looks m)
    {
        var straw = Tinted(m.Straw, tint);
        Part(go, "Straw", ProceduralMesh.Box(new Vector3(1.2f, 0.6f, 0.6f), worldUv: true), straw, new Vector3(0f, 0.3f, 0f));
        var twine = Looks.Painted("Twine", new Color(0.45f, 0.3f, 0.15f));
        foreach (float x in new[] { -0.3f, 0.3f })
            Part(go, "Twine", ProceduralMesh.Box(new Vector3(0.04f, 0.62f, 0.62f)), twine, new Vector3(x, 0.3f, 0f));
        Solid(go, new Vector3(0f, 0.3f, 0f), new Vector3(1.2f, 0.6f, 0.6f));
    }

    static void Table(GameObject go, Vector3 _, Color? tint, Looks m)
    {
        var wood = Tinted(m.Wood, tint);
        Part(go, "Top", ProceduralMesh.Box(new Vector3(1.6f, 0.08f, 0.8f), worldUv: true), wood, new Vector3(0f, 0.86f, 0f));
        var legWood = new Material(wood) { color = wood.color * 0.75f };
        var leg = ProceduralMesh.Box(new Vector3(0.08f, 0.82f, 0.08f), worldUv: true);
        foreach (var (x, z) in new[] { (-0.7f, -0.3f), (0.7f, -0.3f), (-0.7f, 0.3f), (0.7f, 0.3f) })
            Part(go, "Leg", leg, legWood, new Vector3(x, 0.41f, z));
        Part(go, "Brace", ProceduralMesh.Box(new Vector3(1.4f, 0.06f, 0.05f)), legWood, new Vector3(0f, 0.3f, 0f));
        Solid(go, new Vector3(0f, 0.86f, 0f), new Vector3(1.6f, 0.08f, 0.8f));
        Solid(new GameObject("Legs", go.transform), new Vector3(0f, 0.41f, 0f), new Vector3(1.48f, 0.82f, 0.1f));
    }

    static void Stand(GameObject go, Vector3 _, Color? tint, Looks m)
    {
        var wood = Tinted(m.Wood, tint);
        Part(go, "Post", ProceduralMesh.Box(new Vector3(0.14f, 0.94f, 0.14f)), wood, new Vector3(0f, 0.47f, 0f));
        Part(go, "Top", ProceduralMesh.Box(new Vector3(0.5f, 0.06f, 0.5f)), wood, new Vector3(0f, 0.97f, 0f));
        var foot = new Material(wood) { color = wood.color * 0.75f };
        Part(go, "FootX", ProceduralMesh.Box(new Vector3(0.7f, 0.08f, 0.12f)), foot, new Vector3(0f, 0.04f, 0f));
        Part(go, "FootZ", ProceduralMesh.Box(new Vector3(0.12f, 0.08f, 0.7f)), foot, new Vector3(0f, 0.04f, 0f));
        Solid(go, new Vector3(0f, 0.5f, 0f), new Vector3(0.14f, 1f, 0.14f));
        Solid(new GameObject("TopSolid", go.transform), new Vector3(0f, 0.97f, 0f), new Vector3(0.5f, 0.06f, 0.5f));
    }

    static void Banner(GameObject go, Vector3 _, Color? tint, Looks m)
    {
        Part(go, "Pole", ProceduralMesh.Cylinder(0.045f, 3.2f, 6), m.Wood, new Vector3(0f, 1.6f, 0f));
        Part(go, "Bar", ProceduralMesh.Box(new Vector3(0.8f, 0.05f, 0.05f)), m.Wood, new Vector3(0.36f, 3.05f, 0f));
        var cloth = Looks.Painted("Cloth", tint ?? new Color(0.75f, 0.16f, 0.14f));
        Part(go, "Cloth", ProceduralMesh.Box(new Vector3(0.7f, 1.1f, 0.02f)), cloth, new Vector3(0.4f, 2.48f, 0f));
        Part(go, "Hem", ProceduralMesh.Box(new Vector3(0.7f, 0.1f, 0.03f)), Looks.Painted("Hem", new Color(0.95f, 0.8f, 0.3f)), new Vector3(0.4f, 1.95f, 0f));
        Solid(go, new Vector3(0f, 1.6f, 0f), new Vector3(0.1f, 3.2f, 0.1f));
    }

    // Helpers -------------------------------------------------------------------------------------

    static Material Tinted(Material m, Color? tint) => tint is { } c ? new Material(m) { color = c } : m;

    static MeshRenderer Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = position;
        return MeshRenderer.Add(go, mesh, material);
    }

    static void Solid(GameObject go, Vector3 center, Vector3 size)
    {
        var box = go.AddComponent<BoxCollider>();
        box.center = center;
        box.size = size;
    }
}
