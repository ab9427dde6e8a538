using System.Numerics;

namespace Velmora.Content.Hostage;

/// <summary>
/// The hostage's body as numbers: sixteen parts in a tree, each placed at its joint in its
/// parent's axes, with the limb it carries and the limits its joint allows once it goes limp.
/// The figure is about 1.7 m tall, stands on its root's origin and faces +Z; limbs hang along
/// −Y from their joints and the trunk rises along +Y, so a part at rest has no rotation and
/// every pose is a set of local rotations.
/// </summary>
public static class HostageFigure
{
    public const string Hips = "Hips", Spine = "Spine", Chest = "Chest", Head = "Head";
    public const string UpperArmL = "UpperArmL", LowerArmL = "LowerArmL", HandL = "HandL";
    public const string UpperArmR = "UpperArmR", LowerArmR = "LowerArmR", HandR = "HandR";
    public const string UpperLegL = "UpperLegL", LowerLegL = "LowerLegL", FootL = "FootL";
    public const string UpperLegR = "UpperLegR", LowerLegR = "LowerLegR", FootR = "FootR";

    /// <summary>Height of the hips' joint above the feet when standing.</summary>
    public const float HipsHeight = 0.95f;

    public enum Look { Skin, Top, Bottom, Shoe, Hair }

    /// <summary>
    /// One body part. <paramref name="Joint"/> is where it hangs in its parent's axes;
    /// <paramref name="Length"/> runs from the joint along <paramref name="Axis"/> (the limb's
    /// direction at rest); <paramref name="Radius"/> is the limb's thickness. The joint limits
    /// are in degrees: twist about the limb, and the two swings across it; for the hinges of the
    /// elbows, knees and wrists, the range of the bend about the local X axis, signed as the poses sign it.
    /// </summary>
    public sealed record Part(
        string Name, string? Parent, Vector3 Joint, Vector3 Axis, float Length, float Radius,
        float Mass, Look Look, float TwistLow, float TwistHigh, float Swing1, float Swing2);

    static readonly Vector3 Up = Vector3.UnitY, Down = -Vector3.UnitY, Forward = Vector3.UnitZ;

    public static readonly Part[] Parts =
    [
        // The pelvis: the root of the ragdoll, no joint of its own.
        new(Hips, null, new(0, HipsHeight, 0), Up, 0.16f, 0.14f, 4f, Look.Bottom, 0, 0, 0, 0),
        new(Spine, Hips, new(0, 0.10f, 0), Up, 0.18f, 0.12f, 3f, Look.Top, -20, 20, 25, 15),
        new(Chest, Spine, new(0, 0.18f, 0), Up, 0.26f, 0.14f, 4f, Look.Top, -15, 15, 20, 10),
        new(Head, Chest, new(0, 0.29f, 0), Up, 0.22f, 0.1f, 2f, Look.Skin, -40, 40, 35, 30),

        new(UpperArmL, Chest, new(-0.19f, 0.23f, 0), Down, 0.28f, 0.05f, 1.5f, Look.Top, -60, 60, 90, 60),
        new(LowerArmL, UpperArmL, new(0, -0.28f, 0), Down, 0.25f, 0.042f, 1.2f, Look.Skin, -135, 3, 10, 10),
        new(HandL, LowerArmL, new(0, -0.25f, 0), Down, 0.16f, 0.03f, 1f, Look.Skin, -40, 40, 35, 20),
        new(UpperArmR, Chest, new(0.19f, 0.23f, 0), Down, 0.28f, 0.05f, 1.5f, Look.Top, -60, 60, 90, 60),
        new(LowerArmR, UpperArmR, new(0, -0.28f, 0), Down, 0.25f, 0.042f, 1.2f, Look.Skin, -135, 3, 10, 10),
        new(HandR, LowerArmR, new(0, -0.25f, 0), Down, 0.16f, 0.03f, 1f, Look.Skin, -40, 40, 35, 20),

        new(UpperLegL, Hips, new(-0.095f, -0.07f, 0), Down, 0.42f, 0.075f, 3f, Look.Bottom, -20, 100, 40, 20),
        new(LowerLegL, UpperLegL, new(0, -0.42f, 0), Down, 0.4f, 0.055f, 2f, Look.Skin, -2, 130, 8, 8),
        new(FootL, LowerLegL, new(0, -0.4f, 0), Forward, 0.22f, 0.045f, 1f, Look.Shoe, -30, 40, 15, 10),
        new(UpperLegR, Hips, new(0.095f, -0.07f, 0), Down, 0.42f, 0.075f, 3f, Look.Bottom, -20, 100, 40, 20),
        new(LowerLegR, UpperLegR, new(0, -0.42f, 0), Down, 0.4f, 0.055f, 2f, Look.Skin, -2, 130, 8, 8),
        new(FootR, LowerLegR, new(0, -0.4f, 0), Forward, 0.22f, 0.045f, 1f, Look.Shoe, -30, 40, 15, 10),
    ];

    public static Part Get(string name) => Array.Find(Parts, p => p.Name == name)
        ?? throw new ArgumentException($"no body part '{name}'", nameof(name));
}
