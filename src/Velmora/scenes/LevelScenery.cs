using System.Runtime.CompilerServices;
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
        ["lantern"] = new(false, Lantern),
        ["tent"] = new(false, Tent),
        ["boat"] = new(false, Boat),
        ["cactus"] = new(false, Cactus),
        ["pillar"] = new(false, Pillar),
        ["bunting"] = new(true, Bunting),
    };

    /// <summary>Kinds that an arrow flies through (they hang overhead or lie flat).</summary>
    public static readonly string[] Hollow = ["path", "bunting"];

    /// <summary>Surfaces a plain shape may take instead of a flat colour.</summary>
    public static readonly string[] MaterialNames = ["plain", "stone", "wood", "bark", "grass", "leaves", "rock", "dirt", "straw", "sand", "snow", "ice", "water", "cobble"];

    /// <summary>The surfaces of one level, shared by its pieces (a tint makes a copy; the batch bakes colours into vertices).</summary>
    public sealed class Looks
    {
        // Each is made when a piece first asks for it: a texture takes tens of milliseconds to make,
        // and a scene (the menu's range above all) uses only a few of them.
        Material? _grass, _stone, _wood, _bark, _leaves, _rock, _dirt, _straw, _sand, _snow, _ice, _water, _cobble, _glow;

        public Material Grass => _grass ??= new("Grass") { mainTexture = ProceduralTexture.Grass(), mainTextureScale = new Vector2(0.25f), smoothness = 0f };
        public Material Stone => _stone ??= new("Stone") { mainTexture = ProceduralTexture.Stone(), mainTextureScale = new Vector2(0.5f), smoothness = 0.05f };
        public Material Wood => _wood ??= new("Wood") { mainTexture = ProceduralTexture.Wood(), smoothness = 0.1f };
        public Material Bark => _bark ??= new("Bark") { mainTexture = ProceduralTexture.Wood(), color = new Color(0.55f, 0.42f, 0.32f), smoothness = 0.1f };
        public Material Leaves => _leaves ??= new("Leaves") { mainTexture = ProceduralTexture.Noise(), color = new Color(0.3f, 0.52f, 0.24f), smoothness = 0f };
        public Material Rock => _rock ??= new("Rock") { mainTexture = ProceduralTexture.Noise(), color = new Color(0.66f, 0.64f, 0.6f), smoothness = 0f };
        public Material Dirt => _dirt ??= new("Dirt") { mainTexture = s_earth.Value, mainTextureScale = new Vector2(0.3f), smoothness = 0f };
        // Leaves, rock and straw share one noise and one finish, and so one batch per square.
        public Material Straw => _straw ??= new("Straw") { mainTexture = ProceduralTexture.Noise(), color = new Color(1f, 0.86f, 0.5f), smoothness = 0f };
        public Material Sand => _sand ??= new("Sand") { mainTexture = s_sand.Value, mainTextureScale = new Vector2(0.2f), smoothness = 0f };
        public Material Snow => _snow ??= new("Snow") { mainTexture = s_snow.Value, mainTextureScale = new Vector2(0.2f), smoothness = 0.15f };
        public Material Ice => _ice ??= new("Ice") { mainTexture = s_snow.Value, color = new Color(0.7f, 0.85f, 0.95f), smoothness = 0.8f };
        public Material Water => _water ??= new("Water") { mainTexture = s_water.Value, mainTextureScale = new Vector2(0.12f), smoothness = 0.7f };
        public Material Cobble => _cobble ??= new("Cobble") { mainTexture = ProceduralTexture.Stone(), color = new Color(0.8f, 0.78f, 0.74f), mainTextureScale = new Vector2(0.35f), smoothness = 0.05f };
        /// <summary>Lantern glass: glows in the dark whatever the light.</summary>
        public Material Glow => _glow ??= new("Glow") { color = new Color(1f, 0.85f, 0.5f), emission = new Color(1f, 0.72f, 0.3f), smoothness = 0.3f };

        /// <summary>Untextured parts (hoops, twine, cloth) share one finish, so they share a batch.</summary>
        public static Material Painted(string name, Color color) => new(name) { color = color, smoothness = 0.1f };

        public Material? ByName(string name) => name switch
        {
            "stone" => Stone,
            "wood" => Wood,
            "bark" => Bark,
            "grass" => Grass,
            "leaves" => Leaves,
            "rock" => Rock,
            "dirt" => Dirt,
            "straw" => Straw,
            "sand" => Sand,
            "snow" => Snow,
            "ice" => Ice,
            "water" => Water,
            "cobble" => Cobble,
            _ => null,
        };
    }

    /// <summary>
    /// Starts making the textures of the menu's range (grass, wood, noise, earth) and its treeline on worker threads,
    /// so that they are ready, or nearly, when the menu is built: made where the menu asks for them
    /// they held up its first frame by a fifth of a second. Each is made once whoever asks first.
    /// </summary>
    public static void MakeMenuSurfacesAhead()
    {
        if (MenuSurfaces is not null) return;
        Task[] made =
        [
            Task.Run(() => ProceduralTexture.Grass()),
            Task.Run(() => ProceduralTexture.Wood()),
            Task.Run(() => ProceduralTexture.Noise()),
            Task.Run(() => s_earth.Value),
            PrepareHorizon(new LevelLook()) ?? Task.CompletedTask,
        ];
        MenuSurfaces = Task.WhenAll(made);
    }

    /// <summary>The menu's surfaces being made ahead, or null when nothing started them (they are then made where asked for).</summary>
    public static Task? MenuSurfaces { get; private set; }

    /// <summary>
    /// Makes the surfaces the menu's range does not use (stone, sand, snow, water), on the calling
    /// thread: the level rehearsal does it while the menu shows, so a level that needs one does not
    /// make it in its build.
    /// </summary>
    public static void MakeLevelSurfacesAhead()
    {
        _ = ProceduralTexture.Stone();
        _ = s_sand.Value;
        _ = s_snow.Value;
        _ = s_water.Value;
    }

    /// <summary>Trodden earth: sandy, low in contrast so a long lane does not look like mud, with a few pale pebbles.</summary>
    static readonly Lazy<Texture2D> s_earth = new(MakeEarth, LazyThreadSafetyMode.ExecutionAndPublication);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Texture2D MakeEarth()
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
    }

    static readonly Lazy<Texture2D> s_sand = new(() => Speckled("Sand", new Color(0.78f, 0.62f, 0.42f), new Color(0.93f, 0.8f, 0.58f), 21), LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<Texture2D> s_snow = new(() => Speckled("Snow", new Color(0.82f, 0.87f, 0.94f), new Color(0.98f, 0.99f, 1f), 23), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Two tones of noise: a soft ground that does not shout at a distance.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Texture2D Speckled(string name, Color dark, Color light, int seed)
    {
        var coarse = ProceduralTexture.Noise(128, seed);
        var fine = ProceduralTexture.Noise(128, seed + 1);
        var t = new Texture2D(128, 128, name);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                float a = coarse.GetPixel(x, y).r, b = fine.GetPixel((x * 3) & 127, (y * 3) & 127).r;
                t.SetPixel(x, y, Color.Lerp(dark, light, Mathf.Clamp01(0.55f + (a - 0.55f) * 0.8f + (b - 0.55f) * 0.4f)));
            }
        t.Apply();
        return t;
    }

    /// <summary>Water: long soft ripples across the texture's vertical axis, so a pan along it reads as a current.</summary>
    static readonly Lazy<Texture2D> s_water = new(MakeWater, LazyThreadSafetyMode.ExecutionAndPublication);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Texture2D MakeWater()
    {
        var noise = ProceduralTexture.Noise(128, 31);
        var t = new Texture2D(128, 128, "Water");
        Color deep = new(0.12f, 0.3f, 0.42f), crest = new(0.45f, 0.66f, 0.74f);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                float n = noise.GetPixel(x, y).r;
                float wave = 0.5f + 0.5f * MathF.Sin((y + n * 18f) * MathF.Tau / 32f) * MathF.Sin((x * 0.5f + n * 10f) * MathF.Tau / 64f);
                t.SetPixel(x, y, Color.Lerp(deep, crest, Mathf.Clamp01(wave * wave * 0.9f + (n - 0.5f) * 0.3f)));
            }
        t.Apply();
        return t;
    }

    // The range every level shares ----------------------------------------------------------------

    /// <summary>Sky, fog and sun of the level's look, the ground under it and what stands along its horizon.</summary>
    public static void BuildRange(SceneBuildContext ctx, GameObject root, Looks looks, LevelLook look)
    {
        look.Apply();

        var sun = ctx.Create("Directional Light");
        // By default low and over the archer's left shoulder: target faces lit, shadows falling away down the range.
        sun.transform.localEulerAngles = look.sunRotation;
        var light = sun.AddComponent<Light>();
        light.color = look.sunColor;
        light.intensity = look.sunIntensity;
        light.shadowStrength = look.shadowStrength;

        var ground = new GameObject("Terrain", root.transform);
        ground.transform.localPosition = new Vector3(0f, 0f, 40f);
        var surface = looks.ByName(look.ground) ?? looks.Grass;
        if (look.ground == "grass") surface = looks.Grass;
        if (look.groundColor is { } tint) surface = new Material(surface) { color = tint };
        MeshRenderer.Add(ground, ProceduralMesh.Plane(GroundHalfSize * 2, GroundHalfSize * 2, 1f, 17f), surface).castShadows = false;
        // Thick enough that no arrow passes through it in one step.
        Solid(ground, new Vector3(0f, -0.5f, 0f), new Vector3(GroundHalfSize * 2, 1f, GroundHalfSize * 2));

        if (look.horizon != "none") BuildTreeline(root, looks, look.horizon, look.horizonColor);
    }

    /// <summary>
    /// The horizon: trees in a loose belt ahead of and beside the archer, fading into the fog. They
    /// are merged by arc before batching: spread over dozens of batch squares they would otherwise
    /// cost a draw call or two per square for a few trees each.
    /// </summary>
    static void BuildTreeline(GameObject root, Looks looks, string horizon, Color? tint)
    {
        var belt = new GameObject("Treeline", root.transform);
        // Trunks and crowns on one surface: at this distance the fog hides that the bark has no grain.
        var material = new Material(looks.Leaves) { color = Color.White };
        var arcs = Treeline(horizon, tint);
        for (int k = 0; k < arcs.Length; k++)
            if (arcs[k].Mesh is { } mesh) Part(belt, $"Arc{k + 1}", mesh, material, arcs[k].Centre).castShadows = false;
        BuildHorizonWall(belt, horizon == "rocks" ? 26f : 12f);
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Horizon, Color? Tint), Lazy<(Mesh? Mesh, Vector3 Centre)[]>> s_treelines = new();

    /// <summary>Starts merging the look's horizon on a worker thread (null when there is none or it is made): a level built over frames builds other things meanwhile.</summary>
    public static Task? PrepareHorizon(LevelLook look)
    {
        if (look.horizon == "none") return null;
        var made = TreelineOnce(look.horizon, look.horizonColor);
        return made.IsValueCreated ? null : Task.Run(() => made.Value);
    }

    /// <summary>
    /// The merged arcs of a horizon, each about its trees' middle: made once per horizon and tint and
    /// shared by every scene that shows it (the menu's range and the levels under the same sky), since
    /// merging a hundred trees' meshes takes tens of milliseconds.
    /// </summary>
    static (Mesh? Mesh, Vector3 Centre)[] Treeline(string horizon, Color? tint) => TreelineOnce(horizon, tint).Value;

    static Lazy<(Mesh? Mesh, Vector3 Centre)[]> TreelineOnce(string horizon, Color? tint)
        => s_treelines.GetOrAdd((horizon, tint), static key => new(() => MakeTreeline(key.Horizon, key.Tint), LazyThreadSafetyMode.ExecutionAndPublication));

    static (Mesh? Mesh, Vector3 Centre)[] MakeTreeline(string horizon, Color? tint)
    {
        const int Arcs = 5;
        int Trees = horizon == "rocks" ? 40 : 64;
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
            float tall = 0.9f + (float)rng.NextDouble() * 0.4f;
            if (horizon == "rocks")
            {
                // Mesas: broad, tall and flat-topped, a wall of canyon on the skyline.
                s *= 4.5f;
                tall *= 2.2f;
            }
            var place = Matrix4x4.CreateScale(s, s * tall, s)
                * Matrix4x4.CreateRotationY((float)rng.NextDouble() * MathF.Tau) * Matrix4x4.CreateTranslation(at);
            bool oak = horizon switch { "orchard" => true, "pines" => false, _ => rng.Next(3) == 0 };
            var leaves = oak ? new Color(0.3f, 0.5f, 0.22f) : Shade(rng);
            if (tint is { } t) leaves = t * (0.85f + 0.3f * (float)rng.NextDouble());
            (Mesh Mesh, Matrix4x4 Local, Color Tint)[] parts = horizon == "rocks"
                ? [(PropMeshes.Rock, Matrix4x4.Identity, tint is { } stone ? stone * (0.85f + 0.3f * (float)rng.NextDouble()) : new Color(0.72f, 0.46f, 0.3f))]
                : oak
                ? [(s_oakTrunk.Value, Matrix4x4.CreateTranslation(0f, 1.1f, 0f), bark),
                   (s_oakCrowns[i % s_oakCrowns.Length].Value, Matrix4x4.CreateScale(2.8f, 3.2f, 2.8f) * Matrix4x4.CreateTranslation(0f, 2.9f, 0f), leaves)]
                : [(PropMeshes.Trunk, Matrix4x4.CreateTranslation(0f, 0.6f, 0f), bark),
                   (PropMeshes.TreeTop, Matrix4x4.CreateTranslation(0f, 0.9f, 0f), leaves)];
            int arc = Math.Clamp(i * Arcs / Trees, 0, Arcs - 1);
            foreach (var (mesh, local, colour) in parts)
            {
                arcs[arc].High.Add((mesh, local * place, colour));
                arcs[arc].Low.Add((mesh.lowDetail ?? mesh, local * place, colour));
            }
            arcs[arc].Sum += at;
            arcs[arc].Count++;
        }
        var made = new (Mesh? Mesh, Vector3 Centre)[Arcs];
        for (int k = 0; k < Arcs; k++)
        {
            if (arcs[k].Count == 0) continue;
            // Each arc sits at its trees' middle, so the batch files it under the square it mostly covers.
            var centre = arcs[k].Sum / arcs[k].Count;
            var back = Matrix4x4.CreateTranslation(-centre);
            var mesh = ProceduralMesh.Merge(arcs[k].High.Select(p => (p.Item1, p.Item2 * back, p.Item3)), $"Treeline {k}");
            mesh.lowDetail = ProceduralMesh.Merge(arcs[k].Low.Select(p => (p.Item1, p.Item2 * back, p.Item3)), $"Treeline {k} low");
            made[k] = (mesh, centre);
        }
        return made;
    }

    /// <summary>
    /// The belt stops arrows: a ring of solid boxes at its near edge, as tall as its trees. An arrow
    /// loosed over the range then always looks ahead onto something and flies in slow motion,
    /// instead of at full speed, when a small target would slip between two physics steps.
    /// </summary>
    static void BuildHorizonWall(GameObject belt, float height)
    {
        const int Pieces = 28;
        const float Radius = 60f;
        var wall = new GameObject("Solid", belt.transform);
        for (int i = 0; i < Pieces; i++)
        {
            float a = MathF.PI * (-0.2f + 1.4f * (i + 0.5f) / Pieces);
            var at = new Vector3(MathF.Cos(a) * Radius, 0f, MathF.Sin(a) * Radius + 10f);
            var piece = new GameObject($"Piece{i + 1}", wall.transform);
            piece.transform.localPosition = at;
            piece.transform.localEulerAngles = new Vector3(0f, 90f - a * Mathf.Rad2Deg, 0f);
            Solid(piece, new Vector3(0f, height / 2, 0f), new Vector3(Radius * 1.4f * MathF.PI / Pieces + 1f, height, 2f));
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

    static void Lantern(GameObject go, Vector3 _, Color? tint, Looks m)
    {
        var iron = Looks.Painted("Iron", new Color(0.16f, 0.15f, 0.14f));
        Part(go, "Post", ProceduralMesh.Cylinder(0.05f, 2.2f, 6), iron, new Vector3(0f, 1.1f, 0f));
        Part(go, "Arm", ProceduralMesh.Box(new Vector3(0.5f, 0.05f, 0.05f)), iron, new Vector3(0.22f, 2.15f, 0f));
        var glow = tint is { } c ? new Material(m.Glow) { color = c, emission = c * 0.9f } : m.Glow;
        Part(go, "Glass", ProceduralMesh.Box(new Vector3(0.24f, 0.32f, 0.24f)), glow, new Vector3(0.42f, 1.9f, 0f));
        Part(go, "Cap", ProceduralMesh.Cone(0.2f, 0.14f, 4), iron, new Vector3(0.42f, 2.06f, 0f));
        Solid(go, new Vector3(0f, 1.1f, 0f), new Vector3(0.12f, 2.2f, 0.12f));
    }

    static void Tent(GameObject go, Vector3 _, Color? tint, Looks m)
    {
        var cloth = Looks.Painted("Canvas", tint ?? new Color(0.85f, 0.2f, 0.2f));
        var white = Looks.Painted("Stripe", new Color(0.95f, 0.93f, 0.88f));
        // Stripes of the colour and white round a round stall, with a pointed roof in the colour.
        for (int i = 0; i < 3; i++)
            Part(go, "Band", ProceduralMesh.Cylinder(1.2f, 0.6f, 12), i % 2 == 0 ? cloth : white, new Vector3(0f, 0.3f + 0.6f * i, 0f));
        Part(go, "Roof", ProceduralMesh.Cone(1.5f, 1.3f, 12), cloth, new Vector3(0f, 1.8f, 0f));
        Part(go, "Finial", ProceduralMesh.Sphere(0.12f, 8, 6), Looks.Painted("Gilt", new Color(0.95f, 0.8f, 0.3f)), new Vector3(0f, 3.15f, 0f));
        Solid(go, new Vector3(0f, 1.3f, 0f), new Vector3(2.2f, 2.6f, 2.2f));
    }

    static void Boat(GameObject go, Vector3 _, Color? tint, Looks m)
    {
        var hull = Tinted(m.Wood, tint ?? new Color(0.7f, 0.5f, 0.36f));
        Part(go, "Hull", ProceduralMesh.Box(new Vector3(1.6f, 0.6f, 4.2f), worldUv: true), hull, new Vector3(0f, 0.3f, 0f));
        Part(go, "Bow", ProceduralMesh.Cone(0.8f, 1.2f, 4), hull, new Vector3(0f, 0.3f, 2.1f)).transform.localEulerAngles = new Vector3(90f, 45f, 0f);
        Part(go, "Rim", ProceduralMesh.Box(new Vector3(1.7f, 0.1f, 4.3f)), Looks.Painted("Rim", new Color(0.92f, 0.9f, 0.84f)), new Vector3(0f, 0.62f, 0f));
        Part(go, "Mast", ProceduralMesh.Cylinder(0.06f, 3.6f, 6), m.Wood, new Vector3(0f, 2.4f, 0.4f));
        Solid(go, new Vector3(0f, 0.3f, 0.4f), new Vector3(1.6f, 0.6f, 5f));
        Solid(new GameObject("MastSolid", go.transform), new Vector3(0f, 2.4f, 0.4f), new Vector3(0.12f, 3.6f, 0.12f));
    }

    static void Cactus(GameObject go, Vector3 _, Color? tint, Looks m)
    {
        var skin = Tinted(m.Leaves, tint ?? new Color(0.34f, 0.5f, 0.28f));
        Part(go, "Stem", ProceduralMesh.Capsule(0.22f, 2.4f, 8, 2), skin, new Vector3(0f, 1.2f, 0f));
        Part(go, "ArmL", ProceduralMesh.Capsule(0.14f, 0.9f, 8, 2), skin, new Vector3(-0.42f, 1.5f, 0f));
        Part(go, "ArmR", ProceduralMesh.Capsule(0.14f, 0.7f, 8, 2), skin, new Vector3(0.4f, 1.15f, 0f));
        Part(go, "JoinL", ProceduralMesh.Box(new Vector3(0.3f, 0.2f, 0.2f)), skin, new Vector3(-0.28f, 1.1f, 0f));
        Part(go, "JoinR", ProceduralMesh.Box(new Vector3(0.3f, 0.18f, 0.18f)), skin, new Vector3(0.26f, 0.85f, 0f));
        Solid(go, new Vector3(0f, 1.2f, 0f), new Vector3(0.44f, 2.4f, 0.44f));
    }

    static void Pillar(GameObject go, Vector3 _, Color? tint, Looks m)
    {
        var stone = Tinted(m.Stone, tint);
        var dark = new Material(stone) { color = stone.color * 0.82f };
        Part(go, "Base", ProceduralMesh.Box(new Vector3(0.9f, 0.3f, 0.9f), worldUv: true), dark, new Vector3(0f, 0.15f, 0f));
        Part(go, "Shaft", ProceduralMesh.Cylinder(0.32f, 3.4f, 10), stone, new Vector3(0f, 2f, 0f));
        Part(go, "Capital", ProceduralMesh.Box(new Vector3(0.85f, 0.3f, 0.85f), worldUv: true), dark, new Vector3(0f, 3.85f, 0f));
        Solid(go, new Vector3(0f, 2f, 0f), new Vector3(0.7f, 4f, 0.7f));
    }

    /// <summary>A line of small flags on a cord between two poles; the flags hang clear above a shot.</summary>
    static void Bunting(GameObject go, Vector3 size, Color? tint, Looks m)
    {
        Color[] colours = [new(0.9f, 0.2f, 0.2f), new(0.98f, 0.8f, 0.2f), new(0.2f, 0.5f, 0.9f), new(0.25f, 0.7f, 0.3f), new(0.95f, 0.95f, 0.92f)];
        if (tint is { } t) colours = [t, new(0.95f, 0.95f, 0.92f)];
        var flag = ProceduralMesh.Cone(0.16f, 0.34f, 3);
        int n = Math.Max(2, (int)MathF.Round(size.X / 0.5f));
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        for (int i = 0; i < n; i++)
        {
            float x = -size.X / 2 + size.X * (i + 0.5f) / n;
            float sag = 0.35f * (1f - MathF.Pow(2f * x / size.X, 2f));
            parts.Add((flag, Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(x, size.Y - sag - 0.17f, 0f), colours[i % colours.Length]));
        }
        Part(go, "Flags", ProceduralMesh.Merge(parts, "Bunting"), Looks.Painted("Flags", Color.White), Vector3.Zero);
        Part(go, "Cord", ProceduralMesh.Box(new Vector3(size.X, 0.02f, 0.02f)), Looks.Painted("Cord", new Color(0.3f, 0.28f, 0.25f)), new Vector3(0f, size.Y - 0.2f, 0f));
        var pole = ProceduralMesh.Cylinder(0.05f, size.Y, 6);
        Part(go, "PoleL", pole, m.Wood, new Vector3(-size.X / 2, size.Y / 2, 0f));
        Part(go, "PoleR", pole, m.Wood, new Vector3(size.X / 2, size.Y / 2, 0f));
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

    /// <summary>
    /// True while a backdrop is built (the menu's range): nothing there is ever shot at, and its
    /// colliders were the only thing that made the menu build a physics world before its first frame.
    /// </summary>
    [ThreadStatic] static bool t_backdrop;

    internal static bool BuildingBackdrop => t_backdrop;

    /// <summary>Builds scenery that is only looked at: every piece as in a level, none of them solid.</summary>
    public static void BuildBackdrop(Action build)
    {
        t_backdrop = true;
        try { build(); }
        finally { t_backdrop = false; }
    }

    static void Solid(GameObject go, Vector3 center, Vector3 size)
    {
        if (t_backdrop) return;
        var box = go.AddComponent<BoxCollider>();
        box.center = center;
        box.size = size;
    }
}
