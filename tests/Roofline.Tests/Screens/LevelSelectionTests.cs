/*
 * Plays the level selection scene on a headless host and checks what its buttons and keys do to
 * the saved store, the page, the sprites and the loaded scene. Open stores a balance and unlock
 * flags, loads the scene and returns the host with the screen. Levels 1 and 2 are on the first
 * page and 3 and 4 on the second, so tests turn the page before pressing a button there. Object
 * names and unlock keys count from 1, while focus, page and SceneOf count from 0.
 */
using Roofline.Game.Art;
using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Tests.Screens;

/// <summary>The level screen: the button-to-scene table, purchases, the pages, the keyboard marker and the ad.</summary>
public sealed class LevelSelectionTests
{
    private static (HeadlessHost Host, LevelSelection Screen) Open(int balance, params int[] unlocked)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("score", balance);
        foreach (int n in unlocked) store.SetInt(LevelSelection.UnlockKey(n), 1);
        var host = ScreenHost.Host(store).Load(SceneCatalog.LevelSelect);
        return (host, host.Screen<LevelSelection>());
    }

    /// <summary>
    /// A button's number is not its scene's number: the second and third buttons both open
    /// level3_Lightmap, and the fourth opens level2_Lightmap. The log line names the button, not
    /// the scene.
    /// </summary>
    [Theory]
    [InlineData(0, "level1_Lightmap", null)]
    [InlineData(1, "level3_Lightmap", "open level2")]
    [InlineData(2, "level3_Lightmap", "open level3")]
    [InlineData(3, "level2_Lightmap", "open level4")]
    public void Each_open_level_button_loads_its_scene(int button, string scene, string? line)
    {
        var (host, _) = Open(0, 2, 3, 4);
        if (button >= 2) host.Press("next");
        host.Press("level" + (button + 1)).Frames(1);
        Assert.Equal(scene, host.SceneName);
        if (line != null) Assert.True(host.Log.Has(line));
        // No line for another button may appear; the first button logs none, so with null any
        // "open level" line fails the test.
        Assert.DoesNotContain(host.Log.Captured, l => l.Text.StartsWith("open level", StringComparison.Ordinal) && l.Text != line);
    }

    /// <summary>
    /// The expected list follows the buttons in order, giving each scene's level once. With 2, 3
    /// and 4 bought the buttons lead to levels 1, 3, 3 and 2, which becomes { 1, 3, 2 }.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new[] { 1 })]
    [InlineData(new[] { 2 }, new[] { 1, 3 })]
    [InlineData(new[] { 4 }, new[] { 1, 2 })]
    [InlineData(new[] { 2, 3, 4 }, new[] { 1, 3, 2 })]
    public void The_screens_on_the_way_paint_ahead_the_levels_their_buttons_open_without_a_purchase(int[] bought, int[] levels)
    {
        var (host, _) = Open(0, bought);
        Assert.Equal(levels, host.Engine.FindComponent<LevelArtAhead>()!.levels);
        // the menu too, from the same saved purchases
        host.Load(SceneCatalog.Menu);
        Assert.Equal(levels, host.Engine.FindComponent<LevelArtAhead>()!.levels);
    }

    [Fact]
    public void Fresh_install_locks_levels_2_to_4_and_a_press_on_level_2_with_no_coins_changes_nothing()
    {
        var (host, s) = Open(0);
        // Assert.Same compares references, so ScreenArt has to return the same sprite object each
        // time for a given level and lock state.
        Assert.Same(ScreenArt.Level(2, true), s.level2!.Sprite);
        Assert.Same(ScreenArt.Level(3, true), s.level3!.Sprite);
        Assert.Same(ScreenArt.Level(4, true), s.level4!.Sprite);
        Assert.Same(ScreenArt.Level(1), s.level1!.Sprite);
        host.Press("level2").Frames(2);
        Assert.True(host.Log.Has("locked2"));
        Assert.Equal(SceneCatalog.LevelSelect, host.SceneName);
        Assert.Same(ScreenArt.Level(2, true), s.level2.Sprite);
        Assert.Equal(0, host.Store.GetInt("level2buyed"));
        host.Press("level1").Frames(1);
        Assert.Equal(SceneCatalog.Level1, host.SceneName);
    }

    /// <summary>
    /// The rows fit prices of 30000, 50000 and 70000 for levels 2, 3 and 4. With 49999, level 3 is
    /// refused for want of one coin, then level 2 is bought and 19999 remains.
    /// </summary>
    public static TheoryData<int, int[], int, int[]> Purchases() => new()
    {
        // balance at open, level buttons pressed in turn (1..4), balance after, levels unlocked after
        { 30000, new[] { 2 }, 0, new[] { 2 } },
        { 70000, new[] { 2, 3 }, 40000, new[] { 2 } },
        { 150000, new[] { 2, 3, 4 }, 0, new[] { 2, 3, 4 } },
        { 120000, new[] { 4, 3 }, 0, new[] { 3, 4 } },
        { 49999, new[] { 3, 2 }, 19999, new[] { 2 } },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_press_buys_a_locked_level_when_the_balance_covers_it_and_the_next_press_opens_it(int balance, int[] presses, int after, int[] unlocked)
    {
        var (host, s) = Open(balance);
        foreach (int n in presses)
        {
            // Turns to the page that holds the button, in either direction, because the presses
            // may go from level 4 back to level 2.
            if (n >= 3 && s.currentIndex == 0) host.Press("next");
            if (n <= 2 && s.currentIndex == 1) host.Press("previous");
            host.Press("level" + n).Frames(1);
            // A press that buys must not open the level as well, so the screen stays after both a
            // purchase and a refusal.
            Assert.Equal(SceneCatalog.LevelSelect, host.SceneName);
            bool bought = host.Store.GetInt(LevelSelection.UnlockKey(n)) == 1;
            var image = (n switch { 2 => s.level2, 3 => s.level3, _ => s.level4 })!;
            Assert.Same(ScreenArt.Level(n, locked: !bought), image.Sprite);
            Assert.Equal(!bought, s.priceTags[n - 1]!.ActiveSelf);
        }
        Assert.Equal(after, host.Store.GetInt("score"));
        Assert.Equal(unlocked, Enumerable.Range(2, 3).Where(n => host.Store.GetInt(LevelSelection.UnlockKey(n)) == 1));
        // A refusal logs "locked2" whichever level was pressed, so the count is the presses less
        // the purchases.
        Assert.Equal(presses.Length - unlocked.Length, host.Log.Captured.Count(l => l.Text == "locked2"));
        Assert.Equal(unlocked.Length, host.Log.Captured.Count(l => l.Text == "reduce amount"));

        // the level just bought opens with the next press
        int last = unlocked[^1];
        // The last press may have been a refused one on the other page: with 70000 the test ends
        // at level 3 but has to go back for level 2.
        if (last >= 3 && s.currentIndex == 0) host.Press("next");
        if (last <= 2 && s.currentIndex == 1) host.Press("previous");
        host.Press("level" + last).Frames(1);
        Assert.Equal(LevelSelection.SceneOf(last - 1).Scene, host.SceneName);
    }

    [Fact]
    public void Pages_turn_only_forward_from_the_first_and_back_from_the_second()
    {
        var (host, s) = Open(0);
        Assert.True(s.l1!.ActiveSelf && !s.l2!.ActiveSelf);
        // On the first page the step back is ignored completely: no move and no log line.
        s.ButtonPreClick();
        Assert.Equal(0, s.currentIndex);
        Assert.False(host.Log.Has("left"));
        host.Press("next");
        Assert.Equal(1, s.currentIndex);
        Assert.True(!s.l1.ActiveSelf && s.l2.ActiveSelf);
        Assert.True(host.Log.Has("right"));
        // The same holds for a step forward on the last page, so "right" stays at one entry and
        // the swipes at two, one for each real turn.
        s.ButtonNextClick();
        Assert.Equal(1, host.Log.Captured.Count(l => l.Text == "right"));
        host.Press("previous");
        Assert.Equal(0, s.currentIndex);
        Assert.True(host.Log.Has("left"));
        Assert.Equal(2, host.Audio.Played.Count(c => c == "swipe"));
    }

    [Fact]
    public void The_interstitial_is_asked_for_one_second_after_the_screen_opens()
    {
        var (host, s) = Open(0);
        // The recording kit replaces the screen's own right after the load, well before the ad is
        // due, so the request reaches the recorder.
        var kit = new RecordingKit(host.Engine);
        s.kit = kit;
        double opened = host.Time.Time;
        host.Seconds(0.9f);
        Assert.Equal(0, kit.Count("ShowInterstitialAd"));
        host.Seconds(0.2f);
        Assert.Equal(1, kit.Count("ShowInterstitialAd"));
        Assert.InRange(kit.At("ShowInterstitialAd") - opened, 1.0 - 0.04, 1.0 + 0.04);
        // Three more seconds show that the request is made once and doesn't repeat.
        host.Seconds(3f);
        Assert.Equal(1, kit.Count("ShowInterstitialAd"));
    }

    [Fact]
    public void The_keyboard_marks_a_level_turns_the_page_on_the_way_and_enter_presses_the_marked_one()
    {
        var (host, s) = Open(0, 2, 3, 4);
        Assert.Equal(0, s.focus);
        Assert.True(s.focusFrames[0].ActiveInHierarchy);
        host.Press(Key.RightArrow).Frames(2);
        Assert.Equal((1, 0), (s.focus, s.currentIndex));
        // The third level is on the second page, so moving the marker from 1 to 2 also has to turn
        // the page; its frame would otherwise be on a hidden page.
        host.Press(Key.RightArrow).Frames(2);
        Assert.Equal((2, 1), (s.focus, s.currentIndex));
        Assert.True(s.focusFrames[2].ActiveInHierarchy);
        host.Press(Key.RightArrow).Frames(2);
        // One press more than there are levels: the marker stops at 3 and doesn't wrap to the
        // first.
        host.Press(Key.RightArrow).Frames(2);
        Assert.Equal(3, s.focus);
        host.Press(Key.Enter).Frames(2);
        Assert.Equal(SceneCatalog.Level2, host.SceneName);
    }

    [Fact]
    public void Esc_and_home_open_the_menu()
    {
        var (host, _) = Open(0);
        host.Back().Frames(1);
        Assert.Equal(SceneCatalog.Menu, host.SceneName);
        host.Load(SceneCatalog.LevelSelect).Press("home").Frames(1);
        Assert.Equal(SceneCatalog.Menu, host.SceneName);
    }
}
