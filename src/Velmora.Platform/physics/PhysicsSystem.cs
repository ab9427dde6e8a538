using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Platform;

/// <summary>
/// Keeps the physics components and the Jitter world in step: makes and removes bodies as
/// components come and go, moves kinematic and static bodies to their transforms before each step,
/// applies forces and drag, steps, writes dynamic bodies back to their transforms and delivers the
/// trigger entries of the step.
/// </summary>
/// <remarks>
/// The engine steps physics with the fixed step, whatever it is that frame: bullet time sets it to
/// 1/50 s × time scale. Drag is a rate per second, so it is applied from each step's own length
/// (linear drag integrated exactly with gravity, angular drag as Jitter's per-step damping) and a
/// body slides as far in a second of game time at any speed of the world.
/// </remarks>
public sealed class PhysicsSystem : IEngineSystem, IDisposable
{
    // Bodies sorted by hierarchy depth, so a parent's transform is written before its children's.
    readonly List<PhysicsBody> _bodies = new(256);
    readonly List<Joint> _joints = new(16);
    readonly HashSet<Jitter2.Unmanaged.JHandle<RigidBodyData>> _jointed = new(32);
    readonly List<Collider> _colliderScratch = new(16);
    readonly List<RigidBodyShape> _shapeScratch = new(8);
    readonly List<Behaviour> _behaviourScratch = new(8);
    Vector3[] _relPos = new Vector3[8];
    Quaternion[] _relRot = new Quaternion[8];
    float[] _volume = new float[8];
    long _stepTicks, _stepAlloc;

    // Slower than Jitter's default, so a chunk held by heavy drag (about 0.2 units/s) stays awake.
    const float SleepLinearSpeed = 0.1f, SleepAngularSpeed = 0.1f;
    const float DefaultFriction = 0.6f;

    internal PhysicsSystem() : this(new PhysicsWorld()) { }

    PhysicsSystem(PhysicsWorld world)
    {
        World = world;
        World.Jitter.PreSubStep += IntegrateGravityAndDrag;
    }

    /// <summary>
    /// Gravity and linear drag, integrated exactly over each sub-step: v·e^(−k·h) + g·(1 − e^(−k·h))/k.
    /// Done here rather than by Jitter, whose gravity reaches a new body a step late and whose
    /// damping is a factor per step. Adding it before the step instead would put a step's worth of
    /// gravity into the velocity that Jitter's sleep check reads, and resting bodies would never sleep.
    /// </summary>
    void IntegrateGravityAndDrag(Jitter2.TimeStep step)
    {
        float h = step.SubstepDt;
        Vector3 gravity = World.Gravity;
        foreach (var b in _bodies)
        {
            if (b.Kind != BodyKind.Dynamic || b.Owner is not { } rb || !b.Jitter.IsActive) continue;
            ref var data = ref b.Jitter.Data;
            Vector3 v = data.Velocity;
            Vector3 g = rb.useGravity ? gravity : Vector3.Zero;
            float k = rb.drag;
            if (k > 0f)
            {
                // In double: for a light drag and a short step, 1 − e^(−k·h) is tiny and float loses it.
                double e = Math.Exp(-(double)k * h);
                v = v * (float)e + g * (float)((1.0 - e) / k);
            }
            else v += g * h;
            data.Velocity = v;
        }
    }

    internal static PhysicsSystem Of(Engine engine) => engine.GetOrAddSystem(static e => new PhysicsSystem(e.GetSystem<WorldAhead>()?.Take() ?? new PhysicsWorld()));

    internal PhysicsWorld World { get; }

    /// <summary>
    /// Starts making the engine's physics world on a worker thread, for the first collider to find
    /// ready: made where that collider wakes, Jitter's world takes tens of milliseconds of its frame.
    /// </summary>
    public static void MakeWorldAhead(Engine engine)
    {
        if (engine.GetSystem<PhysicsSystem>() is null && engine.GetSystem<WorldAhead>() is null)
            engine.GetOrAddSystem(static _ => new WorldAhead(Task.Run(() => new PhysicsWorld())));
    }

    /// <summary>A world made ahead, until the engine's first collider takes it; one never taken goes with the engine.</summary>
    sealed class WorldAhead(Task<PhysicsWorld> made) : IEngineSystem, IDisposable
    {
        Task<PhysicsWorld>? _made = made;

