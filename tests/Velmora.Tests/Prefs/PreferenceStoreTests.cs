/*
 * Covers the ordinary contract of PreferenceStore: typed reads and writes, defaults, key order,
 * deletion, write reports and where the file lives. Most tests write through one store, dispose it
 * and open the same path again, so that the second round of checks reads from disk. Write and
 * AssertReadsAs turn a type and a text into the matching setter and expected results, which lets
 * one theory serve all three types. The scratch folder is deleted on disposal, so stores are
 * closed before a test ends.
 */
using System.Globalization;
using Velmora.Platform;

namespace Velmora.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly ScratchFolder _folder = new();
    readonly WarningLog _warnings = new();

    string StorePath => _folder.File("prefs.db");

    PreferenceStore Open() => _warnings.Open(StorePath);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Parses with the invariant culture, so "0.3" means the same on a machine whose decimal sign
    /// is a comma.
    /// </summary>
    static void Write(PreferenceStore store, string key, PrefType type, string text)
    {
        switch (type)
        {
            case PrefType.Int: store.SetInt(key, int.Parse(text, CultureInfo.InvariantCulture)); break;
            case PrefType.Float: store.SetFloat(key, float.Parse(text, CultureInfo.InvariantCulture)); break;
            default: store.SetString(key, text); break;
        }
    }

    /// <summary>
    /// Compares floats by their raw bits, because ordinary equality treats -0 and 0 as the same and
    /// would hide a lost sign.
    /// </summary>
    static int Bits(float value) => BitConverter.SingleToInt32Bits(value);

    /// <summary>Each getter yields the stored value only when the key holds its type, and its
    /// default otherwise.</summary>
    static void AssertReadsAs(PreferenceStore store, string key, PrefType type, string text)
    {
        Assert.True(store.HasKey(key));
        // The defaults -5, 42.5 and "fallback" match none of the test values, so a default can be
        // told from a stored value. For a float 0.3 the int getter must give -5, the float getter
        // 0.3 and the string getter "fallback".
        Assert.Equal(type == PrefType.Int ? int.Parse(text, CultureInfo.InvariantCulture) : -5, store.GetInt(key, -5));
        Assert.Equal(Bits(type == PrefType.Float ? float.Parse(text, CultureInfo.InvariantCulture) : 42.5f), Bits(store.GetFloat(key, 42.5f)));
        Assert.Equal(type == PrefType.String ? text : "fallback", store.GetString(key, "fallback"));
        // The same mismatch without a given default has to yield zero, not a converted value.
        if (type != PrefType.Int)
            Assert.Equal(0, store.GetInt(key));
        if (type != PrefType.Float)
            Assert.Equal(0, Bits(store.GetFloat(key)));
        // The listed text must equal the input exactly, so numbers have to be written in the same
        // short form, such as "1E-45". This also requires that the key is the only one in the
        // store.
        Assert.Equal([new PrefEntry(key, type, text)], store.Entries());
    }

    /// <summary>
    /// The rows hold the limits of each type: the smallest and largest int, the largest float and
    /// the smallest above zero, NaN, an infinity and negative zero. The strings include an empty
    /// one, which must not count as missing, and one with quotes and SQL, which must be stored as
    /// plain text.
    /// </summary>
    [Theory]
    [InlineData(PrefType.Int, "7")]
    [InlineData(PrefType.Int, "0")]
    [InlineData(PrefType.Int, "-2147483648")]
    [InlineData(PrefType.Int, "2147483647")]
    [InlineData(PrefType.Float, "0.3")]
    [InlineData(PrefType.Float, "-0")]
    [InlineData(PrefType.Float, "NaN")]
    [InlineData(PrefType.Float, "-Infinity")]
    [InlineData(PrefType.Float, "3.4028235E+38")]
    [InlineData(PrefType.Float, "1E-45")]
    [InlineData(PrefType.Float, "45647.25")]
    [InlineData(PrefType.String, "English")]
    [InlineData(PrefType.String, "")]
    [InlineData(PrefType.String, "it's \"quoted\"'); DROP TABLE prefs; --")]
    [InlineData(PrefType.String, "two\nlines, 简体中文 🏹")]
    public void A_value_reads_back_under_its_own_type_only_and_survives_reopening(PrefType type, string text)
    {
        using (var store = Open())
        {
            Write(store, "K", type, text);
            AssertReadsAs(store, "K", type, text);
        }
        using (var store = Open())
            AssertReadsAs(store, "K", type, text);
        Assert.Empty(_warnings.Lines);
    }

    [Fact]
    public void Writing_under_another_type_replaces_the_value_and_its_type()
    {
        // One key goes from int to float and the other from string to int. After reopening there
        // must be one entry for each, and a getter for the earlier type must give its default
        // instead of the old value.
        using (var store = Open())
        {
            store.SetInt("vol", 1);
            store.SetFloat("vol", 0.25f);
            store.SetString("Language", "German");
            store.SetInt("Language", 3);
        }
        using var reopened = Open();
        Assert.Equal(
            [new PrefEntry("Language", PrefType.Int, "3"), new PrefEntry("vol", PrefType.Float, "0.25")],
            reopened.Entries());
        Assert.Equal(-1, reopened.GetInt("vol", -1));
        Assert.Equal("English", reopened.GetString("Language", "English"));
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        // Three spellings that differ only in case, one of them with another type. If any two were
        // treated as equal, a later write would replace an earlier one and the count would fall
        // below 3.
        using (var store = Open())
        {
            store.SetInt("Rated", 1);
            store.SetInt("rated", 2);
            store.SetFloat("RATED", 3f);
        }
        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("Rated"));
        Assert.Equal(2, reopened.GetInt("rated"));
        Assert.Equal(3f, reopened.GetFloat("RATED"));
        Assert.False(reopened.HasKey("rAted"));
        Assert.Equal(3, reopened.Entries().Count);
    }

    [Fact]
    public void A_missing_key_yields_the_default_given_or_zero()
    {
        // Reading a missing key must not create it, which the empty entry list at the end
        // confirms.
        using var store = Open();
        Assert.False(store.HasKey("GraphicsQuality"));
        Assert.Equal(3, store.GetInt("GraphicsQuality", 3));
        Assert.Equal(0, store.GetInt("GraphicsQuality"));
        Assert.Equal(0.3f, store.GetFloat("vol", 0.3f));
        Assert.Equal(0f, store.GetFloat("vol"));
        Assert.Equal("English", store.GetString("Language", "English"));
        Assert.Equal("", store.GetString("Language"));
        Assert.Empty(store.Entries());
    }

    [Fact]
    public void Entries_are_sorted_by_ordinal_key()
    {
        using var store = Open();
        foreach (var key in new[] { "b", "L9", "a", "B", "L10", "L1" })
            store.SetInt(key, 1);
        // Ordinal order compares character codes: capitals come before small letters, and L10
        // comes before L9 because "1" is less than "9".
        Assert.Equal(["B", "L1", "L10", "L9", "a", "b"], store.Entries().Select(e => e.Key));
    }

    [Fact]
    public void A_deleted_key_is_gone_after_reopening()
    {
        using (var store = Open())
        {
            store.SetInt("Version1", 1);
            store.SetInt("L0", 1);
            // The result tells whether there was something to delete, so the second call on the
            // same key returns false.
            Assert.True(store.DeleteKey("Version1"));
            Assert.False(store.DeleteKey("Version1"));
            Assert.Equal(7, store.GetInt("Version1", 7));
        }
        using var reopened = Open();
        Assert.False(reopened.HasKey("Version1"));
        Assert.True(reopened.HasKey("L0"));
    }

    [Fact]
    public void Every_write_is_reported_with_its_typed_value()
    {
        var seen = new List<(string, PrefType, int, float, string?)>();
        using var store = Open();
        // The callback gets a slot for each type, and only the one that matches the type is
        // filled; the others stay 0 or null. The deletion is absent from the expected list, since
        // only writes are reported.
        store.Written = (key, type, i, f, s) => seen.Add((key, type, i, f, s));
        store.SetInt("BlueDiamonds", 2);
        store.SetFloat("vol", 0.3f);
        store.SetString("Language", "Danish");
        store.DeleteKey("vol");
        Assert.Equal(
            [("BlueDiamonds", PrefType.Int, 2, 0f, null), ("vol", PrefType.Float, 0, 0.3f, null), ("Language", PrefType.String, 0, 0f, "Danish")],
            seen);
    }

    [Fact]
    public void Missing_folders_are_created()
    {
        // Neither "a" nor "b" exists yet, so more than one level of folders has to be created.
        var deep = _folder.File(Path.Combine("a", "b", "prefs.db"));
        using (var store = _warnings.Open(deep))
            store.SetInt("L1", 1);
        Assert.True(File.Exists(deep));
        using var reopened = _warnings.Open(deep);
        Assert.Equal(1, reopened.GetInt("L1"));
        Assert.Empty(_warnings.Lines);
    }

    [Fact]
    public void A_path_that_cannot_be_opened_gives_a_working_store_in_memory_with_a_warning()
    {
        // A folder standing at the store's path cannot be opened as a file. The store must then
        // work in memory, say so in one warning that names the path, and leave the folder where it
        // is.
        Directory.CreateDirectory(StorePath);
        using var store = Open();
        Assert.False(store.IsDurable);
        store.SetInt("L1", 1);
        Assert.Equal(1, store.GetInt("L1"));
        var line = Assert.Single(_warnings.Lines);
        Assert.Contains(StorePath, line);
        Assert.True(Directory.Exists(StorePath));
    }

    [Fact]
    public void The_default_path_follows_XDG_DATA_HOME_and_falls_back_to_the_home_folder()
    {
        // The variable belongs to the whole process, so its old value is put back in the finally
        // block even when an assertion fails; otherwise later tests could resolve a wrong default
        // path.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", _folder.Root);
            Assert.Equal(Path.Combine(_folder.Root, "velmora", "prefs.db"), PreferenceStore.DefaultPath());
            if (!OperatingSystem.IsWindows())
            {
                // Setting null removes the variable, which brings up the fallback under the home
                // folder. That layout is checked only on systems other than Windows.
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
                var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                Assert.Equal(Path.Combine(home, ".local", "share", "velmora", "prefs.db"), PreferenceStore.DefaultPath());
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}
