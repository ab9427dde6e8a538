using Velmora.Platform;
using static Velmora.Content.Hostage.HostageFigure;

namespace Velmora.Content.Hostage;

/// <summary>
/// What the hostage looks like: rounded limbs on every part, a face, hair in a ponytail, a bright
/// top, dark shorts and white trainers, so that she reads as a person across a level and stands
/// out from the targets around her. The meshes hang on child objects of the parts, so the body's
/// colliders and rigid bodies stay on the parts themselves.
/// </summary>
/// <remarks>
/// Every piece is one of a few unit shapes (a sphere, a box, a short and a long capsule) placed,
/// turned and scaled on its own object, in one of a few shared materials: the renderer draws the
/// copies of one mesh in one material together, so the whole figure costs about a dozen draws
/// (and as many for its moving shadow) instead of one per piece.
/// </remarks>
public static class HostageLook
{
    static readonly Lazy<Dictionary<Look, Material>> s_materials = new(() => new()
    {
        [Look.Skin] = new Material("Hostage skin") { color = new Color(0.95f, 0.74f, 0.6f), smoothness = 0.3f },
        [Look.Top] = new Material("Hostage top") { color = new Color(0.98f, 0.82f, 0.12f), smoothness = 0.2f },
        [Look.Bottom] = new Material("Hostage shorts") { color = new Color(0.16f, 0.28f, 0.62f), smoothness = 0.2f },
        [Look.Shoe] = new Material("Hostage shoes") { color = new Color(0.96f, 0.96f, 0.96f), smoothness = 0.4f },
        [Look.Hair] = new Material("Hostage hair") { color = new Color(0.32f, 0.17f, 0.08f), smoothness = 0.45f },
    });

    static readonly Lazy<Material> s_eyes = new(() => new Material("Hostage eyes") { color = new Color(0.08f, 0.06f, 0.05f), smoothness = 0.8f });
    static readonly Lazy<Material> s_lips = new(() => new Material("Hostage lips") { color = new Color(0.8f, 0.3f, 0.32f), smoothness = 0.5f });

    static Material M(Look look) => s_materials.Value[look];

    // The unit shapes. A capsule scaled along its length stretches its end caps with it; two
    // proportions keep every limb's ends close to round: short for the trunk, neck and hands
    // (length about its radius), long for the arms, legs, shoulders and ponytail (about four radii).
    const float ShortLimb = 1f, LongLimb = 4f, ShortUpTo = 2.2f;
    static readonly Lazy<Mesh> s_sphere = new(() => WithLowDetail(ProceduralMesh.Sphere(0.5f, 16, 12), ProceduralMesh.Sphere(0.5f, 8, 6)));
    static readonly Lazy<Mesh> s_box = new(() => ProceduralMesh.Box(1f));
    static readonly Lazy<Mesh> s_shortCapsule = new(() => UnitCapsule(ShortLimb));
    static readonly Lazy<Mesh> s_longCapsule = new(() => UnitCapsule(LongLimb));

    /// <summary>A capsule of diameter 1 along Y whose straight part is <paramref name="lengthInRadii"/> radii long, 1 tall overall.</summary>
    static Mesh UnitCapsule(float lengthInRadii)
    {
        float height = lengthInRadii / 2 + 1;
        Mesh Make(int segments, int capRings) => MeshShapes.Squash(ProceduralMesh.Capsule(0.5f, height, segments, capRings), new Vector3(1, 1 / height, 1), Vector3.Zero);
        return WithLowDetail(Make(10, 3), Make(6, 2));
    }

    // The figure is most of a level's moving triangles, drawn in its shadow and in the view, and
    // across a level she is a few dozen pixels tall: far off, each piece is drawn simpler (and
    // always in her shadow). A rounded outline shows its facets sooner than a prop's, so a piece
    // keeps its detail down to a third of the size at which a prop gives up its own.
    const float LowDetailSize = 0.04f;

    static Mesh WithLowDetail(Mesh mesh, Mesh low)
    {
        mesh.lowDetail = low;
        mesh.lowDetailSize = LowDetailSize;
        return mesh;
    }

    /// <summary>One piece: a unit shape on a part, at a local place, turn and size, in a material, casting a shadow or not.</summary>
    readonly record struct Piece(string Part, string Name, Func<Mesh> Mesh, Material Material, Vector3 Position, Quaternion Rotation, Vector3 Scale, bool Casts = true);

    static readonly Lazy<List<Piece>> s_pieces = new(Pieces);

