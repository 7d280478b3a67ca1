/*
 * Checks what ends a run: hitting an obstacle or starting the Die sequence directly. Death saves
 * the score, throws the rider back, stops steering and, a moment later, stops the camera follower
 * and opens the results. Several reports of the same death must count as one, so the tests compare
 * stored totals, animation counts and positions with what a single death gives.
 */
using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Platform;

namespace Roofline.Tests.Runner;

public sealed class DeathTests
{
    [Fact]
    public void An_obstacle_ends_the_run_once_and_the_results_follow_after_one_point_two_seconds()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("score", 500);
        // The wall is as wide as the 60-wide roof, so the running rider cannot pass beside it.
        var run = RunFixture.Start(store: store, extra: e => RunFixture.Solid(e, "wall", "obstacle", new Vector3(0, 1.5f, 150), new Vector3(60, 3, 1)));
        run.Started();
        Player.score = 70;
        Assert.True(run.Host.Until(() => run.Player.die, 5f));
        double contact = run.Now;
        // The 500 already stored plus the 70 of this run, saved at contact and not with the
        // results.
        Assert.Equal(570, run.Store.GetInt("score"));
        Assert.Equal(1, run.Anim.CountOf("die"));
        Assert.Equal(0, Player.forwardspeed);
        // The body exists only between the crash and the results; it is gone again below.
        Assert.NotNull(run.Rider.GetComponent<PhysicsBody>());

        Assert.True(run.Host.Until(() => run.Results.lc, 3f));
        Assert.InRange(run.Now - contact, 1.15, 1.27);
        Assert.True(run.Host.Log.Count("you hit an obstacle") >= 1);
        Assert.Null(run.Rider.GetComponent<PhysicsBody>());
        Assert.False(run.Camera.GetComponent<SmoothFollow2D>()!.Enabled);
        // the points were saved once, however often the wall was reported; the bonus comes on top
        int bonus = (int)(run.Rider.Transform.Position.Z * 0.5f) / 5;
        Assert.Equal(570 + bonus, run.Store.GetInt("score"));
        Assert.Contains("hit", run.Host.Audio.Played);
        Assert.Contains("fall", run.Host.Audio.Played);
    }

    [Fact]
    public void Die_twice_saves_once_and_throws_the_rider_back_once()
    {
        var run = RunFixture.Start().Started();
        var p = run.Player;
        Player.score = 40;
        var at = run.Rider.Transform.Position;
        // No frame runs before the checks, so the save and the throw must happen in the part of
        // Die that StartSequence runs at once. A second throw would give 20 back and 6 up.
        p.StartSequence(p.Die());
        p.StartSequence(p.Die());
        Assert.Equal(40, run.Store.GetInt("score"));
        Assert.Equal(at.Z - 10f, run.Rider.Transform.Position.Z, 3);
        Assert.Equal(at.Y + 3f, run.Rider.Transform.Position.Y, 3);
        Assert.Equal(1, run.Anim.CountOf("die"));
    }

    [Fact]
    public void The_camera_stays_where_it_was_after_the_follower_stops()
    {
        var run = RunFixture.Start().Started();
        run.Player.StartSequence(run.Player.Die());
        // By 0.8 s the follower must have stopped; the further second also covers the opening of
        // the results at 1.2 s.
        run.Host.Seconds(0.8f);
        var parked = run.Camera.Transform.Position;
        run.Host.Seconds(1f);
        Assert.Equal(parked, run.Camera.Transform.Position);
    }

    [Fact]
    public void A_dead_rider_does_not_steer_or_jump()
    {
        var run = RunFixture.Start().Started();
        run.Player.StartSequence(run.Player.Die());
        run.Host.Frames(40);
        run.Host.Press(Key.UpArrow).Frames(3);
        Assert.Equal(0, run.Anim.CountOf("jump") + run.Anim.CountOf("jump1"));
    }
}
