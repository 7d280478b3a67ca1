/*
 * Plays the banner, interstitial, rewarded and app-open formats through GoogleAdMobController on a
 * scripted network and checks the outcome fields, the object on screen and the number of loads per
 * unit id. Each test builds its own AdGame, so its network answers, clock and logs start fresh.
 * Answers are planned before the load they serve, Notify or a first show starts the loading, and
 * frames are stepped because results and events arrive on later frames. Static state such as
 * QelBridge.callBack outlives a test, and sharing one xUnit collection keeps these tests from
 * running in parallel with the others in it.
 */
using System.Numerics;
using Roofline.Game.Ads;
using Roofline.Platform;
using Roofline.Platform.Ads;
using Roofline.Tests.Movers;
using C = Roofline.Game.Ads.GoogleAdMobController;

namespace Roofline.Tests.Ads;

/// <summary>The edge cases of each format, played through the layer's real ad objects on a scripted network.</summary>
[Collection(RunStatics.Name)]
public class FormatTests
{
    /// <summary>
    /// Finds the banner by its name prefix and counts it only while it is active in the hierarchy,
    /// so null means no banner is drawn, whether or not a view object exists.
    /// </summary>
    private static SceneObject? Strip(AdGame g) => g.Host.Engine.Objects.FirstOrDefault(o => o.Name.StartsWith("ad banner #", StringComparison.Ordinal) && o.ActiveInHierarchy);

    // ---- banner -------------------------------------------------------------------------------------

    [Fact]
    public void The_first_banner_show_only_loads_a_later_one_shows_and_a_position_holds_for_that_view_only()
    {
        // The scene callback sets bannerPos before any show. With the outcome at none, the first
        // ShowBanner spends its call on the load: three frames later the outcome is loaded, yet
        // the flag is false and no strip is drawn.
        var g = AdGame.Scripted(scene: c => c.bannerPos = AdPosition.Bottom);
        var c = g.Controller;
        c.ShowBanner();
        g.Frames(3);
        Assert.Equal(eEventResult.loaded, c.resultBanner);
        Assert.False(c.isBannerVisible);
        Assert.Null(Strip(g));

        // The argument 2 ends up as AdPosition.TopLeft and overrides bannerPos for the view
        // already loaded. The strip is 320 x 50 points at 2 pixels a point, hence 640 x 100 pixels
        // from the corner.
        c.ShowBanner(2);
        g.Frames(1);
        Assert.True(c.isBannerVisible);
        var view = (BannerView)c.CurrentAd(eAdFormat.Banner)!;
        Assert.Equal(AdPosition.TopLeft, view.Position);
        var r = Strip(g)!.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(new RectF(0, 0, 640, 100), r);

        // the user opens it and comes back: the next view loads at bannerPos, and the flag stays as it was
        g.Host.PointerClick(Strip(g)!);
        Assert.Equal(new[] { view.Creative!.ClickUrl }, g.Host.Urls.Opened);
        g.Frames(2);
        Assert.Equal(eEventResult.opening, c.resultBanner);
        // The return from the opened page is not immediate, so the test polls until the outcome
        // goes from opening to requested. By then the old view is destroyed and its replacement
        // has taken Bottom from bannerPos, not the earlier TopLeft.
        g.Until(() => c.resultBanner == eEventResult.requested, 5);
        Assert.True(view.IsDestroyed);
        var next = (BannerView)c.CurrentAd(eAdFormat.Banner)!;
        Assert.NotSame(view, next);
        Assert.Equal(AdPosition.Bottom, next.Position);
        Assert.True(c.isBannerVisible);
    }

