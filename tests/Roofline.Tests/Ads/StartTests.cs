/*
 * Checks when the ad controller initialises the ad kit and which units it asks for, given settings
 * notifications, scene switches and direct show calls. A test builds its game with
 * AdGame.Scripted, sends settings through Notify and runs frames before it reads the controller's
 * results, the kit's counters and the network's list of loads. The disableAds mark is readable
 * straight after a notification, while loads and results are read after some frames. The
 * controller instance and QelSettings.basicSettings are static, so the class sits in an xUnit
 * collection, whose tests don't run in parallel with each other.
 */
using Roofline.Game.Ads;
using Roofline.Game.Kit;
using Roofline.Platform;
using Roofline.Platform.Ads;
using Roofline.Tests.Movers;
using C = Roofline.Game.Ads.GoogleAdMobController;

namespace Roofline.Tests.Ads;

/// <summary>The settings listener, the advertising rule, the start and what the controller is made of.</summary>
[Collection(RunStatics.Name)]
public class StartTests
{
    /// <summary>
    /// The order is the order in which Start must ask for the formats, since one test compares the
    /// whole sequence, and the length is the expected number of loads. The banner is left out
    /// because Start doesn't request it.
    /// </summary>
    private static readonly string[] FullScreenUnits =
        { C.android_Interstitial_Id, C.android_Rewarded_Id, C.android_Rewarded_Interstitial_Id, C.android_Interstitial_Id_Only_Text, C.android_OpenAd_Id };

    /// <summary>
    /// Visibility 0 switches ads off whatever the version says; 7 and -1 count as on, just like 1.
    /// The version text must equal the running one as a whole: "1.0.1", "1.0|1.1" and " 1.0" all
    /// contain 1.0, yet leave ads on.
    /// </summary>
    [Theory]
    // adsVisibility, disableAdsVersions (the running version is 1.0) -> ads off
    [InlineData(1, "", false)]
    [InlineData(1, "1.0", true)]
    [InlineData(0, "", true)]
    [InlineData(0, "2.0", true)]
    [InlineData(7, "1.0.1", false)]
    [InlineData(1, "1.0|1.1", false)]
    [InlineData(1, " 1.0", false)]
    [InlineData(-1, "1.0-beta", false)]
    public void Ads_run_unless_switched_off_for_every_build_or_for_exactly_this_version(int visibility, string versions, bool off)
    {
        var g = AdGame.Scripted();
        // The rows mean something only while the scripted app runs as 1.0, so a changed default
        // fails here and not in a puzzling row.
        Assert.Equal("1.0", g.Host.Engine.App.Version);
        g.Notify(adsVisibility: visibility, disableAdsVersions: versions).Frames(2);
        Assert.Equal(off, g.Controller.disableAds);
        Assert.Equal(off ? 0 : 1, g.Ads.Initializations);
        Assert.Equal(off ? 0 : FullScreenUnits.Length, g.Net!.Loads.Count);
    }

    /// <summary>
    /// The message only reaches the log. The decision comes from the settings values, so an error
    /// text sent with the default settings still leads to one initialisation.
    /// </summary>
    [Fact]
    public void Every_notification_logs_and_the_decision_is_the_same_for_a_failed_fetch()
    {
        var g = AdGame.Scripted();
        g.Notify("Cannot connect to destination host").Frames(2);
        Assert.True(g.Log.Has("Server Call Back Cannot connect to destination host"));
        Assert.False(g.Controller.disableAds);
        Assert.Equal(1, g.Ads.Initializations);

        // a later notification that switches ads off marks them off; one that allows them clears the mark again
        g.Notify(adsVisibility: 0);
        Assert.True(g.Controller.disableAds);
        Assert.True(g.Log.Has("Server Call Back Success"));
        g.Notify();
        Assert.False(g.Controller.disableAds);
    }

    /// <summary>
    /// The first notification sets disableAds to true so that "unchanged" can be told from a fresh
    /// false. The second goes through QelSettings.Notify directly, because the record must still be
    /// null when the listener runs: it logs, then leaves the mark alone and starts nothing.
    /// </summary>
    [Fact]
    public void Without_a_settings_record_a_notification_changes_nothing()
    {
        var g = AdGame.Scripted();
        g.Notify(adsVisibility: 0);
        Assert.True(g.Controller.disableAds);
        QelSettings.basicSettings = null!;
        QelSettings.Notify("Success");
        g.Frames(2);
        Assert.True(g.Log.Has("Server Call Back Success"));
        Assert.True(g.Controller.disableAds);
        Assert.Equal(0, g.Ads.Initializations);
        Assert.Empty(g.Net!.Loads);
    }

