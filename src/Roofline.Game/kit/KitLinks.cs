using Roofline.Platform;

namespace Roofline.Game.Kit;

/// <summary>
/// Where the kit finds its server and the pages it opens: the settings link (its path "/qel/mobile/"),
/// the picture link, the store prefix (ending in "id="), the developer page and the video channel.
/// The host registers one as a service; by default every address lies on the kit server, which also
/// serves those pages. Off, there is no server: every kit request fails at once with
/// <see cref="OffReason"/> and the game plays on its scene defaults.
/// </summary>
public sealed class KitLinks
{
    /// <summary>The address of the kit server run on its own, for pages when there is no server at all.</summary>
    public static readonly Uri StandaloneServer = new(StandaloneAddress);
    /// <summary>The same address as text: the kit's class-wide defaults are made from it without parsing an address while the game loads.</summary>
    public const string StandaloneAddress = "http://127.0.0.1:8787/";

    public const string SettingsPath = "qel/mobile/";
    public const string PicturePath = "mobilegames/datagames/imgads/";
    public const string StorePath = "store/apps/details?id=";
    public const string DeveloperPath = "store/apps/developer?id=Roofline";
    public const string ChannelPath = "channel/roofline";

    private KitLinks(Uri? server, Uri pages, string offReason, Task? ready = null)
    {
        Server = server;
        OffReason = offReason;
        Ready = ready ?? Task.CompletedTask;
        WhenReady = new TaskPending(Ready);
        var root = server ?? pages;
        PagesRoot = pages;
        SettingsLink = Join(root, SettingsPath);
        PictureLink = Join(root, PicturePath);
        StorePrefix = Join(pages, StorePath);
        DeveloperPage = Join(pages, DeveloperPath);
        ChannelPage = Join(pages, ChannelPath);
    }

    /// <summary>The kit server's root address; null when the kit is off.</summary>
    public Uri? Server { get; }
    public bool IsOff => Server == null;
    /// <summary>The error text every kit request ends with while the kit is off.</summary>
    public string OffReason { get; }
    /// <summary>Done once the server listens (at once for a server elsewhere; later for one started with the game).</summary>
    public Task Ready { get; }
    /// <summary><see cref="Ready"/> for a sequence to wait on: <c>yield return Wait.For(links.WhenReady)</c>.</summary>
    public IPending WhenReady { get; }

    /// <summary>Where the store, developer, channel and legal pages lie; addresses in the kit's data that name no host are taken from here.</summary>
    public Uri PagesRoot { get; }

    /// <summary><paramref name="address"/> as it stands when it names its scheme and host, else as a page under <see cref="PagesRoot"/>; "" stays "".</summary>
    public string PageAddress(string? address)
    {
        if (string.IsNullOrEmpty(address)) return "";
        if (Uri.TryCreate(address, UriKind.Absolute, out var abs) && abs.Scheme is "http" or "https" or "mailto") return address;
        return Join(PagesRoot, address.TrimStart('/'));
    }

    public string SettingsLink { get; init; }
    public string PictureLink { get; init; }
    public string StorePrefix { get; init; }
    public string DeveloperPage { get; init; }
    public string ChannelPage { get; init; }

    /// <summary>With no server set: the kit is off and says how to set one.</summary>
    public static KitLinks Default { get; } = Off("No kit server: start the game with --kit-url URL");

    public static KitLinks Off(string reason) => new(null, StandaloneServer, reason);

    /// <summary>Everything on the server at <paramref name="root"/> (an http or https address), listening once <paramref name="ready"/> is done.</summary>
    public static KitLinks ForServer(Uri root, Task? ready = null)
    {
        if (!root.IsAbsoluteUri || (root.Scheme != Uri.UriSchemeHttp && root.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"the kit server needs an http or https address, not '{root}'", nameof(root));
        var withSlash = root.AbsoluteUri.EndsWith('/') ? root : new Uri(root.AbsoluteUri + "/");
        return new KitLinks(withSlash, withSlash, "", ready);
    }

    /// <summary>
    /// Reads a --kit-url value: "off", or an http or https address of the kit server. A bad value
    /// gives null and the reason in <paramref name="error"/>.
    /// </summary>
    public static KitLinks? Parse(string value, out string? error)
    {
        error = null;
        var v = value.Trim();
        if (v.Equals("off", StringComparison.OrdinalIgnoreCase)) return Off("Kit server is off (--kit-url off)");
        if (Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host) && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment))
            return ForServer(uri);
        error = $"--kit-url wants an http or https address of the kit server, or off, not '{value}'";
        return null;
    }

    /// <summary>A form POST to the kit's server, or, with the kit off, a request that has already failed with <see cref="OffReason"/>.</summary>
    public WebRequest PostForm(WebClient web, string url, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        Refusal() is { } why ? WebRequest.Failed(url, why) : web.PostForm(url, fields);

    /// <summary>A picture from the kit's picture server, or, with the kit off, a request that has already failed with <see cref="OffReason"/>.</summary>
    public WebRequest GetPicture(WebClient web, string url) => GetPicture(web, url, PictureFormat.Any);

    /// <summary>A picture of <paramref name="format"/> from the kit's picture server, or an already failed request with the kit off.</summary>
    public WebRequest GetPicture(WebClient web, string url, PictureFormat format) => Refusal() is { } why ? WebRequest.Failed(url, why) : web.GetPicture(url, format);

    /// <summary>Why no request can reach the server now: the kit is off, or its server did not start.</summary>
    private string? Refusal()
    {
        if (IsOff) return OffReason;
        if (Ready.IsFaulted) return "Kit server did not start: " + (Ready.Exception?.GetBaseException().Message ?? "unknown error");
        if (Ready.IsCanceled) return "Kit server did not start";
        return null;
    }

    private sealed class TaskPending(Task task) : IPending
    {
        public bool IsDone => task.IsCompleted;
    }

    /// <summary>The links the host registered with <paramref name="engine"/>, or <see cref="Default"/>.</summary>
    public static KitLinks For(Engine? engine) => engine?.Services.Get<KitLinks>() ?? Default;

    private static string Join(Uri root, string path) => root.AbsoluteUri + path;

    public override string ToString() => IsOff ? "off (" + OffReason + ")" : Server!.AbsoluteUri;
}
