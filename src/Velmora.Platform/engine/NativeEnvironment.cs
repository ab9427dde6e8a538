using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velmora.Platform;

/// <summary>
/// Variables the game puts into its own native environment, where the C libraries it loads read
/// them (libpulse's buffer, Xlib's compose table). They tune this process only: a program the game
/// starts, such as the browser a link opens, gets the environment the player gave the game.
/// </summary>
public static partial class NativeEnvironment
{
    private static readonly ConcurrentDictionary<string, bool> s_ours = new(StringComparer.Ordinal);

    /// <summary>
    /// Sets <paramref name="name"/> for this process's libraries unless the player already set it
    /// (even to nothing); true when the game's value is now in place.
    /// </summary>
    public static bool SetUnlessGiven(string name, string value)
    {
        if (OperatingSystem.IsWindows() || Environment.GetEnvironmentVariable(name) is not null) return false;
        try
        {
            if (setenv(name, value, 0) != 0) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        s_ours[name] = true;
        return true;
    }

    /// <summary>Takes the game's own settings out of a program's environment before it starts.</summary>
    public static void Withhold(ProcessStartInfo info)
    {
        foreach (var name in s_ours.Keys) info.Environment.Remove(name);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
