using System.Numerics;
using Velmora.Platform;

namespace Velmora.Content;

/// <summary>
/// The arrow and the bow as the player sees them, made from simple shapes at load.
/// </summary>
/// <remarks>
/// The arrow's mesh is thin across: every launch widens the arrow's x and y scale by 7 over its
/// pooled scale of 1, so the shaft is modelled at an eighth of its shown thickness.
/// </remarks>
public static class ShotContent
{
    public const float ArrowLength = 0.8f;
    public const float ArrowMass = 0.1f;
    /// <summary>The arrow's box collider in its own units; at the launch scale (8, 8, 1) it is 4 cm across.</summary>
    public static readonly Vector3 ArrowColliderSize = new(0.005f, 0.005f, ArrowLength);

    static readonly Color Shaft = new(0.78f, 0.62f, 0.38f);
    static readonly Color Head = new(0.32f, 0.33f, 0.36f);
    static readonly Color Feather = new(0.92f, 0.18f, 0.14f);
    static readonly Color FeatherCock = new(0.96f, 0.94f, 0.88f);
    static readonly Color BowWood = new(0.42f, 0.24f, 0.12f);
    static readonly Color GripWrap = new(0.16f, 0.12f, 0.1f);
    static readonly Color StringColor = new(0.92f, 0.9f, 0.82f);

    static Mesh? s_arrowMesh;
    static Material? s_arrowMaterial, s_bowMaterial, s_stringMaterial;

    /// <summary>Shaft along +z with the head at the front and three vanes at the back, centred on its pivot.</summary>
    public static Mesh ArrowMesh => s_arrowMesh ??= BuildArrowMesh();

    static Material ArrowMaterial => s_arrowMaterial ??= new Material("Arrow") { color = Color.White, smoothness = 0.35f };
    static Material BowMaterial => s_bowMaterial ??= new Material("Bow") { color = Color.White, smoothness = 0.45f };
    static Material StringMaterial => s_stringMaterial ??= new Material("BowString") { color = StringColor, shader = ShaderKind.Unlit };

