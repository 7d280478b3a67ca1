/*
 * Tests what happens when writes cannot reach the disk at once: another connection holds the write
 * lock, the file may not grow, or the store is closed with work still waiting. OpenQuick shortens
 * the store's waits so that such failures show within a test's time, and Until polls for states
 * that the background writer reaches by itself. A second group of tests builds usable but unusual
 * files in MakeOdd and checks that the store loads its own values, leaves foreign data in place
 * and can still save.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Roofline.Platform;

namespace Roofline.Tests.Storage;

/// <summary>The store's writer off the frame thread, what it promises about the disk, and files it has to live with.</summary>
public sealed class StoreWriterTests : IDisposable
{
    /// <summary>
    /// The upper limit for waiting on the writer. Waits end as soon as the condition holds, so a
    /// long limit costs time only in a failing run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Opens the shared file with short timeouts. maxPages caps the database size to imitate a full
    /// disk, and closeWaitSeconds limits how long Dispose may wait for unsaved values.
    /// </summary>
    private SqliteKeyValueStore OpenQuick(long? maxPages = null, double closeWaitSeconds = 2) =>
        SqliteKeyValueStore.Open(_folder.File, _folder.Log, new StoreTuning
        {
            BusyTimeout = TimeSpan.FromMilliseconds(100),
            FirstRetry = TimeSpan.FromMilliseconds(50),
            LongestRetry = TimeSpan.FromMilliseconds(200),
            CloseWait = TimeSpan.FromSeconds(closeWaitSeconds),
            MaxPageCount = maxPages,
        });

    /// <summary>Another program (sqlite3, a backup tool) holding the write lock with work of its own in it.</summary>
    private SqliteConnection HoldWriteLock()
    {
        // The ints table must already exist, so callers seed the file first. BEGIN IMMEDIATE takes
        // the write lock straight away, and it stays taken until the caller runs COMMIT or
        // ROLLBACK on the returned connection. In WAL mode others can still read meanwhile, which
        // lets a store open and load.
        var other = _folder.Raw();
        StoreFolder.Exec(other, "PRAGMA journal_mode = WAL");
        StoreFolder.Exec(other, "BEGIN IMMEDIATE; INSERT INTO ints VALUES ('theirs', 9);");
        return other;
    }

    private static void Until(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < Patience) Thread.Sleep(10);
        // The condition is asked once more after the loop, so one that comes true just at the time
        // limit still passes.
        Assert.True(done(), what);
    }

    [Fact]
    public void A_write_blocked_by_another_program_never_holds_up_the_caller_is_retried_and_lands_once_the_file_is_free()
    {
        using (var seed = _folder.Open()) seed.SetInt("coins", 1);
        using var other = HoldWriteLock();
        using var store = OpenQuick();
        Assert.Equal(1, store.GetInt("coins"));

        store.SetInt("coins", 2);
        Assert.Equal(2, store.GetInt("coins"));
        Until(() => store.SaveProblem != null, "the blocked write was never reported");
        Assert.Equal("Progress cannot be saved: another program is using the save file.", store.SaveProblem);
        // A second value joins the one already waiting. Flush must give up after 300 ms with
        // false, and the log must still hold one line, however often the writer has tried.
        store.SetInt("level", 5);
        Assert.False(store.Flush(TimeSpan.FromMilliseconds(300)));
        var failed = Assert.Single(_folder.Log.Captured);
        Assert.Equal(LogLevel.Error, failed.Level);
        Assert.Contains(_folder.File, failed.Text);

        // The commit keeps the other program's row and frees the lock. The store is not told: its
        // own retry has to find the file free.
        StoreFolder.Exec(other, "COMMIT");
        Assert.True(store.Flush(Patience));
        Assert.Null(store.SaveProblem);
        // Exactly two lines are expected for the whole outage, one when saving failed and one when
        // it worked again.
        Assert.Equal(2, _folder.Log.Captured.Count);
        Assert.Contains("works again", _folder.Log.Captured[1].Text);

        using var again = _folder.Reopen(out var log);
        Assert.Equal((2, 5, 9), (again.GetInt("coins"), again.GetInt("level"), again.GetInt("theirs")));
        Assert.Empty(log.Captured);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Closing_writes_what_still_waits_or_names_every_key_it_could_not_save(bool freedWhileClosing)
    {
        using (var seed = _folder.Open()) seed.SetInt("coins", 1);
        var other = HoldWriteLock();
        // The lock is released after about 200 ms in the first case, well within the 10 seconds
        // allowed. In the second it is held throughout, so Dispose has to give up after half a
        // second.
        var store = OpenQuick(closeWaitSeconds: freedWhileClosing ? 10 : 0.5);
        store.SetInt("coins", 2);
        store.SetString("name", "Ayla");

        // The release must run on another thread, because Dispose blocks this one while it waits
        // for the lock.
        var free = freedWhileClosing ? Task.Run(() => { Thread.Sleep(200); StoreFolder.Exec(other, "COMMIT"); }) : Task.CompletedTask;
        store.Dispose();
        await free;
        // Rolling back only after Dispose has returned makes sure that the store never saw a free
        // file. The other program's row disappears as well.
        if (!freedWhileClosing) StoreFolder.Exec(other, "ROLLBACK");
        other.Dispose();

        using var again = _folder.Reopen(out _);
        if (freedWhileClosing)
        {
            Assert.Equal((2, "Ayla"), (again.GetInt("coins"), again.GetString("name")));
            Assert.DoesNotContain(_folder.Log.Captured, l => l.Text.Contains("not saved"));
        }
        else
        {
            // The file still has the seeded 1, and the name was never stored, so it reads as
            // empty.
            Assert.Equal((1, ""), (again.GetInt("coins"), again.GetString("name")));
            var last = _folder.Log.Captured[^1];
            Assert.Equal(LogLevel.Error, last.Level);
            Assert.Contains("not saved: 'coins', 'name'", last.Text);
        }
    }

    [Fact]
    public void Many_sets_in_a_row_reach_the_file_in_order_and_a_checkpoint_empties_the_write_ahead_log()
    {
        var wal = _folder.File + "-wal";
        using var store = _folder.Open();
        for (int i = 0; i < 300; i++)
        {
            store.SetInt("best", i);
            // The texts rotate through note0 to note39, so 300 sets leave 40 rows. Together with
            // the repeated "best", this makes later writes replace earlier ones many times.
            store.SetString("note" + (i % 40), new string((char)('a' + i % 26), 1500));
        }
        Assert.Equal(299, store.GetInt("best"));
        Assert.True(store.Flush(Patience));
        using (var raw = _folder.Raw())
        {
            Assert.Equal(299L, StoreFolder.Scalar(raw, "SELECT value FROM ints WHERE key = 'best'"));
            Assert.Equal(40L, StoreFolder.Scalar(raw, "SELECT count(*) FROM texts"));
        }
        // The log must hold something first, or the zero length after the checkpoint would prove
        // nothing.
        Assert.True(new FileInfo(wal).Length > 0);

        store.Checkpoint();
        // Checkpoint returns no result, so the test waits for Flush before it measures. The -wal
        // still exists because the store is open, but it must be 0 bytes long.
        Assert.True(store.Flush(Patience));
        Assert.Equal(0, new FileInfo(wal).Length);
        Assert.Empty(_folder.Log.Captured);
    }

    [Fact]
    public void A_full_disk_keeps_what_was_read_says_so_and_leaves_the_file_as_it_was()
    {
        using (var seed = _folder.Open())
        {
            seed.SetInt("score", 900);
            seed.SetString("name", "Ayla");
        }
        long pages;
        // Using the present page count as the limit means that the database cannot grow by even
        // one page.
        using (var raw = _folder.Raw()) pages = (long)StoreFolder.Scalar(raw, "PRAGMA page_count")!;

        using (var store = OpenQuick(maxPages: pages, closeWaitSeconds: 0.5))
        {
            Assert.Equal((900, "Ayla"), (store.GetInt("score"), store.GetString("name")));
            // 64 KiB of text cannot fit into the pages of a file this small, so this write fails.
            // The score needs no new page, yet it is set after the diary and is expected among the
            // unsaved keys too.
            store.SetString("diary", new string('x', 64 * 1024));
            store.SetInt("score", 950);
            Until(() => store.SaveProblem != null, "the full disk was never reported");
            Assert.Equal("Progress cannot be saved: the disk is full.", store.SaveProblem);
            Assert.Equal(950, store.GetInt("score"));
        }
        var lines = _folder.Log.Captured;
        // Only the first and the last line are checked, so the number of lines between them is
        // left open.
        Assert.Contains("full", lines[0].Text);
        Assert.Contains("not saved: 'diary', 'score'", lines[^1].Text);

        using (var raw = _folder.Raw()) Assert.Equal("ok", StoreFolder.Scalar(raw, "PRAGMA integrity_check"));
        using var again = _folder.Reopen(out _);
        Assert.Equal((900, "Ayla", ""), (again.GetInt("score"), again.GetString("name"), again.GetString("diary")));
    }

    /// <summary>
    /// Files that the store must accept in place. The first four kinds hold only readable values
    /// and must load without a log line, while each of the last four contains one row that has to
    /// be skipped with a warning.
    /// </summary>
    public enum Oddity { ForeignTable, ForeignTableInLiveWal, ExtraColumns, UpperCaseTable, OutOfRange, TextInIntTable, BlobInTextTable, NullKey }

    /// <summary>A file holding coins and a name the game saved, plus something the game never writes.</summary>
    private void MakeOdd(Oddity oddity)
    {
        void Seed(string file)
        {
            // A separate log keeps lines from this seeding out of the shared one, whose lines the
            // test counts.
            using var s = SqliteKeyValueStore.Open(file, new Log());
            s.SetInt("coins", 7);
            s.SetString("name", "Ayla");
        }
        void Raw(string sql)
        {
            using var c = _folder.Raw();
            StoreFolder.Exec(c, sql);
        }
        // Tables made by hand with loose rules. SQLite's column types are only preferences, so
        // INTEGER still accepts 'lots' and TEXT still accepts a blob, and a TEXT primary key
        // without NOT NULL accepts NULL.
        const string plainTables =
            "CREATE TABLE ints (key TEXT PRIMARY KEY, value INTEGER); CREATE TABLE texts (key TEXT PRIMARY KEY, value TEXT);" +
            "INSERT INTO ints VALUES ('coins', 7); INSERT INTO texts VALUES ('name', 'Ayla');";
        switch (oddity)
        {
            case Oddity.ForeignTable:
                Seed(_folder.File);
                Raw("CREATE TABLE scores (who TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1), ('b', 2);");
                break;
            case Oddity.ForeignTableInLiveWal:
                // A copy taken while its writer still runs: the other table and a newer balance sit in the -wal only.
                var source = Path.Combine(_folder.Dir, "source.db");
                Seed(source);
                using (var c = _folder.Raw(source))
                {
                    // With automatic checkpoints off, the new table and the balance of 8 stay in
                    // the -wal. The copies must be made while this connection is open, since
                    // closing the last one would fold the -wal into the main file and delete it.
                    StoreFolder.Exec(c, "PRAGMA wal_autocheckpoint = 0; CREATE TABLE scores (who TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1), ('b', 2); UPDATE ints SET value = 8 WHERE key = 'coins';");
                    foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Copy(source + suffix, _folder.File + suffix);
                }
                Assert.True(new FileInfo(_folder.File + "-wal").Length > 0);
                break;
            case Oddity.ExtraColumns:
                // In texts the key comes third and is UNIQUE, not the primary key. Reading or
                // writing columns by position would therefore mix them up.
                Raw("CREATE TABLE ints (key TEXT PRIMARY KEY, value INTEGER, note TEXT DEFAULT 'n'); CREATE TABLE texts (added INTEGER, value TEXT, key TEXT UNIQUE);" +
                    "INSERT INTO ints VALUES ('coins', 7, 'kept'); INSERT INTO texts VALUES (1, 'Ayla', 'name');");
                break;
            case Oddity.UpperCaseTable:
                // SQLite ignores case in table names, so INTS and Texts are the store's own tables
                // and must be used as they are.
                Raw("CREATE TABLE INTS (key TEXT PRIMARY KEY, value INTEGER); CREATE TABLE Texts (key TEXT PRIMARY KEY, value TEXT);" +
                    "INSERT INTO INTS VALUES ('coins', 7); INSERT INTO Texts VALUES ('name', 'Ayla');");
                break;
            case Oddity.OutOfRange:
                Seed(_folder.File);
                // 1099511627776 is 2 to the power of 40. SQLite stores it without trouble, but it
                // is far above int.MaxValue, 2147483647.
                Raw("INSERT INTO ints VALUES ('bad', 1099511627776);");
                break;
            case Oddity.TextInIntTable:
                Raw(plainTables + "INSERT INTO ints VALUES ('bad', 'lots');");
                break;
            case Oddity.BlobInTextTable:
                Raw(plainTables + "INSERT INTO texts VALUES ('bad', X'00FF');");
                break;
            case Oddity.NullKey:
                Raw(plainTables + "INSERT INTO ints VALUES (NULL, 3);");
                break;
        }
    }

    [Theory]
    [InlineData(Oddity.ForeignTable, 7, 0)]
    [InlineData(Oddity.ForeignTableInLiveWal, 8, 0)]
    [InlineData(Oddity.ExtraColumns, 7, 0)]
    [InlineData(Oddity.UpperCaseTable, 7, 0)]
    [InlineData(Oddity.OutOfRange, 7, 1)]
    [InlineData(Oddity.TextInIntTable, 7, 1)]
    [InlineData(Oddity.BlobInTextTable, 7, 1)]
    [InlineData(Oddity.NullKey, 7, 1)]
    public void What_the_game_does_not_use_is_left_alone_and_a_bad_value_is_skipped_alone(Oddity oddity, int coins, int skipLines)
    {
        MakeOdd(oddity);
        bool foreign = oddity is Oddity.ForeignTable or Oddity.ForeignTableInLiveWal;

        using (var store = _folder.Open())
        {
            Assert.Null(store.DamagedFileMovedTo);
            Assert.Empty(Directory.GetFiles(_folder.Dir, "*.damaged-*"));
            Assert.Equal((coins, "Ayla"), (store.GetInt("coins"), store.GetString("name")));
            // A skipped row behaves as if it were absent, so the caller gets the default and not a
            // truncated or converted value.
            Assert.Equal((-1, "absent"), (store.GetInt("bad", -1), store.GetString("bad", "absent")));
            Assert.Equal(skipLines, _folder.Log.Captured.Count);
            Assert.All(_folder.Log.Captured, l => Assert.Equal(LogLevel.Warning, l.Level));
            Assert.All(_folder.Log.Captured, l => Assert.Contains(_folder.File, l.Text));
            store.SetInt("coins", 10);
            // Saving under the skipped key must work too: for OutOfRange and TextInIntTable the
            // new 3 has to replace the unreadable value in the same row.
            store.SetInt("bad", 3);
            store.SetString("name", "Noor");
        }

        using (var raw = _folder.Raw())
        {
            Assert.Equal("ok", StoreFolder.Scalar(raw, "PRAGMA integrity_check"));
            // The two foreign rows hold 1 and 2 points, so a sum of 3 shows that both are still
            // there.
            if (foreign) Assert.Equal(3L, StoreFolder.Scalar(raw, "SELECT sum(points) FROM scores"));
            // Saving coins must change the value within the existing row. Deleting and inserting
            // the row anew would reset the note to its default 'n'.
            if (oddity == Oddity.ExtraColumns) Assert.Equal("kept", StoreFolder.Scalar(raw, "SELECT note FROM ints WHERE key = 'coins'"));
        }
        using var again = _folder.Reopen(out _);
        Assert.Equal((10, 3, "Noor"), (again.GetInt("coins"), again.GetInt("bad"), again.GetString("name")));
    }
}
