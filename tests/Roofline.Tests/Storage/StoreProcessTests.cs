/*
 * Checks the store and the folder lock against separate child processes, which share files with
 * the test and can really be killed. StoreChildProcess starts a child in a mode such as "spam",
 * "serve" or "hold", and the test then talks to it line by line. Most tests end by reading the
 * file or folder from the test process, to see what the children left behind. The read-only test
 * runs its child as a restricted user and compares the folder before and after.
 */
using System.Globalization;

namespace Roofline.Tests.Storage;

/// <summary>The store shared with, and outliving, other real processes.</summary>
public sealed class StoreProcessTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Every_flushed_write_survives_the_writer_being_killed()
    {
        int lastAck = -1;
        using (var child = StoreChildProcess.Start("spam", _folder.File))
        {
            while (lastAck < 150)
            {
                // A null line means the child's output has ended. Its error log goes into the
                // message, as it would otherwise be lost.
                var line = child.ReadLine() ?? throw new InvalidOperationException("child stopped early:\n" + child.Errors);
                lastAck = ParseAck(line);
            }
            child.Kill();
            // Acks already in the pipe were printed after their Flush returned: they count too.
            for (var line = child.ReadLine(); line != null; line = child.ReadLine())
                if (line.StartsWith("ack ", StringComparison.Ordinal)) lastAck = ParseAck(line);
            child.WaitForExit();
            // A non-zero exit code shows that the child died from the kill and did not end
            // normally.
            Assert.NotEqual(0, child.ExitCode);
        }
        Assert.True(lastAck < 999_999, "child finished its whole run before the kill");

        using var store = _folder.Reopen(out var log);
        Assert.True(store.IsPersistent);
        Assert.Empty(log.Captured);
        // Key k0 holds 1, k1 holds 2 and so on. The loop stops at the last acknowledged number,
        // because a later write may or may not have landed before the kill and nothing was
        // promised about it.
        for (int i = 0; i <= lastAck; i++)
            Assert.True(store.GetInt("k" + i, -1) == i + 1, $"k{i} is {store.GetInt("k" + i, -1)}, acknowledged as {i + 1}");
    }

    [Fact]
    public void Two_processes_interleaving_writes_last_writer_wins_per_key()
    {
        using (var a = StoreChildProcess.Start("serve", _folder.File))
        using (var b = StoreChildProcess.Start("serve", _folder.File))
        {
            // Set waits for both "ok" and "flushed", so each write is on disk before the other
            // process starts its own. That fixes the order across processes: x ends as 2 and t as
            // "from a".
            a.Set("int x 1");
            b.Set("int x 2");
            b.Set("text t from b");
            a.Set("text t from a");
            a.Set("int y 10");
            b.Set("int y 20");
            b.Set("int only-b 7");
            // This text shares the key x with an int. Both must be there at the end: 2 as an int
            // and "shares a key" as text.
            a.Set("text x shares a key");
            a.Send("quit");
            b.Send("quit");
            a.WaitForExit();
            b.WaitForExit();
            Assert.Equal(0, a.ExitCode);
            Assert.Equal(0, b.ExitCode);
        }

        using (var raw = _folder.Raw()) Assert.Equal("ok", StoreFolder.Scalar(raw, "PRAGMA integrity_check"));
        using var store = _folder.Reopen(out var log);
        Assert.Empty(log.Captured);
        Assert.Equal(2, store.GetInt("x"));
        Assert.Equal("shares a key", store.GetString("x"));
        Assert.Equal("from a", store.GetString("t"));
        Assert.Equal(20, store.GetInt("y"));
        Assert.Equal(7, store.GetInt("only-b"));
    }

    [Fact]
    public void The_folder_lock_refuses_a_second_process_and_is_free_again_once_its_holder_is_killed()
    {
        using (var first = StoreChildProcess.Start("hold", _folder.Dir, "holding"))
        {
            // Start returned for the first child only after it printed "holding", so the lock is
            // surely taken by now. The second child must say "busy" and exit by itself with code
            // 3.
            using var second = StoreChildProcess.Start("hold", _folder.Dir, "busy");
            second.WaitForExit();
            Assert.Equal(3, second.ExitCode);
            first.Kill();
            first.WaitForExit();
        }
        // the kernel let go of the killed holder's lock: nothing stale is left to clean up
        using var third = StoreChildProcess.Start("hold", _folder.Dir, "holding");
    }

    [RestrictedFact]
    public void A_read_only_folder_shows_the_saved_progress_says_why_it_cannot_save_and_plays_on()
    {
        using (var seed = _folder.Open())
        {
            seed.SetInt("score", 4321);
            seed.SetString("SoundONOFF", "OFF");
        }
        // The seeding store is closed before the snapshot, so its own files do not change any
        // more.
        var before = SnapshotFolder();

        using (Restricted.ReadOnly(_folder.Dir))
        {
            using var child = StoreChildProcess.Start("serve", _folder.File, expect: null, restricted: true);
            Assert.True(child.First is "ready" or "memory-only", child.First + "\n" + child.Errors);
            Assert.Equal("4321", child.Ask("get int score"));
            Assert.Equal("OFF", child.Ask("get text SoundONOFF"));
            // The set is accepted and read back from the child's memory, while flush answers
            // "unsaved". The game can go on with 4400 although the file still holds 4321.
            Assert.Equal("ok", child.Ask("int score 4400"));
            Assert.Equal("4400", child.Ask("get int score"));
            Assert.Equal("unsaved", child.Ask("flush"));
            var problem = child.Ask("problem");
            Assert.Contains("cannot be saved", problem);
            Assert.Contains("read-only", problem);
            child.Send("quit");
            child.WaitForExit();
            Assert.Equal(0, child.ExitCode);
            Assert.Contains("progress.db", child.Errors);
        }

        // File names are compared as well as contents, so a leftover -wal or -shm would fail here
        // just as a changed database would.
        Assert.Equal(before, SnapshotFolder());
    }

    /// <summary>
    /// Contents are kept as hex text because strings compare by value, whereas two byte arrays are
    /// equal by themselves only when they are the same object.
    /// </summary>
    private Dictionary<string, string> SnapshotFolder() =>
        Directory.GetFiles(_folder.Dir).ToDictionary(f => Path.GetFileName(f)!, f => Convert.ToHexString(File.ReadAllBytes(f)));

    /// <summary>
    /// The number starts after the four characters of "ack ", so "ack 150" gives 150. Other lines
    /// fail the test.
    /// </summary>
    private static int ParseAck(string line)
    {
        Assert.StartsWith("ack ", line);
        return int.Parse(line.AsSpan(4), CultureInfo.InvariantCulture);
    }
}
