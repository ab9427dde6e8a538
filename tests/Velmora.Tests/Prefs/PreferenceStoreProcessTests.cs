/*
 * Tests durability and sharing of one SQLite-backed store between processes and threads. Child
 * processes run the game's own "prefs set" and "prefs get" commands on a file in a scratch folder,
 * while the test opens the same file through PreferenceStore. Children must be started, read and
 * waited for in an order that cannot block, and the values are checked after that. WarningLog
 * collects what the store complains of, and IntegrityCheck asks SQLite itself whether the file is
 * sound.
 */
using Microsoft.Data.Sqlite;
using Velmora.Platform;

namespace Velmora.Tests.Prefs;

/// <summary>The store on disk as more than one process sees it: killed writers and concurrent ones.</summary>
public sealed class PreferenceStoreProcessTests : IDisposable
{
    readonly ScratchFolder _folder = new();
    readonly WarningLog _warnings = new();

    string StorePath => _folder.File("prefs.db");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Opens a separate connection, so the verdict does not depend on PreferenceStore. Pooling is
    /// off so that no handle to the file stays open after the return, which could hinder deleting
    /// the folder. A sound database answers with the single value "ok".
    /// </summary>
    static string IntegrityCheck(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return (string)command.ExecuteScalar()!;
    }

    [Fact]
    public void A_write_survives_its_process_being_killed_right_after_it()
    {
        // Leaves a known older value behind. Reading 7 at the end then proves that the child's
        // write survived, where 3 would mean it was lost.
        using (var before = PreferenceStore.Open(StorePath))
            before.SetInt("K", 3);

        using var child = VelmoraProcess.Start(
            ["prefs", "set", "K", "int", "7", "--prefs", StorePath],
            new Dictionary<string, string> { ["VELMORA_PREFS_HOLD"] = "1" });
        // Blocks until the child reports its write, so the kill comes after the write and not
        // before it. The line is null if the child ended without a word.
        var said = child.StandardOutput.ReadLine();
        child.Kill();
        child.WaitForExit();
        // Comes after the kill on purpose: reading the error stream to its end would block for as
        // long as the child lived. The non-zero exit code then confirms that the child did not
        // finish normally.
        Assert.True(said == "written", $"the child said '{said}': {child.StandardError.ReadToEnd()}");
        Assert.NotEqual(0, child.ExitCode);
        // Killed with the write still in the journal: no clean close moved it into the file.
        Assert.True(File.Exists(StorePath + "-wal"));

        using var store = _warnings.Open(StorePath);
        Assert.Equal(7, store.GetInt("K"));
        Assert.Empty(_warnings.Lines);
    }

    [Fact]
    public void Processes_writing_one_file_at_once_lose_nothing_and_see_each_others_writes()
    {
        using var store = _warnings.Open(StorePath);
        // With no interval to wait out, the reads further down can see the children's writes at
        // once.
        store.RefreshInterval = TimeSpan.Zero;
        store.SetInt("Version1", 1);

        var children = Enumerable.Range(0, 6)
            .Select(n => VelmoraProcess.Start(["prefs", "set", $"P{n}", "int", $"{n}", "--prefs", StorePath]))
            .ToList();
        foreach (var child in children)
            child.StandardInput.Close();

        // Writing while the children start and write. (Not for as long as they run: a writer
        // that holds the lock nine tenths of the time starves the others' busy waits.)
        const int written = 500;
        for (var i = 0; i < written; i++)
            store.SetInt($"A{i}", i);

        foreach (var child in children)
        {
            // prefs set writes a line or two at most: reading one stream after the other cannot stall it.
            var stderr = child.StandardError.ReadToEnd();
            var stdout = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            Assert.True(child.ExitCode == 0, $"a child failed: {Velmora.Tests.Runner.ChildRun.Describe(child.ExitCode, stdout, stderr)}");
            child.Dispose();
        }

        // Seen by the open store without reopening it.
        for (var n = 0; n < children.Count; n++)
            Assert.Equal(n, store.GetInt($"P{n}", -1));
        // The default of -1 tells a lost key from a stored 0, which A0 and P0 really hold.
        for (var i = 0; i < written; i++)
            Assert.Equal(i, store.GetInt($"A{i}", -1));
        // One Version1, six children and 500 own writes make 507 entries. An exact count also
        // catches keys that should not be there.
        Assert.Equal(1 + children.Count + written, store.Entries().Count);
        Assert.Equal("ok", IntegrityCheck(StorePath));
        Assert.Empty(_warnings.Lines);
    }

