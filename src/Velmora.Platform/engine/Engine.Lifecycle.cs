/*
 * Drives behaviours through their life states and carries out activation, reparenting and
 * destruction of objects. A behaviour added during a construction waits in a pending list until
 * the outermost construction ends; otherwise it wakes at once if its object is active. State
 * changes go through Move, which checks them against one table, and the state is set before the
 * callback it belongs to, except for OnDestroy. Callbacks can re-enter this code, so steps after a
 * callback look at the state again and walks use copied lists. Destroy requests are only queued,
 * and ProcessDestroys empties the queues.
 */
namespace Velmora.Platform;

public sealed partial class Engine
{
    /// <summary>
    /// Behaviours added while _constructionDepth is above zero; their Awake waits until the whole
    /// construction is in place.
    /// </summary>
    List<Behaviour> _pendingAwake = new(256);
    readonly List<GameObject> _destroyQueue = new(32);
    readonly List<Component> _componentDestroyQueue = new(8);
    /// <summary>
    /// Due is a point in game time, not a remaining delay: a 2 second request made at 10 is stored
    /// as 12.
    /// </summary>
    readonly List<(GameObject Obj, double Due)> _delayedDestroys = new(16);
    readonly List<(Component Comp, double Due)> _delayedComponentDestroys = new(4);
    /// <summary>
    /// A stack of lists rather than one shared list, because a callback can start another walk
    /// while the outer one still holds its copy.
    /// </summary>
    readonly Stack<List<Component>> _componentScratch = new();
    readonly Stack<List<Transform>> _transformScratch = new();
    int _constructionDepth;

    // Behaviour lifecycle ------------------------------------------------------------------------

    internal void BeginConstruction() => _constructionDepth++;

    internal void EndConstruction()
    {
        // Constructions nest: going from 2 to 1 returns here, and only the step from 1 to 0 wakes
        // what was gathered.
        if (--_constructionDepth > 0) return;
        Awaken(_pendingAwake);
    }

    /// <summary>Awake and OnEnable for everything a construction made, in execution order.</summary>
    void Awaken(List<Behaviour> made)
    {
        if (made.Count == 0) return;
        // Copied and cleared first, since an Awake may construct more objects, which fills and
        // drains this same list during the loop.
        var pending = made.ToArray();
        made.Clear();
        Array.Sort(pending, BehaviourList.Compare);
        // An earlier Awake in the batch may have woken, destroyed or deactivated a later entry.
        // One on an inactive object stays Created, and RefreshActivation wakes it when the object
        // turns active.
        foreach (var b in pending)
            if (b.State == LifeState.Created && !b.Destroyed && b.gameObject.activeInHierarchy) Awaken(b);
    }

    internal void OnBehaviourAdded(Behaviour b)
    {
        // Must come before any waking, as RegisterUpdates reads these flags to choose the update
        // lists.
        b.Info = BehaviourInfo.For(b.GetType());
        if (_constructionDepth > 0) { _pendingAwake.Add(b); return; }
        if (b.gameObject.activeInHierarchy) Awaken(b);
    }

    void Awaken(Behaviour b)
    {
        if (!Move(b, LifeState.Awake)) return;
        Call(b, Callback.Awake);
        // Its Awake may have switched it on already, or destroyed it.
        if (b.State == LifeState.Awake && !b.Destroyed && b.enabled && b.gameObject.activeInHierarchy) EnableBehaviour(b);
    }

    /// <summary>
    /// A first enable goes to Enabled and queues for Start. A behaviour that has already started
    /// goes from Disabled straight back to Started and rejoins the update lists, so Start does not
    /// run again.
    /// </summary>
    internal void EnableBehaviour(Behaviour b)
    {
        if (b.Destroyed) return;
        if (b.State == LifeState.Disabled)
        {
            if (!Move(b, LifeState.Started)) return;
            Call(b, Callback.OnEnable);
            // OnEnable may have switched it off or destroyed it, in which case it must stay out of
            // the update lists.
            if (b.State == LifeState.Started) RegisterUpdates(b);
            return;
        }
        if (!Move(b, LifeState.Enabled)) return;
        Call(b, Callback.OnEnable);
        // Switched off and on again before its Start, it may be queued twice: the start step skips what is not due.
        if (b.State == LifeState.Enabled) _startQueue.Add(b);
    }

