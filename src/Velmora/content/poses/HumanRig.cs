using System.Numerics;
using Velmora.Platform;

namespace Velmora.Content;

/// <summary>
/// The joint hierarchy of a human figure (the hostage), as empty named objects that meshes hang
/// from and the dances move. Sizes are a 1.65 m adult standing on y = 0 and facing +Z, arms hanging
/// down: that rest pose is where every joint's angles are zero, so a clip's angles read as
/// "bend from standing". Left is -X.
/// </summary>
public static class HumanRig
{
    public const string Hips = "Hips", Spine = "Spine", Chest = "Chest", Neck = "Neck", Head = "Head";
    public const string UpperArmL = "UpperArmL", LowerArmL = "LowerArmL", HandL = "HandL";
    public const string UpperArmR = "UpperArmR", LowerArmR = "LowerArmR", HandR = "HandR";
    public const string UpperLegL = "UpperLegL", LowerLegL = "LowerLegL", FootL = "FootL";
    public const string UpperLegR = "UpperLegR", LowerLegR = "LowerLegR", FootR = "FootR";

    /// <summary>Hips above the ground at rest.</summary>
    public const float HipHeight = 0.95f;

    /// <summary>Each joint, its parent (null: the figure's root object) and its offset from the parent at rest.</summary>
    public static IReadOnlyList<(string Name, string? Parent, Vector3 Offset)> Joints { get; } =
    [
        (Hips, null, new Vector3(0, HipHeight, 0)),
        (Spine, Hips, new Vector3(0, 0.10f, 0)),
        (Chest, Spine, new Vector3(0, 0.18f, 0)),
        (Neck, Chest, new Vector3(0, 0.20f, 0)),
        (Head, Neck, new Vector3(0, 0.08f, 0)),
        (UpperArmL, Chest, new Vector3(-0.17f, 0.15f, 0)),
        (LowerArmL, UpperArmL, new Vector3(0, -0.27f, 0)),
        (HandL, LowerArmL, new Vector3(0, -0.25f, 0)),
        (UpperArmR, Chest, new Vector3(0.17f, 0.15f, 0)),
        (LowerArmR, UpperArmR, new Vector3(0, -0.27f, 0)),
        (HandR, LowerArmR, new Vector3(0, -0.25f, 0)),
        (UpperLegL, Hips, new Vector3(-0.09f, -0.05f, 0)),
        (LowerLegL, UpperLegL, new Vector3(0, -0.42f, 0)),
        (FootL, LowerLegL, new Vector3(0, -0.42f, 0)),
        (UpperLegR, Hips, new Vector3(0.09f, -0.05f, 0)),
        (LowerLegR, UpperLegR, new Vector3(0, -0.42f, 0)),
        (FootR, LowerLegR, new Vector3(0, -0.42f, 0)),
    ];

    /// <summary>Creates the joints below <paramref name="root"/> and returns them by name.</summary>
    public static Dictionary<string, Transform> Build(GameObject root)
    {
        var joints = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var (name, parent, offset) in Joints)
        {
            var t = new GameObject(name).transform;
            t.SetParent(parent is null ? root.transform : joints[parent], worldPositionStays: false);
            t.localPosition = offset;
            joints[name] = t;
        }
        return joints;
    }
}
