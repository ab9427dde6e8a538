using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Platform;

/// <summary>How a body takes part in the simulation.</summary>
internal enum BodyKind
{
    /// <summary>Moved by the solver; writes its transform after each step.</summary>
    Dynamic,
    /// <summary>Follows its transform; pushes dynamic bodies, is never pushed.</summary>
    Kinematic,
    /// <summary>A collider without a rigid body: follows its transform, never moves by itself.</summary>
    Static,
    /// <summary>
    /// A trigger collider without a rigid body. Jitter never tests kinematic bodies against static
    /// ones, so a static volume that must notice a kinematic body is a weightless dynamic body
    /// instead, pinned to its transform and with every contact discarded.
    /// </summary>
    Sensor,
}

/// <summary>A Jitter shape that knows which collider it stands for.</summary>
internal sealed class ColliderShape(RigidBodyShape inner, JVector translation, JMatrix rotation, Collider collider, PhysicsBody body)
    : TransformedShape(inner, translation, rotation)
{
    public readonly Collider Collider = collider;
    public readonly PhysicsBody Body = body;
}

/// <summary>One Jitter body: a rigid body with its colliders, or a lone static collider.</summary>
internal sealed class PhysicsBody
{
    static int s_nextId;

    public readonly int Id = Interlocked.Increment(ref s_nextId);
    public readonly JRigidBody Jitter;
    /// <summary>The rigid body component; null for a lone static or trigger collider.</summary>
    public readonly Rigidbody? Owner;
    /// <summary>The transform the body's pose belongs to (the rigid body's, or the lone collider's).</summary>
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new(1);
    public BodyKind Kind;
    /// <summary>Where the body's centre of mass sits in the transform's rotated frame (world units).</summary>
    public Vector3 Com;
    /// <summary>The transform version last read or written, so moves made by scripts are noticed.</summary>
    public uint SyncedVersion;
    public bool WasActive;
    public int Depth;
    public float AppliedAngularDamping = -1f;

    public PhysicsBody(JRigidBody jitter, Rigidbody? owner, Transform transform)
    {
        Jitter = jitter;
        Owner = owner;
        Transform = transform;
        jitter.Tag = this;
    }
}

/// <summary>A collider pair seen overlapping where at least one is a trigger.</summary>
internal readonly record struct TriggerPair(Collider A, Collider B, ulong Key);

/// <summary>
/// The Jitter world behind the physics components: the layer matrix, ignored collider pairs and
/// jointed bodies (a broad-phase filter), triggers (a narrow-phase filter that records the pair and
/// discards the contact), ray casts and the step itself.
/// </summary>
/// <remarks>
/// Jitter has no triggers, layers or ignored pairs of its own. They are rebuilt here on the
/// library's filter hooks, so nothing outside this file needs to know how Jitter decides what
/// touches what. Gravity and drag are the physics system's (see <see cref="PhysicsSystem"/>).
/// </remarks>
internal sealed class PhysicsWorld : IDisposable
{
    /// <summary>The physics library's assembly (its code is compiled ahead with the game's: see CodeWarmUp).</summary>
    internal static System.Reflection.Assembly Library => typeof(World).Assembly;

    /// <summary>
    /// Sub-steps per step while a jointed body moves fast. A 15-part ragdoll hitting the floor opens its
    /// joints by about 5 cm with one, 2.4 cm with two and under 2 cm with three.
    /// </summary>
    public const int SubSteps = 3;

    /// <summary>
    /// Sub-steps and solver passes (iterations, relaxations) while no jointed body moves fast and
    /// no two moving bodies touch: pieces resting on the scenery alone (chunks do not touch one
    /// another) settle as well with two sub-steps of four passes. A collapsing hostage's joints
    /// and a stack of boxes need the finer step (3 sub-steps of 6 and 4 passes, Jitter's own):
    /// a pile of 300 boxes stepped at the lower precision never came to rest.
    /// </summary>
    public const int LooseSubSteps = 2;
    public static readonly (int Solver, int Relaxation) JointPasses = (6, 4), LoosePasses = (4, 2);

    bool _jointPrecision = true;

