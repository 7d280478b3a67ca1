using Roofline.Game.Kit;
using Roofline.Platform;
using Roofline.Platform.Ads;

namespace Roofline.Desktop;

/// <summary>
/// The ads layer of the window's engine: the kit server's test ad network, or none when the kit is off.
/// With an art cache among the engine's services, a creative's picture waits in it until the ad is shown.
/// </summary>
public static class AdsWiring
{
    public static MobileAds Layer(Engine engine, WebClient web, KitLinks kit)
    {
        if (kit.IsOff) return new MobileAds(engine, null);
        var art = engine.Services.Get<ArtDiskCache>();
        return new MobileAds(engine, new KitAdNetwork(web, kit.Server!.AbsoluteUri + "ads/", kit.Ready, art == null ? null : t => art.ParkLater(t, engine)));
    }
}
