namespace Velmora.Platform;

internal enum WaitKind : byte { Frame, GameSeconds, RealSeconds, Until, Routine }

/// <summary>
/// What a timed routine waits for before its next segment. A small struct: routines are
/// <c>IEnumerator&lt;Wait&gt;</c>, so yielding one never allocates. Every wait names its clock.
/// </summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Duration;
    internal readonly Func<bool>? Condition;
    internal readonly Routine Other;

    Wait(WaitKind kind, float duration, Func<bool>? condition, Routine other)
    {
        Kind = kind; Duration = duration; Condition = condition; Other = other;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait Frame => default;
    /// <summary>Resume once this many seconds of game time have passed (stretched by slow motion, stopped at time scale 0).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.GameSeconds, seconds, null, default);
    /// <summary>Resume once this many seconds of real time have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null, default);
    /// <summary>Resume in the first frame where the condition holds (tested once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition, default);
    /// <summary>Resume once the other routine has finished.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0, null, routine);
}

/// <summary>
/// A handle to a running timed routine: stop it, or wait for it. The scheduler reuses the slot
/// behind a handle once its routine is over, so a handle carries the slot's generation: a handle
/// kept after its routine ended reads as finished and stopping it does nothing, even after the
/// slot runs someone else's routine. <c>default</c> is a routine that has already finished.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    readonly RoutineSlot? _slot;
    readonly int _generation;

    internal Routine(RoutineSlot slot)
    {
        _slot = slot;
        _generation = slot.Generation;
    }

    /// <summary>The slot while this handle's routine is still running; null once it is over.</summary>
    internal RoutineSlot? Live => _slot is { } s && s.Generation == _generation ? s : null;

    public bool IsFinished => Live is null;

    public void Stop() => Live?.End();

    public bool Equals(Routine other) => ReferenceEquals(_slot, other._slot) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is Routine r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(_slot, _generation);
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}

/// <summary>
/// One running routine inside the scheduler. Slots are pooled: when a routine ends its generation
/// moves on at once (old handles go stale), and the slot itself goes back to the pool only at the
/// scheduler's next sweep, so it is never reused while a loop over the running routines still holds it.
/// </summary>
internal sealed class RoutineSlot
{
    internal Behaviour? Owner;
    internal IEnumerator<Wait>? Body;
    internal Wait Current;
    internal double ResumeAt;
    internal int YieldFrame;
    internal int Generation;
    /// <summary>The body of a routine that has ended, until the sweep takes the slot back.</summary>
    internal IEnumerator<Wait>? Ended;

    internal void End()
    {
        if (Body is null) return;
        Ended = Body;
        Body = null;
        Generation++;
    }
}

/// <summary>
/// The body of a routine that waits once and then makes one call. Scripts that start the same
/// short timed step on every shot reach it through <see cref="Behaviour.StartRoutine(Wait, Action)"/>
/// with a delegate they made once, and the scheduler reuses these, so the step creates nothing.
/// It resumes exactly like an iterator that yields the wait and then makes the call.
/// </summary>
internal sealed class WaitThenCall : IEnumerator<Wait>
{
    Wait _wait;
    Action? _then;
    int _step;

    public void Arm(Wait wait, Action then)
    {
        _wait = wait;
        _then = then;
        _step = 0;
    }

    public Wait Current => _wait;
    object System.Collections.IEnumerator.Current => _wait;

    public bool MoveNext()
    {
        if (_step == 0)
        {
            _step = 1;
            return true;
        }
        if (_step == 1)
        {
            _step = 2;
            var then = _then;
            _then = null;
            then?.Invoke();
        }
        return false;
    }

    public void Clear()
    {
        _then = null;
        _wait = default;
        _step = 2;
    }

    public void Reset() => throw new NotSupportedException();
    public void Dispose() { }
}

