using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Physics;

/// <summary>A headless engine with an empty scene and small builders for physics objects.</summary>
sealed class PhysicsScene : IDisposable
{
    public readonly TestHost Host;

    public PhysicsScene(int fps = 60)
    {
        Host = new TestHost(fps, trace: false).Scene("Physics", _ => { }).Start();
    }

    public Engine Engine => Host.Engine;
    public PhysicsSystem System => PhysicsSystem.Of(Host.Engine);

    public void Frames(int n) => Host.Frames(n);

    /// <summary>Runs frames until the physics has stepped this many more times.</summary>
    public void Steps(int n)
    {
        int target = System.StepCount + n;
        while (System.StepCount < target) Host.Frames(1);
    }

    /// <summary>Runs frames until this much game time has passed.</summary>
    public void GameSeconds(double seconds)
    {
        double end = Time.timeAsDouble + seconds - 1e-9;
        while (Time.timeAsDouble < end) Host.Frames(1);
    }

    public static GameObject Floor(float y = 0f, int layer = 0, string name = "Floor")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(0, y - 0.5f, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        return go;
    }

    public static GameObject Box(string name, Vector3 position, float size = 1f, bool body = true, int layer = 0, bool trigger = false, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { layer = layer };
        go.transform.position = position;
        var col = go.AddComponent<BoxCollider>();
        col.size = new Vector3(size);
        col.isTrigger = trigger;
        if (body) go.AddComponent<Rigidbody>();
        return go;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts the trigger entries an object receives, and from whom.</summary>
sealed class TriggerLog : Behaviour
{
    public readonly List<string> Entries = new();
    protected override void OnTriggerEnter(Collider other) => Entries.Add(other.gameObject.name);
}
