/*
 * Drives the ads layer through a headless engine and checks which thread and frame each callback
 * runs on, and how ads hold the game. Layer builds the usual setup with a scripted network; tests
 * that need another network, or none, build their own host. The thread running a test calls Frames
 * itself, so it is also the frame thread, and comparing thread ids with it tells pool callbacks
 * apart. A load ends in one frame and its carried handlers run in the next, so tests step at least
 * two frames before relying on a loaded ad.
 */
using System.Collections.Concurrent;
using Roofline.Platform;
using Roofline.Platform.Ads;

namespace Roofline.Tests.Ads;

/// <summary>The ads layer on its own: threads, the frame-thread queue, initialisation, full-screen ads, banners and the inspector.</summary>
public class AdsLayerTests
{
    private const string Unit = "rk-app-pub-7663546300000001/2000000001";

    /// <summary>
    /// Attaches the network before the first scene loads. Scene "b" is empty and exists as a target
    /// for a scene change while an ad is up.
    /// </summary>
    private static (HeadlessHost Host, MobileAds Ads, ScriptedAdNetwork Net) Layer(MobileAdsOptions? options = null)
    {
        var host = new HeadlessHost(new SceneRegistry().Add("a", e => e.CreateObject("game")).Add("b", _ => { }));
        var net = new ScriptedAdNetwork();
        var ads = host.UseAdNetwork(net, options);
        host.Load("a");
        return (host, ads, net);
    }

    /// <summary>
    /// Null means that the object is missing or that it or a parent is switched off, so a null
    /// result asserts "not visible" rather than "not created".
    /// </summary>
    private static SceneObject? Active(HeadlessHost host, string name) => host.Engine.Objects.FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    [Fact]
    public void Object_events_are_raised_on_a_pool_thread_and_their_handlers_run_on_the_frame_thread_in_the_next_frame()
    {
        var (host, ads, _) = Layer();
        int frame = Environment.CurrentManagedThreadId;
        var seen = new ConcurrentQueue<(string What, int Thread, long Frame)>();
        // Runs on whichever thread calls the handler, pool threads included, hence the concurrent
        // queue. The frame count is read at the moment of the call.
        void Note(string what) => seen.Enqueue((what, Environment.CurrentManagedThreadId, host.Engine.Time.FrameCount));

        var banner = new BannerView(ads, "rk-app-pub-7663546300000001/1000000001", AdSize.Banner, AdPosition.Top);
        banner.Loaded += () => Note("banner loaded");
        var inter = new InterstitialAd(ads, Unit);
        inter.Loaded += () => Note("interstitial loaded");
        var rewarded = new RewardedAd(ads, "rk-app-pub-7663546300000001/4000000001");
        rewarded.Loaded += () => Note("rewarded loaded");
        banner.Load(new AdRequest.Builder().Build());
        inter.Load(new AdRequest.Builder().Build());
        rewarded.Load(new AdRequest.Builder().Build());
        // These two formats report through a completion callback instead of a Loaded event, and
        // that callback is not carried to the frame thread.
        RewardedInterstitialAd.Load(ads, "rk-app-pub-7663546300000001/5000000001", new AdRequest.Builder().Build(), (ad, error) => Note("rvi completion"));
        AppOpenAd.Load(ads, "rk-app-pub-7663546300000001/6000000001", ScreenOrientation.Portrait, new AdRequest.Builder().Build(), (ad, error) => Note("app-open completion"));
        long asked = host.Engine.Time.FrameCount;

        host.Frames(1);   // the loads end and their events go to the pool
        long ended = host.Engine.Time.FrameCount;
        host.Frames(1);   // the carried handlers run
        // Throws on a repeated name, so this also proves that no callback ran twice.
        var byName = seen.ToDictionary(s => s.What);
        Assert.Equal(5, byName.Count);
        foreach (var name in new[] { "banner loaded", "interstitial loaded", "rewarded loaded" })
        {
            Assert.Equal(frame, byName[name].Thread);
            // Exactly one frame after the load ended: a handler run directly by the pool thread,
            // or held back longer, would show another count.
            Assert.Equal(ended + 1, byName[name].Frame);
        }
        foreach (var name in new[] { "rvi completion", "app-open completion" }) Assert.NotEqual(frame, byName[name].Thread);
        // every event of every object was raised off the frame thread; the record says where its handlers ran
        var events = ads.Events;
        Assert.Equal(5, events.Count);
        Assert.All(events, e => Assert.NotEqual(frame, e.RaisedOnThread));
        // Serials follow the order of creation, so the three objects with Loaded handlers come
        // first and the two completion loads last.
        Assert.Equal(new[] { true, true, true, false, false }, events.OrderBy(e => e.Serial).Select(e => e.HandlersOnFrameThread));
        Assert.True(ended > asked);
    }

