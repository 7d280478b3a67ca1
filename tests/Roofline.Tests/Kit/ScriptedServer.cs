using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Roofline.Testing;

namespace Roofline.Tests.Kit;

/// <summary>One request as the scripted server read it off the wire.</summary>
public sealed record SeenRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The form fields of a url-encoded body, in the order sent.</summary>
    public List<KeyValuePair<string, string>> Form()
    {
        var list = new List<KeyValuePair<string, string>>();
        foreach (var pair in BodyText.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string k = eq < 0 ? pair : pair[..eq], v = eq < 0 ? "" : pair[(eq + 1)..];
            list.Add(new(WebUtility.UrlDecode(k), WebUtility.UrlDecode(v)));
        }
        return list;
    }
}

/// <summary>What the scripted server does with a request.</summary>
public abstract record Reply
{
    /// <summary>A whole answer: status line, Content-Length, body.</summary>
    public static Reply Text(string body, int status = 200, string reason = "OK") => new Whole(status, reason, Encoding.UTF8.GetBytes(body));
    public static Reply Bytes(byte[] body, int status = 200, string reason = "OK") => new Whole(status, reason, body);
    /// <summary>The body in pieces with a pause between them (the length header is sent unless <paramref name="noLength"/>).</summary>
    public static Reply Slowly(byte[] body, int pieces, TimeSpan pause, bool noLength = false) => new Dribble(body, pieces, pause, noLength);
    /// <summary>Reads the request and never answers (the connection stays open until the server goes).</summary>
    public static Reply Never { get; } = new Silent();
    /// <summary>Tells the whole body's length, sends its first <paramref name="sent"/> bytes and closes the connection.</summary>
    public static Reply Cut(byte[] body, int sent) => new Stopped(body, sent);

    public sealed record Whole(int Status, string Reason, byte[] Body) : Reply;
    public sealed record Dribble(byte[] Body, int Pieces, TimeSpan Pause, bool NoLength) : Reply;
    public sealed record Silent : Reply;
    public sealed record Stopped(byte[] Body, int Sent) : Reply;
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 (a free port) that answers each request as its script says,
/// including answers no sound server gives: bodies too big, lying lengths, silence. It records what
/// it was sent.
/// </summary>
public sealed class ScriptedServer : LoopbackServer
{
    private readonly Func<SeenRequest, Reply> _script;
    private readonly ConcurrentQueue<SeenRequest> _seen = new();

    public ScriptedServer(Func<SeenRequest, Reply> script)
    {
        _script = script;
    }

    public ScriptedServer(Reply always) : this(_ => always) { }

    public string Url(string path) => Root.AbsoluteUri + path.TrimStart('/');
    public IReadOnlyList<SeenRequest> Seen => _seen.ToArray();

    /// <summary>A free port with nobody listening on it.</summary>
    public static Uri Nowhere()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    protected override async Task Serve(NetworkStream stream)
    {
        var request = await Read(stream);
        if (request == null) return;
        _seen.Enqueue(request);
        switch (_script(request))
        {
            case Reply.Whole w:
                await Write(stream, Head(w.Status, w.Reason, w.Body.Length));
                await stream.WriteAsync(w.Body, Stopping);
                break;
            case Reply.Dribble d:
                await Write(stream, Head(200, "OK", d.NoLength ? -1 : d.Body.Length));
                await SendInPieces(stream, d.Body, d.Pieces, d.Pause);
                break;
            case Reply.Stopped c:
                await Write(stream, Head(200, "OK", c.Body.Length));
                await stream.WriteAsync(c.Body.AsMemory(0, Math.Min(c.Sent, c.Body.Length)), Stopping);
                await stream.FlushAsync(Stopping);
                return;
            case Reply.Silent:
                await Task.Delay(Timeout.Infinite, Stopping);
                break;
        }
        await stream.FlushAsync(Stopping);
    }

    private static string Head(int status, string reason, int length) =>
        $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/html; charset=utf-8\r\nConnection: close\r\n" +
        (length >= 0 ? $"Content-Length: {length}\r\n" : "") + "\r\n";

    private async Task<SeenRequest?> Read(NetworkStream stream)
    {
        var head = await ReadHead(stream, 65536);
        if (head == null) return null;
        var lines = head.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in lines.Skip(1))
        {
            int colon = l.IndexOf(':');
            if (colon > 0) headers[l[..colon].Trim()] = l[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("Content-Length", out var v) ? int.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : 0;
        return new SeenRequest(first[0], first.Length > 1 ? first[1] : "/", headers, await ReadBody(stream, length));
    }
}