    /// <summary>
    /// Whether two bodies that the solver moves touch (a stack, a pile of boxes, a piece on a fallen
    /// ragdoll), other than two parts of one jointed figure (a ragdoll lying with its legs crossed,
    /// which its joints' precision already covers while it moves): stacked bodies need the finer
    /// step to come to rest. Read from the last step's contacts, a few hundred at the busiest.
    /// </summary>
    public bool DynamicBodiesTouch(HashSet<Jitter2.Unmanaged.JHandle<RigidBodyData>> jointed)
    {
        var contacts = _world.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var c = ref contacts[i];
            if (c.Body1.Data.MotionType != MotionType.Dynamic || c.Body2.Data.MotionType != MotionType.Dynamic) continue;
            if (jointed.Count > 0 && jointed.Contains(c.Body1) && jointed.Contains(c.Body2)) continue;
            return true;
        }
        return false;
    }

    /// <summary>Sets the next steps' precision: the joints' while a jointed body moves fast or moving bodies are stacked, the loose bodies' otherwise.</summary>
    public void SetPrecision(bool joints)
    {
        if (joints == _jointPrecision) return;
        _jointPrecision = joints;
        _world.SubstepCount = joints ? SubSteps : LooseSubSteps;
        _world.SolverIterations = joints ? JointPasses : LoosePasses;
    }

    readonly World _world;
    readonly uint[] _layerCollides = new uint[32];
    readonly HashSet<ulong> _ignoredColliders = new();
    readonly Dictionary<ulong, int> _jointedBodies = new();
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    readonly object _pairGate = new();

    List<TriggerPair> _pairs = new(64), _lastPairs = new(64);
    HashSet<ulong> _pairKeys = new(), _lastPairKeys = new();
    readonly List<TriggerPair> _entered = new(16);

    int _rayMask;
    bool _rayHitsTriggers;
    readonly JitterPairs _pairTable;

    public PhysicsWorld()
    {
        _world = new World
        {
            SubstepCount = SubSteps,
            SolveMode = SolveMode.Deterministic,
            SolverIterations = JointPasses,
        };
        Array.Fill(_layerCollides, uint.MaxValue);
        _world.BroadPhaseFilter = new BroadFilter(this);
        _world.NarrowPhaseFilter = new NarrowFilter(this);
        JitterCapacity.Reserve(_world);
        _pairTable = new JitterPairs(_world.DynamicTree);
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    internal World Jitter => _world;

    /// <summary>
    /// Whether the deterministic solver spreads its islands over threads. Off: for our scenes one
    /// thread measures faster (see the physics benchmark), and the results are the same either way.
    /// </summary>
    /// <remarks>
    /// The regular solver is not used even single-threaded: its results repeat within a process but
    /// differ from one process to the next, and recorded scenarios replay in new processes.
    /// </remarks>
    public bool MultiThreaded { get; set; }

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>The trigger pairs that began to overlap in the last step, in detection order.</summary>
    public List<TriggerPair> Entered => _entered;

    // Bodies ------------------------------------------------------------------------------------

    public JRigidBody CreateJitterBody()
    {
        var body = _world.CreateRigidBody();
        JitterCapacity.Reserve(body);
        return body;
    }

    public void Remove(JRigidBody body)
    {
        if (body.IsValid) _world.Remove(body);
    }

    // Layers and ignored pairs ------------------------------------------------------------------

    public bool LayersCollide(int a, int b) => (_layerCollides[a] & (1u << b)) != 0;

    /// <summary>Switches a layer pair; bodies already touching let go at the next step.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        if (collide == LayersCollide(a, b)) return;
        if (collide)
        {
            _layerCollides[a] |= 1u << b;
            _layerCollides[b] |= 1u << a;
        }
        else
        {
            _layerCollides[a] &= ~(1u << b);
            _layerCollides[b] &= ~(1u << a);
        }
        // Jitter keeps contacts it already has until a body's contact cache is cleared.
        foreach (var body in _world.RigidBodies)
        {
            if (body.Tag is not PhysicsBody pb || !HasLayer(pb, a, b)) continue;
            body.ClearContactCache();
            if (pb.Kind != BodyKind.Static) body.SetActivationState(true);
        }
    }

    static bool HasLayer(PhysicsBody body, int a, int b)
    {
        foreach (var c in body.Colliders)
        {
            int l = c.gameObject.layer;
            if (l == a || l == b) return true;
        }
        return false;
    }

    public static ulong PairKey(int a, int b)
        => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    public bool IsIgnored(Collider a, Collider b) => _ignoredColliders.Contains(PairKey(a.PhysicsId, b.PhysicsId));

    public void SetIgnored(Collider a, Collider b, bool ignore)
    {
        var key = PairKey(a.PhysicsId, b.PhysicsId);
        if (ignore ? !_ignoredColliders.Add(key) : !_ignoredColliders.Remove(key)) return;
        Forget(a.Body);
        Forget(b.Body);

        static void Forget(PhysicsBody? body)
        {
            if (body is null || !body.Jitter.IsValid) return;
            body.Jitter.ClearContactCache();
            if (body.Kind != BodyKind.Static) body.Jitter.SetActivationState(true);
        }
    }

    public void ForgetIgnoredPairsOf(Collider c, List<int> partners)
    {
        foreach (var other in partners) _ignoredColliders.Remove(PairKey(c.PhysicsId, other));
    }

    /// <summary>Bodies joined by a joint do not collide with each other.</summary>
    public void AddJointedPair(PhysicsBody a, PhysicsBody b)
    {
        var key = PairKey(a.Id, b.Id);
        _jointedBodies[key] = _jointedBodies.GetValueOrDefault(key) + 1;
    }

    public void RemoveJointedPair(PhysicsBody a, PhysicsBody b)
    {
        var key = PairKey(a.Id, b.Id);
        if (!_jointedBodies.TryGetValue(key, out int n)) return;
        if (n <= 1) _jointedBodies.Remove(key);
        else _jointedBodies[key] = n - 1;
    }

    bool ShouldTest(ColliderShape a, ColliderShape b)
    {
        int la = a.Collider.gameObject.layer, lb = b.Collider.gameObject.layer;
        if ((_layerCollides[la] & (1u << lb)) == 0) return false;
        if (_ignoredColliders.Count > 0 && _ignoredColliders.Contains(PairKey(a.Collider.PhysicsId, b.Collider.PhysicsId))) return false;
        if (_jointedBodies.Count > 0 && _jointedBodies.ContainsKey(PairKey(a.Body.Id, b.Body.Id))) return false;
        // Two lone colliders (static, or static triggers) never interact.
        if (a.Body.Owner is null && b.Body.Owner is null) return false;
        return true;
    }

    sealed class BroadFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
            => proxyA is not ColliderShape a || proxyB is not ColliderShape b || owner.ShouldTest(a, b);
    }

    // Triggers ------------------------------------------------------------------------------------

    sealed class NarrowFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not ColliderShape a || shapeB is not ColliderShape b) return true;
            if (!a.Collider.isTrigger && !b.Collider.isTrigger) return true;
            // Jitter also reports pairs about to touch; a trigger counts only real overlap.
            if (penetration >= 0f) owner.Record(a.Collider, b.Collider);
            return false;
        }
    }

    void Record(Collider a, Collider b)
    {
        var key = PairKey(a.PhysicsId, b.PhysicsId);
        lock (_pairGate)
        {
            if (_pairKeys.Add(key)) _pairs.Add(new TriggerPair(a, b, key));
        }
    }

    /// <summary>
    /// Works out which trigger pairs began this step. Jitter does not test pairs whose bodies are
    /// asleep, and after waking a body it may take a few steps to offer the pair again; a pair it
    /// did not report is therefore checked here and kept while the shapes still overlap. So a body
    /// that falls asleep inside a trigger does not enter it again when it wakes.
    /// </summary>
    void FinishTriggers()
    {
        _entered.Clear();
        foreach (var p in _lastPairs)
        {
            if (_pairKeys.Contains(p.Key)) continue;
            if (p.A.Shape is { } a && p.B.Shape is { } b && (p.A.isTrigger || p.B.isTrigger) && ShouldTest(a, b) && Overlap(a, b))
            {
                _pairKeys.Add(p.Key);
                _pairs.Add(p);
            }
        }
        if (MultiThreaded) _pairs.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        foreach (var p in _pairs)
            if (!_lastPairKeys.Contains(p.Key)) _entered.Add(p);

        (_pairs, _lastPairs) = (_lastPairs, _pairs);
        (_pairKeys, _lastPairKeys) = (_lastPairKeys, _pairKeys);
        _pairs.Clear();
        _pairKeys.Clear();
    }

    static bool Overlap(ColliderShape a, ColliderShape b)
    {
        var ja = a.Body.Jitter;
        var jb = b.Body.Jitter;
        JQuaternion qa = ja.Orientation, qb = jb.Orientation;
        JVector pa = ja.Position, pb = jb.Position;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    public void ClearTriggers()
    {
        _pairs.Clear(); _lastPairs.Clear(); _pairKeys.Clear(); _lastPairKeys.Clear(); _entered.Clear();
    }

    // Stepping -------------------------------------------------------------------------------------

    /// <summary>
    /// Turns a drag rate per second into Jitter's per-step damping factor. Velocity decays as
    /// e^(−drag·t), so however the time is cut into steps a body slides the same distance.
    /// </summary>
    public static float DampingFor(float drag, float dt)
        => drag <= 0f ? 0f : (float)Math.Clamp(1.0 - Math.Exp(-(double)drag * dt), 0.0, 1.0);

    /// <summary>Makes room in the broad phase's pair table for the pairs <paramref name="shapes"/> new shapes may bring.</summary>
    public void MakeRoomForShapes(int shapes) => _pairTable.Fit(JitterPairs.Headroom * Math.Max(1, shapes));

    /// <summary>Slots in the broad phase's pair table, which every step reads through.</summary>
    internal int PairSlots => _pairTable.Slots;

    public void Step(float dt)
    {
        _pairTable.Fit();
        _world.Step(dt, MultiThreaded);
        FinishTriggers();
    }

    // Ray casts ---------------------------------------------------------------------------------------

    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var c = s.Collider;
        if ((_rayMask & (1 << c.gameObject.layer)) == 0) return false;
        return _rayHitsTriggers || !c.isTrigger;
    }

    // A ray that starts inside a collider does not hit it (the arrow's own box, the player's capsule).
    static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    /// <summary>The closest hit within <paramref name="maxDistance"/>; allocates nothing.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        _rayMask = layerMask;
        _rayHitsTriggers = hitTriggers;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
            found = _world.DynamicTree.RayCast(origin, dir, _rayPre, _rayPost, out proxy, out normal, out lambda);
        else
            found = _world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape) return false;
        hit = new RaycastHit(shape.Collider, origin + dir * lambda, normal, lambda);
        return true;
    }

    // Trigger sweeps ---------------------------------------------------------------------------------

    ColliderShape? _sweeper;
    List<(Collider Trigger, float Distance)>? _sweepHits;
    DynamicTree.SweepCastFilterPre? _sweepPre;
    DynamicTree.SweepCastFilterPost? _sweepPost;

    bool SweepPre(IDynamicTreeProxy proxy)
        => proxy is ColliderShape s && s.Collider.isTrigger && !ReferenceEquals(s.Body, _sweeper!.Body) && ShouldTest(_sweeper, s);

    // Every hit is kept and refused, so the search goes on to the next; one overlapping at the
    // start is not entered on the way (it was entered, or not, before).
    bool SweepPost(DynamicTree.SweepCastResult result)
    {
        if (result.Lambda > 0f && result.Entity is ColliderShape s) _sweepHits!.Add((s.Collider, result.Lambda));
        return false;
    }

    /// <summary>
    /// The trigger colliders a collider's shape runs into when its body moves <paramref name="distance"/>
    /// along <paramref name="direction"/> (a unit vector) from <paramref name="start"/> (the body's
    /// position, orientation as now), with the distance at which each is met, nearest first. The
    /// layer matrix and ignored pairs apply as for the step; triggers it already overlaps at the
    /// start are left out.
    /// </summary>
    public void SweepTriggers(ColliderShape shape, Vector3 start, Vector3 direction, float distance, List<(Collider Trigger, float Distance)> hits)
    {
        hits.Clear();
        _sweeper = shape;
        _sweepHits = hits;
        _sweepPre ??= SweepPre;
        _sweepPost ??= SweepPost;
        JQuaternion orientation = shape.Body.Jitter.Orientation;
        JVector position = start, dir = direction;
        _world.DynamicTree.SweepCast(in shape, in orientation, in position, in dir, distance, _sweepPre, _sweepPost,
            out _, out _, out _, out _, out _);
        _sweeper = null;
        _sweepHits = null;
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    /// <summary>Whether a body's shape overlaps another shape with the body at <paramref name="position"/> (orientation as now).</summary>
    public static bool OverlapsAt(ColliderShape shape, Vector3 position, ColliderShape other)
    {
        var jb = other.Body.Jitter;
        JQuaternion qa = shape.Body.Jitter.Orientation, qb = jb.Orientation;
        JVector pa = position, pb = jb.Position;
        return NarrowPhase.Overlap(in shape, in other, in qa, in qb, in pa, in pb);
    }

    /// <summary>Whether the pair overlapped at the end of the last step (or was entered since).</summary>
    public bool IsTouching(ulong key) => _lastPairKeys.Contains(key);

    /// <summary>
    /// A pair entered outside the step: kept as touching, so the next step does not enter it again
    /// while the two still overlap; it is let go there if they do not.
    /// </summary>
    public void NoteEntered(TriggerPair pair)
    {
        if (_lastPairKeys.Add(pair.Key)) _lastPairs.Add(pair);
    }

    public void Dispose() => _world.Dispose();
}

