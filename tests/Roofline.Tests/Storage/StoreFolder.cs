using Microsoft.Data.Sqlite;
using Roofline.Platform;

namespace Roofline.Tests.Storage;

/// <summary>A fresh temp folder holding one store file; removed with everything in it afterwards.</summary>
public sealed class StoreFolder : IDisposable
{
    public StoreFolder()
    {
        Dir = Path.Combine(Path.GetTempPath(), "roofline-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Log = new Log { Capture = true };
    }

    public string Dir { get; }
    public string File => Path.Combine(Dir, DataFolder.StoreFileName);
    public Log Log { get; }

    public SqliteKeyValueStore Open() => SqliteKeyValueStore.Open(File, Log);

    /// <summary>Reopens with a log of its own so lines from earlier opens do not count.</summary>
    public SqliteKeyValueStore Reopen(out Log log)
    {
        log = new Log { Capture = true };
        return SqliteKeyValueStore.Open(File, log);
    }

    /// <summary>A plain connection, outside the store, to look at or tamper with the file.</summary>
    public SqliteConnection Raw(string? file = null)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file ?? File, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    public static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
