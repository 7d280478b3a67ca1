/*
 * Plays rewarded shares and subscriptions from the request to the player's return, then tests the
 * share sheet by itself. A reward is left pending in QelShare, focus goes away and comes back, and
 * the return decides between paying, asking again and doing nothing. A share loses and regains
 * focus through the sheet; a subscription has its focus changes driven by the test. QelShare keeps
 * its pending reward and its clock in statics, so both test classes sit in one xUnit collection
 * and don't run in parallel.
 */
using System.Numerics;
using Roofline.Game.Kit;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Kit;

/// <summary>Rewarded shares and subscriptions judged on the return to the game, through the share sheet's real canvas and the focus path.</summary>
[Collection(RunStatics.Name)]
public class ShareTests
{
    /// <summary>
    /// Writes the balance into the store before the scene loads, so the kit starts with those
    /// coins. Toasts can be read only while the overlay is present.
    /// </summary>
    private static HeadlessHost Launch(int balance = 0, IKeyValueStore? store = null, bool overlay = true)
    {
        store ??= new MemoryKeyValueStore();
        store.SetInt("score", balance);
        var host = KitFixture.Offline(e => { if (overlay) KitFixture.Add<RecordingOverlay>(e, "overlay"); }, store);
        host.Load(KitFixture.Scene).Frames(2);
        return host;
    }

    /// <summary>
    /// Casts whatever QelUI.instance currently is, so it works only in a scene where the
    /// RecordingOverlay has been added.
    /// </summary>
    private static List<string> Toasts => ((RecordingOverlay)QelUI.instance!).Toasts;

    /// <summary>Runs frames until the share sheet is open (the share opens it at the end of a frame).</summary>
    private static void SheetOpens(HeadlessHost host) => Assert.True(host.Until(() => host.ShareSheet.IsOpen, 2f), "the share sheet did not open");

    /// <summary>A rewarded share of <paramref name="type"/>: the sheet opens, the player stays away <paramref name="away"/> s and closes it.</summary>
    private static void Share(HeadlessHost host, string type, float away, Action? callback = null)
    {
        QelShare.WhatsAppShare(type, callback);
        SheetOpens(host);
        Assert.False(host.Engine.App.IsFocused);
        // Time passes while the game is out of focus; this is the absence the kit measures. The
        // click on the close button then gives focus back, and the reward is judged on that
        // return.
        host.Seconds(away);
        KitFixture.ClickOnScreen(host, CanvasShareSheet.CloseButton);
        Assert.False(host.ShareSheet.IsOpen);
        Assert.True(host.Engine.App.IsFocused);
    }

    /// <summary>A rewarded subscription: the channel opens in the browser, which has focus for <paramref name="away"/> s.</summary>
    private static void Subscribe(HeadlessHost host, float away, Action? callback = null)
    {
        QelShare.OnYoutubeSubscribeBy(callback);
        // No sheet is involved here, so the helper takes focus away and returns it by hand, as a
        // browser window would.
        host.Focus(false).Seconds(away);
        host.Focus(true).Frames(1);
    }

    /// <summary>
    /// Type G pays 25 and type N pays 200, added to what is there: 150 becomes 175 or 350. The flag
    /// is stored per type, under IsWhatAppShare plus the type.
    /// </summary>
    [Theory]
    [InlineData("G", 0, 25, "Successfully Rewarded 25 Coins")]
    [InlineData("N", 0, 200, "Successfully Rewarded 200 Coins")]
    [InlineData("G", 150, 175, "Successfully Rewarded 25 Coins")]
    [InlineData("N", 150, 350, "Successfully Rewarded 200 Coins")]
    public void A_first_rewarded_share_pays_on_a_slow_return_once_per_installation(string type, int balance, int after, string message)
    {
        var host = Launch(balance);
        int called = 0;
        Share(host, type, 10f, () => called++);
        Assert.Equal(after, host.Store.GetInt("score"));
        Assert.Equal("true", host.Store.GetString("IsWhatAppShare" + type));
        Assert.True(QelShare.IsWhatAppShared(type));
        Assert.Equal(1, called);
        Assert.Equal(new[] { message }, Toasts);
        // The pending type is cleared once paid, so a later return finds nothing to judge.
        Assert.Equal("", QelShare.freeCreditType);

        // the same type again: told so, the sheet still opens, nothing on return
        Share(host, type, 10f, () => called++);
        Assert.Equal(after, host.Store.GetInt("score"));
        Assert.Equal(new[] { message, "Already Rewarded for sharing" }, Toasts);
        Assert.Equal(2, host.ShareSheet.Opened);
        Assert.Equal(1, called);
    }

