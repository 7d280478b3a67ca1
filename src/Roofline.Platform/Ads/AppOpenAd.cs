namespace Roofline.Platform.Ads;

/// <summary>
/// A full-screen ad for the moment the player comes (back) to the game, loaded by the layer and
/// handed over by the load's completion handler. The completion handler and all five events
/// (presented, impression recorded, paid, dismissed, failed to present) run on a pool thread: a
/// handler keeps what it must there and queues the rest on <see cref="MobileAds.FrameQueue"/>.
/// </summary>
public sealed class AppOpenAd : HandedOverAd<AppOpenAd>
{
    private AppOpenAd(MobileAds ads, string unitId, ScreenOrientation orientation) : base(ads, unitId, AdKind.AppOpen)
    {
        Orientation = orientation;
    }

    public event Action? ImpressionRecorded;
    public event Action<AdValue>? Paid;

    /// <summary>The orientation the ad was asked for; the picture is fitted into the window whichever it is.</summary>
    public ScreenOrientation Orientation { get; }

    /// <summary>Loads an ad for <paramref name="unitId"/>; <paramref name="completed"/> gets the ad or the error, on a pool thread.</summary>
    public static void Load(MobileAds ads, string unitId, ScreenOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        new AppOpenAd(ads, unitId, orientation).StartLoad(request, completed);
    }

    public void Show() => ShowNow(null);

    private protected override void OnPresented()
    {
        base.OnPresented();
        Ads.RaiseOnPool(this, "impression", () => ImpressionRecorded);
        // test ads earn nothing
        Ads.RaiseOnPool(this, "paid", () => Paid, new AdValue("USD", 0));
    }
}
