/*
 * Drives the kit's overlay in a headless host and checks what a player would meet: the toast, the
 * big ad, the banner under it, the store links, and the way from the splash to the menu. Overlaid
 * prepares the common start, with pictures set by hand because nothing is downloaded. Requests go
 * in through QelBridge or a pointer click, frames are run, and then panels, banner calls and
 * opened links are read back. The two splash tests run the game's own scene catalogue, one against
 * a running test kit and one with the kit off. Host, InHouse, Overlay, Marker and Pump are
 * borrowed from InHouseFixture through the static using.
 */
using System.Numerics;
using Roofline.Game.Ads;
using Roofline.Game.Kit;
using Roofline.Game.Scenes;
using Roofline.Platform;
using Roofline.Tests.KitServer;
using Roofline.Tests.Movers;
using static Roofline.Tests.Kit.InHouseFixture;

namespace Roofline.Tests.Kit;

/// <summary>The kit's overlay: the toast's timing, the big ad by orientation, the banner under it, the links read at click time, and the splash waiting on it.</summary>
[Collection(RunStatics.Name)]
public sealed class QelUITests
{
    /// <summary>The kit off (no downloads), the overlay, a banner stand-in, and the big-ad pictures given by hand.</summary>
    private static HeadlessHost Overlaid(bool landscape = true, bool portrait = true, bool bannerUp = false, int width = 1280, int height = 720)
    {
        var host = Host(KitLinks.Off("Kit server is off (--kit-url off)"), e => KitFixture.Add<BannerStandIn>(e, "ads"));
        // The window gets its size before the scene loads, so the overlay is built and stepped at
        // the shape under test.
        host.Engine.Screen.Resize(width, height);
        host.Load(KitFixture.Scene).Frames(2);
        // Set after the load, because the in-house ads object belongs to the loaded scene. The
        // marker's name lets a test tell which picture a panel shows.
        if (landscape) InHouse.bigAdData.sprite = Marker("landscape");
        if (portrait) InHouse.bigAdDataPortrait.sprite = Marker("portrait");
        // The flag is set directly and not through ShowBanner, so Banner.Calls holds only what the
        // overlay asks for.
        Banner.isBannerVisible = bannerUp;
        return host;
    }

    private static BannerStandIn Banner => (BannerStandIn)GoogleAdMobController.instance!;
    private static SceneObject Panel(HeadlessHost host, string name) => host.Find(name);

    /// <summary>
    /// The second toast comes at 1.5 s and so has to end at 3.5 s. The checks lie on both sides of
    /// that, at 3.4 s and 3.6 s, and the end of the first toast at 2 s must not take it down in
    /// between.
    /// </summary>
    [Fact]
    public void A_second_toast_within_two_seconds_takes_its_place_and_stays_two_seconds_from_then()
    {
        var host = Overlaid();
        var toast = Overlay.objToastMsg!;
        Assert.False(toast.ActiveSelf);
        QelBridge.ToastMessage("first");
        host.Seconds(1.5f);
        QelBridge.ToastMessage("second");
        Assert.Equal("second", Overlay.textToastMsg!.Text);
        host.Seconds(1.9f);   // 3.4 s after the first, 1.9 s after the second
        Assert.True(toast.ActiveSelf, "the toast went 2 s after the first instead of the second");
        host.Seconds(0.2f);
        Assert.False(toast.ActiveSelf);

        // game time: the pause holds a toast up
        QelBridge.ToastMessage("paused");
        // Three seconds of frames are longer than a toast lasts, but at time scale 0 they use up
        // none of its two seconds. Once time runs again, 2.1 s take it down.
        host.Engine.Time.TimeScale = 0f;
        host.Seconds(3f);
        Assert.True(toast.ActiveSelf);
        host.Engine.Time.TimeScale = 1f;
        host.Seconds(2.1f);
        Assert.False(toast.ActiveSelf);
    }