    /// <summary>
    /// An absence of 3 s already counts as slow, while the next test shows 1 s as quick. The reward
    /// is added to the balance, so 150 becomes 1150.
    /// </summary>
    [Theory]
    [InlineData(5f, 0, 1000)]
    [InlineData(5f, 150, 1150)]
    [InlineData(3f, 0, 1000)]
    public void A_subscription_pays_1000_at_once_on_a_slow_return(float away, int balance, int after)
    {
        var host = Launch(balance);
        int called = 0;
        Subscribe(host, away, () => called++);
        Assert.Equal(after, host.Store.GetInt("score"));
        Assert.Equal("true", host.Store.GetString("IsSubscribeChannel"));
        Assert.True(QelShare.IsSubscribeChannel());
        Assert.Equal(1, called);
        Assert.Equal(new[] { "You just rewarded 1,000 coins for subscribing our channel" }, Toasts);
        Assert.Equal(new[] { "http://127.0.0.1:8787/channel/roofline?sub_confirmation=1" }, host.Urls.Opened);
    }

    /// <summary>
    /// The first quick return raises subscriptionCount from 0 to 1 and pays nothing. The second
    /// finds the count at 1, pays 1000 and sets it back to 0. The third is a slow return and pays
    /// whatever the count, giving 2000.
    /// </summary>
    [Fact]
    public void A_quick_return_from_the_channel_asks_again_once_and_the_next_quick_one_pays()
    {
        var host = Launch();
        Subscribe(host, 1f);
        Assert.Equal(0, host.Store.GetInt("score"));
        Assert.Equal(1, QelShare.subscriptionCount);
        Assert.Equal(new[] { "Must subscribe to channel, Try Again" }, Toasts);
        Assert.Equal("", host.Store.GetString("IsSubscribeChannel"));

        Subscribe(host, 1f);
        Assert.Equal(1000, host.Store.GetInt("score"));
        Assert.Equal(0, QelShare.subscriptionCount);
        Assert.Equal("You just rewarded 1,000 coins for subscribing our channel", Toasts[^1]);
        Assert.Equal("true", host.Store.GetString("IsSubscribeChannel"));

        // the kit does not check the flag itself: every subscription can pay again
        Subscribe(host, 4f);
        Assert.Equal(2000, host.Store.GetInt("score"));
    }

    [Fact]
    public void A_quick_share_return_asks_to_share_with_a_group_once_then_pays_without_a_new_stamp()
    {
        var host = Launch(150);
        // a subscription just started stamps the clock that the share's return is judged against
        QelShare.OnYoutubeSubscribeBy(null);
        float stamp = QelShare.nativeOutTime;
        Share(host, "G", 0.5f);
        Assert.Equal(150, host.Store.GetInt("score"));
        Assert.Equal("Must Share With Group, Try Again", Toasts[^1]);
        Assert.Equal("", host.Store.GetString("IsWhatAppShareG"));
        Assert.Equal(1, host.Find(KitObjects.ObjectName).GetComponent<QelShare>()!.whatsAppGCount);

        Share(host, "G", 0.5f);
        Assert.Equal(175, host.Store.GetInt("score"));
        Assert.Equal("Successfully Rewarded 25 Coins", Toasts[^1]);
        // An unchanged stamp shows that neither share wrote to the clock; only starting the
        // subscription did.
        Assert.Equal(stamp, QelShare.nativeOutTime);
        // Unlike subscriptionCount, this counter sits on the component and isn't reset by the
        // payment: it goes 0, 1, 2.
        Assert.Equal(2, host.Find(KitObjects.ObjectName).GetComponent<QelShare>()!.whatsAppGCount);
    }

    [Fact]
    public void The_plain_share_opens_the_sheet_with_the_store_link_and_no_return_changes_coins()
    {
        var host = Launch(40);
        QelShare.OnShareNative();
        Assert.False(host.ShareSheet.IsOpen, "the sheet opens at the end of the frame, not at once");
        SheetOpens(host);
        Assert.Equal("Roofline", host.ShareSheet.Subject);
        Assert.Equal("Hey! I'm playing this This awesome Game! Try this out \nhttp://127.0.0.1:8787/store/apps/details?id=com.roofline.skater", host.ShareSheet.Text);
        host.Seconds(10f);
        KitFixture.ClickOnScreen(host, CanvasShareSheet.CloseButton);
        // A second absence of 5 s would be long enough to pay if the plain share had left a reward
        // pending, so the unchanged 40 shows that it left none.
        host.Focus(false).Seconds(5f).Focus(true).Frames(1);
        Assert.Equal(40, host.Store.GetInt("score"));
        Assert.Empty(Toasts);
    }

