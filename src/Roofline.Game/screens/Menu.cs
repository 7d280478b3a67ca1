using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// The main menu: Play (on to the character screen), more games, quit, the balance and best result,
/// and a settings panel with the sound buttons and the kit's rewarded share and subscription offers.
/// It applies the sound setting and asks for an interstitial 0.4 s after it opens. Esc asks whether
/// to quit (or closes the panel or dialog that is open).
/// </summary>
public sealed class Menu : Component, IBackHandler
{
    public SceneObject? soundOnObj;
    public SceneObject? soundOffObj;
    public AudioClip? playsound;
    public SceneObject? menu;
    public SceneObject? settingsobj;

    /// <summary>The menu's sound flag; the HUD copies it.</summary>
    public static bool sound = true;
    /// <summary>How many times a menu has opened since launch.</summary>
    public static int showedtimes;

    // ---- beyond the menu's own fields: the dialog, the numbers and the kit's offers ----
    public IPromoKit kit = BridgeKit.Instance;
    public SceneObject? quitDialog;
    public UiText? balanceText;
    public UiText? bestText;
    public UiButton? shareGroupOffer;
    public UiButton? shareFriendOffer;
    public UiButton? subscribeOffer;
    public UiText? shareGroupText;
    public UiText? shareFriendText;
    public UiText? subscribeText;

    public const string SoundKey = SoundSwitch.Key;
    public const string SharedGroupKey = "IsWhatAppShareG";
    public const string SharedFriendKey = "IsWhatAppShareN";
    public const string SubscribedKey = "IsSubscribeChannel";
    public const string AlreadyRewarded = "Already rewarded";
    public const string ShareGroupOffer = "SHARE WITH A GROUP  +25";
    public const string ShareFriendOffer = "SHARE WITH A FRIEND  +200";
    public const string SubscribeOffer = "SUBSCRIBE  +1000";

    private int _rewardState = -1;

    protected override void Start()
    {
        Analytics.Initialize();
        showedtimes++;
        ApplySound();
        quitDialog?.SetActive(false);
        ShowNumbers();
        ShowOffers();
        Invoke(nameof(MenuAds), 0.4f);
    }

    protected override void Update()
    {
        ShowNumbers();
        // a reward lands when the player comes back from the share sheet or the channel page
        ShowOffers();
    }

    public void MenuAds() => kit.ShowInterstitialAd();

    private void ShowNumbers()
    {
        balanceText?.SetNumber(Store.GetInt(GameData.BalanceKey));
        bestText?.SetNumber(Store.GetInt(Results.HighscoreKey));
    }

    private static bool Granted(IKeyValueStore store, string key) => store.GetString(key) == "true";

    private void ShowOffers()
    {
        int state = (Granted(Store, SharedGroupKey) ? 1 : 0) | (Granted(Store, SharedFriendKey) ? 2 : 0) | (Granted(Store, SubscribedKey) ? 4 : 0);
        if (state == _rewardState) return;
        _rewardState = state;
        Offer(shareGroupOffer, shareGroupText, (state & 1) != 0, ShareGroupOffer);
        Offer(shareFriendOffer, shareFriendText, (state & 2) != 0, ShareFriendOffer);
        Offer(subscribeOffer, subscribeText, (state & 4) != 0, SubscribeOffer);
    }

    private static void Offer(UiButton? button, UiText? label, bool granted, string offer)
    {
        if (button != null) button.Interactable = !granted;
        if (label != null) label.Text = granted ? AlreadyRewarded : offer;
    }

    // ---- buttons ----------------------------------------------------------------------------------

    public void ButtonPlay()
    {
        Log.Info("play");
        PlayButtonSound();
        StartSequence(Check());
    }

    private IEnumerator<Wait> Check()
    {
        yield return Wait.Seconds(0.5f);
        Engine.LoadScene("characterselection");
    }

    public void ButtonMoreGames()
    {
        PlayButtonSound();
        kit.ShowMoreGames();
        Log.Info("moregames");
    }

    public void ButtonSettings()
    {
        PlayButtonSound();
        settingsobj?.SetActive(true);
    }

    public void ButtonSettingsClose()
    {
        PlayButtonSound();
        settingsobj?.SetActive(false);
    }

    public void ButtonSoundOn() => Sound.TurnOff();

    public void ButtonSoundOff() => Sound.TurnOn();

    private void ApplySound() => Sound.Apply();

    private SoundSwitch Sound => new(Store, Audio, soundOnObj, soundOffObj);

    public void ButtonShareGroup()
    {
        PlayButtonSound();
        if (!Granted(Store, SharedGroupKey)) kit.RewardedShare("G", null);
    }

    public void ButtonShareFriend()
    {
        PlayButtonSound();
        if (!Granted(Store, SharedFriendKey)) kit.RewardedShare("N", null);
    }

    public void ButtonSubscribe()
    {
        PlayButtonSound();
        // the kit would grant the subscription again: it is offered once
        if (!Granted(Store, SubscribedKey)) kit.RewardedSubscribe(null);
    }

    public void ButtonQuit()
    {
        PlayButtonSound();
        quitDialog?.SetActive(true);
    }

    public void ButtonQuitYes()
    {
        PlayButtonSound();
        Log.Info("quit");
        App.Quit();
    }

    public void ButtonQuitNo()
    {
        PlayButtonSound();
        quitDialog?.SetActive(false);
    }

    /// <summary>The click: the menu's own audio source plays <see cref="playsound"/>.</summary>
    public void PlayButtonSound()
    {
        var source = GetComponent<AudioSource>();
        if (source == null || playsound == null) return;
        source.Clip = playsound;
        source.Play();
    }

    // ---- Esc ------------------------------------------------------------------------------------------

    public BackLayer BackLayer => BackLayer.Screen;

    /// <summary>Closes the dialog or the panel that is open; with neither, asks whether to quit.</summary>
    public bool OnBack()
    {
        if (quitDialog != null && quitDialog.ActiveSelf) ButtonQuitNo();
        else if (settingsobj != null && settingsobj.ActiveSelf) ButtonSettingsClose();
        else ButtonQuit();
        return true;
    }
}
