namespace Roofline.Platform.Ads;

/// <summary>
/// A full-screen ad the game makes and then loads (interstitial, rewarded): loaded, failed to load,
/// opening and closed are raised on a pool thread and each handler then runs on the frame thread.
/// </summary>
public abstract class FrameEventsAd : FullScreenAd
{
    private protected FrameEventsAd(MobileAds ads, string unitId, AdKind kind) : base(ads, unitId, kind) { }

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
}
