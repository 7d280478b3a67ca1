using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Roofline.Platform;

/// <summary>
/// Saved progress in one SQLite file in WAL mode.
/// <para>Reads come from a copy loaded when the store opens, so a get right after a set sees the new value.
/// A set returns at once and never waits for the disk: the store's own writer thread commits the waiting
/// sets in the order they were made, one transaction per batch, with synchronous=FULL. A value is on the
/// disk, safe from a killed process and from a power cut, once <see cref="Flush"/> has returned true; a set
/// made since the last commit is lost if the process dies before the writer gets to it (a few milliseconds).
/// A batch that cannot be written (disk full, read-only folder, another program holding the file) stays
/// waiting and is retried with growing pauses; meanwhile <see cref="SaveProblem"/> says why, and the log says
/// so once when it starts and once when saving works again. <see cref="Dispose"/> writes what still waits,
/// and when that cannot be done in a bounded time one log line names every key that was not saved.</para>
/// <para>Opening tolerates what the game does not use: other tables and columns are left as they are, and a
/// single value of the wrong kind is skipped with a log line. Only a file that cannot be read at all is moved
/// aside (every byte kept) and a fresh one started. When no file can be written the store shows what it
/// could read and keeps new values for the session only.</para>
/// <para>Gets and sets come from one thread, the game's frame thread. Nothing here throws to the game.</para>
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    /// <summary>How long one write attempt waits for another program holding the file.</summary>
    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(5);

    private const string IntTable = "ints";
    private const string TextTable = "texts";
    private const int MaxSkipLines = 10;

    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _texts = new();
    private readonly Log _log;
    private readonly StoreTuning _tuning;

    // Shared with the writer thread, under _gate.
    private readonly object _gate = new();
    private readonly Dictionary<PendingKey, Pending> _pending = new();
    private long _seq;
    private bool _checkpointAsked;
    private bool _closing;
    private bool _abandon;
    private bool _disposed;
    private Thread? _writer;

    // The writer thread's own.
    private readonly List<KeyValuePair<PendingKey, Pending>> _batch = new();
    private SqliteConnection? _connection;
    private SqliteCommand? _updateInt, _insertInt, _updateText, _insertText;
    private string? _writeFailure;
    private bool _checkpointWarned;
    private bool _shortened;

    private volatile string? _saveProblem;

    private SqliteKeyValueStore(string filePath, Log log, StoreTuning tuning)
    {
        FilePath = filePath;
        _log = log;
        _tuning = tuning;
    }

    /// <summary>The file this store was asked to use (full path).</summary>
    public string FilePath { get; }

    /// <summary>False when no file could be opened for writing and new values live only until the process ends.</summary>
    public bool IsPersistent { get; private set; }

    /// <summary>Where a damaged file found at open was moved to, or null.</summary>
    public string? DamagedFileMovedTo { get; private set; }

    /// <inheritdoc/>
    public string? SaveProblem => _saveProblem;

    /// <summary>Opens (or creates) the store at <paramref name="filePath"/>; never throws.</summary>
    public static SqliteKeyValueStore Open(string filePath, Log log) => Open(filePath, log, new StoreTuning());

    internal static SqliteKeyValueStore Open(string filePath, Log log, TimeSpan busyTimeout) =>
        Open(filePath, log, new StoreTuning { BusyTimeout = busyTimeout });

    internal static SqliteKeyValueStore Open(string filePath, Log log, StoreTuning tuning)
    {
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(filePath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            var memoryOnly = new SqliteKeyValueStore(filePath, log, tuning);
            memoryOnly.CannotSave($"Saved progress path '{filePath}' is not usable ({e.Message})", "Progress cannot be saved: the save folder is not usable.");
            return memoryOnly;
        }

        var store = new SqliteKeyValueStore(fullPath, log, tuning);
        store.OpenFile();
        if (store._connection != null)
        {
            store.IsPersistent = true;
            store._writer = new Thread(store.WriterLoop) { IsBackground = true, Name = "Roofline save writer" };
            store._writer.Start();
        }
        return store;
    }

    private void CannotSave(string why, string problem)
    {
        _saveProblem = problem;
        _log.Error($"{why}; progress will not be saved this session.");
    }

    // ---- opening ----------------------------------------------------------------------------------

    private void OpenFile()
    {
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CannotSave($"Saved progress folder for {FilePath} cannot be created ({e.Message})", "Progress cannot be saved: the save folder cannot be created.");
            return;
        }

        string? damage;
        try
        {
            damage = TryAttach();
        }
        catch (Exception e)
        {
            // Not the content's fault (or not SQLite's: a missing native library lands here too) (read-only folder, busy, full disk): keep whatever was read, so
            // the player still sees their progress.
            DropConnection();
            CannotSave($"Saved progress file {FilePath} cannot be opened for saving ({Describe(e)})", PlayerText(e));
            return;
        }
        if (damage == null) return;
        _ints.Clear();
        _texts.Clear();

        // Unreadable: keep every byte of it for whoever wants to look, and start over beside it.
        string aside;
        try
        {
            aside = MoveAside();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CannotSave($"Saved progress file {FilePath} cannot be read ({damage}) and cannot be moved aside ({e.Message})", "Progress cannot be saved: the save file is damaged.");
            return;
        }
        DamagedFileMovedTo = aside;
        _log.Warning($"Saved progress file {FilePath} cannot be read ({damage}); moved it to {aside} and started fresh.");

        try
        {
            var again = TryAttach();
            if (again != null)
            {
                DropConnection();
                CannotSave($"Fresh saved progress file {FilePath} is unusable ({again})", "Progress cannot be saved: the save file cannot be created.");
            }
        }
        catch (Exception e)
        {
            DropConnection();
            CannotSave($"Fresh saved progress file {FilePath} cannot be created ({Describe(e)})", PlayerText(e));
        }
    }

    /// <summary>
    /// Opens the file, makes sure our tables exist and loads them. Returns null on success, or why the
    /// file cannot be read at all (connection closed). Other failures (busy, permissions, I/O) throw:
    /// those say nothing about the file's content, so it must not be moved aside for them.
    /// </summary>
    private string? TryAttach()
    {
        // Look before writing anything: switching to WAL rewrites the header, and a read-write close
        // checkpoints the -wal into the main file and deletes it, which would alter a damaged file
        // before it is moved aside.
        bool inspected = false;
        int ours = 0;
        if (HasContent())
        {
            var header = CheckHeader();
            if (header != null) return header;
            try
            {
                using var look = Connect(SqliteOpenMode.ReadOnly);
                var damage = Inspect(look, out ours);
                if (damage != null) return damage;
                inspected = true;
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                return Describe(e);
            }
            catch (SqliteException)
            {
                // A WAL file cannot be read without its -shm, which a read-only folder will not let us
                // make. Read the main file as it stands so the player still sees their progress; the
                // read-write pass below reads again, -wal included, when it can.
                ReadImmutable();
            }
        }

        try
        {
            var connection = Connect(SqliteOpenMode.ReadWriteCreate);
            _connection = connection;
            if (!inspected)
            {
                var damage = Inspect(connection, out ours);
                if (damage != null)
                {
                    DropConnection();
                    return damage;
                }
            }
            var mode = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                _log.Warning($"Saved progress file {FilePath} runs in journal mode '{mode}' instead of WAL.");
            // FULL: a committed batch survives a power cut, not only a crash. The game writes a few
            // values per run, so the extra sync costs nothing anyone sees, and it happens off the frame.
            Exec(connection, "PRAGMA synchronous = FULL");
            if (_tuning.MaxPageCount is long pages)
                Exec(connection, $"PRAGMA max_page_count = {pages.ToString(CultureInfo.InvariantCulture)}");
            // Only a new file takes the write lock at open; an existing one is just read.
            if (ours != 2) CreateTables(connection);
            _updateInt = Prepare(connection, $"UPDATE {IntTable} SET value = $value WHERE key = $key", SqliteType.Integer);
            _insertInt = Prepare(connection, $"INSERT INTO {IntTable} (key, value) VALUES ($key, $value)", SqliteType.Integer);
            _updateText = Prepare(connection, $"UPDATE {TextTable} SET value = $value WHERE key = $key", SqliteType.Text);
            _insertText = Prepare(connection, $"INSERT INTO {TextTable} (key, value) VALUES ($key, $value)", SqliteType.Text);
            return null;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            DropConnection();
            return Describe(e);
        }
        catch (Exception)
        {
            DropConnection();
            throw;
        }
    }

    private void ReadImmutable()
    {
        _ints.Clear();
        _texts.Clear();
        try
        {
            var uri = new Uri(FilePath).AbsoluteUri + "?immutable=1";
            using var look = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = uri,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            look.Open();
            if (Inspect(look, out _) != null) { _ints.Clear(); _texts.Clear(); }
        }
        catch (SqliteException)
        {
            // Nothing readable without writing: the read-write pass decides what the file is.
            _ints.Clear();
            _texts.Clear();
        }
    }

    private SqliteConnection Connect(SqliteOpenMode mode)
    {
        var timeoutMs = (int)Math.Clamp(_tuning.BusyTimeout.TotalMilliseconds, 0, int.MaxValue);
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
            // SQLite's own handler waits this span; the library then retries a busy statement itself
            // for DefaultTimeout whole seconds, so one attempt waits at least a second.
            Exec(connection, $"PRAGMA busy_timeout = {timeoutMs.ToString(CultureInfo.InvariantCulture)}");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Schema, integrity and contents; loads the copy when all is well. <paramref name="ours"/>: how many of our tables exist.</summary>
    private string? Inspect(SqliteConnection connection, out int ours)
    {
        var damage = CheckSchema(connection, out var tables) ?? CheckIntegrity(connection);
        ours = tables.Count;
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

    /// <summary>What the player is told when saving fails for <paramref name="e"/>.</summary>
    private static string PlayerText(Exception e) => (e is SqliteException s ? s.SqliteErrorCode & 0xFF : -1) switch
    {
        13 => "Progress cannot be saved: the disk is full.",
        5 or 6 => "Progress cannot be saved: another program is using the save file.",
        3 or 8 or 23 => "Progress cannot be saved: the save folder is read-only.",
        14 => "Progress cannot be saved: the save file cannot be opened.",
        11 or 26 => "Progress cannot be saved: the save file is damaged.",
        10 => "Progress cannot be saved: the disk reported an error.",
        _ => e is UnauthorizedAccessException ? "Progress cannot be saved: the save folder is read-only." : "Progress cannot be saved right now.",
    };

    /// <summary>
    /// The names of our tables present. Anything else in the file is someone else's and left alone;
    /// only one of our tables without a key and a value column makes the file unreadable.
    /// </summary>
    private static string? CheckSchema(SqliteConnection connection, out List<string> tables)
    {
        tables = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            // Table names are not case-sensitive in SQLite: "INTS" is our table too.
            cmd.CommandText = $"SELECT lower(name) FROM sqlite_schema WHERE type = 'table' AND lower(name) IN ('{IntTable}', '{TextTable}')";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) tables.Add(reader.GetString(0));
        }
        foreach (var name in tables)
        {
            bool key = false, value = false;
            using var cmd = connection.CreateCommand();
            cmd.CommandText = $"PRAGMA table_info({name})";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                var column = reader.GetString(1);
                key |= string.Equals(column, "key", StringComparison.OrdinalIgnoreCase);
                value |= string.Equals(column, "value", StringComparison.OrdinalIgnoreCase);
            }
            if (!key || !value) return $"table '{name}' has no key and value columns";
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
            $"CREATE TABLE IF NOT EXISTS {IntTable} (key TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL) STRICT, WITHOUT ROWID;" +
            $"CREATE TABLE IF NOT EXISTS {TextTable} (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) STRICT, WITHOUT ROWID;");
    }

    private string? Load(SqliteConnection connection, List<string> tables)
    {
        _ints.Clear();
        _texts.Clear();
        int skipped = 0;
        // One read transaction so both tables come from the same moment of another program's writes.
        using var tx = connection.BeginTransaction(deferred: true);
        if (tables.Contains(IntTable))
        {
            using var cmd = connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = $"SELECT key, value, typeof(key), typeof(value) FROM {IntTable}";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                if (reader.GetString(2) != "text") { Skip(ref skipped, $"a row of '{IntTable}' has a {reader.GetString(2)} key"); continue; }
                var key = reader.GetString(0);
                var kind = reader.GetString(3);
                if (kind != "integer") { Skip(ref skipped, $"'{key}' holds a {kind}, not a whole number"); continue; }
                var v = reader.GetInt64(1);
                if (v < int.MinValue || v > int.MaxValue) { Skip(ref skipped, $"'{key}' holds {v.ToString(CultureInfo.InvariantCulture)}, past the 32-bit range"); continue; }
                _ints[key] = (int)v;
            }
        }
        if (tables.Contains(TextTable))
        {
            using var cmd = connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = $"SELECT key, value, typeof(key), typeof(value) FROM {TextTable}";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                if (reader.GetString(2) != "text") { Skip(ref skipped, $"a row of '{TextTable}' has a {reader.GetString(2)} key"); continue; }
                var key = reader.GetString(0);
                var kind = reader.GetString(3);
                if (kind != "text") { Skip(ref skipped, $"text '{key}' holds a {kind}"); continue; }
                _texts[key] = reader.GetString(1);
            }
        }
        tx.Commit();
        if (skipped > MaxSkipLines)
            _log.Warning($"Saved progress file {FilePath}: {(skipped - MaxSkipLines).ToString(CultureInfo.InvariantCulture)} more unusable values skipped.");
        return null;
    }

    private void Skip(ref int skipped, string what)
    {
        // The value reads as absent; the row stays on disk until the game writes that key again.
        if (++skipped <= MaxSkipLines) _log.Warning($"Saved progress file {FilePath}: {what}; skipped, it reads as not set.");
    }

    private static SqliteCommand Prepare(SqliteConnection connection, string sql, SqliteType valueType)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.Add("$key", SqliteType.Text);
        cmd.Parameters.Add("$value", valueType);
        cmd.Prepare();
        return cmd;
    }

    /// <summary>Moves the file and its WAL companions to one free "damaged" name; returns that name.</summary>
    private string MoveAside()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.damaged-{stamp}";
        for (int n = 1; File.Exists(aside) || File.Exists(aside + "-wal") || File.Exists(aside + "-shm"); n++)
            aside = $"{FilePath}.damaged-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        // Companions keep SQLite's naming so the moved copy can still be opened with its WAL.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var source = FilePath + suffix;
            if (File.Exists(source)) File.Move(source, aside + suffix);
        }
        return aside;
    }

    // ---- the game's side ----------------------------------------------------------------------------

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;
    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key) => _texts.TryGetValue(key, out var v) ? v : "";
    public string GetString(string key, string defaultValue) => _texts.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _ints[key] = value;
        Queue(new PendingKey(false, key), new Pending { Int = value });
    }

    public void SetString(string key, string value)
    {
        _texts[key] = value;
        Queue(new PendingKey(true, key), new Pending { Text = value });
    }

    private void Queue(PendingKey key, Pending value)
    {
        bool disposed;
        lock (_gate)
        {
            disposed = _disposed;
            if (_writer != null && !disposed)
            {
                // A key set again before the writer got to it keeps one place in the queue with the last value.
                value.Seq = ++_seq;
                _pending[key] = value;
                Monitor.PulseAll(_gate);
                return;
            }
        }
        // A memory-only store already said so once at open; a set after Dispose is a caller's bug worth a line.
        if (disposed) _log.Warning($"Saving '{key.Key}' after the store at {FilePath} was closed; the value is kept for this session only.");
    }

    /// <inheritdoc/>
    public void Checkpoint()
    {
        lock (_gate)
        {
            if (_writer == null || _closing) return;
            _checkpointAsked = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Waits until every set made before the call is committed to the file (and a checkpoint asked for is
    /// done). False when that did not happen within <paramref name="timeout"/> (the values keep waiting)
    /// or the store cannot save at all.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        lock (_gate)
        {
            if (_writer == null) return false;
            long target = _seq;
            while (_checkpointAsked || WaitingUpTo(target))
            {
                var left = timeout - clock.Elapsed;
                if (left <= TimeSpan.Zero || !_writer.IsAlive) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    private bool WaitingUpTo(long seq)
    {
        foreach (var p in _pending.Values) if (p.Seq <= seq) return true;
        return false;
    }

    // ---- the writer thread --------------------------------------------------------------------------

    private void WriterLoop()
    {
        try
        {
            WriteUntilClosed();
        }
        catch (Exception e)
        {
            // Never take the game down with it: what waits is named as lost when the store closes.
            _saveProblem = PlayerText(e);
            _log.Error($"The save writer for {FilePath} stopped ({e.GetType().Name}: {e.Message}); progress made from now on is kept for this session only.");
            lock (_gate) Monitor.PulseAll(_gate);
        }
    }

    private void WriteUntilClosed()
    {
        var clock = Stopwatch.StartNew();
        var retryAt = TimeSpan.Zero;
        var pause = _tuning.FirstRetry;
        while (true)
        {
            bool checkpoint, closing;
            lock (_gate)
            {
                while (true)
                {
                    if (_abandon) return;
                    bool work = _pending.Count > 0 || _checkpointAsked;
                    if (!work && _closing) return;
                    if (!work) { Monitor.Wait(_gate); continue; }
                    var wait = retryAt - clock.Elapsed;
                    if (wait <= TimeSpan.Zero) break;
                    Monitor.Wait(_gate, wait);
                }
                _batch.Clear();
                foreach (var p in _pending) _batch.Add(p);
                checkpoint = _checkpointAsked;
                closing = _closing;
            }

            if (closing) ShortenWaits();
            var failure = _batch.Count > 0 ? WriteBatch() : null;
            if (failure == null && checkpoint) RunCheckpoint();
            // before waking anyone who flushes: once a flush returns, the problem and the log say how it went
            Report(failure);

            lock (_gate)
            {
                if (failure == null)
                {
                    foreach (var (key, written) in _batch)
                        if (_pending.TryGetValue(key, out var now) && now.Seq == written.Seq) _pending.Remove(key);
                    // a checkpoint asked for meanwhile folds in the same one
                    if (checkpoint) _checkpointAsked = false;
                    retryAt = TimeSpan.Zero;
                    pause = _tuning.FirstRetry;
                    Monitor.PulseAll(_gate);
                }
                else
                {
                    // While closing there is no frame to spare: try again soon, until Dispose gives up.
                    var next = _closing ? TimeSpan.FromMilliseconds(50) : pause;
                    retryAt = clock.Elapsed + next;
                    pause = pause * 2 < _tuning.LongestRetry ? pause * 2 : _tuning.LongestRetry;
                }
            }
        }
    }

    /// <summary>While closing, an attempt waits about a second for another program, not the full busy timeout: the player has already left.</summary>
    private void ShortenWaits()
    {
        if (_shortened) return;
        _shortened = true;
        var connection = _connection!;
        try
        {
            Exec(connection, "PRAGMA busy_timeout = 250");
        }
        catch (SqliteException e)
        {
            // the attempt merely waits the full busy timeout then
            _log.Warning($"Saved progress file {FilePath}: could not shorten the wait for closing ({Describe(e)}).");
        }
        connection.DefaultTimeout = 1;
        foreach (var cmd in new[] { _updateInt, _insertInt, _updateText, _insertText }) if (cmd != null) cmd.CommandTimeout = 1;
    }

    /// <summary>Commits the batch in one transaction; null on success, else what went wrong (nothing of the batch is kept then).</summary>
    private Exception? WriteBatch()
    {
        var connection = _connection!;
        try
        {
            using var tx = connection.BeginTransaction();
            foreach (var (key, value) in _batch)
            {
                var update = key.IsText ? _updateText! : _updateInt!;
                update.Transaction = tx;
                update.Parameters[0].Value = key.Key;
                update.Parameters[1].Value = key.IsText ? value.Text! : value.Int;
                // No upsert: a table someone else made may lack the unique key an upsert needs.
                if (update.ExecuteNonQuery() > 0) continue;
                var insert = key.IsText ? _insertText! : _insertInt!;
                insert.Transaction = tx;
                insert.Parameters[0].Value = key.Key;
                insert.Parameters[1].Value = key.IsText ? value.Text! : value.Int;
                insert.ExecuteNonQuery();
            }
            tx.Commit();
            return null;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            return e;
        }
    }

    private void RunCheckpoint()
    {
        try
        {
            Exec(_connection!, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException e)
        {
            // Housekeeping only: the WAL keeps every value either way.
            if (_checkpointWarned) return;
            _checkpointWarned = true;
            _log.Warning($"Saved progress file {FilePath}: folding its write-ahead log back failed ({Describe(e)}); it will be tried again.");
        }
    }

    private void Report(Exception? failure)
    {
        if (failure == null)
        {
            if (_writeFailure == null) return;
            _writeFailure = null;
            _saveProblem = null;
            _log.Info($"Saving progress to {FilePath} works again; everything waiting is saved.");
            return;
        }
        var why = Describe(failure);
        if (why == _writeFailure) return;
        _writeFailure = why;
        _saveProblem = PlayerText(failure);
        int waiting;
        lock (_gate) waiting = _pending.Count;
        _log.Error($"Saving progress to {FilePath} failed ({why}); {waiting.ToString(CultureInfo.InvariantCulture)} values are kept and will be retried.");
    }

    // ---- closing ------------------------------------------------------------------------------------

    /// <summary>Writes what still waits (within <see cref="StoreTuning.CloseWait"/>), then closes the file.</summary>
    public void Dispose()
    {
        Thread? writer;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _closing = true;
            writer = _writer;
            Monitor.PulseAll(_gate);
        }
        if (writer != null)
        {
            var clock = Stopwatch.StartNew();
            List<string>? lost = null;
            lock (_gate)
            {
                while (_pending.Count > 0 && writer.IsAlive)
                {
                    var left = _tuning.CloseWait - clock.Elapsed;
                    if (left <= TimeSpan.Zero) break;
                    Monitor.Wait(_gate, left);
                }
                _abandon = true;
                Monitor.PulseAll(_gate);
            }
            writer.Join();
            lock (_gate)
            {
                foreach (var key in _pending.Keys) (lost ??= new List<string>()).Add(key.Key);
                _pending.Clear();
            }
            if (lost != null)
            {
                lost.Sort(StringComparer.Ordinal);
                var names = new StringBuilder();
                foreach (var k in lost) names.Append(names.Length == 0 ? "'" : ", '").Append(k).Append('\'');
                _log.Error($"Saved progress could not be written to {FilePath} before closing ({_writeFailure ?? "no answer in time"}); not saved: {names}.");
            }
        }
        DropConnection();
    }

    private void DropConnection()
    {
        _updateInt?.Dispose();
        _insertInt?.Dispose();
        _updateText?.Dispose();
        _insertText?.Dispose();
        _updateInt = _insertInt = _updateText = _insertText = null;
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

    private readonly record struct PendingKey(bool IsText, string Key);

    private struct Pending
    {
        public int Int;
        public string? Text;
        public long Seq;
    }
}

/// <summary>How patient the store is; tests make it quicker.</summary>
internal sealed class StoreTuning
{
    /// <summary>How long one write attempt waits for another program holding the file.</summary>
    public TimeSpan BusyTimeout { get; init; } = SqliteKeyValueStore.DefaultBusyTimeout;
    /// <summary>The pause after the first failed write; it doubles up to <see cref="LongestRetry"/>.</summary>
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromMilliseconds(250);
    public TimeSpan LongestRetry { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>How long closing waits for waiting values to be written before it names them as lost.</summary>
    public TimeSpan CloseWait { get; init; } = TimeSpan.FromSeconds(4);
    /// <summary>A page limit on the file: SQLite itself then answers "database or disk is full" past it.</summary>
    public long? MaxPageCount { get; init; }
}
