using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// Puts an object under physics. Colliders on the object and on its children (down to the next
/// rigid body) form one compound body. A dynamic body moves its transform after each physics step;
/// a kinematic one follows its transform and pushes without being pushed.
/// </summary>
/// <remarks>
/// Values set while the object is switched off are kept and applied when its body is made.
/// Forces and torques collect until the next physics step and are applied over that step's length,
/// so a force added once acts for exactly one step whatever the step is.
/// </remarks>
public sealed class Rigidbody : Behaviour
{
    float _mass = 1f;
    bool _isKinematic;
    bool _useGravity = true;
    float _drag;
    float _angularDrag = 0.05f;
    Vector3 _velocity, _angularVelocity;
    internal Vector3 PendingForce, PendingTorque, PendingAngularAcceleration;
    internal PhysicsBody? Body;
    /// <summary>The body kept while the component is switched off, to be taken up again when it comes back on.</summary>
    internal PhysicsBody? Parked;

    /// <summary>The body's largest angular speed in radians per second.</summary>
    public float maxAngularVelocity { get; set; } = 7f;

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A rigid body's mass must be above 0.");
            _mass = value;
            Body?.Jitter.SetMassInertia(value);
        }
    }

    /// <summary>While set, physics no longer moves the body; it follows its transform.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is { } b) PhysicsSystem.Of(gameObject.Engine).SetKinematic(b, value);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    /// <summary>Linear drag, a rate per second: velocity decays as e^(−drag·t).</summary>
    public float drag
    {
        get => _drag;
        set
        {
            value = MathF.Max(0f, value);
            if (_drag == value) return;
            _drag = value;
            // A body held asleep by heavy drag must feel the change (chunks let go after their hold).
            Body?.Jitter.SetActivationState(true);
        }
    }

    /// <summary>Angular drag, a rate per second.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set => _angularDrag = MathF.Max(0f, value);
    }

    public Vector3 velocity
    {
        get => Body is { } b ? b.Jitter.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Body is { } b && b.Kind == BodyKind.Dynamic) b.Jitter.Velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 angularVelocity
    {
        get => Body is { } b ? b.Jitter.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is { } b && b.Kind == BodyKind.Dynamic) b.Jitter.AngularVelocity = value;
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass => Body is { } b ? b.Jitter.Position : transform.position;

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { Kind: BodyKind.Dynamic } b) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; break;
            case ForceMode.Impulse: b.Jitter.Velocity = b.Jitter.Velocity + force / _mass; break;
            case ForceMode.VelocityChange: b.Jitter.Velocity = b.Jitter.Velocity + force; break;
        }
        b.Jitter.SetActivationState(true);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force along the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.rotation.Rotate(force), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { Kind: BodyKind.Dynamic } b) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: b.Jitter.AngularVelocity = b.Jitter.AngularVelocity + PhysicsSystem.AngularResponse(b.Jitter, torque); break;
            case ForceMode.VelocityChange: b.Jitter.AngularVelocity = b.Jitter.AngularVelocity + torque; break;
        }
        b.Jitter.SetActivationState(true);
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    /// <summary>A torque about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.rotation.Rotate(torque), mode);

    /// <summary>An impulse or force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { Kind: BodyKind.Dynamic } b) return;
        var arm = position - b.Jitter.Position;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    /// <summary>
    /// Asks for this switched-off body to be made ahead, over the next frames, so that switching
    /// it on later (a chunk at its prop's break) makes nothing new. A body switched on first is
    /// made then, as always.
    /// </summary>
    public void PrepareBody()
    {
        if (Body is null && Parked is null) PhysicsSystem.Of(gameObject.Engine).QueuePrepare(this);
    }

    public bool IsSleeping() => Body is null || !Body.Jitter.IsActive;
    public void Sleep() => Body?.Jitter.SetActivationState(false);
    public void WakeUp() => Body?.Jitter.SetActivationState(true);

    /// <summary>Moves a kinematic body to a pose at the next step (a dynamic one is placed there).</summary>
    public void MovePosition(Vector3 position) => transform.position = position;
    public void MoveRotation(Quaternion rotation) => transform.rotation = rotation;

    internal void ApplyStoredState(PhysicsBody b)
    {
        var j = b.Jitter;
        j.SetMassInertia(_mass);
        if (b.Kind == BodyKind.Dynamic)
        {
            j.Velocity = _velocity;
            j.AngularVelocity = _angularVelocity;
        }
    }

    internal void StoreState(PhysicsBody b)
    {
        _velocity = b.Jitter.Velocity;
        _angularVelocity = b.Jitter.AngularVelocity;
    }

    protected override void OnEnable() => PhysicsSystem.Of(gameObject.Engine).AddRigidbody(this);
    protected override void OnDisable() => PhysicsSystem.Of(gameObject.Engine).RemoveRigidbody(this);
    protected override void OnTransformParentChanged() => PhysicsSystem.Of(gameObject.Engine).RehomeRigidbody(this);
    protected override void OnDestroy() => PhysicsSystem.Of(gameObject.Engine).ForgetRigidbody(this);
}
