/*
 * Builds a ragdoll for joint tests and measures how well its joints hold. Build places fifteen
 * bodies in a standing pose, ties them into a tree rooted at the pelvis with fourteen joints, and
 * then notes where each pivot lies in the connected body's space. WorstGap later compares that
 * note with the joint's own anchor, so a drift between two bodies shows as a distance. The bodies
 * come back kinematic, and a caller has to switch that off before the joints can move them.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Physics;

/// <summary>A 15-part ragdoll standing at a point: capsules and boxes, ball joints and hinges, held kinematic.</summary>
static class RagdollFixture
{
    /// <summary>
    /// OtherLocalPivot is the joint's pivot as seen from Other in the build pose. It is taken once
    /// and must not be refreshed, since a later reading would hide the gap it serves to measure.
    /// </summary>
    public sealed record Link(Joint Joint, Rigidbody Own, Rigidbody Other, Vector3 OtherLocalPivot);

    public static List<Rigidbody> Build(Vector3 feet, out List<Link> links)
    {
        var bodies = new List<Rigidbody>();
        var joints = new List<Joint>();
        var root = new GameObject("Hostage");
        root.transform.position = feet;

        // The shape helpers have already made the object with its collider, so this only names,
        // parents and places it. The offset counts from the feet and not from the parent: the
        // world position is set after parenting and replaces whatever the parent gave.
        Rigidbody Part(string name, Transform parent, Vector3 at, Collider shape)
        {
            var go = shape.gameObject;
            go.name = name;
            go.transform.SetParent(parent, false);
            go.transform.position = feet + at;
            var rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            bodies.Add(rb);
            return rb;
        }
        Collider Capsule(float r, float h, int dir) { var c = new GameObject("part").AddComponent<CapsuleCollider>(); c.radius = r; c.height = h; c.direction = dir; return c; }
        Collider Block(float x, float y, float z) { var c = new GameObject("part").AddComponent<BoxCollider>(); c.size = new Vector3(x, y, z); return c; }
        Collider Ball(float r) { var c = new GameObject("part").AddComponent<SphereCollider>(); c.radius = r; return c; }
        // The child part carries the joint and names its parent as the connected body. The anchor
        // is in the child's own space, and the limits are in degrees.
        void Ball3(Rigidbody own, Rigidbody to, Vector3 anchor, Vector3 axis, float swing, float low, float high)
        {
            var j = own.gameObject.AddComponent<CharacterJoint>();
            j.connectedBody = to; j.anchor = anchor; j.axis = axis;
            j.swing1Limit = swing; j.lowTwistLimit = low; j.highTwistLimit = high;
            joints.Add(j);
        }
        void Hinge(Rigidbody own, Rigidbody to, Vector3 anchor, Vector3 axis, float min, float max)
        {
            var j = own.gameObject.AddComponent<HingeJoint>();
            j.connectedBody = to; j.anchor = anchor; j.axis = axis;
            j.useLimits = true; j.limits = new JointLimits(min, max);
            joints.Add(j);
        }

        var pelvis = Part("Pelvis", root.transform, new(0, 1.0f, 0), Block(0.3f, 0.2f, 0.2f));
        var spine = Part("Spine", pelvis.transform, new(0, 1.2f, 0), Capsule(0.1f, 0.3f, 1));
        var chest = Part("Chest", spine.transform, new(0, 1.45f, 0), Capsule(0.12f, 0.3f, 1));
        var neck = Part("Neck", chest.transform, new(0, 1.65f, 0), Capsule(0.05f, 0.15f, 1));
        var head = Part("Head", neck.transform, new(0, 1.82f, 0), Ball(0.1f));
        // The anchor lies 0.1 below the spine's centre at 1.2, so the pivot is at 1.1, the top of
        // the pelvis block.
        Ball3(spine, pelvis, new(0, -0.1f, 0), Vec3.Up, 30, -20, 20);
        Ball3(chest, spine, new(0, -0.125f, 0), Vec3.Up, 30, -20, 20);
        Ball3(neck, chest, new(0, -0.075f, 0), Vec3.Up, 40, -40, 40);
        Ball3(head, neck, new(0, -0.1f, 0), Vec3.Up, 30, -30, 30);
        // The side mirrors offsets, anchors and twist axes along X. For the right elbow, 0.6 -
        // 0.15 = 0.45 is also the upper arm's outer end, 0.3 + 0.15.
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            var upper = Part("UpperArm" + s, chest.transform, new(0.3f * side, 1.5f, 0), Capsule(0.05f, 0.3f, 0));
            var lower = Part("LowerArm" + s, upper.transform, new(0.6f * side, 1.5f, 0), Capsule(0.045f, 0.3f, 0));
            var hand = Part("Hand" + s, lower.transform, new(0.82f * side, 1.5f, 0), Block(0.1f, 0.04f, 0.08f));
            Ball3(upper, chest, new(-0.15f * side, 0, 0), new(side, 0, 0), 70, -40, 40);
            Hinge(lower, upper, new(-0.15f * side, 0, 0), Vec3.Up, 0, 120);
            Ball3(hand, lower, new(-0.05f * side, 0, 0), new(side, 0, 0), 40, -20, 20);

            var thigh = Part("Thigh" + s, pelvis.transform, new(0.1f * side, 0.7f, 0), Capsule(0.07f, 0.45f, 1));
            var shin = Part("Shin" + s, thigh.transform, new(0.1f * side, 0.25f, 0), Capsule(0.06f, 0.45f, 1));
            Ball3(thigh, pelvis, new(0, 0.225f, 0), Vec3.Down, 60, -20, 20);
            // The knee pivot is at 0.25 + 0.225 = 0.475, the thigh's lower end. The standing pose
            // is angle 0, one end of the range, so the knee bends one way only.
            Hinge(shin, thigh, new(0, 0.225f, 0), Vec3.Right, -120, 0);
        }

        // Has to run while the parts still stand in the build pose, because both conversions use
        // the current transforms. Both joint helpers set connectedBody, so it is not null here.
        links = joints.Select(j =>
        {
            var own = j.GetComponent<Rigidbody>()!;
            var pivot = j.transform.TransformPoint(j.anchor);
            return new Link(j, own, j.connectedBody!, j.connectedBody!.transform.InverseTransformPoint(pivot));
        }).ToList();
        return bodies;
    }

    /// <summary>How far apart the two sides of the worst joint are, in world units.</summary>
    public static float WorstGap(List<Link> links)
    {
        // An empty list gives 0, and so does a ragdoll that has not moved. Only separation counts:
        // a joint turned past its limits with its pivots together still adds nothing.
        float worst = 0f;
        foreach (var l in links)
        {
            var a = l.Own.transform.TransformPoint(l.Joint.anchor);
            var b = l.Other.transform.TransformPoint(l.OtherLocalPivot);
            worst = MathF.Max(worst, Vector3.Distance(a, b));
        }
        return worst;
    }
}