        public PhysicsWorld? Take()
        {
            var made = _made;
            _made = null;
            return made?.GetAwaiter().GetResult();
        }

        public void Dispose() => Take()?.Dispose();
    }

    /// <summary>Whether ray casts hit triggers when the caller leaves it to the global setting.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Physics steps taken so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>Bodies in the world (rigid bodies and lone colliders).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Dynamic bodies awake now (the rest are asleep or kinematic and cost the solver nothing).</summary>
    public int AwakeBodyCount
    {
        get
        {
            int n = 0;
            foreach (var b in _bodies)
                if (b.Kind == BodyKind.Dynamic && b.Jitter.IsActive) n++;
            return n;
        }
    }

    /// <summary>Stopwatch ticks spent stepping physics since the last read; for the benchmark.</summary>
    internal long TakeStepTicks()
    {
        long t = _stepTicks;
        _stepTicks = 0;
        return t;
    }

    /// <summary>Bytes allocated on this thread while stepping since the last read; for the benchmark.</summary>
    internal long TakeStepAllocations()
    {
        long a = _stepAlloc;
        _stepAlloc = 0;
        return a;
    }

    // The frame loop --------------------------------------------------------------------------------

    void IEngineSystem.FixedStep(float dt)
    {
        long start = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        EnsureJoints();
        SyncFromTransforms(includeDynamic: true);
        PrepareDynamics(dt);
        World.Step(dt);
        StepCount++;
        WriteTransforms();
        SyncFromTransforms(includeDynamic: false);
        _stepTicks += Stopwatch.GetTimestamp() - start;
        _stepAlloc += GC.GetAllocatedBytesForCurrentThread() - allocated;
        DeliverTriggers();
    }

    void IEngineSystem.SceneUnloaded()
    {
        World.ClearTriggers();
        _enteredAt.Clear();
        _toPrepare.Clear();
        ForgetDestroyedPrepared();
    }

    void IEngineSystem.PostUpdate() => PrepareQueued(PreparedPerFrame);

    // Bodies made ahead ------------------------------------------------------------------------------

    /// <summary>Bodies made ahead per frame: a level's few hundred chunks are ready in its first frames, a few microseconds each.</summary>
    internal const int PreparedPerFrame = 32;

    readonly Queue<Rigidbody> _toPrepare = new(64);
    // Made ahead and still parked: a component that never woke gets no OnDestroy to free its body.
    readonly List<Rigidbody> _prepared = new(64);

    /// <summary>Bodies waiting to be made ahead.</summary>
    internal int PreparingCount => _toPrepare.Count;

    internal void QueuePrepare(Rigidbody rb) => _toPrepare.Enqueue(rb);

    /// <summary>Makes up to <paramref name="max"/> queued bodies ahead (tests and loads may ask for all at once).</summary>
    internal void PrepareQueued(int max)
    {
        for (int i = 0; i < max && _toPrepare.TryDequeue(out var rb); i++)
            if (rb.Body is null && rb.Parked is null && !rb.IsDestroyed && !rb.gameObject.IsDestroyed && !rb.gameObject.activeInHierarchy)
                Prepare(rb);
    }

    /// <summary>
    /// Makes a switched-off rigid body's Jitter body and its colliders' shapes now and parks them,
    /// as switching it off would, so that switching it on makes nothing new.
    /// </summary>
    void Prepare(Rigidbody rb)
    {
        var body = new PhysicsBody(World.CreateJitterBody(), rb, rb.transform) { Kind = rb.isKinematic ? BodyKind.Kinematic : BodyKind.Dynamic };
        NoteFreshSettings(body.Jitter);
        _colliderScratch.Clear();
        rb.gameObject.GetComponentsInChildren(true, _colliderScratch);
        foreach (var c in _colliderScratch)
            if (c.enabled && !c.IsDestroyed && c.Body is null && ReferenceEquals(NearestRigidbody(c), rb) && ActiveBelow(c.transform, rb.transform))
                body.Colliders.Add(c);
        _colliderScratch.Clear();
        // The shapes are made and kept on their colliders, as a body's first start would make them,
        // but not put into the world.
        MakeShapes(body);
        _shapeScratch.Clear();
        foreach (var c in body.Colliders) c.Shape = null;
        body.Colliders.Clear();
        SetAside(body.Jitter);
        rb.Parked = body;
        _prepared.Add(rb);
    }