/// <summary>
/// Runs timed routines and delayed calls between frames, after the per-frame updates and before
/// the after-update step: first the delayed calls that are due (earliest first, then in the order
/// they were scheduled), then the routines (in the order they were started). Nothing resumes in
/// the frame it yielded in, so a wait of 0 means "next frame".
/// </summary>
/// <remarks>
/// Routine slots, one-call routine bodies and delayed calls are pooled and reused, so starting a
/// routine or scheduling a call in a frame allocates nothing once the pools have grown to the
/// game's usual number of them (the iterator a script hands in is the script's own).
/// </remarks>
internal sealed class Scheduler(Engine engine)
{
    readonly List<RoutineSlot> _routines = new(256);
    readonly List<RoutineSlot> _routineSnapshot = new(256);
    readonly Stack<RoutineSlot> _freeSlots = new(64);
    readonly Stack<WaitThenCall> _freeCalls = new(16);
    readonly List<DelayedCall> _calls = new(64);
    readonly List<DelayedCall> _dueCalls = new(16);
    readonly Stack<DelayedCall> _freeDelayed = new(16);
    long _callSequence;

    sealed class DelayedCall
    {
        public Behaviour? Target;
        public string Method = "";
        public Action<Behaviour>? Call;
        public double Due;
        public int Frame;
        public long Sequence;
        public bool Cancelled;
    }

