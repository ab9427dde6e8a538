using Velmora.Platform;

namespace Velmora.Content.Props;

/// <summary>
/// How one kind of breakable prop looks whole and broken: the intact model, the extra parts that
/// vanish at the break, the chunks that together make up the prop, the trigger an arrow must
/// enter, the breaking sound and the effect. Built once per kind and shared by every prop of the
/// kind; meshes and materials are never changed after they are made.
/// </summary>
public sealed class PropModel
{
    public required string Kind;
    public required Mesh Mesh;
    public required Material Material;
    /// <summary>Parts of the intact prop other than its own model (a stem, a string), in the prop's axes.</summary>
    public List<(string Name, Mesh Mesh, Material Material, Vector3 Position)> Extras = new();
    /// <summary>The pieces, each around its own centre, placed at that centre in the prop's axes.</summary>
    public List<(Mesh Mesh, Material Material, Vector3 Center)> Chunks = new();
    public required Vector3 TriggerCenter;
    public required Vector3 TriggerSize;
    /// <summary>Mass of the whole prop in kg, shared out over the chunks by their size.</summary>
    public float Mass = 0.5f;
    public required Func<AudioClip> Sound;
    public Action<GameObject>? Effect;
}

/// <summary>The eight kinds of breakable prop, built from code.</summary>
public static class PropModels
{
    static readonly Color Inner = new(0.85f, 0.85f, 0.85f);

    static Material Glass(string name, Color tint) => new(name)
    {
        color = tint, blend = BlendMode.Alpha, smoothness = 0.95f, doubleSided = false,
    };

    static Material Solid(string name, Color color, float smoothness = 0.2f, Texture2D? texture = null) => new(name)
    {
        color = color, smoothness = smoothness, mainTexture = texture,
    };

    static List<(Mesh, Material, Vector3)> Split(Mesh convex, Vector3 offset, int pieces, int seed, Color inner, Material material)
        => Fracture.Split(convex, pieces, seed, inner).Select(c => (c.mesh, material, c.center + offset)).ToList();

