using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Velmora.Platform;

/// <summary>A collision shape on an object; the physics layer fills in the rest.</summary>
public abstract class Collider : Behaviour
{
    static int s_nextId;

    bool _isTrigger;

    /// <summary>Identifies the collider in pair sets; stable for its lifetime.</summary>
    internal readonly int PhysicsId = Interlocked.Increment(ref s_nextId);
    /// <summary>The body the collider is part of while it is switched on; null otherwise.</summary>
    internal PhysicsBody? Body;
    internal ColliderShape? Shape;
    /// <summary>Colliders this one has been told to ignore, so the pair set can be cleaned on destroy.</summary>
    internal List<int>? IgnoredPartners;
    /// <summary>The physics step of this collider's last trigger sweep (see <see cref="Physics.SweepTriggers"/>).</summary>
    internal int SweptAtStep;
    /// <summary>
    /// The last shape made for this collider and what it was made from: a body rebuilt with the
    /// collider unchanged (a pooled object coming back out) takes it again instead of a new one.
    /// </summary>
    internal ColliderShape? CachedShape;
    internal int ShapeVersion, CachedVersion;
    internal Vector3 CachedScale, CachedOffset;
    internal Quaternion CachedRotation;

    /// <summary>A trigger pushes nothing and reports entries instead.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider moves with; null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => Body?.Owner;

    /// <summary>The collider's centre in its own object's local space.</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>The shape at the given world scale, centred on the origin.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale, out Quaternion axisRotation);

    /// <summary>Volume at the given scale, used to weigh shapes for the centre of mass.</summary>
    internal abstract float Volume(Vector3 scale);

    /// <summary>Rebuilds the body's shapes after a size, centre or trigger change.</summary>
    protected void ShapeChanged()
    {
        ShapeVersion++;
        if (Body is { } body && IsAttached) PhysicsSystem.Of(gameObject.Engine).RebuildShapes(body);
    }

    protected override void OnEnable() => PhysicsSystem.Of(gameObject.Engine).AddCollider(this);

    protected override void OnDisable() => PhysicsSystem.Of(gameObject.Engine).RemoveCollider(this);

    protected override void OnDestroy() => PhysicsSystem.Of(gameObject.Engine).ForgetCollider(this);

    protected override void OnTransformParentChanged()
    {
        if (Body is not null) PhysicsSystem.Of(gameObject.Engine).RehomeCollider(this);
    }

    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}
