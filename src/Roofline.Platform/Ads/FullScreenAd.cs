namespace Roofline.Platform.Ads;

/// <summary>
/// An ad that covers the window when shown: it holds the game's frames while it is up, takes the
/// input and Esc, closes by its close button (after 2 s; a rewarded ad only once its countdown has
/// earned the reward) and can be shown once.
/// </summary>
public abstract class FullScreenAd : AdObject
{
    private Action<Reward>? _onReward;

    private protected FullScreenAd(MobileAds ads, string unitId, AdKind kind) : base(ads, unitId, kind) { }

    public bool IsRewarded => Kind is AdKind.Rewarded or AdKind.RewardedInterstitial;

    /// <summary>True while this ad is on screen.</summary>
    public bool IsOnScreen => State == AdState.Showing;

    /// <summary>Puts the ad on screen. A second show while it is up is left alone; anything else that stops it raises the show failure.</summary>
    private protected void ShowNow(Action<Reward>? onReward)
    {
        if (!Ads.Engine.OnFrameThread) { Ads.Engine.Post(() => ShowNow(onReward), ToString()); return; }
        if (State == AdState.Showing) { Ads.Note($"{this} is on screen already"); return; }
        AdError? refused = null;
        if (State != AdState.Loaded || Creative == null)
            refused = new AdError(AdErrorCode.NotReady, State == AdState.Used ? "the ad was shown already" : "the ad has not loaded");
        else if (Ads.OnScreen != null) refused = new AdError(AdErrorCode.AlreadyShowing, "another ad is on screen");
        else if (Creative.FailsToShow) refused = new AdError(AdErrorCode.FailedToShow, "the creative failed to show");
        if (refused != null)
        {
            Ads.Note($"{this} did not show: {refused.Message}");
            OnShowFailed(refused);
            return;
        }
        State = AdState.Showing;
        _onReward = onReward;
        Ads.Present(this);
        Ads.Note($"{this} on screen: {Creative!.Id}");
        OnPresented();
    }

    /// <summary>The countdown of a rewarded ad has run out (frame thread).</summary>
    internal void Earned()
    {
        if (State != AdState.Showing || Creative == null) return;
        var reward = Creative.Reward;
        Ads.Note($"{this} earned its reward");
        OnEarned(reward);
        var handler = _onReward;
        if (handler != null) Ads.RaiseOnPool(this, "reward handler", () => handler, reward);
    }

    /// <summary>The player closed the ad (frame thread).</summary>
    internal void CloseFromScreen()
    {
        if (State != AdState.Showing) return;
        State = AdState.Used;
        _onReward = null;
        Ads.Note($"{this} closed");
        OnDismissed();
    }

    public override void Destroy()
    {
        if (!Ads.Engine.OnFrameThread) { Ads.Engine.Post(Destroy, ToString()); return; }
        if (IsDestroyed) return;
        if (State == AdState.Showing) Ads.Withdraw(this);
        base.Destroy();
    }

    private protected abstract void OnPresented();
    private protected abstract void OnDismissed();
    private protected abstract void OnShowFailed(AdError error);
    private protected virtual void OnEarned(Reward reward) { }
}