    static Vector2[] P(params float[] xy)
    {
        var p = new Vector2[xy.Length / 2];
        for (int i = 0; i < p.Length; i++) p[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return p;
    }

    /// <summary>A green wine bottle, 0.45 m, standing on its base.</summary>
    public static PropModel Bottle()
    {
        var glass = Glass("Bottle glass", new Color(0.25f, 0.62f, 0.3f, 0.7f));
        var mesh = ProceduralMesh.Lathe(P(0, 0, 0.085f, 0, 0.09f, 0.02f, 0.09f, 0.27f, 0.07f, 0.33f, 0.032f, 0.38f, 0.028f, 0.44f, 0.034f, 0.45f, 0, 0.45f), 16, "Bottle");
        var label = Solid("Bottle label", new Color(0.92f, 0.86f, 0.7f));
        var model = new PropModel
        {
            Kind = "bottle", Mesh = mesh, Material = glass,
            TriggerCenter = new(0, 0.225f, 0), TriggerSize = new(0.2f, 0.45f, 0.2f), Mass = 0.6f,
            Sound = () => SoundBank.Get(SoundBank.BreakGlass), Effect = go => PropEffects.Glints(go, new Vector3(0, 0.2f, 0), new Color(0.6f, 1f, 0.65f)),
        };
        model.Extras.Add(("Label", ProceduralMesh.Lathe(P(0.0915f, 0.1f, 0.0915f, 0.22f), 16, "Label"), label, Vector3.Zero));
        var body = ProceduralMesh.Lathe(P(0, 0, 0.09f, 0, 0.09f, 0.3f, 0, 0.3f), 10, "Bottle body");
        model.Chunks.AddRange(Split(body, Vector3.Zero, 7, 11, Inner, glass));
        var neck = ProceduralMesh.Lathe(P(0, 0, 0.07f, 0, 0.032f, 0.08f, 0.034f, 0.15f, 0, 0.15f), 10, "Bottle neck");
        model.Chunks.AddRange(Split(neck, new Vector3(0, 0.3f, 0), 2, 5, Inner, glass));
        return model;
    }

    /// <summary>A glass jar of orange jam with a red lid, 0.3 m.</summary>
    public static PropModel Jar()
    {
        var glass = Glass("Jar glass", new Color(0.85f, 0.93f, 0.95f, 0.45f));
        var jam = Solid("Jam", new Color(1f, 0.55f, 0.1f), 0.5f);
        var lid = Solid("Jar lid", new Color(0.8f, 0.12f, 0.1f), 0.6f);
        var mesh = ProceduralMesh.Lathe(P(0, 0, 0.11f, 0, 0.115f, 0.02f, 0.115f, 0.24f, 0.1f, 0.26f, 0.1f, 0.27f, 0, 0.27f), 18, "Jar");
        var model = new PropModel
        {
            Kind = "jar", Mesh = mesh, Material = glass,
            TriggerCenter = new(0, 0.15f, 0), TriggerSize = new(0.24f, 0.3f, 0.24f), Mass = 0.7f,
            Sound = () => SoundBank.Get(SoundBank.BreakGlass), Effect = go => PropEffects.Splash(go, new Vector3(0, 0.15f, 0), new Color(1f, 0.5f, 0.1f)),
        };
        model.Extras.Add(("Jam", ProceduralMesh.Lathe(P(0, 0.01f, 0.105f, 0.01f, 0.105f, 0.2f, 0, 0.2f), 16, "Jam"), jam, Vector3.Zero));
        var lidMesh = ProceduralMesh.Cylinder(0.108f, 0.04f, 18);
        model.Extras.Add(("Lid", lidMesh, lid, new Vector3(0, 0.285f, 0)));
        var body = ProceduralMesh.Lathe(P(0, 0, 0.115f, 0, 0.115f, 0.27f, 0, 0.27f), 10, "Jar body");
        model.Chunks.AddRange(Split(body, Vector3.Zero, 8, 21, new Color(1f, 0.65f, 0.3f), glass));
        model.Chunks.Add((lidMesh, lid, new Vector3(0, 0.285f, 0)));
        return model;
    }

    /// <summary>A terracotta pot with a rolled lip, 0.46 m.</summary>
    public static PropModel ClayPot()
    {
        var clay = Solid("Terracotta", new Color(1.25f, 0.68f, 0.42f), 0.1f, ProceduralTexture.Noise(128, 4));
        var mesh = ProceduralMesh.Lathe(P(0, 0, 0.13f, 0, 0.2f, 0.1f, 0.23f, 0.24f, 0.2f, 0.37f, 0.15f, 0.42f, 0.17f, 0.46f, 0.14f, 0.47f, 0, 0.45f), 18, "Clay pot", smoothAngle: 50f);
        var model = new PropModel
        {
            Kind = "claypot", Mesh = mesh, Material = clay,
            TriggerCenter = new(0, 0.23f, 0), TriggerSize = new(0.46f, 0.47f, 0.46f), Mass = 3f,
            Sound = () => SoundBank.Get(SoundBank.BreakClay), Effect = go => PropEffects.Dust(go, new Vector3(0, 0.25f, 0), new Color(0.7f, 0.5f, 0.35f, 0.8f)),
        };
        var hull = ProceduralMesh.Lathe(P(0, 0, 0.13f, 0, 0.2f, 0.1f, 0.23f, 0.24f, 0.2f, 0.37f, 0.16f, 0.46f, 0, 0.46f), 10, "Pot hull");
        model.Chunks.AddRange(Split(hull, Vector3.Zero, 9, 31, new Color(0.75f, 0.62f, 0.55f), clay));
        return model;
    }

    /// <summary>A big red apple with its stem and a leaf, 0.18 m across, resting on its base.</summary>
    public static PropModel Apple()
    {
        var skin = Solid("Apple skin", Color.White, 0.55f);
        var stemMat = Solid("Apple stem", new Color(0.35f, 0.22f, 0.1f));
        var leafMat = Solid("Apple leaf", new Color(0.25f, 0.6f, 0.15f), 0.3f);
        var shape = Squash(ProceduralMesh.Sphere(0.09f, 18, 12), new Vector3(1f, 0.88f, 1f), new Vector3(0, 0.08f, 0));
        var mesh = Tint(shape, p => Color.Lerp(new Color(0.85f, 0.08f, 0.06f), new Color(0.95f, 0.75f, 0.15f), Math.Clamp((0.05f - p.Y) / 0.12f + 0.5f * Noise(p * 40f) - 0.2f, 0f, 0.6f)));
        var model = new PropModel
        {
            Kind = "apple", Mesh = mesh, Material = skin,
            TriggerCenter = new(0, 0.08f, 0), TriggerSize = new(0.2f, 0.18f, 0.2f), Mass = 0.25f,
            Sound = () => SoundBank.Get(SoundBank.BreakFruit), Effect = go => PropEffects.Splash(go, new Vector3(0, 0.08f, 0), new Color(0.95f, 0.9f, 0.6f)),
        };
        model.Extras.Add(("Stem", ProceduralMesh.Cylinder(0.006f, 0.05f, 6), stemMat, new Vector3(0, 0.17f, 0)));
        model.Extras.Add(("Leaf", Squash(ProceduralMesh.Sphere(0.03f, 8, 6), new Vector3(1.2f, 0.15f, 0.6f), new Vector3(0.025f, 0.18f, 0)), leafMat, Vector3.Zero));
        foreach (var c in Fracture.Split(shape, 4, 41, new Color(0.98f, 0.93f, 0.75f)))
            model.Chunks.Add((Recolor(c, mesh, shape), skin, c.center));
        return model;
    }

    /// <summary>A striped watermelon, 0.42 m long, lying on its side.</summary>
    public static PropModel Melon()
    {
        var rind = Solid("Melon rind", Color.White, 0.45f);
        var shape = Squash(ProceduralMesh.Sphere(0.5f, 22, 14), new Vector3(0.32f, 0.3f, 0.42f), new Vector3(0, 0.15f, 0));
        Color Stripe(Vector3 p)
        {
            float a = MathF.Atan2(p.Y - 0.15f, p.X);
            float s = 0.5f + 0.5f * MathF.Sin(a * 8f + 0.8f * MathF.Sin(p.Z * 18f));
            return Color.Lerp(new Color(0.1f, 0.33f, 0.08f), new Color(0.45f, 0.7f, 0.3f), s * s);
        }
        var mesh = Tint(shape, Stripe);
        var model = new PropModel
        {
            Kind = "melon", Mesh = mesh, Material = rind,
            TriggerCenter = new(0, 0.15f, 0), TriggerSize = new(0.34f, 0.32f, 0.44f), Mass = 4f,
            Sound = () => SoundBank.Get(SoundBank.BreakFruit), Effect = go => PropEffects.Splash(go, new Vector3(0, 0.15f, 0), new Color(0.95f, 0.15f, 0.2f)),
        };
        foreach (var c in Fracture.Split(shape, 7, 51, new Color(0.95f, 0.2f, 0.25f)))
            model.Chunks.Add((Recolor(c, mesh, shape), rind, c.center));
        return model;
    }

    /// <summary>A shiny red balloon on a string, floating 0.4 m above its anchor point.</summary>
    public static PropModel Balloon()
    {
        var rubber = Solid("Balloon rubber", new Color(0.92f, 0.08f, 0.12f), 0.9f);
        var stringMat = Solid("Balloon string", new Color(0.95f, 0.95f, 0.9f));
        var body = Squash(ProceduralMesh.Sphere(0.5f, 18, 12), new Vector3(0.3f, 0.38f, 0.3f), new Vector3(0, 0.62f, 0));
        var knot = ProceduralMesh.Cone(0.025f, 0.04f, 8);
        var mesh = ProceduralMesh.Merge([(body, Matrix4x4.Identity, Color.White), (knot, Matrix4x4.CreateTranslation(0, 0.42f, 0), Color.White)], "Balloon");
        var model = new PropModel
        {
            Kind = "balloon", Mesh = mesh, Material = rubber,
            TriggerCenter = new(0, 0.62f, 0), TriggerSize = new(0.32f, 0.4f, 0.32f), Mass = 0.02f,
            Sound = () => PropSounds.BalloonPop, Effect = go => PropEffects.Confetti(go, new Vector3(0, 0.62f, 0)),
        };
        model.Extras.Add(("String", ProceduralMesh.Cylinder(0.003f, 0.42f, 4), stringMat, new Vector3(0, 0.21f, 0)));
        // Torn rubber: small curled scraps where the skin was.
        var rng = new System.Random(61);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4 + (float)rng.NextDouble() * 0.4f;
            float h = -0.25f + 0.5f * (float)rng.NextDouble();
            var at = new Vector3(MathF.Cos(a) * 0.14f, 0.62f + h * 0.3f, MathF.Sin(a) * 0.14f);
            var scrap = Squash(ProceduralMesh.Sphere(0.035f, 6, 4), new Vector3(1.4f, 0.9f, 0.25f), Vector3.Zero);
            model.Chunks.Add((scrap, rubber, at));
        }
        return model;
    }