    /// <summary>
    /// With the mediation adapter held unready, only the kit adapter counts, which gives one
    /// mediation start for one initialisation. Under the default options the next test counts four
    /// starts over two initialisations, two for each.
    /// </summary>
    [Fact]
    public void Start_configures_then_asks_for_the_formats_in_order_without_the_banner_and_initialises_once_per_ready_adapter()
    {
        var g = AdGame.Scripted(options: new MobileAdsOptions { MediationReady = false });
        g.Notify().Frames(2);
        var ads = g.Ads;
        Assert.True(ads.IosAppPauseOnBackground);
        Assert.Equal(ChildDirectedTreatment.Unspecified, ads.RequestConfiguration.ChildDirected);
        Assert.Equal(-1, (int)ads.RequestConfiguration.ChildDirected);
        Assert.Equal(2, ads.RequestConfiguration.TestDeviceIds.Count);
        Assert.Equal("SIMULATOR", ads.RequestConfiguration.TestDeviceIds[0]);
        // Checks only the form of the second test device id, 32 upper-case hex digits, so the id
        // can change without touching the test.
        Assert.Matches("^[0-9A-F]{32}$", ads.RequestConfiguration.TestDeviceIds[1]);
        Assert.Equal(FullScreenUnits, g.Net!.Loads.Select(l => l.Unit));
        // every load carries a fresh request with the one keyword
        Assert.All(g.Net.Loads, l => Assert.Equal(new[] { C.RequestKeyword }, l.Request.Keywords));
        // As many distinct requests as loads: one request object reused for two formats would make
        // the distinct count smaller.
        Assert.Equal(g.Net.Loads.Count, g.Net.Loads.Select(l => l.Request).Distinct().Count());

        Assert.True(g.Log.Has("Adapter: " + MobileAds.KitAdapterName + " is initialized. Plus APPLOVIN"));
        Assert.True(g.Log.Has("Adapter: " + MobileAds.MediationAdapterName + " not ready."));
        Assert.Equal(1, ads.MediationStarts);
    }

    /// <summary>
    /// The loads of the first start are counted so that Skip leaves only those of the second. By
    /// then the other formats hold a loaded ad and must not be asked for again, although
    /// initialisation itself runs a second time.
    /// </summary>
    [Fact]
    public void Two_notifications_start_twice_but_only_the_app_open_ad_is_asked_for_again()
    {
        var g = AdGame.Scripted();
        g.Notify().Frames(3);
        int loads = g.Net!.Loads.Count;
        g.Notify().Frames(3);
        Assert.Equal(2, g.Ads.Initializations);
        Assert.Equal(4, g.Ads.MediationStarts);
        Assert.Equal(new[] { C.android_OpenAd_Id }, g.Net.Loads.Skip(loads).Select(l => l.Unit));
    }

    /// <summary>
    /// The values follow the parameter order: app open, text only, rewarded interstitial,
    /// interstitial. The first four rows switch off one format each, which shows that no switch
    /// affects a neighbour, and the last switches off all four. The plain rewarded ad has no switch
    /// here and must load in every row.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, true)]
    [InlineData(true, false, true, true)]
    [InlineData(true, true, false, true)]
    [InlineData(true, true, true, false)]
    [InlineData(false, false, false, false)]
    public void The_switches_of_the_scene_data_keep_their_formats_from_loading(bool openApp, bool onlyText, bool rvi, bool inter)
    {
        // The switches are set while the scene is built, before the notification, because the
        // start reads them when it requests the formats.
        var g = AdGame.Scripted(scene: c => { c.requestOpenApp = openApp; c.requestOnlyText = onlyText; c.requestRVI = rvi; c.requestInt = inter; });
        g.Notify().Frames(3);
        var c = g.Controller;
        var units = g.Net!.Loads.Select(l => l.Unit).ToList();
        Assert.Equal(openApp, units.Contains(C.android_OpenAd_Id));
        Assert.Equal(onlyText, units.Contains(C.android_Interstitial_Id_Only_Text));
        Assert.Equal(rvi, units.Contains(C.android_Rewarded_Interstitial_Id));
        Assert.Equal(inter, units.Contains(C.android_Interstitial_Id));
        Assert.Contains(C.android_Rewarded_Id, units);
        Assert.Equal(openApp, c.IsOpenAdAvailable());
        // the switched-off gated formats refused and went back to none; the rewarded interstitial is never requested at all
        Assert.Equal(inter ? eEventResult.loaded : eEventResult.none, c.resultInt);
        Assert.Equal(onlyText ? eEventResult.loaded : eEventResult.none, c.resultIntOT);
        Assert.Equal(rvi ? eEventResult.loaded : eEventResult.none, c.resultIRV);
    }

