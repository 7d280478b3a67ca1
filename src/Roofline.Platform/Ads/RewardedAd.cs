namespace Roofline.Platform.Ads;

/// <summary>
/// A full-screen ad the player chooses to watch: once its countdown has run the reward is earned and
/// the close button comes. Six events: loaded, failed to load, opening, failed to show, closed, user
/// earned reward. Events are raised on a pool thread and each handler is then run on the frame thread.
/// A show before the ad has loaded is asked all the same and fails to show.
/// </summary>
public sealed class RewardedAd : FullScreenAd
{
    public RewardedAd(MobileAds ads, string unitId) : base(ads, unitId, AdKind.Rewarded) { }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action? Opening;
    public event Action<AdError>? FailedToShow;
    public event Action? Closed;
    public event Action<Reward>? UserEarnedReward;

    public void Load(AdRequest request) => StartLoad(request);

    public bool IsLoaded() => State == AdState.Loaded;

    public void Show() => ShowNow(null);

    private protected override void OnLoaded() => Ads.RaiseOnFrame(this, "loaded", () => Loaded);
    private protected override void OnLoadFailed(AdError error) => Ads.RaiseOnFrame(this, "failed to load: " + error.Message, () => FailedToLoad, error);
    private protected override void OnPresented() => Ads.RaiseOnFrame(this, "opening", () => Opening);
    private protected override void OnDismissed() => Ads.RaiseOnFrame(this, "closed", () => Closed);
    private protected override void OnShowFailed(AdError error) => Ads.RaiseOnFrame(this, "failed to show: " + error.Message, () => FailedToShow, error);
    private protected override void OnEarned(Reward reward) => Ads.RaiseOnFrame(this, "earned reward", () => UserEarnedReward, reward);
}
