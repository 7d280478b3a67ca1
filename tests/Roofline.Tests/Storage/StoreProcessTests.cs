namespace Roofline.Tests.Storage;

/// <summary>The store shared with, and outliving, other real processes.</summary>
public sealed class StoreProcessTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Every_acknowledged_write_survives_the_writer_being_killed()
    {
        int lastAck = -1;
        using (var child = StoreChildProcess.Start("spam", _folder.File))
        {
            while (lastAck < 250)
            {
                var line = child.ReadLine() ?? throw new InvalidOperationException("child stopped early");
                lastAck = ParseAck(line);
            }
            child.Kill();
            // Acks already in the pipe were printed after their SetInt returned: they count too.
            for (var line = child.ReadLine(); line != null; line = child.ReadLine())
                if (line.StartsWith("ack ", StringComparison.Ordinal)) lastAck = ParseAck(line);
            child.WaitForExit();
            Assert.NotEqual(0, child.ExitCode);
        }
        Assert.True(lastAck < 999_999, "child finished its whole run before the kill");

        using var store = _folder.Reopen(out var log);
        Assert.True(store.IsPersistent);
        Assert.Empty(log.Captured);
        for (int i = 0; i <= lastAck; i++)
            Assert.True(store.GetInt("k" + i, -1) == i + 1, $"k{i} is {store.GetInt("k" + i, -1)}, acknowledged as {i + 1}");
    }

    [Fact]
    public void Two_processes_interleaving_writes_last_writer_wins_per_key()
    {
        using (var a = StoreChildProcess.Start("serve", _folder.File))
        using (var b = StoreChildProcess.Start("serve", _folder.File))
        {
            a.Set("int x 1");
            b.Set("int x 2");
            b.Set("text t from b");
            a.Set("text t from a");
            a.Set("int y 10");
            b.Set("int y 20");
            b.Set("int only-b 7");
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

    private static int ParseAck(string line)
    {
        Assert.StartsWith("ack ", line);
        return int.Parse(line.AsSpan(4));
    }
}
