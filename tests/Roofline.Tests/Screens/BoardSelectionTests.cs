/*
 * Drives the board shop through its buttons and keys and checks browsing, the turning stand,
 * prices, purchases and the way on to the next screen. Open fills a memory store with a balance
 * and unlocked boards, then loads the screen, which starts at board 1. A browse step hides the
 * current board at once and changes BoardSelection.board after a gap of 0.2 s, so tests must let
 * that time pass before they read the board or press again.
 */
using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Tests.Screens;

/// <summary>The board screen: the turning stand, the hide-and-show browse steps, prices and purchases.</summary>
public sealed class BoardSelectionTests
{
    /// <summary>
    /// The store is filled before the scene loads, so the screen sees the balance and the unlocked
    /// boards from its first frame.
    /// </summary>
    private static (HeadlessHost Host, BoardSelection Screen) Open(int balance, params int[] unlocked)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("score", balance);
        foreach (int n in unlocked) store.SetInt(BoardSelection.UnlockKey(n), 1);
        var host = ScreenHost.Host(store).Load(SceneCatalog.BoardSelect);
        return (host, host.Screen<BoardSelection>());
    }

    /// <summary>
    /// A board counts as shown if its model or its name is active. A name left behind by a hidden
    /// board therefore appears in the result and fails the comparison.
    /// </summary>
    private static int[] Shown(BoardSelection s) =>
        Enumerable.Range(1, 10).Where(n => s.Boards[n - 1].ActiveSelf || s.names[n - 1].ActiveSelf).ToArray();

    /// <summary>A browse step and the 0.2 s gap after it.</summary>
    private static void Step(HeadlessHost host, string button) => host.Press(button).Seconds(0.25f);

    [Fact]
    public void Next_hides_the_board_for_0_2_s_then_shows_the_next_and_browsing_stops_at_1_and_10()
    {
        var (host, s) = Open(0);
        Assert.Equal(new[] { 1 }, Shown(s));
        Assert.True(host.Shown("playButton"));
        // The press hides board 1 immediately, while the number stays 1 until the gap ends. After
        // 0.1 s nothing shows; at 0.25 s in total board 2 is there.
        host.Press("right");
        Assert.Empty(Shown(s));
        Assert.Equal(1, BoardSelection.board);
        host.Seconds(0.1f);
        Assert.Empty(Shown(s));
        host.Seconds(0.15f);
        Assert.Equal(new[] { 2 }, Shown(s));
        Assert.Equal(2, BoardSelection.board);
        // With an empty store board 2 is locked, so the buy button and the price appear.
        Assert.True(host.Shown("buyButton") && host.Shown("costGrp"));
        Assert.Equal(5000, s.textPrice!.Number);

        for (int n = 3; n <= 10; n++) Step(host, "right");
        Assert.Equal(new[] { 10 }, Shown(s));
        Assert.Equal(25000, s.textPrice!.Number);
        // One more step at the last board must change nothing.
        Step(host, "right");
        Assert.Equal(new[] { 10 }, Shown(s));
        Assert.Equal(10, BoardSelection.board);
        // Ten presses for nine steps: the last one meets board 1 and is ignored.
        for (int i = 0; i < 10; i++) Step(host, "left");
        Assert.Equal(new[] { 1 }, Shown(s));
        Assert.Equal(1, BoardSelection.board);
        // Nine steps up and nine down make 18 sounds. The two presses at the ends are silent.
        Assert.Equal(18, host.Audio.Played.Count(c => c == "swipe"));
    }

    [Fact]
    public void A_second_press_during_the_gap_is_ignored_so_one_board_shows_and_the_last_is_never_passed()
    {
        var (host, s) = Open(0);
        // Half a second would be enough for two steps, so ending at board 2 shows that the second
        // press was dropped and not queued.
        host.Press("right").Press("right").Seconds(0.5f);
        Assert.Equal(new[] { 2 }, Shown(s));
        Assert.Equal(2, BoardSelection.board);

        for (int n = 3; n <= 9; n++) Step(host, "right");
        Assert.Equal(9, BoardSelection.board);
        // From board 9 a second accepted press would run past the last board, hence also the check
        // for logged errors.
        host.Press("right").Press("right").Seconds(0.5f);
        Assert.Equal(new[] { 10 }, Shown(s));
        Assert.DoesNotContain(host.Log.Captured, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_stand_turns_90_degrees_a_second()
    {
        var (host, s) = Open(0);
        var before = s.dboard!.Transform.Rotation;
        host.Seconds(1f);
        // The rotation from the first pose to the second. Its angle is twice the arc cosine of W:
        // a quarter turn has W near 0.707, which gives 90 degrees. The absolute value is needed
        // because a quaternion and its negative are the same rotation, and the clamp keeps
        // rounding above 1 from producing NaN.
        var turned = System.Numerics.Quaternion.Concatenate(System.Numerics.Quaternion.Inverse(before), s.dboard.Transform.Rotation);
        float degrees = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turned.W), 0f, 1f)) * 180f / MathF.PI;
        Assert.InRange(degrees, 88f, 92f);
        // The vector part has length sqrt(1 - W * W), so a Y that makes up 99 percent of it means
        // the axis is upright.
        Assert.True(MathF.Abs(turned.Y) > 0.99f * MathF.Sqrt(1 - turned.W * turned.W), "it turns about its up axis");
    }

    /// <summary>
    /// A balance equal to the price is enough: 5000 buys board 2 and leaves 0. In the fourth case
    /// 12000 less 7500 for board 3 leaves 4500, so board 2 at 5000 is refused. In the fifth, 10000,
    /// 5000 and 7500 leave 7500.
    /// </summary>
    public static TheoryData<int, int[], int, int[]> Purchases() => new()
    {
        // balance at open, boards bought in turn, balance after, boards unlocked after
        { 0, new[] { 2 }, 0, Array.Empty<int>() },
        { 5000, new[] { 2 }, 0, new[] { 2 } },
        { 12000, new[] { 3 }, 4500, new[] { 3 } },
        { 12000, new[] { 3, 2 }, 4500, new[] { 3 } },
        { 30000, new[] { 4, 2, 3 }, 7500, new[] { 2, 3, 4 } },
        { 25000, new[] { 10 }, 0, new[] { 10 } },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Purchases_in_one_visit_are_charged_against_the_balance_and_saved(int balance, int[] buys, int after, int[] unlocked)
    {
        var (host, s) = Open(balance);
        foreach (int n in buys)
        {
            // Purchases may go up or down the list, so both directions are needed. The number
            // changes after the gap, which is why each press waits 0.25 s before the loop tests it
            // again.
            while (BoardSelection.board < n) { host.Press(Key.RightArrow).Frames(2); host.Seconds(0.25f); }
            while (BoardSelection.board > n) { host.Press(Key.LeftArrow).Frames(2); host.Seconds(0.25f); }
            int before = host.Store.GetInt("score");
            host.Press("buyButton");
            bool bought = host.Store.GetInt(BoardSelection.UnlockKey(n)) == 1;
            Assert.Equal(bought, host.Shown("playButton"));
            // A purchase takes exactly the listed price, with board n at index n - 1; a refused
            // one leaves the balance as it was.
            Assert.Equal(bought ? before - BoardSelection.boardprice[n - 1] : before, host.Store.GetInt("score"));
            if (!bought) Assert.True(host.Log.Has("No money"));
        }
        Assert.Equal(SceneCatalog.BoardSelect, host.SceneName);
        Assert.Equal(after, host.Store.GetInt("score"));
        // Covers boards 2 to 10 in rising order, so the expected lists must be sorted, whatever
        // the order of buying.
        Assert.Equal(unlocked, Enumerable.Range(2, 9).Where(n => host.Store.GetInt(BoardSelection.UnlockKey(n)) == 1));
        // The coin label catches up with the balance on the next frame.
        host.Frames(1);
        Assert.Equal(after, s.coinstext!.Number);
    }

    [Fact]
    public void Play_on_an_unlocked_board_7_opens_the_level_screen_with_board_7_and_esc_goes_back_to_the_riders()
    {
        // The balance is 0, so board 7 can be played because it is already unlocked, not because
        // it is bought here. Six steps lead from board 1 to 7.
        var (host, _) = Open(0, 7);
        for (int i = 0; i < 6; i++) Step(host, "right");
        host.Press(Key.Enter).Frames(2);
        Assert.Equal(SceneCatalog.LevelSelect, host.SceneName);
        Assert.Equal(7, BoardSelection.board);
        Assert.True(host.Log.Has("Board1Selected"));
        Assert.True(host.Log.Has("Boardselected:7"));

        // Opening the screen again sets the choice back to 1.
        host.Load(SceneCatalog.BoardSelect);
        Assert.Equal(1, BoardSelection.board);
        host.Back().Frames(1);
        Assert.Equal(SceneCatalog.CharacterSelect, host.SceneName);
    }
}