    /// <summary>
    /// The columns are window width and height, whether the landscape and the portrait picture are
    /// there, and the panel expected, with null for none. A picture of the other orientation is
    /// never used as a substitute.
    /// </summary>
    public static TheoryData<int, int, bool, bool, string?> Orientations => new()
    {
        { 1280, 720, true, true, KitOverlay.LandscapeName },
        { 720, 1280, true, true, KitOverlay.PortraitName },
        // portrait with only the landscape picture: nothing, and the banner stays
        { 720, 1280, true, false, null },
        { 1280, 720, false, true, null },
        // a square window is not taller than wide
        { 800, 800, true, false, KitOverlay.LandscapeName },
    };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void The_big_ad_of_the_window_orientation_shows_only_with_its_picture(int width, int height, bool landscape, bool portrait, string? shown)
    {
        var host = Overlaid(landscape, portrait, bannerUp: true, width, height);
        host.Engine.App.IsDevelopment = true;
        QelBridge.ShowBigAd();
        host.Frames(1);
        Assert.Equal(shown != null, QelBridge.IsBigAdVisible());
        Assert.Equal(shown == KitOverlay.LandscapeName, Panel(host, KitOverlay.LandscapeName).ActiveInHierarchy);
        Assert.Equal(shown == KitOverlay.PortraitName, Panel(host, KitOverlay.PortraitName).ActiveInHierarchy);
        // The banner gives way only to an ad that really appears. Without a picture there is not
        // even a hide request, so the player does not lose the banner for nothing.
        Assert.Equal(shown == null, Banner.isBannerVisible);
        Assert.Equal(shown == null ? Array.Empty<string>() : new[] { "hide" }, Banner.Calls);
        // Only the rows without an ad read the log, and none of those is square, so width > height
        // is enough to choose the message.
        if (shown == null) Assert.True(host.Log.Has(width > height ? "Big Add Not loaded at Landscape" : "Big Add Not loaded at Portrait"));
        else Assert.Equal(shown == KitOverlay.LandscapeName ? "landscape" : "portrait", Panel(host, shown).FindChild("picture")!.GetComponent<UiImage>()!.Sprite!.Name);
    }

    /// <summary>
    /// The columns are whether a banner was up, the steps, and the calls the controller must
    /// receive. Hiding is requested even with no banner up, but showing only if one was up when the
    /// ad came, which the overlay has to remember until the first close.
    /// </summary>
    public static TheoryData<bool, string[], string[]> BannerSequences => new()
    {
        // the banner was up: hidden under the ad, back once on close, not asked again by a second close
        { true, new[] { "big ad", "click close", "close" }, new[] { "hide", "show" } },
        // no banner: none comes on close
        { false, new[] { "big ad", "click close" }, new[] { "hide" } },
        // the ad shown twice before it closes still brings the banner back once
        { true, new[] { "big ad", "big ad", "click close", "close" }, new[] { "hide", "hide", "show" } },
        // the exit picture's close and the more-games close restore what an overlay hid, once
        { true, new[] { "big ad", "close exit", "close more games", "click close" }, new[] { "hide", "show" } },
    };

    [Theory]
    [MemberData(nameof(BannerSequences))]
    public void The_banner_is_hidden_under_the_big_ad_and_restored_once_when_it_closes(bool bannerUp, string[] steps, string[] calls)
    {
        var host = Overlaid(bannerUp: bannerUp);
        foreach (var step in steps)
        {
            switch (step)
            {
                case "big ad": QelBridge.ShowBigAd(); break;
                // the close button as a player presses it, through the canvas
                case "click close": host.PointerClick(Panel(host, KitOverlay.LandscapeName).FindChild("picture")!.FindChild("close")!); break;
                // Calls the handler directly, which also works when the panel is already gone and
                // there is no button left to press.
                case "close": Overlay.ButtonCloseBigAd(); break;
                case "close exit": QelBridge.HideExitAds(); break;
                case "close more games": Overlay.ButtonCloseMoreGames(); break;
            }
            host.Frames(1);
        }
        Assert.Equal(calls, Banner.Calls);
        // Whatever the steps, the banner ends as it began: up if it was up, down if it was down.
        Assert.Equal(bannerUp, Banner.isBannerVisible);
        Assert.False(QelBridge.IsBigAdVisible());
    }

