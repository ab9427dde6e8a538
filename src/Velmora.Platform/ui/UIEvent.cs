namespace Velmora.Platform;

/// <summary>
/// A control's notification: an ordered list of callbacks, each a delegate or an operation bound
/// by name on a behaviour (as a scene binds a button to "RetryButtonAction"). A callback that
/// throws is reported to the log and the rest still run.
/// </summary>
public class UIEvent
{
    private readonly List<(Action Call, string Name)> _calls = new();
    private (Action Call, string Name)[] _snapshot = Array.Empty<(Action, string)>();
    private bool _dirty;

    public int Count => _calls.Count;

    /// <summary>What the callbacks are, for the dump: method names or "Type.Method".</summary>
    public IEnumerable<string> Names => _calls.Select(c => c.Name);

    public void Add(Action callback) => Add(callback, callback.Method.Name);

    /// <summary>Binds a public operation of <paramref name="target"/> by name.</summary>
    public void Add(Behaviour target, string operation)
    {
        var method = target.GetType().GetMethod(operation, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes)
            ?? throw new ArgumentException($"{target.GetType().Name} has no public operation '{operation}()'.", nameof(operation));
        Add((Action)Delegate.CreateDelegate(typeof(Action), target, method), $"{target.GetType().Name}.{operation}");
    }

    /// <summary>Adds a callback under the name the dump shows for it (a lambda's own name says nothing).</summary>
    public void Add(Action callback, string name)
    {
        _calls.Add((callback, name));
        _dirty = true;
    }

    public bool Remove(Action callback)
    {
        int i = _calls.FindIndex(c => c.Call == callback);
        if (i < 0) return false;
        _calls.RemoveAt(i);
        _dirty = true;
        return true;
    }

    public void Clear()
    {
        _calls.Clear();
        _dirty = true;
    }

    public override string ToString() => $"[{string.Join(", ", Names)}]";

    public void Invoke()
    {
        if (_dirty) { _snapshot = _calls.ToArray(); _dirty = false; }
        foreach (var (call, name) in _snapshot) UIEvents.Run(call, name);
    }
}

/// <summary>A notification carrying the control's new value.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _calls = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _dirty;

    public int Count => _calls.Count;
    public IEnumerable<string> Names => _calls.Select(c => c.Method.Name);

    public void Add(Action<T> callback) { _calls.Add(callback); _dirty = true; }

    /// <summary>A callback that ignores the value (an operation with no arguments).</summary>
    public void Add(Action callback) => Add(_ => callback());

    public bool Remove(Action<T> callback) { _dirty = true; return _calls.Remove(callback); }
    public void Clear() { _calls.Clear(); _dirty = true; }

    public override string ToString() => $"[{string.Join(", ", Names)}]";

    public void Invoke(T value)
    {
        if (_dirty) { _snapshot = _calls.ToArray(); _dirty = false; }
        foreach (var call in _snapshot) UIEvents.Run(() => call(value), call.Method.Name);
    }
}

internal static class UIEvents
{
    public static void Run(Action call, string name)
    {
        try { call(); }
        catch (Exception ex)
        {
            while (ex is System.Reflection.TargetInvocationException { InnerException: { } inner }) ex = inner;
            if (Engine.CurrentOrNull is { } engine) engine.Log.Error($"{ex.GetType().Name} in UI callback {name}: {ex.Message}", "UI");
            else throw;
        }
    }
}
