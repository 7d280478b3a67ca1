using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Roofline.KitServer.Store;

namespace Roofline.KitServer;

/// <summary>Starts a kit server in this process and hands back where it listens.</summary>
public static class KitServerHost
{
    /// <summary>Builds and starts a server; by default on 127.0.0.1 with a free port. Dispose (or stop) the result to close it.</summary>
    public static async Task<RunningKitServer> StartAsync(KitServerOptions options, CancellationToken cancellationToken = default)
    {
        var app = KitServerApp.Build(options);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (Exception)
        {
            await app.DisposeAsync();
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        string first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the kit server started without an address");
        // Kestrel reports a wildcard as http://[::]:port; a client needs a real host
        first = first.Replace("://[::]", "://localhost", StringComparison.Ordinal).Replace("://0.0.0.0", "://localhost", StringComparison.Ordinal);
        return new RunningKitServer(app, new Uri(first.TrimEnd('/') + "/"), options.ResolveDataDir());
    }
}

/// <summary>A kit server running in this process.</summary>
public sealed class RunningKitServer : IAsyncDisposable
{
    private int _stopped;

    internal RunningKitServer(WebApplication app, Uri baseAddress, string dataDir)
    {
        App = app;
        BaseAddress = baseAddress;
        DataDir = dataDir;
        Store = app.Services.GetRequiredService<KitStore>();
    }

    /// <summary>Scheme, host and port, ending in "/", e.g. http://127.0.0.1:40123/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The settings server's base address, ending in "/qel/mobile/": the game's settings link.</summary>
    public string SettingsLink => BaseAddress + "qel/mobile/";

    /// <summary>The picture server's base address, ending in "/": the game's picture link.</summary>
    public string PictureLink => BaseAddress + "mobilegames/datagames/imgads/";

    /// <summary>The test ad network's base address, ending in "/ads/".</summary>
    public string AdsLink => BaseAddress + "ads/";

    public string DataDir { get; }

    public KitStore Store { get; }

    public WebApplication App { get; }

    /// <summary>Stops listening; requests still running get two seconds to finish.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        await App.StopAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await App.DisposeAsync();
    }
}
