namespace Roofline.Platform.Ads;

/// <summary>
/// A full-screen ad between screens (a picture, or a text-only card). Four events: loaded, failed to
/// load, opening, closed; a show that fails raises none. Events are raised on a pool thread and each
/// handler is then run on the frame thread.
/// </summary>
public sealed class InterstitialAd : FrameEventsAd
{
    public InterstitialAd(MobileAds ads, string unitId) : base(ads, unitId, AdKind.Interstitial) { }

    private protected override void OnShowFailed(AdError error) => Ads.Recorded(this, "failed to show: " + error.Message);
}
