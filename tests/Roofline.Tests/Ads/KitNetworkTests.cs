/*
 * Drives the ad controller through real HTTP loads from a local kit server, and checks how the
 * network client builds addresses and reads answers. A server test resets the shared server, may
 * switch a unit's mode, and then builds a game whose network points at it. Notify starts the
 * automatic loads, and Until runs the game until an outcome shows in the controller's result
 * fields. Failure texts are read from the ad layer's event list. The tests without a server cover
 * a game with no network, the window's wiring, and the client's address and parsing rules.
 */
using System.Diagnostics;
using System.Text.Json;
using Roofline.Game.Ads;
using Roofline.Platform;
using Roofline.Platform.Ads;
using Roofline.Tests.Movers;
using C = Roofline.Game.Ads.GoogleAdMobController;

namespace Roofline.Tests.Ads;

/// <summary>The controller's main paths against the kit server's real ad network on 127.0.0.1, and the network client's edges.</summary>
[Collection(RunStatics.Name)]
public class KitNetworkTests : IClassFixture<AdServerFixture>
{
    private readonly AdServerFixture _fixture;

    public KitNetworkTests(AdServerFixture fixture) => _fixture = fixture;

    /// <summary>
    /// The fixture's server is shared by the tests of this class, so modes set by an earlier test
    /// are cleared before it is handed out.
    /// </summary>
    private async Task<AdServer> Server()
    {
        await _fixture.Server.ResetAsync();
        return _fixture.Server;
    }

    /// <summary>
    /// The scene load is held back until the network is in place, because the controller comes with
    /// the scene and would otherwise start without it.
    /// </summary>
    private static AdGame Game(AdServer server, Action<GoogleAdMobController>? scene = null, Action<Texture>? park = null)
    {
        var g = new AdGame(null, scene, load: false);
        g.Host.UseAdNetwork(new KitAdNetwork(g.Host.Web, server.AdsLink, park: park));
        g.Host.Load(AdGame.Scene).Frames(1);
        return g;
    }

    /// <summary>
    /// Leaves the banner out, since it loads only after ShowBanner; the app-open ad is judged by
    /// its availability rather than by a result field.
    /// </summary>
    private static bool AllLoaded(C c) =>
        c.resultInt == eEventResult.loaded && c.resultIntOT == eEventResult.loaded && c.resultRV == eEventResult.loaded
        && c.resultIRV == eEventResult.loaded && c.IsOpenAdAvailable();

    [Fact]
    public async Task Ads_start_load_every_format_from_the_kit_server_and_an_interstitial_shows_its_real_creative()
    {
        var server = await Server();
        var parked = new List<Texture>();
        var g = Game(server, park: parked.Add);
        var c = g.Controller;
        g.Notify();
        c.ShowBanner();
        Assert.True(g.Until(() => AllLoaded(c) && c.resultBanner == eEventResult.loaded, 60), "every format loads");

        var text = c.CurrentAd(eAdFormat.InterstitialText)!.Creative!;
        Assert.True(text.IsTextOnly);
        Assert.Equal("STRUM SCHOOL", text.Title);
        Assert.Equal(Color.FromBytes(0x8A, 0x5C, 0xE8), text.Accent);
        var rewarded = c.CurrentAd(eAdFormat.Rewarded)!.Creative!;
        Assert.Equal((5, new Reward("COINS", 50)), (rewarded.CountdownSeconds, rewarded.Reward));
        var banner = c.CurrentAd(eAdFormat.Banner)!.Creative!.Picture!;
        Assert.Equal((640, 100), (banner.Width, banner.Height));
        // every picture kept is handed over to be parked once, the banner's among them
        Assert.Contains(banner, parked);
        // Equal counts with and without duplicates mean no texture was parked twice.
        Assert.Equal(parked.Count, parked.Distinct().Count());

        c.ShowInterstitialAd();
        g.Frames(2);
        var shown = g.OnScreen!;
        Assert.Equal((1280, 720), (shown.Creative!.Picture!.Width, shown.Creative.Picture.Height));
        Assert.StartsWith(server.Server.BaseAddress + "ads/click/inter-", shown.Creative.ClickUrl);
        // The click goes through the engine's picture object, and the whole list of opened
        // addresses is compared, so a second opening would fail too.
        g.Host.PointerClick(g.Host.Engine.Objects.First(o => o.Name == "ad picture"));
        Assert.Equal(new[] { shown.Creative.ClickUrl }, g.Host.Urls.Opened);

        // the close asks for the next one, and the network's creatives take turns
        g.Seconds(2.1f).ClickClose();
        Assert.True(g.Until(() => c.resultInt == eEventResult.loaded, 60));
        Assert.NotEqual(shown.Creative.Id, c.CurrentAd(eAdFormat.Interstitial)!.Creative!.Id);
    }

