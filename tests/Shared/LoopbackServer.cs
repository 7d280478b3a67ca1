using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Roofline.Testing;

/// <summary>
/// A bare HTTP/1.1 listener on 127.0.0.1 (a free port) for the tests and benchmarks that need answers
/// no sound server gives: each connection goes to <see cref="Serve"/>, and a client that hangs up or
/// the server stopping ends it quietly. Shared as source by the test and the benchmark projects.
/// </summary>
public abstract class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    protected LoopbackServer()
    {
        _listener.Start();
        Root = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _accepting = Task.Run(Accept);
    }

    public Uri Root { get; }

    /// <summary>Cancelled when the server goes.</summary>
    protected CancellationToken Stopping => _stop.Token;

    /// <summary>Answers one connection.</summary>
    protected abstract Task Serve(NetworkStream stream);

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(() => Run(client));
        }
    }

    private async Task Run(TcpClient client)
    {
        using var _ = client;
        try { await Serve(client.GetStream()); }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    /// <summary>The request's head up to and with its blank line, or null when the client went first or sent more than <paramref name="limit"/> bytes of it.</summary>
    protected async Task<string?> ReadHead(NetworkStream stream, int limit)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) return null;
            head.Add(one[0]);
            int c = head.Count;
            if (c >= 4 && head[c - 4] == '\r' && head[c - 3] == '\n' && head[c - 2] == '\r' && head[c - 1] == '\n') break;
            if (c > limit) return null;
        }
        return Encoding.Latin1.GetString(head.ToArray());
    }

    /// <summary>A body of <paramref name="length"/> bytes, of which only what came before the client stopped sending is filled.</summary>
    protected async Task<byte[]> ReadBody(NetworkStream stream, int length)
    {
        var body = new byte[length];
        for (int got = 0; got < length;)
        {
            int n = await stream.ReadAsync(body.AsMemory(got), _stop.Token);
            if (n == 0) break;
            got += n;
        }
        return body;
    }

    protected Task Write(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text), _stop.Token).AsTask();

    /// <summary>Sends <paramref name="body"/> in <paramref name="pieces"/> parts with <paramref name="pause"/> after each.</summary>
    protected async Task SendInPieces(NetworkStream stream, byte[] body, int pieces, TimeSpan pause)
    {
        int size = (body.Length + pieces - 1) / pieces;
        for (int at = 0; at < body.Length; at += size)
        {
            await stream.WriteAsync(body.AsMemory(at, Math.Min(size, body.Length - at)), _stop.Token);
            await stream.FlushAsync(_stop.Token);
            await Task.Delay(pause, _stop.Token);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _accepting.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        GC.SuppressFinalize(this);
    }
}
