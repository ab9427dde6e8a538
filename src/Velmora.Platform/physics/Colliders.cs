/*
 * Supplies the box, sphere and capsule geometry from which the physics system builds a body's
 * shapes. A changed property goes through ShapeChanged, which marks the cached shape stale and,
 * while the collider is attached to a body, rebuilds that body's shapes. During a rebuild
 * MakeShapes places each collider by LocalCenter, weighs it by Volume for the centre of mass, and
 * calls CreateShape only when the cached shape no longer fits. CreateShape and Volume must
 * therefore apply scale in the same way, and CreateShape leaves the centre out because the caller
 * adds that offset.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Velmora.Platform;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;
    Vector3 _center;

    public Vector3 size
    {
        get => _size;
        // The field is written before ShapeChanged because the rebuild may read it at once; an
        // equal value returns early and costs no rebuild.
        set { if (_size == value) return; _size = value; ShapeChanged(); }
    }

    public Vector3 center
    {
        get => _center;
        set { if (_center == value) return; _center = value; ShapeChanged(); }
    }

    internal override Vector3 LocalCenter => _center;

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion axisRotation)
    {
        axisRotation = Quaternion.Identity;
        return new BoxShape(Positive(_size.X * scale.X), Positive(_size.Y * scale.Y), Positive(_size.Z * scale.Z));
    }

    /// <summary>
    /// Uses the same clamped sides as CreateShape, so a flat box still has a small positive weight.
    /// </summary>
    internal override float Volume(Vector3 scale)
        => Positive(_size.X * scale.X) * Positive(_size.Y * scale.Y) * Positive(_size.Z * scale.Z);
}

/// <summary>A sphere; a non-uniform scale uses its largest axis, as engines do.</summary>
public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;
    Vector3 _center;

    public float radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    public Vector3 center
    {
        get => _center;
        set { if (_center == value) return; _center = value; ShapeChanged(); }
    }

    internal override Vector3 LocalCenter => _center;

    /// <summary>
    /// Signs are dropped, so radius 0.5 at scale (1, -3, 2) gives 1.5.
    /// </summary>
    float ScaledRadius(Vector3 scale) => Positive(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion axisRotation)
    {
        axisRotation = Quaternion.Identity;
        return new SphereShape(ScaledRadius(scale));
    }

    internal override float Volume(Vector3 scale)
    {
        float r = ScaledRadius(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }
}

/// <summary>A capsule along one local axis (<see cref="direction"/>: 0 X, 1 Y, 2 Z); the height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;
    Vector3 _center;

    public float radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    public float height
    {
        get => _height;
        set { if (_height == value) return; _height = value; ShapeChanged(); }
    }

    public int direction
    {
        get => _direction;
        set
        {
            // The cast turns negative values into huge ones, so one comparison rejects both ends
            // before any state changes.
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's direction is 0 (X), 1 (Y) or 2 (Z).");
            if (_direction == value) return;
            _direction = value;
            ShapeChanged();
        }
    }

    public Vector3 center
    {
        get => _center;
        set { if (_center == value) return; _center = value; ShapeChanged(); }
    }

    internal override Vector3 LocalCenter => _center;

    /// <summary>
    /// Height follows the capsule's own axis and radius the larger of the other two. With direction
    /// 1, radius 0.5, height 2 and scale (1, 3, 2), r is 1 and length is 2 * 3 - 2 = 4.
    /// </summary>
    void Scaled(Vector3 scale, out float r, out float length)
    {
        var s = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        float along = _direction switch { 0 => s.X, 1 => s.Y, _ => s.Z };
        float across = _direction switch { 0 => MathF.Max(s.Y, s.Z), 1 => MathF.Max(s.X, s.Z), _ => MathF.Max(s.X, s.Y) };
        r = Positive(_radius * across);
        // Length is the straight part between the caps; a height below the diameter gives 0,
        // leaving a sphere of radius r.
        length = MathF.Max(0f, _height * along - 2f * r);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion axisRotation)
    {
        Scaled(scale, out float r, out float length);
        // Jitter's capsule runs along Y; turn it onto the chosen axis.
        axisRotation = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        return new CapsuleShape(r, length);
    }

    internal override float Volume(Vector3 scale)
    {
        Scaled(scale, out float r, out float length);
        // Cylinder plus the two caps, which together make one full sphere.
        return MathF.PI * r * r * length + 4f / 3f * MathF.PI * r * r * r;
    }
}
