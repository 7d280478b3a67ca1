/*
 * Exercises the static QelBridge through a headless launch: a test loads the kit scene, calls the
 * bridge, and reads what arrived at a recording ad controller and a recording overlay. Launch adds
 * those two on request and runs two frames, and the Ads and Overlay properties then find them
 * through the static instance members, so they work only after a launch that added them. The
 * spacing, the counters and the last ad time are static on the bridge, and the class sits in the
 * RunStatics collection, whose tests xUnit does not run in parallel with each other.
 */
using Roofline.Game.Ads;
using Roofline.Game.Kit;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Kit;

/// <summary>The bridge: interstitial pacing on the game clock, the big-ad cycle, the reward slot, forwards with and without targets.</summary>
[Collection(RunStatics.Name)]
public class QelBridgeTests
{
    /// <summary>A launch with the kit off (so the scene defaults' 30 s spacing reaches the bridge), an ad controller and an overlay as asked.</summary>
    private static HeadlessHost Launch(bool controller = true, bool overlay = true)
    {
        var host = KitFixture.Offline(e =>
        {
            // Leaving one out gives the bridge no target of that kind, which is the situation the
            // tests without a controller or overlay need.
            if (controller) KitFixture.Add<RecordingController>(e, "ads");
            if (overlay) KitFixture.Add<RecordingOverlay>(e, "overlay");
        });
        host.Load(KitFixture.Scene).Frames(2);
        return host;
    }

    /// <summary>
    /// Looked up at each use, so it also finds a controller added after the launch. The cast throws
    /// if the current instance is some other controller.
    /// </summary>
    private static RecordingController Ads => (RecordingController)GoogleAdMobController.instance!;
    private static RecordingOverlay Overlay => (RecordingOverlay)QelUI.instance!;

    [Theory]
    // calls as kind@seconds after the first (i: interstitial, t: text-only), with a 30 s spacing; what reached the controller
    [InlineData("i@0 i@10 i@31", "i - i")]
    [InlineData("i@0 t@1 t@29.5 t@30.5", "i - - t")]
    [InlineData("t@0 i@5 i@40 i@60 i@70.5", "t - i - i")]
    [InlineData("i@0 i@30", "i i")]
    public void Interstitials_are_spaced_by_delayInAds_on_the_game_clock(string calls, string forwarded)
    {
        var host = Launch();
        Assert.Equal(30f, QelBridge.delayInAds);
        double start = host.Time.Time;
        var got = new List<string>();
        foreach (var call in calls.Split(' '))
        {
            // The kind and the @ take two characters, the rest is the second. The invariant
            // culture keeps 29.5 the same number under every locale.
            var at = double.Parse(call[2..], System.Globalization.CultureInfo.InvariantCulture);
            // The small tolerance accepts a clock, summed from frame steps, that lands a hair
            // short of the wanted second; without it the call could slip to the next frame.
            host.Until(() => host.Time.Time - start >= at - 1e-6, 200f);
            // A held request adds no entry, so an unchanged count reads as "-". Otherwise the last
            // entry tells which kind was forwarded.
            int before = Ads.Calls.Count;
            if (call[0] == 'i') QelBridge.ShowInterstitialAd(); else QelBridge.ShowInterstialAdOnlyText();
            got.Add(Ads.Calls.Count == before ? "-" : Ads.Calls[^1] == "interstitial" ? "i" : "t");
        }
        Assert.Equal(forwarded, string.Join(' ', got));
        // Held requests do not count: "i - - t" must leave firstAdCount at 2.
        Assert.Equal(forwarded.Split(' ').Count(s => s != "-"), QelBridge.firstAdCount);
    }

    [Fact]
    public void The_first_request_after_launch_is_never_held_and_time_frozen_by_the_pause_holds_the_spacing()
    {
        // Only two frames of game time lie behind the first request, so a 1000 s spacing measured
        // from time 0 would hold it. It goes out because the first request is exempt from the
        // spacing.
        var host = Launch();
        QelBridge.delayInAds = 1000f;
        QelBridge.ShowInterstitialAd();
        Assert.Equal(new[] { "interstitial" }, Ads.Calls);
        // The bridge keeps the time as a float, so the host's double is narrowed before the
        // comparison.
        Assert.Equal((float)host.Time.Time, QelBridge.lastAdsShownedTime);

        QelBridge.delayInAds = 5f;
        // At time scale 0 the ten seconds of frames add nothing to the game clock, so the next
        // request still falls inside the 5 s spacing. After the scale returns, 5.1 s of game time
        // are enough.
        host.Engine.Time.TimeScale = 0f;
        host.Seconds(10f);
        QelBridge.ShowInterstitialAd();
        Assert.Single(Ads.Calls);
        host.Engine.Time.TimeScale = 1f;
        host.Seconds(5.1f);
        QelBridge.ShowInterstitialAd();
        Assert.Equal(2, Ads.Calls.Count);
    }

