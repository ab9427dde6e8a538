namespace Velmora.Platform;

/// <summary>
/// Things the game can always make again but would rather not make at every start (synthesised
/// sounds), kept in the user's cache folder. An entry's name carries the identity of what it was
/// made from, so a change to that makes a new entry and the old one is removed; an entry that
/// cannot be read or fails its reader's checks is simply made again. Nothing here is ever required.
/// </summary>
public static class UserCache
{
    /// <summary>The folder, or null when the cache is off. <c>VELMORA_CACHE_DIR</c> names another folder, or "off".</summary>
    public static string? Folder { get; set; } = DefaultFolder();

    static string? DefaultFolder()
    {
        var given = Environment.GetEnvironmentVariable("VELMORA_CACHE_DIR");
        if (given == "off") return null;
        if (!string.IsNullOrEmpty(given)) return given;
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "velmora");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "velmora");
    }

    /// <summary>The path of an entry, for its reader to read as it likes (straight into its own buffer); null with no cache.</summary>
    public static string? PathOf(string kind, string name, string? folder = null)
        => (folder ?? Folder) is { } f ? Path.Combine(f, kind, name) : null;

    /// <summary>
    /// Stores an entry whole or not at all (written aside, then renamed over, so a reader in another
    /// process never sees half of it), and removes the entries that start with <paramref name="stalePrefix"/>
    /// under other names: what they were made from has changed. Failures are ignored.
    /// </summary>
    public static void Write(string kind, string name, ReadOnlySpan<byte> content, string? stalePrefix = null, string? folder = null)
    {
        folder ??= Folder;
        if (folder is null) return;
        string dir = Path.Combine(folder, kind);
        string temp = Path.Combine(dir, $".{name}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write)) f.Write(content);
            File.Move(temp, Path.Combine(dir, name), overwrite: true);
            RemoveAbandonedWrites(dir);
            if (stalePrefix is null) return;
            foreach (var old in Directory.EnumerateFiles(dir, stalePrefix + "*"))
                if (Path.GetFileName(old) != name) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>A write outlives no minute; an aside file older than this was left by a process that died mid-write.</summary>
    public static readonly TimeSpan AbandonedAfter = TimeSpan.FromHours(1);

    /// <summary>
    /// A game closed while it was storing a sound leaves the aside file behind, megabytes each time;
    /// without this sweep the folder would only ever grow. Fresh ones may be another copy's write in progress.
    /// </summary>
    static void RemoveAbandonedWrites(string dir)
    {
        var before = DateTime.UtcNow - AbandonedAfter;
        foreach (var aside in Directory.EnumerateFiles(dir, ".*.tmp"))
        {
            try
            {
                if (File.GetLastWriteTimeUtc(aside) < before) File.Delete(aside);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
