/*
 * Plays the rider selection scene on a headless host and checks it through three views: the saved
 * store, the static rider number and the objects on show. Open fills the store with a balance and
 * unlock flags, loads the scene and hands back the host with the screen. The tests then press
 * buttons or keys, let frames pass and compare the results. The rider number is static and
 * outlives a scene, so the tests count on the screen setting it to 1 when it opens.
 */
using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Tests.Screens;

/// <summary>The character screen in its own scene: browsing, prices, purchases and going on.</summary>
public sealed class CharacterSelectionTests
{
    private static (HeadlessHost Host, CharacterSelection Screen) Open(int balance, params int[] unlocked)
    {
        // The balance and the unlock flags go into the store before the scene loads, so the screen
        // already finds them when it starts.
        var store = new MemoryKeyValueStore();
        store.SetInt("score", balance);
        foreach (int n in unlocked) store.SetInt(CharacterSelection.UnlockKey(n), 1);
        var host = ScreenHost.Host(store).Load(SceneCatalog.CharacterSelect);
        return (host, host.Screen<CharacterSelection>());
    }

    /// <summary>
    /// Finds the one rider whose figure and label are both active. Riders count from 1 and the
    /// arrays from 0, hence n - 1. Assert.Single fails when none or several match, so a figure
    /// shown with another rider's label is caught too.
    /// </summary>
    private static int ShownRider(CharacterSelection s)
    {
        var shown = Enumerable.Range(1, 6).Where(n => s.players[n - 1].ActiveSelf && s.labels[n - 1].ActiveSelf).ToList();
        return Assert.Single(shown);
    }

    [Fact]
    public void Fresh_install_shows_rider_1_free_and_riders_2_to_6_for_sale_and_browsing_stops_at_both_ends()
    {
        var (host, s) = Open(0);
        Assert.Equal(1, CharacterSelection.player);
        Assert.Equal(1, ShownRider(s));
        Assert.True(host.Shown("playButton"));
        Assert.False(host.Shown("buyButton") || host.Shown("costGrp"));

        // Prices start at rider 2, so rider n is at prices[n - 2]: rider 2 costs 30000 and rider 6
        // costs 70000.
        int[] prices = { 30000, 40000, 50000, 60000, 70000 };
        for (int n = 2; n <= 6; n++)
        {
            host.Press("right");
            Assert.Equal(n, CharacterSelection.player);
            Assert.Equal(n, ShownRider(s));
            Assert.False(host.Shown("playButton"));
            Assert.True(host.Shown("buyButton") && host.Shown("costGrp"));
            Assert.Equal(prices[n - 2], s.textPrice!.Number);
        }
        // Going from rider 1 to rider 6 takes five moves and so five swipes; the count is kept as
        // the base for the check after the return trip.
        int swipes = host.Audio.Played.Count(c => c == "swipe");
        Assert.Equal(5, swipes);

        // no wrapping: Right on 6 and Left on 1 move nothing and play no swipe
        host.Press("right");
        Assert.Equal(6, CharacterSelection.player);
        Assert.Equal(6, ShownRider(s));
        // Six presses for five steps: the sixth lands on rider 1 already, so the swipe count may
        // grow by only five.
        for (int i = 0; i < 6; i++) host.Press("left");
        Assert.Equal(1, CharacterSelection.player);
        Assert.Equal(1, ShownRider(s));
        Assert.Equal(swipes + 5, host.Audio.Played.Count(c => c == "swipe"));
    }

