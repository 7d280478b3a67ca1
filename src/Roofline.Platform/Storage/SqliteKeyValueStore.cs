using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Roofline.Platform;

/// <summary>
/// Saved progress in one SQLite file. Reads come from a copy loaded when the store opens; every set
/// is one autocommitted upsert, so once it returns the value survives the process being killed
/// (WAL with synchronous=NORMAL loses nothing on a process crash, only on power loss).
/// A second game process may use the same file: writes wait on each other up to the busy timeout
/// and the last writer of a key wins. Nothing here throws to the game: a damaged file is moved
/// aside and a fresh one started, and when no file can be used at all the store keeps values in
/// memory only. Not thread-safe: the game calls it from the main thread.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    /// <summary>How long a write waits for another process holding the file before it gives up.</summary>
    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(5);

    private const string IntTable = "ints";
    private const string TextTable = "texts";

    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _texts = new();
    private readonly Log _log;
    private SqliteConnection? _connection;
    private SqliteCommand? _setInt;
    private SqliteCommand? _setText;
    private bool _disposed;

    private SqliteKeyValueStore(string filePath, Log log)
    {
        FilePath = filePath;
        _log = log;
    }

    /// <summary>The file this store was asked to use (full path).</summary>
    public string FilePath { get; }

    /// <summary>False when no file could be used and values live only until the process ends.</summary>
    public bool IsPersistent => _connection != null;

    /// <summary>Where a damaged file found at open was moved to, or null.</summary>
    public string? DamagedFileMovedTo { get; private set; }

    /// <summary>Opens (or creates) the store at <paramref name="filePath"/>; never throws.</summary>
    public static SqliteKeyValueStore Open(string filePath, Log log) => Open(filePath, log, DefaultBusyTimeout);

    internal static SqliteKeyValueStore Open(string filePath, Log log, TimeSpan busyTimeout)
    {
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(filePath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            var memoryOnly = new SqliteKeyValueStore(filePath, log);
            log.Error($"Saved progress path '{filePath}' is not usable ({e.Message}); progress will not be saved this session.");
            return memoryOnly;
        }

        var store = new SqliteKeyValueStore(fullPath, log);
        store.OpenFile(busyTimeout);
        return store;
    }

    private void OpenFile(TimeSpan busyTimeout)
    {
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Saved progress folder for {FilePath} cannot be created ({e.Message}); progress will not be saved this session.");
            return;
        }

        string? damage;
        try
        {
            damage = TryAttach(busyTimeout);
        }
        catch (Exception e)
        {
            // Not the content's fault (permissions, busy, missing native library): keep whatever was
            // read, so a read-only install still shows the player's progress.
            DropConnection();
            _log.Error($"Saved progress file {FilePath} cannot be opened for saving ({Describe(e)}); progress will not be saved this session.");
            return;
        }
        if (damage == null) return;
        _ints.Clear();
        _texts.Clear();

        // Damaged: keep every byte of it for whoever wants to look, and start over beside it.
        string aside;
        try
        {
            aside = MoveAside();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Saved progress file {FilePath} is damaged ({damage}) and cannot be moved aside ({e.Message}); progress will not be saved this session.");
            return;
        }
        DamagedFileMovedTo = aside;
        _log.Warning($"Saved progress file {FilePath} is damaged ({damage}); moved it to {aside} and started fresh.");

        try
        {
            var again = TryAttach(busyTimeout);
            if (again != null)
            {
                DropConnection();
                _log.Error($"Fresh saved progress file {FilePath} is unusable ({again}); progress will not be saved this session.");
            }
        }
        catch (Exception e)
        {
            DropConnection();
            _log.Error($"Fresh saved progress file {FilePath} cannot be created ({Describe(e)}); progress will not be saved this session.");
        }
    }

    /// <summary>
    /// Opens the file, makes sure the tables exist and loads them. Returns null on success, or why
    /// the file counts as damaged (connection closed). Other failures (busy, permissions, I/O) throw:
    /// those say nothing about the file's content, so it must not be moved aside for them.
    /// </summary>
    private string? TryAttach(TimeSpan busyTimeout)
    {
        // Look before writing anything: switching to WAL rewrites the header, and a read-write close
        // checkpoints the -wal into the main file and deletes it, which would alter a damaged file
        // before it is moved aside.
        bool inspected = false, haveBoth = false;
        if (HasContent())
        {
            var header = CheckHeader();
            if (header != null) return header;
            try
            {
                using var look = Connect(SqliteOpenMode.ReadOnly, busyTimeout);
                var damage = Inspect(look, out haveBoth);
                if (damage != null) return damage;
                inspected = true;
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                return Describe(e);
            }
            catch (SqliteException)
            {
                // Cannot even read it without writing (a hot journal, a missing -shm): the read-write pass checks it.
                _ints.Clear();
                _texts.Clear();
            }
        }

        try
        {
            var connection = Connect(SqliteOpenMode.ReadWriteCreate, busyTimeout);
            _connection = connection;
            if (!inspected)
            {
                var damage = Inspect(connection, out haveBoth);
                if (damage != null)
                {
                    DropConnection();
                    return damage;
                }
            }
            var mode = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                _log.Warning($"Saved progress file {FilePath} runs in journal mode '{mode}' instead of WAL.");
            Exec(connection, "PRAGMA synchronous = NORMAL");
            // Only a new file takes the write lock at open; an existing one is just read.
            if (!haveBoth) CreateTables(connection);
            _setInt = Prepare(connection, IntTable);
            _setText = Prepare(connection, TextTable);
            return null;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            DropConnection();
            return Describe(e);
        }
        catch
        {
            DropConnection();
            throw;
        }
    }

    private SqliteConnection Connect(SqliteOpenMode mode, TimeSpan busyTimeout)
    {
        var timeoutMs = (int)Math.Clamp(busyTimeout.TotalMilliseconds, 0, int.MaxValue);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = mode,
            // A pooled connection would outlive Dispose: the -wal would stay unmerged and the handle
            // would follow a file after it was moved aside.
            Pooling = false,
            DefaultTimeout = Math.Max(1, (timeoutMs + 999) / 1000),
        }.ToString());
        try
        {
            connection.Open();
            // The library retries busy statements on its own up to DefaultTimeout; SQLite's own
            // handler waits the exact span first, so the shorter of the two is what we get.
            Exec(connection, $"PRAGMA busy_timeout = {timeoutMs.ToString(CultureInfo.InvariantCulture)}");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Schema, integrity and contents; loads the copy when all is well.</summary>
    private string? Inspect(SqliteConnection connection, out bool haveBoth)
    {
        var damage = CheckSchema(connection, out var tables) ?? CheckIntegrity(connection);
        haveBoth = tables.Count == 2;
        return damage ?? Load(connection, tables);
    }

    private bool HasContent()
    {
        try
        {
            var info = new FileInfo(FilePath);
            return info.Exists && info.Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static ReadOnlySpan<byte> Magic => "SQLite format 3\0"u8;

    /// <summary>Garbage is told apart by its first bytes alone, so SQLite never touches it or its companions.</summary>
    private string? CheckHeader()
    {
        Span<byte> head = stackalloc byte[Magic.Length];
        try
        {
            using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length < 100) return $"only {stream.Length} bytes, shorter than a database header";
            stream.ReadExactly(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // unreadable for now: SQLite reports it as an access problem, not damage
        }
        return head.SequenceEqual(Magic) ? null : "not a SQLite database";
    }

    private static bool IsDamage(SqliteException e)
    {
        // SQLITE_CORRUPT, SQLITE_FORMAT, SQLITE_NOTADB: the bytes are wrong, not the access to them.
        var primary = e.SqliteErrorCode & 0xFF;
        return primary is 11 or 24 or 26;
    }

    private static string Describe(Exception e) => e.Message.TrimEnd('.');

    /// <summary>Null when the file holds nothing but our two tables (or nothing at all yet).</summary>
    private static string? CheckSchema(SqliteConnection connection, out List<string> tables)
    {
        tables = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite\\_%' ESCAPE '\\'";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) tables.Add(reader.GetString(0));
        }
        foreach (var name in tables)
        {
            if (name != IntTable && name != TextTable) return $"unexpected table '{name}'";
            var columns = new List<(string Name, string Type, bool Key)>();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = $"PRAGMA table_info({name})";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                columns.Add((reader.GetString(1), reader.GetString(2), reader.GetInt64(5) == 1));
            var valueType = name == IntTable ? "INTEGER" : "TEXT";
            if (columns.Count != 2
                || columns[0] != ("key", "TEXT", true)
                || columns[1].Name != "value" || !string.Equals(columns[1].Type, valueType, StringComparison.OrdinalIgnoreCase)
                || columns[1].Key)
                return $"table '{name}' has unexpected columns";
        }
        return null;
    }

    private static string? CheckIntegrity(SqliteConnection connection)
    {
        var result = Scalar(connection, "PRAGMA quick_check(1)") as string;
        return result == "ok" ? null : $"integrity check: {result}";
    }

    private static void CreateTables(SqliteConnection connection)
    {
        // STRICT keeps a stray writer from putting a text into the integer table.
        Exec(connection,
            "CREATE TABLE IF NOT EXISTS ints (key TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL) STRICT, WITHOUT ROWID;" +
            "CREATE TABLE IF NOT EXISTS texts (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) STRICT, WITHOUT ROWID;");
    }

    private string? Load(SqliteConnection connection, List<string> tables)
    {
        _ints.Clear();
        _texts.Clear();
        // One read transaction so both tables come from the same moment of another process's writes.
        using var tx = connection.BeginTransaction(deferred: true);
        if (tables.Contains(IntTable))
        {
            using var cmd = connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT key, value, typeof(value) FROM ints";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                if (reader.IsDBNull(0) || reader.GetString(2) != "integer") return "integer table holds a non-integer";
                var v = reader.GetInt64(1);
                if (v < int.MinValue || v > int.MaxValue) return "integer table holds a value out of range";
                _ints[reader.GetString(0)] = (int)v;
            }
        }
        if (tables.Contains(TextTable))
        {
            using var cmd = connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT key, value, typeof(value) FROM texts";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                if (reader.IsDBNull(0) || reader.GetString(2) != "text") return "text table holds a non-text";
                _texts[reader.GetString(0)] = reader.GetString(1);
            }
        }
        tx.Commit();
        return null;
    }

    private static SqliteCommand Prepare(SqliteConnection connection, string table)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = $"INSERT INTO {table} (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        cmd.Parameters.Add("$key", SqliteType.Text);
        cmd.Parameters.Add("$value", table == IntTable ? SqliteType.Integer : SqliteType.Text);
        cmd.Prepare();
        return cmd;
    }

    /// <summary>Moves the file and its WAL companions to one free "damaged" name; returns that name.</summary>
    private string MoveAside()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.damaged-{stamp}";
        for (int n = 1; File.Exists(aside) || File.Exists(aside + "-wal") || File.Exists(aside + "-shm"); n++)
            aside = $"{FilePath}.damaged-{stamp}-{n}";
        // Companions keep SQLite's naming so the moved copy can still be opened with its WAL.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var source = FilePath + suffix;
            if (File.Exists(source)) File.Move(source, aside + suffix);
        }
        return aside;
    }

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;
    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key) => _texts.TryGetValue(key, out var v) ? v : "";
    public string GetString(string key, string defaultValue) => _texts.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _ints[key] = value;
        if (_setInt == null) { NotSaved(key); return; }
        _setInt.Parameters[0].Value = key;
        _setInt.Parameters[1].Value = value;
        Write(_setInt, key);
    }

    public void SetString(string key, string value)
    {
        _texts[key] = value;
        if (_setText == null) { NotSaved(key); return; }
        _setText.Parameters[0].Value = key;
        _setText.Parameters[1].Value = value;
        Write(_setText, key);
    }

    private void Write(SqliteCommand command, string key)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            // Busy past the timeout, disk full, file gone: the game keeps the value for this session.
            _log.Error($"Saving '{key}' to {FilePath} failed ({Describe(e)}); the value is kept for this session only.");
        }
    }

    // A memory-only store already said so once at open; a set after Dispose is a caller's bug worth a line.
    private void NotSaved(string key)
    {
        if (_disposed) _log.Warning($"Saving '{key}' after the store at {FilePath} was closed; the value is kept for this session only.");
    }

    public void Dispose()
    {
        _disposed = true;
        DropConnection();
    }

    private void DropConnection()
    {
        _setInt?.Dispose();
        _setText?.Dispose();
        _setInt = null;
        _setText = null;
        _connection?.Dispose();
        _connection = null;
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
