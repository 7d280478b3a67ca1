using Roofline.Game.Kit;

namespace Roofline.Game.Screens;

/// <summary>
/// What the screens ask of the promotion kit. The game's screens go through <see cref="BridgeKit"/>,
/// which calls the kit's bridge; a test puts a stand-in in a screen's <c>kit</c> field to see when
/// an ad is asked for and to play the part of an ad that is showing.
/// </summary>
public interface IPromoKit
{
    void ShowBigAd();
    bool IsBigAdVisible();
    bool IsOpenAdAvailable();
    void ShowOpenAd();
    void ShowInterstitialAd();
    void ShowMoreGames();
    /// <summary>The kit's rewarded share of type "G" or "N"; <paramref name="rewarded"/> runs once the coins are in.</summary>
    void RewardedShare(string shareType, Action? rewarded);
    /// <summary>The kit's rewarded subscription to the maker's channel.</summary>
    void RewardedSubscribe(Action? rewarded);
}

/// <summary>The screens' road to the kit: every call goes to <see cref="QelBridge"/> or <see cref="QelShare"/>.</summary>
public sealed class BridgeKit : IPromoKit
{
    public static readonly BridgeKit Instance = new();

    private BridgeKit() { }

    public void ShowBigAd() => QelBridge.ShowBigAd();
    public bool IsBigAdVisible() => QelBridge.IsBigAdVisible();
    public bool IsOpenAdAvailable() => QelBridge.IsOpenAdAvailable();
    public void ShowOpenAd() => QelBridge.ShowOpenAd();
    public void ShowInterstitialAd() => QelBridge.ShowInterstitialAd();
    public void ShowMoreGames() => QelBridge.ShowMoreGames();

    public void RewardedShare(string shareType, Action? rewarded) => QelShare.WhatsAppShare(shareType, rewarded);

    public void RewardedSubscribe(Action? rewarded) => QelShare.OnYoutubeSubscribeBy(rewarded);
}
