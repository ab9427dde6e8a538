using System.Collections.Concurrent;

namespace Velmora.Platform;

/// <summary>
/// Links the operating system could not open: refused by the engine, no opener program, or an
/// opener that gave up (no app for a "market:" link on a desktop). The opener's verdict may come
/// from another thread; it is handed to the game on the engine's thread, after the frame's updates.
/// </summary>
public sealed class LinkFailures : IEngineSystem
{
    readonly ConcurrentQueue<(string Url, string Reason)> _pending = new();

    /// <summary>Called with the link and the reason, on the engine's thread.</summary>
    public event Action<string, string>? Failed;

    public static LinkFailures For(Engine engine) => engine.GetOrAddSystem(_ => new LinkFailures());

    /// <summary>Reports a link that did not open; safe from any thread.</summary>
    public void Post(string url, string reason) => _pending.Enqueue((url, reason));

    void IEngineSystem.PostUpdate()
    {
        while (_pending.TryDequeue(out var failure)) Failed?.Invoke(failure.Url, failure.Reason);
    }
}
