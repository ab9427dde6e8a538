using System.Numerics;
using Jitter2.LinearMath;
using JAngularLimit = Jitter2.Dynamics.Constraints.AngularLimit;
using JBallSocket = Jitter2.Dynamics.Constraints.BallSocket;
using JConeLimit = Jitter2.Dynamics.Constraints.ConeLimit;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;
using JHingeJoint = Jitter2.Dynamics.Constraints.HingeJoint;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JTwistAngle = Jitter2.Dynamics.Constraints.TwistAngle;

namespace Velmora.Platform;

/// <summary>Angle limits of a hinge, in degrees, measured from the pose the joint was made in.</summary>
public struct JointLimits
{
    public float min { get; set; }
    public float max { get; set; }

    public JointLimits(float min, float max)
    {
        this.min = min;
        this.max = max;
    }
}

/// <summary>
/// Joins the rigid body on this object to <see cref="connectedBody"/> (or to the world when that is
/// empty). The joint is made at the first physics step at which both bodies exist, from the pose
/// they have then; joined bodies do not collide with each other.
/// </summary>
public abstract class Joint : Behaviour
{
    Rigidbody? _connectedBody;
    Vector3 _anchor;
    Vector3 _axis = Vector3.UnitX;
    readonly List<JConstraint> _constraints = new(3);
    JRigidBody? _builtOwn, _builtOther;
    PhysicsBody? _pairOwn, _pairOther;
    bool _dirty = true;

    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; _dirty = true; }
    }

    /// <summary>The pivot, in this object's local space.</summary>
    public Vector3 anchor
    {
        get => _anchor;
        set { _anchor = value; _dirty = true; }
    }

    /// <summary>The main axis (twist axis, hinge axis), in this object's local space.</summary>
    public Vector3 axis
    {
        get => _axis;
        set { _axis = value; _dirty = true; }
    }

    /// <summary>True while the joint holds its bodies in the simulation.</summary>
    public bool isBuilt => _constraints.Count > 0;

    /// <summary>
    /// Whether the joint holds a body that is moving fast (a ragdoll collapsing), not one posed,
    /// at rest or creeping to rest: the joints need the finer step only while their bodies swing
    /// and strike the ground.
    /// </summary>
    internal bool HoldsMovingBody => _constraints.Count > 0 && (Moving(_builtOwn) || Moving(_builtOther));

    const float MovingSpeed = 0.5f, MovingTurn = 2f;

    /// <summary>Adds the Jitter bodies the joint holds to <paramref name="into"/>.</summary>
    internal void AddBodies(HashSet<Jitter2.Unmanaged.JHandle<Jitter2.Dynamics.RigidBodyData>> into)
    {
        if (_constraints.Count == 0) return;
        if (_builtOwn is { IsValid: true } own) into.Add(own.Handle);
        if (_builtOther is { IsValid: true } other && other.MotionType != Jitter2.Dynamics.MotionType.Static) into.Add(other.Handle);
    }

    static bool Moving(JRigidBody? b) => b is { IsActive: true, MotionType: Jitter2.Dynamics.MotionType.Dynamic }
        && (((Vector3)b.Velocity).LengthSquared() > MovingSpeed * MovingSpeed || ((Vector3)b.AngularVelocity).LengthSquared() > MovingTurn * MovingTurn);

    protected void LimitsChanged() => _dirty = true;

    protected override void OnEnable() => PhysicsSystem.Of(gameObject.Engine).AddJoint(this);
    protected override void OnDisable() => PhysicsSystem.Of(gameObject.Engine).RemoveJoint(this);

    internal void Refresh(PhysicsWorld world)
    {
        var own = GetComponent<Rigidbody>()?.Body;
        var other = _connectedBody is { } cb ? cb.Body : null;
        if (own is null || (_connectedBody is not null && other is null))
        {
            Teardown(world);
            return;
        }
        var otherJitter = other?.Jitter ?? world.Jitter.NullBody;
        if (!_dirty && ReferenceEquals(_builtOwn, own.Jitter) && ReferenceEquals(_builtOther, otherJitter) && AllValid()) return;

        Teardown(world);
        var t = transform;
        Vector3 pivot = t.TransformPoint(_anchor);
        Vector3 worldAxis = t.TransformDirection(_axis.NormalizedOrZero());
        if (worldAxis == Vector3.Zero) worldAxis = t.right;
        Build(world, own.Jitter, otherJitter, pivot, worldAxis, _constraints);
        _builtOwn = own.Jitter;
        _builtOther = otherJitter;
        if (other is not null)
        {
            world.AddJointedPair(own, other);
            _pairOwn = own;
            _pairOther = other;
        }
        _dirty = false;
    }

    bool AllValid()
    {
        if (_constraints.Count == 0) return false;
        foreach (var c in _constraints)
            if (!c.IsValid) return false;
        return true;
    }

    internal void Teardown(PhysicsWorld world)
    {
        foreach (var c in _constraints)
            if (c.IsValid) world.Jitter.Remove(c);
        _constraints.Clear();
        if (_pairOwn is not null && _pairOther is not null) world.RemoveJointedPair(_pairOwn, _pairOther);
        _pairOwn = _pairOther = null;
        _builtOwn = _builtOther = null;
    }

    /// <summary>Creates the Jitter constraints for this joint at a world pivot and axis.</summary>
    internal abstract void Build(PhysicsWorld world, JRigidBody own, JRigidBody other, Vector3 pivot, Vector3 axis, List<JConstraint> into);
}

