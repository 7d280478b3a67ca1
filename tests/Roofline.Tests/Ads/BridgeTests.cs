using Roofline.Game.Ads;
using Roofline.Game.Kit;
using Roofline.Tests.Movers;
using C = Roofline.Game.Ads.GoogleAdMobController;

namespace Roofline.Tests.Ads;

/// <summary>The bridge in front of the real controller and the layer's real ads: pacing, rewards, the open ad.</summary>
[Collection(RunStatics.Name)]
public class BridgeTests
{
    [Theory]
    // requests as kind@game seconds after the first (i: interstitial, t: text-only), with a 30 s spacing; what came on screen
    [InlineData("i@0 i@10 i@31", "Interstitial - Interstitial")]
    [InlineData("i@0 t@1 t@29.5 t@30.5", "Interstitial - - Text")]
    [InlineData("t@0 i@40", "Text Interstitial")]
    public void Interstitials_reach_the_screen_only_as_the_bridge_spaces_them_and_time_under_an_ad_does_not_count(string calls, string shown)
    {
        var g = AdGame.Scripted();
        var c = g.Controller;
        g.Notify().Frames(2);
        QelBridge.delayInAds = 30f;
        double start = g.Host.Time.Time;
        var seen = new List<string>();
        foreach (var call in calls.Split(' '))
        {
            double at = double.Parse(call[2..], System.Globalization.CultureInfo.InvariantCulture);
            g.Until(() => g.Host.Time.Time - start >= at - 1e-6, 200f);
            if (call[0] == 'i') QelBridge.ShowInterstitialAd(); else QelBridge.ShowInterstialAdOnlyText();
            g.Frames(1);
            var ad = g.OnScreen;
            seen.Add(ad == null ? "-" : ad.UnitId == C.android_Interstitial_Id ? "Interstitial" : "Text");
            if (ad == null) continue;
            // the ad holds the game clock: the spacing runs on after it closes
            double before = g.Host.Time.Time;
            g.Seconds(2.1f);
            Assert.Equal(before, g.Host.Time.Time);
            g.ClickClose().Frames(3);
            Assert.Null(g.OnScreen);
        }
        Assert.Equal(shown, string.Join(' ', seen));
        Assert.Equal(shown.Split(' ').Count(s => s != "-"), QelBridge.firstAdCount);
    }

    [Fact]
    public void A_rewarded_video_asked_through_the_bridge_runs_the_callers_callback_once_the_countdown_earns_it()
    {
        var g = AdGame.Scripted();
        g.Notify().Frames(2);
        int coins = 0;
        QelBridge.ShowRewardedVideo(() => coins += 50);
        g.Frames(2);
        Assert.NotNull(g.OnScreen);
        g.Seconds(4.5f);
        Assert.Equal(0, coins);
        g.Seconds(0.7f);
        Assert.Equal(50, coins);
        g.ClickClose().Frames(2);
        Assert.Equal(50, coins);

        // the rewarded interstitial through the same slot: its grant too reaches the caller, a frame later
        QelBridge.ShowInterstitialRewardedVideo(() => coins += 25);
        g.Frames(2);
        g.Seconds(5.2f).Frames(1);
        Assert.Equal(75, coins);
    }

    [Fact]
    public void The_bridge_says_an_open_ad_is_there_only_while_one_waits_and_shows_it_over_the_game()
    {
        var g = AdGame.Scripted(net => net.Plan(C.android_OpenAd_Id, Answer.Hold));
        g.Notify().Frames(2);
        Assert.False(QelBridge.IsOpenAdAvailable());
        g.Net!.Release(C.android_OpenAd_Id);
        g.Frames(2);
        Assert.True(QelBridge.IsOpenAdAvailable());
        QelBridge.ShowOpenAd();
        g.Frames(2);
        Assert.Equal(Roofline.Platform.Ads.AdKind.AppOpen, g.OnScreen!.Kind);
        Assert.False(QelBridge.IsOpenAdAvailable());
        Assert.False(QelBridge.IsAdsDisable());
        g.Notify(adsVisibility: 0);
        Assert.True(QelBridge.IsAdsDisable());
    }
}