    /// <summary>
    /// The rows follow the prices 30000 to 70000. With 100000, buying 3 then 2 leaves 100000 -
    /// 40000 - 30000 = 30000; buying 2, 3 and 4 stops at the same 30000, because rider 4 costs
    /// 50000.
    /// </summary>
    public static TheoryData<int, int[], int, int[]> Purchases() => new()
    {
        // balance at open, riders bought in turn, balance after, riders unlocked after
        { 0, new[] { 2 }, 0, Array.Empty<int>() },
        { 30000, new[] { 2 }, 0, new[] { 2 } },
        { 29999, new[] { 2 }, 29999, Array.Empty<int>() },
        { 100000, new[] { 3, 2 }, 30000, new[] { 2, 3 } },
        { 100000, new[] { 2, 3, 4 }, 30000, new[] { 2, 3 } },
        { 70000, new[] { 6, 5 }, 0, new[] { 6 } },
        { 250000, new[] { 6, 5, 4, 3, 2 }, 0, new[] { 2, 3, 4, 5, 6 } },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Purchases_in_one_visit_are_charged_against_the_balance_and_saved(int balance, int[] buys, int after, int[] unlocked)
    {
        var (host, s) = Open(balance);
        // The walk starts from wherever the last purchase left the screen, so riders can be bought
        // in any order: for { 3, 2 } it goes right twice, then left once.
        foreach (int n in buys)
        {
            while (CharacterSelection.player < n) host.Press(Key.RightArrow).Frames(2);
            while (CharacterSelection.player > n) host.Press(Key.LeftArrow).Frames(2);
            // Read afresh for each rider, so one wrong charge shows at its own purchase and can't
            // be evened out by a later one.
            int before = host.Store.GetInt("score");
            host.Press("buyButton");
            bool bought = host.Store.GetInt(CharacterSelection.UnlockKey(n)) == 1;
            // bought: Play shows at once and the screen stays; not bought: nothing changes
            Assert.Equal(bought, host.Shown("playButton"));
            Assert.Equal(!bought, host.Shown("buyButton"));
            Assert.Equal(bought ? before - CharacterSelection.playerprice[n - 1] : before, host.Store.GetInt("score"));
            // The balance the screen holds has to follow the saved one after a refusal as well as
            // after a purchase.
            Assert.Equal(host.Store.GetInt("score"), s.tcoins);
            if (!bought) Assert.True(host.Log.Has("No money"));
        }
        // Extra frames give a delayed scene change time to show itself; buying alone must not
        // leave the screen.
        host.Frames(30);
        Assert.Equal(SceneCatalog.CharacterSelect, host.SceneName);
        Assert.Equal(after, host.Store.GetInt("score"));
        Assert.Equal(after, s.coinstext!.Number);
        // Range(2, 5) yields riders 2 to 6 in rising order, so the expected lists are sorted
        // whatever the order of buying.
        Assert.Equal(unlocked, Enumerable.Range(2, 5).Where(n => host.Store.GetInt(CharacterSelection.UnlockKey(n)) == 1));
    }

    [Fact]
    public void A_reward_that_lands_while_the_screen_is_open_is_kept_by_the_next_purchase()
    {
        // 20000 doesn't cover rider 2 at 30000. Only the balance with the reward, 35000, does, and
        // it leaves 5000; a purchase working from the balance read at opening would be refused.
        var (host, _) = Open(20000);
        // the player comes back from a rewarded share: the kit adds coins to the saved balance
        GameData.SetCurrency(eCurrencyType.gold, GameData.GetCurrency(eCurrencyType.gold) + 15000);
        host.Frames(1);
        Assert.Equal(35000, host.Screen<CharacterSelection>().coinstext!.Number);
        host.Press("right").Press("buyButton");
        Assert.Equal(1, host.Store.GetInt("player2buyed"));
        Assert.Equal(5000, host.Store.GetInt("score"));
    }

    [Fact]
    public void Play_on_a_bought_rider_opens_the_board_screen_half_a_second_later_with_that_rider()
    {
        var (host, _) = Open(0, 4);
        // Three steps lead from rider 1 to rider 4, the one unlocked in the store.
        for (int i = 0; i < 3; i++) host.Press("right");
        Assert.True(host.Shown("playButton"));
        host.Press("playButton");
        double pressed = host.Time.Time;
        Assert.True(host.Log.Has("Player2Selected"));
        // the choice is made: browsing now would change the rider behind the player's back
        host.Press(Key.RightArrow).Frames(2);
        Assert.Equal(4, CharacterSelection.player);
        Assert.True(host.Until(() => host.SceneName == SceneCatalog.BoardSelect, 2f));
        // The new scene is noticed only after a frame has run, so one step is taken off before the
        // delay is compared with half a second.
        Assert.InRange(host.Time.Time - host.Step - pressed, 0.5 - 0.05, 0.5 + 0.05);
        Assert.Equal(4, CharacterSelection.player);
        Assert.True(host.Log.Has("Playerselected:4"));
    }

    [Fact]
    public void Enter_buys_the_rider_on_show_and_only_a_second_enter_goes_on()
    {
        var (host, _) = Open(50000);
        host.Press(Key.RightArrow).Frames(2);
        host.Press(Key.Enter).Frames(2);
        Assert.Equal(1, host.Store.GetInt("player2buyed"));
        Assert.Equal(20000, host.Store.GetInt("score"));
        // A full second is longer than the half-second delay of Play, so a first Enter that also
        // went on would be seen here.
        host.Seconds(1f);
        Assert.Equal(SceneCatalog.CharacterSelect, host.SceneName);
        host.Press(Key.Enter).Frames(2);
        Assert.True(host.Until(() => host.SceneName == SceneCatalog.BoardSelect, 2f));
        Assert.Equal(2, CharacterSelection.player);
    }

    [Fact]
    public void Esc_and_back_return_to_the_menu_and_the_screen_opens_on_rider_1_again()
    {
        var (host, _) = Open(0);
        // Leaves the static rider number at 3, so the later check for 1 proves that opening the
        // screen resets it.
        host.Press("right").Press("right");
        host.Back().Frames(1);
        Assert.Equal(SceneCatalog.Menu, host.SceneName);
        host.Load(SceneCatalog.CharacterSelect);
        Assert.Equal(1, CharacterSelection.player);
        host.Press("back").Frames(1);
        Assert.Equal(SceneCatalog.Menu, host.SceneName);
    }
}