    static List<Piece> Pieces()
    {
        var list = new List<Piece>();
        Vector3 down(float d) => new(0, -d, 0);
        Vector3 up(float d) => new(0, d, 0);
        Mesh Sphere() => s_sphere.Value;
        void Ball(string part, string name, Vector3 size, Vector3 centre, Material material, bool casts = true)
            => list.Add(new(part, name, Sphere, material, centre, Quaternion.Identity, size, casts));
        // A limb from one end's centre to the other's, flattened across in Z by `flat`.
        void Limb(string part, string name, float radius, Vector3 from, Vector3 to, Look look, float flat = 1f)
        {
            float length = Vector3.Distance(from, to);
            Vector3 dir = length > 1e-6f ? (to - from) / length : Vector3.UnitY;
            bool isShort = length / radius < ShortUpTo;
            list.Add(new(part, name, isShort ? () => s_shortCapsule.Value : () => s_longCapsule.Value, M(look),
                (from + to) / 2, MeshShapes.FromTo(Vector3.UnitY, dir), new Vector3(2 * radius, length + 2 * radius, 2 * radius * flat)));
        }

        Ball(Hips, "Shorts", new Vector3(0.33f, 0.24f, 0.22f), new Vector3(0, -0.03f, 0), M(Look.Bottom));
        Limb(Spine, "Waist", 0.115f, up(0.03f), up(0.16f), Look.Top, 0.72f);
        Limb(Chest, "Torso", 0.135f, up(0.06f), up(0.17f), Look.Top, 0.68f);
        Limb(Chest, "Shoulders", 0.065f, new(-0.15f, 0.22f, 0), new(0.15f, 0.22f, 0), Look.Top, 0.9f);
        Limb(Chest, "Neck", 0.045f, up(0.24f), up(0.31f), Look.Skin);

        Ball(Head, "Face", new Vector3(0.19f, 0.23f, 0.21f), new Vector3(0, 0.12f, 0.005f), M(Look.Skin));
        Ball(Head, "Hair", new Vector3(0.205f, 0.22f, 0.215f), new Vector3(0, 0.145f, -0.018f), M(Look.Hair));
        Limb(Head, "Ponytail", 0.04f, new(0, 0.19f, -0.11f), new(0, 0.02f, -0.15f), Look.Hair);
        // The face's details sit inside the head's outline: they would add nothing to its shadow.
        Ball(Head, "EyeL", new Vector3(0.024f), new Vector3(-0.035f, 0.135f, 0.098f), s_eyes.Value, casts: false);
        Ball(Head, "EyeR", new Vector3(0.024f), new Vector3(0.035f, 0.135f, 0.098f), s_eyes.Value, casts: false);
        Ball(Head, "Mouth", new Vector3(0.04f, 0.012f, 0.02f), new Vector3(0, 0.068f, 0.097f), s_lips.Value, casts: false);

        foreach (var (upper, lower, hand) in new[] { (UpperArmL, LowerArmL, HandL), (UpperArmR, LowerArmR, HandR) })
        {
            Limb(upper, "Sleeve", 0.052f, down(0f), down(0.15f), Look.Top);
            Limb(upper, "Arm", 0.045f, down(0.12f), down(0.27f), Look.Skin);
            Limb(lower, "Forearm", 0.04f, down(0.01f), down(0.24f), Look.Skin);
            Limb(hand, "Hand", 0.034f, down(0.03f), down(0.1f), Look.Skin, 0.55f);
        }
        foreach (var (upper, lower, foot) in new[] { (UpperLegL, LowerLegL, FootL), (UpperLegR, LowerLegR, FootR) })
        {
            Limb(upper, "Thigh", 0.075f, down(0.02f), down(0.2f), Look.Bottom);
            Limb(upper, "Knee", 0.064f, down(0.18f), down(0.4f), Look.Skin);
            Limb(lower, "Shin", 0.052f, down(0.01f), down(0.37f), Look.Skin);
            list.Add(new(foot, "Shoe", () => s_box.Value, M(Look.Shoe), new Vector3(0, -0.035f, 0.06f), Quaternion.Identity, new Vector3(0.09f, 0.07f, 0.25f)));
        }
        return list;
    }

    /// <summary>Hangs the pieces on the parts built by <see cref="HostageBody.Build"/>.</summary>
    public static void Dress(Dictionary<string, GameObject> parts)
    {
        foreach (var piece in s_pieces.Value)
        {
            var go = new GameObject(piece.Part + piece.Name, parts[piece.Part].transform);
            go.transform.localPosition = piece.Position;
            go.transform.localRotation = piece.Rotation;
            go.transform.localScale = piece.Scale;
            MeshRenderer.Add(go, piece.Mesh(), piece.Material).castShadows = piece.Casts;
        }
    }
}