    static Mesh BuildArrowMesh()
    {
        const float r = 0.0011f;
        float half = ArrowLength / 2f;
        var up = Quat.Euler(90f, 0f, 0f); // the shapes are upright; turn them to lie along +z
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (ProceduralMesh.Cylinder(r, ArrowLength - 0.06f, 8), Matrix4x4.CreateFromQuaternion(up) * Matrix4x4.CreateTranslation(0, 0, -0.03f), Shaft),
            (ProceduralMesh.Cone(r * 2.6f, 0.07f, 8), Matrix4x4.CreateFromQuaternion(up) * Matrix4x4.CreateTranslation(0, 0, half - 0.07f), Head),
        };
        for (int i = 0; i < 3; i++)
        {
            // Vanes: thin boxes standing out from the shaft, 120 degrees apart.
            var vane = ProceduralMesh.Box(new Vector3(0.00015f, r * 3.6f, 0.1f));
            var place = Matrix4x4.CreateTranslation(0, r * 2.6f, -half + 0.08f) * Matrix4x4.CreateRotationZ(i * MathF.Tau / 3f);
            parts.Add((vane, place, i == 0 ? FeatherCock : Feather));
        }
        parts.Add((ProceduralMesh.Cylinder(r * 1.25f, 0.015f, 8), Matrix4x4.CreateFromQuaternion(up) * Matrix4x4.CreateTranslation(0, 0, -half + 0.0075f), FeatherCock));
        return ProceduralMesh.Merge(parts, "Arrow");
    }

    /// <summary>
    /// The pooled arrow: mesh, trail, rigid body and a box collider that is a trigger in flight.
    /// It is made inactive into the pool; a launch sets the rest.
    /// </summary>
    public static readonly Prefab Arrow = new("Arrow", root =>
    {
        // No shadow: the action camera rides just behind the arrow, so its shadow would sit still
        // on the ground at the bottom of the view for the whole flight, a pair of dark streaks
        // that read as a mark on the screen rather than as the arrow.
        MeshRenderer.Add(root, ArrowMesh, ArrowMaterial).castShadows = false;
        var trail = root.AddComponent<TrailRenderer>();
        // Measured in game time, so in slow motion the streak keeps its length behind the arrow.
        trail.time = 0.035f;
        trail.startWidth = 0.007f;
        trail.endWidth = 0f;
        trail.startColor = new Color(1f, 0.97f, 0.9f, 0.55f);
        trail.endColor = new Color(1f, 1f, 1f, 0f);
        trail.enabled = false;
        var body = root.AddComponent<Rigidbody>();
        body.mass = ArrowMass;
        body.drag = 0f;
        body.angularDrag = 0.05f;
        var box = root.AddComponent<BoxCollider>();
        box.size = ArrowColliderSize;
        box.isTrigger = true;
        var arrow = root.AddComponent<ArrowObject>();
        arrow.initialColSize = ArrowColliderSize;
        // Arrows fly on through the pieces of a prop they broke: a chunk is not something to stick in.
        arrow.rayMask = GameLayers.ArrowRays;
    });

    /// <summary>
    /// Gives the bow its look: a riser with a wrapped grip, two recurved limbs that the draw bends
    /// about their roots, a string in two pieces from the limb tips to the nock, and an arrow on
    /// the string.
    /// </summary>
    public static void BuildBowModel(SceneBuildContext ctx, BowWeapon bow)
    {
        var bowT = bow.transform;
        var riser = ctx.Create("Riser", bowT);
        MeshRenderer.Add(riser, ProceduralMesh.WithColor(ProceduralMesh.Box(new Vector3(0.03f, 0.2f, 0.045f)), BowWood), BowMaterial);
        riser.transform.localPosition = new Vector3(0f, 0f, 0.055f);
        var grip = ctx.Create("Grip", bowT);
        MeshRenderer.Add(grip, ProceduralMesh.WithColor(ProceduralMesh.Box(new Vector3(0.036f, 0.1f, 0.05f)), GripWrap), BowMaterial);
        grip.transform.localPosition = new Vector3(0f, -0.01f, 0.058f);

        bow.upperLimb = Limb(ctx, bowT, "UpperLimb", +1f, out bow.upperTip);
        bow.lowerLimb = Limb(ctx, bowT, "LowerLimb", -1f, out bow.lowerTip);

        bow.upperString = StringPiece(ctx, bowT, "UpperString");
        bow.lowerString = StringPiece(ctx, bowT, "LowerString");

        var nocked = ctx.Create("NockedArrow", bowT);
        MeshRenderer.Add(nocked, ArrowMesh, ArrowMaterial);
        nocked.transform.localScale = new Vector3(8f, 8f, 1f);
        nocked.transform.localPosition = new Vector3(0f, 0f, StringRestZ + ArrowLength / 2f);
        bow.nockedArrow = nocked.transform;
        bow.nockOffset = ArrowLength / 2f;
    }

    // A recurve limb: three segments, leaning back toward the archer and flicking forward at the tip.
    static readonly (float Length, float Lean, float Width)[] LimbSegments = [(0.16f, -4f, 0.034f), (0.14f, -10f, 0.028f), (0.07f, 25f, 0.02f)];
    const float LimbRoot = 0.085f, LimbRootZ = 0.05f;
    /// <summary>Where the string crosses the arrow's line at rest, given the limb shape above.</summary>
    const float StringRestZ = 0.018f;

    static Transform Limb(SceneBuildContext ctx, Transform bow, string name, float side, out Transform tip)
    {
        var root = ctx.Create(name, bow);
        root.transform.localPosition = new Vector3(0f, side * LimbRoot, LimbRootZ);
        var joint = root.transform;
        for (int i = 0; i < LimbSegments.Length; i++)
        {
            var (length, lean, width) = LimbSegments[i];
            var seg = ctx.Create($"{name}Part{i}", joint);
            seg.transform.localRotation = Quat.Euler(-side * lean, 0f, 0f);
            var blade = ctx.Create($"{name}Blade{i}", seg.transform);
            MeshRenderer.Add(blade, ProceduralMesh.WithColor(ProceduralMesh.Box(new Vector3(width, length, 0.014f)), BowWood), BowMaterial);
            blade.transform.localPosition = new Vector3(0f, side * length / 2f, 0f);
            var end = ctx.Create($"{name}Joint{i}", seg.transform);
            end.transform.localPosition = new Vector3(0f, side * length, 0f);
            joint = end.transform;
        }
        tip = joint;
        return root.transform;
    }

    static Transform StringPiece(SceneBuildContext ctx, Transform bow, string name)
    {
        var piece = ctx.Create(name, bow);
        MeshRenderer.Add(piece, ProceduralMesh.Box(new Vector3(0.003f, 0.003f, 1f)), StringMaterial).castShadows = false;
        return piece.transform;
    }
}
