/*
 * Keeps a scene object's own state and its component list, and answers lookups on the object, its
 * descendants and its ancestors. Construction registers the object with the current engine and one
 * of its scenes. After that, work that reaches beyond the object, such as activation, destruction,
 * searches by name or tag and persistence, is handed to the engine, while the methods here check
 * the call first or update their own flags. Walks up and down the hierarchy go through the
 * transforms, which hold the parent and child links.
 */
using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// A scene object: a name, one tag, a layer, an active flag and the components on it.
/// Every object has a <see cref="Transform"/>, created with it.
/// </summary>
public sealed class GameObject
{
    /// <summary>
    /// Kept in the order of adding, with the transform first because the constructor adds it.
    /// Lookups scan from the front, so the earliest match wins.
    /// </summary>
    readonly List<Component> _components = new(4);
    string _tag = Untagged;
    int _layer;
    /// <summary>
    /// The object's own switch, which SetActive writes. The lookups test ActiveInHierarchyFlag
    /// instead, which SetActive leaves to Engine.RefreshActivation.
    /// </summary>
    internal bool ActiveSelfFlag = true;
    internal bool ActiveInHierarchyFlag;
    internal bool DestroyRequested;
    internal bool Destroyed;
    internal SceneData Owner;
    internal readonly Engine Engine;
    internal readonly long Sequence;

    public const string Untagged = "Untagged";

    public string name { get; set; }
    public Transform transform { get; }

    public GameObject(string name = "GameObject") : this(name, null) { }

    public GameObject(string name, Transform? parent)
    {
        Engine = Engine.Current;
        this.name = name;
        Sequence = Engine.NextSequence();
        Owner = Engine.SceneForNewObjects;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        // The object is entered as an active root of its scene first, and only then moved under a
        // parent, so SetParent works on an object that is already registered.
        Owner.Roots.Add(this);
        Owner.Objects++;
        ActiveInHierarchyFlag = true;
        if (parent is not null) transform.SetParent(parent, false);
    }

    public string tag
    {
        get => _tag;
        // Null and empty both become "Untagged", so the tag is never null or empty.
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    public int layer
    {
        get => _layer;
        set
        {
            // The cast turns negative values into huge ones, so one comparison rejects both ends:
            // -1 becomes 4294967295.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            _layer = value;
        }
    }

    public bool activeSelf => ActiveSelfFlag;
    public bool activeInHierarchy => ActiveInHierarchyFlag;
    public bool IsDestroyed => Destroyed;
    public Scene scene => Owner.Info;
    internal IReadOnlyList<Component> ComponentList => _components;

    /// <summary>
    /// Case matters, and the setter's replacement is not applied to the argument: CompareTag("") is
    /// false even on an untagged object.
    /// </summary>
    public bool CompareTag(string t) => string.Equals(_tag, t, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (Destroyed || ActiveSelfFlag == value) return;
        // The flag has to change before RefreshActivation, which receives only the object and not
        // the new value.
        ActiveSelfFlag = value;
        Engine.TraceActive(this, value);
        Engine.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor has already given the object its one
        // transform. A type that passes still needs a public parameterless constructor, or
        // Activator throws.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    Component AddComponent(Component c)
    {
        if (Destroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed object '{name}'.");
        // Attaching and listing come before OnBehaviourAdded, so the engine is told of a behaviour
        // that already has its object and can be found by GetComponent.
        c.Attach(this);
        _components.Add(c);
        if (c is Behaviour b) Engine.OnBehaviourAdded(b);
        return c;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    /// <summary>
    /// Components marked destroyed are skipped even while they are still listed. T need only be a
    /// reference type, so an interface works as well.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends without clearing the list. The hierarchy searches rely on this to gather several
    /// objects' components into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Searches depth first: the object itself, then each child's whole branch in turn. A match
    /// deep under the first child therefore beats one directly on the second. Unless
    /// includeInactive is set, an inactive object ends its branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyFlag) return null;
        if (GetComponent<T>() is { } own) return own;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyFlag) return;
        GetComponents(results);
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
            t.GetChild(i).gameObject.GetComponentsInChildren(includeInactive, results);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>The first component of type T on this object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            // An inactive object is passed over but the climb goes on, since an ancestor above it
            // can still be active.
            if (!includeInactive && !t.gameObject.ActiveInHierarchyFlag) continue;
            if (t.gameObject.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends matches from the object itself first, then from each ancestor in turn up to the
    /// root.
    /// </summary>
    public void GetComponentsInParent<T>(bool includeInactive, List<T> results) where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
            if (includeInactive || t.gameObject.ActiveInHierarchyFlag) t.gameObject.GetComponents(results);
    }

    public void SendMessage(string methodName, object? argument = null) => Messages.Send(this, methodName, argument);

    public void SendMessageUpwards(string methodName, object? argument = null)
    {
        // The parent is read after the message is sent, so a handler that moves the object changes
        // which ancestors are reached next.
        for (Transform? t = transform; t is not null; t = t.parent)
            Messages.Send(t.gameObject, methodName, argument);
    }

    /// <summary>Finds an active object by name, or by a slash path such as "HUD/ArrowsLabel".</summary>
    public static GameObject? Find(string nameOrPath) => Engine.Current.Find(nameOrPath);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.Current.FindWithTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Engine.Current.FindObjectOfType<T>(includeInactive);

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj is null || obj.Destroyed) return;
        // The request goes to the engine the object was created under, which need not be
        // Engine.Current.
        obj.Engine.RequestDestroy(obj, delay);
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component is null || component.Destroyed) return;
        // An object cannot do without its transform, so destroying the transform destroys the
        // whole object.
        if (component is Transform t) { Destroy(t.gameObject, delay); return; }
        component.gameObject.Engine.RequestDestroy(component, delay);
    }

    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj is null || obj.Destroyed) return;
        obj.Engine.DestroyNow(obj);
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component is null || component.Destroyed) return;
        if (component is Transform t) { DestroyImmediate(t.gameObject); return; }
        component.gameObject.Engine.DestroyComponentNow(component);
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.Engine.MakePersistent(obj);

    public static GameObject Instantiate(Prefab prefab, Transform? parent = null) => prefab.Instantiate(Vector3.Zero, Quaternion.Identity, parent, keepPrefabPose: true);

    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
        => prefab.Instantiate(position, rotation, parent, keepPrefabPose: false);

    public override string ToString() => transform.Path;
}

/// <summary>
/// Extension methods can be called on a null reference, so Exists answers false for an unset field
/// where an instance member would throw.
/// </summary>
public static class ObjectExtensions
{
    /// <summary>True when the reference is set and the object behind it has not been destroyed.</summary>
    public static bool Exists(this GameObject? obj) => obj is not null && !obj.Destroyed;

    /// <summary>True when the reference is set and neither the component nor its object has been destroyed.</summary>
    public static bool Exists(this Component? c) => c is not null && !c.Destroyed;
}
