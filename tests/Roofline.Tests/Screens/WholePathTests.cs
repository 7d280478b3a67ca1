/*
 * Plays one visit as a single script, where every step starts from the state the previous one
 * left. Saved money is followed throughout: two purchases, the points of the run, then the
 * distance bonus, with the menu expected to show the stored sum at the end. The class sits in a
 * named xUnit collection, which keeps it from running in parallel with others of that collection;
 * it relies on static state such as Player.score and Results.instance.
 */
using Roofline.Game.Art;
using Roofline.Game.Runner;
using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Screens;

/// <summary>A whole visit as a player has it, from the launch to a crash and back to the menu, every press through the real buttons.</summary>
[Collection(RunStatics.Name)]
public sealed class WholePathTests
{
    [Fact]
    public void Splash_menu_rider_3_board_3_level_1_crash_results_home_with_the_balance_right_at_each_step()
    {
        var store = new MemoryKeyValueStore();
        // Enough for both purchases: 60000 less 40000 leaves 20000, and less 7500 leaves 12500,
        // the balance the run starts with.
        store.SetInt("score", 60000);
        store.SetInt("firstgame", 1);
        var host = ScreenHost.Host(store);
        host.Load(host.Engine.Scenes.Entries[0].Name);
        // The autopilot steers the ride but is told not to dodge, since the script needs a crash.
        var pilot = new RideAutopilot(host.Engine) { AvoidObstacles = false };
        // Filled in by the crash step and read by later ones. The -1 cannot be mistaken for a real
        // reading.
        int balanceAtCrash = -1, pointsAtCrash = -1;

        new StepScript(host)
            .Assert("the launch is at the splash", h => h.SceneName == SceneCatalog.Splash)
            .Until("the menu comes", h => h.SceneName == SceneCatalog.Menu, 5f)
            .Assert("the menu shows the balance", h => h.Screen<Menu>().balanceText!.Number == 60000)
            .Do("Play", h => h.Press("play"))
            .Until("the character screen", h => h.SceneName == SceneCatalog.CharacterSelect, 2f)
            .Do("two to the right", h => h.Press("right").Press("right"))
            .Assert("rider 3 on show, for sale", h => CharacterSelection.player == 3 && h.Shown("buyButton"))
            .Do("buy it", h => h.Press("buyButton"))
            .Assert("40000 paid and saved", h => h.Store.GetInt("score") == 20000 && h.Store.GetInt("player3buyed") == 1)
            .Do("pick it", h => h.Press("playButton"))
            .Until("the board screen", h => h.SceneName == SceneCatalog.BoardSelect, 2f)
            .Do("two boards on", h => { h.Press("right").Seconds(0.3f); h.Press("right").Seconds(0.3f); })
            .Assert("board 3 on show, for sale", h => BoardSelection.board == 3 && h.Shown("buyButton"))
            .Do("buy it", h => h.Press("buyButton"))
            .Assert("7500 paid and saved", h => h.Store.GetInt("score") == 12500 && h.Store.GetInt("board3buyed") == 1)
            .Do("pick it", h => h.Press("playButton").Frames(1))
            .Assert("the level screen shows what is left", h => h.SceneName == SceneCatalog.LevelSelect && h.Screen<LevelSelection>().coinstext!.Number == 12500)
            .Do("level 1", h => h.Press("level1").Frames(1))
            .Assert("level 1 with rider 3 on board 3", h =>
            {
                // The player and board numbers count from 1 and these arrays from 0, so rider 3
                // and board 3 are both at index 2.
                var cil = h.Screen<charactersinlevel>();
                var rider = h.FindTag("Player");
                return h.SceneName == SceneCatalog.Level1 && rider == cil.players[2]
                    && rider.FindChild("board")!.GetComponent<MeshRenderer>()!.Material == BoardArt.Materials[2];
            })
            .Do("ride into an obstacle", h =>
            {
                var rider = h.FindTag("Player");
                var player = rider.GetComponent<Player>()!;
                // At 30 frames a second this allows 90 s of riding, and it stops at the frame of
                // the crash. The assertion after it tells a crash from a timeout.
                for (int i = 0; i < 90 * 30 && !player.die; i++) { pilot.Drive(rider); h.Frames(1); }
                Assert.True(player.die, "the rider never crashed");
                pointsAtCrash = Player.score;
                // Read at once, before the results page adds its bonus, so points and bonus can be
                // checked separately.
                balanceAtCrash = h.Store.GetInt("score");
            })
            .Assert("the run's points are in the balance", _ => balanceAtCrash == 12500 + pointsAtCrash)
            .Until("the results", _ => Results.instance is { lc: true }, 3f)
            .Assert("the distance bonus on top, as the page says", h =>
            {
                // Works the bonus out again from where the rider lies: z 407.9 would give 203,
                // then 40. The inner cast drops the fraction before the whole-number division by
                // 5.
                int bonus = (int)(h.FindTag("Player").Position.Z * 0.5f) / 5;
                return h.Store.GetInt("score") == balanceAtCrash + bonus && Results.instance!.totalscore!.Number == balanceAtCrash + bonus;
            })
            .Do("Home", h => h.Press("home").Frames(1))
            .Assert("back at the menu with the same balance", h => h.SceneName == SceneCatalog.Menu
                && h.Screen<Menu>().balanceText!.Number == h.Store.GetInt("score") && h.Store.GetInt("score") > 12500 - 1)
            .Assert("the purchases stay", h => h.Store.GetInt("player3buyed") == 1 && h.Store.GetInt("board3buyed") == 1)
            .Assert("no errors on the way", h => !h.Log.Captured.Any(l => l.Level == LogLevel.Error))
            .Run();
    }
}
