using System.Net;
using System.Net.Sockets;
using Roofline.Game.Kit;
using Roofline.KitServer;
using Roofline.Platform;

namespace Roofline.Desktop;

/// <summary>
/// The kit server run inside the game: on 127.0.0.1 at a free port, its database in the data
/// folder's "kit" folder. It starts in the background, so the first frame does not wait for it; the
/// kit's links say when it listens, and the settings fetch waits for that while frames go on.
/// Which server a launch uses: --kit-url, else ROOFLINE_KIT_URL, else this one.
/// </summary>
public sealed class EmbeddedKitServer : IDisposable
{
    public const string Variable = "ROOFLINE_KIT_URL";
    public const string FolderName = "kit";
    /// <summary>A server that has not started by then will not: the kit then plays on its defaults.</summary>
    public static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

    private readonly Task<RunningKitServer> _starting;
    private readonly Log _log;

    private EmbeddedKitServer(Uri root, Task<RunningKitServer> starting, string dataFolder, Log log)
    {
        Root = root;
        _log = log;
        _starting = starting;
        DataFolder = dataFolder;
        Links = KitLinks.ForServer(root, starting);
    }

    public Uri Root { get; }
    public string DataFolder { get; }
    public KitLinks Links { get; }
    public Task Ready => _starting;

    /// <summary>
    /// The kit links for this launch, and the embedded server when one was started for them. A bad
    /// variable gives null and the reason in <paramref name="error"/>.
    /// </summary>
    public static KitLinks? Resolve(KitLinks? fromOption, string? fromVariable, string dataFolder, Log log, out string? error, out EmbeddedKitServer? embedded)
    {
        embedded = null;
        if (!Choose(fromOption, fromVariable, out var chosen, out error)) return null;
        if (chosen != null) return chosen;
        embedded = Start(dataFolder, log);
        return embedded.Links;
    }

    /// <summary>
    /// Which server the option or the variable names, without starting anything: false with the reason in
    /// <paramref name="error"/> for a bad variable; true with <paramref name="links"/> null when neither names
    /// one, so this embedded server is to start (<see cref="Start"/>).
    /// </summary>
    public static bool Choose(KitLinks? fromOption, string? fromVariable, out KitLinks? links, out string? error)
    {
        error = null;
        links = fromOption;
        if (links != null || string.IsNullOrWhiteSpace(fromVariable)) return true;
        links = KitLinks.Parse(fromVariable, out var e);
        if (links != null) return true;
        error = $"{Variable}: {e}";
        return false;
    }

    /// <summary>
    /// Starts the server in the background on a free port of 127.0.0.1, once <paramref name="after"/> (if any)
    /// has completed; <see cref="Ready"/> tells when it listens.
    /// </summary>
    public static EmbeddedKitServer Start(string dataFolder, Log log, Task? after = null)
    {
        var folder = Path.Combine(dataFolder, FolderName);
        int port = FreePort();
        var root = new Uri($"http://127.0.0.1:{port}/");
        var options = new KitServerOptions
        {
            DataDir = folder,
            Urls = { $"http://127.0.0.1:{port}" },
            Log = line => log.Info(line),
        };
        var starting = Task.Run(async () =>
        {
            if (after != null) await after.ConfigureAwait(false);
            using var limit = new CancellationTokenSource(StartLimit);
            try { return await KitServerHost.StartAsync(options, limit.Token).ConfigureAwait(false); }
            catch (Exception e)
            {
                log.Warning($"the kit server did not start ({e.GetType().Name}: {e.Message}); the kit plays on its defaults");
                throw;
            }
        });
        return new EmbeddedKitServer(root, starting, folder, log);
    }

    /// <summary>A port nobody listens on now (the server takes it a moment later).</summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        try { return ((IPEndPoint)l.LocalEndpoint).Port; }
        finally { l.Stop(); }
    }

    /// <summary>Stops the server, giving requests still running a moment to end.</summary>
    public void Dispose()
    {
        try
        {
            if (!_starting.Wait(StartLimit)) return;
            _starting.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
        }
        catch (AggregateException e)
        {
            // a server that never started has nothing to stop; its failure was logged then
            if (_starting.IsCompletedSuccessfully) _log.Warning($"the kit server did not stop cleanly: {e.GetBaseException().Message}");
        }
    }
}