    /// <summary>
    /// The three shows behave differently without a start. The interstitial and the banner each
    /// fetch their unit, and the interstitial ends as loaded, not opening, so the call doesn't put
    /// it on screen once it arrives. The rewarded show requests nothing and only raises the
    /// not-ready toast, which is why there are two loads and one toast.
    /// </summary>
    [Fact]
    public void A_show_before_any_notification_asks_for_the_format_on_demand_without_initialising()
    {
        var g = AdGame.Scripted();
        var c = g.Controller;
        c.ShowInterstitialAd();
        c.ShowRewardedAd();
        c.ShowBanner();
        g.Frames(3);
        Assert.Equal(0, g.Ads.Initializations);
        Assert.Equal(new[] { C.android_Interstitial_Id, C.android_Banner_Id }, g.Net!.Loads.Select(l => l.Unit));
        Assert.Equal(eEventResult.loaded, c.resultInt);
        Assert.Equal(new[] { C.NotReadyToast }, g.Toasts);
    }

    /// <summary>
    /// All nine calls are made before any frame runs, so the three frames afterwards would also
    /// reveal a load that was merely queued.
    /// </summary>
    [Fact]
    public void With_ads_off_every_request_refuses_and_shows_find_nothing()
    {
        var g = AdGame.Scripted();
        g.Notify(adsVisibility: 0);
        var c = g.Controller;
        c.ShowBanner();
        c.ShowInterstitialAd();
        c.ShowInterstitialAdOnlyText();
        c.DoActionRV();
        c.DoActionIRV();
        c.ShowRewardedAd();
        c.ShowRewardedInterstitialAd();
        c.RequestAndLoadAppOpenAd();
        c.ShowAppOpenAd();
        g.Frames(3);
        Assert.Empty(g.Net!.Loads);
        Assert.Null(g.OnScreen);
        Assert.Equal((eEventResult.none, eEventResult.none, eEventResult.none, eEventResult.none), (c.resultBanner, c.resultInt, c.resultIntOT, c.resultRV));
        // the rewarded interstitial's request is the one that leaves its outcome as the gate set it
        Assert.Equal(eEventResult.requested, c.resultIRV);
        Assert.Equal(new[] { C.NotReadyToast, C.NotReadyToast }, g.Toasts);
        Assert.False(c.IsOpenAdAvailable());
        Assert.False(c.isBannerVisible);
    }

    /// <summary>
    /// The notification sent while the controller is disabled must be lost, not postponed: after
    /// enabling it and notifying again the total is one initialisation, not two.
    /// </summary>
    [Fact]
    public void The_controller_is_the_instance_keeps_its_object_across_loads_and_listens_only_while_enabled()
    {
        var g = AdGame.Scripted();
        var c = g.Controller;
        Assert.Same(c, GoogleAdMobController.instance);
        g.Host.Load(AdGame.Other).Frames(1);
        Assert.Same(c, GoogleAdMobController.instance);
        Assert.False(c.Object.IsDestroyed);

        c.Enabled = false;
        g.Notify();
        Assert.Equal(0, g.Ads.Initializations);
        c.Enabled = true;
        g.Notify().Frames(2);
        Assert.Equal(1, g.Ads.Initializations);

        // a second controller takes the instance (there is no guard)
        var second = g.Host.Engine.CreateObject("second").AddComponent<GoogleAdMobController>();
        Assert.Same(second, GoogleAdMobController.instance);
    }

    /// <summary>
    /// Both arrays list the formats in the same order, so a swapped pair of ids fails even though
    /// each id is valid by itself. The count of six distinct ids matters to the other tests here,
    /// which recognise a format in the load list by its unit alone.
    /// </summary>
    [Fact]
    public void Unit_ids_have_the_networks_form_and_are_the_kit_servers_seeded_units()
    {
        var units = new[] { C.android_Banner_Id, C.android_Interstitial_Id, C.android_Interstitial_Id_Only_Text, C.android_Rewarded_Interstitial_Id, C.android_Rewarded_Id, C.android_OpenAd_Id };
        Assert.All(units, u => Assert.Matches(@"^rk-app-pub-\d{16}/\d{10}$", u));
        Assert.Matches(@"^rk-app-pub-\d{16}~\d{10}$", C.android_App_Id);
        Assert.Equal(Roofline.KitServer.Ads.AdIds.AppId, C.android_App_Id);
        Assert.Equal(new[]
        {
            Roofline.KitServer.Ads.AdIds.Banner, Roofline.KitServer.Ads.AdIds.Interstitial, Roofline.KitServer.Ads.AdIds.InterstitialText,
            Roofline.KitServer.Ads.AdIds.RewardedInterstitial, Roofline.KitServer.Ads.AdIds.Rewarded, Roofline.KitServer.Ads.AdIds.AppOpen,
        }, units);
        Assert.Equal(6, units.Distinct().Count());
    }
}
