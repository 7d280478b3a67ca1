namespace Roofline.Platform.Ads;

/// <summary>
/// A rewarded ad shown between screens, loaded by the layer and handed over by the load's completion
/// handler. The completion handler, the presented / dismissed / failed-to-present events and the
/// reward handler given to <see cref="Show"/> all run on a pool thread: a handler keeps what it must
/// there and queues the rest on <see cref="MobileAds.FrameQueue"/>.
/// </summary>
public sealed class RewardedInterstitialAd : HandedOverAd<RewardedInterstitialAd>
{
    private RewardedInterstitialAd(MobileAds ads, string unitId) : base(ads, unitId, AdKind.RewardedInterstitial) { }

    /// <summary>Loads an ad for <paramref name="unitId"/>; <paramref name="completed"/> gets the ad or the error, on a pool thread.</summary>
    public static void Load(MobileAds ads, string unitId, AdRequest request, Action<RewardedInterstitialAd?, AdError?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        new RewardedInterstitialAd(ads, unitId).StartLoad(request, completed);
    }

    /// <summary>Shows the ad; <paramref name="onReward"/> runs on a pool thread when the reward is earned.</summary>
    public void Show(Action<Reward>? onReward) => ShowNow(onReward);
}