/// <summary>
/// Room reserved up front in a Jitter body's own collections. Jitter 2.13 takes no capacities (its
/// world has only a parameterless constructor): every body keeps a set of its contacts and a list of
/// the bodies it touches, and each island a set of its bodies, all starting empty; the world keeps its
/// contacts in sharded dictionaries and recycles them through a pool that starts empty. So each new
/// contact during play grew one of them or made a new one (about 1 KB a frame while a pile of chunks
/// settles). They are internal to Jitter, so they are reached once by reflection; a Jitter without
/// them is left as it is.
/// </summary>
internal static class JitterCapacity
{
    internal const int Contacts = 8, Connections = 8, IslandBodies = 8;
    /// <summary>Contacts the world holds without growing: a few thousand, a settled pile of 300 chunks and more.</summary>
    internal const int WorldContacts = 2048, PooledContacts = 512;

    const System.Reflection.BindingFlags Internal = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
    static readonly System.Reflection.FieldInfo? ContactsField = typeof(JRigidBody).GetField("InternalContacts", Internal);
    static readonly System.Reflection.FieldInfo? ConnectionsField = typeof(JRigidBody).GetField("InternalConnections", Internal);
    static readonly System.Reflection.FieldInfo? IslandField = typeof(JRigidBody).GetField("InternalIsland", Internal);
    static readonly System.Reflection.FieldInfo? IslandBodiesField = typeof(Island).GetField("InternalBodies", Internal);

