using Roofline.Platform;

namespace Roofline.Game.Kit;

/// <summary>
/// The kit's layer over the screens: a toast line that hides itself 2 s (game time) after the last
/// toast, and the full-screen in-house big ad, a landscape and a portrait panel chosen by the window's
/// shape when it is asked for. While the big ad (or the more-games grid) covers the screen the ad
/// banner is hidden, and it comes back once when that overlay closes. The panels' picture and download
/// buttons open the store page of the game the panel holds at the moment of the click. The screens
/// reach it only through <see cref="QelBridge"/>; its close buttons are wired on the scene.
/// Without in-house ads in the launch there is no picture to show: the big ad then shows nothing,
/// the exit ad refreshes empty panels and the more-games action still opens the grid and the page.
/// </summary>
public class QelUI : Component
{
    /// <summary>The overlay created last; the bridge uses it.</summary>
    public static QelUI? instance;

    public const float ToastSeconds = 2f;

    public UiText? textToastMsg;
    public SceneObject? objToastMsg;
    public MoreGamesContent bigAdContentP = new();
    public MoreGamesContent bigAdContentL = new();

    /// <summary>Whether a banner was up when an overlay hid it.</summary>
    private bool loadBannerOnClose;

    // what the panels show when the launch has no in-house ads: nothing
    private static readonly InHouseAdsData s_noPicture = new();

    /// <summary>True while the big ad or the more-games grid covers the screen: the screens' keys wait.</summary>
    public static bool IsCoveringScreen
    {
        get
        {
            var u = instance;
            if (u != null && !u.Object.IsDestroyed && u.IsBigAdActive()) return true;
            var grid = QelMoreGames.instance;
            return grid != null && !grid.Object.IsDestroyed && grid.IsOpen;
        }
    }

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed() => ReleaseInstance(ref instance);

    // ---- toast -------------------------------------------------------------------------------------

    /// <summary>Shows <paramref name="msg"/> in the toast; a toast already up takes the new text and its 2 s start again.</summary>
    public virtual void ShowToastMsg(string msg)
    {
        if (textToastMsg != null) textToastMsg.Text = msg ?? "";
        objToastMsg?.SetActive(true);
        CancelInvoke(nameof(DisableToastMessage));
        Invoke(nameof(DisableToastMessage), ToastSeconds);
    }

    public void DisableToastMessage() => objToastMsg?.SetActive(false);

    // ---- more games, big ad, exit ad ---------------------------------------------------------------

    /// <summary>Opens this scene's more-games grid (hiding the banner under it) and the maker's developer page on the store.</summary>
    public virtual void ShowMoreGames()
    {
        Log.Info("Screen Orientation " + Screen.Orientation);
        SetMoreGames();
        var grid = QelMoreGames.instance;
        if (grid != null && !grid.Object.IsDestroyed && grid.page != null)
        {
            grid.Open();
            HideBannerForOverlapping();
        }
        App.OpenUrl(QelGames.urlPlayStoreAccount);
    }

    /// <summary>The big ad of the window's orientation, when its picture has arrived; it stays until closed.</summary>
    public virtual void ShowBigAd()
    {
        SetMoreGames();
        var ads = QelInHouseAds.instance;
        bool portrait = IsPortrait();
        if (!portrait && (ads?.bigAdData.sprite == null))
        {
            if (App.IsDevelopment) Log.Info("Big Add Not loaded at Landscape");
            return;
        }
        if (portrait && (ads?.bigAdDataPortrait.sprite == null))
        {
            if (App.IsDevelopment) Log.Info("Big Add Not loaded at Portrait");
            return;
        }
        (portrait ? bigAdContentP : bigAdContentL).rect?.Object.SetActive(true);
        (portrait ? bigAdContentL : bigAdContentP).rect?.Object.SetActive(false);
        HideBannerForOverlapping();
    }

    public virtual bool IsBigAdActive() => IsShown(bigAdContentP) || IsShown(bigAdContentL);

    /// <summary>The big ad's close button: the banner it hid comes back, then both panels hide.</summary>
    public void ButtonCloseBigAd()
    {
        ShowBannerIfWasShowing();
        bigAdContentP.rect?.Object.SetActive(false);
        bigAdContentL.rect?.Object.SetActive(false);
    }

    /// <summary>Refreshes both big-ad panels; they stay hidden.</summary>
    public virtual void ShowExitAd() => SetMoreGames();

    public virtual void ButtonCloseExitPic() => ShowBannerIfWasShowing();

    /// <summary>The more-games grid's close button: the grid hides and a banner it hid comes back.</summary>
    public void ButtonCloseMoreGames()
    {
        var grid = QelMoreGames.instance;
        if (grid != null && !grid.Object.IsDestroyed) grid.Hide();
        ShowBannerIfWasShowing();
    }

    /// <summary>Upright portrait: the window is taller than wide.</summary>
    public bool IsPortrait() => Screen.Orientation == ScreenOrientation.Portrait;

    private void SetMoreGames()
    {
        var ads = QelInHouseAds.instance;
        if (ads != null && ads.Object.IsDestroyed) ads = null;
        SetLinkAndImage(bigAdContentL, ads?.bigAdData ?? s_noPicture, false);
        SetLinkAndImage(bigAdContentP, ads?.bigAdDataPortrait ?? s_noPicture, false);
    }

    /// <summary>Fills a panel with a picture entry; its picture and download buttons open the store page of whatever game the panel holds when clicked.</summary>
    private void SetLinkAndImage(MoreGamesContent toContent, InHouseAdsData data, bool enableRect)
    {
        toContent.rect?.Object.SetActive(enableRect);
        if (toContent.img != null) toContent.img.Sprite = data.sprite;
        toContent.appid = data.appId ?? "";
        toContent.openStore ??= () => App.OpenUrl(QelBridge.urlPlayStore + toContent.appid);
        var pictureButton = toContent.img?.GetComponent<UiButton>();
        if (pictureButton != null)
        {
            pictureButton.RemoveAllListeners();
            pictureButton.AddListener(toContent.openStore);
        }
        if (toContent.btnDownload != null)
        {
            toContent.btnDownload.RemoveAllListeners();
            toContent.btnDownload.AddListener(toContent.openStore);
        }
    }

    // ---- the banner under an overlay ---------------------------------------------------------------

    private void HideBannerForOverlapping()
    {
        // an overlay opened over another keeps the first one's memory: the banner still comes back
        loadBannerOnClose = loadBannerOnClose || QelBridge.IsBannerVisible();
        QelBridge.HideBanner();
    }

    private void ShowBannerIfWasShowing()
    {
        if (!loadBannerOnClose) return;
        loadBannerOnClose = false;
        QelBridge.ShowBanner();
    }

    private static bool IsShown(MoreGamesContent c) => c.rect != null && c.rect.Object.ActiveInHierarchy;
}

/// <summary>A big-ad panel while it is up: Esc closes it, as its close button does.</summary>
public sealed class BigAdPanel : Component, IBackHandler
{
    public BackLayer BackLayer => BackLayer.Overlay;

    public bool OnBack()
    {
        var ui = QelUI.instance;
        if (ui == null || ui.Object.IsDestroyed) return false;
        ui.ButtonCloseBigAd();
        return true;
    }
}
