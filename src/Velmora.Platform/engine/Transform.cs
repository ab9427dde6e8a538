/*
 * Keeps one object's place in the scene hierarchy and converts points, directions and rotations
 * between its own space and the world. The local position, rotation and scale are what is stored;
 * the world setters turn their value into the parent's space and write the local ones. A change
 * goes through Invalidate, which runs down the subtree, and a read of the world pose goes through
 * Refresh, which pulls from the parent upwards. SetParent rewires the links, the scene's root list
 * and the owner together, so those must not be changed separately.
 */
using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World values are cached and
/// recomputed lazily: a change marks the subtree dirty once, so moving a parent with many children
/// costs nothing until someone asks where a child is.
/// </summary>
public sealed class Transform : Component
{
    Transform? _parent;
    readonly List<Transform> _children = new(0);
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// A clean transform has only clean ancestors: Refresh cleans the parent first, and Invalidate
    /// dirties the whole subtree. Refresh can therefore stop at the first clean one.
    /// </summary>
    bool _dirty = true;

    /// <summary>Set whenever this transform or an ancestor moves; whoever consumes it clears it.</summary>
    public bool hasChanged { get; set; } = true;

    /// <summary>Bumped on every change to this transform or an ancestor; lets caches notice movement without events.</summary>
    public uint Version { get; private set; }

    public Transform? parent
    {
        get => _parent;
        // Keeps the world pose; call SetParent with false to keep the local values instead.
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// The live list, not a copy: adding or removing here would skip the parent link and the
    /// invalidation that SetParent does.
    /// </summary>
    internal List<Transform> Children => _children;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalized so that rounding from repeated multiplications doesn't build up and creep
        // into the matrix as scale.
        set { _localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(); }
    }

    public Vector3 localEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => localRotation = Quat.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return _localToWorld.Translation; }
        // With an unrotated parent at (10,0,0) of scale 2, a world position of (14,0,0) is stored
        // as local (2,0,0).
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent times local, so the parent's inverse goes on the left to leave
        // the local part.
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Quat.ToEuler(rotation);
        set => rotation = Quat.Euler(value);
    }

    /// <summary>
    /// Multiplied axis by axis up the chain on each read, without regard to rotation: under a
    /// rotated, unevenly scaled parent it is not the exact stretch in the matrix.
    /// </summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 forward
    {
        get => rotation.Rotate(Vec3.Forward);
        set => rotation = Quat.LookRotation(value);
    }

    public Vector3 right => rotation.Rotate(Vec3.Right);
    public Vector3 up => rotation.Rotate(Vec3.Up);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        this.position = position;
        this.rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        // The fields are written directly so that the subtree is walked once, where the two
        // property setters would walk it twice.
        Invalidate();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Rotation only, so length is kept. At (5,0,0) with scale 2 and no rotation, (1,0,0) becomes
    /// (7,0,0) as a point, (1,0,0) as a direction and (2,0,0) as a vector.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => rotation.Rotate(d);
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation).Rotate(d);
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
        => position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quat.Euler(eulers);
        // The right-hand factor applies first: on the right the turn is about the object's own
        // axes, on the left about the world's.
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        // A world axis is first expressed in this transform's space, so one local multiplication
        // serves both cases.
        var q = Quat.AngleAxis(degrees, relativeTo == Space.Self ? axis : InverseTransformDirection(axis));
        localRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        // Half a turn about Y around the origin takes (1,0,0) to (-1,0,0); the next line turns the
        // object by the same amount.
        position = point + q.Rotate(position - point);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vec3.Up);
    public void LookAt(Vector3 worldPosition, Vector3 worldUp) => rotation = Quat.LookRotation(worldPosition - position, worldUp);
    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: a root of its scene). With
    /// <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        // Starts at the new parent itself, so parenting to oneself is refused too. It must run
        // before any link changes: a cycle would make the walks up the parents endless.
        for (var p = newParent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"Cannot parent '{Path}' under its own descendant '{newParent!.Path}'.");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // Read before relinking, because these getters go through the old parent.
        if (worldPositionStays) { worldPos = position; worldRot = rotation; worldScale = lossyScale; }

        var go = gameObject;
        // A transform is listed in exactly one place, its parent's children or its scene's roots,
        // so it leaves one before joining the other, at the end.
        if (_parent is not null) _parent._children.Remove(this);
        else go.Owner.Roots.Remove(go);

        _parent = newParent;
        if (newParent is not null)
        {
            newParent._children.Add(this);
            go.Engine.SetOwnerRecursive(go, newParent.gameObject.Owner);
        }
        else go.Owner.Roots.Add(go);

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                _localPosition = worldPos; _localRotation = worldRot; _localScale = worldScale;
            }
            else
            {
                _localPosition = newParent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
                var ps = newParent.lossyScale;
                // A world scale of 6 under a parent scale of 2 becomes a local 3.
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        // Needed even when the local values stay, since the world pose now hangs on another
        // parent. The engine is told last, when links and pose agree.
        Invalidate();
        go.Engine.OnParentChanged(go);
    }

    /// <summary>
    /// A parent scale of practically zero can't be divided out, so the world scale is kept as it is
    /// rather than becoming infinite.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Makes every child a root of the scene, keeping its world pose.</summary>
    public void DetachChildren()
    {
        while (_children.Count > 0) _children[^1].SetParent(null, true);
    }

    /// <summary>Finds a descendant by a slash path relative to this transform ("Panel/Button").</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child with the exact name wins and there is no going back: if two are
            // called "Panel" and only the second holds "Button", "Panel/Button" gives null.
            foreach (var c in t!._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent is null ? gameObject.Owner.Roots.IndexOf(gameObject) : _parent._children.IndexOf(this);

    /// <summary>The object's path from its root, names joined by '/'.</summary>
    public string Path
    {
        get
        {
            if (_parent is null) return gameObject.name;
            return _parent.Path + "/" + gameObject.name;
        }
    }

    void Invalidate()
    {
        hasChanged = true;
        Version++;
        // Descendants are visited even when this one is already dirty, because their Version and
        // hasChanged must record each change.
        if (_dirty) { InvalidateChildren(); return; }
        _dirty = true;
        InvalidateChildren();
    }

    void InvalidateChildren()
    {
        foreach (var c in _children) c.Invalidate();
    }

    void Refresh()
    {
        if (!_dirty) return;
        // Vectors are rows here, so the factors apply left to right: scale, then rotation, then
        // translation.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix refreshes it first, so the recursion climbs as far as
            // needed.
            _localToWorld = local * _parent.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _dirty = false;
    }
}