    [Fact]
    public async Task A_unit_switched_to_fail_through_the_servers_data_is_retried_on_its_delay_until_it_is_switched_back()
    {
        var server = await Server();
        // Modes are set before the game exists, so even the first load of each unit meets its
        // failure.
        await server.ModeAsync(C.android_Interstitial_Id, "failure=server_error");
        await server.ModeAsync(C.android_Rewarded_Id, "failure=no_fill");
        var g = Game(server);
        var c = g.Controller;
        g.Notify();
        // the rewarded unit asks again 5 s after it failed (the answer then takes what the network takes), and fails again
        Assert.True(g.Until(() => c.resultRV == eEventResult.failedToLoad, 60));
        double failedAt = g.Host.Time.Time;
        Assert.True(c.IsInvoking("DoActionRV"));
        // The pending call ends when the retry fires, before any answer arrives, so the time
        // measured is the 5 s delay alone, give or take a few frames.
        Assert.True(g.Until(() => !c.IsInvoking("DoActionRV"), 8));
        Assert.InRange(g.Host.Time.Time - failedAt, 4.99, 5.04);
        Assert.True(g.Until(() => c.resultInt == eEventResult.failedToLoad, 60));
        // Two failures of the rewarded unit are the first load and its retry, which shows that a
        // failed retry is reported like a first failure.
        Assert.True(g.Until(() => g.Ads.Events.Count(e => e.UnitId == C.android_Rewarded_Id && e.Event.StartsWith("failed", StringComparison.Ordinal)) == 2, 60));
        var failures = g.Ads.Events.Where(e => e.Event.StartsWith("failed to load", StringComparison.Ordinal)).Select(e => (e.UnitId, e.Event)).ToList();
        Assert.Contains((C.android_Interstitial_Id, "failed to load: HTTP/1.1 500 Internal Server Error"), failures);
        Assert.Contains((C.android_Rewarded_Id, "failed to load: no fill"), failures);

        await server.ModeAsync(C.android_Interstitial_Id, "failure=none");
        await server.ModeAsync(C.android_Rewarded_Id, "failure=none");
        Assert.True(g.Until(() => c.resultInt == eEventResult.loaded && c.resultRV == eEventResult.loaded, 60));
        // A retry left pending after a successful load would ask for an ad that is already there.
        Assert.False(c.IsInvoking("DoActionInt"));
    }

    [Fact]
    public async Task A_creative_marked_to_fail_its_show_reports_it_and_the_rewarded_format_asks_again_at_once()
    {
        var server = await Server();
        await server.ModeAsync(C.android_Rewarded_Id, "failure=failed_show");
        var g = Game(server);
        var c = g.Controller;
        g.Notify();
        Assert.True(g.Until(() => c.resultRV == eEventResult.loaded, 60));
        // Kept from before the show, so the replacement can be told apart by reference and the
        // failure event matched by serial.
        var first = c.CurrentAd(eAdFormat.Rewarded);
        c.ShowRewardedAd();
        g.Frames(2);
        Assert.Null(g.OnScreen);
        Assert.NotSame(first, c.CurrentAd(eAdFormat.Rewarded));
        Assert.Contains(g.Ads.Events, e => e.Serial == first!.Serial && e.Event == "failed to show: the creative failed to show");
        Assert.True(g.Until(() => c.resultRV == eEventResult.loaded, 60));
        // A show that failed must not pay out, although the ad itself had loaded.
        Assert.Equal(0, g.Grants);
    }

