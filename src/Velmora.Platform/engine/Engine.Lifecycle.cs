namespace Velmora.Platform;

public sealed partial class Engine
{
    readonly List<Behaviour> _pendingAwake = new(256);
    readonly List<GameObject> _destroyQueue = new(32);
    readonly List<Component> _componentDestroyQueue = new(8);
    readonly List<(GameObject Obj, double Due)> _delayedDestroys = new(16);
    readonly List<(Component Comp, double Due)> _delayedComponentDestroys = new(4);
    readonly Stack<List<Component>> _componentScratch = new();
    readonly Stack<List<Transform>> _transformScratch = new();
    int _constructionDepth;

    // Behaviour lifecycle ------------------------------------------------------------------------

    internal void BeginConstruction() => _constructionDepth++;

    internal void EndConstruction()
    {
        if (--_constructionDepth > 0) return;
        if (_pendingAwake.Count == 0) return;
        var pending = _pendingAwake.ToArray();
        _pendingAwake.Clear();
        Array.Sort(pending, BehaviourList.Compare);
        foreach (var b in pending)
            if (b.State == LifeState.Created && !b.Destroyed && b.gameObject.activeInHierarchy) Awaken(b);
    }

    internal void OnBehaviourAdded(Behaviour b)
    {
        b.Info = BehaviourInfo.For(b.GetType());
        if (_constructionDepth > 0) { _pendingAwake.Add(b); return; }
        if (b.gameObject.activeInHierarchy) Awaken(b);
    }

    void Awaken(Behaviour b)
    {
        b.State = LifeState.Awake;
        Call(b, Callback.Awake);
        if (!b.Destroyed && b.enabled && b.gameObject.activeInHierarchy) EnableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.EnableCallbacksActive || b.Destroyed) return;
        b.EnableCallbacksActive = true;
        Call(b, Callback.OnEnable);
        if (!b.EnableCallbacksActive) return;
        if (!b.Started)
        {
            if (!b.QueuedForStart) { b.QueuedForStart = true; _startQueue.Add(b); }
        }
        else RegisterUpdates(b);
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.EnableCallbacksActive) return;
        b.EnableCallbacksActive = false;
        UnregisterUpdates(b);
        Call(b, Callback.OnDisable);
    }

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
        if (now == go.ActiveInHierarchyFlag) return;
        go.ActiveInHierarchyFlag = now;

        if (_constructionDepth == 0)
        {
            var comps = RentComponents(go);
            foreach (var c in comps)
            {
                if (c is not Behaviour b || b.Destroyed) continue;
                if (now)
                {
                    if (b.State == LifeState.Created) Awaken(b);
                    else if (b.enabled) EnableBehaviour(b);
                }
                else DisableBehaviour(b);
            }
            Return(comps);
            if (!now) Scheduler.StopAllOn(go);
        }

        var children = RentChildren(go.transform);
        foreach (var child in children) RefreshActivation(child.gameObject);
        Return(children);
    }

    internal void OnParentChanged(GameObject go)
    {
        RefreshActivation(go);
        if (_constructionDepth > 0) return;
        NotifyParentChanged(go);
    }

    void NotifyParentChanged(GameObject go)
    {
        var comps = RentComponents(go);
        foreach (var c in comps)
            if (c is Behaviour { State: LifeState.Awake, Destroyed: false } b) Call(b, Callback.OnTransformParentChanged);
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
        var root = go.transform.root.gameObject;
        if (ReferenceEquals(root.Owner, _persistent)) return;
        root.Owner.Roots.Remove(root);
        _persistent.Roots.Add(root);
        SetOwnerRecursive(root, _persistent);
    }

    // Destruction ----------------------------------------------------------------------------------

    internal void RequestDestroy(GameObject go, float delay)
    {
        if (delay > 0f) { _delayedDestroys.Add((go, TimeState.GameTime + delay)); return; }
        if (go.DestroyRequested) return;
        go.DestroyRequested = true;
        _destroyQueue.Add(go);
    }

    internal void RequestDestroy(Component c, float delay)
    {
        if (delay > 0f) { _delayedComponentDestroys.Add((c, TimeState.GameTime + delay)); return; }
        _componentDestroyQueue.Add(c);
    }

    void ProcessDestroys()
    {
        double now = TimeState.GameTime + 1e-6;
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
        TearDown(go);
        if (t.parent is { } p) p.Children.Remove(t);
        else go.Owner.Roots.Remove(go);
    }

    void TearDown(GameObject go)
    {
        go.Destroyed = true;
        var comps = RentComponents(go);
        foreach (var c in comps)
            if (c is Behaviour b) DisableBehaviour(b);
        var children = RentChildren(go.transform);
        foreach (var child in children)
            if (!child.gameObject.Destroyed) TearDown(child.gameObject);
        Return(children);
        foreach (var c in comps)
        {
            if (c is Behaviour b)
            {
                if (b.State == LifeState.Awake) Call(b, Callback.OnDestroy);
                b.State = LifeState.Destroyed;
                Scheduler.CancelAllFor(b);
            }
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
            if (b.State == LifeState.Awake) Call(b, Callback.OnDestroy);
            b.State = LifeState.Destroyed;
            Scheduler.CancelAllFor(b);
        }
        c.Destroyed = true;
        c.gameObject.RemoveComponentEntry(c);
    }
}