    /// <summary>
    /// The expected corners follow from a 640 x 100 strip: the right edge gives x = 1280 - 640 =
    /// 640, the bottom edge y = 720 - 100 = 620, and the centre (1280 - 640) / 2 = 320 and (720 -
    /// 100) / 2 = 310.
    /// </summary>
    [Theory]
    // position -> the strip's rectangle in a 1280 x 720 window (320 x 50 points at 2 pixels a point)
    [InlineData(AdPosition.Top, 320, 0)]
    [InlineData(AdPosition.Bottom, 320, 620)]
    [InlineData(AdPosition.TopLeft, 0, 0)]
    [InlineData(AdPosition.TopRight, 640, 0)]
    [InlineData(AdPosition.BottomLeft, 0, 620)]
    [InlineData(AdPosition.BottomRight, 640, 620)]
    [InlineData(AdPosition.Center, 320, 310)]
    public void A_banner_is_drawn_at_its_position_in_the_standard_size_scaled_to_the_window(AdPosition position, float x, float y)
    {
        var g = AdGame.Scripted(scene: c => c.bannerPos = position);
        g.Controller.ShowBanner();
        g.Frames(3);
        g.Controller.ShowBanner();
        g.Frames(1);
        Assert.Equal(new RectF(x, y, 640, 100), Strip(g)!.GetComponent<UiRect>()!.ScreenRect);

        // a portrait window: the same points take the same share of its width
        g.Host.Engine.Screen.Resize(720, 1280);
        // The scale falls to 720 / 1280 = 0.5625 of what it was, so 640 becomes 360 and 100
        // becomes 56.25. No frame is stepped after the resize, so the rectangle has to be right as
        // soon as it is read.
        var r = Strip(g)!.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(360f, r.Width, 2);
        Assert.Equal(56.25f, r.Height, 2);
    }

    [Fact]
    public void Destroying_the_banner_hides_it_and_the_next_show_asks_for_a_new_view()
    {
        var g = AdGame.Scripted();
        var c = g.Controller;
        // Destroying with no view must be harmless: the outcome stays none, the flag stays false
        // and no load is started.
        c.DestroyBannerAd();
        Assert.Equal((eEventResult.none, false), (c.resultBanner, c.isBannerVisible));
        Assert.Empty(g.Net!.Loads);

        c.ShowBanner();
        g.Frames(3);
        c.ShowBanner();
        g.Frames(1);
        var first = c.CurrentAd(eAdFormat.Banner)!;
        Assert.NotNull(Strip(g));
        // Destroying a visible banner puts the outcome back to none, and that is what makes the
        // following ShowBanner load a new view instead of showing one. Two shows are therefore
        // needed again before the flag turns true.
        c.DestroyBannerAd();
        g.Frames(1);
        Assert.Equal((eEventResult.none, false), (c.resultBanner, c.isBannerVisible));
        Assert.True(first.IsDestroyed);
        Assert.Null(Strip(g));

        c.ShowBanner();
        g.Frames(3);
        Assert.Equal(2, g.Net.LoadsOf(C.android_Banner_Id));
        Assert.NotSame(first, c.CurrentAd(eAdFormat.Banner));
        Assert.False(c.isBannerVisible);
        c.ShowBanner();
        // No frame is stepped before this check, because the flag is set within the ShowBanner
        // call itself.
        Assert.True(c.isBannerVisible);
    }

    /// <summary>
    /// The answer is held until the view is gone and only then released. If the destroyed view
    /// still raised its event, the outcome would move from none to loaded, and the next show would
    /// act on a view that no longer exists.
    /// </summary>
    [Fact]
    public void A_destroyed_view_still_loading_never_reports_its_answer()
    {
        var g = AdGame.Scripted(net => net.Always(C.android_Banner_Id, Answer.Hold));
        var c = g.Controller;
        c.ShowBanner();
        g.Frames(1);
        c.DestroyBannerAd();
        g.Net!.Release(C.android_Banner_Id);
        g.Frames(3);
        Assert.Equal(eEventResult.none, c.resultBanner);
    }

    // ---- interstitials ------------------------------------------------------------------------------

    [Fact]
    public void A_show_while_requested_or_right_after_a_close_shows_nothing_and_starts_no_second_load()
    {
        // Plan sets the answers for the next loads of a unit in order, and loads beyond the plan
        // are filled; Always fixes the answer for every load. Holding the first load keeps the
        // outcome at requested for as long as the test needs.
        var g = AdGame.Scripted(net => net.Plan(C.android_Interstitial_Id, Answer.Hold));
        var c = g.Controller;
        g.Notify().Frames(2);
        Assert.Equal(eEventResult.requested, c.resultInt);
        c.ShowInterstitialAd();
        g.Frames(2);
        Assert.Null(g.OnScreen);
        Assert.Equal(1, g.Net!.LoadsOf(C.android_Interstitial_Id));

        g.Net.Release(C.android_Interstitial_Id);
        g.Frames(2);
        Assert.Equal(eEventResult.loaded, c.resultInt);
        // The second hold has to be planned before the ad closes, since the close itself starts
        // load number 2. Otherwise that load would be filled and the last show would find an ad
        // ready.
        g.Net.Plan(C.android_Interstitial_Id, Answer.Hold);
        c.ShowInterstitialAd();
        g.Frames(2);
        Assert.Equal(eEventResult.opening, c.resultInt);
        g.Seconds(2.1f).ClickClose().Frames(2);
        Assert.Equal((eEventResult.requested, 2), (c.resultInt, g.Net.LoadsOf(C.android_Interstitial_Id)));
        c.ShowInterstitialAd();
        g.Frames(2);
        Assert.Null(g.OnScreen);
        Assert.Equal(2, g.Net.LoadsOf(C.android_Interstitial_Id));
    }