    // Whether every object from the collider's up to (not including) the rigid body's is switched on.
    static bool ActiveBelow(Transform t, Transform top)
    {
        for (var p = t; p is not null && !ReferenceEquals(p, top); p = p.parent)
            if (!p.gameObject.activeSelf) return false;
        return true;
    }

    void ForgetDestroyedPrepared()
    {
        for (int i = _prepared.Count - 1; i >= 0; i--)
        {
            var rb = _prepared[i];
            if (!rb.IsDestroyed && !rb.gameObject.IsDestroyed) continue;
            if (rb.Parked is { } parked)
            {
                rb.Parked = null;
                World.Remove(parked.Jitter);
            }
            _prepared.RemoveAt(i);
        }
    }

    // The step at which each trigger pair was last entered, so a sweep along a path the steps
    // already covered does not enter a trigger a second time.
    readonly Dictionary<ulong, int> _enteredAt = new(64);
    readonly List<(Collider Trigger, float Distance)> _sweepHits = new(8);

    /// <summary>
    /// Enters the triggers a collider passed into on its way from <paramref name="from"/> to
    /// <paramref name="to"/> (positions of its transform; orientation as now), nearest first, as a
    /// step would have entered them had one caught it inside. A fast body crosses a thin trigger
    /// between two steps without ever overlapping it at one; its owner, which knows the way it came,
    /// sweeps that way here. Each entry happens once: triggers it overlapped at the start, overlaps
    /// now at the last step's end, or that a step has entered since its last sweep are skipped.
    /// A handler that switches the collider off ends the sweep.
    /// </summary>
    internal void SweepTriggers(Collider mover, Vector3 from, Vector3 to, bool enterAtEnd)
    {
        int since = mover.SweptAtStep;
        mover.SweptAtStep = StepCount;
        var path = to - from;
        float distance = path.Length();
        if (distance < 1e-5f || mover.Shape is not { } shape || mover.Body is not { } body) return;
        SyncFromTransforms(includeDynamic: true);
        var start = body.Jitter.Position + (from - mover.transform.position);
        World.SweepTriggers(shape, start, path / distance, distance, _sweepHits);
        int n = _sweepHits.Count;
        if (n == 0) return;
        // Copied out: a handler may sweep again.
        var found = System.Buffers.ArrayPool<Collider>.Shared.Rent(n);
        var end = start + path;
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var trigger = _sweepHits[i].Trigger;
            // Still inside at the end: the next step finds it there and enters it as it enters any overlap.
            if (!enterAtEnd && trigger.Shape is { } other && PhysicsWorld.OverlapsAt(shape, end, other)) continue;
            found[kept++] = trigger;
        }
        _sweepHits.Clear();
        n = kept;
        try
        {
            for (int i = 0; i < n; i++) Enter(mover, found[i], since);
        }
        finally
        {
            Array.Clear(found, 0, n);
            System.Buffers.ArrayPool<Collider>.Shared.Return(found);
        }
    }

    void Enter(Collider mover, Collider trigger, int since)
    {
        if (mover.Body is null || trigger.Body is null) return;
        var key = PhysicsWorld.PairKey(mover.PhysicsId, trigger.PhysicsId);
        if (World.IsTouching(key) || (_enteredAt.TryGetValue(key, out int at) && at >= since)) return;
        _enteredAt[key] = StepCount;
        World.NoteEntered(new TriggerPair(mover, trigger, key));
        Deliver(trigger, mover);
        if (mover.Body is null || trigger.Body is null) return;
        Deliver(mover, trigger);
    }

    /// <summary>Frees the Jitter world's native memory; the engine calls this when it is disposed.</summary>
    public void Dispose() => World.Dispose();

    /// <summary>Moves bodies whose transforms were moved by scripts (or by a parent) since the last sync.</summary>
    internal void SyncFromTransforms(bool includeDynamic)
    {
        foreach (var b in _bodies)
        {
            if (!includeDynamic && b.Kind == BodyKind.Dynamic) continue;
            if (b.Transform.Version != b.SyncedVersion) FollowTransform(b);
        }
    }

    /// <summary>
    /// Brings a body to its transform's pose. A kinematic body that an animation or a mover carries
    /// a little way each step keeps its place in the broad phase while its shapes stay inside the
    /// room the tree left around them, as the step's own tree update would keep it: setting Jitter's
    /// pose instead takes each shape out of the tree and puts it back (twice, once for the position
    /// and once for the orientation), which was most of an idle level's physics with a dancing hostage.
    /// </summary>
    void FollowTransform(PhysicsBody b)
    {
        var j = b.Jitter;
        if (b.Kind != BodyKind.Kinematic || j.Shapes.Count == 0)
        {
            PushPose(b);
            return;
        }
        var t = b.Transform;
        Quaternion rot = t.rotation;
        ref var data = ref j.Data;
        data.Orientation = rot;
        data.Position = t.position + rot.Rotate(b.Com);
        b.SyncedVersion = t.Version;
        var nodes = World.Jitter.DynamicTree.Nodes;
        bool inside = true;
        foreach (var shape in j.Shapes)
        {
            shape.UpdateWorldBoundingBox();
            int node = ((IDynamicTreeProxy)shape).NodePtr;
            if ((uint)node >= (uint)nodes.Length || !nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox)) inside = false;
        }
        if (!inside)
        {
            // Out of its room (a longer move): the tree must know now, for rays and new pairs.
            j.Position = data.Position;
            // That puts the shapes back with no room around them, so the next small move would be
            // out again; the step's tree update gives them their room when it is asked to look.
            // (An asleep body's shapes are looked at anyway when it wakes.)
            if (j.IsActive)
            {
                var tree = World.Jitter.DynamicTree;
                foreach (var shape in j.Shapes)
                {
                    tree.DeactivateProxy(shape);
                    tree.ActivateProxy(shape);
                }
            }
            return;
        }
        // What setting the pose does besides moving it in the tree.
        j.ClearContactCache();
        j.SetActivationState(true);
    }

    void PrepareDynamics(float dt)
    {
        foreach (var b in _bodies)
        {
            if (b.Kind != BodyKind.Dynamic || b.Owner is not { } rb) continue;
            var j = b.Jitter;
            if (rb.PendingForce != Vector3.Zero)
            {
                j.Velocity = j.Velocity + rb.PendingForce * (dt / rb.mass);
                rb.PendingForce = Vector3.Zero;
            }
            if (rb.PendingTorque != Vector3.Zero || rb.PendingAngularAcceleration != Vector3.Zero)
            {
                j.AngularVelocity = j.AngularVelocity + (AngularResponse(j, rb.PendingTorque) + rb.PendingAngularAcceleration) * dt;
                rb.PendingTorque = Vector3.Zero;
                rb.PendingAngularAcceleration = Vector3.Zero;
            }
            float ang = PhysicsWorld.DampingFor(rb.angularDrag, dt);
            if (ang != b.AppliedAngularDamping)
            {
                j.Damping = (0f, ang);
                b.AppliedAngularDamping = ang;
            }
            // Also for a body that wakes in this step (one switched on again since the last).
            Vector3 w = j.AngularVelocity;
            float max = rb.maxAngularVelocity;
            if (w.LengthSquared() > max * max) j.AngularVelocity = w * (max / w.Length());
        }
    }

    void WriteTransforms()
    {
        foreach (var b in _bodies)
        {
            if (b.Kind != BodyKind.Dynamic) continue;
            var j = b.Jitter;
            bool active = j.IsActive;
            if (active || b.WasActive)
            {
                Quaternion q = j.Orientation;
                Vector3 p = j.Position;
                b.Transform.SetPositionAndRotation(p - q.Rotate(b.Com), q);
                b.SyncedVersion = b.Transform.Version;
            }
            b.WasActive = active;
        }
    }

    void DeliverTriggers()
    {
        var entered = World.Entered;
        for (int i = 0; i < entered.Count; i++)
        {
            var p = entered[i];
            // A handler earlier in this step may have switched either collider off.
            if (p.A.Body is null || p.B.Body is null) continue;
            _enteredAt[p.Key] = StepCount;
            Deliver(p.A, p.B);
            if (p.A.Body is null || p.B.Body is null) continue;
            Deliver(p.B, p.A);
        }
    }

    void Deliver(Collider self, Collider other)
    {
        var go = self.gameObject;
        DeliverTo(go, other);
        if (self.attachedRigidbody is { } rb && !ReferenceEquals(rb.gameObject, go)) DeliverTo(rb.gameObject, other);
    }

    void DeliverTo(GameObject go, Collider other)
    {
        _behaviourScratch.Clear();
        go.GetComponents(_behaviourScratch);
        foreach (var b in _behaviourScratch)
            if (b is not Collider and not Rigidbody) b.InvokeTriggerEnter(other);
        _behaviourScratch.Clear();
    }

    /// <summary>The change of angular velocity a torque impulse gives a body: I⁻¹·τ in world axes.</summary>
    internal static Vector3 AngularResponse(JRigidBody j, Vector3 torque)
    {
        Quaternion q = j.Orientation;
        var l = Vector3.Transform(torque, Quaternion.Conjugate(q));
        var i = j.InverseInertia;
        var w = new Vector3(
            i.M11 * l.X + i.M12 * l.Y + i.M13 * l.Z,
            i.M12 * l.X + i.M22 * l.Y + i.M23 * l.Z,
            i.M13 * l.X + i.M23 * l.Y + i.M33 * l.Z);
        return Vector3.Transform(w, q);
    }

    // Bodies ------------------------------------------------------------------------------------------

    PhysicsBody NewBody(Rigidbody? owner, Transform transform, BodyKind kind)
    {
        var jitter = World.CreateJitterBody();
        NoteFreshSettings(jitter);
        return Place(new PhysicsBody(jitter, owner, transform) { Kind = kind });
    }

    void NoteFreshSettings(JRigidBody jitter)
    {
        if (_freshKnown) return;
        _freshDamping = jitter.Damping;
        _freshThreshold = jitter.DeactivationThreshold;
        _freshKnown = true;
    }

    PhysicsBody Place(PhysicsBody body)
    {
        // The usual engine default surface (Jitter's own is a slippery 0.2).
        body.Jitter.Friction = DefaultFriction;
        ApplyKind(body);
        Insert(body);
        return body;
    }

    // A rigid body switched off keeps its Jitter body in the world, without shapes and static, so
    // switching it on again (every pooled arrow, every shot) makes nothing new. A jointed body is
    // removed as before: its joints are rebuilt against a body that is new to them.
    (float, float) _freshDamping, _freshThreshold;
    bool _freshKnown;

    void Park(Rigidbody rb, PhysicsBody body)
    {
        var j = body.Jitter;
        if (j.Constraints.Count > 0)
        {
            DestroyBody(body);
            return;
        }
        _bodies.Remove(body);
        foreach (var c in body.Colliders)
        {
            c.Body = null;
            c.Shape = null;
        }
        body.Colliders.Clear();
        RemoveShapes(j);
        if (j.MotionType != MotionType.Static)
        {
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
        }
        j.ClearContactCache();
        SetAside(j);
        rb.Parked = body;
    }

    /// <summary>
    /// Makes a parked body static and puts it to sleep at once. Jitter only asks a static body to
    /// sleep at the next step, and a body made and parked between two steps stayed awake with an
    /// island that no step had marked: made dynamic again it counted as awake, so nothing woke its
    /// island, and the next step put it to sleep (every chunk made ahead froze in the air at its break).
    /// </summary>
    void SetAside(JRigidBody j)
    {
        j.MotionType = MotionType.Static;
        if (j.IsActive && j.Island.Bodies.Count == 1) World.Jitter.ForceSleepIsland(j.Island);
    }

    /// <summary>A parked body made ready as a new one would be.</summary>
    PhysicsBody Revive(PhysicsBody body, BodyKind kind)
    {
        var j = body.Jitter;
        j.Damping = _freshDamping;
        j.DeactivationThreshold = _freshThreshold;
        j.AffectedByGravity = true;
        body.Kind = kind;
        body.Com = Vector3.Zero;
        body.SyncedVersion = 0;
        body.WasActive = false;
        body.AppliedAngularDamping = -1f;
        return Place(body);
    }

    internal void ForgetRigidbody(Rigidbody rb)
    {
        if (rb.Parked is not { } parked) return;
        rb.Parked = null;
        World.Remove(parked.Jitter);
    }

    static void ApplyKind(PhysicsBody body)
    {
        var j = body.Jitter;
        switch (body.Kind)
        {
            case BodyKind.Dynamic:
                j.MotionType = MotionType.Dynamic;
                j.AffectedByGravity = false;
                j.DeactivationThreshold = (SleepAngularSpeed, SleepLinearSpeed);
                break;
            case BodyKind.Kinematic:
                j.MotionType = MotionType.Kinematic;
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                break;
            case BodyKind.Static:
                j.MotionType = MotionType.Static;
                break;
            case BodyKind.Sensor:
                j.MotionType = MotionType.Dynamic;
                j.AffectedByGravity = false;
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                break;
        }
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }

    void Insert(PhysicsBody body)
    {
        body.Depth = Depth(body.Transform);
        int i = _bodies.Count;
        while (i > 0 && _bodies[i - 1].Depth > body.Depth) i--;
        _bodies.Insert(i, body);
    }

    void DestroyBody(PhysicsBody body)
    {
        _bodies.Remove(body);
        foreach (var c in body.Colliders)
        {
            c.Body = null;
            c.Shape = null;
        }
        body.Colliders.Clear();
        World.Remove(body.Jitter);
    }

    /// <summary>The rigid body a collider belongs to: on its object or the nearest ancestor.</summary>
    static Rigidbody? NearestRigidbody(Collider c)
    {
        for (Transform? t = c.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Rigidbody>() is { } rb) return rb;
        return null;
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.Body is not null) return;
        var kind = rb.isKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        PhysicsBody body;
        if (rb.Parked is { } parked)
        {
            rb.Parked = null;
            if (_prepared.Count > 0) _prepared.Remove(rb);
            body = Revive(parked, kind);
        }
        else body = NewBody(rb, rb.transform, kind);
        rb.Body = body;
        _colliderScratch.Clear();
        rb.gameObject.GetComponentsInChildren(false, _colliderScratch);
        foreach (var c in _colliderScratch)
        {
            if (!ReferenceEquals(NearestRigidbody(c), rb)) continue;
            if (c.Body is { } old)
            {
                if (ReferenceEquals(old, body)) continue;
                Detach(c);
            }
            else if (!c.enabled || c.IsDestroyed) continue;
            body.Colliders.Add(c);
            c.Body = body;
        }
        _colliderScratch.Clear();
        RebuildShapes(body);
        rb.ApplyStoredState(body);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        rb.StoreState(body);
        rb.Body = null;
        _removing = rb;
        _colliderScratch.Clear();
        _colliderScratch.AddRange(body.Colliders);
        if (rb.IsDestroyed) DestroyBody(body);
        else Park(rb, body);
        // The colliders stay in the world: under an outer rigid body, or static.
        foreach (var c in _colliderScratch)
            if (!c.IsDestroyed && c.isActiveAndEnabled && !c.gameObject.IsDestroyed) AddCollider(c);
        _colliderScratch.Clear();
        _removing = null;
    }

    // The rigid body whose colliders are being handed back to the world: they must not wait for it.
    Rigidbody? _removing;

    internal void AddCollider(Collider c)
    {
        if (c.Body is not null) return;
        // Its way, for trigger sweeps, starts where it comes into the world.
        c.SweptAtStep = StepCount;
        var nearest = NearestRigidbody(c);
        if (nearest is { Body: { } owned })
        {
            owned.Colliders.Add(c);
            c.Body = owned;
            RebuildShapes(owned);
            return;
        }
        // Its rigid body is being switched on with it (an object and its children activated, its
        // components enabled in order): the body takes the collider in a moment. A lone body made
        // now would be thrown away at once, and that was every chunk of every break.
        if (nearest is { enabled: true, IsDestroyed: false } pending && !ReferenceEquals(pending, _removing) && pending.gameObject.activeInHierarchy) return;
        var body = NewBody(null, c.transform, c.isTrigger ? BodyKind.Sensor : BodyKind.Static);
        body.Colliders.Add(c);
        c.Body = body;
        RebuildShapes(body);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Body is null) return;
        var body = Detach(c);
        if (body.Owner is not null) RebuildShapes(body);
    }

    /// <summary>Takes a collider out of its body; a lone collider's body goes with it.</summary>
    PhysicsBody Detach(Collider c)
    {
        var body = c.Body!;
        body.Colliders.Remove(c);
        c.Body = null;
        c.Shape = null;
        if (body.Owner is null) DestroyBody(body);
        return body;
    }

    internal void RehomeCollider(Collider c)
    {
        if (c.Body is not { } current) return;
        var nearest = NearestRigidbody(c);
        if (ReferenceEquals(nearest, current.Owner) && (nearest is null || nearest.Body == current))
        {
            // Same body: a lone collider follows its own transform; a compound part may sit elsewhere now.
            if (nearest is not null) RebuildShapes(current);
            return;
        }
        var body = Detach(c);
        if (body.Owner is not null) RebuildShapes(body);
        AddCollider(c);
    }

    internal void RehomeRigidbody(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        _bodies.Remove(body);
        Insert(body);
    }

    internal void ForgetCollider(Collider c)
    {
        if (c.IgnoredPartners is { } partners)
        {
            World.ForgetIgnoredPairsOf(c, partners);
            partners.Clear();
            _partnerLists.Push(partners);
        }
        c.IgnoredPartners = null;
    }

    // The lists of ignored partners go back here with their colliders, so the next level's arrows
    // and player take them up again (each shot ignores the arrow against the player).
    readonly Stack<List<int>> _partnerLists = new();

    internal List<int> RentPartnerList() => _partnerLists.Count > 0 ? _partnerLists.Pop() : new List<int>(2);

    internal void SetKinematic(PhysicsBody body, bool kinematic)
    {
        body.Kind = kinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        ApplyKind(body);
        if (body.Owner is { } owner)
        {
            // Forces added before the switch do not wait for the body to become dynamic again.
            owner.PendingForce = owner.PendingTorque = owner.PendingAngularAcceleration = Vector3.Zero;
        }
        if (!kinematic && body.Owner is { } rb)
        {
            body.Jitter.SetMassInertia(rb.mass);
            PushPose(body);
            body.Jitter.SetActivationState(true);
            body.WasActive = true;
        }
    }

    // Last first, so nothing shifts. Jitter's ClearShapes allocates on every call (216 bytes for one shape).
    static void RemoveShapes(JRigidBody j)
    {
        var shapes = j.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) j.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    static void PushPose(PhysicsBody b)
    {
        var t = b.Transform;
        Quaternion rot = t.rotation;
        b.Jitter.Orientation = rot;
        b.Jitter.Position = t.position + rot.Rotate(b.Com);
        b.SyncedVersion = t.Version;
    }

    /// <summary>
    /// Rebuilds a body's shapes from its colliders: each collider's pose relative to the body's
    /// transform, scaled by its world scale, around a centre of mass weighed by volume.
    /// </summary>
    internal void RebuildShapes(PhysicsBody body)
    {
        var j = body.Jitter;
        RemoveShapes(j);
        MakeShapes(body);
        // One at a time: the list overloads take an IEnumerable, and enumerating it boxes.
        World.MakeRoomForShapes(_shapeScratch.Count);
        foreach (var shape in _shapeScratch) j.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _shapeScratch.Clear();

        var colliders = body.Colliders;
        int n = colliders.Count;
        if (body.Owner is { } rb) j.SetMassInertia(rb.mass);
        else
        {
            var kind = n > 0 && colliders[0].isTrigger ? BodyKind.Sensor : BodyKind.Static;
            if (kind != body.Kind) { body.Kind = kind; ApplyKind(body); }
            if (kind == BodyKind.Sensor) j.SetMassInertia(1f);
        }
        PushPose(body);
        if (body.Kind != BodyKind.Static) j.SetActivationState(true);
        else if (IsLargeSurface(j)) JitterCapacity.ReserveContacts(j, JitterCapacity.SurfaceContacts);
    }

    // A static body wider than 5 × 5 units (a floor, a ground plane) is where broken pieces come to
    // rest, each with a contact in its set; growing that set as a wall of props settled allocated
    // tens of kilobytes in the middle of play, every level anew.
    static bool IsLargeSurface(JRigidBody j)
    {
        foreach (var shape in j.Shapes)
        {
            var box = shape.WorldBoundingBox;
            if ((box.Max.X - box.Min.X) * (box.Max.Z - box.Min.Z) >= 25f) return true;
        }
        return false;
    }

    /// <summary>
    /// Fills the shape scratch list with a shape for each of the body's colliders, reusing a
    /// collider's last shape where nothing about it has changed, and sets the body's centre of mass.
    /// </summary>
    void MakeShapes(PhysicsBody body)
    {
        var colliders = body.Colliders;
        int n = colliders.Count;
        if (_relPos.Length < n)
        {
            Array.Resize(ref _relPos, n * 2);
            Array.Resize(ref _relRot, n * 2);
            Array.Resize(ref _volume, n * 2);
        }

        var t = body.Transform;
        Vector3 origin = t.position;
        Quaternion inv = Quaternion.Conjugate(t.rotation);
        Vector3 com = Vector3.Zero, comAll = Vector3.Zero;
        float solidVolume = 0f, allVolume = 0f;
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            var ct = c.transform;
            _relPos[i] = Vector3.Transform(ct.TransformPoint(c.LocalCenter) - origin, inv);
            _relRot[i] = Quaternion.Normalize(inv * ct.rotation);
            float v = c.Volume(ct.lossyScale);
            _volume[i] = v;
            comAll += _relPos[i] * v;
            allVolume += v;
            if (!c.isTrigger) { com += _relPos[i] * v; solidVolume += v; }
        }
        com = solidVolume > 0f ? com / solidVolume : allVolume > 0f ? comAll / allVolume : Vector3.Zero;
        body.Com = com;

        _shapeScratch.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            var scale = c.transform.lossyScale;
            var offset = _relPos[i] - com;
            var shape = c.CachedShape;
            if (shape is null || shape.RigidBody is not null || !ReferenceEquals(shape.Body, body) || c.CachedVersion != c.ShapeVersion
                || !Near(c.CachedScale, scale) || !Near(c.CachedOffset, offset) || MathF.Abs(Quaternion.Dot(c.CachedRotation, _relRot[i])) < 1f - 1e-7f)
            {
                var inner = c.CreateShape(scale, out var axis);
                var rot = JMatrix.CreateFromQuaternion(Quaternion.Normalize(_relRot[i] * axis));
                shape = new ColliderShape(inner, offset, rot, c, body);
                c.CachedShape = shape;
                c.CachedVersion = c.ShapeVersion;
                c.CachedScale = scale;
                c.CachedOffset = offset;
                c.CachedRotation = _relRot[i];
            }
            c.Shape = shape;
            _shapeScratch.Add(shape);
        }
    }

    // A shape kept from a collider's last body still fits when its pose and size differ only by the
    // rounding of a moved or turned parent (a spinning prop's chunks, made ahead and switched on later).
    static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-10f * MathF.Max(1f, b.LengthSquared());

    // Joints ---------------------------------------------------------------------------------------------

    internal void AddJoint(Joint joint)
    {
        if (!_joints.Contains(joint)) _joints.Add(joint);
    }

    internal void RemoveJoint(Joint joint)
    {
        _joints.Remove(joint);
        joint.Teardown(World);
    }

    /// <summary>
    /// Builds joints whose bodies exist now, and rebuilds those whose bodies were remade; then
    /// sets the step's precision by whether a jointed body is moving or moving bodies are stacked.
    /// </summary>
    void EnsureJoints()
    {
        bool jointsMoving = false;
        _jointed.Clear();
        foreach (var joint in _joints)
        {
            joint.Refresh(World);
            jointsMoving |= joint.HoldsMovingBody;
            joint.AddBodies(_jointed);
        }
        World.SetPrecision(jointsMoving || World.DynamicBodiesTouch(_jointed));
    }

    // Queries ----------------------------------------------------------------------------------------------

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        SyncFromTransforms(includeDynamic: false);
        bool hitTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => QueriesHitTriggers,
        };
        return World.Raycast(origin, direction, maxDistance, layerMask, hitTriggers, out hit);
    }
}
