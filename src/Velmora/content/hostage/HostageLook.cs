using Velmora.Platform;
using static Velmora.Content.Hostage.HostageFigure;

namespace Velmora.Content.Hostage;

/// <summary>
/// What the hostage looks like: rounded limbs on every part, a face, hair in a ponytail, a bright
/// top, dark shorts and white trainers, so that she reads as a person across a level and stands
/// out from the targets around her. The meshes hang on child objects of the parts, so the body's
/// colliders and rigid bodies stay on the parts themselves.
/// </summary>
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

    static readonly Lazy<List<(string Part, string Name, Mesh Mesh, Look? Look, Material? Material)>> s_pieces = new(Pieces);

    static List<(string, string, Mesh, Look?, Material?)> Pieces()
    {
        var list = new List<(string, string, Mesh, Look?, Material?)>();
        void Add(string part, string name, Mesh mesh, Look look) => list.Add((part, name, mesh, look, null));
        Vector3 down(float d) => new(0, -d, 0);
        Vector3 up(float d) => new(0, d, 0);

        Add(Hips, "Shorts", MeshShapes.Squash(ProceduralMesh.Sphere(0.5f, 14, 9), new Vector3(0.33f, 0.24f, 0.22f), new Vector3(0, -0.03f, 0)), Look.Bottom);
        Add(Spine, "Waist", MeshShapes.Limb(0.115f, up(0.03f), up(0.16f), 0.72f), Look.Top);
        Add(Chest, "Torso", MeshShapes.Limb(0.135f, up(0.06f), up(0.17f), 0.68f), Look.Top);
        Add(Chest, "Shoulders", MeshShapes.Limb(0.065f, new(-0.15f, 0.22f, 0), new(0.15f, 0.22f, 0), 0.9f), Look.Top);
        Add(Chest, "Neck", MeshShapes.Limb(0.045f, up(0.24f), up(0.31f)), Look.Skin);

        Add(Head, "Face", MeshShapes.Squash(ProceduralMesh.Sphere(0.5f, 16, 12), new Vector3(0.19f, 0.23f, 0.21f), new Vector3(0, 0.12f, 0.005f)), Look.Skin);
        Add(Head, "Hair", MeshShapes.Squash(ProceduralMesh.Sphere(0.5f, 16, 12), new Vector3(0.205f, 0.22f, 0.215f), new Vector3(0, 0.145f, -0.018f)), Look.Hair);
        Add(Head, "Ponytail", MeshShapes.Limb(0.04f, new(0, 0.19f, -0.11f), new(0, 0.02f, -0.15f)), Look.Hair);
        list.Add((Head, "EyeL", MeshShapes.Squash(ProceduralMesh.Sphere(0.012f, 6, 4), Vector3.One, new Vector3(-0.035f, 0.135f, 0.098f)), null, s_eyes.Value));
        list.Add((Head, "EyeR", MeshShapes.Squash(ProceduralMesh.Sphere(0.012f, 6, 4), Vector3.One, new Vector3(0.035f, 0.135f, 0.098f)), null, s_eyes.Value));
        list.Add((Head, "Mouth", MeshShapes.Squash(ProceduralMesh.Sphere(0.5f, 8, 4), new Vector3(0.04f, 0.012f, 0.02f), new Vector3(0, 0.068f, 0.097f)), null, s_lips.Value));

        foreach (var (upper, lower, hand) in new[] { (UpperArmL, LowerArmL, HandL), (UpperArmR, LowerArmR, HandR) })
        {
            Add(upper, "Sleeve", MeshShapes.Limb(0.052f, down(0f), down(0.15f)), Look.Top);
            Add(upper, "Arm", MeshShapes.Limb(0.045f, down(0.12f), down(0.27f)), Look.Skin);
            Add(lower, "Forearm", MeshShapes.Limb(0.04f, down(0.01f), down(0.24f)), Look.Skin);
            Add(hand, "Hand", MeshShapes.Limb(0.034f, down(0.03f), down(0.1f), 0.55f), Look.Skin);
        }
        foreach (var (upper, lower, foot) in new[] { (UpperLegL, LowerLegL, FootL), (UpperLegR, LowerLegR, FootR) })
        {
            Add(upper, "Thigh", MeshShapes.Limb(0.075f, down(0.02f), down(0.2f)), Look.Bottom);
            Add(upper, "Knee", MeshShapes.Limb(0.064f, down(0.18f), down(0.4f)), Look.Skin);
            Add(lower, "Shin", MeshShapes.Limb(0.052f, down(0.01f), down(0.37f)), Look.Skin);
            Add(foot, "Shoe", MeshShapes.Squash(ProceduralMesh.Box(1f), new Vector3(0.09f, 0.07f, 0.25f), new Vector3(0, -0.035f, 0.06f)), Look.Shoe);
        }
        return list;
    }

    /// <summary>Hangs the meshes on the parts built by <see cref="HostageBody.Build"/>.</summary>
    public static void Dress(Dictionary<string, GameObject> parts)
    {
        foreach (var (part, name, mesh, look, material) in s_pieces.Value)
        {
            var go = new GameObject(part + name, parts[part].transform);
            MeshRenderer.Add(go, mesh, material ?? M(look!.Value));
        }
    }
}