    [Fact]
    public void Over_the_real_ad_controller_the_big_ad_takes_the_banner_down_and_its_close_asks_for_a_fresh_one_once()
    {
        var net = new Roofline.Tests.Ads.ScriptedAdNetwork();
        var host = Host(KitLinks.Off("Kit server is off (--kit-url off)"), e => e.CreateObject("GoogleAdMobController").AddComponent<GoogleAdMobController>());
        // The scripted network is in place before the scene loads, so the controller's first
        // request already goes to it.
        host.UseAdNetwork(net);
        host.Load(KitFixture.Scene).Frames(2);
        InHouse.bigAdData.sprite = Marker();
        var c = GoogleAdMobController.instance!;
        // a banner on screen: the first show loads it, the next shows it
        QelBridge.ShowBanner();
        host.Frames(3);
        QelBridge.ShowBanner();
        host.Frames(1);
        Assert.True(QelBridge.IsBannerVisible());
        // The setup has caused loads of its own, so the checks below count from this number.
        int loads = net.LoadsOf(GoogleAdMobController.android_Banner_Id);

        QelBridge.ShowBigAd();
        host.Frames(1);
        Assert.False(QelBridge.IsBannerVisible());
        // With the result back at none there is no loaded banner to show again, so the close has
        // to request a new one: exactly one load more than before.
        Assert.Equal(Roofline.Game.Ads.eEventResult.none, c.resultBanner);
        host.PointerClick(host.Find(KitOverlay.LandscapeName).FindChild("picture")!.FindChild("close")!);
        host.Frames(3);
        Assert.Equal(loads + 1, net.LoadsOf(GoogleAdMobController.android_Banner_Id));
        // The first close has already given the banner back. A second one finds nothing to
        // restore, and the number of loads stays as it is.
        Overlay.ButtonCloseBigAd();
        host.Frames(3);
        Assert.Equal(loads + 1, net.LoadsOf(GoogleAdMobController.android_Banner_Id));
    }

    [Fact]
    public void The_big_ad_buttons_open_the_store_page_of_the_game_the_panel_holds_when_clicked_and_the_panel_stays()
    {
        var host = Overlaid();
        // The package is set on the in-house data; ShowBigAd copies it to the panel's own appid,
        // which is what the buttons read.
        InHouse.bigAdData.appId = "com.roofline.harbourdash";
        QelBridge.ShowBigAd();
        host.Frames(1);
        Assert.Equal("com.roofline.harbourdash", Overlay.bigAdContentL.appid);
        var picture = Panel(host, KitOverlay.LandscapeName).FindChild("picture")!;
        host.PointerClick(picture);
        Assert.Equal(QelBridge.urlPlayStore + "com.roofline.harbourdash", Assert.Single(host.Urls.Opened));
        Assert.True(QelBridge.IsBigAdVisible());

        // the link is read when clicked, not when the panel was filled
        Overlay.bigAdContentL.appid = "com.roofline.skylinekart";
        host.PointerClick(picture.FindChild("download")!);
        Assert.Equal(QelBridge.urlPlayStore + "com.roofline.skylinekart", host.Urls.Opened[^1]);
        // The count guards against a listener being added on each filling of the panel, which
        // would open the store several times for one click.
        Assert.Equal(1, picture.GetComponent<UiButton>()!.ListenerCount);
        Assert.Equal(1, picture.FindChild("download")!.GetComponent<UiButton>()!.ListenerCount);

        // a refresh (the exit ad) hides the panel and fills it anew, still with one listener each
        QelBridge.ShowExitAds();
        // The exit ad fills the panel again from the in-house data, so the value written to the
        // panel by hand above gives way to the first package.
        host.Frames(1);
        Assert.False(QelBridge.IsBigAdVisible());
        Assert.Equal("com.roofline.harbourdash", Overlay.bigAdContentL.appid);
        Assert.Equal(1, picture.GetComponent<UiButton>()!.ListenerCount);
    }

