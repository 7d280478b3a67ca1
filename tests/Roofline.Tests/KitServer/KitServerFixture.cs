using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Roofline.KitServer;

namespace Roofline.Tests.KitServer;

/// <summary>A real kit server on 127.0.0.1 with a free port and its own temp data folder, shared by one test class.</summary>
public sealed class KitServerFixture : IAsyncLifetime
{
    private TestKit _kit = null!;

    public RunningKitServer Server => _kit.Server;
    public HttpClient Http => _kit.Http;
    public ConcurrentQueue<string> Log => _kit.Log;

    public async Task InitializeAsync() => _kit = await TestKit.StartAsync();

    public async Task DisposeAsync() => await _kit.DisposeAsync();
}

/// <summary>A kit server of one test (or one fixture): started on 127.0.0.1 port 0, its data folder removed at the end unless it was given one.</summary>
public sealed class TestKit : IAsyncDisposable
{
    private readonly bool _ownsDir;

    private TestKit(RunningKitServer server, string dataDir, bool ownsDir, ConcurrentQueue<string> log)
    {
        Server = server;
        DataDir = dataDir;
        _ownsDir = ownsDir;
        Log = log;
        Http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
    }

    public RunningKitServer Server { get; }
    public HttpClient Http { get; }
    public string DataDir { get; }
    public ConcurrentQueue<string> Log { get; }

    public static async Task<TestKit> StartAsync(string? dataDir = null, Action<KitServerOptions>? configure = null)
    {
        bool owns = dataDir == null;
        dataDir ??= KitTemp.NewDir();
        var log = new ConcurrentQueue<string>();
        var options = new KitServerOptions
        {
            DataDir = dataDir,
            AdRandomSeed = 7,
            Log = log.Enqueue,
            // short, so a test can see an edit made beside the server without waiting long
            AnswerCacheLifetime = TimeSpan.FromMilliseconds(200),
        };
        configure?.Invoke(options);
        RunningKitServer server;
        try
        {
            server = await KitServerHost.StartAsync(options);
        }
        catch (Exception)
        {
            if (owns) KitTemp.Delete(dataDir);
            throw;
        }
        return new TestKit(server, dataDir, owns, log);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        if (_ownsDir) KitTemp.Delete(DataDir);
    }
}

internal static class KitTemp
{
    public static string NewDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "roofline-kit-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void Delete(string dir)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
            // a file still held by a pool on its way out; the temp folder is cleaned by the system later
        }
    }
}

/// <summary>What a client on the wire sends and gets back.</summary>
internal static class Wire
{
    public const string FormType = "application/x-www-form-urlencoded";

    /// <summary>POSTs exactly <paramref name="body"/> as a URL-encoded form, as the game's HTTP client sends one.</summary>
    public static async Task<(int Status, string Body, string? Type)> PostFormAsync(HttpClient http, string path, string body, string contentType = FormType)
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var response = await http.PostAsync(path, content);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(), response.Content.Headers.ContentType?.ToString());
    }

    /// <summary>Sends a raw request line with <paramref name="target"/> byte for byte (an HttpClient would tidy "../" away) and returns the status code.</summary>
    public static async Task<int> RawGetStatusAsync(Uri server, string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        using var stream = tcp.GetStream();
        var request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {server.Host}:{server.Port}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        string statusLine = await reader.ReadLineAsync() ?? "";
        var parts = statusLine.Split(' ');
        return parts.Length >= 2 && int.TryParse(parts[1], out int code) ? code : -1;
    }
}