    [Fact]
    public void Events_are_handled_one_at_a_time_in_the_order_raised()
    {
        var (host, ads, _) = Layer();
        var order = new List<int>();
        int running = 0, overlapped = 0;
        var objects = Enumerable.Range(0, 40).Select(i => new InterstitialAd(ads, Unit)).ToList();
        // the handlers of pool-thread events run there: these completions check they never overlap
        for (int i = 0; i < 40; i++)
        {
            // A for loop shares one variable between its lambdas; without this copy the
            // completions would record whatever i had become by the time they ran.
            int n = i;
            RewardedInterstitialAd.Load(ads, "rk-app-pub-7663546300000001/5000000001", new AdRequest.Builder().Build(), (ad, e) =>
            {
                // The counter passes 1 only when a second completion enters before the first has
                // left, and each such entry is counted as an overlap.
                if (Interlocked.Increment(ref running) > 1) Interlocked.Increment(ref overlapped);
                // Keeps each completion busy for a moment, so that two running at once would be
                // likely to meet.
                Thread.SpinWait(2000);
                // The list is not thread-safe, and the completions may run on different pool
                // threads; the lock keeps the record whole even if they do overlap.
                lock (order) order.Add(n);
                Interlocked.Decrement(ref running);
            });
        }
        host.Frames(3);
        Assert.Equal(Enumerable.Range(0, 40), order);
        Assert.Equal(0, overlapped);
        Assert.NotEmpty(objects);
    }

