namespace Roofline.Platform.Ads;

/// <summary>
/// A full-screen ad the layer loads and hands over through the load's completion handler (app-open,
/// rewarded interstitial). The handler and the presented / dismissed / failed-to-present events run
/// on a pool thread: a handler keeps what it must there and queues the rest on
/// <see cref="MobileAds.FrameQueue"/>.
/// </summary>
public abstract class HandedOverAd<TAd> : FullScreenAd where TAd : HandedOverAd<TAd>
{
    private Action<TAd?, AdError?>? _loaded;

    private protected HandedOverAd(MobileAds ads, string unitId, AdKind kind) : base(ads, unitId, kind) { }

    public event Action? Presented;
    public event Action? Dismissed;
    public event Action<AdError>? FailedToPresent;

    /// <summary>Starts the load; <paramref name="completed"/> hears once, with the ad or the error.</summary>
    private protected void StartLoad(AdRequest request, Action<TAd?, AdError?> completed)
    {
        _loaded = completed;
        StartLoad(request);
    }

    private protected override void OnLoaded()
    {
        var done = _loaded;
        _loaded = null;
        if (done != null) Ads.RaiseOnPool(this, "loaded", done, (TAd)this, null);
    }

    private protected override void OnLoadFailed(AdError error)
    {
        var done = _loaded;
        _loaded = null;
        if (done != null) Ads.RaiseOnPool(this, "failed to load: " + error.Message, done, null, error);
    }

    private protected override void OnPresented() => Ads.RaiseOnPool(this, "presented", () => Presented);
    private protected override void OnDismissed() => Ads.RaiseOnPool(this, "dismissed", () => Dismissed);
    private protected override void OnShowFailed(AdError error) => Ads.RaiseOnPool(this, "failed to present: " + error.Message, () => FailedToPresent, error);
}
