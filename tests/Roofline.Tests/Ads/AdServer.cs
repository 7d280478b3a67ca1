using System.Text;
using Roofline.KitServer;

namespace Roofline.Tests.Ads;

/// <summary>A real kit server on 127.0.0.1 (a free port, its own temp data folder) whose ad units a test can switch.</summary>
public sealed class AdServer : IAsyncDisposable
{
    private readonly string _dir;

    private AdServer(RunningKitServer server, string dir)
    {
        Server = server;
        _dir = dir;
        Http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
    }

    public RunningKitServer Server { get; }
    public HttpClient Http { get; }
    public string AdsLink => Server.AdsLink;

    public static async Task<AdServer> StartAsync()
    {
        var dir = Path.Combine(Path.GetTempPath(), "roofline-ads-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var server = await KitServerHost.StartAsync(new KitServerOptions { DataDir = dir, AdRandomSeed = 7, Log = _ => { } });
        return new AdServer(server, dir);
    }

    /// <summary>Switches a unit the way a tester does, through the server's own mode endpoint.</summary>
    public async Task ModeAsync(string unitId, string form)
    {
        using var content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
        using var response = await Http.PostAsync("ads/" + unitId + "/mode", content);
        Assert.True(response.IsSuccessStatusCode, $"mode {form} for {unitId}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
    }

    /// <summary>Puts every unit back to the seeded mode: always filled, at once.</summary>
    public async Task ResetAsync()
    {
        foreach (var unit in new[] { Roofline.KitServer.Ads.AdIds.Banner, Roofline.KitServer.Ads.AdIds.Interstitial, Roofline.KitServer.Ads.AdIds.InterstitialText,
                     Roofline.KitServer.Ads.AdIds.Rewarded, Roofline.KitServer.Ads.AdIds.RewardedInterstitial, Roofline.KitServer.Ads.AdIds.AppOpen })
            await ModeAsync(unit, "fill=1&latency=0&failure=none");
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { /* a pooled file on its way out; the temp folder is cleaned by the system later */ }
    }
}

/// <summary>One kit server for a test class; each test puts the units back first.</summary>
public sealed class AdServerFixture : IAsyncLifetime
{
    public AdServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await AdServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
