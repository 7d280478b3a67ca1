using Roofline.Game.Ads;
using Roofline.Platform;

namespace Roofline.Game.Kit;

/// <summary>
/// The one door from the screens to advertising, the kit's overlay and the store. Every operation is
/// class-level; it forwards to the ad controller or to the overlay through their <c>instance</c> and
/// does nothing while the target is absent, so the screens never depend on the kit being there.
/// Interstitials are paced on the game clock: the first after launch always goes, later ones only
/// <see cref="delayInAds"/> seconds after the last one forwarded. The component itself only listens
/// to the settings fetch, to take the spacing from the settings record.
/// </summary>
public sealed class QelBridge : Component
{
    /// <summary>Store page prefix; an app's package identifier follows "id=".</summary>
    public static string urlPlayStore = KitLinks.StandaloneAddress + KitLinks.StorePath;
    /// <summary>Game-clock time of the last interstitial request passed to the controller.</summary>
    public static float lastAdsShownedTime;
    /// <summary>Least spacing between two interstitial requests, from the settings record.</summary>
    public static float delayInAds;
    /// <summary>Interstitial requests passed to the controller since launch (both kinds).</summary>
    public static int firstAdCount;
    /// <summary>The callback of the last rewarded request (one slot for both rewarded formats, never cleared).</summary>
    public static Action? callBack;
    /// <summary>Calls of <see cref="ShowAdvanceAd"/> since launch.</summary>
    public static int bigAdCount;
    /// <summary>The maker's video channel.</summary>
    public static string channelUrl = KitLinks.StandaloneAddress + KitLinks.ChannelPath;

    private GameSettingsFetch? _listener;

    protected override void OnCreate()
    {
        var links = KitLinks.For(Engine);
        urlPlayStore = links.StorePrefix;
        channelUrl = links.ChannelPage;
    }

    protected override void OnEnabled()
    {
        _listener ??= GameSettingsFetchNotifies;
        QelSettings.GameSettingsFetchNotifies += _listener;
    }

    protected override void OnDisabled() => QelSettings.GameSettingsFetchNotifies -= _listener;

    /// <summary>Takes the interstitial spacing from the current settings record, whatever the fetch's outcome.</summary>
    public void GameSettingsFetchNotifies(string msg)
    {
        var s = QelSettings.basicSettings;
        if (s != null) delayInAds = s.delayInAds;
    }

    private static float Now => (float)(Engine.Current?.Time.Time ?? 0.0);

    private static GoogleAdMobController? Controller => GoogleAdMobController.instance is { Object.IsDestroyed: false } c ? c : null;

    private static QelUI? Overlay => QelUI.instance is { Object.IsDestroyed: false } u ? u : null;

    // ---- advertising ------------------------------------------------------------------------------

    public static void ShowInterstitialAd()
    {
        if (TooSoon()) return;
        // the record's adsNetworkPriority orders two networks; with one controller every order leads to it
        var c = Controller;
        if (c == null) return;
        Counted();
        try { c.ShowInterstitialAd(); } catch (Exception e) { Failed(c, nameof(GoogleAdMobController.ShowInterstitialAd), e); }
    }

    public static void ShowInterstialAdOnlyText()
    {
        if (TooSoon()) return;
        var c = Controller;
        if (c == null) return;
        Counted();
        try { c.ShowInterstitialAdOnlyText(); } catch (Exception e) { Failed(c, nameof(GoogleAdMobController.ShowInterstitialAdOnlyText), e); }
    }

    private static bool TooSoon() => Now < lastAdsShownedTime + delayInAds && firstAdCount != 0;

    private static void Counted()
    {
        firstAdCount++;
        lastAdsShownedTime = Now;
    }

    /// <summary>The in-house big ad on every third call, starting with the first; an interstitial on the others.</summary>
    public static void ShowAdvanceAd()
    {
        if (bigAdCount % 3 == 0) ShowBigAd();
        else ShowInterstitialAd();
        bigAdCount++;
    }

    public static void ShowBanner()
    {
        var c = Controller;
        if (c == null) return;
        try { c.ShowBanner(); } catch (Exception e) { Failed(c, nameof(GoogleAdMobController.ShowBanner), e); }
    }

    public static void ShowBanner(int adPostioin)
    {
        var c = Controller;
        if (c == null) return;
        try { c.ShowBanner(adPostioin); } catch (Exception e) { Failed(c, nameof(GoogleAdMobController.ShowBanner), e); }
    }

    public static bool IsBannerVisible() => Controller is { isBannerVisible: true };

    public static void HideBanner()
    {
        var c = Controller;
        if (c == null) return;
        try { c.DestroyBannerAd(); } catch (Exception e) { Failed(c, nameof(GoogleAdMobController.DestroyBannerAd), e); }
    }

