namespace Roofline.Platform.Ads;

/// <summary>
/// What the network served for one load: a test ad with a picture (or text only), a title, a body
/// line, a call to action and the address a click opens. Rewarded creatives say how long they play
/// before the reward is earned and what the reward is.
/// </summary>
public sealed class AdCreative
{
    public string Id { get; init; } = "";
    public string UnitId { get; init; } = "";
    /// <summary>The network's format name: banner, interstitial, interstitial_text, rewarded, rewarded_interstitial, app_open.</summary>
    public string Format { get; init; } = "";
    public string Title { get; init; } = "";
    public string Body { get; init; } = "";
    public string CallToAction { get; init; } = "";
    /// <summary>The picture; null for a text-only creative.</summary>
    public Texture? Picture { get; init; }
    /// <summary>The accent colour of a text-only card.</summary>
    public Color Accent { get; init; } = new(0.35f, 0.4f, 0.85f);
    /// <summary>Where a click goes (http or https only); empty when there is nowhere.</summary>
    public string ClickUrl { get; init; } = "";
    /// <summary>Seconds a rewarded ad plays before the reward is earned.</summary>
    public int CountdownSeconds { get; init; }
    public Reward Reward { get; init; }
    /// <summary>The network marked this creative to fail when it is put on screen.</summary>
    public bool FailsToShow { get; init; }

    public bool IsTextOnly => Picture == null;

    /// <summary>The kind of ad object a network format is for.</summary>
    public static AdKind? KindOf(string format) => format switch
    {
        "banner" => AdKind.Banner,
        "interstitial" or "interstitial_text" => AdKind.Interstitial,
        "rewarded" => AdKind.Rewarded,
        "rewarded_interstitial" => AdKind.RewardedInterstitial,
        "app_open" => AdKind.AppOpen,
        _ => null,
    };
}

/// <summary>
/// Where ad objects get their creatives. <see cref="Fetch"/> is asked on the frame thread and the
/// fetch is polled there once a frame until it ends; the layer then raises the object's events.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Where the network is, for the ad inspector.</summary>
    string Describe { get; }

    AdFetch Fetch(string unitId, AdKind kind, AdRequest request);
}

/// <summary>One creative on its way. Frame thread only.</summary>
public abstract class AdFetch
{
    public AdCreative? Creative { get; protected set; }
    public AdError? Error { get; protected set; }

    /// <summary>Moves the fetch on; true once it has ended with <see cref="Creative"/> or <see cref="Error"/>.</summary>
    public abstract bool Poll();

    /// <summary>A fetch that has already ended with <paramref name="error"/>.</summary>
    public static AdFetch Failed(AdError error) => new Ended(null, error);

    public static AdFetch Served(AdCreative creative) => new Ended(creative, null);

    private sealed class Ended : AdFetch
    {
        public Ended(AdCreative? c, AdError? e) { Creative = c; Error = e; }
        public override bool Poll() => true;
    }
}
