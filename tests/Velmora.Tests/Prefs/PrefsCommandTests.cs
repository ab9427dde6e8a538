/*
 * Drives the preference command in-process through PrefsCommand.Main and checks its exit code,
 * stdout and stderr together. Most tests go through the Prefs helper, so successive calls in one
 * test are linked by the file at StorePath: what one call sets, a later call must read back. The
 * cases pin three exit codes: 0 for success, 1 for an absent key or a store that cannot be used,
 * and 2 for a command line that cannot be understood. Tests that need another path, or none, call
 * Main directly.
 */
using Velmora.Platform;

namespace Velmora.Tests.Prefs;

public sealed class PrefsCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row starts with
    /// its own empty folder, which Dispose then removes.
    /// </summary>
    readonly ScratchFolder _folder = new();

    /// <summary>
    /// Only names the file. It does not exist until a command or a test writes it, and several
    /// tests depend on that.
    /// </summary>
    string StorePath => _folder.File("prefs.db");

    public void Dispose() => _folder.Dispose();

    /// <summary>Runs <c>velmora prefs ARGS --prefs STORE</c> in-process.</summary>
    (int Code, string Stdout, string Stderr) Prefs(params string[] args)
    {
        // The line ending is fixed so that exact comparisons also hold on Windows, where WriteLine
        // would end in "\r\n".
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        // The option goes after the arguments, so an empty args still reaches Main as just
        // "--prefs" and the path. That is how the "missing verb" case comes about.
        var code = PrefsCommand.Main([.. args, "--prefs", StorePath], TextReader.Null, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Set_get_list_and_delete_edit_the_store()
    {
        Assert.Equal((0, "", ""), Prefs("set", "vol", "float", "0.3"));
        Assert.Equal((0, "", ""), Prefs("set", "L7", "int", "-1"));
        Assert.Equal((0, "", ""), Prefs("set", "Language", "string", "Chinese Traditional"));
        Assert.Equal((0, "", ""), Prefs("set", "L10", "int", "+1"));

        // The order is by key, not by insertion: vol was set first and comes last. L10 precedes L7
        // because '1' sorts before '7', with no numeric reading of the digits. The "+1" given for
        // L10 is listed as plain 1.
        Assert.Equal((0, "L10 int 1\nL7 int -1\nLanguage string Chinese\\sTraditional\nvol float 0.3\n", ""), Prefs("list"));
        Assert.Equal((0, "0.3\n", ""), Prefs("get", "vol"));
        // get prints the raw text, while list writes the space as \s.
        Assert.Equal((0, "Chinese Traditional\n", ""), Prefs("get", "Language"));

        Assert.Equal((0, "", ""), Prefs("delete", "L7"));
        Assert.Equal((0, "L10 int 1\nLanguage string Chinese\\sTraditional\nvol float 0.3\n", ""), Prefs("list"));

        // Reads the values through the store itself, which shows they were saved under their types
        // and not just echoed as text. The store is disposed when the method ends, before Dispose
        // deletes the folder.
        using var store = PreferenceStore.Open(StorePath);
        Assert.Equal(0.3f, store.GetFloat("vol"));
        Assert.Equal(1, store.GetInt("L10"));
    }

    [Fact]
    public void An_empty_store_lists_nothing()
    {
        Assert.Equal((0, "", ""), Prefs("list"));
    }

    /// <summary>
    /// Code 1 is for a well-formed command whose key is absent, code 2 for one that cannot be
    /// understood. 2147483648 is one more than the largest int, and 1e40 is beyond the largest
    /// float, about 3.4e38. "0,3" shows that a comma is refused whatever the machine's culture.
    /// </summary>
    [Theory]
    [InlineData(1, "no such key: L7", "get", "L7")]
    [InlineData(1, "no such key: L7", "delete", "L7")]
    [InlineData(2, "not a valid int", "set", "K", "int", "1.5")]
    [InlineData(2, "not a valid int", "set", "K", "int", "2147483648")]
    [InlineData(2, "not a valid int", "set", "K", "int", "")]
    [InlineData(2, "not a valid float", "set", "K", "float", "abc")]
    [InlineData(2, "not a valid float", "set", "K", "float", "0,3")]
    [InlineData(2, "not a valid float", "set", "K", "float", "1e40")]
    [InlineData(2, "unknown type 'bool'", "set", "K", "bool", "1")]
    [InlineData(2, "wrong number of arguments for 'set'", "set", "K", "int")]
    [InlineData(2, "wrong number of arguments for 'get'", "get")]
    [InlineData(2, "wrong number of arguments for 'list'", "list", "extra")]
    [InlineData(2, "unknown verb 'remove'", "remove", "K")]
    [InlineData(2, "missing verb")]
    public void Errors_exit_with_a_message_and_change_nothing(int code, string message, params string[] args)
    {
        // Gives the store a known entry, so the final list can show both that it survived and that
        // no K was added.
        Assert.Equal((0, "", ""), Prefs("set", "kept", "int", "1"));

        var (actual, stdout, stderr) = Prefs(args);

        Assert.Equal(code, actual);
        Assert.Equal("", stdout);
        Assert.Contains(message, stderr);
        // Works both ways: the usage text must appear with code 2 and must be absent with code 1.
        Assert.Equal(code == 2, stderr.Contains("usage: velmora prefs"));
        Assert.Equal("kept int 1\n", Prefs("list").Stdout);
    }

    /// <summary>
    /// 16777217 is 2^24 + 1, which a float cannot hold, so it is stored as 16777216. Infinity is
    /// accepted when spelled out, although a number that overflows to it is refused in the error
    /// cases above.
    /// </summary>
    [Theory]
    [InlineData("NaN", "NaN")]
    [InlineData("-Infinity", "-Infinity")]
    [InlineData("-0", "-0")]
    [InlineData("1e-3", "0.001")]
    [InlineData("16777217", "16777216")]
    public void A_float_is_stored_as_the_nearest_float_and_printed_in_round_trip_form(string given, string printed)
    {
        Assert.Equal(0, Prefs("set", "F", "float", given).Code);
        Assert.Equal($"{printed}\n", Prefs("get", "F").Stdout);
    }

    [Fact]
    public void The_store_path_option_needs_a_path()
    {
        var stderr = new StringWriter();
        // Calls Main directly, since the helper would supply the very path that has to be missing
        // here.
        Assert.Equal(2, PrefsCommand.Main(["list", "--prefs"], TextReader.Null, TextWriter.Null, stderr));
        Assert.Contains("--prefs needs a PATH", stderr.ToString());
    }

    [Fact]
    public void An_unreadable_store_is_reported_on_stderr_and_the_command_still_runs()
    {
        File.WriteAllText(StorePath, "garbage, not a database");

        var (code, stdout, stderr) = Prefs("set", "L1", "int", "1");

        Assert.Equal(0, code);
        Assert.Equal("", stdout);
        // Single fails unless exactly one file was set aside, and returns its path. The pattern
        // leaves the end of the name open; the warning must then name both this copy and the
        // store.
        var aside = Assert.Single(Directory.GetFiles(_folder.Root, "prefs.db.corrupt-*"));
        Assert.Contains("warning", stderr);
        Assert.Contains(StorePath, stderr);
        Assert.Contains(aside, stderr);
        Assert.Equal("L1 int 1\n", Prefs("list").Stdout);
    }

    /// <summary>
    /// The "quotes" row guards against a mix-up with the "empty" row: an empty value is listed as a
    /// bare "", so a value made of two quote characters has to be listed as \"\".
    /// </summary>
    [Theory]
    [InlineData("two words", "x y", "two\\swords string x\\sy")]
    [InlineData("line\nbreak", "a\r\nb", "line\\nbreak string a\\r\\nb")]
    [InlineData("tab\tkey", "back\\slash \"quoted\"", "tab\\tkey string back\\\\slash\\s\\\"quoted\\\"")]
    [InlineData("empty", "", "empty string \"\"")]
    [InlineData("quotes", "\"\"", "quotes string \\\"\\\"")]
    [InlineData("esc\u001b[2J", "bell\a nul\0 del\u007f c1\u009b", "esc\\x1b[2J string bell\\x07\\snul\\x00\\sdel\\x7f\\sc1\\x9b")]
    public void List_escapes_what_would_break_its_three_words_a_line(string key, string value, string line)
    {
        Assert.Equal(0, Prefs("set", key, "string", value).Code);
        Assert.Equal(line + "\n", Prefs("list").Stdout);
        // Checks the expected line itself: key, type and value must be exactly three words.
        // Together with the equality above, this holds for the real output too.
        Assert.Equal(3, line.Split(' ').Length);
        Assert.Equal(value + "\n", Prefs("get", key).Stdout);
    }

    [Theory]
    [InlineData("set", "X", "int", "1")]
    [InlineData("delete", "X")]
    public void A_change_to_a_store_that_cannot_be_opened_fails_instead_of_living_in_memory(params string[] args)
    {
        // A folder where the file should be: SQLite cannot open it, and the store falls back to memory.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = PrefsCommand.Main([.. args, "--prefs", _folder.Root], TextReader.Null, stdout, stderr);
        // The code is 1, not 2, because the command line is correct and only the store is at
        // fault.
        Assert.Equal(1, code);
        Assert.Contains(Path.GetFileName(_folder.Root), stderr.ToString());
        Assert.Contains("could not be opened, so nothing was saved", stderr.ToString());
    }

    /// <summary>What sits at the store's path, each not a store of ours.</summary>
    void WriteNotAStore(string kind)
    {
        // There is no default case: an unknown kind writes nothing, and the caller's ReadAllBytes
        // then throws because the file is absent.
        switch (kind)
        {
            case "text":
                File.WriteAllText(StorePath, "volume=0.5\n");
                break;
            case "torn":
                // SQLite's header, then nothing a database could be read from.
                File.WriteAllBytes(StorePath, [.. "SQLite format 3\0"u8, .. Enumerable.Repeat((byte)0x5A, 4096)]);
                break;
            case "foreign":
                // Pooling is off so that disposing the connection really closes the file before
                // the caller reads its bytes. This kind is a valid SQLite database, so only its
                // tables can show that it is not a store.
                using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={StorePath};Pooling=False"))
                {
                    other.Open();
                    using var command = other.CreateCommand();
                    command.CommandText = "CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes (body) VALUES ('keep me')";
                    command.ExecuteNonQuery();
                }
                break;
        }
    }

    /// <summary>
    /// Reading must not change what it reads: a file that is not a store is reported, exit 1, and left
    /// byte for byte with nothing beside it (no moved-aside copy, no journal); the game and the writing
    /// commands are the ones that set it aside.
    /// </summary>
    [Theory]
    [InlineData("text", "list")]
    [InlineData("text", "get", "volume")]
    [InlineData("torn", "list")]
    [InlineData("foreign", "list")]
    [InlineData("foreign", "get", "notes")]
    public void Reading_a_file_that_is_not_a_store_reports_it_and_changes_nothing(string kind, params string[] args)
    {
        WriteNotAStore(kind);
        var before = File.ReadAllBytes(StorePath);

        var (code, stdout, stderr) = Prefs(args);

        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Contains(StorePath, stderr);
        Assert.Contains("not a readable preference store", stderr);
        Assert.DoesNotContain("usage", stderr);
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        // Compares the whole folder listing, so a journal or a moved-aside copy would fail the
        // test even with the file itself intact.
        Assert.Equal([StorePath], Directory.GetFileSystemEntries(_folder.Root));
    }

    [Theory]
    [InlineData("list")]
    [InlineData("get", "L1")]
    public void Reading_where_the_folder_does_not_exist_reports_it_and_creates_nothing(params string[] args)
    {
        string missing = _folder.File("no-such-folder");
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = PrefsCommand.Main([.. args, "--prefs", Path.Combine(missing, "prefs.db")], TextReader.Null, stdout, stderr);

        Assert.Equal(1, code);
        Assert.Equal("", stdout.ToString());
        // The message must name the missing folder, not the file that was asked for inside it.
        Assert.Contains($"the folder {missing} does not exist", stderr.ToString());
        Assert.False(Directory.Exists(missing));
    }

    [Fact]
    public void Reading_a_store_that_was_never_written_lists_nothing_and_creates_no_file()
    {
        // Here the folder exists and only the file is absent, which counts as an empty store: list
        // succeeds, and get fails with 1 as for any absent key.
        Assert.Equal((0, "", ""), Prefs("list"));
        Assert.Equal(1, Prefs("get", "L1").Code);
        Assert.Empty(Directory.GetFileSystemEntries(_folder.Root));
    }
}
