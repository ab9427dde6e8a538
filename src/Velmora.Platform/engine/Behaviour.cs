namespace Velmora.Platform;

/// <summary>Orders a script class's callbacks against other classes: lower numbers run first; the default is 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Where a behaviour is in its life, the one value its callbacks follow:
/// <c>Created</c> → <c>Awake</c> (its Awake has run) → <c>Enabled</c> (OnEnable has run, Start is
/// due) → <c>Started</c> (in the frame loop) ⇄ <c>Disabled</c> (OnDisable has run after Start);
/// a behaviour switched off before its Start goes back to <c>Awake</c>. Any state ends in
/// <c>Destroyed</c>. A move outside these arrows is an engine bug: it throws where the engine is
/// strict (debug builds, tests) and is logged once otherwise.
/// </summary>
public enum LifeState { Created, Awake, Enabled, Started, Disabled, Destroyed }

/// <summary>
/// A component with an enabled flag and the engine's callbacks. Game scripts and the platform's own
/// components (colliders, cameras, sources, widgets) all derive from it, so one lifecycle serves both.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal LifeState State = LifeState.Created;
    internal BehaviourInfo Info = null!;

    /// <summary>Its Awake has run and it is not destroyed.</summary>
    internal bool IsAwake => State is LifeState.Awake or LifeState.Enabled or LifeState.Started or LifeState.Disabled;

    /// <summary>Its OnEnable has run and its OnDisable has not since: it takes callbacks.</summary>
    internal bool IsLive => State is LifeState.Enabled or LifeState.Started;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached && IsAwake && gameObject.activeInHierarchy)
            {
                if (value) gameObject.Engine.EnableBehaviour(this);
                else gameObject.Engine.DisableBehaviour(this);
            }
        }
    }

    public bool isActiveAndEnabled => _enabled && IsAttached && !Destroyed && gameObject.activeInHierarchy && IsAwake;
    public LifeState lifeState => State;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTransformParentChanged() { }

    // The engine calls the protected callbacks through these, so scripts override them as plain
    // protected members in any assembly.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTransformParentChanged() => OnTransformParentChanged();

    /// <summary>Delivers a trigger entry to this behaviour, with the engine's error guard.</summary>
    internal void InvokeTriggerEnter(Collider other) => gameObject.Engine.SafeTriggerEnter(this, other);

    // Timed routines ------------------------------------------------------------------------

    /// <summary>Starts a timed routine; its first segment runs at once, the rest between frames.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => gameObject.Engine.Scheduler.Start(this, routine);

    /// <summary>
    /// Starts a routine that waits once and then calls <paramref name="then"/>: the same as an
    /// iterator that yields <paramref name="wait"/> and then makes the call, but with a delegate
    /// made once (a field) it creates nothing, for the short timed steps a script starts often.
    /// </summary>
    public Routine StartRoutine(Wait wait, Action then) => gameObject.Engine.Scheduler.Start(this, wait, then);

    /// <summary>Stops one of this behaviour's routines; a finished handle, or another behaviour's, is left alone.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is { Live: { } slot } && ReferenceEquals(slot.Owner, this)) slot.End();
    }

    public void StopAllRoutines() => gameObject.Engine.Scheduler.StopAll(this);

    // Delayed calls by name -------------------------------------------------------------------

    /// <summary>Calls the method named <paramref name="methodName"/> on this behaviour after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds) => gameObject.Engine.Scheduler.Invoke(this, methodName, seconds);

    public void CancelInvoke(string methodName) => gameObject.Engine.Scheduler.CancelInvoke(this, methodName);
    public void CancelInvoke() => gameObject.Engine.Scheduler.CancelInvoke(this, null);
    public bool IsInvoking(string methodName) => gameObject.Engine.Scheduler.IsInvoking(this, methodName);
    public bool IsInvoking() => gameObject.Engine.Scheduler.IsInvoking(this, null);

    // Shortcuts that scripts use constantly ----------------------------------------------------

    protected static void Destroy(GameObject? obj, float delay = 0f) => GameObject.Destroy(obj, delay);
    protected static void Destroy(Component? c, float delay = 0f) => GameObject.Destroy(c, delay);
    protected static GameObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => GameObject.Instantiate(prefab, position, rotation, parent);
    protected static GameObject Instantiate(Prefab prefab, Transform? parent = null) => GameObject.Instantiate(prefab, parent);
}

/// <summary>Per-class facts the engine needs on every frame, worked out once by reflection.</summary>
internal sealed class BehaviourInfo
{
    static readonly Dictionary<Type, BehaviourInfo> Cache = new();
    static readonly object Gate = new();

    public readonly int Order;
    public readonly bool HasFixedUpdate, HasUpdate, HasLateUpdate;
    public readonly string Name;

    BehaviourInfo(Type t)
    {
        Name = t.Name;
        Order = (t.GetCustomAttributes(typeof(ExecutionOrderAttribute), true).FirstOrDefault() as ExecutionOrderAttribute)?.Order ?? 0;
        HasFixedUpdate = Overrides(t, "FixedUpdate");
        HasUpdate = Overrides(t, "Update");
        HasLateUpdate = Overrides(t, "LateUpdate");
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    public static BehaviourInfo For(Type t)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(t, out var info)) Cache[t] = info = new BehaviourInfo(t);
            return info;
        }
    }
}
