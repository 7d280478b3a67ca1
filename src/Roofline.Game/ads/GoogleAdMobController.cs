using System.Globalization;
using Roofline.Game.Kit;
using Roofline.Platform;
using Roofline.Platform.Ads;

namespace Roofline.Game.Ads;

/// <summary>
/// The one component through which the game uses the ads layer. It waits for the settings fetch to
/// say whether ads run, then configures and initialises the layer and loads the full-screen formats.
/// Each format keeps its current ad object and one <see cref="eEventResult"/>; every event of a format
/// becomes an outcome, the format's gate asks for a new ad whenever the outcome allows it, and a
/// failed load is tried again after the format's delay (one pending retry per format). The screens
/// reach it only through <see cref="QelBridge"/>; rewards and toasts go back through the bridge.
///
/// Threads: the ads layer raises every event on a pool thread. The banner, interstitial and rewarded
/// handlers are carried by the layer to the frame thread before they run, so their outcome handlers
/// (and the delayed calls they schedule) run there. The rewarded-interstitial and app-open handlers,
/// and the load completions of those two formats, run on the pool thread: each keeps at most one value
/// there and queues the rest on the layer's frame-thread queue, which runs it at the next frame.
/// The object survives scene loads; scene data sets the four switches and <see cref="bannerPos"/>.
/// </summary>
public class GoogleAdMobController : Component
{
    // the kit server's test network: our own prefix and publisher number, so no id can reach a real network
    public static readonly string android_App_Id = "rk-app-pub-7663546300000001~0000000001";
    public static readonly string android_Banner_Id = "rk-app-pub-7663546300000001/1000000001";
    public static readonly string android_Interstitial_Id = "rk-app-pub-7663546300000001/2000000001";
    public static readonly string android_Interstitial_Id_Only_Text = "rk-app-pub-7663546300000001/3000000001";
    public static readonly string android_Rewarded_Interstitial_Id = "rk-app-pub-7663546300000001/5000000001";
    public static readonly string android_Rewarded_Id = "rk-app-pub-7663546300000001/4000000001";
    public static readonly string android_OpenAd_Id = "rk-app-pub-7663546300000001/6000000001";

    /// <summary>True when the settings switched ads off: every request refuses.</summary>
    public bool disableAds;

    /// <summary>The controller created last.</summary>
    public static GoogleAdMobController? instance;

    // app-open and rewarded-interstitial objects are stored by load completions on a pool thread
    private volatile AppOpenAd? appOpenAd;
    private BannerView? bannerView;
    private InterstitialAd? interstitialAd;
    private InterstitialAd? interstitalAdOT;
    private RewardedAd? rewardedAd;
    private volatile RewardedInterstitialAd? rewardedInterstitialAd;
    private volatile bool isShowingAppOpenAd;

    public bool requestOpenApp = true;
    public bool requestOnlyText = true;
    public bool requestRVI = true;
    public bool requestInt = true;
    /// <summary>Where a new banner view is placed.</summary>
    public AdPosition bannerPos = AdPosition.Top;
    /// <summary>True once the banner was shown, false again when it is destroyed.</summary>
    public bool isBannerVisible;

    public eEventResult resultBanner;
    public eEventResult resultInt;
    public eEventResult resultIntOT;
    public eEventResult resultIRV;
    public eEventResult resultRV;

    /// <summary>The test device of the ad account (32 upper-case hexadecimal digits).</summary>
    internal const string TestDeviceId = "7A3F0C92E15B4D68A0C3F7E29B61D4C8";
    /// <summary>The one keyword every request carries.</summary>
    internal const string RequestKeyword = "skateboarding";

    internal const float BannerRetry = 12f;
    internal const float InterstitialRetry = 12f;
    internal const float InterstitialTextRetry = 12f;
    internal const float RewardedInterstitialRetry = 9f;
    internal const float RewardedRetry = 5f;

    internal const string NotReadyToast = "Rewarded ad is not ready yet.";

    private GameSettingsFetch? _listener;

    /// <summary>The engine's ads layer.</summary>
    private MobileAds Ads => MobileAds.For(Engine);

    /// <summary>The ad object a format holds now (for tests).</summary>
    internal AdObject? CurrentAd(eAdFormat format) => format switch
    {
        eAdFormat.Banner => bannerView,
        eAdFormat.Interstitial => interstitialAd,
        eAdFormat.InterstitialText => interstitalAdOT,
        eAdFormat.Rewarded => rewardedAd,
        eAdFormat.RewardedInterstitial => rewardedInterstitialAd,
        _ => appOpenAd,
    };

