/*
 * Checks the timeline of a run: the countdown pictures, the speed level and its steps, the reset
 * of run values at the start, and the reload after a fall. Tests start a level through RunFixture
 * and let the host run until the level clock reaches a given second. Score, coins, magnet and
 * speed level are static on Player and Coin, so they carry over between runs until the game resets
 * them.
 */
using Roofline.Game.Runner;

namespace Roofline.Tests.Runner;

public sealed class CountdownAndSpeedTests
{
    [Theory]
    // seconds after the level loads → countdown picture (null: hidden), speed level, steering
    [InlineData(0.5f, "t1", 1, false)]
    [InlineData(1.9f, "t1", 1, false)]
    [InlineData(2.1f, "t1", 8, false)] // the HUD's help ends at 2 s and sets 8
    [InlineData(3.1f, "t2", 4, false)]
    [InlineData(4.1f, "t3", 4, false)]
    [InlineData(5.1f, "go", 8, false)]
    [InlineData(5.25f, "go", 8, false)]
    [InlineData(5.35f, null, 8, true)]
    public void Countdown_shows_its_pictures_and_sets_the_speed_level(float seconds, string? picture, int level, bool steering)
    {
        var run = RunFixture.Start();
        run.Host.Until(() => run.Now >= seconds, 10f);
        var countdown = run.Host.Find("countdown");
        // A hidden countdown is an inactive object, so its picture is not looked at in that case.
        if (picture == null) Assert.False(countdown.ActiveSelf);
        else
        {
            Assert.True(countdown.ActiveSelf);
            Assert.Equal(picture, countdown.GetComponent<Roofline.Platform.UiImage>()!.Sprite!.Name);
        }
        Assert.Equal(level, Player.forwardspeed);
        Assert.Equal(steering, run.Player.starting);
    }

    [Fact]
    public void StartGame_resets_the_run_values_left_by_the_previous_run()
    {
        // stale values set after the engine exists, as a previous run in the same process leaves them
        var run = RunFixture.Start(extra: null, beforeLoad: () => { Player.score = 300; Player.tcoins = 12; Coin.magnet = true; });
        Assert.Equal(0, Player.score);
        Assert.Equal(0, Player.tcoins);
        Assert.False(Coin.magnet);
        // "check" is the neutral swipe text, the one that stays when no swipe has been recognised.
        Assert.Equal("check", run.Player.swipe);
        Assert.Equal(2f, run.Mover.Height);
    }

    /// <summary>
    /// The steps fall on 20, 40 and 60 s of the level clock, not 20 s after "go" at about 5 s;
    /// otherwise the level at 20.2 s would still be 8.
    /// </summary>
    [Theory]
    [InlineData(19.8f, 8)]
    [InlineData(20.2f, 9)]
    [InlineData(40.2f, 10)]
    [InlineData(60.2f, 11)]
    public void Speed_level_rises_by_one_every_twenty_seconds(float seconds, int level)
    {
        var run = RunFixture.Start();
        run.Host.Until(() => run.Now >= seconds, 70f);
        Assert.Equal(level, Player.forwardspeed);
    }

    /// <summary>
    /// The limit is inclusive: at 25 the level goes from 8 to 9, at 25.5 it stays 8.
    /// </summary>
    [Theory]
    [InlineData(25f, 9)]
    [InlineData(25.5f, 8)]
    public void A_speed_step_counts_only_while_the_multiplier_is_at_most_25(float multiplier, int after)
    {
        var run = RunFixture.Start(startRun: false);
        var p = run.Player;
        p.speed = multiplier;
        Player.forwardspeed = 8;
        p.IncreaseSpeed();
        Assert.Equal(after, Player.forwardspeed);
        Assert.True(p.IsInvoking(nameof(Player.IncreaseSpeed)), "the next step is always scheduled");
    }

    [Theory]
    [InlineData(1.0f)] // during the countdown
    [InlineData(6.0f)] // while running
    public void Falling_below_the_roofs_reloads_the_level_and_saves_nothing(float when)
    {
        var run = RunFixture.Start();
        run.Host.Until(() => run.Now >= when, 10f);
        // Kept so that the reload can be proved below: the reloaded level must have a different
        // rider object.
        var before = run.Rider;
        Player.score = 90;
        before.Transform.Position = new System.Numerics.Vector3(500f, -2f, 10f);
        run.Host.Frames(2);
        Assert.True(run.Host.Log.Has("die"));
        Assert.NotSame(before, run.Rider);
        // One try for the first load and one for the reload.
        Assert.Equal(2, run.Store.GetInt(RunFixture.Level + "Tried"));
        // The 90 points of the lost run must not reach the stored total.
        Assert.Equal(0, run.Store.GetInt("score"));
    }
}
