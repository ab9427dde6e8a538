/*
 * Ties a component to the object that holds it and forwards name, tag, lookups and messages there,
 * so scripts can call them on themselves. Attach must run first: until then gameObject and the
 * members that forward through it throw. The link is set once and never cleared, so it still
 * resolves after destruction.
 */
namespace Velmora.Platform;

/// <summary>Anything attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    GameObject? _gameObject;
    /// <summary>
    /// Set by the engine's teardown only after a behaviour's OnDestroy has run, so it still reads
    /// false inside that callback.
    /// </summary>
    internal bool Destroyed;
    internal long Sequence;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool IsDestroyed => Destroyed;
    internal bool IsAttached => _gameObject is not null;

    internal void Attach(GameObject go)
    {
        // A component cannot move to another object: a second Attach throws, even with the same
        // one.
        if (_gameObject is not null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{_gameObject.name}'.");
        _gameObject = go;
        Sequence = go.Engine.NextSequence();
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public void SendMessage(string methodName, object? argument = null) => gameObject.SendMessage(methodName, argument);
    public void SendMessageUpwards(string methodName, object? argument = null) => gameObject.SendMessageUpwards(methodName, argument);

    /// <summary>
    /// Tests the field rather than gameObject, so an unattached component still prints, as its bare
    /// type name.
    /// </summary>
    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.transform.Path} ({GetType().Name})";
}
