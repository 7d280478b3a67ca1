using Roofline.Game.Kit;
using Roofline.Platform;

namespace Roofline.Desktop;

/// <summary>
/// Which kit server the game talks to: --kit-url, else ROOFLINE_KIT_URL, else the kit server run
/// inside the game (127.0.0.1, a free port, its database in the data folder).
/// </summary>
public static class EmbeddedKitServer
{
    public const string Variable = "ROOFLINE_KIT_URL";

    /// <summary>The kit links for this launch; a bad variable gives null and the reason in <paramref name="error"/>.</summary>
    public static KitLinks? Resolve(KitLinks? fromOption, string? fromVariable, string dataFolder, Log log, out string? error)
    {
        error = null;
        if (fromOption != null) return fromOption;
        if (!string.IsNullOrWhiteSpace(fromVariable))
        {
            var links = KitLinks.Parse(fromVariable, out var e);
            if (links == null) error = $"{Variable}: {e}";
            return links;
        }
        var server = TryStart(dataFolder, log);
        return server != null ? KitLinks.ForServer(server) : KitLinks.Off("No kit server in this build: start the game with --kit-url URL");
    }

    /// <summary>
    /// Seam for the embedded kit server: starts it in this process and gives its root address. The
    /// kit server is not part of this build yet, so there is none to start and the kit runs off.
    /// </summary>
    public static Uri? TryStart(string dataFolder, Log log)
    {
        log.Info("the kit server is not built into this game yet; the kit runs off (give --kit-url URL to use one)");
        return null;
    }
}