    // ---- life cycle --------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        instance = this;
        Object.KeepOnLoad();
    }

    protected override void OnEnabled()
    {
        _listener ??= ServerCallBack;
        QelSettings.GameSettingsFetchNotifies += _listener;
    }

    protected override void OnDisabled() => QelSettings.GameSettingsFetchNotifies -= _listener;

    protected override void OnDestroyed() => ReleaseInstance(ref instance);

    /// <summary>Coming back to the game shows the app-open ad, if one is waiting.</summary>
    protected override void OnPause(bool paused)
    {
        if (!paused) ShowAppOpenAd();
    }

    // ---- settings and start ------------------------------------------------------------------------

    /// <summary>Every settings notification: ads run unless the record switches them off for every build or for this version.</summary>
    public void ServerCallBack(string msg)
    {
        Log.Info("Server Call Back " + msg);
        var settings = QelSettings.basicSettings;
        if (settings == null) return;
        disableAds = false;
        if (settings.adsVisibility == 0 || string.Equals(App.Version, settings.disableAdsVersions, StringComparison.Ordinal))
        {
            disableAds = true;
            return;
        }
        StartAds();
    }

    public void StartAds()
    {
        var ads = Ads;
        ads.SetIosAppPauseOnBackground(true);
        var testDevices = new List<string> { "SIMULATOR", TestDeviceId };
        ads.SetRequestConfiguration(new RequestConfiguration
        {
            ChildDirected = ChildDirectedTreatment.Unspecified,
            TestDeviceIds = testDevices,
        });
        var log = Log;
        // the completion runs on the layer's pool thread: it only writes the log and starts mediation
        ads.Initialize(status => InitializationComplete(status, ads, log));

        if (requestInt) DoActionInt();
        DoActionRV();
        if (requestRVI) DoActionIRV();
        if (requestOnlyText) DoActionIntOT();
        if (requestOpenApp) RequestAndLoadAppOpenAd();
    }

    private static void InitializationComplete(InitializationStatus status, MobileAds ads, Log log)
    {
        foreach (var (name, adapter) in status.AdapterStatusMap)
        {
            if (adapter.State == AdapterState.NotReady) log.Info("Adapter: " + name + " not ready.");
            else if (adapter.State == AdapterState.Ready)
            {
                log.Info("Adapter: " + name + " is initialized. Plus APPLOVIN");
                ads.StartMediation();
            }
        }
    }

    public AdRequest CreateAdRequest() => new AdRequest.Builder().AddKeyword(RequestKeyword).Build();

    // ---- the gate and the outcome handler of five formats -----------------------------------------

    /// <summary>True (and the outcome <see cref="eEventResult.requested"/>) when the outcome lets a new request go.</summary>
    private static bool Gate(ref eEventResult outcome)
    {
        if ((int)outcome > 5 || outcome == eEventResult.loaded) return false;
        outcome = eEventResult.requested;
        return true;
    }

    public void DoBannerAction() { if (Gate(ref resultBanner)) RequestBannerAd(); }
    public void DoActionInt() { if (Gate(ref resultInt)) RequestAndLoadInterstitialAd(); }
    public void DoActionIntOT() { if (Gate(ref resultIntOT)) RequestAndLoadInterstitialAdOnlyText(); }
    public void DoActionIRV() { if (Gate(ref resultIRV)) RequestAndLoadRewardedInterstitialAd(); }
    public void DoActionRV() { if (Gate(ref resultRV)) RequestAndLoadRewardedAd(); }

    /// <summary>
    /// Applies an event name to an outcome. False for a failed load (the caller schedules the retry
    /// instead of calling the gate); true when the gate runs next. An unknown name changes nothing.
    /// </summary>
    private static bool Apply(ref eEventResult outcome, string id)
    {
        switch (id)
        {
            case "FailedToLoad": outcome = eEventResult.failedToLoad; return false;
            case "FailedToShow": outcome = eEventResult.failedToShow; break;
            case "Closed": outcome = eEventResult.closed; break;
            case "Opening": outcome = eEventResult.opening; break;
            case "Loaded": outcome = eEventResult.loaded; break;
        }
        return true;
    }

    /// <summary>One pending retry per format: a new failure replaces the one waiting.</summary>
    private void Retry(string gate, float seconds)
    {
        CancelInvoke(gate);
        Invoke(gate, seconds);
    }

    public void OnAdBanner(string id)
    {
        if (Apply(ref resultBanner, id)) DoBannerAction();
        else Retry(nameof(DoBannerAction), BannerRetry);
    }

    public void OnAdInt(string id)
    {
        if (Apply(ref resultInt, id)) DoActionInt();
        else Retry(nameof(DoActionInt), InterstitialRetry);
    }

    public void OnAdIntOT(string id)
    {
        if (Apply(ref resultIntOT, id)) DoActionIntOT();
        else Retry(nameof(DoActionIntOT), InterstitialTextRetry);
    }

    public void OnAdIRV(string id)
    {
        if (id == "Rewarded")
        {
            resultIRV = eEventResult.none;
            QelBridge.CallBackIRewarded();
            DoActionIRV();
            return;
        }
        if (Apply(ref resultIRV, id)) DoActionIRV();
        else Retry(nameof(DoActionIRV), RewardedInterstitialRetry);
    }

    public void OnAdRV(string id)
    {
        if (id == "Rewarded")
        {
            resultRV = eEventResult.none;
            QelBridge.CallBackRewarded();
            DoActionRV();
            return;
        }
        if (Apply(ref resultRV, id)) DoActionRV();
        else Retry(nameof(DoActionRV), RewardedRetry);
    }

    // ---- banner ------------------------------------------------------------------------------------

    public void RequestBannerAd()
    {
        if (disableAds) { resultBanner = eEventResult.none; return; }
        if (bannerView != null && !bannerView.IsDestroyed) bannerView.Destroy();
        var view = new BannerView(Ads, android_Banner_Id, AdSize.Banner, bannerPos);
        bannerView = view;
        view.Loaded += () => OnAdBanner("Loaded");
        view.FailedToLoad += _ => OnAdBanner("FailedToLoad");
        view.Opening += () => OnAdBanner("Opening");
        view.Closed += () => OnAdBanner("Closed");
        view.Load(CreateAdRequest());
    }

    public virtual void ShowBanner()
    {
        if (bannerView != null && resultBanner == eEventResult.loaded)
        {
            isBannerVisible = true;
            bannerView.Show();
        }
        else DoBannerAction();
    }

    /// <summary>As <see cref="ShowBanner()"/>, then moves the shown view to <paramref name="adPosition"/> (0 to 6); the next view is placed at <see cref="bannerPos"/> again.</summary>
    public virtual void ShowBanner(int adPosition)
    {
        if (bannerView != null && resultBanner == eEventResult.loaded)
        {
            isBannerVisible = true;
            bannerView.Show();
            if (adPosition is >= 0 and <= 6) bannerView.SetPosition((AdPosition)adPosition);
            else Log.Warning($"{Name}: {adPosition.ToString(CultureInfo.InvariantCulture)} is not a banner position (0 to 6); the banner stays where it is");
        }
        else DoBannerAction();
    }

    public virtual void DestroyBannerAd()
    {
        if (bannerView == null) return;
        isBannerVisible = false;
        resultBanner = eEventResult.none;
        bannerView.Destroy();
    }

    // ---- interstitials -----------------------------------------------------------------------------

    public void RequestAndLoadInterstitialAd()
    {
        if (disableAds || !requestInt) { resultInt = eEventResult.none; return; }
        interstitialAd?.Destroy();
        var ad = new InterstitialAd(Ads, android_Interstitial_Id);
        interstitialAd = ad;
        ad.Loaded += () => OnAdInt("Loaded");
        ad.FailedToLoad += _ => OnAdInt("FailedToLoad");
        ad.Opening += () => OnAdInt("Opening");
        ad.Closed += () => OnAdInt("Closed");
        ad.Load(CreateAdRequest());
    }

    public virtual void ShowInterstitialAd()
    {
        if (interstitialAd != null && interstitialAd.IsLoaded()) interstitialAd.Show();
        else DoActionInt();
    }

    public void DestroyInterstitialAd()
    {
        if (interstitialAd == null) return;
        interstitialAd.Destroy();
        interstitialAd = null;
    }

    public void RequestAndLoadInterstitialAdOnlyText()
    {
        if (disableAds || !requestOnlyText) { resultIntOT = eEventResult.none; return; }
        interstitalAdOT?.Destroy();
        var ad = new InterstitialAd(Ads, android_Interstitial_Id_Only_Text);
        interstitalAdOT = ad;
        ad.Loaded += () => OnAdIntOT("Loaded");
        ad.FailedToLoad += _ => OnAdIntOT("FailedToLoad");
        ad.Opening += () => OnAdIntOT("Opening");
        ad.Closed += () => OnAdIntOT("Closed");
        ad.Load(CreateAdRequest());
    }

    public virtual void ShowInterstitialAdOnlyText()
    {
        if (interstitalAdOT != null && interstitalAdOT.IsLoaded()) interstitalAdOT.Show();
        else DoActionIntOT();
    }

    public void DestroyInterstitialAdOnlyText()
    {
        if (interstitalAdOT == null) return;
        interstitalAdOT.Destroy();
        interstitalAdOT = null;
    }

    // ---- rewarded ----------------------------------------------------------------------------------

    public void RequestAndLoadRewardedAd()
    {
        if (disableAds) { resultRV = eEventResult.none; return; }
        // the object before stays alive with its handlers; its late events still reach OnAdRV
        var ad = new RewardedAd(Ads, android_Rewarded_Id);
        rewardedAd = ad;
        ad.Loaded += () => OnAdRV("Loaded");
        ad.FailedToLoad += _ => OnAdRV("FailedToLoad");
        ad.Opening += () => OnAdRV("Opening");
        ad.FailedToShow += _ => OnAdRV("FailedToShow");
        ad.Closed += () => OnAdRV("Closed");
        ad.UserEarnedReward += _ => OnAdRV("Rewarded");
        ad.Load(CreateAdRequest());
    }

    /// <summary>Shows the rewarded object whether or not it has loaded (the layer then reports it failed to show); never starts a load.</summary>
    public virtual void ShowRewardedAd()
    {
        if (rewardedAd != null) rewardedAd.Show();
        else QelBridge.ToastMessage(NotReadyToast);
    }

    public void RequestAndLoadRewardedInterstitialAd()
    {
        // a refusal leaves resultIRV as it is, unlike the other gated formats
        if (disableAds || !requestRVI) return;
        var queue = Ads.FrameQueue;
        RewardedInterstitialAd.Load(Ads, android_Rewarded_Interstitial_Id, CreateAdRequest(), (ad, error) =>
        {
            // on the layer's pool thread: keep the object, queue everything else
            if (error != null || ad == null)
            {
                queue.Enqueue(() => OnAdIRV("FailedToLoad"));
                return;
            }
            rewardedInterstitialAd = ad;
            queue.Enqueue(() => OnAdIRV("Loaded"));
            ad.Presented += () => queue.Enqueue(() => OnAdIRV("Opening"));
            ad.Dismissed += () =>
            {
                queue.Enqueue(() => OnAdIRV("Closed"));
                rewardedInterstitialAd = null;
            };
            ad.FailedToPresent += _ =>
            {
                queue.Enqueue(() => OnAdIRV("FailedToShow"));
                rewardedInterstitialAd = null;
            };
        });
    }

    public virtual void ShowRewardedInterstitialAd()
    {
        var ad = rewardedInterstitialAd;
        if (ad == null)
        {
            QelBridge.ToastMessage(NotReadyToast);
            return;
        }
        var queue = Ads.FrameQueue;
        ad.Show(_ => queue.Enqueue(() => OnAdIRV("Rewarded")));
    }

    // ---- app-open and the inspector ------------------------------------------------------------------

    public void RequestAndLoadAppOpenAd()
    {
        if (disableAds || !requestOpenApp) return;
        // no retry and no line when it fails; a success is kept at once, on the layer's pool thread
        AppOpenAd.Load(Ads, android_OpenAd_Id, ScreenOrientation.Portrait, CreateAdRequest(), (ad, error) =>
        {
            if (error != null) return;
            appOpenAd = ad;
        });
    }

    public virtual void ShowAppOpenAd()
    {
        if (isShowingAppOpenAd) return;
        var ad = appOpenAd;
        if (ad == null) return;
        var queue = Ads.FrameQueue;
        var log = Log;
        // attached again on every call: two calls before the presentation handle each later event twice
        ad.Dismissed += () =>
        {
            isShowingAppOpenAd = false;
            queue.Enqueue(() =>
            {
                log.Info("AppOpenAd dismissed.");
                DropAppOpenAd();
            });
        };
        ad.FailedToPresent += _ =>
        {
            isShowingAppOpenAd = false;
            queue.Enqueue(DropAppOpenAd);
        };
        ad.Presented += () =>
        {
            isShowingAppOpenAd = true;
            queue.Enqueue(() => log.Info("AppOpenAd presented."));
        };
        ad.ImpressionRecorded += () => queue.Enqueue(() => log.Info("AppOpenAd recorded an impression."));
        ad.Paid += value =>
        {
            string currency = value.CurrencyCode;
            long amount = value.Value;
            queue.Enqueue(() => log.Info(string.Format(CultureInfo.InvariantCulture, "{0} (currency: {1}, value: {2}",
                "AppOpenAd received a paid event.", currency, amount)));
        };
        ad.Show();
    }

    private void DropAppOpenAd()
    {
        var ad = appOpenAd;
        if (ad == null) return;
        ad.Destroy();
        appOpenAd = null;
    }

    public virtual bool IsOpenAdAvailable() => !isShowingAppOpenAd && appOpenAd != null;

    /// <summary>Opens the layer's ad inspector; nothing follows its close.</summary>
    public void OpenAdInspector()
    {
        // the close is not acted on, error or not
        Ads.OpenInspector(static _ => { });
    }
}
