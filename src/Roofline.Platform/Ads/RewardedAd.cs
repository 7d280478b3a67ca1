namespace Roofline.Platform.Ads;

/// <summary>
/// A full-screen ad the player chooses to watch: once its countdown has run the reward is earned and
/// the close button comes. Six events: loaded, failed to load, opening, failed to show, closed, user
/// earned reward. Events are raised on a pool thread and each handler is then run on the frame thread.
/// A show before the ad has loaded is asked all the same and fails to show.
/// </summary>
public sealed class RewardedAd : FrameEventsAd
{
    public RewardedAd(MobileAds ads, string unitId) : base(ads, unitId, AdKind.Rewarded) { }

    public event Action<AdError>? FailedToShow;
    public event Action<Reward>? UserEarnedReward;

    private protected override void OnShowFailed(AdError error) => Ads.RaiseOnFrame(this, "failed to show: " + error.Message, () => FailedToShow, error);
    private protected override void OnEarned(Reward reward) => Ads.RaiseOnFrame(this, "earned reward", () => UserEarnedReward, reward);
}