    [Fact]
    public void The_frame_queue_takes_actions_from_any_thread_and_runs_them_in_order_at_the_next_frame()
    {
        var (host, ads, _) = Layer();
        int frame = Environment.CurrentManagedThreadId;
        var ran = new List<(int Poster, int Index, int Thread, long Frame)>();
        var threads = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                int index = i;
                // The plain list needs no lock: the posting threads only enqueue, and the
                // additions happen later on the frame thread.
                ads.FrameQueue.Enqueue(() => ran.Add((p, index, Environment.CurrentManagedThreadId, host.Engine.Time.FrameCount)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // With the posters joined, all 400 actions are queued, yet none has run because no frame
        // has passed.
        Assert.Empty(ran);
        Assert.Equal(400, ads.FrameQueue.Pending);

        host.Frames(1);
        Assert.Equal(400, ran.Count);
        Assert.All(ran, r => Assert.Equal(frame, r.Thread));
        Assert.Single(ran.Select(r => r.Frame).Distinct());
        // Order is promised per posting thread only. How the four threads interleave depends on
        // scheduling, so each poster's indexes are checked apart.
        for (int p = 0; p < 4; p++) Assert.Equal(Enumerable.Range(0, 100), ran.Where(r => r.Poster == p).Select(r => r.Index));

        // queued while it runs: the frame after; a failing action is logged and the rest still run
        var later = new List<long>();
        // In the first frame this action queues another, the next one throws and the third adds
        // -1. The inner action waits for the following frame, which gives -1 and then first + 1.
        ads.FrameQueue.Enqueue(() => ads.FrameQueue.Enqueue(() => later.Add(host.Engine.Time.FrameCount)));
        ads.FrameQueue.Enqueue(() => throw new InvalidOperationException("broken handler"));
        ads.FrameQueue.Enqueue(() => later.Add(-1));
        host.Frames(1);
        long first = host.Engine.Time.FrameCount;
        host.Frames(1);
        Assert.Equal(new[] { -1, first + 1 }, later);
        Assert.Contains(host.Log.Captured, l => l.Level == LogLevel.Error && l.Text.StartsWith("ads frame queue: InvalidOperationException in a queued action: broken handler", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, AdapterState.Ready)]
    [InlineData(false, AdapterState.NotReady)]
    public void Initialisation_reports_the_two_adapters_in_order_on_a_pool_thread(bool mediation, AdapterState expected)
    {
        var (host, ads, _) = Layer(new MobileAdsOptions { MediationReady = mediation });
        InitializationStatus? status = null;
        int thread = 0;
        // Both values are captured from the pool thread. If the callback had not run, status would
        // still be null and the checks below would fail.
        ads.Initialize(s => { status = s; thread = Environment.CurrentManagedThreadId; });
        host.Frames(2);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        // Compares the keys as a sequence, so the kit's adapter must come before the mediation
        // one.
        Assert.Equal(new[] { MobileAds.KitAdapterName, MobileAds.MediationAdapterName }, status!.AdapterStatusMap.Keys);
        Assert.Equal(AdapterState.Ready, status.AdapterStatusMap[MobileAds.KitAdapterName].State);
        Assert.Equal(expected, status.AdapterStatusMap[MobileAds.MediationAdapterName].State);
        Assert.Equal(1, ads.Initializations);

        // without a network the kit's own adapter is not ready
        var off = new HeadlessHost(new SceneRegistry().Add("a", _ => { }));
        Assert.Equal(AdapterState.NotReady, off.Ads.AdapterStates().AdapterStatusMap[MobileAds.KitAdapterName].State);
    }

    [Fact]
    public void A_full_screen_ad_holds_the_game_takes_Esc_and_clicks_and_its_close_comes_after_two_seconds()
    {
        var (host, ads, _) = Layer();
        var ad = new InterstitialAd(ads, Unit);
        int closed = 0;
        ad.Closed += () => closed++;
        ad.Load(new AdRequest.Builder().Build());
        host.Frames(2);
        Assert.True(ad.IsLoaded());
        ad.Show();
        host.Frames(1);
        Assert.True(host.Engine.IsHeld);
        // The hold is separate from the time scale, which stays at 1, so code reading TimeScale
        // can't tell that an ad is up.
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.Same(ad, ads.OnScreen);
        // An ad that is being shown no longer counts as loaded, although it is still on screen.
        Assert.False(ad.IsLoaded());

        // Stops just short of the two-second delay; the 0.2 seconds further down carry the total
        // to about 2.1, past it.
        host.Seconds(1.9f);
        Assert.Null(Active(host, "ad close"));
        host.Back();   // Esc before the close button: nothing
        Assert.Same(ad, ads.OnScreen);

        // a click on the picture opens the advertiser's page and the ad stays
        host.PointerClick(Active(host, "ad picture")!);
        Assert.Equal(new[] { ad.Creative!.ClickUrl }, host.Urls.Opened);
        Assert.Same(ad, ads.OnScreen);

        host.Seconds(0.2f);
        Assert.NotNull(Active(host, "ad close"));
        // The same key that did nothing at 1.9 seconds now closes the ad, since the close button
        // is up.
        host.Back();
        host.Frames(2);
        Assert.Null(ads.OnScreen);
        Assert.False(host.Engine.IsHeld);
        Assert.Equal(1, closed);
        Assert.Equal(AdState.Used, ad.State);

        // shown once: a second show is refused as not ready
        ad.Show();
        host.Frames(1);
        Assert.Null(ads.OnScreen);
    }

    [Fact]
    public void A_second_full_screen_ad_is_refused_while_one_is_up_and_destroying_the_one_up_lets_the_game_go_on()
    {
        var (host, ads, _) = Layer();
        var first = new RewardedAd(ads, "rk-app-pub-7663546300000001/4000000001");
        var second = new RewardedAd(ads, "rk-app-pub-7663546300000001/4000000001");
        var failures = new List<AdErrorCode>();
        second.FailedToShow += e => failures.Add(e.Code);
        first.Load(new AdRequest.Builder().Build());
        second.Load(new AdRequest.Builder().Build());
        host.Frames(2);
        // Both calls come before any frame passes, so the refusal must not depend on the first ad
        // having been on screen for a frame.
        first.Show();
        second.Show();
        host.Frames(2);
        Assert.Equal(new[] { AdErrorCode.AlreadyShowing }, failures);
        // Destroying the ad skips its close button and delay. The hold has to end on this path
        // too, or the game would stay frozen with nothing on screen to close.
        first.Destroy();
        host.Frames(1);
        Assert.Null(ads.OnScreen);
        Assert.False(host.Engine.IsHeld);
        Assert.DoesNotContain(host.Engine.Objects, o => o.Name.StartsWith("ad full screen", StringComparison.Ordinal));
    }

    [Fact]
    public void The_overlay_survives_scene_loads_and_sorts_above_every_other_canvas()
    {
        var (host, ads, _) = Layer();
        var ad = new InterstitialAd(ads, Unit);
        ad.Load(new AdRequest.Builder().Build());
        host.Frames(2);
        ad.Show();
        host.Frames(1);
        // True says that the load was accepted, not that it is done: the scene changes only once
        // the ad has closed and the engine runs on.
        Assert.True(host.Engine.LoadScene("b"));
        host.Seconds(2.1f);
        Assert.Equal("a", host.SceneName);   // the game stands still under the ad, its load too
        host.Back();
        host.Frames(2);
        Assert.Equal("b", host.SceneName);
        var overlay = host.Engine.Objects.Single(o => o.Name == "ads overlay");
        Assert.Equal(30000, overlay.GetComponent<Canvas>()!.SortOrder);
        Assert.True(overlay.SurvivesLoads);
        ad.Destroy();
    }

    [Fact]
    public void A_banner_click_opens_the_page_and_the_return_is_its_close_whether_or_not_the_window_lost_focus()
    {
        var (host, ads, _) = Layer();
        var banner = new BannerView(ads, "rk-app-pub-7663546300000001/1000000001", AdSize.Banner, AdPosition.Bottom);
        var events = new List<string>();
        banner.Opening += () => events.Add("opening");
        banner.Closed += () => events.Add("closed");
        banner.Load(new AdRequest.Builder().Build());
        host.Frames(2);
        // Loading does not put the banner on screen; the strip appears after Show.
        Assert.Null(Active(host, "ad banner #" + banner.Serial));
        banner.Show();
        host.Frames(1);
        var strip = Active(host, "ad banner #" + banner.Serial)!;

        host.PointerClick(strip);
        // While the window is without focus the player counts as away, so Closed must not come,
        // however many frames pass.
        host.Focus(false).Frames(60);
        Assert.Equal(new[] { "opening" }, events);
        host.Focus(true).Frames(2);
        Assert.Equal(new[] { "opening", "closed" }, events);

        // nothing took the player away: back after a moment
        host.PointerClick(strip);
        // Focus never left this time, so the return is assumed after a short wait instead of being
        // seen as a focus change.
        host.Seconds(2).Frames(1);
        Assert.Equal(new[] { "opening", "closed", "opening", "closed" }, events);
        Assert.Equal(2, host.Urls.Opened.Count);

        // under a full-screen ad the strip takes no clicks
        var ad = new InterstitialAd(ads, Unit);
        ad.Load(new AdRequest.Builder().Build());
        host.Frames(2);
        ad.Show();
        host.Frames(1);
        // The strip is switched off as a button rather than hidden, so a click meant for the ad
        // can't also open the banner's page.
        Assert.False(strip.GetComponent<UiButton>()!.Interactable);
    }

    [Theory]
    // a unit answering another kind of creative is a failed load, not a wrong ad
    [InlineData(AdKind.Banner)]
    [InlineData(AdKind.Rewarded)]
    public void A_unit_serving_another_kind_of_ad_fails_to_load(AdKind served)
    {
        var host = new HeadlessHost(new SceneRegistry().Add("a", _ => { }));
        var ads = host.UseAdNetwork(new OneKindNetwork(served));
        host.Load("a");
        AdError? error = null;
        var ad = new InterstitialAd(ads, Unit);
        ad.FailedToLoad += e => error = e;
        ad.Load(new AdRequest.Builder().Build());
        host.Frames(3);
        Assert.Equal(AdErrorCode.InvalidRequest, error!.Code);
        Assert.Equal(AdState.FailedToLoad, ad.State);
    }

    /// <summary>
    /// Answers with the kind it was built with and ignores the one asked for, which produces the
    /// mismatch the test needs.
    /// </summary>
    private sealed class OneKindNetwork(AdKind kind) : IAdNetwork
    {
        public string Describe => "one kind";
        public AdFetch Fetch(string unitId, AdKind asked, AdRequest request) => AdFetch.Served(ScriptedAdNetwork.Creative(unitId, kind));
    }

    [Fact]
    public void Without_a_network_every_load_fails_with_a_network_error()
    {
        // No UseAdNetwork call here: the load must still end in a reported error rather than hang
        // or throw.
        var host = new HeadlessHost(new SceneRegistry().Add("a", _ => { }));
        host.Load("a");
        AdError? error = null;
        var ad = new RewardedAd(host.Ads, "rk-app-pub-7663546300000001/4000000001");
        ad.FailedToLoad += e => error = e;
        ad.Load(new AdRequest.Builder().AddKeyword("x").Build());
        host.Frames(3);
        Assert.Equal(AdErrorCode.NetworkError, error!.Code);
    }

    [Fact]
    public void The_inspector_lists_each_unit_with_its_latest_object_shows_it_on_request_and_closes_on_Esc()
    {
        var (host, ads, _) = Layer();
        // Opened before any ad object exists, which is the case that shows the empty notice; the
        // close callback may be null.
        ads.OpenInspector(null);
        host.Frames(1);
        Assert.True(host.Engine.IsHeld);
        Assert.NotNull(Active(host, "ad inspector empty"));
        ads.CloseInspector();
        host.Frames(1);

        var inter = new InterstitialAd(ads, Unit);
        inter.Load(new AdRequest.Builder().Build());
        var banner = new BannerView(ads, "rk-app-pub-7663546300000001/1000000001", AdSize.Banner, AdPosition.Top);
        banner.Load(new AdRequest.Builder().Build());
        host.Frames(2);
        // Zero stands for "not called yet", so the end of the test can tell a missing callback
        // from one on the wrong thread.
        int closedThread = 0;
        ads.OpenInspector(_ => closedThread = Environment.CurrentManagedThreadId);
        host.Frames(1);
        // Collects the cells whose direct parent is a row. Cells without a text, such as a bare
        // button, add a null that the checks ignore.
        var texts = host.Engine.Objects.Where(o => o.ActiveInHierarchy && o.Transform.Parent?.Object.Name.StartsWith("ad inspector row", StringComparison.Ordinal) == true)
            .Select(o => o.GetComponent<UiText>()?.Text).ToList();
        Assert.Contains(Unit, texts);
        Assert.Contains("Interstitial", texts);
        Assert.Contains("Banner", texts);
        Assert.Contains("loaded", texts);
        Assert.Contains("#" + inter.Serial + " loaded", texts);

        // a row's button asks that format to show: the interstitial comes over the inspector
        host.PointerClick(Active(host, AdUnitsPanel.ShowPrefix + "0")!);
        host.Frames(1);
        Assert.Same(inter, ads.OnScreen);
        host.Seconds(2.1f);
        // The ad and the inspector are both open, and one Esc closes only the upper one; the
        // inspector needs the second Esc.
        host.Back();   // Esc closes the ad on top first
        host.Frames(1);
        Assert.Null(ads.OnScreen);
        Assert.True(ads.IsInspectorOpen);
        host.Back();
        host.Frames(2);
        Assert.False(ads.IsInspectorOpen);
        Assert.False(host.Engine.IsHeld);
        Assert.NotEqual(0, closedThread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, closedThread);
    }

    [Fact]
    public void A_failing_handler_on_a_pool_thread_is_logged_and_the_other_handlers_still_run()
    {
        var (host, ads, _) = Layer();
        bool second = false;
        RewardedInterstitialAd.Load(ads, "rk-app-pub-7663546300000001/5000000001", new AdRequest.Builder().Build(), (ad, e) =>
        {
            // The failing handler is subscribed first on purpose. A plain multicast call would
            // stop at its exception, so the second handler runs only if each is called and guarded
            // by itself.
            ad!.Presented += () => throw new InvalidOperationException("handler broke");
            ad.Presented += () => second = true;
            // The completion runs on a pool thread, so showing the ad is handed to the frame
            // thread through the queue.
            ads.FrameQueue.Enqueue(() => ad.Show(null));
        });
        host.Frames(4);
        Assert.True(second);
        Assert.Contains(host.Log.Captured, l => l.Level == LogLevel.Error && l.Text.Contains("InvalidOperationException in a handler: handler broke"));
        // The failure leaves the ad itself untouched: it is still on screen.
        Assert.NotNull(ads.OnScreen);
    }
}
