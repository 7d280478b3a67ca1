namespace Roofline.Platform.Ads;

/// <summary>
/// A banner strip at one of the seven positions, the standard banner size scaled to the window.
/// It appears once it has loaded and has been asked to show; a click opens the advertiser's page
/// ("Opening") and the return to the game is "Closed". Its four events are raised on a pool thread
/// and each handler is then run on the frame thread.
/// </summary>
public sealed class BannerView : AdObject
{
    public BannerView(MobileAds ads, string unitId, AdSize size, AdPosition position) : base(ads, unitId, AdKind.Banner)
    {
        Size = size;
        Position = position;
    }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;

    public AdSize Size { get; }
    public AdPosition Position { get; private set; }
    /// <summary>Asked to show (it is drawn while it is also loaded).</summary>
    public bool IsShown { get; private set; }
    /// <summary>On screen now: loaded, shown and not destroyed.</summary>
    public bool IsVisible => IsShown && State == AdState.Loaded;
    /// <summary>The advertiser's page was opened from the banner and the player has not come back yet.</summary>
    public bool IsOpen { get; internal set; }

    public void Load(AdRequest request) => StartLoad(request);

    public void Show()
    {
        if (!Ads.Engine.OnFrameThread) { Ads.Engine.Post(Show, ToString()); return; }
        if (IsDestroyed) return;
        IsShown = true;
        Ads.Changed();
    }

    public void Hide()
    {
        if (!Ads.Engine.OnFrameThread) { Ads.Engine.Post(Hide, ToString()); return; }
        IsShown = false;
        Ads.Changed();
    }

    public void SetPosition(AdPosition position)
    {
        if (!Ads.Engine.OnFrameThread) { Ads.Engine.Post(() => SetPosition(position), ToString()); return; }
        Position = position;
        Ads.Changed();
    }

    private protected override void OnLoaded() => Ads.RaiseOnFrame(this, "loaded", () => Loaded);
    private protected override void OnLoadFailed(AdError error) => Ads.RaiseOnFrame(this, "failed to load: " + error.Message, () => FailedToLoad, error);

    /// <summary>The strip was clicked (frame thread): the advertiser's page opens.</summary>
    internal void Clicked()
    {
        if (!IsVisible || IsOpen || Creative == null || Creative.ClickUrl.Length == 0) return;
        Ads.Engine.App.OpenUrl(Creative.ClickUrl);
        IsOpen = true;
        Ads.RaiseOnFrame(this, "opening", () => Opening);
    }

    /// <summary>The player is back from the advertiser's page (frame thread).</summary>
    internal void Returned()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Ads.RaiseOnFrame(this, "closed", () => Closed);
    }
}