    /// <summary>
    /// After a failed load the controller schedules DoActionInt as a retry. The show at about 5
    /// seconds comes first and makes load 2, leaving the retry pending. By about 13 seconds the
    /// retry has fired, found the outcome at loaded and started nothing, so the count stays at 2.
    /// </summary>
    [Fact]
    public void A_show_after_a_failed_load_loads_at_once_and_the_retry_still_waiting_then_does_nothing()
    {
        var g = AdGame.Scripted(net => net.Plan(C.android_Interstitial_Id, Answer.NoFill));
        var c = g.Controller;
        g.Notify().Frames(2);
        Assert.Equal(eEventResult.failedToLoad, c.resultInt);
        g.Seconds(5);
        c.ShowInterstitialAd();
        g.Frames(2);
        Assert.Equal((eEventResult.loaded, 2), (c.resultInt, g.Net!.LoadsOf(C.android_Interstitial_Id)));
        Assert.True(c.IsInvoking("DoActionInt"));
        g.Seconds(8);
        Assert.False(c.IsInvoking("DoActionInt"));
        Assert.Equal((eEventResult.loaded, 2), (c.resultInt, g.Net.LoadsOf(C.android_Interstitial_Id)));
    }

    [Fact]
    public void The_two_interstitial_formats_never_touch_each_other()
    {
        // With requestOnlyText off, a text-only show neither loads nor moves its outcome from
        // none. Once it is on, the same call loads and gets the planned no-fill. The picture
        // interstitial's outcome must stay at loaded through both, which shows that the two keep
        // separate state.
        var g = AdGame.Scripted(net => net.Always(C.android_Interstitial_Id_Only_Text, Answer.NoFill), scene: c => c.requestOnlyText = false);
        var c = g.Controller;
        g.Notify().Frames(2);
        Assert.Equal((eEventResult.loaded, eEventResult.none), (c.resultInt, c.resultIntOT));
        Assert.Equal(0, g.Net!.LoadsOf(C.android_Interstitial_Id_Only_Text));
        c.ShowInterstitialAdOnlyText();
        g.Frames(2);
        Assert.Null(g.OnScreen);
        Assert.Equal((eEventResult.loaded, eEventResult.none), (c.resultInt, c.resultIntOT));

        c.requestOnlyText = true;
        c.ShowInterstitialAdOnlyText();
        g.Frames(2);
        Assert.Equal((eEventResult.loaded, eEventResult.failedToLoad), (c.resultInt, c.resultIntOT));
        c.ShowInterstitialAd();
        g.Frames(2);
        Assert.Equal((eEventResult.opening, eEventResult.failedToLoad), (c.resultInt, c.resultIntOT));
    }

