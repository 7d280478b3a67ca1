using Roofline.Platform;

namespace Roofline.Game.Ads;

/// <summary>
/// The ad controller, as far as the bridge reaches it: the class-wide <see cref="instance"/>, the two
/// flags the bridge reads and the operations it forwards to. This is a declared seam: the ad
/// controller's own issue fills in the formats (loading, showing, outcomes, retries). Until then no
/// scene carries one, so every forward of the bridge finds no instance and does nothing.
/// </summary>
public class GoogleAdMobController : Component
{
    /// <summary>The controller created last.</summary>
    public static GoogleAdMobController? instance;

    public bool isBannerVisible;
    /// <summary>True when the settings switched ads off.</summary>
    public bool disableAds;

    protected override void OnCreate()
    {
        instance = this;
        Object.KeepOnLoad();
    }

    protected override void OnDestroyed() => ReleaseInstance(ref instance);

    // the ad controller's issue fills these in
    public virtual void ShowInterstitialAd() { }
    public virtual void ShowInterstitialAdOnlyText() { }
    public virtual void ShowBanner() { }
    public virtual void ShowBanner(int adPosition) { }
    public virtual void DestroyBannerAd() { }
    public virtual void ShowRewardedAd() { }
    public virtual void ShowRewardedInterstitialAd() { }
    public virtual void ShowAppOpenAd() { }
    public virtual bool IsOpenAdAvailable() => false;
}
