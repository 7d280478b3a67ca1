using Roofline.Game.Kit;
using Roofline.Platform;
using Roofline.Platform.Ads;

namespace Roofline.Desktop;

/// <summary>The ads layer of the window's engine: the kit server's test ad network, or none when the kit is off.</summary>
public static class AdsWiring
{
    public static MobileAds Layer(Engine engine, WebClient web, KitLinks kit) =>
        new(engine, kit.IsOff ? null : new KitAdNetwork(web, kit.Server!.AbsoluteUri + "ads/", kit.Ready));
}