    /// <summary>True when this Jitter has every collection reserved here (a test pins it, so an upgrade that renames them is noticed).</summary>
    static readonly System.Reflection.FieldInfo? ArbitersField = typeof(World).GetField("arbiters", Internal);
    static readonly System.Reflection.FieldInfo? ArbiterPoolField = typeof(World).GetField("arbiterPool", Internal);

    internal static bool Available => ContactsField is not null && ConnectionsField is not null && IslandField is not null && IslandBodiesField is not null
        && ArbitersField?.FieldType.GetField("dictionaries", Internal) is not null && ArbiterPoolField is not null;

    public static void Reserve(World world)
    {
        if (ArbitersField?.GetValue(world) is { } sharded
            && sharded.GetType().GetField("dictionaries", Internal)?.GetValue(sharded) is Dictionary<ArbiterKey, Arbiter>[] shards)
            foreach (var shard in shards) shard.EnsureCapacity(WorldContacts / shards.Length + 1);
        if (ArbiterPoolField?.GetValue(world) is Stack<Arbiter> pool)
        {
            pool.EnsureCapacity(PooledContacts);
            while (pool.Count < PooledContacts) pool.Push(new Arbiter());
        }
    }

    /// <summary>Room for a large static surface's contacts: every loose piece at rest on it keeps one (a wall of broken props, 300 and more).</summary>
    internal const int SurfaceContacts = 512;

