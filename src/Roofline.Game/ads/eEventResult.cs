namespace Roofline.Game.Ads;

/// <summary>The outcome of the last thing that happened to an ad format.</summary>
public enum eEventResult
{
    /// <summary>Nothing pending: at first, after a refused request, after a grant, after the banner was destroyed.</summary>
    none = 0,
    /// <summary>Never set.</summary>
    failed = 1,
    loaded = 2,
    closed = 3,
    failedToLoad = 4,
    failedToShow = 5,
    /// <summary>Never set: a grant sets <see cref="none"/>.</summary>
    rewarded = 6,
    opening = 7,
    /// <summary>A load was asked for and its answer has not come.</summary>
    requested = 8,
}
