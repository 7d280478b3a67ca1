using System.Numerics;

namespace Roofline.Platform.Ads;

/// <summary>
/// The ads layer's own scene object: a canvas above everything else (banners, then full-screen ads
/// and the inspector in the order they opened), kept across scene loads and running while the
/// game's frames are held. Once a frame it moves the loads on and keeps the banner strips in step
/// with their views. The canvas is laid out in device-independent points (640 x 360 fitted into the
/// window), so a standard 320 x 50 banner takes the same share of any window.
/// </summary>
internal sealed class AdOverlay : Component
{
    public const string RootName = "ads overlay";
    public const int SortOrder = 30000;
    public static readonly Vector2 Points = new(640, 360);
    /// <summary>How long a banner click waits for the page to take the player away before it counts as back.</summary>
    public const float ReturnGrace = 1.5f;

    internal MobileAds Ads = null!;
    private SceneObject _bannerLayer = null!;
    private readonly List<BannerStrip> _strips = new();

    public static AdOverlay Create(MobileAds ads)
    {
        var e = ads.Engine;
        var root = e.CreateObject(RootName);
        root.RunsWhileHeld = true;
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = Points;
        canvas.FitInside = true;
        canvas.SortOrder = SortOrder;
        var overlay = root.AddComponent<AdOverlay>();
        overlay.Ads = ads;
        overlay._bannerLayer = AdPaint.Child(e, root, "ads banners");
        overlay._bannerLayer.AddComponent<UiRect>().Stretch();
        root.KeepOnLoad();
        return overlay;
    }

    /// <summary>The full screen (window pixels, whatever the scale).</summary>
    internal static void FillWindow(SceneObject o) => o.AddComponent<UiRect>().Stretch();

    protected internal override void Update()
    {
        Ads.PollFetches();
        SyncBanners();
    }

    protected internal override void LateUpdate() => Ads.FlushRaised();

    protected internal override void OnFocus(bool focused)
    {
        for (int i = 0; i < _strips.Count; i++) _strips[i].Focus(focused);
    }

    private void SyncBanners()
    {
        var banners = Ads.Banners;
        bool blocked = Ads.OnScreen != null || Ads.IsInspectorOpen;
        float now = (float)Time.UnscaledTime;
        for (int i = banners.Count - 1; i >= 0; i--)
        {
            var view = banners[i];
            var strip = Find(view);
            if (view.IsDestroyed)
            {
                banners.RemoveAt(i);
                if (strip != null) { _strips.Remove(strip); Destroy(strip.Object); }
                continue;
            }
            if (strip == null)
            {
                if (!view.IsVisible) continue;
                strip = BannerStrip.Create(Engine, _bannerLayer, view);
                _strips.Add(strip);
                Object.KeepOnLoad();
            }
            strip.Sync(blocked, now);
        }
    }

    private BannerStrip? Find(BannerView view)
    {
        for (int i = 0; i < _strips.Count; i++) if (ReferenceEquals(_strips[i].View, view)) return _strips[i];
        return null;
    }

    internal void Present(FullScreenAd ad)
    {
        FullScreenAdView.Create(this, ad);
        Object.KeepOnLoad();
    }

    internal void Withdraw(FullScreenAd ad)
    {
        foreach (var child in Transform.Children)
        {
            var v = child.Object.GetComponent<FullScreenAdView>();
            if (v != null && ReferenceEquals(v.Ad, ad)) { v.Withdraw(); return; }
        }
    }

    internal AdUnitsPanel OpenInspector(Action<AdError?>? closed)
    {
        var panel = AdUnitsPanel.Create(this, closed);
        Object.KeepOnLoad();
        return panel;
    }
}
