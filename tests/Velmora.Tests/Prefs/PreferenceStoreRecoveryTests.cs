/*
 * Feeds PreferenceStore files it cannot use and checks what becomes of them. MakeFixture writes
 * one kind of damage to the store path, the test keeps a copy of the bytes, and opening the store
 * must then yield an empty durable store, one warning and an untouched copy under a "corrupt"
 * name. Other tests cover files that must stay in place: an empty one, and one in which only some
 * rows are bad. The last test lets several threads recover the same file at once.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Velmora.Platform;

namespace Velmora.Tests.Prefs;

/// <summary>A file that is not a readable store is moved aside, never lost, and never crashes
/// the game; a readable one is never moved.</summary>
public sealed class PreferenceStoreRecoveryTests : IDisposable
{
    readonly ScratchFolder _folder = new();
    readonly WarningLog _warnings = new();

    string StorePath => _folder.File("prefs.db");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Runs statements on the file directly, so tests can create tables and rows that
    /// PreferenceStore itself would not write.
    /// </summary>
    static void Sql(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Leaves one kind of unusable file at StorePath, with every handle closed so that the bytes
    /// can be read and the file moved. An unknown kind throws, so a misspelt row fails instead of
    /// testing nothing.
    /// </summary>
    void MakeFixture(string kind)
    {
        switch (kind)
        {
            case "garbage":
                var bytes = new byte[3000];
                // The fixed seed gives the same bytes on every run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "short text":
                File.WriteAllText(StorePath, "not a database");
                break;
            case "truncated":
                // Enough rows for several pages, then cut the file in half.
                using (var store = PreferenceStore.Open(StorePath))
                {
                    // The values alone come to 300 times 60, or 18,000 characters, so the cut
                    // removes real content while the header at the start stays intact.
                    for (var i = 0; i < 300; i++)
                        store.SetString("key" + i, new string('v', 60));
                }
                using (var file = File.OpenWrite(StorePath))
                    file.SetLength(file.Length / 2);
                break;
            case "header: written by a newer format":
            case "header: a schema format from the future":
                using (var store = PreferenceStore.Open(StorePath))
                    store.SetInt("L1", 1);
                // Read only after the store is closed, so the file holds the finished database.
                // The schema format is a big-endian number, so setting its last byte, 47, to 9
                // makes the whole field 9.
                var header = File.ReadAllBytes(StorePath);
                // Byte 18 is the format version needed to write the file; bytes 44-47 the schema format.
                header[kind.EndsWith("written by a newer format") ? 18 : 47] = 9;
                File.WriteAllBytes(StorePath, header);
                break;
            case "prefs table of another shape":
                // The table has the expected name but other columns, so the name alone must not be
                // taken as proof of a usable store.
                Sql(StorePath, "CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('L1', x'01')");
                break;
            case "another program's tables":
                Sql(StorePath, "CREATE TABLE scores (player TEXT, points INTEGER); INSERT INTO scores VALUES ('ann', 3)");
                break;
            case "another program's prefs":
                // Here the file is a valid database with a prefs table, and what marks it as
                // foreign is the application id.
                Sql(StorePath, "PRAGMA application_id = 1234; CREATE TABLE prefs (key TEXT PRIMARY KEY, type TEXT, value TEXT)");
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("short text")]
    [InlineData("truncated")]
    [InlineData("prefs table of another shape")]
    [InlineData("header: written by a newer format")]
    [InlineData("header: a schema format from the future")]
    [InlineData("another program's tables")]
    [InlineData("another program's prefs")]
    public void An_unreadable_file_is_moved_aside_with_a_timestamp_and_a_fresh_store_starts(string kind)
    {
        MakeFixture(kind);
        // Taken after the damage and before the open, so the comparison below shows that recovery
        // moved the file without changing a byte.
        var original = File.ReadAllBytes(StorePath);

        using (var store = _warnings.Open(StorePath))
        {
            Assert.True(store.IsDurable);
            Assert.Empty(store.Entries());
            store.SetInt("Version1", 1);
        }

        // Single also rules out any companion file under the same prefix. The pattern that follows
        // is anchored at the end: eight digits, T, six digits and Z, with no suffix when the name
        // was free.
        var aside = Assert.Single(Directory.GetFiles(_folder.Root, "prefs.db.corrupt-*"));
        Assert.Matches(new Regex(@"prefs\.db\.corrupt-\d{8}T\d{6}Z$"), aside);
        Assert.Equal(original, File.ReadAllBytes(aside));

        var line = Assert.Single(_warnings.Lines);
        Assert.Contains(StorePath, line);
        Assert.Contains(aside, line);
        Assert.DoesNotContain('\n', line);

        using var reopened = _warnings.Open(StorePath);
        Assert.Equal(1, reopened.GetInt("Version1"));
        // Still only the first warning: the fresh store opens normally, so recovery does not
        // repeat on each start.
        Assert.Single(_warnings.Lines);
    }

    [Fact]
    public void A_second_recovery_in_the_same_second_does_not_overwrite_the_first()
    {
        // Two recoveries this close together will usually want the same timestamped name. Both
        // contents must survive, and they are sorted because the order of the file names is not
        // under test.
        File.WriteAllText(StorePath, "first bad file");
        PreferenceStore.Open(StorePath, _warnings.Lines.Add).Dispose();
        File.WriteAllText(StorePath, "second bad file");
        PreferenceStore.Open(StorePath, _warnings.Lines.Add).Dispose();

        var kept = Directory.GetFiles(_folder.Root, "prefs.db.corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(["first bad file", "second bad file"], kept);
    }

    [Fact]
    public void An_empty_file_is_an_empty_store_and_stays_where_it_is()
    {
        // A file of zero bytes is the one non-database content that is accepted in place, as
        // SQLite treats it as a new database.
        File.WriteAllBytes(StorePath, []);
        using (var store = _warnings.Open(StorePath))
            store.SetInt("L1", 1);
        using (var reopened = _warnings.Open(StorePath))
            Assert.Equal(1, reopened.GetInt("L1"));
        Assert.Empty(_warnings.Lines);
        Assert.Empty(Directory.GetFiles(_folder.Root, "*corrupt*"));
    }

    [Fact]
    public void Rows_edited_into_nonsense_read_as_missing_are_named_in_one_warning_and_kept()
    {
        using (var store = PreferenceStore.Open(StorePath))
            store.SetInt("L1", 1);
        // Four rows fail for different reasons: "lots" is no number, bool is no known type,
        // 99999999999 is above the int limit of 2147483647, and 1e39 is above the float limit of
        // about 3.4e38. The vol row is valid and must still be read.
        Sql(StorePath, "INSERT INTO prefs VALUES ('L2', 'int', 'lots'), ('L3', 'bool', '1'), ('vol', 'float', '0.2'), ('gems', 'int', '99999999999'), ('volSlider', 'float', '1e39')");

        using (var reopened = _warnings.Open(StorePath))
        {
            Assert.Equal(1, reopened.GetInt("L1"));
            Assert.Equal(-1, reopened.GetInt("L2", -1));
            Assert.False(reopened.HasKey("L3"));
            Assert.Equal(0.2f, reopened.GetFloat("vol"));
            Assert.Equal(["L1", "vol"], reopened.Entries().Select(e => e.Key));
            // A write after the bad rows were found shows that the store stays usable, and the
            // count below shows that the write did not clear them out.
            reopened.SetInt("L4", 1);
        }
        var line = Assert.Single(_warnings.Lines);
        Assert.Contains("4 stored rows cannot be read", line);
        Assert.Contains("\"L2\", \"L3\", \"gems\", \"volSlider\"", line);
        Assert.Empty(Directory.GetFiles(_folder.Root, "*corrupt*"));

        // Kept: another program (or a later version) that can read them still finds them.
        using var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM prefs WHERE key IN ('L2', 'L3', 'gems', 'volSlider')";
        // SQLite returns counts as 64-bit integers, and the boxed result equals only a long, hence
        // 4L.
        Assert.Equal(4L, command.ExecuteScalar());
    }

    [Theory]
    [InlineData(2)]
    [InlineData(10)]
    public void Stores_opened_at_once_on_a_damaged_file_set_it_aside_once_and_keep_every_write(int openers)
    {
        MakeFixture("garbage");
        var original = File.ReadAllBytes(StorePath);
        // Holds each thread until all have arrived, so that the opens overlap as closely as
        // possible.
        using var start = new Barrier(openers);
        // The warning callback runs on whichever thread opens the store, so the collection must
        // accept adds from several at once; a plain List would not.
        var lines = new System.Collections.Concurrent.ConcurrentBag<string>();
        var inMemory = 0;

        var threads = Enumerable.Range(0, openers).Select(n => new Thread(() =>
        {
            start.SignalAndWait();
            using var store = PreferenceStore.Open(StorePath, lines.Add);
            if (!store.IsDurable)
                Interlocked.Increment(ref inMemory);
            for (var i = 0; i < 5; i++)
                store.SetInt($"T{n}.{i}", i);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // A store that fell back to memory would accept its writes and then lose them, so this
        // tells that failure apart from a lost write in the file.
        Assert.Equal(0, inMemory);

        using (var reopened = _warnings.Open(StorePath))
            Assert.Equal(openers * 5, reopened.Entries().Count);
        var aside = Assert.Single(Directory.GetFiles(_folder.Root, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        // Only one opener may report the recovery; the others must find the fresh store and stay
        // silent. The keys differ by thread and number, so ten openers must leave exactly 50
        // entries.
        Assert.Single(lines);
    }
}
