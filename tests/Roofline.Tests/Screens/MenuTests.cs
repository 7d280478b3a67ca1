/*
 * Drives the main menu on a headless host, mostly by clicking buttons at their on-screen
 * rectangles, and checks the effects in the log, the played sounds, the key-value store and the
 * scene name. Open loads the menu scene over a given store and then puts a recording kit in the
 * menu's place for promotions, so requests can be counted and timed in game time. A test that
 * depends on saved values fills the store before calling Open, because the first assertions read
 * what the menu made of them on loading.
 */
using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Tests.Screens;

/// <summary>The main menu: its start, buttons, sound, the kit's offers and the quit dialog.</summary>
public sealed class MenuTests
{
    /// <summary>
    /// Gives back host, menu and kit together. A null store means a new empty in-memory one, so
    /// nothing saved leaks between tests.
    /// </summary>
    private static (HeadlessHost Host, Menu Menu, RecordingKit Kit) Open(IKeyValueStore? store = null)
    {
        var host = ScreenHost.Host(store).Load(SceneCatalog.Menu);
        var menu = host.Screen<Menu>();
        var kit = new RecordingKit(host.Engine);
        // The kit can only be attached once the scene has built its Menu. That is early enough for
        // the timed ad, which is requested 0.4 s in.
        menu.kit = kit;
        return (host, menu, kit);
    }

