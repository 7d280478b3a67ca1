/*
 * Loads the real first level on a headless host and checks which HUD panels show before, during
 * and after a run. Level returns the host, the player found by tag and the HUD from its static
 * instance, which is read only after the load. The tests change static game state such as
 * Coin.magnet, so the class belongs to a shared xUnit collection, whose tests don't run in
 * parallel with each other.
 */
using Roofline.Game.Runner;
using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Screens;

/// <summary>What a player looks for on a real level's HUD: power-up timers while they run, the best and the balance before the run.</summary>
[Collection(RunStatics.Name)]
public sealed class HudPanelsTests
{
    private static (HeadlessHost Host, Player Player, InGameUi Hud) Level(IKeyValueStore? store = null)
    {
        var host = new HeadlessHost(SceneCatalog.Create(), store, seed: 5).Load(SceneCatalog.Level1);
        return (host, host.FindTag("Player").GetComponent<Player>()!, InGameUi.instance!);
    }

    [Fact]
    public void Power_up_timers_show_while_each_runs_and_empty_as_it_runs_out()
    {
        var (host, player, hud) = Level();
        host.Frames(2);
        Assert.False(hud.magnetChip!.ActiveSelf);
        Assert.False(hud.doubleChip!.ActiveSelf);

        // The flag turns the magnet on, and StopMagnet starts the countdown that later clears it;
        // the chip needs both here.
        Coin.magnet = true;
        player.StopMagnet();
        host.Frames(1);
        Assert.True(hud.magnetChip.ActiveInHierarchy);
        Assert.False(hud.doubleChip.ActiveSelf);
        Assert.InRange(hud.magnetTimer!.FillAmount, 0.98f, 1f);

        host.Seconds(5f);
        player.Collected2X();
        host.Frames(1);
        // Five of the magnet's ten seconds are gone, so the fill is near 0.5, a little less for
        // the extra frames.
        Assert.InRange(hud.magnetTimer.FillAmount, 0.47f, 0.51f);
        Assert.True(hud.doubleChip.ActiveSelf);
        // a second magnet while one runs: the first still ends it, and its timer says so
        player.StopMagnet();
        host.Frames(1);
        Assert.InRange(hud.magnetTimer.FillAmount, 0.45f, 0.5f);

        // Now just over ten seconds have passed since the first StopMagnet, but only about five
        // since the double bonus began, so one chip goes and the other stays.
        host.Seconds(5.1f);
        Assert.False(Coin.magnet);
        Assert.False(hud.magnetChip.ActiveSelf);
        Assert.True(hud.doubleChip.ActiveSelf);
        host.Seconds(5f);
        Assert.False(hud.doubleChip.ActiveSelf);
    }

    [Fact]
    public void The_best_and_the_balance_show_before_the_run_and_go_when_the_rider_steers()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("Highscore", 860);
        store.SetInt("score", 4321);
        var (host, player, hud) = Level(store);
        host.Frames(1);
        Assert.True(hud.startInfo!.ActiveInHierarchy);
        Assert.Equal("860", hud.startBest!.Text);
        Assert.Equal("4321", hud.startBalance!.Text);
        // The panel stays until the player's starting flag is set, for which the test allows up to
        // seven seconds.
        Assert.True(host.Until(() => player.starting, 7f));
        host.Frames(1);
        Assert.False(hud.startInfo.ActiveSelf);
    }

    [Fact]
    public void The_results_page_stands_alone_and_esc_does_not_pause_over_it()
    {
        var (host, player, hud) = Level();
        host.Seconds(1f);
        Results.instance!.ShowResults();
        host.Frames(1);
        Assert.False(hud.helpBg!.Object.ActiveSelf);
        Assert.False(hud.counters!.ActiveSelf);
        Assert.False(hud.gameui!.ActiveSelf);
        // Back with the results open must leave the pause flag, the pause menu and the time scale
        // untouched.
        host.Back();
        Assert.False(hud.paused);
        Assert.False(host.Find("pausemenu").ActiveSelf);
        Assert.Equal(1f, host.Time.TimeScale);
    }
}
