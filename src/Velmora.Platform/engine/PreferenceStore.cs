using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Velmora.Platform;

public enum PrefType { Int, Float, String }

/// <summary>One stored preference; <see cref="Value"/> is formatted with the invariant culture
/// (floats in their shortest round-trip form).</summary>
public readonly record struct PrefEntry(string Key, PrefType Type, string Value);

/// <summary>
/// A key a game declares it uses, for <c>prefs keys</c>: the key (or its pattern, for a family of
/// numbered keys), its type, the default a reader supplies and the value its first run writes,
/// as text ("-" where there is none), and what it means.
/// </summary>
public readonly record struct PrefDeclaration(string Key, PrefType Type, string Default, string FirstRun, string Meaning);

/// <summary>
/// The persistent key-value preference store: case-sensitive keys, one typed value each
/// (32-bit int, 32-bit float or string), kept in one SQLite file.
/// </summary>
/// <remarks>
/// Writes are durable when the call returns, because the game never asks for a save: every
/// write is its own transaction in a WAL journal with <c>synchronous=FULL</c>, so the commit is
/// on disk (fsync) before the setter returns, and a process killed right after keeps the value.
///
/// Reads are served from an in-memory copy of the table. At most every
/// <see cref="RefreshInterval"/>, a read first asks SQLite's <c>data_version</c> whether another
/// connection (another game process, or <c>velmora prefs set</c>) has committed since the copy
/// was made, and reloads the copy if so; the probe is one prepared statement stepped through the
/// raw API, so a read does not allocate. Two processes on one file are kept apart by SQLite's
/// own locking (WAL plus a busy timeout); the last writer of a key wins.
///
/// Values are stored as invariant text: floats in round-trip form keep NaN and -0, which a
/// SQLite REAL column would turn into NULL and 0.
///
/// A file that is not a readable store (not a database, damaged, or some other program's
/// tables) is moved aside with a timestamp, reported through the warning callback, and a fresh
/// store starts. If the file cannot be opened at all, the store runs in memory for the session
/// and says so. Neither case throws: the game must start whatever state the disk is in.
///
/// Not thread-safe: the engine calls it from the main thread only.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    // "VLMR": marks the file as ours, so a foreign database that happens to have a prefs table
    // is not taken for a store.
    const int ApplicationId = 0x564C4D52;
    const int SchemaVersion = 1;
    const int BusyTimeoutMs = 5000;

    const string CreateSchemaSql = """
        CREATE TABLE IF NOT EXISTS prefs (
            key   TEXT NOT NULL PRIMARY KEY,
            type  TEXT NOT NULL,
            value TEXT NOT NULL
        ) WITHOUT ROWID;
        """;

    struct Slot
    {
        public PrefType Type;
        public int Int;
        public float Float;
        public string? String;
    }

    readonly Dictionary<string, Slot> _cache = new(StringComparer.Ordinal);
    readonly Action<string>? _warn;
    readonly SqliteConnection? _connection;   // null: the file could not be opened, memory only
    readonly SqliteCommand? _upsert;
    readonly SqliteCommand? _delete;
    readonly SqliteParameter? _upsertKey, _upsertType, _upsertValue, _deleteKey;
    sqlite3_stmt? _dataVersionProbe;
    long _dataVersion;
    long _nextProbe;
    bool _reloadFailureReported;
    string _unreadableReported = "";
    bool _disposed;

    /// <summary>Called after every durable write with the key, its type and the value in the
    /// field that matches the type (the others are 0 or null). The engine traces it.</summary>
    public Action<string, PrefType, int, float, string?>? Written;

    public string Path { get; }

    /// <summary>How often a read may ask SQLite whether another process has written. The probe
    /// costs a few microseconds (it takes the WAL read lock), so reads within this interval of the
    /// last probe are answered from memory alone.</summary>
    internal TimeSpan RefreshInterval
    {
        get => _refreshInterval;
        set
        {
            _refreshInterval = value;
            _nextProbe = 0;
        }
    }
    TimeSpan _refreshInterval = TimeSpan.FromMilliseconds(100);

    /// <summary>False when the file could not be opened and the store lives in memory only.</summary>
    public bool IsDurable => _connection is not null;

    PreferenceStore(string path, Action<string>? warn, SqliteConnection? connection)
    {
        Path = path;
        this._warn = warn;
        this._connection = connection;
        if (connection is null)
            return;

        try
        {
            _upsert = connection.CreateCommand();
            _upsert.CommandText = """
                INSERT INTO prefs (key, type, value) VALUES ($key, $type, $value)
                ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value
                """;
            _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
            _upsertType = _upsert.Parameters.Add("$type", SqliteType.Text);
            _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Text);
            _upsert.Prepare();

            _delete = connection.CreateCommand();
            _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
            _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
            _delete.Prepare();

            if (raw.sqlite3_prepare_v2(connection.Handle, "PRAGMA data_version", out var probe) == raw.SQLITE_OK)
                _dataVersionProbe = probe;
            else
                probe?.Dispose();
            _dataVersion = ReadDataVersion();
            ReportUnreadable(Load(connection, _cache));
        }
        catch
        {
            // Statements left open would keep the file open after the connection closes.
            Dispose();
            throw;
        }
    }

    /// <summary><c>$XDG_DATA_HOME/velmora/prefs.db</c>, else <c>~/.local/share/velmora/prefs.db</c>
    /// (on Windows, the local application data folder).</summary>
    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root;
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
            root = xdg;
        else if (OperatingSystem.IsWindows())
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else
            root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(root, "velmora", "prefs.db");
    }

    /// <summary>Opens the store at <paramref name="path"/>, creating its folders and the file as
    /// needed. Never throws on a bad file: see the type's remarks.</summary>
    public static PreferenceStore Open(string path, Action<string>? warn = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
            var folder = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return InMemory(path, warn, OneLine(e.Message));
        }

        // Checking the file and moving it aside must be one step: a second process that found
        // the same bad file and moved it after us would set aside the fresh store we had just
        // made, with every write in it. The lock is held from the first look to the fresh store.
        using var gate = OpenLock.Take(full);
        MendSideFiles(full, warn);
        for (var attempt = 0; ; attempt++)
        {
            SqliteConnection? connection = null;
            try
            {
                connection = Connect(full);
                return new PreferenceStore(full, warn, connection);
            }
            catch (Exception e) when (attempt == 0 && Unreadable(e, out var reason))
            {
                connection?.Dispose();
                if (!gate.Held)
                    return InMemory(full, warn, $"{reason}, and it was not moved aside: {gate.Why}");
                string aside;
                try
                {
                    aside = MoveAside(full);
                }
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
                {
                    return InMemory(full, warn, $"{reason}, and it could not be moved aside: {OneLine(moveError.Message)}");
                }
                warn?.Invoke($"preference store {full} is not readable ({reason}); moved it to {aside} and started a fresh store");
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or UnreadableStoreException)
            {
                connection?.Dispose();
                return InMemory(full, warn, OneLine(e.Message));
            }
        }
    }

    /// <summary>
    /// Opens the store at <paramref name="path"/> to read it, changing nothing: no folder or file is
    /// created, a file that is not a store is left as it is (not moved aside), and nothing is written.
    /// A file that does not exist reads as an empty store. Null, with the reason, when the folder does
    /// not exist or the file is not a readable store.
    /// </summary>
    public static PreferenceStore? OpenForReading(string path, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        problem = null;
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = $"cannot read preference store {path}: {OneLine(e.Message)}";
            return null;
        }
        var folder = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            problem = $"cannot read preference store {full}: the folder {folder} does not exist";
            return null;
        }
        if (Directory.Exists(full))
        {
            problem = $"cannot read preference store {full}: it is a folder";
            return null;
        }
        if (!File.Exists(full))
            return new PreferenceStore(full, null, null);

        SqliteConnection? connection = null;
        try
        {
            // Not SQLite at all: say so without handing the file to SQLite.
            if (!LooksLikeSqlite(full))
                throw new UnreadableStoreException("it is not an SQLite database");
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = full,
                Mode = SqliteOpenMode.ReadWrite, // never create; reads write nothing
                Pooling = false,
                DefaultTimeout = BusyTimeoutMs / 1000 * 2,
            }.ToString());
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
            if (CheckSchema(connection))
            {
                // An SQLite file with no tables yet holds no preferences.
                connection.Dispose();
                return new PreferenceStore(full, null, null);
            }
            return new PreferenceStore(full, null, connection);
        }
        catch (Exception e) when (Unreadable(e, out var reason))
        {
            connection?.Dispose();
            problem = $"{full} is not a readable preference store ({reason}); it was left as it is";
            return null;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            connection?.Dispose();
            problem = $"cannot read preference store {full}: {OneLine(e.Message)}";
            return null;
        }
    }

    /// <summary>An empty file is an empty SQLite database; any other must start with SQLite's header.</summary>
    static bool LooksLikeSqlite(string path)
    {
        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (file.Length == 0) return true;
        Span<byte> head = stackalloc byte[16];
        return file.ReadAtLeast(head, 16, throwOnEndOfStream: false) == 16 && head.SequenceEqual(magic);
    }

    /// <summary>A store that keeps nothing after the process: for tests and throwaway runs.</summary>
    public static PreferenceStore Volatile() => new("(memory)", null, null);

    static PreferenceStore InMemory(string path, Action<string>? warn, string reason)
    {
        warn?.Invoke($"cannot open preference store {path} ({reason}); preferences will not be kept after this session");
        return new PreferenceStore(path, warn, null);
    }

    static SqliteConnection Connect(string path)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Release the file on Dispose, so it can be moved aside or deleted at once.
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000 * 2,
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
            // Look before changing anything: a file that is moved aside must keep every byte it
            // had, and switching the journal mode rewrites the header.
            var empty = CheckSchema(connection);
            // A file we may write that SQLite still opens read-only has a header that says so
            // (a damaged or unknown format version): every write would fail, so it is unreadable
            // as a store. A file the system will not let us write stays a read-only store.
            if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1 && CanWrite(path))
                throw new UnreadableStoreException("its header does not let it be written (damaged, or a newer format)");
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = FULL");
            if (empty)
                CreateSchema(connection);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Throws <see cref="UnreadableStoreException"/> unless the file holds our table
    /// intact; returns true for a file with no tables at all (new or empty).</summary>
    static bool CheckSchema(SqliteConnection connection)
    {
        var tables = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite\\_%' ESCAPE '\\'";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                tables.Add(reader.GetString(0));
        }

        if (tables.Count == 0)
            return true;

        var applicationId = Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        if (applicationId != 0 && applicationId != ApplicationId)
            throw new UnreadableStoreException($"it belongs to another application (id {applicationId})");
        if (!tables.Contains("prefs"))
            throw new UnreadableStoreException($"it holds tables of another kind: {string.Join(", ", tables)}");

        var columns = new List<(string Name, bool Key)>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name, pk FROM pragma_table_info('prefs') ORDER BY cid";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                columns.Add((reader.GetString(0), reader.GetInt64(1) != 0));
        }
        var shape = string.Join(", ", columns.Select(c => c.Name));
        if (shape != "key, type, value" || !columns[0].Key || columns[1].Key || columns[2].Key)
            throw new UnreadableStoreException($"its prefs table has another shape: ({shape})");

        var check = Scalar(connection, "PRAGMA quick_check(1)") as string;
        if (check != "ok")
            throw new UnreadableStoreException($"integrity check failed: {OneLine(check ?? "no result")}");
        return false;
    }

    static void CreateSchema(SqliteConnection connection)
    {
        // IMMEDIATE takes the write lock first, so two processes creating the same store at
        // once do not trip over each other (the table is created only if it is still missing).
        using var transaction = connection.BeginTransaction(deferred: false);
        Execute(connection, CreateSchemaSql, transaction);
        Execute(connection, $"PRAGMA application_id = {ApplicationId}", transaction);
        Execute(connection, $"PRAGMA user_version = {SchemaVersion}", transaction);
        transaction.Commit();
    }

    static bool Unreadable(Exception e, out string reason)
    {
        switch (e)
        {
            case UnreadableStoreException u:
                reason = u.Message;
                return true;
            // SQLITE_ERROR while reading the schema is a file SQLite cannot make sense of
            // ("unsupported file format", "malformed schema"); busy, locked or I/O errors are not.
            case SqliteException { SqliteErrorCode: raw.SQLITE_NOTADB or raw.SQLITE_CORRUPT or raw.SQLITE_FORMAT or raw.SQLITE_ERROR or raw.SQLITE_SCHEMA or raw.SQLITE_RANGE } s:
                reason = OneLine(s.Message);
                return true;
            default:
                reason = "";
                return false;
        }
    }

    /// <summary>Renames the file to <c>NAME.corrupt-yyyyMMddTHHmmssZ</c> beside itself, taking its
    /// journal files along: a stale WAL or rollback journal left next to a fresh database would be
    /// replayed into it.</summary>
    static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{path}.corrupt-{stamp}-{n}";
        File.Move(path, aside);
        foreach (var suffix in new[] { "-wal", "-journal" })
        {
            if (File.Exists(path + suffix))
                File.Move(path + suffix, aside + suffix);
        }
        if (File.Exists(path + "-shm"))
            File.Delete(path + "-shm");
        return aside;
    }

    /// <summary>Reads the table into <paramref name="into"/>; returns the keys of the rows that
    /// could not be read (a row edited by hand into nonsense), which stay in the file untouched
    /// and read as missing, so their readers get their defaults as for any absent key.</summary>
    static List<string> Load(SqliteConnection connection, Dictionary<string, Slot> into)
    {
        into.Clear();
        var unreadable = new List<string>();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, type, value FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.IsDBNull(0) ? null : reader.GetString(0);
            var typeName = reader.IsDBNull(1) ? null : reader.GetString(1);
            var text = reader.IsDBNull(2) ? null : reader.GetString(2);
            if (key is not null && typeName is not null && text is not null
                && TryParseTypeName(typeName, out var type) && TryParse(type, text, out var slot))
                into[key] = slot;
            else
                unreadable.Add(key ?? "(no key)");
        }
        unreadable.Sort(StringComparer.Ordinal);
        return unreadable;
    }

    /// <summary>One warning for the rows that cannot be read, repeated only when that set changes.</summary>
    void ReportUnreadable(List<string> keys)
    {
        var summary = string.Join(", ", keys.Select(k => $"\"{OneLine(k)}\""));
        if (summary == _unreadableReported)
            return;
        _unreadableReported = summary;
        if (keys.Count > 0)
            _warn?.Invoke($"preference store {Path}: {keys.Count} stored {(keys.Count == 1 ? "row" : "rows")} cannot be read and {(keys.Count == 1 ? "is" : "are")} left as {(keys.Count == 1 ? "it is" : "they are")}, read as missing: {summary}");
    }

    static bool TryParse(PrefType type, string text, out Slot slot)
    {
        slot = new Slot { Type = type };
        switch (type)
        {
            case PrefType.Int:
                return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out slot.Int);
            case PrefType.Float:
                // A number too large for a float parses as infinity: only the spelled-out word means it
                // (the game writes NaN and the infinities that way), so "1e39" is a row that cannot be read.
                return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out slot.Float)
                    && (float.IsFinite(slot.Float) || float.IsNaN(slot.Float) || text.Contains("Infinity", StringComparison.Ordinal));
            default:
                slot.String = text;
                return true;
        }
    }

    static string Format(in Slot slot) => slot.Type switch
    {
        PrefType.Int => slot.Int.ToString(CultureInfo.InvariantCulture),
        PrefType.Float => slot.Float.ToString("R", CultureInfo.InvariantCulture),
        _ => slot.String ?? "",
    };

    /// <summary>The type's name as the store, the trace and the prefs command write it:
    /// "int", "float" or "string".</summary>
    public static string TypeName(PrefType type) => type switch
    {
        PrefType.Int => "int",
        PrefType.Float => "float",
        _ => "string",
    };

    public static bool TryParseTypeName(string name, out PrefType type)
    {
        switch (name)
        {
            case "int": type = PrefType.Int; return true;
            case "float": type = PrefType.Float; return true;
            case "string": type = PrefType.String; return true;
            default: type = default; return false;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Refresh();
        return _cache.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PrefType.Int, out var slot) ? slot.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PrefType.Float, out var slot) ? slot.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PrefType.String, out var slot) ? slot.String ?? "" : defaultValue;

    bool TryGet(string key, PrefType type, out Slot slot)
    {
        ArgumentNullException.ThrowIfNull(key);
        Refresh();
        return _cache.TryGetValue(key, out slot) && slot.Type == type;
    }

    public void SetInt(string key, int value) => TryWrite(key, new Slot { Type = PrefType.Int, Int = value });

    public void SetFloat(string key, float value) => TryWrite(key, new Slot { Type = PrefType.Float, Float = value });

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        TryWrite(key, new Slot { Type = PrefType.String, String = value });
    }

    /// <summary>Writes one value and returns once it is on disk. A failed write (disk full, the
    /// file locked past the busy timeout) keeps the value in memory for this session, warns and
    /// returns false instead of throwing into the game.</summary>
    bool TryWrite(string key, Slot slot)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var ok = true;
        if (_upsert is not null)
        {
            _upsertKey!.Value = key;
            _upsertType!.Value = TypeName(slot.Type);
            _upsertValue!.Value = Format(slot);
            try
            {
                _upsert.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                _warn?.Invoke($"preference store {Path}: could not write \"{key}\" ({OneLine(e.Message)}); it is kept for this session only");
                ok = false;
            }
        }
        _cache[key] = slot;
        if (ok)
            Written?.Invoke(key, slot.Type, slot.Int, slot.Float, slot.String);
        return ok;
    }

    internal bool TryWrite(string key, PrefType type, string text)
    {
        if (!TryParse(type, text, out var slot))
            return false;
        return TryWrite(key, slot);
    }

    /// <summary>Removes a key; false when it was not there. The game itself never deletes.</summary>
    public bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        Refresh();
        var existed = _cache.Remove(key);
        if (_delete is not null)
        {
            _deleteKey!.Value = key;
            try
            {
                existed |= _delete.ExecuteNonQuery() > 0;
            }
            catch (SqliteException e)
            {
                _warn?.Invoke($"preference store {Path}: could not delete \"{key}\" ({OneLine(e.Message)})");
            }
        }
        return existed;
    }

    /// <summary>Every stored preference, sorted by key (ordinal).</summary>
    public IReadOnlyList<PrefEntry> Entries()
    {
        Refresh(force: true);
        var entries = new List<PrefEntry>(_cache.Count);
        foreach (var (key, slot) in _cache)
            entries.Add(new PrefEntry(key, slot.Type, Format(slot)));
        entries.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return entries;
    }

    /// <summary>The stored entry under <paramref name="key"/>, whatever its type.</summary>
    public bool TryGetEntry(string key, out PrefEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        Refresh();
        if (_cache.TryGetValue(key, out var slot))
        {
            entry = new PrefEntry(key, slot.Type, Format(slot));
            return true;
        }
        entry = default;
        return false;
    }

    long ReadDataVersion()
    {
        var probe = _dataVersionProbe;
        if (probe is null)
            return 0;
        var rc = raw.sqlite3_step(probe);
        var version = rc == raw.SQLITE_ROW ? raw.sqlite3_column_int64(probe, 0) : _dataVersion;
        raw.sqlite3_reset(probe);
        return version;
    }

    /// <summary>Reloads the cached table when another connection has committed since it was read.</summary>
    void Refresh(bool force = false)
    {
        if (_connection is null || _disposed)
            return;
        var now = Stopwatch.GetTimestamp();
        if (!force && now < _nextProbe)
            return;
        _nextProbe = now + (long)(_refreshInterval.TotalSeconds * Stopwatch.Frequency);
        var version = ReadDataVersion();
        if (version == _dataVersion)
            return;
        try
        {
            var fresh = new Dictionary<string, Slot>(StringComparer.Ordinal);
            var unreadable = Load(_connection, fresh);
            _cache.Clear();
            foreach (var (key, slot) in fresh)
                _cache[key] = slot;
            _dataVersion = version;
            ReportUnreadable(unreadable);
        }
        catch (SqliteException e)
        {
            // Keep serving what we have; the game must not fail on a read.
            if (!_reloadFailureReported)
                _warn?.Invoke($"preference store {Path}: could not reload ({OneLine(e.Message)}); using the values read before");
            _reloadFailureReported = true;
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // The raw statement first: a connection closed with a statement still open stays open.
        _dataVersionProbe?.Dispose();
        _dataVersionProbe = null;
        _upsert?.Dispose();
        _delete?.Dispose();
        _connection?.Dispose();
    }

    static string OneLine(string text) => text.ReplaceLineEndings(" ");

    static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// A session on a store it could only read leaves its shared-memory and WAL files with the
    /// store's read-only mode; once the store is writable again, SQLite would open those read-only
    /// and fail every write. Give them the store's own mode back.
    /// </summary>
    static void MendSideFiles(string path, Action<string>? warn)
    {
        if (OperatingSystem.IsWindows() || !CanWrite(path))
            return;
        foreach (var suffix in new[] { "-shm", "-wal" })
        {
            var side = path + suffix;
            if (!File.Exists(side) || CanWrite(side))
                continue;
            try
            {
                File.SetUnixFileMode(side, File.GetUnixFileMode(side) | File.GetUnixFileMode(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                warn?.Invoke($"preference store {path}: {side} is read-only and could not be made writable ({OneLine(e.Message)}); writes will fail");
            }
        }
    }

    static bool CanWrite(string path)
    {
        try
        {
            using var _ = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The lock that makes opening, checking and setting aside one step across processes: an
    /// exclusive lock on <c>NAME.lock</c> beside the store (threads of one process are kept apart
    /// by a monitor as well, in case the platform's file locks are switched off). The file stays
    /// after use: removing it would let two processes lock two different files of one name.
    /// </summary>
    sealed class OpenLock : IDisposable
    {
        static readonly object InProcess = new();
        static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

        readonly FileStream? _file;
        bool _monitorTaken;

        /// <summary>False when the lock file could not be made or taken; the store is then opened
        /// but never moved aside.</summary>
        public bool Held => _file is not null;
        public string Why { get; } = "";

        OpenLock(FileStream? file, string why, bool monitorTaken)
        {
            this._file = file;
            Why = why;
            this._monitorTaken = monitorTaken;
        }

        public static OpenLock Take(string path)
        {
            var monitorTaken = false;
            Monitor.TryEnter(InProcess, Patience, ref monitorTaken);
            var deadline = Stopwatch.GetTimestamp() + (long)(Patience.TotalSeconds * Stopwatch.Frequency);
            for (var delay = 1; ; delay = Math.Min(delay * 2, 50))
            {
                try
                {
                    var file = new FileStream(path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                    return new OpenLock(file, "", monitorTaken);
                }
                catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && Stopwatch.GetTimestamp() < deadline)
                {
                    // Held by another process checking the store: it is quick, wait for it.
                    Thread.Sleep(delay);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return new OpenLock(null, $"its lock file {path}.lock could not be taken ({OneLine(e.Message)})", monitorTaken);
                }
            }
        }

        public void Dispose()
        {
            _file?.Dispose();
            if (_monitorTaken)
                Monitor.Exit(InProcess);
            _monitorTaken = false;
        }
    }

    sealed class UnreadableStoreException(string message) : Exception(message);
}