    [Fact]
    public void A_text_only_creative_is_drawn_as_a_card_with_its_texts_and_its_call_to_action()
    {
        var net = new ScriptedTextNetwork();
        // Notify is not called here, so the first show finds no ad and loads one, and the second
        // puts it on screen.
        var g = new AdGame(net);
        g.Controller.ShowInterstitialAdOnlyText();
        g.Frames(2);
        g.Controller.ShowInterstitialAdOnlyText();
        g.Frames(1);
        Assert.NotNull(g.OnScreen);
        var texts = g.Host.Engine.Objects.Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<UiText>()?.Text).Where(t => t != null).ToList();
        Assert.Contains("STRUM SCHOOL", texts);
        Assert.Contains("TEST AD", texts);
        Assert.Contains("START FREE", texts);
        Assert.DoesNotContain(g.Host.Engine.Objects, o => o.Name == "ad picture");
        g.Host.PointerClick(g.Host.Engine.Objects.First(o => o.Name == "ad call to action"));
        Assert.Equal(new[] { "http://127.0.0.1:9/ads/click/text" }, g.Host.Urls.Opened);
    }

    /// <summary>
    /// Answers each fetch at once with the same text creative, whatever the kind or request, and
    /// echoes the unit id it was asked for. The creative carries no picture, which is why the test
    /// expects no "ad picture" object.
    /// </summary>
    private sealed class ScriptedTextNetwork : IAdNetwork
    {
        public string Describe => "text only";
        public AdFetch Fetch(string unitId, AdKind kind, AdRequest request) => AdFetch.Served(new AdCreative
        {
            Id = "text", UnitId = unitId, Format = "interstitial_text", Title = "STRUM SCHOOL", Body = "Learn guitar in ten minutes a day, with songs you already know.",
            CallToAction = "START FREE", ClickUrl = "http://127.0.0.1:9/ads/click/text",
        });
    }

    /// <summary>
    /// Unlike the banner, destroying an interstitial does not reset its outcome. The show therefore
    /// still sees loaded, goes to present rather than load, and finds no object, so the load count
    /// stays at 1.
    /// </summary>
    [Fact]
    public void Destroying_a_loaded_interstitial_leaves_the_outcome_so_nothing_is_shown_or_loaded_until_an_event_moves_it()
    {
        var g = AdGame.Scripted();
        var c = g.Controller;
        g.Notify().Frames(2);
        var ad = c.CurrentAd(eAdFormat.Interstitial)!;
        c.DestroyInterstitialAd();
        Assert.True(ad.IsDestroyed);
        Assert.Null(c.CurrentAd(eAdFormat.Interstitial));
        Assert.Equal(eEventResult.loaded, c.resultInt);
        c.ShowInterstitialAd();
        g.Frames(2);
        Assert.Null(g.OnScreen);
        Assert.Equal(1, g.Net!.LoadsOf(C.android_Interstitial_Id));
    }

    /// <summary>
    /// FailShow lets the load succeed and only the presentation fail. Since no event reaches the
    /// controller, the outcome stays loaded and the second show reuses the object. The layer's own
    /// event list, filtered by serial, proves that both attempts failed on that one object.
    /// </summary>
    [Fact]
    public void A_show_that_fails_inside_the_layer_raises_no_interstitial_event_and_the_same_object_is_tried_again()
    {
        var g = AdGame.Scripted(net => net.Plan(C.android_Interstitial_Id, Answer.FailShow));
        var c = g.Controller;
        g.Notify().Frames(2);
        var ad = c.CurrentAd(eAdFormat.Interstitial);
        c.ShowInterstitialAd();
        g.Frames(2);
        Assert.Null(g.OnScreen);
        Assert.Equal(eEventResult.loaded, c.resultInt);
        c.ShowInterstitialAd();
        g.Frames(2);
        Assert.Same(ad, c.CurrentAd(eAdFormat.Interstitial));
        Assert.Equal(1, g.Net!.LoadsOf(C.android_Interstitial_Id));
        Assert.Equal(2, g.Ads.Events.Count(e => e.Serial == ad!.Serial && e.Event.StartsWith("failed to show", StringComparison.Ordinal)));
    }

    // ---- rewarded -----------------------------------------------------------------------------------

    [Fact]
    public void A_completed_rewarded_view_grants_once_loads_twice_and_both_objects_events_reach_the_handler()
    {
        var g = AdGame.Scripted();
        var c = g.Controller;
        g.Notify().Frames(2);
        var first = c.CurrentAd(eAdFormat.Rewarded)!;
        c.ShowRewardedAd();
        g.Frames(2);
        Assert.Equal(eEventResult.opening, c.resultRV);

        // the countdown earns the reward: the grant, none, and a new object at once while the first is still up
        g.Until(() => g.Grants == 1, 7);
        Assert.Equal(eEventResult.requested, c.resultRV);
        var second = c.CurrentAd(eAdFormat.Rewarded)!;
        Assert.NotSame(first, second);
        Assert.Same(first, g.OnScreen);
        g.Frames(2);
        Assert.Equal(eEventResult.loaded, c.resultRV);

        // ShowRewardedAd now would show the second object; the first's close still reaches the handler and asks again
        g.ClickClose().Frames(2);
        Assert.Equal(1, g.Grants);
        Assert.Equal(3, g.Net!.LoadsOf(C.android_Rewarded_Id));
        var third = c.CurrentAd(eAdFormat.Rewarded)!;
        Assert.NotSame(second, third);
        Assert.False(second.IsDestroyed);
        Assert.Empty(g.Toasts);
    }

    /// <summary>
    /// The countdown ends between 4.5 and 5.1 seconds of viewing. Before that there is no active
    /// close button and Back is ignored; after it the grant has been made and Back closes the ad
    /// without granting a second time.
    /// </summary>
    [Fact]
    public void Closing_a_rewarded_ad_early_is_impossible_and_grants_nothing_and_Esc_waits_for_the_countdown()
    {
        var g = AdGame.Scripted();
        var c = g.Controller;
        g.Notify().Frames(2);
        c.ShowRewardedAd();
        g.Frames(2);
        g.Seconds(4.5f);
        Assert.DoesNotContain(g.Host.Engine.Objects, o => o.Name == "ad close" && o.ActiveInHierarchy);
        g.Host.Back();
        g.Frames(1);
        Assert.NotNull(g.OnScreen);
        Assert.Equal(0, g.Grants);
        g.Seconds(0.6f).Frames(2);
        Assert.Equal(1, g.Grants);
        g.Host.Back();
        g.Frames(2);
        Assert.Null(g.OnScreen);
        Assert.Equal(1, g.Grants);
    }

    [Fact]
    public void A_rewarded_show_right_after_a_grant_asks_the_layer_to_show_the_loading_object_which_fails_to_show()
    {
        // The first load fills so that a reward can be earned. The second, started by the grant,
        // and the third, started by the close, are held, so the show meets an object that is still
        // loading. Its failure to show starts load 4, and no toast appears.
        var g = AdGame.Scripted(net => net.Plan(C.android_Rewarded_Id, Answer.Fill, Answer.Hold, Answer.Hold));
        var c = g.Controller;
        g.Notify().Frames(2);
        c.ShowRewardedAd();
        g.Until(() => g.Grants == 1, 7);
        g.ClickClose().Frames(2);
        Assert.Equal(eEventResult.requested, c.resultRV);
        c.ShowRewardedAd();
        g.Frames(2);
        Assert.Empty(g.Toasts);
        Assert.Null(g.OnScreen);
        // the layer reported it failed to show: the outcome asks for yet another object
        Assert.Equal(4, g.Net!.LoadsOf(C.android_Rewarded_Id));
        Assert.Equal(eEventResult.requested, c.resultRV);
    }

    [Fact]
    public void A_rewarded_interstitial_grants_one_frame_update_after_the_report_on_the_frame_thread()
    {
        var g = AdGame.Scripted();
        var c = g.Controller;
        g.Notify().Frames(2);
        Assert.Equal(eEventResult.loaded, c.resultIRV);
        int frameThread = Environment.CurrentManagedThreadId;
        var grants = new List<(long Frame, int Thread)>();
        // Takes over the callback slot that a grant runs, recording the frame and thread of each
        // call instead of counting them.
        Game.Kit.QelBridge.callBack = () => grants.Add((g.Host.Engine.Time.FrameCount, Environment.CurrentManagedThreadId));
        c.ShowRewardedInterstitialAd();
        g.Frames(2);
        Assert.Equal(eEventResult.opening, c.resultIRV);

        // step until the countdown is over (the view's close button comes with the reward report)
        var view = () => g.Host.Engine.Objects.Any(o => o.Name == "ad close" && o.ActiveInHierarchy);
        while (!view()) g.Frames(1);
        // The close button marks the frame of the reward report, and the list must still be empty
        // then. The queued grant runs in the next frame's update, so a report in frame 300 gives a
        // grant in frame 301, on the thread that steps the frames.
        long reported = g.Host.Engine.Time.FrameCount;
        Assert.Empty(grants);
        g.Frames(1);
        Assert.Equal(new[] { (reported + 1, frameThread) }, grants);
        // the report itself came on a pool thread, where the controller only queued the grant
        Assert.Contains(g.Ads.Events, e => e.Event == "reward handler" && !e.HandlersOnFrameThread && e.RaisedOnThread != frameThread);
        Assert.Equal(eEventResult.requested, c.resultIRV);
    }

    /// <summary>
    /// The close drops the shown object, and a held load supplies none, so CurrentAd is null and
    /// the show answers with the toast. A plain rewarded ad in the same position tries to show its
    /// loading object instead.
    /// </summary>
    [Fact]
    public void A_dismissed_rewarded_interstitial_is_dropped_and_a_show_before_the_next_load_gives_the_toast()
    {
        var g = AdGame.Scripted(net => net.Plan(C.android_Rewarded_Interstitial_Id, Answer.Fill, Answer.Hold, Answer.Hold));
        var c = g.Controller;
        g.Notify().Frames(2);
        c.ShowRewardedInterstitialAd();
        g.Until(() => g.Grants == 1, 7);
        g.ClickClose().Frames(3);
        Assert.Null(c.CurrentAd(eAdFormat.RewardedInterstitial));
        c.ShowRewardedInterstitialAd();
        g.Frames(2);
        Assert.Equal(new[] { C.NotReadyToast }, g.Toasts);
        Assert.Null(g.OnScreen);
    }

    /// <summary>
    /// The flag stops the load on each path tried here: the notification, a show and a direct
    /// DoActionIRV. Only the two shows produce toasts, and the 12 seconds give a delayed load time
    /// to appear in the count.
    /// </summary>
    [Fact]
    public void With_requestRVI_off_the_rewarded_interstitial_never_loads_and_every_show_toasts()
    {
        var g = AdGame.Scripted(scene: c => c.requestRVI = false);
        var c = g.Controller;
        g.Notify().Frames(2);
        c.ShowRewardedInterstitialAd();
        c.DoActionIRV();
        c.ShowRewardedInterstitialAd();
        g.Seconds(12);
        Assert.Equal(0, g.Net!.LoadsOf(C.android_Rewarded_Interstitial_Id));
        Assert.Equal(new[] { C.NotReadyToast, C.NotReadyToast }, g.Toasts);
    }

    [Fact]
    public void A_refused_rewarded_interstitial_request_stays_requested_until_an_event_of_an_earlier_object_moves_it()
    {
        var g = AdGame.Scripted();
        var c = g.Controller;
        g.Notify().Frames(2);
        var earlier = (RewardedInterstitialAd)c.CurrentAd(eAdFormat.RewardedInterstitial)!;
        c.requestRVI = false;
        // Resetting the outcome by hand lets DoActionIRV take its request path again. With
        // requestRVI off it marks the outcome requested but starts no load, so no answer can
        // follow to move it on.
        c.resultIRV = eEventResult.none;
        c.DoActionIRV();
        Assert.Equal(eEventResult.requested, c.resultIRV);
        c.OnAdIRV("FailedToLoad");
        g.Seconds(10);
        Assert.Equal(eEventResult.requested, c.resultIRV);
        Assert.Equal(1, g.Net!.LoadsOf(C.android_Rewarded_Interstitial_Id));

        // the object loaded earlier still shows, and its events move the outcome again
        earlier.Show(null);
        // Show is called on the object itself, not through the controller. Its handlers are still
        // attached, so the presentation sets the outcome to opening even though the last request
        // was refused.
        g.Frames(2);
        Assert.Equal(eEventResult.opening, c.resultIRV);
    }

    /// <summary>
    /// A failed presentation here does reach the controller: it starts load 2, which falls outside
    /// the plan and is filled, so the outcome is back at loaded. A plain interstitial keeps its
    /// object in the same case.
    /// </summary>
    [Fact]
    public void A_rewarded_interstitial_that_fails_to_present_is_dropped_and_asked_for_again()
    {
        var g = AdGame.Scripted(net => net.Plan(C.android_Rewarded_Interstitial_Id, Answer.FailShow));
        var c = g.Controller;
        g.Notify().Frames(2);
        c.ShowRewardedInterstitialAd();
        g.Frames(3);
        Assert.Equal(2, g.Net!.LoadsOf(C.android_Rewarded_Interstitial_Id));
        Assert.Equal(eEventResult.loaded, c.resultIRV);
        Assert.Equal(0, g.Grants);
    }

    // ---- app-open -------------------------------------------------------------------------------------

    [Fact]
    public void A_resume_shows_the_waiting_app_open_ad_once_and_it_is_never_loaded_again()
    {
        var g = AdGame.Scripted(net => net.Plan(C.android_OpenAd_Id, Answer.Hold));
        var c = g.Controller;
        g.Notify().Frames(2);
        // a resume before the first load completed shows nothing
        g.Host.Pause(true).Pause(false);
        g.Frames(2);
        Assert.Null(g.OnScreen);
        Assert.False(c.IsOpenAdAvailable());

        g.Net!.Release(C.android_OpenAd_Id);
        g.Frames(2);
        Assert.True(c.IsOpenAdAvailable());
        g.Host.Pause(true);
        g.Frames(2);
        Assert.Null(g.OnScreen);   // a pause is not a resume
        g.Host.Pause(false);
        g.Frames(2);
        Assert.NotNull(g.OnScreen);
        Assert.False(c.IsOpenAdAvailable());
        Assert.True(g.Log.Has("AppOpenAd presented."));
        Assert.True(g.Log.Has("AppOpenAd recorded an impression."));
        Assert.True(g.Log.Has("AppOpenAd received a paid event. (currency: USD, value: 0"));

        var ad = c.CurrentAd(eAdFormat.AppOpen)!;
        g.Seconds(2.1f).ClickClose().Frames(2);
        Assert.True(g.Log.Has("AppOpenAd dismissed."));
        Assert.True(ad.IsDestroyed);
        Assert.Null(c.CurrentAd(eAdFormat.AppOpen));
        g.Host.Pause(true).Pause(false);
        g.Frames(2);
        Assert.Null(g.OnScreen);
        Assert.Equal(1, g.Net.LoadsOf(C.android_OpenAd_Id));
    }

    /// <summary>
    /// The presentation takes place on a later frame, so the second call still finds the ad
    /// available and attaches the handlers again. Each event is then logged twice, and the dismiss
    /// handler must cope with running a second time on an ad it has already cleared.
    /// </summary>
    [Fact]
    public void Two_app_open_shows_before_the_presentation_attach_the_handlers_twice_and_each_later_event_is_handled_twice()
    {
        var g = AdGame.Scripted();
        var c = g.Controller;
        g.Notify().Frames(2);
        c.ShowAppOpenAd();
        c.ShowAppOpenAd();
        g.Frames(2);
        Assert.Equal(2, g.Log.Count("AppOpenAd presented."));
        g.Seconds(2.1f).ClickClose().Frames(2);
        Assert.Equal(2, g.Log.Count("AppOpenAd dismissed."));
        Assert.Null(c.CurrentAd(eAdFormat.AppOpen));
        // once presented, further calls return at once
        Assert.False(c.IsOpenAdAvailable());
    }

    /// <summary>
    /// Each Notify starts one app-open load. The second filled load replaces the waiting object
    /// without destroying it, and the third, a no-fill, leaves the second in place. The 20 seconds
    /// exceed the time in which an interstitial's retry fires, so a count of 3 shows that no retry
    /// exists here.
    /// </summary>
    [Fact]
    public void A_second_notification_while_an_app_open_ad_waits_loads_one_that_replaces_it_and_a_failed_load_is_not_retried()
    {
        var g = AdGame.Scripted(net => net.Plan(C.android_OpenAd_Id, Answer.Fill, Answer.Fill, Answer.NoFill));
        var c = g.Controller;
        g.Notify().Frames(2);
        var first = c.CurrentAd(eAdFormat.AppOpen);
        g.Notify().Frames(2);
        var second = c.CurrentAd(eAdFormat.AppOpen);
        Assert.NotSame(first, second);
        Assert.False(first!.IsDestroyed);
        g.Notify().Frames(2);
        Assert.Same(second, c.CurrentAd(eAdFormat.AppOpen));
        g.Seconds(20);
        Assert.Equal(3, g.Net!.LoadsOf(C.android_OpenAd_Id));
    }

    /// <summary>
    /// A failed presentation ends this format for the session unless another notification arrives:
    /// the object is destroyed and the count stays at 1, where a rewarded interstitial would load
    /// again.
    /// </summary>
    [Fact]
    public void An_app_open_ad_that_fails_to_present_is_destroyed_and_not_loaded_again()
    {
        var g = AdGame.Scripted(net => net.Plan(C.android_OpenAd_Id, Answer.FailShow));
        var c = g.Controller;
        g.Notify().Frames(2);
        var ad = c.CurrentAd(eAdFormat.AppOpen)!;
        c.ShowAppOpenAd();
        g.Frames(3);
        Assert.True(ad.IsDestroyed);
        Assert.False(c.IsOpenAdAvailable());
        Assert.Equal(1, g.Net!.LoadsOf(C.android_OpenAd_Id));
    }
}