    /// <summary>Switches a live behaviour off; one that takes no callbacks is left as it is.</summary>
    internal void DisableBehaviour(Behaviour b)
    {
        // Not started yet, so it is in no update list; going back to Awake means the next enable
        // queues it for Start again.
        if (b.State == LifeState.Enabled) Move(b, LifeState.Awake);
        else if (b.State == LifeState.Started)
        {
            Move(b, LifeState.Disabled);
            UnregisterUpdates(b);
        }
        else return;
        Call(b, Callback.OnDisable);
    }

    /// <summary>Runs a due behaviour's Start and puts it in the frame loop.</summary>
    internal void StartBehaviour(Behaviour b)
    {
        if (!Move(b, LifeState.Started)) return;
        Call(b, Callback.Start);
        // Registered only after Start returns, and not if Start switched it off.
        if (b.State == LifeState.Started) RegisterUpdates(b);
    }

    /// <summary>Ends a behaviour: OnDestroy if it ever woke, then no callback again.</summary>
    void EndBehaviour(Behaviour b)
    {
        // OnDestroy runs before the move because Permits does not list it under Destroyed. The
        // scheduler is cleared last, so timed work begun in OnDestroy is covered too.
        if (b.IsAwake) Call(b, Callback.OnDestroy);
        Move(b, LifeState.Destroyed);
        Scheduler.CancelAllFor(b);
    }

    // The only moves a behaviour makes; anything else is an engine bug.
    static bool Allowed(LifeState from, LifeState to) => (from, to) switch
    {
        (LifeState.Destroyed, _) => false,
        (_, LifeState.Destroyed) => true,
        (LifeState.Created, LifeState.Awake) => true,
        (LifeState.Awake, LifeState.Enabled) => true,
        (LifeState.Enabled, LifeState.Started or LifeState.Awake) => true,
        (LifeState.Started, LifeState.Disabled) => true,
        (LifeState.Disabled, LifeState.Started) => true,
        _ => false,
    };

    // The states in which each callback may run.
    static bool Permits(LifeState state, Callback kind) => kind switch
    {
        Callback.Awake => state == LifeState.Awake,
        Callback.OnEnable => state is LifeState.Enabled or LifeState.Started,
        Callback.Start or Callback.FixedUpdate or Callback.Update or Callback.LateUpdate => state == LifeState.Started,
        Callback.OnDisable => state is LifeState.Awake or LifeState.Disabled,
        Callback.OnDestroy or Callback.OnTransformParentChanged => state is LifeState.Awake or LifeState.Enabled or LifeState.Started or LifeState.Disabled,
        Callback.OnTriggerEnter => state is LifeState.Enabled or LifeState.Started,
        _ => false,
    };

    /// <summary>Moves <paramref name="b"/> to <paramref name="to"/>; false (after the fault) when that move cannot happen.</summary>
    internal bool Move(Behaviour b, LifeState to)
    {
        if (!Allowed(b.State, to))
        {
            LifecycleFault(b, $"cannot go from {b.State} to {to}");
            return false;
        }
        b.State = to;
        return true;
    }

    /// <summary>
    /// Keyed by type and fault, not by object: ten objects of one class with the same fault give
    /// one log entry.
    /// </summary>
    readonly HashSet<string> _lifecycleFaultsLogged = new(StringComparer.Ordinal);

    /// <summary>
    /// An impossible move or a callback out of order: an engine bug. Strict engines (debug
    /// builds, tests) throw; others log each kind of fault once and carry on without the callback.
    /// </summary>
    void LifecycleFault(Behaviour b, string what)
    {
        var message = $"Lifecycle: {b.GetType().Name} {what} on '{(b.IsAttached ? b.gameObject.transform.Path : "?")}'";
        if (Options.StrictLifecycle) throw new InvalidOperationException(message);
        if (_lifecycleFaultsLogged.Add($"{b.GetType().FullName} {what}")) Log.Error(message, "Lifecycle");
    }