    [Fact]
    public void Opening_counts_the_visit_starts_analytics_shows_the_numbers_and_asks_for_an_ad_at_0_4_s()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("score", 1234);
        store.SetInt("Highscore", 560);
        var (host, menu, kit) = Open(store);
        Assert.Equal(1, Menu.showedtimes);
        Assert.True(host.Engine.Analytics.IsInitialized);
        Assert.Equal(1234, menu.balanceText!.Number);
        Assert.Equal(560, menu.bestText!.Number);
        host.Seconds(0.3f);
        Assert.Equal(0, kit.Count("ShowInterstitialAd"));
        // Total time is now 0.5 s, past the expected 0.4 s. The 0.04 tolerance is a little over
        // one frame of 1/30 s.
        host.Seconds(0.2f);
        Assert.InRange(kit.At("ShowInterstitialAd"), 0.4 - 0.04, 0.4 + 0.04);
        host.Load(SceneCatalog.Menu);
        // The counter is static, so it survives the second load and goes from 1 to 2.
        Assert.Equal(2, Menu.showedtimes);
    }

    [Fact]
    public void Play_clicks_logs_and_opens_the_character_screen_half_a_second_later()
    {
        var (host, _, _) = Open();
        host.Press("play");
        double at = host.Time.Time;
        Assert.True(host.Log.Has("play"));
        Assert.Contains("click", host.Audio.Played);
        Assert.True(host.Until(() => host.SceneName == SceneCatalog.CharacterSelect, 2f));
        // A requested load is applied at the start of the next frame, so one step is taken off
        // before measuring the half second.
        Assert.InRange(host.Time.Time - host.Step - at, 0.5 - 0.05, 0.5 + 0.05);
    }

    [Fact]
    public void Every_menu_button_plays_one_click_and_more_games_asks_the_kit()
    {
        var (host, _, kit) = Open();
        // The order matters, because Press finds only active buttons: "settings" must open its
        // panel before "done", and "quit" its dialog before "no".
        foreach (var b in new[] { "more games", "settings", "done", "quit", "no" })
        {
            int clicks = host.Audio.Played.Count(c => c == "click");
            host.Press(b);
            Assert.Equal(clicks + 1, host.Audio.Played.Count(c => c == "click"));
        }
        Assert.Equal(1, kit.Count("ShowMoreGames"));
        Assert.True(host.Log.Has("moregames"));
        Assert.False(host.Shown("settingsobj") || host.Shown("quit dialog"));
    }

    /// <summary>
    /// Only a missing value or exactly "ON" means sound. The lower-case "on" starts at volume 0
    /// with "sound off" showing, and pressing that button stores "ON" and restores volume 1.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("ON", true)]
    [InlineData("OFF", false)]
    [InlineData("on", false)]
    public void The_menu_applies_the_saved_sound_and_its_two_buttons_switch_it(string? saved, bool on)
    {
        var store = new MemoryKeyValueStore();
        if (saved != null) store.SetString("SoundONOFF", saved);
        var (host, _, _) = Open(store);
        Assert.Equal(on ? 1f : 0f, host.Engine.Audio.ListenerVolume);
        host.Press("settings");
        Assert.Equal(on, host.Shown("sound on"));
        Assert.Equal(!on, host.Shown("sound off"));

        // The visible button names the current state, so pressing "sound on" turns the sound off.
        host.Press(on ? "sound on" : "sound off");
        Assert.Equal(on ? "OFF" : "ON", store.GetString("SoundONOFF"));
        Assert.Equal(on ? 0f : 1f, host.Engine.Audio.ListenerVolume);
        Assert.Equal(!on, host.Shown("sound on"));
        Assert.Equal(on, host.Shown("sound off"));
    }

    [Fact]
    public void The_hud_copies_the_menus_sound_flag()
    {
        var host = ScreenHost.Host();
        Menu.sound = false;
        host.Load(SceneCatalog.Level1);
        Assert.False(InGameUi.instance!.sound);
        Assert.True(host.Log.Has("False"));
    }

    [Fact]
    public void Offers_granted_before_read_already_rewarded_and_the_others_ask_the_kit()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("IsWhatAppShareG", "true");
        var (host, menu, kit) = Open(store);
        host.Press("settings");
        Assert.Equal(Menu.AlreadyRewarded, menu.shareGroupText!.Text);
        Assert.False(menu.shareGroupOffer!.Interactable);
        Assert.Equal(Menu.ShareFriendOffer, menu.shareFriendText!.Text);
        Assert.Equal(Menu.SubscribeOffer, menu.subscribeText!.Text);

        host.Press("share friend").Press("subscribe");
        Assert.Equal(1, kit.Count("RewardedShareN"));
        Assert.Equal(1, kit.Count("RewardedSubscribe"));
        // Called directly, past the disabled button, to show that the handler itself makes no
        // request for a reward already granted.
        menu.ButtonShareGroup();
        Assert.Equal(0, kit.Count("RewardedShareG"));

        // the kit grants the subscription when the player comes back: the offer says so at once
        store.SetString("IsSubscribeChannel", "true");
        // One frame without reloading the scene is enough, so the running menu has to pick up a
        // changed flag from the store.
        host.Frames(1);
        Assert.Equal(Menu.AlreadyRewarded, menu.subscribeText.Text);
        Assert.False(menu.subscribeOffer!.Interactable);
        // "TRUE" is not the kit's flag
        store.SetString("IsWhatAppShareN", "TRUE");
        host.Frames(1);
        Assert.Equal(Menu.ShareFriendOffer, menu.shareFriendText.Text);
    }

    [Fact]
    public void Esc_asks_whether_to_quit_a_second_esc_stays_and_yes_quits()
    {
        var (host, _, _) = Open();
        host.Back();
        Assert.True(host.Shown("quit dialog"));
        // Enter belongs to the dialog now, not to Play under it
        host.Back();
        Assert.False(host.Shown("quit dialog"));
        Assert.False(host.Engine.App.QuitRequested);

        host.Press("quit");
        Assert.True(host.Shown("quit dialog"));
        host.Press(Key.Enter).Frames(2);
        Assert.True(host.Engine.App.QuitRequested);
        Assert.True(host.Log.Has("quit"));
        // Waits twice Play's half-second delay, so an Enter that had also reached Play would have
        // changed the scene by now.
        host.Seconds(1f);
        Assert.Equal(SceneCatalog.Menu, host.SceneName);
    }

    [Fact]
    public void A_click_beside_a_panel_closes_it_and_never_reaches_the_buttons_under_it()
    {
        var (host, _, _) = Open();
        host.Press("settings");
        Assert.True(host.Shown("settingsobj"));
        // where Play is, under the dimmed layer
        var play = host.Find("play").GetComponent<UiRect>()!.ScreenRect.Center;
        // One frame down and one frame up make a full click at Play's centre.
        host.Pointer(play, true).Frames(1).Pointer(play, false).Frames(1);
        Assert.False(host.Shown("settingsobj"));
        host.Seconds(1f);
        Assert.Equal(SceneCatalog.Menu, host.SceneName);
        Assert.False(host.Log.Has("play"));

        host.Press("settings");
        // With a panel open, Esc closes that panel and must not raise the quit dialog as well.
        host.Back();
        Assert.False(host.Shown("settingsobj"));
        Assert.False(host.Shown("quit dialog"));
    }
}
