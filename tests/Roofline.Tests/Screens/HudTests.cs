/*
 * Checks the in-game HUD through RunFixture, which starts a run and gives access to its host,
 * store, rider, camera and labels. The tests call the HUD's button methods directly, let game time
 * pass and read back the time scale, object visibility, stored settings and recorded events.
 * Values that the HUD reads at its start are put into the store before the fixture starts. Score
 * and coins are static fields of Player, so the tests that depend on them set them first.
 */
using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Platform;
using Roofline.Tests.Runner;

namespace Roofline.Tests.Screens;

public sealed class HudTests
{
    public enum WayOut { Continue, Retry, Home }

    [Theory]
    [InlineData(WayOut.Continue, RunFixture.Level)]
    [InlineData(WayOut.Retry, RunFixture.Level)]
    [InlineData(WayOut.Home, "menu")]
    public void Pause_freezes_the_run_and_every_way_out_restores_time(WayOut way, string scene)
    {
        var run = RunFixture.Start();
        run.Host.Seconds(1f);
        var hud = run.Hud;
        hud.PauseClick();
        Assert.Equal(0f, run.Host.Time.TimeScale);
        Assert.True(hud.paused);
        Assert.True(run.Host.Find("pausemenu").ActiveSelf);
        Assert.False(run.Host.Find("gameui").ActiveSelf);
        // Taken after the pause; the host still runs frames for a second, and only the zero time
        // scale keeps the rider at exactly this Z.
        var z = run.Rider.Transform.Position.Z;
        run.Host.Seconds(1f);
        Assert.Equal(z, run.Rider.Transform.Position.Z);

        switch (way)
        {
            case WayOut.Continue: hud.ButtonContinuePause(); break;
            case WayOut.Retry: hud.ButtonRetryPaused(); break;
            case WayOut.Home: hud.ButtonHomePause(); break;
        }
        // The extra frames let the scene asked for by Retry or Home take over before its name is
        // read.
        run.Host.Frames(2);
        Assert.Equal(1f, run.Host.Time.TimeScale);
        Assert.Equal(scene, run.Host.SceneName);
        if (way == WayOut.Continue)
        {
            Assert.True(run.Host.Log.Has("continue"));
            Assert.False(hud.paused);
            Assert.False(run.Host.Find("pausemenu").ActiveSelf);
            Assert.True(run.Host.Find("gameui").ActiveSelf);
        }
        // The first start counts one try and the reload after Retry a second, so an absent counter
        // ends at 2.
        if (way == WayOut.Retry) Assert.Equal(2, run.Store.GetInt(RunFixture.Level + "Tried"));
    }

    [Fact]
    public void Pausing_before_two_seconds_delays_the_end_of_the_help()
    {
        var run = RunFixture.Start();
        // Pauses at about one second of the help's two. The three seconds in the pause don't
        // count, so one second is left afterwards: the card is still there after 0.9 s and gone
        // after 1.1 s.
        run.Host.Until(() => run.Now >= 1f);
        run.Hud.PauseClick();
        run.Host.Seconds(3f);
        // the pause menu stands alone: the help card waits under it, not yet stopped
        Assert.False(run.Host.Find("help").ActiveSelf);
        Assert.False(run.Host.Log.Has("helpstopped"));
        run.Hud.ButtonContinuePause();
        Assert.True(run.Host.Find("help").ActiveSelf);
        run.Host.Seconds(0.9f);
        Assert.True(run.Host.Find("help").ActiveSelf);
        run.Host.Seconds(0.2f);
        Assert.False(run.Host.Find("help").ActiveSelf);
        Assert.True(run.Host.Log.Has("helpstopped"));
    }

    [Theory]
    // stored text (null: absent) → sound on
    [InlineData(null, true)]
    [InlineData("ON", true)]
    [InlineData("OFF", false)]
    [InlineData("on", false)]
    public void The_stored_sound_setting_is_applied_when_the_hud_starts(string? stored, bool on)
    {
        // With null the key stays absent, which means sound on. The comparison is case-sensitive,
        // so "on" doesn't count as "ON" and leaves the sound off.
        var store = new MemoryKeyValueStore();
        if (stored != null) store.SetString("SoundONOFF", stored);
        var run = RunFixture.Start(store: store);
        // The volume is checked twice, on the engine's audio and on the host's, because the
        // setting has to get through to both.
        Assert.Equal(on ? 1f : 0f, run.Host.Engine.Audio.ListenerVolume);
        Assert.Equal(on ? 1f : 0f, run.Host.Audio.ListenerVolume);
        Assert.Equal(on, run.Host.Find("soundOn").ActiveSelf);
        Assert.Equal(!on, run.Host.Find("soundOff").ActiveSelf);
    }

