using Velmora.Platform;

namespace Velmora.Content.Props;

/// <summary>
/// Makes breakable props by kind name, for the level builder and the gallery: the intact model on
/// the prop's own object with its trigger, kinematic rigid body and breaking sound, the extra
/// parts that vanish at the break, the chunks (switched off, each with a rigid body, on the
/// debris layer so that pieces which start out touching do not push each other apart), the
/// effect, and the breakable script with the kind's values.
/// </summary>
public static class PropFactory
{
    static readonly Dictionary<string, Func<PropModel>> Builders = new(StringComparer.Ordinal)
    {
        ["bottle"] = PropModels.Bottle,
        ["jar"] = PropModels.Jar,
        ["claypot"] = PropModels.ClayPot,
        ["apple"] = PropModels.Apple,
        ["melon"] = PropModels.Melon,
        ["balloon"] = PropModels.Balloon,
        ["board"] = PropModels.Board,
        ["glasspane"] = PropModels.GlassPane,
    };

    static readonly Dictionary<string, PropModel> Cache = new(StringComparer.Ordinal);
    static readonly object Gate = new();

    /// <summary>Every kind, in the order the gallery shows them.</summary>
    public static IReadOnlyCollection<string> Kinds => Builders.Keys;

    public static bool Has(string kind) => Builders.ContainsKey(kind);

    /// <summary>The shared model of a kind, made on first use.</summary>
    public static PropModel Model(string kind)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(kind, out var model)) Cache[kind] = model = Builders[kind]();
            return model;
        }
    }

    /// <summary>Turns <paramref name="go"/> into a prop of the kind; returns its breakable script.</summary>
    public static BreakableDesctruction Build(string kind, GameObject go)
    {
        var model = Model(kind);
        go.tag = GameTags.BreakAble;
        MeshRenderer.Add(go, model.Mesh, model.Material);

        var trigger = go.AddComponent<BoxCollider>();
        trigger.center = model.TriggerCenter;
        trigger.size = model.TriggerSize;
        trigger.isTrigger = true;
        go.AddComponent<Rigidbody>().isKinematic = true;

        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = model.Sound();
        source.spatialBlend = 1f;

        var hiding = new List<GameObject>();
        foreach (var (name, mesh, material, position) in model.Extras)
        {
            var part = new GameObject(name, go.transform);
            part.transform.localPosition = position;
            MeshRenderer.Add(part, mesh, material);
            hiding.Add(part);
        }

        float totalVolume = 0f;
        foreach (var c in model.Chunks) totalVolume += Volume(c.Mesh);
        var chunks = new List<GameObject>();
        for (int i = 0; i < model.Chunks.Count; i++)
        {
            var (mesh, material, center) = model.Chunks[i];
            var chunk = new GameObject($"Chunk{i + 1}", go.transform) { layer = GameLayers.Debris };
            chunk.transform.localPosition = center;
            MeshRenderer.Add(chunk, mesh, material);
            var box = chunk.AddComponent<BoxCollider>();
            box.center = mesh.boundsCenter;
            // A little smaller than the piece, so resting pieces sit on their faces, not on air.
            box.size = Vector3.Max(mesh.boundsSize * 0.85f, new Vector3(0.01f));
            var body = chunk.AddComponent<Rigidbody>();
            body.mass = MathF.Max(0.01f, model.Mass * Volume(mesh) / MathF.Max(totalVolume, 1e-9f));
            body.angularDrag = 0.3f;
            chunk.SetActive(false);
            // Its body is made in the level's first frames, not at the break.
            body.PrepareBody();
            chunks.Add(chunk);
        }

        GameObject? fx = null;
        if (model.Effect is { } effect)
        {
            effect(go);
            fx = go.transform.Find(PropEffects.Name)?.gameObject;
        }

        var script = go.AddComponent<BreakableDesctruction>();
        script.Chunks = chunks.ToArray();
        script.HidingObjs = hiding.ToArray();
        script.FX = fx;
        // Targets in a level wait for the player's arrows; a file may still ask for a timed break.
        script.AutoDestroy = false;
        return script;
    }

    static float Volume(Mesh m)
    {
        float v = MathF.Abs(m.Volume());
        if (v > 1e-9f) return v;
        var s = m.boundsSize;
        return MathF.Max(s.X * s.Y * s.Z, 1e-9f);
    }
}
