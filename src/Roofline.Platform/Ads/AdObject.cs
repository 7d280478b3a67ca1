namespace Roofline.Platform.Ads;

/// <summary>
/// An ad object of the layer: a unit id, a state and, once loaded, its creative. Loads, shows and
/// destroys are asked on the frame thread (asked from another thread, they are posted there).
/// Events are raised on a pool thread, as a phone's ads SDK raises them: the banner, the
/// interstitial and the rewarded ad then hand each handler to the frame thread; the rewarded
/// interstitial, the app-open ad and the completion handlers of their loads run the handler on that
/// pool thread, where it may only keep small values and queue the rest (<see cref="MobileAds.FrameQueue"/>).
/// </summary>
public abstract class AdObject
{
    private protected AdObject(MobileAds ads, string unitId, AdKind kind)
    {
        ArgumentNullException.ThrowIfNull(ads);
        Ads = ads;
        UnitId = unitId ?? "";
        Kind = kind;
        Serial = ads.NextSerial();
        ads.Register(this);
    }

    public MobileAds Ads { get; }
    public string UnitId { get; }
    public AdKind Kind { get; }
    /// <summary>Numbers the objects of the layer in the order they were made (the inspector shows it).</summary>
    public int Serial { get; }
    /// <summary>Changes on the frame thread only.</summary>
    public AdState State { get; internal set; } = AdState.New;
    /// <summary>The loaded creative; null until a load succeeds.</summary>
    public AdCreative? Creative { get; internal set; }
    public bool IsDestroyed => State == AdState.Destroyed;
    /// <summary>The last event raised, for the inspector ("loaded", "failed to load: no fill"...).</summary>
    public string LastEvent { get; internal set; } = "created";

    internal AdFetch? Fetch;

    /// <summary>Starts a load; on the frame thread at once, from elsewhere at the next frame.</summary>
    private protected void StartLoad(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!Ads.Engine.OnFrameThread) { Ads.Engine.Post(() => StartLoad(request), ToString()); return; }
        if (IsDestroyed) return;
        State = AdState.Loading;
        Creative = null;
        Ads.BeginFetch(this, request);
    }

    /// <summary>The fetch has ended (frame thread): keep the creative or report the failure.</summary>
    internal void FetchEnded(AdCreative? creative, AdError? error)
    {
        Fetch = null;
        if (IsDestroyed) return;
        if (creative != null && AdCreative.KindOf(creative.Format) != Kind)
        {
            error = new AdError(AdErrorCode.InvalidRequest, $"unit {UnitId} serves {creative.Format} ads, not {Kind}");
            creative = null;
        }
        if (creative == null)
        {
            State = AdState.FailedToLoad;
            var e = error ?? new AdError(AdErrorCode.NoFill, "no fill");
            Ads.Note($"{this} failed to load: {e.Message}");
            OnLoadFailed(e);
            return;
        }
        Creative = creative;
        State = AdState.Loaded;
        Ads.Note($"{this} loaded {creative.Id}");
        OnLoaded();
    }

    private protected abstract void OnLoaded();
    private protected abstract void OnLoadFailed(AdError error);

    /// <summary>Destroys the object: a load on its way is dropped, an ad on screen goes, and no event follows.</summary>
    public virtual void Destroy()
    {
        if (!Ads.Engine.OnFrameThread) { Ads.Engine.Post(Destroy, ToString()); return; }
        if (IsDestroyed) return;
        State = AdState.Destroyed;
        Fetch = null;
        Ads.Changed();
    }

    public override string ToString() => $"{Kind} #{Serial} {UnitId}";
}
