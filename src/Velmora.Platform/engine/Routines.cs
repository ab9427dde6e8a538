using System.Reflection;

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
    internal readonly Routine? Other;

    Wait(WaitKind kind, float duration, Func<bool>? condition, Routine? other)
    {
        Kind = kind; Duration = duration; Condition = condition; Other = other;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait Frame => default;
    /// <summary>Resume once this many seconds of game time have passed (stretched by slow motion, stopped at time scale 0).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.GameSeconds, seconds, null, null);
    /// <summary>Resume once this many seconds of real time have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null, null);
    /// <summary>Resume in the first frame where the condition holds (tested once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition, null);
    /// <summary>Resume once the other routine has finished.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0, null, routine);
}

/// <summary>A running timed routine; a handle to stop it or to wait for it.</summary>
public sealed class Routine
{
    internal readonly Behaviour Owner;
    internal IEnumerator<Wait>? Body;
    internal Wait Current;
    internal double ResumeAt;
    internal int YieldFrame;

    internal Routine(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    public bool IsFinished => Body is null;
    public void Stop() => Body = null;
}

/// <summary>
/// Runs timed routines and delayed calls between frames, after the per-frame updates and before
/// the after-update step: first the delayed calls that are due (earliest first, then in the order
/// they were scheduled), then the routines (in the order they were started). Nothing resumes in
/// the frame it yielded in, so a wait of 0 means "next frame".
/// </summary>
internal sealed class Scheduler(Engine engine)
{
    readonly List<Routine> _routines = new(256);
    readonly List<Routine> _routineSnapshot = new(256);
    readonly List<DelayedCall> _calls = new(64);
    readonly List<DelayedCall> _dueCalls = new(16);
    long _callSequence;

    sealed class DelayedCall
    {
        public required Behaviour Target;
        public required string Method;
        public double Due;
        public int Frame;
        public long Sequence;
        public bool Cancelled;
    }

    public int RoutineCount
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (r.Body is not null) n++;
            return n;
        }
    }

    public Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        var r = new Routine(owner, body);
        if (owner.Destroyed || !owner.gameObject.activeInHierarchy)
        {
            engine.Log.Error($"Routine not started: '{owner.gameObject.transform.Path}' is inactive ({owner.GetType().Name}).", owner.GetType().Name);
            r.Stop();
            return r;
        }
        _routines.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    public void StopAllOn(GameObject go)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner.gameObject, go)) r.Stop();
    }

    public void Invoke(Behaviour target, string method, float seconds)
    {
        if (Messages.FindMethod(target.GetType(), method, null) is null)
        {
            engine.Log.Error($"Invoke: {target.GetType().Name} has no method '{method}'.", target.GetType().Name);
            return;
        }
        _calls.Add(new DelayedCall
        {
            Target = target, Method = method, Due = engine.TimeState.GameTime + seconds,
            Frame = engine.TimeState.FrameCount, Sequence = _callSequence++,
        });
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
            if (_dueCalls.Count > 1) _dueCalls.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
            foreach (var c in _dueCalls)
            {
                if (c.Cancelled) continue;
                c.Cancelled = true;
                if (c.Target.Destroyed) continue;
                var m = Messages.FindMethod(c.Target.GetType(), c.Method, null);
                if (m is not null) engine.Guard(c.Target, c.Method, () => m.Invoke(c.Target, m.GetParameters().Length == 0 ? null : [null]));
            }
            _calls.RemoveAll(static c => c.Cancelled);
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
        _routines.RemoveAll(static r => r.Body is null);
    }

    static bool Ready(Routine r, TimeState time) => r.Current.Kind switch
    {
        WaitKind.Frame => true,
        WaitKind.GameSeconds => time.GameTime + 1e-6 >= r.ResumeAt,
        WaitKind.RealSeconds => time.RealTime + 1e-6 >= r.ResumeAt,
        WaitKind.Until => r.Current.Condition!(),
        WaitKind.Routine => r.Current.Other!.IsFinished,
        _ => true,
    };

    void Advance(Routine r)
    {
        var body = r.Body!;
        bool more;
        try
        {
            more = body.MoveNext();
        }
        catch (Exception ex)
        {
            engine.ReportException(ex, r.Owner, "routine");
            more = false;
        }
        if (!more || r.Body is null)
        {
            r.Body = null;
            return;
        }
        var w = body.Current;
        r.Current = w;
        r.YieldFrame = engine.TimeState.FrameCount;
        var time = engine.TimeState;
        r.ResumeAt = w.Kind switch
        {
            WaitKind.GameSeconds => time.GameTime + w.Duration,
            WaitKind.RealSeconds => time.RealTime + w.Duration,
            _ => 0,
        };
    }
}

/// <summary>Messages and delayed calls by method name, resolved once per class and name.</summary>
internal static class Messages
{
    static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();
    static readonly object Gate = new();

    /// <summary>A method with no parameter, or with one parameter that <paramref name="argument"/> fits.</summary>
    public static MethodInfo? FindMethod(Type type, string name, object? argument)
    {
        MethodInfo? m;
        lock (Gate)
        {
            if (!Cache.TryGetValue((type, name), out m))
            {
                m = null;
                for (var t = type; t is not null && m is null; t = t.BaseType)
                    foreach (var candidate in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (candidate.Name == name && candidate.GetParameters().Length <= 1 && !candidate.IsGenericMethodDefinition)
                        {
                            m = candidate;
                            if (candidate.GetParameters().Length == 0) break;
                        }
                Cache[(type, name)] = m;
            }
        }
        if (m is null) return null;
        var ps = m.GetParameters();
        if (ps.Length == 1 && argument is not null && !ps[0].ParameterType.IsInstanceOfType(argument)) return null;
        return m;
    }

    /// <summary>Calls the named method on every behaviour of the object that has it; no receiver is required.</summary>
    public static void Send(GameObject go, string name, object? argument)
    {
        if (go.Destroyed || !go.activeInHierarchy) return;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.Destroyed) continue;
            var m = FindMethod(b.GetType(), name, argument);
            if (m is null) continue;
            object?[]? args = m.GetParameters().Length == 0 ? null : [argument];
            go.Engine.Guard(b, name, () => m.Invoke(b, args));
        }
    }
}