    [Fact]
    public void The_big_ad_takes_the_clicks_and_Esc_before_the_screen_under_it()
    {
        int screenClicks = 0;
        var host = Host(KitLinks.Off("Kit server is off (--kit-url off)"), e =>
        {
            // a screen button made after the overlay, under the ad's dimmed part
            var canvas = Roofline.Game.Screens.Ui.Canvas(e, "screen");
            Roofline.Game.Screens.Ui.Button(e, canvas, "under", new Vector2(0, 0), new Vector2(10, 10), new Vector2(60, 60), () => screenClicks++);
        });
        host.Load(KitFixture.Scene).Frames(2);
        InHouse.bigAdData.sprite = Marker();
        // The click before the ad proves that the button can be reached at all; without it, a
        // count that stays at 1 later would say nothing about the ad taking the click.
        host.PointerClick(host.Find("under"));
        Assert.Equal(1, screenClicks);
        QelBridge.ShowBigAd();
        host.Frames(1);
        host.PointerClick(host.Find("under"));
        Assert.Equal(1, screenClicks);
        // Back must close the ad, the topmost thing on screen, while the scene below stays.
        host.Back().Frames(1);
        Assert.False(QelBridge.IsBigAdVisible());
    }

    [Fact]
    public void Without_in_house_ads_the_big_ad_shows_nothing_and_more_games_still_opens_the_developer_page()
    {
        // The scene holds the overlay and nothing else of the kit, so the overlay has to cope with
        // QelInHouseAds.instance being null.
        var host = new HeadlessHost(new SceneRegistry().Add("overlay only", e => KitOverlay.Add(e)));
        host.Load("overlay only").Frames(1);
        Assert.Null(QelInHouseAds.instance);
        QelBridge.ShowBigAd();
        QelBridge.ShowExitAds();
        host.Frames(1);
        Assert.False(QelBridge.IsBigAdVisible());
        QelBridge.ShowMoreGames();
        // Two ad requests came before and opened no link; the single entry is from more games,
        // which falls back to the developer's page.
        Assert.Equal(new[] { QelGames.urlPlayStoreAccount }, host.Urls.Opened);
        Assert.Equal("", Overlay.bigAdContentL.appid);
    }