    /// <summary>
    /// Only classes that override a callback enter its list. UnregisterUpdates tests the same
    /// flags, so the two must stay in step.
    /// </summary>
    void RegisterUpdates(Behaviour b)
    {
        if (b.Info.HasFixedUpdate) _fixedUpdates.Add(b);
        if (b.Info.HasUpdate) _updates.Add(b);
        if (b.Info.HasLateUpdate) _lateUpdates.Add(b);
    }

    void UnregisterUpdates(Behaviour b)
    {
        if (b.Info.HasFixedUpdate) _fixedUpdates.Remove(b);
        if (b.Info.HasUpdate) _updates.Remove(b);
        if (b.Info.HasLateUpdate) _lateUpdates.Remove(b);
    }

    /// <summary>
    /// Copies the components so callbacks can add or remove some during the walk. Hand the list
    /// back with Return and do not use it afterwards.
    /// </summary>
    List<Component> RentComponents(GameObject go)
    {
        var list = _componentScratch.Count > 0 ? _componentScratch.Pop() : new List<Component>(8);
        var src = go.ComponentList;
        for (int i = 0; i < src.Count; i++) list.Add(src[i]);
        return list;
    }

    void Return(List<Component> list)
    {
        list.Clear();
        _componentScratch.Push(list);
    }

    List<Transform> RentChildren(Transform t)
    {
        var list = _transformScratch.Count > 0 ? _transformScratch.Pop() : new List<Transform>(8);
        list.AddRange(t.Children);
        return list;
    }