    /// <summary>A weathered pine board, 0.6 m by 0.25 m, standing on its long edge.</summary>
    public static PropModel Board()
    {
        var wood = Solid("Pine", new Color(1.5f, 1.25f, 0.9f), 0.15f, ProceduralTexture.Wood(256, 9));
        var size = new Vector3(0.6f, 0.25f, 0.04f);
        var shape = ProceduralMesh.Box(size);
        var mesh = Offset(shape, new Vector3(0, size.Y / 2, 0));
        var model = new PropModel
        {
            Kind = "board", Mesh = mesh, Material = wood,
            TriggerCenter = new(0, size.Y / 2, 0), TriggerSize = size + new Vector3(0.02f, 0.02f, 0.06f), Mass = 1.5f,
            Sound = () => SoundBank.Get(SoundBank.BreakWood), Effect = go => PropEffects.Splinters(go, new Vector3(0, size.Y / 2, 0)),
        };
        // Splinters along the grain: the board is split squeezed to a quarter of its length and the
        // pieces are stretched back, so each one is long and thin like split wood.
        const float squeeze = 4f;
        var squeezed = ProceduralMesh.Box(new Vector3(size.X / squeeze, size.Y, size.Z));
        foreach (var c in Fracture.Split(squeezed, 7, 71, new Color(1.1f, 1.05f, 0.95f)))
        {
            var stretch = new Vector3(squeeze, 1, 1);
            var piece = Squash(c.mesh, stretch, Vector3.Zero);
            piece.RecalculateNormals();
            model.Chunks.Add((piece, wood, c.center * stretch + new Vector3(0, size.Y / 2, 0)));
        }
        return model;
    }

