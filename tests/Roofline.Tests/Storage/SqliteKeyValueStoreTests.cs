/*
 * Exercises SqliteKeyValueStore through its public calls against a real file in a temporary
 * folder. The usual path is to open a store, set values, dispose it and open the file again with a
 * separate log, so that the second read must come from disk and stray log lines show up. Other
 * tests prepare the file first, as damaged or unreachable, or open two stores on it at once. Raw
 * connections check what SQLite itself sees, apart from the store's own copy in memory.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Roofline.Platform;

namespace Roofline.Tests.Storage;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's file
    /// or log lines.
    /// </summary>
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Absent_keys_read_as_zero_empty_or_the_given_default()
    {
        using var store = _folder.Open();
        Assert.True(store.IsPersistent);
        Assert.Equal(0, store.GetInt("coins"));
        Assert.Equal(-5, store.GetInt("coins", -5));
        Assert.Equal("", store.GetString("name"));
        Assert.Equal("Ayla", store.GetString("name", "Ayla"));
        Assert.Empty(_folder.Log.Captured);
    }

    [Theory]
    [InlineData("coins", 42)]
    [InlineData("best", int.MaxValue)]
    [InlineData("debt", int.MinValue)]
    [InlineData("zero", 0)] // a stored 0 must win over the caller's default
    [InlineData("", 7)]
    [InlineData("屋根/städte level", -1)]
    [InlineData("'; DROP TABLE ints; --", 3)]
    public void Int_survives_reopen(string key, int value)
    {
        // The inner read is answered by the store that took the value. There is no Flush here:
        // leaving the using block has to be enough to put the value on disk for the second store.
        using (var store = _folder.Open())
        {
            store.SetInt(key, value);
            Assert.Equal(value, store.GetInt(key, 99));
        }
        using (var store = _folder.Reopen(out var log))
        {
            Assert.Equal(value, store.GetInt(key));
            Assert.Equal(value, store.GetInt(key, 99));
            Assert.Empty(log.Captured);
        }
    }

    [Theory]
    [InlineData("name", "Ayla")]
    [InlineData("empty", "")] // a stored "" must win over the caller's default
    [InlineData("lines", "first\nsecond\r\n\ttabbed")]
    [InlineData("unicode", "屋根 ñ 🏃‍♀️")]
    [InlineData("quote", "it's \"quoted\" '; DROP TABLE texts; --")]
    [InlineData("nul", "a\0b")]
    public void Text_survives_reopen(string key, string value)
    {
        // The value must come back character for character: line endings are not normalised,
        // quotes do not end the SQL text, and "a\0b" is not cut at the NUL.
        using (var store = _folder.Open())
        {
            store.SetString(key, value);
            Assert.Equal(value, store.GetString(key, "default"));
        }
        using (var store = _folder.Reopen(out var log))
        {
            Assert.Equal(value, store.GetString(key));
            Assert.Equal(value, store.GetString(key, "default"));
            Assert.Empty(log.Captured);
        }
    }

    [Fact]
    public void Long_text_and_many_keys_survive_reopen_and_overwrites_keep_the_last_value()
    {
        var big = new string('x', 200_000);
        using (var store = _folder.Open())
        {
            for (int i = 0; i < 300; i++) store.SetInt("level" + i, i);
            // Every third key is written twice, so level3 goes from 3 to -3 while level4 stays 4.
            // The reopened store must show the later value.
            for (int i = 0; i < 300; i += 3) store.SetInt("level" + i, -i);
            store.SetString("big", big);
            store.SetString("big", big + "!");
        }
        using var again = _folder.Reopen(out _);
        // int.MinValue is not among the expected values, so a lost key fails the test. With the
        // usual default of 0, a missing level0 would go unnoticed.
        for (int i = 0; i < 300; i++) Assert.Equal(i % 3 == 0 ? -i : i, again.GetInt("level" + i, int.MinValue));
        Assert.Equal(big + "!", again.GetString("big"));
    }

    [Fact]
    public void Int_and_text_under_one_key_are_separate_values()
    {
        using (var store = _folder.Open())
        {
            store.SetInt("hero", 12);
            Assert.Equal("", store.GetString("hero"));
            store.SetString("hero", "Ayla");
            Assert.Equal(12, store.GetInt("hero"));
            store.SetInt("hero", 13);
            Assert.Equal("Ayla", store.GetString("hero"));

            // This key has text only. Reading it as an int must give the caller's default, not an
            // attempt to convert the text.
            store.SetString("only-text", "t");
            Assert.Equal(-1, store.GetInt("only-text", -1));
        }
        using var again = _folder.Reopen(out _);
        Assert.Equal(13, again.GetInt("hero"));
        Assert.Equal("Ayla", again.GetString("hero"));
        Assert.Equal(-1, again.GetInt("only-text", -1));
        Assert.Equal("t", again.GetString("only-text"));
    }

    [Fact]
    public void File_is_in_wal_mode_and_flushed_sets_are_visible_to_another_connection_before_close()
    {
        using var store = _folder.Open();
        store.SetInt("coins", 5);
        store.SetString("name", "Ayla");
        // Set calls only hand the value over, so the test waits for Flush before it looks from
        // outside. The store is still open at this point, which means the write is visible through
        // the write-ahead log and not because of a close.
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        using var raw = _folder.Raw();
        Assert.Equal("wal", StoreFolder.Scalar(raw, "PRAGMA journal_mode"));
        // SQLite integers arrive as long, so the expected value must be 5L; a boxed int 5 would
        // not be equal to it.
        Assert.Equal(5L, StoreFolder.Scalar(raw, "SELECT value FROM ints WHERE key = 'coins'"));
        Assert.Equal("Ayla", StoreFolder.Scalar(raw, "SELECT value FROM texts WHERE key = 'name'"));
    }

    [Fact]
    public void Missing_folders_are_created()
    {
        // Neither a nor b exists yet, so Open has to create two levels of folders before SQLite
        // can create the file.
        var file = Path.Combine(_folder.Dir, "a", "b", DataFolder.StoreFileName);
        using (var store = SqliteKeyValueStore.Open(file, _folder.Log))
        {
            Assert.True(store.IsPersistent);
            store.SetInt("coins", 1);
        }
        using var again = SqliteKeyValueStore.Open(file, _folder.Log);
        Assert.Equal(1, again.GetInt("coins"));
        Assert.Empty(_folder.Log.Captured);
    }

    /// <summary>
    /// The kinds of file the store cannot load. WrongColumns is a valid database whose ints table
    /// has neither a key nor a value column; the others are broken as files. MakeDamaged builds
    /// each one at the store's own path.
    /// </summary>
    public enum Damage { Garbage, PlainText, Stub, TextWithWalAndShm, WrongColumns, Truncated }

    /// <summary>Writes a damaged store file the way it could turn up on a player's disk.</summary>
    private void MakeDamaged(Damage damage)
    {
        switch (damage)
        {
            case Damage.Garbage:
                var bytes = new byte[8192];
                // A fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(1234).NextBytes(bytes);
                File.WriteAllBytes(_folder.File, bytes);
                break;
            case Damage.PlainText:
                File.WriteAllText(_folder.File, "coins=12\nname=Ayla\n");
                break;
            case Damage.Stub:
                // These 16 bytes are the magic text that starts a SQLite file. The rest of the
                // 100-byte header is absent, so a check of the first bytes alone would wrongly
                // accept the file.
                File.WriteAllBytes(_folder.File, "SQLite format 3\0"u8.ToArray());
                break;
            case Damage.TextWithWalAndShm:
                File.WriteAllText(_folder.File, "not a database at all, but long enough to have a header........");
                File.WriteAllBytes(_folder.File + "-wal", [1, 2, 3, 4, 5]);
                File.WriteAllBytes(_folder.File + "-shm", [9, 8, 7]);
                break;
            case Damage.WrongColumns:
                // SQLite opens this file without complaint. The mismatch only shows when the store
                // asks for its own columns.
                using (var c = _folder.Raw()) StoreFolder.Exec(c, "CREATE TABLE ints (a, b, c); INSERT INTO ints VALUES (1, 2, 3);");
                break;
            case Damage.Truncated:
                // 400 notes of 300 characters make about 120,000 characters, enough to span many
                // pages. The store must be closed before the file is read, because until then much
                // of the data may sit in the -wal and not in the main file.
                using (var store = _folder.Open())
                {
                    for (int i = 0; i < 400; i++) store.SetString("note" + i, new string((char)('a' + i % 26), 300));
                }
                var whole = File.ReadAllBytes(_folder.File);
                // The first half still starts with a valid header, but pages that the header and
                // the tables refer to are gone.
                File.WriteAllBytes(_folder.File, whole.AsSpan(0, whole.Length / 2).ToArray());
                break;
        }
    }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.PlainText)]
    [InlineData(Damage.Stub)]
    [InlineData(Damage.TextWithWalAndShm)]
    [InlineData(Damage.WrongColumns)]
    [InlineData(Damage.Truncated)]
    public void Unreadable_file_is_moved_aside_intact_and_a_fresh_store_starts(Damage damage)
    {
        MakeDamaged(damage);
        var companions = new[] { "", "-wal", "-shm" };
        var original = new Dictionary<string, byte[]>();
        // The bytes are read before Open, which moves the files away. Only files that exist are
        // recorded: TextWithWalAndShm has all three, the other kinds just the main file.
        foreach (var suffix in companions)
            if (File.Exists(_folder.File + suffix)) original[suffix] = File.ReadAllBytes(_folder.File + suffix);

        using (var store = _folder.Open())
        {
            Assert.True(store.IsPersistent);
            // Nothing is salvaged from the old file: PlainText mentions coins=12 and Truncated
            // once held note0, yet both read as absent.
            Assert.Equal(0, store.GetInt("coins"));
            Assert.Equal("fallback", store.GetString("note0", "fallback"));

            var line = Assert.Single(_folder.Log.Captured);
            Assert.NotEqual(LogLevel.Info, line.Level);
            var aside = store.DamagedFileMovedTo;
            Assert.NotNull(aside);
            // The new name is the old path plus a date of eight digits and a time of six. The path
            // is escaped because its dots, and backslashes on Windows, mean something else in a
            // pattern.
            Assert.Matches("^" + Regex.Escape(_folder.File) + @"\.damaged-\d{8}-\d{6}$", aside);
            // The space after the path matters. The moved file's name begins with the same path,
            // so without the space that name alone would satisfy the check, even if the line never
            // gave the original.
            Assert.Contains(_folder.File + " ", line.Text);
            Assert.Contains(aside, line.Text);

            // The -shm is only SQLite's scratch index of the -wal, so it has to move along but may be rebuilt.
            foreach (var (suffix, bytes) in original)
            {
                Assert.True(File.Exists(aside + suffix), aside + suffix);
                if (suffix != "-shm") Assert.Equal(bytes, File.ReadAllBytes(aside + suffix));
            }

            store.SetInt("coins", 3);
        }
        // The second open proves that the replacement is an ordinary store: it keeps the new
        // value, is not moved aside again and logs nothing.
        using var again = _folder.Reopen(out var log);
        Assert.Equal(3, again.GetInt("coins"));
        Assert.Null(again.DamagedFileMovedTo);
        Assert.Empty(log.Captured);
    }

    [Fact]
    public void Damage_twice_within_a_second_keeps_both_old_files()
    {
        // Both opens normally fall within the same second, so the time stamp alone would give both
        // old files one name. The first store is disposed before its file is overwritten with the
        // second damaged text.
        File.WriteAllText(_folder.File, "first damaged file .............................................");
        using (var first = _folder.Open()) Assert.NotNull(first.DamagedFileMovedTo);
        File.WriteAllText(_folder.File, "second damaged file ............................................");
        using var second = _folder.Open();

        var asides = Directory.GetFiles(_folder.Dir, DataFolder.StoreFileName + ".damaged-*");
        Assert.Equal(2, asides.Length);
        // GetFiles promises no order, so the contents are sorted: "first" comes before "second"
        // whatever the files are called.
        var contents = asides.Select(File.ReadAllText).Order().ToArray();
        Assert.StartsWith("first", contents[0]);
        Assert.StartsWith("second", contents[1]);
        Assert.True(second.IsPersistent);
    }

    [Fact]
    public void Unusable_folder_falls_back_to_memory_with_one_log_line()
    {
        // A plain file where the folder should be: no folder and no database can be made under it,
        // even for root, which ignores read-only permissions.
        var blocker = Path.Combine(_folder.Dir, "blocker");
        File.WriteAllText(blocker, "keep me");
        var file = Path.Combine(blocker, DataFolder.StoreFileName);

        using var store = SqliteKeyValueStore.Open(file, _folder.Log);
        Assert.False(store.IsPersistent);
        Assert.Equal("Progress cannot be saved: the save folder cannot be created.", store.SaveProblem);
        // Nothing can reach a disk here, so Flush must report false and not claim success just
        // because no write is waiting.
        Assert.False(store.Flush(TimeSpan.FromSeconds(1)));
        var line = Assert.Single(_folder.Log.Captured);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(file, line.Text);

        // The memory fallback keeps the same rules as the file: an int and a text under one key
        // stay apart. Further sets add no log lines, so the player's log is not filled during
        // play.
        store.SetInt("coins", 4);
        store.SetString("coins", "four");
        Assert.Equal(4, store.GetInt("coins"));
        Assert.Equal("four", store.GetString("coins"));
        Assert.Single(_folder.Log.Captured);
        Assert.Equal("keep me", File.ReadAllText(blocker));
    }

    [Fact]
    public void Two_stores_on_one_file_interleaved_last_writer_wins_per_key()
    {
        using (var a = _folder.Open())
        using (var b = _folder.Open())
        {
            // each set on disk before the other store's next one, so "last" is well defined
            void Saved(SqliteKeyValueStore s, Action<SqliteKeyValueStore> set) { set(s); Assert.True(s.Flush(TimeSpan.FromSeconds(10))); }
            // The order of the stores is swapped between keys: b is last for x and y, a is last
            // for t. A rule that favoured one store, or the one opened first, would fail on at
            // least one of them.
            Saved(a, s => s.SetInt("x", 1));
            Saved(b, s => s.SetInt("x", 2));
            Saved(b, s => s.SetString("t", "from b"));
            Saved(a, s => s.SetString("t", "from a"));
            Saved(a, s => s.SetInt("y", 10));
            Saved(b, s => s.SetInt("y", 20));
            Saved(a, s => s.SetInt("only-a", 1));
            Saved(b, s => s.SetString("only-b", "b"));
            // Each keeps its own copy: neither sees the other's writes until it reopens.
            Assert.Equal(1, a.GetInt("x"));
            Assert.Equal("", a.GetString("only-b"));
        }
        Assert.Empty(_folder.Log.Captured);

        // A separate connection runs SQLite's own check, which returns the single word "ok" when
        // it finds no structural damage.
        using (var raw = _folder.Raw()) Assert.Equal("ok", StoreFolder.Scalar(raw, "PRAGMA integrity_check"));
        using var again = _folder.Reopen(out var log);
        Assert.Equal(2, again.GetInt("x"));
        Assert.Equal("from a", again.GetString("t"));
        Assert.Equal(20, again.GetInt("y"));
        Assert.Equal(1, again.GetInt("only-a"));
        Assert.Equal("b", again.GetString("only-b"));
        Assert.Empty(log.Captured);
    }

    [Fact]
    public async Task Two_stores_writing_at_the_same_time_lose_nothing()
    {
        const int perWriter = 400;
        using (var a = _folder.Open())
        using (var b = _folder.Open())
        {
            // The barrier holds each thread until the other has arrived. Without it one writer
            // could finish before the other begins, and the test would pass with no contention at
            // all.
            using var start = new Barrier(2);
            void Hammer(SqliteKeyValueStore s, string who)
            {
                start.SignalAndWait();
                for (int i = 0; i < perWriter; i++)
                {
                    // Keys such as a17 and b17 belong to one writer and must all survive, while
                    // "shared" is fought over by both. The sign of the int and the letter in the
                    // text tell who wrote last.
                    s.SetInt($"{who}{i}", i);
                    s.SetInt("shared", who == "a" ? i : -i);
                    s.SetString("shared", who + i);
                }
            }
            await Task.WhenAll(Task.Run(() => Hammer(a, "a")), Task.Run(() => Hammer(b, "b")));
        }
        // Disposing both stores has written out whatever still waited, so an empty log here covers
        // the closing writes too.
        Assert.Empty(_folder.Log.Captured);

        using (var raw = _folder.Raw()) Assert.Equal("ok", StoreFolder.Scalar(raw, "PRAGMA integrity_check"));
        using var again = _folder.Reopen(out _);
        for (int i = 0; i < perWriter; i++)
        {
            Assert.Equal(i, again.GetInt($"a{i}", -1));
            Assert.Equal(i, again.GetInt($"b{i}", -1));
        }
        // Either writer may finish last, but a writer's own sets must land in order, so the
        // survivor is from a final round: 399 or -399. The int and the text are checked apart,
        // since different writers may win them.
        Assert.Contains(again.GetInt("shared"), new[] { perWriter - 1, -(perWriter - 1) });
        Assert.Contains(again.GetString("shared"), new[] { "a" + (perWriter - 1), "b" + (perWriter - 1) });
    }

    [Fact]
    public void Set_after_dispose_is_kept_in_memory_logged_and_never_throws()
    {
        // There is no using block, because the test must dispose the store in the middle and keep
        // calling it.
        var store = _folder.Open();
        store.SetInt("coins", 1);
        store.Dispose();
        store.SetInt("coins", 2);
        Assert.Equal(2, store.GetInt("coins"));
        Assert.Equal(LogLevel.Warning, Assert.Single(_folder.Log.Captured).Level);

        // The late value 2 lived only in the disposed store's memory. The file still holds 1,
        // written when the store closed.
        using var again = _folder.Reopen(out _);
        Assert.Equal(1, again.GetInt("coins"));
    }

    [Fact]
    public void Nothing_holds_the_file_after_dispose()
    {
        using (var store = _folder.Open()) store.SetInt("coins", 1);
        // With WAL closed cleanly the companions are gone and the file can be renamed like any other.
        Assert.False(File.Exists(_folder.File + "-wal"));
        // On Windows a rename can fail while a handle is still open, so the move is itself a
        // check. Reading the moved file afterwards also shows that the value is in the main file,
        // since no -wal went with it.
        File.Move(_folder.File, _folder.File + ".moved");
        using var raw = _folder.Raw(_folder.File + ".moved");
        Assert.Equal(1L, StoreFolder.Scalar(raw, "SELECT value FROM ints WHERE key = 'coins'"));
    }
}