    void Return(List<Transform> list)
    {
        list.Clear();
        _transformScratch.Push(list);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and runs the callbacks that follow.</summary>
    internal void RefreshActivation(GameObject go)
    {
        var parent = go.transform.parent;
        bool now = go.ActiveSelfFlag && (parent is null || parent.gameObject.ActiveInHierarchyFlag);
        // With no change here the subtree is skipped, as its flags depend on this one. Switching
        // on a child under an inactive parent ends here: false before, false now.
        if (now == go.ActiveInHierarchyFlag) return;
        go.ActiveInHierarchyFlag = now;

        // During a construction only the flags are updated; the callbacks come from the pending
        // list when it ends.
        if (_constructionDepth == 0)
        {
            var comps = RentComponents(go);
            foreach (var c in comps)
            {
                if (c is not Behaviour b || b.Destroyed) continue;
                if (now)
                {
                    // Awaken also enables, so a behaviour seeing its first activation needs no
                    // second call.
                    if (b.State == LifeState.Created) Awaken(b);
                    else if (b.enabled) EnableBehaviour(b);
                }
                else DisableBehaviour(b);
            }
            Return(comps);
            if (!now) Scheduler.StopAllOn(go);
        }

        var children = RentChildren(go.transform);
        // Children follow their parent's callbacks, and each stops its own routines in its own
        // call.
        foreach (var child in children) RefreshActivation(child.gameObject);
        Return(children);
    }

    internal void OnParentChanged(GameObject go)
    {
        // Activation is settled first, so the parent-changed callbacks already see the new active
        // state.
        RefreshActivation(go);
        if (_constructionDepth > 0) return;
        NotifyParentChanged(go);
    }

    /// <summary>
    /// Tells the whole subtree, inactive objects included, as long as the behaviour has woken.
    /// </summary>
    void NotifyParentChanged(GameObject go)
    {
        var comps = RentComponents(go);
        foreach (var c in comps)
            if (c is Behaviour { IsAwake: true, Destroyed: false } b) Call(b, Callback.OnTransformParentChanged);
        Return(comps);
        var children = RentChildren(go.transform);
        foreach (var child in children) NotifyParentChanged(child.gameObject);
        Return(children);
    }

    internal void SetOwnerRecursive(GameObject go, SceneData owner)
    {
        go.Owner = owner;
        foreach (var child in go.transform.Children) SetOwnerRecursive(child.gameObject, owner);
    }

    internal void MakePersistent(GameObject go)
    {
        // The whole tree moves, even when a nested child is passed. The root must leave its old
        // owner's list before SetOwnerRecursive overwrites Owner.
        var root = go.transform.root.gameObject;
        if (ReferenceEquals(root.Owner, _persistent)) return;
        root.Owner.Roots.Remove(root);
        _persistent.Roots.Add(root);
        SetOwnerRecursive(root, _persistent);
    }

    // Destruction ----------------------------------------------------------------------------------

    internal void RequestDestroy(GameObject go, float delay)
    {
        // A delayed request leaves DestroyRequested unset, so an immediate destroy can still
        // overtake it.
        if (delay > 0f) { _delayedDestroys.Add((go, TimeState.GameTime + delay)); return; }
        if (go.DestroyRequested) return;
        go.DestroyRequested = true;
        _destroyQueue.Add(go);
    }

    internal void RequestDestroy(Component c, float delay)
    {
        if (delay > 0f) { _delayedComponentDestroys.Add((c, TimeState.GameTime + delay)); return; }
        // May queue a component twice; ProcessDestroys skips the repeat by its Destroyed flag.
        _componentDestroyQueue.Add(c);
    }

    void ProcessDestroys()
    {
        // A small tolerance, so rounding in the time sums does not hold a due entry back: Due 12
        // is met at 11.9999995.
        double now = TimeState.GameTime + 1e-6;
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            if (_delayedDestroys[i].Due <= now)
            {
                RequestDestroy(_delayedDestroys[i].Obj, 0f);
                _delayedDestroys.RemoveAt(i);
            }
        for (int i = _delayedComponentDestroys.Count - 1; i >= 0; i--)
            if (_delayedComponentDestroys[i].Due <= now)
            {
                _componentDestroyQueue.Add(_delayedComponentDestroys[i].Comp);
                _delayedComponentDestroys.RemoveAt(i);
            }
        // OnDestroy may destroy more; loop until the queues are empty.
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            // Indexed with Count read afresh, because callbacks may append to the queue during the
            // loop, which would make a foreach throw.
            for (int i = 0; i < _componentDestroyQueue.Count; i++)
                if (!_componentDestroyQueue[i].Destroyed) DestroyComponentNow(_componentDestroyQueue[i]);
            _componentDestroyQueue.Clear();
            for (int i = 0; i < _destroyQueue.Count; i++)
                if (!_destroyQueue[i].Destroyed) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.Destroyed) return;
        var t = go.transform;
        // Unlinked only after the teardown, so callbacks still see the object in its place.
        // Descendants stay linked to their destroyed parent.
        TearDown(go);
        if (t.parent is { } p) p.Children.Remove(t);
        else go.Owner.Roots.Remove(go);
    }

    void TearDown(GameObject go)
    {
        // Set first, so a nested DestroyNow on this object returns at once. For parent P and child
        // C, the order is P OnDisable, C OnDisable, C OnDestroy, P OnDestroy.
        go.Destroyed = true;
        var comps = RentComponents(go);
        foreach (var c in comps)
            if (c is Behaviour b) DisableBehaviour(b);
        var children = RentChildren(go.transform);
        // A callback may have destroyed a later sibling already, and the copied list still holds
        // it.
        foreach (var child in children)
            if (!child.gameObject.Destroyed) TearDown(child.gameObject);
        Return(children);
        foreach (var c in comps)
        {
            if (c is Behaviour b) EndBehaviour(b);
            c.Destroyed = true;
        }
        Return(comps);
        go.ActiveInHierarchyFlag = false;
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        if (c is Behaviour b)
        {
            DisableBehaviour(b);
            EndBehaviour(b);
        }
        c.Destroyed = true;
        // Comes last, so the component can still be found on its object while its callbacks run.
        c.gameObject.RemoveComponentEntry(c);
    }
}