    static readonly Comparison<DelayedCall> ByDue = static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence);

    public int RoutineCount
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (r.Body is not null) n++;
            return n;
        }
    }

    /// <summary>Delayed calls waiting to run.</summary>
    public int DelayedCallCount
    {
        get
        {
            int n = 0;
            foreach (var c in _calls) if (!c.Cancelled) n++;
            return n;
        }
    }

    /// <summary>Slots and delayed calls held for reuse; for tests of the pooling.</summary>
    internal (int Slots, int Calls) PoolSizes => (_freeSlots.Count, _freeDelayed.Count);

    public Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        if (!CanStart(owner)) return default;
        return Run(owner, body);
    }

    public Routine Start(Behaviour owner, Wait wait, Action then)
    {
        if (!CanStart(owner)) return default;
        var body = _freeCalls.Count > 0 ? _freeCalls.Pop() : new WaitThenCall();
        body.Arm(wait, then);
        return Run(owner, body);
    }

    bool CanStart(Behaviour owner)
    {
        if (!owner.Destroyed && owner.gameObject.activeInHierarchy) return true;
        engine.Log.Error($"Routine not started: '{owner.gameObject.transform.Path}' is inactive ({owner.GetType().Name}).", owner.GetType().Name);
        return false;
    }

    Routine Run(Behaviour owner, IEnumerator<Wait> body)
    {
        var r = _freeSlots.Count > 0 ? _freeSlots.Pop() : new RoutineSlot();
        r.Owner = owner;
        r.Body = body;
        r.Current = default;
        r.ResumeAt = 0;
        r.YieldFrame = 0;
        _routines.Add(r);
        var handle = new Routine(r);
        Advance(r);
        return handle;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner)) r.End();
    }

    public void StopAllOn(GameObject go)
    {
        foreach (var r in _routines)
            if (r.Owner is { } o && ReferenceEquals(o.gameObject, go)) r.End();
    }

    public void Invoke(Behaviour target, string method, float seconds)
    {
        if (Messages.FindMethod(target.GetType(), method, null) is null)
        {
            engine.Log.Error($"Invoke: {target.GetType().Name} has no method '{method}'.", target.GetType().Name);
            return;
        }
        var c = _freeDelayed.Count > 0 ? _freeDelayed.Pop() : new DelayedCall();
        c.Target = target;
        c.Method = method;
        c.Call = Messages.FindCall(target.GetType(), method);
        c.Due = engine.TimeState.GameTime + seconds;
        c.Frame = engine.TimeState.FrameCount;
        c.Sequence = _callSequence++;
        c.Cancelled = false;
        _calls.Add(c);
    }

    public void CancelInvoke(Behaviour target, string? method)
    {
        foreach (var c in _calls)
            if (ReferenceEquals(c.Target, target) && (method is null || c.Method == method)) c.Cancelled = true;
    }

    public bool IsInvoking(Behaviour target, string? method)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && ReferenceEquals(c.Target, target) && (method is null || c.Method == method)) return true;
        return false;
    }

    public void CancelAllFor(Behaviour b)
    {
        CancelInvoke(b, null);
        StopAll(b);
    }

    /// <summary>The between-frames phase.</summary>
    public void Run()
    {
        var time = engine.TimeState;
        if (_calls.Count > 0)
        {
            _dueCalls.Clear();
            foreach (var c in _calls)
                if (!c.Cancelled && c.Frame < time.FrameCount && time.GameTime + 1e-6 >= c.Due) _dueCalls.Add(c);
            if (_dueCalls.Count > 1) _dueCalls.Sort(ByDue);
            foreach (var c in _dueCalls)
            {
                if (c.Cancelled) continue;
                c.Cancelled = true;
                var target = c.Target!;
                if (target.Destroyed) continue;
                try { c.Call!(target); }
                catch (Exception ex) { engine.ReportException(ex, target, c.Method); }
            }
            _dueCalls.Clear();
            SweepCalls();
        }

        if (_routines.Count == 0) return;
        _routineSnapshot.Clear();
        _routineSnapshot.AddRange(_routines);
        foreach (var r in _routineSnapshot)
        {
            if (r.Body is null || r.YieldFrame >= time.FrameCount) continue;
            if (!Ready(r, time)) continue;
            Advance(r);
        }
        _routineSnapshot.Clear();
        SweepRoutines();
    }

    // Ended routines and spent calls leave their lists here and go back to their pools; nothing is
    // reused while a loop above could still reach it.
    void SweepRoutines()
    {
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Body is not null) { _routines[kept++] = r; continue; }
            if (r.Ended is WaitThenCall call)
            {
                call.Clear();
                _freeCalls.Push(call);
            }
            r.Ended = null;
            r.Owner = null;
            r.Current = default;
            _freeSlots.Push(r);
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    void SweepCalls()
    {
        int kept = 0;
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (!c.Cancelled) { _calls[kept++] = c; continue; }
            c.Target = null;
            c.Call = null;
            c.Method = "";
            _freeDelayed.Push(c);
        }
        _calls.RemoveRange(kept, _calls.Count - kept);
    }

    bool Ready(RoutineSlot r, TimeState time) => r.Current.Kind switch
    {
        WaitKind.Frame => true,
        WaitKind.GameSeconds => time.GameTime + 1e-6 >= r.ResumeAt,
        WaitKind.RealSeconds => time.RealTime + 1e-6 >= r.ResumeAt,
        WaitKind.Until => Holds(r),
        WaitKind.Routine => r.Current.Other.IsFinished,
        _ => true,
    };

    /// <summary>A wait's condition is script code: one that throws is reported and ends its own routine only.</summary>
    bool Holds(RoutineSlot r)
    {
        try { return r.Current.Condition!(); }
        catch (Exception ex)
        {
            engine.ReportException(ex, r.Owner!, "routine (Wait.Until condition)");
            r.End();
            return false;
        }
    }

    void Advance(RoutineSlot r)
    {
        var body = r.Body!;
        int generation = r.Generation;
        bool more;
        try
        {
            more = body.MoveNext();
        }
        catch (Exception ex)
        {
            engine.ReportException(ex, r.Owner!, "routine");
            more = false;
        }
        // Stopped from inside its own segment (by itself or by something it called): already over.
        if (r.Generation != generation) return;
        if (!more)
        {
            r.End();
            return;
        }
        var w = body.Current;
        r.Current = w;
        r.YieldFrame = engine.TimeState.FrameCount;
        var time = engine.TimeState;
        if (w.Kind is WaitKind.GameSeconds or WaitKind.RealSeconds && !float.IsFinite(w.Duration))
        {
            // A NaN or infinite wait would never end: an error, and the routine goes on next frame.
            string clock = w.Kind == WaitKind.GameSeconds ? "Seconds" : "RealSeconds";
            var owner = r.Owner!;
            string path = owner.IsAttached ? owner.gameObject.transform.Path : "?";
            engine.Log.Error($"ArgumentOutOfRangeException in {owner.GetType().Name}.routine on '{path}': Wait.{clock}({w.Duration}) is not a finite number of seconds; resumed next frame",
                $"{owner.GetType().Name}.routine");
            r.Current = Wait.Frame;
            r.ResumeAt = 0;
            return;
        }
        r.ResumeAt = w.Kind switch
        {
            WaitKind.GameSeconds => time.GameTime + w.Duration,
            WaitKind.RealSeconds => time.RealTime + w.Duration,
            _ => 0,
        };
    }
}
