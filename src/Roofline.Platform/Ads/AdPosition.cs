namespace Roofline.Platform.Ads;

/// <summary>Where a banner sits on the screen. The numbers are the ones callers and scene data use.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>A banner's size in device-independent points; the overlay scales it to the window.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner strip.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>What kind of ad object asked for a creative; a unit serves one kind.</summary>
public enum AdKind
{
    Banner,
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    AppOpen,
}

/// <summary>Where an ad object is in its life.</summary>
public enum AdState
{
    New,
    Loading,
    Loaded,
    FailedToLoad,
    /// <summary>On screen (a full-screen ad) or asked to be shown (a banner).</summary>
    Showing,
    /// <summary>A full-screen ad that has been shown and closed: it cannot be shown again.</summary>
    Used,
    Destroyed,
}
