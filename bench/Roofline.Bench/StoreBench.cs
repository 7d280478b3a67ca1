using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Roofline.Platform;

namespace Roofline.Bench;

/// <summary>
/// The saved-progress store as the frame sees it: what a set costs the calling thread with the file free
/// and while another program holds its write lock, and how long a set takes to be on disk (synchronous=FULL).
/// </summary>
public sealed class StoreBench : IBench
{
    public string Name => "store";

    public int Run(string[] args)
    {
        int sets = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
        var dir = Path.Combine(Path.GetTempPath(), "roofline-store-bench-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, DataFolder.StoreFileName);
        try
        {
            var keys = new string[64];
            for (int i = 0; i < keys.Length; i++) keys[i] = "key" + i;
            var log = new Log();

            // the caller's cost with the file free
            var free = new List<double>(sets);
            long allocated;
            using (var store = SqliteKeyValueStore.Open(file, log))
            {
                for (int i = 0; i < 200; i++) store.SetInt(keys[i % keys.Length], i);
                store.Flush(TimeSpan.FromSeconds(30));
                long a0 = Stats.Allocated();
                for (int i = 0; i < sets; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    store.SetInt(keys[i % keys.Length], i);
                    free.Add(Stats.MicrosSince(t0));
                }
                allocated = Stats.Allocated() - a0;
                store.Flush(TimeSpan.FromSeconds(30));
            }

            // until it is on disk: one set, then a flush
            var durable = new List<double>(200);
            using (var store = SqliteKeyValueStore.Open(file, log))
            {
                for (int i = 0; i < 200; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    store.SetInt(keys[i % keys.Length], -i);
                    store.Flush(TimeSpan.FromSeconds(30));
                    durable.Add(Stats.MicrosSince(t0));
                }
            }

            // the caller's cost while another program holds the write lock (this used to stall 5 s per set)
            var blocked = new List<double>(200);
            using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
            {
                other.Open();
                using (var cmd = other.CreateCommand()) { cmd.CommandText = "BEGIN IMMEDIATE"; cmd.ExecuteNonQuery(); }
                using var store = SqliteKeyValueStore.Open(file, log);
                for (int i = 0; i < 200; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    store.SetInt(keys[i % keys.Length], i);
                    blocked.Add(Stats.MicrosSince(t0));
                }
                using (var cmd = other.CreateCommand()) { cmd.CommandText = "COMMIT"; cmd.ExecuteNonQuery(); }
                store.Flush(TimeSpan.FromSeconds(30));
            }

            free.Sort(); durable.Sort(); blocked.Sort();
            Console.WriteLine(
                $"{{\"bench\":\"store\",\"set_free_p50_us\":{Stats.F(Stats.Percentile(free, 0.5))},\"set_free_p99_us\":{Stats.F(Stats.Percentile(free, 0.99))}," +
                $"\"set_free_max_us\":{Stats.F(free[^1])},\"set_alloc_bytes\":{Stats.F(allocated / (double)sets)}," +
                $"\"set_blocked_p50_us\":{Stats.F(Stats.Percentile(blocked, 0.5))},\"set_blocked_max_us\":{Stats.F(blocked[^1])}," +
                $"\"on_disk_p50_us\":{Stats.F(Stats.Percentile(durable, 0.5))},\"on_disk_p99_us\":{Stats.F(Stats.Percentile(durable, 0.99))}}}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