    [Fact]
    public void The_aspect_rows_apply_in_order_so_the_last_match_wins_once()
    {
        // Filled in by the scene's builder, so both are null until Load has run.
        SceneObject? ui = null, world = null;
        var host = new HeadlessHost(new SceneRegistry().Add("aspect", e =>
        {
            var canvas = Roofline.Game.Screens.Ui.Canvas(e, "canvas");
            ui = Roofline.Game.Screens.Ui.Rect(e, canvas, "label", Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
            world = e.CreateObject("prop");
            var cam = e.CreateObject("camera").AddComponent<Camera>();
            var adjust = e.CreateObject("adjust").AddComponent<QelResAdjustor>();
            adjust.cam = cam;
            adjust.listOfAspectData.Add(new AspectData { range = new Vector2(1.3f, 1.5f), objToPlace = ui, pos = new Vector3(1, 1, 0) });
            adjust.listOfAspectData.Add(new AspectData { range = new Vector2(1.4f, 1.8f), objToPlace = ui, pos = new Vector3(2, 2, 0) });
            // Both ends are equal, so this row matches only if the range includes its ends.
            adjust.listOfAspectData.Add(new AspectData { range = new Vector2(1.45f, 1.45f), objToPlace = world, pos = new Vector3(3, 4, 5) });
            adjust.listOfAspectData.Add(new AspectData { range = new Vector2(1.5f, 9f), objToPlace = world, pos = new Vector3(9, 9, 9) });
        }));
        // 1450 / 1000 is 1.45. The first two rows both contain it, so the label is moved to (1, 1)
        // and then to (2, 2). The prop takes the third row, and the fourth, starting at 1.5, does
        // not apply.
        host.Engine.Screen.Resize(1450, 1000);
        host.Load("aspect").Frames(1);
        // A canvas object is placed through its UiRect, in two dimensions; an object of the world
        // through its local position, depth included.
        Assert.Equal(new Vector2(2, 2), ui!.GetComponent<UiRect>()!.Position);
        Assert.Equal(new Vector3(3, 4, 5), world!.Transform.LocalPosition);
        Assert.True(host.Log.Has("adjust: aspect ratio 1.45"));

        // it runs once: another shape later moves nothing
        host.Engine.Screen.Resize(2000, 1000);
        host.Frames(3);
        Assert.Equal(new Vector2(2, 2), ui.GetComponent<UiRect>()!.Position);
    }

    // ---- the splash and the menu sharing the overlay ---------------------------------------------------

    [Fact]
    public async Task At_launch_the_splash_shows_the_downloaded_big_ad_and_waits_for_its_close_before_the_menu()
    {
        await using var kit = await TestKit.StartAsync();
        var host = new HeadlessHost(SceneCatalog.Create(), new MemoryKeyValueStore(), seed: 5);
        host.Engine.Services.Add(KitLinks.ForServer(kit.Server.BaseAddress));
        host.Load(SceneCatalog.Splash);
        Assert.True(Pump(host, () => QelInHouseAds.instance?.bigAdData.sprite != null), "the big ad's picture did not arrive");
        // The splash asks for the big ad 3 s in, so a picture that came later would be too late to
        // be shown.
        Assert.True(host.Time.Time < 3, $"the picture came only after {host.Time.Time:0.0} s of game time");

        Assert.True(host.Until(QelBridge.IsBigAdVisible, 4f), "no big ad 3 s into the splash");
        Assert.InRange(host.Time.Time, 3, 3.1);
        var ad = host.Find(KitOverlay.LandscapeName).FindChild("picture")!;
        Assert.Same(QelInHouseAds.instance!.bigAdData.sprite, ad.GetComponent<UiImage>()!.Sprite);
        Assert.True(Pump(host, () => InHouse.moregamesAdData.Count == 5 && InHouse.moregamesAdData.All(d => d.sprite != null)), "the more-games pictures did not arrive");
        // Without an ad the splash is left after about 3.5 s. Still being there ten seconds later
        // shows that it waits for the close and not for a timer.
        host.Seconds(10f);
        Assert.Equal(SceneCatalog.Splash, host.SceneName);

        host.PointerClick(ad.FindChild("close")!);
        double closed = host.Time.Time;
        Assert.True(host.Until(() => host.SceneName == SceneCatalog.Menu, 2f));
        // The menu follows shortly after the close, neither in the same frame nor after another
        // full splash wait.
        Assert.InRange(host.Time.Time - closed, 0.3, 0.6);
        // the menu shares the overlay and the pictures the splash had
        Assert.NotNull(QelUI.instance);
        Assert.Single(host.Engine.Objects, o => o.Name == KitOverlay.ObjectName);
        Assert.NotNull(QelInHouseAds.instance!.bigAdData.sprite);
        Assert.Equal(5, QelMoreGames.instance!.Icons.Count);
    }

    [Fact]
    public void With_the_kit_off_the_splash_goes_on_to_the_menu_after_three_and_a_half_seconds_with_no_big_ad()
    {
        var host = new HeadlessHost(SceneCatalog.Create(), new MemoryKeyValueStore(), seed: 5);
        host.Engine.Services.Add(KitLinks.Off("Kit server is off (--kit-url off)"));
        host.Load(SceneCatalog.Splash);
        bool adSeen = false;
        // The condition runs throughout the wait, so it also collects whether the ad was ever
        // visible; a look at the end alone would miss one that came and went.
        Assert.True(host.Until(() => { adSeen |= QelBridge.IsBigAdVisible(); return host.SceneName == SceneCatalog.Menu; }, 6f));
        Assert.False(adSeen);
        Assert.InRange(host.Time.Time, 3.45, 3.6);
        // The icons are made from downloaded pictures, and with the kit off there are none.
        Assert.Empty(QelMoreGames.instance!.Icons);
    }
}
