/*
 * Keeps settings, games, ad units, creatives and key/value metadata in five SQLite tables and maps
 * their rows to objects. The constructor fixes the path and creates the folder and tables, so the
 * other methods can count on the schema. After that each call opens its own connection, runs
 * parameterised commands built by Command, and disposes both. The only changing state in memory is
 * two version counters: settings and games writes bump theirs after the database write, while ad
 * unit, creative and metadata writes bump neither.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Roofline.KitServer.Ads;

namespace Roofline.KitServer.Store;

/// <summary>
/// The kit server's data in one SQLite file: the game settings rows, the more-games list, the test
/// ad units and their creatives. Every value reaches SQLite as a parameter; table names are
/// constants of this class and never come from a request. Each call opens a pooled connection, so
/// the store is safe to use from any request thread. Writes bump <see cref="SettingsVersion"/> or
/// <see cref="GamesVersion"/> so cached answers built from older data are not served again.
/// </summary>
public sealed class KitStore
{
    public const string SettingsTable = "basicsettings";
    public const string GamesTable = "gamesdata";
    public const string AdUnitsTable = "adunits";
    public const string AdCreativesTable = "adcreatives";

    /// <summary>
    /// GetSettings reads these columns by position, sno as 0 through adsNetworkPriority as 10. A
    /// column added in the middle shifts the later ordinals, so change both together.
    /// </summary>
    private const string SettingsColumns = "sno, adsVisibility, packageName, bigAd, smallAd, featureAd, exitAd, moregamesAd, disableAdsVersions, delayInAds, adsNetworkPriority";

    private readonly string _connectionString;
    /// <summary>
    /// Both counters start at 0 in each instance and are not stored, so a version can be compared
    /// only with one from the same store object. Writes made by another process do not move them.
    /// </summary>
    private long _settingsVersion;
    private long _gamesVersion;

    public KitStore(string databasePath)
    {
        // Made absolute once, so a later change of the working directory cannot point the store at
        // another file.
        DatabasePath = Path.GetFullPath(databasePath);
        // SQLite creates a missing database file but not a missing folder. An existing folder is
        // left as it is.
        Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // a second process (the maker's sqlite3 shell) may hold the file for a moment
            DefaultTimeout = 5,
        }.ToString();
        // Must come last, because it opens a connection with the string built above.
        CreateSchema();
    }

    public string DatabasePath { get; }

    /// <summary>Changes whenever a settings row is written through this store.</summary>
    public long SettingsVersion => Interlocked.Read(ref _settingsVersion);

    /// <summary>Changes whenever the more-games list is written through this store.</summary>
    public long GamesVersion => Interlocked.Read(ref _gamesVersion);

    /// <summary>
    /// The caller owns the connection and has to dispose it; with pooling on, disposal hands the
    /// underlying handle back for the next call.
    /// </summary>
    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    /// <summary>
    /// Runs at each construction. IF NOT EXISTS leaves present tables and their rows alone, which
    /// also means that editing a column here has no effect on a database that already has the
    /// table.
    /// </summary>
    private void CreateSchema()
    {
        using var c = Open();
        // Write-ahead logging lets readers go on while one connection writes. It is sent apart
        // from the table batch because SQLite cannot switch to this mode inside a transaction.
        Exec(c, "PRAGMA journal_mode=WAL;");
        Exec(c, $"""
            CREATE TABLE IF NOT EXISTS {SettingsTable} (
                sno INTEGER PRIMARY KEY AUTOINCREMENT,
                adsVisibility INTEGER NOT NULL DEFAULT 0,
                packageName TEXT NOT NULL UNIQUE,
                bigAd TEXT NOT NULL DEFAULT '',
                smallAd TEXT NOT NULL DEFAULT '',
                featureAd TEXT NOT NULL DEFAULT '',
                exitAd TEXT NOT NULL DEFAULT '',
                moregamesAd TEXT NOT NULL DEFAULT '',
                disableAdsVersions TEXT NOT NULL DEFAULT '',
                delayInAds INTEGER NOT NULL DEFAULT 0,
                adsNetworkPriority INTEGER NOT NULL DEFAULT 0
            );
            CREATE TABLE IF NOT EXISTS {GamesTable} (
                sno INTEGER PRIMARY KEY AUTOINCREMENT,
                packageName TEXT NOT NULL UNIQUE,
                appStoreId TEXT NOT NULL DEFAULT ''
            );
            CREATE TABLE IF NOT EXISTS {AdUnitsTable} (
                unit_id TEXT PRIMARY KEY,
                format TEXT NOT NULL,
                fill_rate REAL NOT NULL DEFAULT 1 CHECK (fill_rate >= 0 AND fill_rate <= 1),
                latency_ms INTEGER NOT NULL DEFAULT 0 CHECK (latency_ms >= 0),
                failure TEXT NOT NULL DEFAULT 'none'
            );
            CREATE TABLE IF NOT EXISTS {AdCreativesTable} (
                id TEXT PRIMARY KEY,
                format TEXT NOT NULL,
                title TEXT NOT NULL,
                body TEXT NOT NULL DEFAULT '',
                cta TEXT NOT NULL DEFAULT '',
                accent INTEGER NOT NULL DEFAULT 0,
                reward_amount INTEGER NOT NULL DEFAULT 0,
                reward_type TEXT NOT NULL DEFAULT ''
            );
            CREATE TABLE IF NOT EXISTS kitmeta (
                key TEXT PRIMARY KEY,
                value TEXT NOT NULL
            );
            """);
    }

    /// <summary>
    /// For fixed SQL without values; the text may hold several statements, as the schema batch
    /// does.
    /// </summary>
    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Names in args must match the $ placeholders in the SQL. A null value is turned into DBNull,
    /// since the provider rejects a parameter whose value is plain null; a NOT NULL column then
    /// refuses it, as an explicit NULL does not fall back to the column's default. The caller
    /// disposes the command.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    // ---- kit metadata ----

    public string? GetMeta(string key)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT value FROM kitmeta WHERE key = $k", ("$k", key));
        // With no matching row ExecuteScalar gives null, so null means the key was never set.
        // DemoData.SeedIfNew relies on this to tell a new database from a seeded one.
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>
    /// Overwrites the value of an existing key. DemoData calls this after its other writes, so a
    /// seeding that breaks off leaves no marker and the next run repeats the upserts.
    /// </summary>
    public void SetMeta(string key, string value)
    {
        using var c = Open();
        using var cmd = Command(c, "INSERT INTO kitmeta(key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value", ("$k", key), ("$v", value));
        cmd.ExecuteNonQuery();
    }

    // ---- settings rows ----

    public SettingsRow? GetSettings(string packageName)
    {
        using var c = Open();
        using var cmd = Command(c, $"SELECT {SettingsColumns} FROM {SettingsTable} WHERE packageName = $p", ("$p", packageName));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new SettingsRow
        {
            sno = r.GetInt32(0),
            adsVisibility = r.GetInt32(1),
            packageName = r.GetString(2),
            bigAd = r.GetString(3),
            smallAd = r.GetString(4),
            featureAd = r.GetString(5),
            exitAd = r.GetString(6),
            moregamesAd = r.GetString(7),
            disableAdsVersions = r.GetString(8),
            delayInAds = r.GetInt32(9),
            adsNetworkPriority = r.GetInt32(10),
        };
    }

    /// <summary>Adds or replaces the row of <see cref="SettingsRow.packageName"/>; an existing row keeps its serial number.</summary>
    public SettingsRow UpsertSettings(SettingsRow row)
    {
        // Checked before a connection is opened. The column's NOT NULL would stop null but let an
        // empty name through.
        if (string.IsNullOrEmpty(row.packageName)) throw new ArgumentException("a settings row needs its package name", nameof(row));
        using (var c = Open())
        using (var tx = c.BeginTransaction())
        {
            (string, object?)[] args =
            {
                ("$vis", row.adsVisibility), ("$pkg", row.packageName), ("$big", row.bigAd), ("$small", row.smallAd),
                ("$feature", row.featureAd), ("$exit", row.exitAd), ("$more", row.moregamesAd),
                ("$disable", row.disableAdsVersions), ("$delay", row.delayInAds), ("$prio", row.adsNetworkPriority),
            };
            // update first: an insert that meets its conflict would still use up a serial number
            using var update = Command(c, $"""
                UPDATE {SettingsTable} SET adsVisibility = $vis, bigAd = $big, smallAd = $small, featureAd = $feature, exitAd = $exit,
                    moregamesAd = $more, disableAdsVersions = $disable, delayInAds = $delay, adsNetworkPriority = $prio
                WHERE packageName = $pkg
                """, args);
            // The count is of rows matched, not of values changed: saving an identical row still
            // gives 1, so 0 means the package has no row yet. Both commands are created after
            // BeginTransaction and so belong to it, which keeps another writer from adding the
            // same package between them.
            if (update.ExecuteNonQuery() == 0)
            {
                using var insert = Command(c, $"""
                    INSERT INTO {SettingsTable} (adsVisibility, packageName, bigAd, smallAd, featureAd, exitAd, moregamesAd, disableAdsVersions, delayInAds, adsNetworkPriority)
                    VALUES ($vis, $pkg, $big, $small, $feature, $exit, $more, $disable, $delay, $prio)
                    """, args);
                insert.ExecuteNonQuery();
            }
            // Leaving the block without reaching this line, for example on a constraint error,
            // rolls the write back.
            tx.Commit();
        }
        // Bumped only after the commit. If it came earlier, a reader could pair the new version
        // with the old row and keep that stale answer under the new number.
        Interlocked.Increment(ref _settingsVersion);
        // Read back through a new connection, so the result carries the sno that the database
        // assigned or kept.
        return GetSettings(row.packageName)!;
    }

    public bool DeleteSettings(string packageName)
    {
        int n;
        using (var c = Open())
        using (var cmd = Command(c, $"DELETE FROM {SettingsTable} WHERE packageName = $p", ("$p", packageName)))
            n = cmd.ExecuteNonQuery();
        // Bumped even when no row matched; the cost is at most a needless rebuild of a cached
        // answer.
        Interlocked.Increment(ref _settingsVersion);
        return n > 0;
    }

    public int CountSettings()
    {
        using var c = Open();
        using var cmd = Command(c, $"SELECT COUNT(*) FROM {SettingsTable}");
        // SQLite returns the count as a boxed long, which a direct cast to int would refuse;
        // Convert narrows it and throws if it does not fit.
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    // ---- more-games list ----

    public IReadOnlyList<GameRow> GetGames()
    {
        var list = new List<GameRow>();
        using var c = Open();
        // Serial order is the order of first insertion. Updating a game keeps its sno and so its
        // place in the list; deleting and adding it again moves it to the end, because
        // AUTOINCREMENT does not reuse numbers.
        using var cmd = Command(c, $"SELECT sno, packageName, appStoreId FROM {GamesTable} ORDER BY sno");
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(new GameRow(r.GetInt32(0), r.GetString(1), r.GetString(2)));
        return list;
    }

    public GameRow UpsertGame(string packageName, string appStoreId)
    {
        if (string.IsNullOrEmpty(packageName)) throw new ArgumentException("a game needs its package name", nameof(packageName));
        using (var c = Open())
        using (var tx = c.BeginTransaction())
        {
            using var update = Command(c, $"UPDATE {GamesTable} SET appStoreId = $a WHERE packageName = $p", ("$p", packageName), ("$a", appStoreId));
            // Same update-then-insert pattern as UpsertSettings, so repeated saves do not use up
            // serial numbers.
            if (update.ExecuteNonQuery() == 0)
            {
                using var insert = Command(c, $"INSERT INTO {GamesTable} (packageName, appStoreId) VALUES ($p, $a)", ("$p", packageName), ("$a", appStoreId));
                insert.ExecuteNonQuery();
            }
            tx.Commit();
        }
        Interlocked.Increment(ref _gamesVersion);
        // Looks for the row in a fresh read of the whole list, after the commit. The C# comparison
        // is case-sensitive, as is SQLite's default text comparison in the UPDATE. The throw below
        // is reached if something deletes the row between commit and read.
        foreach (var g in GetGames())
            if (g.packageName == packageName) return g;
        throw new InvalidOperationException("the game row vanished right after it was written");
    }

    public bool DeleteGame(string packageName)
    {
        int n;
        using (var c = Open())
        using (var cmd = Command(c, $"DELETE FROM {GamesTable} WHERE packageName = $p", ("$p", packageName)))
            n = cmd.ExecuteNonQuery();
        // As in DeleteSettings, this follows the finished delete and happens whether or not a row
        // was removed.
        Interlocked.Increment(ref _gamesVersion);
        return n > 0;
    }

    // ---- ad units ----

    public AdUnitRow? GetAdUnit(string unitId)
    {
        using var c = Open();
        using var cmd = Command(c, $"SELECT unit_id, format, fill_rate, latency_ms, failure FROM {AdUnitsTable} WHERE unit_id = $u", ("$u", unitId));
        using var r = cmd.ExecuteReader();
        // An unknown unit id gives null rather than an exception.
        return r.Read() ? ReadUnit(r) : null;
    }

    public IReadOnlyList<AdUnitRow> GetAdUnits()
    {
        var list = new List<AdUnitRow>();
        using var c = Open();
        using var cmd = Command(c, $"SELECT unit_id, format, fill_rate, latency_ms, failure FROM {AdUnitsTable} ORDER BY unit_id");
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(ReadUnit(r));
        return list;
    }

    /// <summary>
    /// Shared by both ad unit queries, so their SELECT lists must keep this order: unit_id, format,
    /// fill_rate, latency_ms, failure.
    /// </summary>
    private static AdUnitRow ReadUnit(SqliteDataReader r) => new(r.GetString(0), r.GetString(1), r.GetDouble(2), r.GetInt32(3), r.GetString(4));

    public void UpsertAdUnit(AdUnitRow unit)
    {
        // The table has no CHECK on format or failure, so those two columns depend on these calls.
        AdFormats.Check(unit.Format);
        AdFailures.Check(unit.Failure);
        // Written as a negated range so that NaN is refused too: each comparison with NaN is
        // false, the negation makes it true, and the throw follows. Testing for below 0 or above 1
        // would let NaN pass. Both ends are allowed; DemoData seeds 1.0.
        if (!(unit.FillRate >= 0 && unit.FillRate <= 1)) throw new ArgumentOutOfRangeException(nameof(unit), "fill rate must be within 0..1");
        if (unit.LatencyMs < 0) throw new ArgumentOutOfRangeException(nameof(unit), "latency must not be negative");
        using var c = Open();
        // One statement is enough here, unlike for settings and games: the key is the caller's
        // text id, so a conflict wastes no serial number.
        using var cmd = Command(c, $"""
            INSERT INTO {AdUnitsTable} (unit_id, format, fill_rate, latency_ms, failure) VALUES ($u, $f, $fill, $lat, $fail)
            ON CONFLICT(unit_id) DO UPDATE SET format = excluded.format, fill_rate = excluded.fill_rate,
                latency_ms = excluded.latency_ms, failure = excluded.failure
            """, ("$u", unit.UnitId), ("$f", unit.Format), ("$fill", unit.FillRate), ("$lat", unit.LatencyMs), ("$fail", unit.Failure));
        cmd.ExecuteNonQuery();
    }

    // ---- ad creatives ----

    public IReadOnlyList<AdCreativeRow> GetCreatives(string format)
    {
        var list = new List<AdCreativeRow>();
        using var c = Open();
        // Ordering by id gives a stable list that does not depend on insertion: banner-pixelpets
        // comes before banner-sunnybrew although DemoData writes them the other way round. A
        // format without creatives yields an empty list.
        using var cmd = Command(c, $"SELECT id, format, title, body, cta, accent, reward_amount, reward_type FROM {AdCreativesTable} WHERE format = $f ORDER BY id", ("$f", format));
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(ReadCreative(r));
        return list;
    }

    public AdCreativeRow? GetCreative(string id)
    {
        using var c = Open();
        using var cmd = Command(c, $"SELECT id, format, title, body, cta, accent, reward_amount, reward_type FROM {AdCreativesTable} WHERE id = $i", ("$i", id));
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadCreative(r) : null;
    }

    /// <summary>
    /// Reads by position for both creative queries, so a new column has to be added to both SELECT
    /// lists and here at the same ordinal.
    /// </summary>
    private static AdCreativeRow ReadCreative(SqliteDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt32(5), r.GetInt32(6), r.GetString(7));

    /// <summary>
    /// The id alone decides between insert and replace. Saving a known id with another format moves
    /// that creative, and GetCreatives then lists it under the new format only.
    /// </summary>
    public void UpsertCreative(AdCreativeRow cr)
    {
        AdFormats.Check(cr.Format);
        using var c = Open();
        using var cmd = Command(c, $"""
            INSERT INTO {AdCreativesTable} (id, format, title, body, cta, accent, reward_amount, reward_type) VALUES ($i, $f, $t, $b, $c, $a, $ra, $rt)
            ON CONFLICT(id) DO UPDATE SET format = excluded.format, title = excluded.title, body = excluded.body, cta = excluded.cta,
                accent = excluded.accent, reward_amount = excluded.reward_amount, reward_type = excluded.reward_type
            """, ("$i", cr.Id), ("$f", cr.Format), ("$t", cr.Title), ("$b", cr.Body), ("$c", cr.Cta), ("$a", cr.Accent), ("$ra", cr.RewardAmount), ("$rt", cr.RewardType));
        cmd.ExecuteNonQuery();
    }
}
