/*
 * Plays one scripted game from the settings notification through showing and closing an
 * interstitial, with frames run between steps because results are read only after the engine has
 * moved on.
 */
using Roofline.Game.Ads;
using Roofline.Platform.Ads;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Ads;

[Collection(RunStatics.Name)]
public class SmokeTests
{
    [Fact]
    public void Start_loads_the_formats_and_an_interstitial_shows_and_closes()
    {
        var g = AdGame.Scripted();
        g.Notify().Frames(3);
        var c = g.Controller;
        Assert.Equal(eEventResult.loaded, c.resultInt);
        Assert.Equal(eEventResult.loaded, c.resultRV);
        Assert.Equal(eEventResult.loaded, c.resultIRV);
        Assert.Equal(eEventResult.loaded, c.resultIntOT);
        Assert.True(c.IsOpenAdAvailable());
        c.ShowInterstitialAd();
        g.Frames(2);
        Assert.NotNull(g.OnScreen);
        Assert.Equal(eEventResult.opening, c.resultInt);
        Assert.True(g.Host.Engine.IsHeld);
        // The ad stays up 2.1 seconds before the close click; afterwards the format must read
        // loaded again, not none.
        g.Seconds(2.1f).ClickClose().Frames(2);
        Assert.Null(g.OnScreen);
        Assert.False(g.Host.Engine.IsHeld);
        Assert.Equal(eEventResult.loaded, c.resultInt);
    }
}
