/*
 * Checks the scene list and the Esc handling that GameHooks gives the window, using headless hosts
 * in place of a real one. Each host has its own engine, but InGameUi.instance is static, so the
 * tests first assert which engine the HUD belongs to. Back requests are then judged by the HUD's
 * paused flag and the engine's time scale, 0 when paused and 1 when running.
 */
using Roofline.Desktop;
using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Desktop;

/// <summary>The HUD's pause is reached through a class-wide instance, so these run with the other run-wide tests.</summary>
[Collection(RunStatics.Name)]
public class GameHooksTests
{
    [Fact]
    public void The_window_offers_the_games_scenes_in_their_order_and_the_demo_last()
    {
        var game = SceneCatalog.Create().Entries.Select(e => e.Name).ToArray();
        var all = GameHooks.Scenes(new Log()).Entries;
        Assert.Equal(game, all.Take(game.Length).Select(e => e.Name));
        Assert.Equal(DemoScene.Name, all[^1].Name);
        // Build indexes count from zero, so the demo's equals the number of game scenes before it.
        Assert.Equal(game.Length, all[^1].BuildIndex);
    }

    [Fact]
    public void Esc_pauses_a_level_through_its_hud_and_a_second_esc_carries_on()
    {
        var host = new HeadlessHost(GameHooks.Scenes(new Log()), seed: 3).Load(SceneCatalog.Level1);
        host.Seconds(4);
        var hud = InGameUi.instance;
        Assert.NotNull(hud);
        Assert.Same(host.Engine, hud!.Object.Engine);

        host.Back();
        host.Frames(2);
        Assert.True(hud.paused);
        Assert.Equal(0f, host.Engine.Time.TimeScale);

        host.Back();
        host.Frames(2);
        Assert.False(hud.paused);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    [Fact]
    public void Esc_outside_a_level_does_nothing_and_never_reaches_another_engines_hud()
    {
        var level = new HeadlessHost(GameHooks.Scenes(new Log()), seed: 3).Load(SceneCatalog.Level1);
        level.Frames(3);
        var hud = InGameUi.instance!;
        Assert.Same(level.Engine, hud.Object.Engine);
        // Loaded while the level's HUD is still held, so a Back that went blindly through the
        // static instance would pause the wrong engine.
        var demo = new HeadlessHost(GameHooks.Scenes(new Log()), seed: 3).Load(DemoScene.Name);
        demo.Frames(3);

        demo.Back();
        Assert.False(hud.paused);
        Assert.Equal(1f, demo.Engine.Time.TimeScale);
        Assert.Equal(1f, level.Engine.Time.TimeScale);
    }
}
