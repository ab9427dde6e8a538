using System.Numerics;

namespace Velmora.Platform;

/// <summary>One kind of pooled object: its template and how many copies the scene makes of it.</summary>
public sealed class PoolEntry
{
    public Prefab? prefab;
    public int count = 8;
    internal readonly List<GameObject> items = new();
    internal int next;
}

/// <summary>
/// Reusable objects (arrows), so that nothing is created or destroyed per shot. Every copy is made
/// when the pool wakes with its scene; a spawn takes a free copy, or, when all are out, the one
/// that has been out longest.
/// </summary>
public class ObjectPool : Behaviour
{
    // Per thread, like the engine itself, so engines side by side (tests) each have their own.
    [ThreadStatic] static ObjectPool? t_instance;

    /// <summary>The scene's pool.</summary>
    public static ObjectPool? Instance => t_instance;

    public PoolEntry[] entries = [];

    protected override void Awake()
    {
        t_instance = this;
        foreach (var entry in entries)
        {
            if (entry.prefab is null) continue;
            for (int i = entry.items.Count; i < entry.count; i++)
            {
                var go = GameObject.Instantiate(entry.prefab, transform);
                go.SetActive(false);
                entry.items.Add(go);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(t_instance, this)) t_instance = null;
    }

    /// <summary>Number of objects the entry holds, out or in.</summary>
    public int Count(int index) => entries[index].items.Count;

    /// <summary>Number of the entry's objects currently out of the pool.</summary>
    public int ActiveCount(int index)
    {
        int n = 0;
        foreach (var go in entries[index].items) if (go.activeSelf) n++;
        return n;
    }

    public GameObject Spawn(int index, Vector3 position, Quaternion rotation)
    {
        var entry = entries[index];
        var items = entry.items;
        GameObject? chosen = null;
        for (int i = 0; i < items.Count; i++)
        {
            int k = (entry.next + i) % items.Count;
            if (!items[k].activeSelf)
            {
                chosen = items[k];
                entry.next = (k + 1) % items.Count;
                break;
            }
        }
        if (chosen is null)
        {
            // All out: take back the oldest rather than make another.
            chosen = items[entry.next];
            entry.next = (entry.next + 1) % items.Count;
            chosen.SetActive(false);
        }
        chosen.transform.SetParent(transform, true);
        chosen.transform.position = position;
        chosen.transform.rotation = rotation;
        chosen.SetActive(true);
        return chosen;
    }

    /// <summary>Takes an object back: switched off and kept under the pool for the next spawn.</summary>
    public void RecycleObject(int index, GameObject obj)
    {
        obj.SetActive(false);
        if (!ReferenceEquals(obj.transform.parent, transform)) obj.transform.SetParent(transform, true);
    }
}
