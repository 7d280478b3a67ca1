using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Game.Kit;

/// <summary>
/// Shares a link to the game through the share sheet, and rewards a share (types "G" and "N", each
/// once per installation) or a subscription to the maker's channel with coins. The game cannot see
/// what the player did elsewhere, so it judges by the time away: when focus comes back, a return at
/// least 3 s after <see cref="nativeOutTime"/> is slow and earns the reward; a quick one asks the
/// player to try again once, and the next return, quick or slow, earns it. One pending reward is
/// judged on one return only.
/// </summary>
public sealed class QelShare : Component
{
    public const string ShareKey = "IsWhatAppShare";
    public const string SubscribeKey = "IsSubscribeChannel";
    public const string Greeting = "Hey! I'm playing this This awesome Game! Try this out \n";
    /// <summary>A return sooner than this after the stamp is too quick to have shared or subscribed.</summary>
    public const float SlowReturnSeconds = 3f;

    /// <summary>The share component created last: it runs the share sequence.</summary>
    public static QelShare? instance;
    /// <summary>The reward judged on the next return: "WhatsAppShareG", "WhatsAppShareN", "YouTubeBy", "YouTube", or "" for none.</summary>
    public static string freeCreditType = "";
    /// <summary>Game-clock stamp a return is judged against.</summary>
    public static float nativeOutTime;
    /// <summary>Quick returns from the channel since the last subscription reward.</summary>
    public static int subscriptionCount;
    /// <summary>The caller's callback for the current rewarded action; run after the coins are added.</summary>
    public static Action? callBack;
    /// <summary>Opened for the rewarded subscription.</summary>
    public static string youTubeSubUrl = QelBridge.SubscribeAddress(KitLinks.StandaloneAddress + KitLinks.ChannelPath);

    /// <summary>Quick returns from a share of type "G" and of type "N".</summary>
    public int whatsAppGCount;
    public int whatsAppNCount;
    public string subject = "";
    public string Link = "";

    protected override void OnCreate()
    {
        instance = this;
        youTubeSubUrl = QelBridge.SubscribeAddress(KitLinks.For(Engine).ChannelPage);
    }

    protected override void OnDestroyed() => ReleaseInstance(ref instance);

    private static Engine? Current => Engine.Current;
    private static float Now => (float)(Current?.Time.Time ?? 0.0);

    // ---- sharing ------------------------------------------------------------------------------------

    /// <summary>Opens the share sheet with a link to this game's store page, at the end of this frame.</summary>
    public void ShareNative() => StartSequence(RequestShare());

    /// <summary>The share of the results screen: on <see cref="instance"/>; nothing when there is none.</summary>
    public static void OnShareNative() => instance?.ShareNative();

    private IEnumerator<Wait> RequestShare()
    {
        Link = QelBridge.urlPlayStore + App.PackageId;
        subject = Greeting;
        yield return Wait.EndOfFrame;
        var sheet = Service<IShareSheet>();
        if (sheet == null) { Log.Info($"{Name}: no share sheet here; the text was: {subject}{Link}"); yield break; }
        sheet.Share(App.ProductName, subject + Link);
    }

    /// <summary>A rewarded share of <paramref name="shareType"/> ("G" or "N"): rewarded on the return, once per installation.</summary>
    public static void WhatsAppShare(string shareType, Action? callback)
    {
        callBack = callback;
        if (IsWhatAppShared(shareType))
        {
            QelBridge.ToastMessage("Already Rewarded for sharing");
            freeCreditType = "";
        }
        else freeCreditType = "WhatsAppShare" + shareType;
        OnShareNative();
    }

    public static bool IsWhatAppShared(string shareType) => Current?.Store.GetString(ShareKey + shareType) == "true";

    public static void SetIsWhatAppShare(string shareType, string _val) => Current?.Store.SetString(ShareKey + shareType, _val);

    // ---- the channel ----------------------------------------------------------------------------------

    /// <summary>A rewarded subscription: opens the channel; the return judges it.</summary>
    public static void OnYoutubeSubscribeBy(Action? callBack)
    {
        QelShare.callBack = callBack;
        nativeOutTime = Now;
        freeCreditType = "YouTubeBy";
        Current?.App.OpenUrl(youTubeSubUrl);
    }

    public static bool IsSubscribeChannel() => Current?.Store.GetString(SubscribeKey) == "true";

    public static void SetIsSubscribeChannelTo(string _val) => Current?.Store.SetString(SubscribeKey, _val);

    public static void SetSubscriptionOnOverCount() => SetIsSubscribeChannelTo("true");

    // ---- the return check ---------------------------------------------------------------------------------

    protected override void OnFocus(bool focused)
    {
        if (focused) JudgeReturn();
    }

    /// <summary>Judges the pending reward on a return to the game; the pending reward is gone afterwards, whatever happens.</summary>
    public void JudgeReturn()
    {
        var kind = freeCreditType;
        try
        {
            float t = Now;
            bool slow = t >= nativeOutTime + SlowReturnSeconds;
            switch (kind)
            {
                case "WhatsAppShareG": Share("G", 25, "Successfully Rewarded 25 Coins", ref whatsAppGCount, slow, t); break;
                case "WhatsAppShareN": Share("N", 200, "Successfully Rewarded 200 Coins", ref whatsAppNCount, slow, t); break;
                case "YouTubeBy":
                case "YouTube":
                    Subscribe(slow);
                    break;
            }
        }
        finally { freeCreditType = ""; }
    }

    private void Share(string type, int coins, string message, ref int quickCount, bool slow, float t)
    {
        if (slow)
        {
            nativeOutTime = t;
            SetIsWhatAppShare(type, "true");
            Reward(coins);
            QelBridge.ToastMessage(message);
            return;
        }
        if (quickCount < 1)
        {
            QelBridge.ToastMessage("Must Share With Group, Try Again");
            quickCount++;
            return;
        }
        SetIsWhatAppShare(type, "true");
        Reward(coins);
        QelBridge.ToastMessage(message);
        quickCount++;
    }

    private const string SubscribedMessage = "You just rewarded 1,000 coins for subscribing our channel";

    private void Subscribe(bool slow)
    {
        if (slow)
        {
            nativeOutTime = Now;
            QelBridge.ToastMessage(SubscribedMessage);
            GameData.SetCurrency(eCurrencyType.gold, GameData.GetCurrency(eCurrencyType.gold) + 1000);
            SetIsSubscribeChannelTo("true");
            RunCallBack();
            return;
        }
        if (subscriptionCount >= 1)
        {
            SetSubscriptionOnOverCount();
            subscriptionCount = 0;
            QelBridge.ToastMessage(SubscribedMessage);
            GameData.SetCurrency(eCurrencyType.gold, GameData.GetCurrency(eCurrencyType.gold) + 1000);
            RunCallBack();
            return;
        }
        subscriptionCount++;
        QelBridge.ToastMessage("Must subscribe to channel, Try Again");
    }

    /// <summary>Adds exactly <paramref name="coins"/> to the balance, then runs the caller's callback.</summary>
    private void Reward(int coins)
    {
        GameData.SetCurrency(eCurrencyType.gold, GameData.GetCurrency(eCurrencyType.gold) + coins);
        RunCallBack();
    }

    private void RunCallBack()
    {
        var cb = callBack;
        if (cb == null) return;
        // the coins are in; a failing callback must not cost the player the message or grant twice
        try { cb(); }
        catch (Exception e) { Log.Error($"{Name}: {e.GetType().Name} in the reward callback: {e.Message}\n{e.StackTrace}"); }
    }
}