    /// <summary>
    /// The callback throws, yet the coins and the toast are still there and the exception ends up
    /// in the log. The second slow return pays nothing, so the pending reward is cleared even when
    /// the callback fails.
    /// </summary>
    [Fact]
    public void One_pending_reward_is_judged_on_one_return_only_and_a_failing_callback_costs_nothing()
    {
        var host = Launch();
        Subscribe(host, 5f, () => throw new InvalidOperationException("caller broke"));
        Assert.Equal(1000, host.Store.GetInt("score"));
        Assert.Equal("You just rewarded 1,000 coins for subscribing our channel", Toasts[^1]);
        Assert.Contains(host.Log.Captured, l => l.Level == LogLevel.Error && l.Text.StartsWith("Qel: InvalidOperationException in the reward callback", StringComparison.Ordinal));
        host.Focus(false).Seconds(5f).Focus(true).Frames(1);
        Assert.Equal(1000, host.Store.GetInt("score"));
    }

    [Fact]
    public void Without_a_share_component_nothing_opens_and_a_pending_reward_waits_for_one()
    {
        // Both scenes share this store, so coins paid after the change of scene can be read from
        // it. No score is written, so the balance starts at 0.
        var store = new MemoryKeyValueStore();
        var host = new HeadlessHost(new SceneRegistry()
            .Add("bare", e => KitFixture.Add<RecordingOverlay>(e, "overlay"))
            .Add("kit", e => { KitObjects.Add(e); KitFixture.Add<RecordingOverlay>(e, "overlay"); }), store);
        host.Engine.Services.Add(KitLinks.Off("off"));
        host.Load("bare");
        QelShare.WhatsAppShare("N", null);
        host.Frames(3);
        Assert.Equal(0, host.ShareSheet.Opened);
        host.Focus(false).Seconds(4f).Focus(true).Frames(1);
        Assert.Equal(0, store.GetInt("score"));
        // The request is remembered in a static even with no component to act on it. It therefore
        // outlives the scene change, and the first slow return in the kit scene pays the 200.
        Assert.Equal("WhatsAppShareN", QelShare.freeCreditType);

        host.Load("kit").Frames(1);
        host.Focus(false).Seconds(4f).Focus(true).Frames(1);
        Assert.Equal(200, store.GetInt("score"));
    }

    /// <summary>
    /// Goes through BridgeKit instead of calling QelShare directly. The starting 10 coins plus 200
    /// for the share and 1000 for the subscription make 1210, with one callback for each reward.
    /// </summary>
    [Fact]
    public void The_screens_road_to_the_kit_offers_the_rewarded_share_and_subscription()
    {
        var host = Launch(10);
        int rewarded = 0;
        Roofline.Game.Screens.BridgeKit.Instance.RewardedShare("N", () => rewarded++);
        SheetOpens(host);
        host.Seconds(6f);
        KitFixture.ClickOnScreen(host, CanvasShareSheet.CloseButton);
        Roofline.Game.Screens.BridgeKit.Instance.RewardedSubscribe(() => rewarded++);
        host.Focus(false).Seconds(6f).Focus(true).Frames(1);
        Assert.Equal(10 + 200 + 1000, host.Store.GetInt("score"));
        Assert.Equal(2, rewarded);
    }

    [Fact]
    public void Results_share_button_opens_the_sheet_through_the_kit()
    {
        var host = Launch();
        var results = host.Engine.CreateObject("results").AddComponent<Roofline.Game.Screens.Results>();
        results.ButtonShare();
        // ButtonShare only asks for the sheet, which opens at the end of a frame, so the count is
        // read after waiting.
        SheetOpens(host);
        Assert.Equal(1, host.ShareSheet.Opened);
    }
}

/// <summary>The share sheet drawn in the game's canvas: its buttons, Esc, and the focus path it goes through.</summary>
[Collection(RunStatics.Name)]
public class CanvasShareSheetTests
{
    /// <summary>
    /// Writes down focus changes in the order the scene's components are told of them, so a missing
    /// or doubled notice shows up in the list.
    /// </summary>
    private sealed class FocusJournal : Component
    {
        public readonly List<string> Seen = new();
        protected internal override void OnFocus(bool focused) => Seen.Add(focused ? "back" : "away");
    }