    [Fact]
    public async Task Two_stores_on_one_file_writing_from_two_threads_keep_every_write()
    {
        // Both stores are closed before the file is opened again, so the 400 entries, 200 from
        // each thread, are read from disk and not from either store's memory.
        using (var a = _warnings.Open(StorePath))
        using (var b = _warnings.Open(StorePath))
        {
            await Task.WhenAll(
                Task.Run(() => { for (var i = 0; i < 200; i++) a.SetInt($"A{i}", i); }),
                Task.Run(() => { for (var i = 0; i < 200; i++) b.SetFloat($"B{i}", i); }));
        }

        using var reopened = _warnings.Open(StorePath);
        Assert.Equal(400, reopened.Entries().Count);
        Assert.Equal(199, reopened.GetInt("A199"));
        Assert.Equal(199f, reopened.GetFloat("B199"));
        Assert.Equal("ok", IntegrityCheck(StorePath));
        Assert.Empty(_warnings.Lines);
    }

    [Fact]
    public void A_store_writable_again_after_a_read_only_session_takes_writes()
    {
        // The test rests on Unix permission bits, so on Windows it returns early and passes
        // without checking anything.
        if (OperatingSystem.IsWindows())
            return;
        File.SetUnixFileMode(_folder.Root, (UnixFileMode)0x1FF);  // rwx for all: the child may run as nobody
        string[] Prefs(params string[] words) => [.. words, "--prefs", StorePath];

        // The child creates the file and therefore owns it. The owner's write bit is what gets
        // taken away and later given back, so the same kind of child is first refused and then
        // allowed to write.
        Assert.Equal(0, VelmoraProcess.Run(Prefs("prefs", "set", "A", "int", "1"), unprivileged: true).Code);
        File.SetUnixFileMode(StorePath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // An ordinary short session of three frames must still exit with 0 when it can only read
        // its store.
        var readOnly = VelmoraProcess.Run(Prefs("--headless", "--frames", "3"), unprivileged: true);
        Assert.True(readOnly.Code == 0, readOnly.Stderr);
        Assert.True(File.Exists(StorePath + "-shm"), "the read-only session left no shared-memory file: the fixture no longer shows the fault");

        File.SetUnixFileMode(StorePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var write = VelmoraProcess.Run(Prefs("prefs", "set", "B", "int", "2"), unprivileged: true);
        Assert.True(write.Code == 0, write.Stderr);
        Assert.Equal("2", VelmoraProcess.Run(Prefs("prefs", "get", "B"), unprivileged: true).Stdout.Trim());
    }

    /// <summary>Processes started together on one store, each writing its own key: every write a
    /// process reported as done is in the store afterwards.</summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(10, true)]
    [InlineData(2, false)]
    [InlineData(10, false)]
    public async Task Processes_opening_one_store_at_once_lose_no_write(int processes, bool damaged)
    {
        if (damaged)
            File.WriteAllText(StorePath, "this is no database; it is some text written where the store should be");
        var children = Enumerable.Range(0, processes)
            .Select(n => VelmoraProcess.Start(["prefs", "set", $"P{n}", "int", $"{n}", "--prefs", StorePath]))
            .ToList();
        var done = new List<int>();
        for (var n = 0; n < children.Count; n++)
        {
            using var child = children[n];
            child.StandardInput.Close();
            // Reading stderr starts before stdout is drained. If the two were read strictly in
            // turn, a child filling the stderr pipe would block, and stdout would never end.
            var stderr = child.StandardError.ReadToEndAsync();
            await child.StandardOutput.ReadToEndAsync();
            await child.WaitForExitAsync();
            if (child.ExitCode == 0)
                done.Add(n);
            else
                Assert.Fail($"child {n} failed ({child.ExitCode}): {await stderr}");
        }

        using var store = _warnings.Open(StorePath);
        foreach (var n in done)
            Assert.Equal(n, store.GetInt($"P{n}", -1));
        // A damaged file must be set aside exactly once however many processes found it damaged,
        // and a good start must set nothing aside. The -wal and -shm companions are left out of
        // the count because they belong to the same database.
        Assert.Equal(damaged ? 1 : 0, Directory.GetFiles(_folder.Root, "prefs.db.corrupt-*").Count(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")));
        Assert.Equal("ok", IntegrityCheck(StorePath));
    }
}