    [Fact]
    public void Sound_buttons_store_the_setting_and_set_the_volume()
    {
        var run = RunFixture.Start();
        // The button methods are named after the icon that is showing: ButtonSoundOn is pressed
        // while the sound is on and turns it off, and ButtonSoundOff does the reverse.
        run.Hud.ButtonSoundOn();
        Assert.Equal("OFF", run.Store.GetString("SoundONOFF"));
        Assert.Equal(0f, run.Host.Engine.Audio.ListenerVolume);
        Assert.True(run.Host.Find("soundOff").ActiveSelf);
        Assert.False(run.Host.Find("soundOn").ActiveSelf);
        run.Hud.ButtonSoundOff();
        Assert.Equal("ON", run.Store.GetString("SoundONOFF"));
        Assert.Equal(1f, run.Host.Engine.Audio.ListenerVolume);
        Assert.True(run.Host.Find("soundOn").ActiveSelf);
        Assert.False(run.Host.Find("soundOff").ActiveSelf);
    }

    [Fact]
    public void Labels_show_points_coins_and_half_the_distance_and_are_rebuilt_only_on_change()
    {
        var run = RunFixture.Start(startRun: false);
        run.Host.Frames(2);
        Assert.Equal("1 X", run.Label("multiplierLabel"));
        Player.score = 130; Player.tcoins = 7;
        // Half of 407.9 is 203.95, and the label shows 203: the fraction is cut off, not rounded.
        run.Rider.Transform.Position = new Vector3(0, 0, 407.9f);
        run.Host.Frames(1);
        Assert.Equal("130", run.Label("scoreLabel"));
        Assert.Equal("7", run.Label("coinsLabel"));
        Assert.Equal("203", run.Label("distanceLabel"));
        var score = run.Host.Find("scoreLabel").GetComponent<UiText>()!;
        // Version stands for the number of times the label was rebuilt; it must be the same after
        // a hundred updates with an unchanged score.
        int version = score.Version;
        // the per-frame hooks of the HUD, the camera follower, a pulled coin and the bonus in steady state
        Coin.magnet = true;
        var coin = run.Host.Engine.CreateObject("coin");
        // Far ahead of the rider at 407.9, so the coin remains in play while the magnet is on. The
        // frame after it is added keeps first-time work out of the measurement.
        coin.Transform.Position = new Vector3(0, 0, 2000);
        coin.AddComponent<Coin>();
        run.Host.Frames(1);
        // The array is built before the byte count starts, so that its own allocation isn't
        // counted.
        Component[] hooks =
        {
            run.Hud, run.Camera.GetComponent<SmoothFollow2D>()!, coin.GetComponent<Coin>()!, run.Rider.GetComponent<apprifor>()!,
        };
        // The counter covers this thread only, so work on other threads doesn't disturb it. Update
        // is called directly, which keeps the engine's own frame work out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            foreach (var c in hooks) c.Update();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(version, score.Version);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Save_score_adds_the_run_points_to_the_balance()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("score", 300);
        var run = RunFixture.Start(store: store, startRun: false);
        // A run without points must leave the 300 as it is; the next save adds 45 and gives 345,
        // both in the store and in the HUD's scores.
        Player.score = 0;
        run.Hud.SaveScore();
        Assert.Equal(300, run.Store.GetInt("score"));
        Player.score = 45;
        run.Hud.SaveScore();
        Assert.Equal(345, run.Store.GetInt("score"));
        Assert.Equal(345, run.Hud.scores);
    }

    [Fact]
    public void Hud_start_sends_the_start_event_with_the_try_counter()
    {
        var store = new MemoryKeyValueStore();
        // Four earlier tries are stored, so the event carries 4 if the HUD reads the counter
        // before the results raise it, and 5 if it reads it after.
        store.SetInt(RunFixture.Level + "Tried", 4);
        var run = RunFixture.Start(store: store);
        var start = Assert.Single(run.Host.Engine.Analytics.Recorded, e => e.Status == ProgressionStatus.Start);
        Assert.Equal(("SceneName", RunFixture.Level, "TriedCount"), (start.Progression01, start.Progression02, start.Progression03));
        // the results count the try in the same frame; which of the two reads first is the engine's order
        Assert.InRange(start.Score, 4, 5);
    }
}
