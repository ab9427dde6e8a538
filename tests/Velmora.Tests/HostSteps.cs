using System.Text.Json;
using Velmora.Platform;

namespace Velmora.Tests;

/// <summary>
/// The steps every test host shares, in one place: running frames until something holds, and
/// reading what the trace collected. The hosts (plain, level, shot, targets, menu) wrap these.
/// </summary>
public static class HostSteps
{
    /// <summary>Runs frames until the condition holds, at most <paramref name="max"/>; returns the frames run. Never holding is a failure.</summary>
    public static int FramesUntil(this Engine engine, Func<bool> condition, int max)
    {
        for (int i = 0; i < max; i++)
        {
            if (condition()) return i;
            engine.RunFrames(1);
        }
        if (condition()) return max;
        throw new TimeoutException($"The condition did not hold within {max} frames.");
    }

    /// <summary>The trace's events of one kind, in order.</summary>
    public static IReadOnlyList<JsonElement> Events(this Engine engine, string evt)
        => engine.Trace.Events().Where(e => e.GetProperty("event").GetString() == evt).ToList();

    /// <summary>The values written to one stored key, in order, as the trace shows them.</summary>
    public static IEnumerable<string> PrefWrites(this Engine engine, string key)
        => engine.Events("pref").Where(e => e.GetProperty("key").GetString() == key).Select(e => e.GetProperty("value").ToString());

    /// <summary>The clips one audio source started, in order.</summary>
    public static IEnumerable<string> Sounds(this Engine engine, string sourcePath)
        => engine.Events("sound").Where(e => e.GetProperty("source").GetString() == sourcePath).Select(e => e.GetProperty("clip").GetString()!);
}
