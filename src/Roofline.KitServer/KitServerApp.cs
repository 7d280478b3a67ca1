using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Roofline.KitServer.Ads;
using Roofline.KitServer.Kit;
using Roofline.KitServer.Pages;
using Roofline.KitServer.Pictures;
using Roofline.KitServer.Store;

namespace Roofline.KitServer;

/// <summary>
/// Builds the kit server: the settings scripts, the picture server and the test ad network on one
/// Kestrel, with the data folder's SQLite file behind them. The executable, the game's embedded host
/// and the tests all start it through here, so they all run the same server.
/// </summary>
public static class KitServerApp
{
    public const string DatabaseFileName = "kit.db";
    public const string PicturesFolderName = "imgads";

    public const string SettingsPath = "/qel/mobile/db";
    public const string PicturesPath = "/mobilegames/datagames/imgads";
    public const string AdsPath = "/ads";

    public static WebApplication Build(KitServerOptions options)
    {
        string dataDir = options.ResolveDataDir();
        Directory.CreateDirectory(dataDir);

        // The empty builder reads no appsettings files, environment variables or command line: what the
        // server does is what the options say, wherever it is embedded.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(KitServerApp).Assembly.GetName().Name,
            ContentRootPath = dataDir,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
        });
        builder.WebHost.UseUrls(options.EffectiveUrls.ToArray());
        builder.Services.AddRoutingCore();
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(2));
        if (!options.HandleConsoleSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new PlainLogProvider(options.Log));
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);

        var store = new KitStore(Path.Combine(dataDir, DatabaseFileName));
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(new KitAnswers(store, options.AnswerCacheLifetime));
        builder.Services.AddSingleton(new AdNetwork(store, options.AdRandomSeed));
        builder.Services.AddSingleton(sp => new PictureLibrary(Path.Combine(dataDir, PicturesFolderName), sp.GetRequiredService<ILoggerFactory>().CreateLogger("Roofline.KitServer.Pictures")));

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Roofline.KitServer");
        log.LogInformation("data folder {Dir}", dataDir);
        // made now, so the picture folders exist for the maker to fill from the first start
        app.Services.GetRequiredService<PictureLibrary>();
        if (options.SeedDemo && DemoData.SeedIfNew(store))
            log.LogInformation("new database: added the settings row of {Game}, {Games} games and {Units} test ad units", GameCatalogue.ThisGame, GameCatalogue.All.Count, AdFormats.All.Count);

        app.Use(LogFailures);
        app.MapGroup(SettingsPath).MapKitDatabase().DisableAntiforgery();
        app.MapGroup(PicturesPath).MapPromoPictures();
        app.MapGroup(AdsPath).MapAdNetwork().DisableAntiforgery();
        app.MapStorePages();

        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            log.LogInformation("listening on {Urls}", addresses == null ? "?" : string.Join(", ", addresses));
            if (options.DrawPicturesAtStart)
            {
                var pictures = app.Services.GetRequiredService<PictureLibrary>();
                _ = Task.Run(() => DrawPictures(pictures, log, app.Lifetime.ApplicationStopping));
            }
        });
        app.Lifetime.ApplicationStopped.Register(() => log.LogInformation("stopped"));
        return app;
    }

    private static async Task DrawPictures(PictureLibrary pictures, ILogger log, CancellationToken stopping)
    {
        try
        {
            await pictures.DrawAllAsync(stopping);
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            // stopped before all were drawn; the rest are drawn when first asked for
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning(e, "could not write the promotion pictures under {Dir}", pictures.Root);
        }
    }

    /// <summary>One log line for a request that failed, and a 500 instead of a dropped connection.</summary>
    private static async Task LogFailures(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Roofline.KitServer")
                .LogError(e, "{Method} {Path} failed", context.Request.Method, FormInput.ForLog(context.Request.Path.Value ?? ""));
            if (!context.Response.HasStarted)
            {
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
        }
    }

    /// <summary>A lifetime that leaves Ctrl+C and SIGTERM to the program the server is embedded in.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