    /// <summary>A window pane of pale glass, 0.5 m by 0.6 m, standing on its lower edge.</summary>
    public static PropModel GlassPane()
    {
        var glass = Glass("Pane glass", new Color(0.7f, 0.88f, 0.95f, 0.38f));
        var size = new Vector3(0.5f, 0.6f, 0.012f);
        var mesh = Offset(ProceduralMesh.Box(size), new Vector3(0, size.Y / 2, 0));
        var model = new PropModel
        {
            Kind = "glasspane", Mesh = mesh, Material = glass,
            TriggerCenter = new(0, size.Y / 2, 0), TriggerSize = size + new Vector3(0.02f, 0.02f, 0.08f), Mass = 1.2f,
            Sound = () => SoundBank.Get(SoundBank.BreakGlass), Effect = go => PropEffects.Glints(go, new Vector3(0, size.Y / 2, 0), new Color(0.8f, 0.95f, 1f)),
        };
        model.Chunks.AddRange(Split(mesh, Vector3.Zero, 12, 81, new Color(1.1f, 1.1f, 1.1f), glass));
        return model;
    }

    // Mesh helpers --------------------------------------------------------------------------------

    static Mesh Squash(Mesh m, Vector3 scale, Vector3 offset) => MeshShapes.Squash(m, scale, offset);

    static Mesh Offset(Mesh m, Vector3 offset) => MeshShapes.Squash(m, Vector3.One, offset);

    static Mesh Tint(Mesh m, Func<Vector3, Color> color)
    {
        var c = m.Clone();
        c.colors = c.vertices.Select(color).ToArray();
        return c;
    }

    /// <summary>A chunk whose outer faces take the colours the whole prop has at the same places.</summary>
    static Mesh Recolor(FractureChunk chunk, Mesh tinted, Mesh shape)
    {
        var m = chunk.mesh.Clone();
        var src = tinted.colors!;
        var verts = shape.vertices;
        var colors = m.colors ?? Enumerable.Repeat(Color.White, m.vertexCount).ToArray();
        var v = m.vertices;
        for (int i = 0; i < v.Length; i++)
        {
            if (colors[i] != Color.White) continue;
            Vector3 p = v[i] + chunk.center;
            int best = 0;
            float bestD = float.MaxValue;
            for (int k = 0; k < verts.Length; k++)
            {
                float d = Vector3.DistanceSquared(verts[k], p);
                if (d < bestD) { bestD = d; best = k; }
            }
            colors[i] = src[best];
        }
        m.colors = colors;
        return m;
    }

    static float Noise(Vector3 p) => 0.5f + 0.5f * MathF.Sin(p.X * 1.7f + MathF.Sin(p.Y * 2.3f) * 2f + p.Z * 1.3f);
}
