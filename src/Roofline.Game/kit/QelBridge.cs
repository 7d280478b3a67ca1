namespace Roofline.Game.Kit;

/// <summary>
/// Class-level entry points of the promotion kit that the run calls. The promotion kit fills them in;
/// until then each does nothing, as it does whenever its target is absent.
/// </summary>
public static class QelBridge
{
    public static void ShowInterstitialAd() { }
    public static void ShowMoreGames() { }
}