    /// <summary>Makes room for <paramref name="contacts"/> contacts in a body's own set of them.</summary>
    public static void ReserveContacts(JRigidBody body, int contacts)
    {
        if (ContactsField?.GetValue(body) is HashSet<Arbiter> set) set.EnsureCapacity(contacts);
    }

    public static void Reserve(JRigidBody body)
    {
        if (ContactsField?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(Contacts);
        if (ConnectionsField?.GetValue(body) is List<JRigidBody> connections && connections.Capacity < Connections) connections.Capacity = Connections;
        if (IslandField?.GetValue(body) is Island island && IslandBodiesField?.GetValue(island) is HashSet<JRigidBody> bodies) bodies.EnsureCapacity(IslandBodies);
    }
}

/// <summary>
/// Keeps the broad phase's table of candidate pairs no larger than the pairs in it need. Jitter 2.13
/// keeps them in an open-addressed table of at least 16,384 slots and reads every slot at the start
/// of every step, which was most of the cost of a step in which little or nothing is awake (an idle
/// level holds a few dozen pairs). The table is internal to Jitter, but its slot array is a public
/// field of it and its hashing is plain linear probing on <see cref="HashCode.Combine{T1, T2}(T1, T2)"/>,
/// so the pairs are moved here into an array of a fitting size (a power of two, kept at least four
/// times the pairs, so Jitter, which grows its table past half full, never has to) and back into a
/// larger one before a burst of new pairs could fill it. The arrays are kept for reuse, so fitting
/// allocates only the first time a size is needed. A Jitter whose table looks different is left as it is.
/// </summary>
internal sealed class JitterPairs
{
    /// <summary>The smallest table kept: 4 KB, a few hundred pairs.</summary>
    internal const int MinimumSlots = 512;
    /// <summary>Room kept for the pairs a body's shapes may bring when they are added (a chunk among its neighbours).</summary>
    internal const int Headroom = 64;
    /// <summary>Jitter's smallest table.</summary>
    const int JitterSlots = 16384;

