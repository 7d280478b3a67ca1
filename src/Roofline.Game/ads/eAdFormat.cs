namespace Roofline.Game.Ads;

/// <summary>The six formats, for looking at a format's current ad object.</summary>
internal enum eAdFormat
{
    Banner,
    Interstitial,
    InterstitialText,
    Rewarded,
    RewardedInterstitial,
    AppOpen,
}