    public static void ShowRewardedVideo(Action? callBack)
    {
        QelBridge.callBack = callBack;
        var c = Controller;
        if (c == null) return;
        try { c.ShowRewardedAd(); } catch (Exception e) { Failed(c, nameof(GoogleAdMobController.ShowRewardedAd), e); }
    }

    public static void ShowInterstitialRewardedVideo(Action? callBack)
    {
        QelBridge.callBack = callBack;
        var c = Controller;
        if (c == null) return;
        try { c.ShowRewardedInterstitialAd(); } catch (Exception e) { Failed(c, nameof(GoogleAdMobController.ShowRewardedInterstitialAd), e); }
    }

    /// <summary>The controller reports a rewarded ad's reward: the stored callback runs (again, if no new request came).</summary>
    public static void CallBackRewarded() => RunCallBack(nameof(CallBackRewarded));

    public static void CallBackIRewarded() => RunCallBack(nameof(CallBackIRewarded));

    private static void RunCallBack(string what)
    {
        var cb = callBack;
        if (cb == null) return;
        try { cb(); }
        catch (Exception e) { CurrentLog.Error($"QelBridge.{what}: {e.GetType().Name} in the reward callback: {e.Message}\n{e.StackTrace}"); }
    }

    public static bool IsOpenAdAvailable()
    {
        var c = Controller;
        if (c == null) return false;
        try { return c.IsOpenAdAvailable(); }
        catch (Exception e) { Failed(c, nameof(GoogleAdMobController.IsOpenAdAvailable), e); return false; }
    }

    public static void ShowOpenAd()
    {
        var c = Controller;
        if (c == null) return;
        try { c.ShowAppOpenAd(); } catch (Exception e) { Failed(c, nameof(GoogleAdMobController.ShowAppOpenAd), e); }
    }

    public static bool IsAdsDisable() => Controller is { disableAds: true };

    // ---- overlays -----------------------------------------------------------------------------------

    public static void ToastMessage(string msg)
    {
        var u = Overlay;
        if (u == null) return;
        try { u.ShowToastMsg(msg); } catch (Exception e) { Failed(u, nameof(QelUI.ShowToastMsg), e); }
    }

    public static void ShowMoreGames()
    {
        var u = Overlay;
        if (u == null) return;
        try { u.ShowMoreGames(); } catch (Exception e) { Failed(u, nameof(QelUI.ShowMoreGames), e); }
    }

    public static void ShowBigAd()
    {
        var u = Overlay;
        if (u == null) return;
        try { u.ShowBigAd(); } catch (Exception e) { Failed(u, nameof(QelUI.ShowBigAd), e); }
    }

    public static bool IsBigAdVisible()
    {
        var u = Overlay;
        if (u == null) return false;
        try { return u.IsBigAdActive(); }
        catch (Exception e) { Failed(u, nameof(QelUI.IsBigAdActive), e); return false; }
    }

    public static void ShowExitAds()
    {
        var u = Overlay;
        if (u == null) return;
        try { u.ShowExitAd(); } catch (Exception e) { Failed(u, nameof(QelUI.ShowExitAd), e); }
    }

    public static void HideExitAds()
    {
        var u = Overlay;
        if (u == null) return;
        try { u.ButtonCloseExitPic(); } catch (Exception e) { Failed(u, nameof(QelUI.ButtonCloseExitPic), e); }
    }

    // ---- store, channel and pictures -------------------------------------------------------------------

    /// <summary>Opens this game's store page.</summary>
    public static void Rate()
    {
        var app = Engine.Current?.App;
        app?.OpenUrl(urlPlayStore + app.PackageId);
    }

    /// <summary>Opens the maker's video channel asking to subscribe (no reward here; that is the share kit's).</summary>
    public static void ButtonYouTubeSubscribe() => Engine.Current?.App.OpenUrl(SubscribeAddress(channelUrl));

    public static string SubscribeAddress(string channel) => channel + (channel.Contains('?') ? "&" : "?") + "sub_confirmation=1";

    /// <summary>A new sprite over a copy of <paramref name="fromTexture"/> in 32-bit RGBA: the whole picture, turning about its centre.</summary>
    public static Sprite? ConvertTextureToSprite(Texture? fromTexture)
    {
        if (fromTexture == null) return null;
        var copy = Texture.FromPixels(fromTexture.Width, fromTexture.Height, fromTexture.Pixels, fromTexture.Name);
        copy.Smooth = fromTexture.Smooth;
        copy.MarkChanged();
        return new Sprite(copy, 0, 0, copy.Width, copy.Height) { Pivot = new System.Numerics.Vector2(0.5f, 0.5f) };
    }

    private static Log CurrentLog => Engine.Current?.Log ?? Log.Shared;

    private static void Failed(Component target, string operation, Exception e) =>
        CurrentLog.Error($"{target.Name}: {e.GetType().Name} in {target.GetType().Name}.{operation}: {e.Message}\n{e.StackTrace}");
}
