using Microsoft.Extensions.Hosting;

namespace Roofline.KitServer;

/// <summary>
/// The kit server on its own: <c>dotnet run --project src/Roofline.KitServer -- --urls http://127.0.0.1:8787 --data-dir DIR</c>.
/// Runs until Ctrl+C or SIGTERM.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = KitServerOptions.Parse(args, out var error, out bool help);
        if (help)
        {
            Console.Out.WriteLine(KitServerOptions.Usage);
            return 0;
        }
        if (options == null)
        {
            Console.Error.WriteLine("kit: " + error);
            Console.Error.WriteLine(KitServerOptions.Usage);
            return 2;
        }
        RunningKitServer server;
        try
        {
            server = await KitServerHost.StartAsync(options);
        }
        catch (IOException e)
        {
            // typically the port is taken by another server
            Console.Error.WriteLine("kit: error: could not listen on " + string.Join(", ", options.EffectiveUrls) + ": " + e.Message);
            return 1;
        }
        await using (server)
        {
            Console.Out.WriteLine("kit: settings at " + server.SettingsLink + "db/, pictures at " + server.PictureLink + ", ads at " + server.AdsLink);
            await server.App.WaitForShutdownAsync();
        }
        return 0;
    }
}
