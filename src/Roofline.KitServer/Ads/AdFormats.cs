namespace Roofline.KitServer.Ads;

/// <summary>The ad formats the test network serves, as they are written in its data and answers.</summary>
public static class AdFormats
{
    public const string Banner = "banner";
    public const string Interstitial = "interstitial";
    public const string InterstitialText = "interstitial_text";
    public const string Rewarded = "rewarded";
    public const string RewardedInterstitial = "rewarded_interstitial";
    public const string AppOpen = "app_open";

    public static readonly IReadOnlyList<string> All = new[] { Banner, Interstitial, InterstitialText, Rewarded, RewardedInterstitial, AppOpen };

    public static bool IsKnown(string format)
    {
        foreach (var f in All)
            if (f == format) return true;
        return false;
    }

    public static void Check(string format)
    {
        if (!IsKnown(format)) throw new ArgumentException($"unknown ad format '{format}'", nameof(format));
    }

    /// <summary>Seconds before a full-screen ad can be closed (rewarded formats: before the reward is earned).</summary>
    public static int CountdownSeconds(string format) => format switch
    {
        Rewarded or RewardedInterstitial => 5,
        Interstitial or InterstitialText => 3,
        _ => 0,
    };

    public static bool HasPicture(string format) => format != InterstitialText;

    /// <summary>The picture size of a creative: a banner strip at twice 320x50, everything else full screen.</summary>
    public static (int Width, int Height) PictureSize(string format) => format == Banner ? (640, 100) : (1280, 720);
}

/// <summary>How a unit misbehaves on purpose, so the game's handling of each failure can be tried.</summary>
public static class AdFailures
{
    /// <summary>Loads are filled at the unit's fill rate.</summary>
    public const string None = "none";
    /// <summary>Every load answers no fill.</summary>
    public const string NoFill = "no_fill";
    /// <summary>Every load answers HTTP 500.</summary>
    public const string ServerError = "server_error";
    /// <summary>Loads are filled, but the creative is marked to fail when shown.</summary>
    public const string FailedShow = "failed_show";

    public static readonly IReadOnlyList<string> All = new[] { None, NoFill, ServerError, FailedShow };

    public static bool IsKnown(string failure)
    {
        foreach (var f in All)
            if (f == failure) return true;
        return false;
    }

    public static void Check(string failure)
    {
        if (!IsKnown(failure)) throw new ArgumentException($"unknown failure mode '{failure}'", nameof(failure));
    }
}
