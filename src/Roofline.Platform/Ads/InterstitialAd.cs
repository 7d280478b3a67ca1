namespace Roofline.Platform.Ads;

/// <summary>
/// A full-screen ad between screens (a picture, or a text-only card). Four events: loaded, failed to
/// load, opening, closed; a show that fails raises none. Events are raised on a pool thread and each
/// handler is then run on the frame thread.
/// </summary>
public sealed class InterstitialAd : FullScreenAd
{
    public InterstitialAd(MobileAds ads, string unitId) : base(ads, unitId, AdKind.Interstitial) { }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;

    public void Load(AdRequest request) => StartLoad(request);

    /// <summary>Loaded and not yet shown.</summary>
    public bool IsLoaded() => State == AdState.Loaded;

    public void Show() => ShowNow(null);

    private protected override void OnLoaded() => Ads.RaiseOnFrame(this, "loaded", () => Loaded);
    private protected override void OnLoadFailed(AdError error) => Ads.RaiseOnFrame(this, "failed to load: " + error.Message, () => FailedToLoad, error);
    private protected override void OnPresented() => Ads.RaiseOnFrame(this, "opening", () => Opening);
    private protected override void OnDismissed() => Ads.RaiseOnFrame(this, "closed", () => Closed);
    private protected override void OnShowFailed(AdError error) => Ads.Recorded(this, "failed to show: " + error.Message);
}
