using System.Diagnostics;
using Roofline.Game.Ads;
using Roofline.Game.Kit;
using Roofline.Game.Scenes;
using Roofline.Platform;

namespace Roofline.Tests.Kit;

/// <summary>
/// Stands in for the ad controller's banner until the ads issue lands: a banner whose visibility is
/// recorded state, shown by <see cref="ShowBanner()"/> and gone after <see cref="DestroyBannerAd"/>,
/// with every call kept in order.
/// </summary>
public sealed class BannerStandIn : GoogleAdMobController
{
    public readonly List<string> Calls = new();
    public override void ShowBanner() { Calls.Add("show"); isBannerVisible = true; }
    public override void ShowBanner(int adPosition) { Calls.Add("show " + adPosition); isBannerVisible = true; }
    public override void DestroyBannerAd() { Calls.Add("hide"); isBannerVisible = false; }
}

public static class InHouseFixture
{
    /// <summary>
    /// A host whose first scene carries the kit and its overlay (plus <paramref name="extra"/>) and whose
    /// second scene carries a more-games page (plus <paramref name="other"/>); not loaded yet.
    /// </summary>
    public static HeadlessHost Host(KitLinks links, Action<Engine>? extra = null, Action<Engine>? other = null, WebLimits? limits = null) =>
        KitFixture.Host(links, e => { KitOverlay.Add(e); extra?.Invoke(e); }, limits, other: e => { MoreGamesScene.Add(e); other?.Invoke(e); });

    /// <summary>
    /// Frames that advance only as answers come in (each waits up to 20 ms of real time for one), so a
    /// download costs a few frames of game time however long the machine takes; false when
    /// <paramref name="done"/> did not hold within <paramref name="seconds"/> of real time.
    /// </summary>
    public static bool Pump(HeadlessHost host, Func<bool> done, double seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            host.Web.WaitForActivity(TimeSpan.FromMilliseconds(20));
            host.Frames(1);
        }
        return done();
    }

    /// <summary>Until every request of the engine has ended and been applied.</summary>
    public static bool Settle(HeadlessHost host, double seconds = 15) => Pump(host, () => host.Web.InFlight == 0, seconds) && host.Frames(2) != null;

    public static QelInHouseAds InHouse => QelInHouseAds.instance!;
    public static QelUI Overlay => QelUI.instance!;

    /// <summary>A small picture to stand for one the entry already had.</summary>
    public static Sprite Marker(string name = "marker") => new(new Texture(4, 4, name), name);

    public static string[] AppIds(IEnumerable<InHouseAdsData> entries) => entries.Select(e => e.appId).ToArray();
}
