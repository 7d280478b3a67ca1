/*
 * Checks that a shown banner and a rewarded ad's countdown cost no managed memory per frame, by
 * reading the thread's allocation counter before and after a run of frames.
 */
using Roofline.Game.Ads;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Ads;

[Collection(RunStatics.Name)]
public sealed class AdAllocationTests
{
    [Fact]
    public void A_shown_banner_and_a_rewarded_ad_counting_down_over_held_frames_allocate_nothing_per_frame()
    {
        var g = AdGame.Scripted();
        var c = g.Controller;
        g.Notify();
        c.ShowBanner();
        g.Frames(3);
        c.ShowBanner();
        // Warms up first, so that one-time costs such as putting the banner on screen fall before
        // the measurement.
        g.Frames(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Frames(300);
        long banner = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, banner);

        c.ShowRewardedAd();
        g.Frames(3);
        Assert.True(g.Host.Engine.IsHeld);
        before = GC.GetAllocatedBytesForCurrentThread();
        // four seconds of the five-second countdown, its label changing every second
        g.Frames(120);
        long held = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, held);
        Assert.Equal(0, g.Grants);
    }
}
