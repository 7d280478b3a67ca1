namespace Roofline.Game.Kit;

/// <summary>
/// Class-level entry points of the promotion kit that the run calls. The promotion kit fills them in;
/// until then each does nothing, as it does whenever its target is absent.
/// </summary>
public static class QelBridge
{
    public static void ShowInterstitialAd() { }
    public static void ShowMoreGames() { }

    // ---- start-up calls of the splash: nothing to forward to until the kit's overlay and ad
    // controller are in; with neither present the big ad is never visible and no open ad is ready ----
    public static void ShowBigAd() { }
    public static bool IsBigAdVisible() => false;
    public static bool IsOpenAdAvailable() => false;
    public static void ShowOpenAd() { }
}
