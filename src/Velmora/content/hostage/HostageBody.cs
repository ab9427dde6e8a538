using Velmora.Platform;
using static Velmora.Content.Hostage.HostageFigure;

namespace Velmora.Content.Hostage;

/// <summary>
/// Builds the hostage's jointed body under a root object: one object per part, placed at its
/// joint, each with a collider tagged "PlayerObject", a rigid body (kinematic: the animator moves
/// the body until the hit) and a joint to its parent part with the limits of a human body.
/// </summary>
/// <remarks>
/// Elbows, knees and wrists are hinges; everything else is a ball joint with a swing cone around the limb
/// and limited twist about it. The joints take their rest angles from the pose the body has at
/// the first physics step, which is the standing rest pose the parts are built in.
/// </remarks>
public static class HostageBody
{
    public const string Tag = GameTags.PlayerObject;

    /// <summary>Creates the parts below <paramref name="root"/>; returns them by name.</summary>
    public static Dictionary<string, GameObject> Build(GameObject root)
    {
        var parts = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var part in Parts)
        {
            var parent = part.Parent is null ? root.transform : parts[part.Parent].transform;
            var go = new GameObject(part.Name, parent);
            go.transform.localPosition = part.Joint;
            go.tag = Tag;
            AddCollider(go, part);
            var body = go.AddComponent<Rigidbody>();
            body.mass = part.Mass;
            body.isKinematic = true;
            body.angularDrag = 0.5f;
            // Light limbs turn fast while the joints pull them along; a low cap would tear them off.
            body.maxAngularVelocity = 50f;
            body.drag = 0.05f;
            parts[part.Name] = go;
        }
        foreach (var part in Parts)
            if (part.Parent is not null) AddJoint(parts[part.Name], parts[part.Parent].GetComponent<Rigidbody>()!, part);
        return parts;
    }

    static void AddCollider(GameObject go, Part part)
    {
        Vector3 mid = part.Axis * (part.Length / 2);
        switch (part.Name)
        {
            case Hips:
                var pelvis = go.AddComponent<BoxCollider>();
                pelvis.size = new Vector3(0.3f, 0.2f, 0.19f);
                pelvis.center = new Vector3(0, -0.02f, 0);
                break;
            case Chest:
                var chest = go.AddComponent<BoxCollider>();
                chest.size = new Vector3(0.3f, part.Length, 0.19f);
                chest.center = mid;
                break;
            case Head:
                var head = go.AddComponent<SphereCollider>();
                head.radius = 0.11f;
                head.center = new Vector3(0, 0.12f, 0.01f);
                break;
            case HandL or HandR:
                // A flat box rather than a thin capsule: the hand's twist about its length needs
                // some inertia, or the wrist's limits shake it loose.
                var hand = go.AddComponent<BoxCollider>();
                hand.size = new Vector3(0.09f, part.Length, 0.06f);
                hand.center = mid;
                break;
            case FootL or FootR:
                var foot = go.AddComponent<BoxCollider>();
                foot.size = new Vector3(0.09f, 0.07f, part.Length + 0.04f);
                foot.center = new Vector3(0, -0.035f, part.Length / 2 - 0.04f);
                break;
            default:
                var limb = go.AddComponent<CapsuleCollider>();
                limb.radius = part.Radius;
                limb.height = part.Length + 2 * part.Radius * 0.5f;
                limb.direction = part.Axis == Vector3.UnitZ ? 2 : 1;
                limb.center = mid;
                break;
        }
    }

    static void AddJoint(GameObject go, Rigidbody parent, Part part)
    {
        // A ball joint at the wrist lets the light hand wander off the arm; a hinge holds it on.
        if (part.Name is LowerArmL or LowerArmR or LowerLegL or LowerLegR or HandL or HandR)
        {
            var hinge = go.AddComponent<HingeJoint>();
            hinge.connectedBody = parent;
            hinge.axis = Vector3.UnitX;
            hinge.useLimits = true;
            // The hinge measures its angle the other way round from a local X rotation.
            hinge.limits = new JointLimits(-part.TwistHigh, -part.TwistLow);
            return;
        }
        var joint = go.AddComponent<CharacterJoint>();
        joint.connectedBody = parent;
        joint.axis = part.Axis;
        joint.lowTwistLimit = part.TwistLow;
        joint.highTwistLimit = part.TwistHigh;
        joint.swing1Limit = part.Swing1;
        joint.swing2Limit = part.Swing2;
    }
}
