namespace Roofline.Platform.Ads;

/// <summary>
/// A rewarded ad shown between screens, loaded by the layer and handed over by the load's completion
/// handler. The completion handler, the presented / dismissed / failed-to-present events and the
/// reward handler given to <see cref="Show"/> all run on a pool thread: a handler keeps what it must
/// there and queues the rest on <see cref="MobileAds.FrameQueue"/>.
/// </summary>
public sealed class RewardedInterstitialAd : FullScreenAd
{
    private Action<RewardedInterstitialAd?, AdError?>? _loaded;

    private RewardedInterstitialAd(MobileAds ads, string unitId) : base(ads, unitId, AdKind.RewardedInterstitial) { }

    public event Action? Presented;
    public event Action? Dismissed;
    public event Action<AdError>? FailedToPresent;

    /// <summary>Loads an ad for <paramref name="unitId"/>; <paramref name="completed"/> gets the ad or the error, on a pool thread.</summary>
    public static void Load(MobileAds ads, string unitId, AdRequest request, Action<RewardedInterstitialAd?, AdError?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var ad = new RewardedInterstitialAd(ads, unitId) { _loaded = completed };
        ad.StartLoad(request);
    }

    /// <summary>Shows the ad; <paramref name="onReward"/> runs on a pool thread when the reward is earned.</summary>
    public void Show(Action<Reward>? onReward) => ShowNow(onReward);

    private protected override void OnLoaded()
    {
        var done = _loaded;
        _loaded = null;
        if (done != null) Ads.RaiseOnPool(this, "loaded", done, this, null);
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
