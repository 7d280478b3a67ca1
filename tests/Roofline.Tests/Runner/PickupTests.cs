/*
 * Runs a rider down a small level in a headless engine and checks what pickups and marked volumes
 * do: coins, magnet, double coins, appreciation points and track pieces. RunFixture.Start builds
 * the level, and objects passed as extra are placed on the rider's path. Started then waits out
 * the countdown, after which the tests advance simulated time with Until, Seconds or Frames.
 * Score, coin count and magnet are class-wide values, so expected totals such as 10 or 50 count
 * from a newly created engine.
 */
using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Platform;

namespace Roofline.Tests.Runner;

public sealed class PickupTests
{
    /// <summary>
    /// The name "coineffect" maps to a factory that builds a "coinSparkle" template, which lets the
    /// test find the effect by that name after a pickup.
    /// </summary>
    private static void RegisterEffect(Engine e) =>
        e.Resources.Register("coineffect", eng => eng.CreateTemplate("coinSparkle"));

    /// <summary>
    /// The second coin is taken while the first is still hidden. Both count, but tempcoinobj holds
    /// one coin, so the later pickup replaces the earlier one and coinA stays hidden.
    /// </summary>
    [Fact]
    public void Coins_taken_within_two_seconds_bring_back_only_the_last_one()
    {
        var run = RunFixture.Start(extra: e =>
        {
            RegisterEffect(e);
            RunFixture.CoinAt(e, "coinA", new Vector3(0, 1, 300));
            RunFixture.CoinAt(e, "coinB", new Vector3(0, 1, 348)); // one second later at level 8
        });
        run.Started();
        var a = run.Host.Find("coinA");
        var b = run.Host.Find("coinB");
        Assert.True(run.Host.Until(() => !a.ActiveSelf, 5f));
        Assert.Equal(1, Player.tcoins);
        Assert.Equal(10, Player.score);
        // The effect appears offset from the coin by (1.5, 0, 10): coinA at (0, 1, 300) gives
        // (1.5, 1, 310).
        var sparkle = run.Host.Engine.FindAny("coinSparkle")!;
        Assert.Equal(new Vector3(1.5f, 1f, 310f), sparkle.Transform.Position);
        Assert.True(run.Host.Until(() => !b.ActiveSelf, 3f));
        Assert.Equal(2, Player.tcoins);
        Assert.Equal(20, Player.score);
        // 3.5 s is longer than the time a hidden coin needs to come back, so a coin still inactive
        // now was not brought back.
        run.Host.Seconds(3.5f);
        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);
        Assert.Same(b, run.Player.tempcoinobj);
        Assert.Equal(2, run.Host.Audio.Played.Count(n => n == "coin"));
    }

    /// <summary>
    /// A solid box tagged "coin" reaches the rider through the mover's contact, not through a
    /// trigger. That path adds 10 points but leaves tcoins at 0 and plays no sound.
    /// </summary>
    [Fact]
    public void A_coin_touched_by_the_mover_gives_points_only_and_is_destroyed()
    {
        var run = RunFixture.Start(extra: e => RunFixture.Solid(e, "solidCoin", "coin", new Vector3(0, 1, 300), new Vector3(4, 2, 0.5f)));
        run.Started();
        Assert.True(run.Host.Until(() => run.Host.Engine.FindAny("solidCoin") == null, 5f));
        Assert.Equal(10, Player.score);
        Assert.Equal(0, Player.tcoins);
        Assert.DoesNotContain("coin", run.Host.Audio.Played);
    }

    /// <summary>
    /// The limit is strict: at 49.9 the coin jumps to the rider within two frames, at exactly 50 it
    /// does not move.
    /// </summary>
    [Theory]
    [InlineData(49.9f, true)]
    [InlineData(50f, false)]
    public void The_magnet_pulls_coins_nearer_than_fifty(float distance, bool pulled)
    {
        // With no run started the rider is not carried forward, so the distance set here still
        // holds when the coin checks it.
        var run = RunFixture.Start(startRun: false);
        run.Host.Frames(3);
        var rider = run.Rider.Transform.Position;
        var coin = run.Host.Engine.CreateObject("far coin");
        coin.Transform.Position = rider + new Vector3(0, 0, distance);
        coin.AddComponent<Coin>();
        Coin.magnet = true;
        var before = coin.Transform.Position;
        run.Host.Frames(2);
        if (pulled) Assert.True(Vector3.Distance(coin.Transform.Position, run.Rider.Transform.Position) < 0.1f);
        else Assert.Equal(before, coin.Transform.Position);
    }

    [Fact]
    public void Magnet_pickup_runs_ten_seconds_and_the_debug_key_starts_it_in_a_development_run_only()
    {
        var run = RunFixture.Start(extra: e => RunFixture.Solid(e, "magnetPickup", "magnet", new Vector3(0, 1, 300), new Vector3(4, 2, 0.5f)));
        run.Started();
        Assert.True(run.Host.Until(() => Coin.magnet, 5f));
        double on = run.Now;
        Assert.Null(run.Host.Engine.FindAny("magnetPickup"));
        run.Host.Until(() => !Coin.magnet, 12f);
        // The flag is sampled between frames, so the measured time may miss ten seconds by a few
        // frames. The range also catches a magnet that never ended, because the wait above gives
        // up after 12 s.
        Assert.InRange(run.Now - on, 9.95, 10.1);
        run.Host.Press(Key.F).Press(Key.G).Frames(2);
        Assert.False(Coin.magnet, "a player's F does nothing");
        Assert.Equal(1, run.Player.coinvalue);
        run.Host.Engine.App.IsDevelopment = true;
        run.Host.Press(Key.F).Frames(2);
        Assert.True(Coin.magnet);
    }

    /// <summary>
    /// Each pickup keeps its own ten-second timer. With pickups at about 0 s and 5 s, the value
    /// drops to 1 at 10 s, and the second timer still fires at about 15 s.
    /// </summary>
    [Fact]
    public void Double_coins_taken_again_end_with_the_first_pickup()
    {
        var run = RunFixture.Start(startRun: false);
        run.Host.Engine.App.IsDevelopment = true;
        var p = run.Player;
        run.Host.Press(Key.G).Frames(2);
        double first = run.Now;
        Assert.Equal(2, p.coinvalue);
        Assert.Equal("2 X", run.Label("multiplierLabel"));
        run.Host.Seconds(5f);
        run.Host.Press(Key.G).Frames(2);
        run.Host.Until(() => run.Now >= first + 9.9);
        Assert.Equal(2, p.coinvalue);
        run.Host.Until(() => run.Now >= first + 10.1);
        Assert.Equal(1, p.coinvalue);
        Assert.Equal("1 X", run.Label("multiplierLabel"));
        Assert.Equal(1, run.Host.Log.Count("called 1x"));
        // This reaches about 15.3 s after the first pickup, just past the end of the second timer,
        // hence the second log entry.
        run.Host.Seconds(5.2f);
        Assert.Equal(2, run.Host.Log.Count("called 1x"));
    }

    [Fact]
    public void Appreciation_is_granted_once_per_two_and_a_half_seconds()
    {
        var run = RunFixture.Start(startRun: false);
        run.Host.Frames(2);
        // The volume stands 500 units to the side, out of the rider's reach, so the score changes
        // through the hand-sent Enter events and not by real contact.
        var place = RunFixture.Trigger(run.Host.Engine, "mark", "appritag", new Vector3(500, 0, 0)).GetComponent<Collider>()!;
        void Enter() => run.Host.Engine.SendTrigger(run.Rider, place, Engine.TriggerPhase.Enter);

        Enter();
        run.Host.Frames(1);
        Assert.Equal(50, Player.score);
        Assert.Equal("In", run.Host.Find("apriz1").GetComponent<AnimationController>()!.LastTrigger);
        run.Host.Seconds(1f);
        // About one second after the grant, this entry falls inside the 2.5 s pause and adds
        // nothing.
        Enter();
        run.Host.Seconds(1f);
        Assert.Equal(50, Player.score);
        run.Host.Seconds(1f); // 3 s after the first entry
        Enter();
        run.Host.Frames(1);
        Assert.Equal(100, Player.score);
    }

    /// <summary>
    /// A "level" volume sends a piece 405 units ahead of itself: 300 becomes 705 and 340 becomes
    /// 745. The first move takes its piece from theme1 and the second from theme2.
    /// </summary>
    [Fact]
    public void Track_pieces_move_ahead_and_alternate_between_the_two_sets()
    {
        var run = RunFixture.Start(extra: e =>
        {
            RunFixture.Trigger(e, "piece1", "level", new Vector3(0, 1, 300));
            RunFixture.Trigger(e, "end1", "levelend", new Vector3(0, 1, 320));
            RunFixture.Trigger(e, "piece2", "level", new Vector3(0, 1, 340));
        });
        run.Started();
        var p = run.Player;
        Assert.True(run.Host.Until(() => run.Host.Log.Has("piece1"), 5f));
        Assert.Equal(new Vector3(0, 1, 705), p.tpos);
        Assert.Contains(p.theme1, piece => piece.Transform.Position == p.tpos);
        Assert.DoesNotContain(p.theme2, piece => piece.Transform.Position == p.tpos);
        Assert.True(run.Host.Until(() => run.Host.Log.Has("piece2"), 5f));
        Assert.Equal(1, p.nextno);
        Assert.Contains(p.theme2, piece => piece.Transform.Position == new Vector3(0, 1, 745));
    }
}