    [Fact]
    public void Without_a_controller_a_request_leaves_the_counters_as_they_were()
    {
        var host = Launch(controller: false);
        host.Seconds(2f);
        QelBridge.ShowInterstitialAd();
        QelBridge.ShowInterstialAdOnlyText();
        Assert.Equal(0, QelBridge.firstAdCount);
        Assert.Equal(0f, QelBridge.lastAdsShownedTime);

        // a controller that arrives later still gets the first request at once
        host.Engine.CreateObject("late ads").AddComponent<RecordingController>();
        // Only about 2 s have passed against a 30 s spacing, so this request goes out only if the
        // two unanswered ones neither used up the first-request exemption nor set the last ad
        // time.
        QelBridge.ShowInterstitialAd();
        Assert.Equal(new[] { "interstitial" }, Ads.Calls);
        Assert.Equal(1, QelBridge.firstAdCount);
    }

    [Fact]
    public void ShowAdvanceAd_asks_for_the_big_ad_then_two_interstitials_and_repeats()
    {
        Launch();
        // The six calls follow each other within one frame. With any spacing above 0 the later
        // interstitials would be held and the cycle could not be seen.
        QelBridge.delayInAds = 0f;
        var asked = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            int bigs = Overlay.Calls.Count, ints = Ads.Calls.Count;
            QelBridge.ShowAdvanceAd();
            asked.Add(Overlay.Calls.Count > bigs ? "big" : Ads.Calls.Count > ints ? "interstitial" : "nothing");
        }
        Assert.Equal(new[] { "big", "interstitial", "interstitial", "big", "interstitial", "interstitial" }, asked);
        // bigAdCount moves on each ShowAdvanceAd call, so it is 6 although the big ad was asked
        // for twice. firstAdCount moves only for the 4 interstitials.
        Assert.Equal(6, QelBridge.bigAdCount);
        Assert.Equal(4, QelBridge.firstAdCount);
    }

    /// <summary>
    /// Each show call stores its callback over the previous one, and both callback methods run
    /// whatever is stored without emptying it. Two callbacks after the first show therefore run
    /// "first" twice, and after the second show either method runs "second".
    /// </summary>
    [Fact]
    public void One_reward_slot_serves_both_rewarded_formats_and_is_never_cleared()
    {
        Launch();
        var ran = new List<string>();
        QelBridge.ShowRewardedVideo(() => ran.Add("first"));
        QelBridge.CallBackRewarded();
        QelBridge.CallBackRewarded();
        QelBridge.ShowInterstitialRewardedVideo(() => ran.Add("second"));
        QelBridge.CallBackIRewarded();
        QelBridge.CallBackRewarded();
        Assert.Equal(new[] { "first", "first", "second", "second" }, ran);
        Assert.Equal(new[] { "rewarded", "rewarded interstitial" }, Ads.Calls);
    }

    [Fact]
    public void Every_forward_reaches_its_target_and_the_answers_read_the_controller_and_overlay()
    {
        var host = Launch();
        QelBridge.ShowBanner();
        QelBridge.ShowBanner(3);
        // The flag is set by hand to give the bridge something to read. HideBanner then brings it
        // back to false through the controller, where it is recorded as "destroy banner".
        Ads.isBannerVisible = true;
        Assert.True(QelBridge.IsBannerVisible());
        QelBridge.HideBanner();
        Assert.False(QelBridge.IsBannerVisible());
        QelBridge.ShowBanner();
        QelBridge.ShowOpenAd();
        Assert.False(QelBridge.IsOpenAdAvailable());
        Ads.OpenAdReady = true;
        Assert.True(QelBridge.IsOpenAdAvailable());
        Ads.disableAds = true;
        Assert.True(QelBridge.IsAdsDisable());
        Assert.Equal(new[] { "banner", "banner 3", "destroy banner", "banner", "app open" }, Ads.Calls);

        QelBridge.ToastMessage("hello");
        QelBridge.ShowMoreGames();
        QelBridge.ShowExitAds();
        QelBridge.HideExitAds();
        Assert.False(QelBridge.IsBigAdVisible());
        QelBridge.ShowBigAd();
        Assert.True(QelBridge.IsBigAdVisible());
        // The recording overlay keeps toast texts in a list of their own, so Calls holds only the
        // panel requests, in order.
        Assert.Equal(new[] { "hello" }, Overlay.Toasts);
        Assert.Equal(new[] { "more games", "exit ad", "close exit", "big ad" }, Overlay.Calls);
        Assert.DoesNotContain(host.Log.Captured, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void With_no_targets_every_operation_does_nothing_and_says_no()
    {
        var host = Launch(controller: false, overlay: false);
        QelBridge.ShowInterstitialAd();
        QelBridge.ShowInterstialAdOnlyText();
        QelBridge.ShowAdvanceAd();
        QelBridge.ShowBanner();
        QelBridge.ShowBanner(1);
        QelBridge.HideBanner();
        QelBridge.ShowRewardedVideo(null);
        QelBridge.ShowInterstitialRewardedVideo(null);
        QelBridge.CallBackRewarded();
        QelBridge.ShowOpenAd();
        QelBridge.ToastMessage("nobody hears");
        QelBridge.ShowMoreGames();
        QelBridge.ShowBigAd();
        QelBridge.ShowExitAds();
        QelBridge.HideExitAds();
        Assert.False(QelBridge.IsBannerVisible());
        Assert.False(QelBridge.IsOpenAdAvailable());
        Assert.False(QelBridge.IsAdsDisable());
        Assert.False(QelBridge.IsBigAdVisible());
        // More games opens a web page when an overlay exists; with no overlay the request ends in
        // the bridge and no link is opened.
        Assert.Empty(host.Urls.Opened);
        // An offline launch may itself report that the kit server is off, so that text is let
        // through. Any other entry that is not Info fails the test.
        Assert.DoesNotContain(host.Log.Captured, l => l.Level != LogLevel.Info && !l.Text.StartsWith("Kit server is off", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_controller_is_no_longer_a_target_and_a_failing_one_is_logged_by_name()
    {
        var host = Launch();
        // The controller added last becomes the instance, so the request reaches this one and not
        // the recording one from Launch.
        var failing = host.Engine.CreateObject("broken ads").AddComponent<ThrowingController>();
        QelBridge.ShowInterstitialAd();
        Assert.Contains(host.Log.Captured, l => l.Level == LogLevel.Error && l.Text.StartsWith("broken ads: InvalidOperationException in ThrowingController.ShowInterstitialAd", StringComparison.Ordinal));
        host.Engine.Destroy(failing.Object);
        host.Frames(1);
        // The earlier recording controller is not put back as the instance, so the banner request
        // below has no target.
        Assert.Null(GoogleAdMobController.instance);
        QelBridge.ShowBanner();
        // The request whose controller threw was still counted, and the banner request adds
        // nothing to this counter.
        Assert.Equal(1, QelBridge.firstAdCount);
    }

    /// <summary>
    /// Fails in the interstitial call alone. The exception must not reach the caller: it is
    /// expected in the log with the object's name, the exception type and the class and method.
    /// </summary>
    private sealed class ThrowingController : GoogleAdMobController
    {
        public override void ShowInterstitialAd() => throw new InvalidOperationException("no SDK");
    }

    [Fact]
    public void Rate_opens_this_game_in_the_store_and_the_channel_asks_to_subscribe()
    {
        using var server = new ScriptedServer(Reply.Text("Not Found"));
        var host = KitFixture.Host(KitLinks.ForServer(server.Root));
        host.Load(KitFixture.Scene);
        QelBridge.Rate();
        QelBridge.ButtonYouTubeSubscribe();
        Assert.Equal(new[]
        {
            server.Root.AbsoluteUri + "store/apps/details?id=com.roofline.skater",
            server.Root.AbsoluteUri + "channel/roofline?sub_confirmation=1",
        }, host.Urls.Opened);
        // The address ends right where the package name belongs, so callers build a store link by
        // plain appending.
        Assert.EndsWith("id=", QelBridge.urlPlayStore);
    }

    [Fact]
    public void The_listener_takes_the_spacing_on_every_notification_while_enabled_only()
    {
        var host = Launch();
        QelSettings.basicSettings.delayInAds = 12;
        // The text is a failure message, yet the spacing is taken: the listener reads the record
        // and does not judge the message.
        QelSettings.Notify("Cannot connect to destination host");
        Assert.Equal(12f, QelBridge.delayInAds);
        // Once disabled, the component no longer reacts to Notify, so 99 stays in the record while
        // the bridge keeps 12.
        host.Find(KitObjects.ObjectName).GetComponent<QelBridge>()!.Enabled = false;
        QelSettings.basicSettings.delayInAds = 99;
        QelSettings.Notify("Success");
        Assert.Equal(12f, QelBridge.delayInAds);
    }

    [Fact]
    public void A_texture_becomes_a_sprite_over_a_copy_of_its_pixels()
    {
        var source = new Texture(3, 2, "icon");
        source.SetPixel(2, 1, new Color(1f, 0.5f, 0f, 0.25f));
        var sprite = QelBridge.ConvertTextureToSprite(source)!;
        source.SetPixel(2, 1, Color.Black);

        Assert.NotSame(source, sprite.Texture);
        Assert.Equal((0, 0, 3, 2), (sprite.X, sprite.Y, sprite.Width, sprite.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        // The colour survives the later change of the source to black, which shows that the pixels
        // were copied. Channels are rounded to bytes: 0.5 × 255 = 127.5 becomes 128, and 0.25 ×
        // 255 = 63.75 becomes 64.
        Assert.Equal(Color.FromBytes(255, 128, 0, 64), sprite.Texture.GetPixel(2, 1));
        Assert.Equal(3 * 2 * 4, sprite.Texture.Pixels.Length);
        Assert.Null(QelBridge.ConvertTextureToSprite(null));
    }
}