/// <summary>
/// A ball-and-socket joint with a swing cone around <see cref="Joint.axis"/> and limited twist
/// about it: a ragdoll's shoulders, hips and neck.
/// </summary>
public sealed class CharacterJoint : Joint
{
    float _lowTwist = -20f, _highTwist = 70f, _swing1 = 40f, _swing2 = 40f;

    /// <summary>Twist limits about the axis, in degrees.</summary>
    public float lowTwistLimit { get => _lowTwist; set { _lowTwist = value; LimitsChanged(); } }
    public float highTwistLimit { get => _highTwist; set { _highTwist = value; LimitsChanged(); } }

    /// <summary>Swing limits away from the axis, in degrees; the cone takes the larger of the two.</summary>
    public float swing1Limit { get => _swing1; set { _swing1 = value; LimitsChanged(); } }
    public float swing2Limit { get => _swing2; set { _swing2 = value; LimitsChanged(); } }

    internal override void Build(PhysicsWorld world, JRigidBody own, JRigidBody other, Vector3 pivot, Vector3 axis, List<JConstraint> into)
    {
        var w = world.Jitter;
        var socket = w.CreateConstraint<JBallSocket>(own, other);
        socket.Initialize(pivot);
        into.Add(socket);

        // A cone of zero or 180 degrees is a fixed tilt, which Jitter does not accept.
        float swing = Math.Clamp(MathF.Max(MathF.Abs(_swing1), MathF.Abs(_swing2)), 1f, 179f);
        var cone = w.CreateConstraint<JConeLimit>(own, other);
        cone.Initialize((JVector)axis, (JVector)axis, JAngularLimit.FromDegree(0f, swing));
        into.Add(cone);

        float low = MathF.Min(_lowTwist, _highTwist), high = MathF.Max(_lowTwist, _highTwist);
        var twist = w.CreateConstraint<JTwistAngle>(own, other);
        twist.Initialize((JVector)axis, (JVector)axis, JAngularLimit.FromDegree(low, high));
        into.Add(twist);
    }
}

/// <summary>A hinge about <see cref="Joint.axis"/>, optionally limited: knees and elbows.</summary>
public sealed class HingeJoint : Joint
{
    bool _useLimits;
    JointLimits _limits = new(-90f, 90f);

    public bool useLimits { get => _useLimits; set { _useLimits = value; LimitsChanged(); } }
    public JointLimits limits { get => _limits; set { _limits = value; LimitsChanged(); } }

    internal override void Build(PhysicsWorld world, JRigidBody own, JRigidBody other, Vector3 pivot, Vector3 axis, List<JConstraint> into)
    {
        var limit = _useLimits
            ? JAngularLimit.FromDegree(MathF.Min(_limits.min, _limits.max), MathF.Max(_limits.min, _limits.max))
            : JAngularLimit.Full;
        var hinge = new JHingeJoint(world.Jitter, own, other, pivot, axis, limit, Jitter2.Dynamics.Constraints.JointDrive.None);
        foreach (var c in hinge.Constraints) into.Add(c);
    }
}