    const System.Reflection.BindingFlags Internal = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
    static readonly System.Reflection.FieldInfo? TableField = typeof(DynamicTree).GetField("potentialPairs", Internal);
    static readonly System.Reflection.FieldInfo? SlotsField = TableField?.FieldType.GetField("Slots");
    static readonly Type? PairType = SlotsField?.FieldType.GetElementType();

    /// <summary>True when this Jitter's table has the shape relied on here (a test pins it, so an upgrade that changes it is noticed).</summary>
    internal static bool Available => PairType is { IsValueType: true } pair
        && pair.GetField("ID")?.FieldType == typeof(long)
        && System.Runtime.InteropServices.Marshal.SizeOf(pair) == sizeof(long);

    readonly DynamicTree _tree;
    readonly object? _table;
    // One array per power of two (index = log2 of its length), the one in use included.
    readonly Array?[] _arrays = new Array?[32];

    public JitterPairs(DynamicTree tree)
    {
        _tree = tree;
        _table = Available ? TableField!.GetValue(tree) : null;
    }

    /// <summary>Slots in the table now (for tests and the benchmark).</summary>
    public int Slots => _tree.HashSetInfo.TotalSize;

    /// <summary>Fits the table to its pairs, with room for <paramref name="coming"/> more.</summary>
    public void Fit(int coming = Headroom)
    {
        if (_table is null) return;
        var (slots, count) = _tree.HashSetInfo;
        // Jitter's own size and above are Jitter's to manage: it shrinks a larger table itself, and
        // one made larger here would be shrunk back by its next removal.
        if (slots > JitterSlots) return;
        int wanted = (int)Math.Clamp(System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(4 * (count + coming))), MinimumSlots, JitterSlots);
        // Grown at once; shrunk only when well over, so a table does not swing to and fro.
        if (wanted > slots || slots >= 8 * wanted) Move(wanted);
    }

    void Move(int size)
    {
        // The table may have swapped itself since (a filter change makes a new one).
        var table = TableField!.GetValue(_tree)!;
        var old = (Array)SlotsField!.GetValue(table)!;
        int index = System.Numerics.BitOperations.Log2((uint)size);
        var fresh = _arrays[index];
        if (fresh is null || ReferenceEquals(fresh, old)) fresh = Array.CreateInstance(PairType!, size);
        else Array.Clear(fresh);
        var from = Longs(old);
        var to = Longs(fresh);
        int mask = size - 1;
        foreach (long id in from)
        {
            if (id == 0) continue;
            int slot = HashCode.Combine((int)id, (int)(id >> 32)) & mask;
            while (to[slot] != 0) slot = (slot + 1) & mask;
            to[slot] = id;
        }
        SlotsField.SetValue(table, fresh);
        _arrays[index] = fresh;
        int oldIndex = System.Numerics.BitOperations.Log2((uint)old.Length);
        if (old.Length == 1 << oldIndex && _arrays[oldIndex] is null) _arrays[oldIndex] = old;
    }

    static Span<long> Longs(Array pairs)
        => System.Runtime.InteropServices.MemoryMarshal.CreateSpan(
            ref System.Runtime.CompilerServices.Unsafe.As<byte, long>(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(pairs)),
            pairs.Length);
}