    [Fact]
    public async Task A_slow_unit_keeps_its_format_requested_until_the_answer_comes()
    {
        var server = await Server();
        await server.ModeAsync(C.android_Interstitial_Id, "latency=300");
        // The other automatic formats are switched off, so the interstitial is the one load the
        // delay can hold up.
        var g = Game(server, c => { c.requestOnlyText = false; c.requestOpenApp = false; c.requestRVI = false; });
        var c = g.Controller;
        // Wall-clock time, because the server delays its answer in real time whatever the game's
        // clock does. The check below allows 280 ms against the 300 ms set, leaving room for timer
        // rounding.
        var sw = Stopwatch.StartNew();
        g.Notify();
        g.Frames(3);
        Assert.Equal(eEventResult.requested, c.resultInt);
        Assert.True(g.Until(() => c.resultInt == eEventResult.loaded, 60));
        Assert.True(sw.ElapsedMilliseconds >= 280, $"loaded after {sw.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void With_the_kit_off_every_load_fails_and_is_retried_on_the_formats_delays_and_nothing_else_changes()
    {
        // No ad network is given to the host here, so loads fail without any request being sent.
        var g = new AdGame(null);
        var c = g.Controller;
        g.Notify();
        g.Frames(3);
        Assert.Equal((eEventResult.failedToLoad, eEventResult.failedToLoad, eEventResult.failedToLoad, eEventResult.failedToLoad),
            (c.resultInt, c.resultIntOT, c.resultRV, c.resultIRV));
        Assert.False(c.IsOpenAdAvailable());
        Assert.True(g.Log.Has("Adapter: " + MobileAds.KitAdapterName + " not ready."));
        // Just past the second 12 s retry. Interstitials ask at 0, 12 and 24 s, which is 3 loads;
        // the rewarded interstitial at 0, 9 and 18 s, also 3, with its next due at 27 s; the
        // rewarded unit at 0, 5, 10, 15 and 20 s, which is 5.
        g.Seconds(24.2f);
        var failed = g.Ads.Events.Where(e => e.Event.StartsWith("failed to load", StringComparison.Ordinal)).GroupBy(e => e.UnitId).ToDictionary(x => x.Key, x => x.Count());
        // at 0 s, then every 12, 9 or 5 s; the app-open ad is asked once and never again
        Assert.Equal(3, failed[C.android_Interstitial_Id]);
        Assert.Equal(3, failed[C.android_Interstitial_Id_Only_Text]);
        Assert.Equal(3, failed[C.android_Rewarded_Interstitial_Id]);
        Assert.Equal(5, failed[C.android_Rewarded_Id]);
        Assert.Equal(1, failed[C.android_OpenAd_Id]);
        // Repeated failures must not turn ads off for good, or a kit started later would never be
        // asked.
        Assert.False(c.disableAds);
        Assert.Null(g.OnScreen);
    }

    [Fact]
    public async Task The_servers_load_answer_names_the_advertisers_colour_for_a_client_that_draws_the_card()
    {
        var server = await Server();
        // Reads the raw answer instead of going through KitAdNetwork, so the field's name and its
        // written form are both pinned.
        using var text = JsonDocument.Parse(await server.Http.GetStringAsync("ads/" + C.android_Interstitial_Id_Only_Text + "/load"));
        Assert.Equal("#8A5CE8", text.RootElement.GetProperty("accent").GetString());
        using var banner = JsonDocument.Parse(await server.Http.GetStringAsync("ads/" + C.android_Banner_Id + "/load"));
        Assert.Matches("^#[0-9A-F]{6}$", banner.RootElement.GetProperty("accent").GetString());
    }

    [Fact]
    public async Task Loads_asked_for_while_the_games_own_kit_server_starts_wait_for_it_and_fail_if_it_never_starts()
    {
        var server = await Server();
        // Stands for the server's start: the test completes or fails this task by hand, which
        // decides when waiting loads may go on.
        var starting = new TaskCompletionSource();
        var g = new AdGame(null, load: false);
        g.Host.UseAdNetwork(new KitAdNetwork(g.Host.Web, server.AdsLink, starting.Task));
        g.Host.Load(AdGame.Scene).Frames(1);
        var c = g.Controller;
        c.ShowInterstitialAd();
        g.Seconds(2);
        Assert.Equal(eEventResult.requested, c.resultInt);
        // The format already counts as requested, yet nothing has been sent; the load is waiting
        // on the start task.
        Assert.Equal(0, g.Host.Web.InFlight);
        starting.SetResult();
        Assert.True(g.Until(() => c.resultInt == eEventResult.loaded, 60));

        var failed = new TaskCompletionSource();
        var off = new AdGame(null, load: false);
        off.Host.UseAdNetwork(new KitAdNetwork(off.Host.Web, server.AdsLink, failed.Task));
        off.Host.Load(AdGame.Scene).Frames(1);
        off.Controller.ShowInterstitialAd();
        off.Frames(2);
        // The exception's own message does not reach the event list; the load ends with a fixed
        // text instead.
        failed.SetException(new IOException("port taken"));
        Assert.True(off.Until(() => off.Controller.resultInt == eEventResult.failedToLoad));
        Assert.Contains(off.Ads.Events, e => e.Event == "failed to load: the kit server did not start");
    }

    [Fact]
    public void The_window_gives_its_ads_layer_the_kit_servers_network_or_none_when_the_kit_is_off()
    {
        var host = new HeadlessHost(new SceneRegistry());
        var on = Roofline.Desktop.AdsWiring.Layer(host.Engine, host.Web, Roofline.Game.Kit.KitLinks.ForServer(new Uri("http://127.0.0.1:4567/")));
        // The ads address is the server's base address with "ads/" added.
        Assert.Equal("http://127.0.0.1:4567/ads/", on.Network!.Describe);
        var off = Roofline.Desktop.AdsWiring.Layer(host.Engine, host.Web, Roofline.Game.Kit.KitLinks.Off("Kit server is off (--kit-url off)"));
        Assert.Null(off.Network);
    }

    [Fact]
    public void A_load_address_keeps_the_units_slash_as_a_path_and_escapes_the_rest()
    {
        var net = new KitAdNetwork(new WebClient(), "http://127.0.0.1:1/ads");
        var request = new AdRequest.Builder().AddKeyword("skate boarding").AddKeyword("a&b").AddKeyword(" ").AddKeyword("a&b").Build();
        // Four keywords become two: the blank one and the repeated "a&b" are left out. The rest
        // are joined by a comma and escaped as one value, so the space turns into %20, the comma
        // into %2C and the ampersand into %26.
        Assert.Equal("http://127.0.0.1:1/ads/rk-app-pub-1/2/load?kw=skate%20boarding%2Ca%26b", net.LoadUrl("rk-app-pub-1/2", request));
        // Unescaped, the ? and # would end the path early and cut off "/load". With no keywords
        // there is no query at all.
        Assert.Equal("http://127.0.0.1:1/ads/..%3F%23/x/load", net.LoadUrl("..?#/x", new AdRequest.Builder().Build()));
    }

    /// <summary>
    /// The rows fail at different depths: text that is not JSON, JSON that is not an object, an
    /// unknown format, and a picture address that is not http. The type of exception is left open.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"format\":\"popup\"}")]
    [InlineData("{\"format\":\"interstitial\",\"image_url\":\"file:///etc/passwd\"}")]
    public void An_answer_that_is_not_a_creative_is_refused(string body)
    {
        Assert.ThrowsAny<Exception>(() => KitAdNetwork.Parse(body, out _));
    }

    [Fact]
    public void A_creatives_click_address_that_is_not_http_is_dropped_and_odd_numbers_are_bounded()
    {
        // Bad optional fields do not refuse the creative: 99999 s is cut to 60, an amount in words
        // becomes 0, and an unreadable colour falls back to the default accent.
        var c = KitAdNetwork.Parse("{\"format\":\"rewarded\",\"click_url\":\"javascript:alert(1)\",\"countdown_s\":99999,\"reward_amount\":\"lots\",\"accent\":\"pink\"}", out var image);
        Assert.Null(image);
        Assert.Equal("", c.ClickUrl);
        Assert.Equal(60, c.CountdownSeconds);
        Assert.Equal(0, c.Reward.Amount);
        Assert.Equal(new AdCreative().Accent, c.Accent);
    }
}