    /// <summary>
    /// Uses the sheet without the kit, so no reward logic takes part. The frame after Share lets
    /// the sheet be drawn before a test looks for its buttons. The returned journal belongs to this
    /// load of scene a; loading the scene again creates another.
    /// </summary>
    private static (HeadlessHost Host, FocusJournal Journal) Open(string subject = "Roofline", string text = "Try this \nhttp://kit/store?id=com.roofline.skater")
    {
        var host = new HeadlessHost(new SceneRegistry().Add("a", e => e.CreateObject("journal").AddComponent<FocusJournal>()).Add("b", _ => { }));
        host.Load("a");
        host.ShareSheet.Share(subject, text);
        host.Frames(1);
        return (host, host.Find("journal").GetComponent<FocusJournal>()!);
    }

    [Fact]
    public void Copy_link_puts_the_address_on_the_clipboard_and_closes_with_focus_given_back()
    {
        var (host, journal) = Open();
        Assert.Equal("Roofline", host.Find("share subject").GetComponent<UiText>()!.Text);
        KitFixture.ClickOnScreen(host, CanvasShareSheet.CopyButton);
        // Only the address is copied, not the words before it in the shared text.
        Assert.Equal("http://kit/store?id=com.roofline.skater", host.Clipboard.Text);
        Assert.False(host.ShareSheet.IsOpen);
        // IsOpen turns false at once, but the sheet's objects are looked for only after a further
        // frame, which gives the engine time to remove them.
        host.Frames(1);
        Assert.Null(host.Engine.FindAny(CanvasShareSheet.RootName));
        Assert.Equal(new[] { "away", "back" }, journal.Seen);
    }

    [Fact]
    public void Send_by_mail_opens_a_mailto_address_with_subject_and_text_escaped()
    {
        var (host, journal) = Open("Roof & line", "Hey! 100% fun\nhttp://kit/store?id=a&b=[c]");
        KitFixture.ClickOnScreen(host, CanvasShareSheet.MailButton);
        var mail = Assert.Single(host.Urls.Opened);
        // Subject and body are escaped separately. Left as it is, the & in the subject would end
        // that field and the one in the link would cut the body short; here both become %26, and
        // the line break becomes %0A.
        Assert.Equal("mailto:?subject=Roof%20%26%20line&body=Hey%21%20100%25%20fun%0Ahttp%3A%2F%2Fkit%2Fstore%3Fid%3Da%26b%3D%5Bc%5D", mail);
        Assert.Equal(new[] { "away", "back" }, journal.Seen);
    }

    [Fact]
    public void Esc_or_a_click_beside_the_sheet_closes_it_and_buttons_under_it_cannot_be_clicked()
    {
        var (host, journal) = Open();
        host.Back();
        Assert.False(host.ShareSheet.IsOpen);
        Assert.Equal(new[] { "away", "back" }, journal.Seen);

        int under = 0;
        var canvas = host.Engine.CreateObject("game canvas");
        canvas.AddComponent<Canvas>();
        var b = host.Engine.CreateObject("game button", canvas);
        b.AddComponent<UiRect>().Anchor(new Vector2(0, 0), new Vector2(10, 10), new Vector2(200, 100));
        b.AddComponent<UiButton>().AddListener(() => under++);
        host.ShareSheet.Share("Roofline", "text");
        host.Frames(1);
        // The click lands on the game button's place, but the open sheet takes it as a click
        // beside itself. The sheet closes and the button's counter stays at 0.
        KitFixture.ClickOnScreen(host, "game button");
        Assert.Equal(0, under);
        Assert.False(host.ShareSheet.IsOpen);
        // The journal is still the one from the first opening, so the second opening adds its own
        // pair to the first.
        Assert.Equal(new[] { "away", "back", "away", "back" }, journal.Seen);
    }

    [Fact]
    public void A_scene_load_under_an_open_sheet_gives_focus_back_and_a_window_that_came_back_first_is_not_told_twice()
    {
        var (host, journal) = Open();
        host.Load("b");
        Assert.False(host.ShareSheet.IsOpen);
        Assert.True(host.Engine.App.IsFocused);

        host.Load("a");
        // Loading scene a again builds a new journal, so the old one can't be used for the second
        // half.
        var fresh = host.Find("journal").GetComponent<FocusJournal>()!;
        host.ShareSheet.Share("Roofline", "text");
        host.Focus(false).Focus(true);   // the mail program came and went
        host.ShareSheet.Close();
        // The first away comes from the sheet opening, the second from the window losing focus,
        // and back from the window's return. Close then finds the game already focused and sends
        // nothing more.
        Assert.Equal(new[] { "away", "away", "back" }, fresh.Seen);
        // The first journal's scene was replaced during the load, before focus was given back, so
        // it never heard the return.
        Assert.Equal(new[] { "away" }, journal.Seen);
    }
}
