/*
 * Checks how touches and keys become jumps and slides, and how the tutorial flags change them.
 * Tests bring the rider to the running state with Started, queue touches or key presses on the
 * host, step some frames and then read the animation counts, the recognised swipe text and the
 * tracked finger, SwipeID. Input is queued first and takes effect only as frames run. The tutorial
 * tests also follow the static speed level and the "firstgame" entry in the store, which marks the
 * tutorial as done.
 */
using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Platform;

namespace Roofline.Tests.Runner;

public sealed class InputTests
{
    private static readonly Vector2 Down = new(400f, 300f);

    [Theory]
    // finger travel → recognised swipe text, whether the rider jumped, whether it slid
    [InlineData(0f, 20f, "check", false, false)]  // exactly the threshold: nothing
    [InlineData(0f, 21f, "up", true, false)]
    [InlineData(15f, 15f, "up", true, false)]     // a tie counts as vertical
    [InlineData(-15f, -15f, "down", false, true)]
    [InlineData(0f, -21f, "down", false, true)]
    [InlineData(21f, 0f, "right", false, false)]
    [InlineData(-21f, 3f, "left", false, false)]
    public void Swipes_are_recognised_past_the_threshold(float dx, float dy, string swipe, bool jumped, bool slid)
    {
        var run = RunFixture.Start().Started();
        // One frame of movement carries the whole travel, so a row is decided by its total
        // distance and not by how it was spread out.
        run.Host.Swipe(Down, Down + new Vector2(dx, dy), moveFrames: 1).Frames(4);
        Assert.Equal(swipe, run.Player.swipe);
        Assert.Equal(jumped, run.Anim.CountOf("jump") == 1);
        Assert.Equal(slid, run.Anim.CountOf("slide") == 1);
        // -1 means that no finger is tracked, also after a travel too short to count.
        Assert.Equal(-1, run.Player.SwipeID);
    }

    [Fact]
    public void A_jump_swipe_lifts_the_rider_off_the_roof_with_forward_speed_five_times_the_level()
    {
        var run = RunFixture.Start().Started();
        float y0 = run.Rider.Transform.Position.Y;
        run.Host.Swipe(Down, Down + new Vector2(0f, 40f), moveFrames: 1).Frames(2);
        // Level 8 × 5 = 40. It is read soon after the swipe; the height is checked only after six
        // more frames, when the rider has had time to rise.
        Assert.Equal(40f, run.Player.moveDirection.Z, 3);
        run.Host.Frames(6);
        Assert.True(run.Rider.Transform.Position.Y > y0 + 0.5f);
        Assert.Contains("jump", run.Host.Audio.Played);
    }

    [Fact]
    public void Only_one_finger_is_tracked_and_it_must_lift_before_the_next_swipe()
    {
        var run = RunFixture.Start().Started();
        var h = run.Host;
        var other = new Vector2(900f, 300f);
        // finger 0 goes down and holds still; finger 1 swipes up beside it
        h.TouchAt(0, new Touch(0, Down, TouchPhase.Began)).TouchAt(0, new Touch(1, other, TouchPhase.Began));
        // The first argument of TouchAt is the frame counted from now, so the moves at 1 to 3
        // follow the Began at 0 and the four frames below play them all. Finger 1 travels 90 up,
        // far past the threshold, and still must not cause a jump.
        for (int k = 1; k <= 3; k++)
            h.TouchAt(k, new Touch(0, Down, TouchPhase.Stationary)).TouchAt(k, new Touch(1, other + new Vector2(0, 30f * k), TouchPhase.Moved));
        h.Frames(4);
        Assert.Equal(0, run.Anim.CountOf("jump"));
        // Finger 0 remains the tracked one, although it has not moved.
        Assert.Equal(0, run.Player.SwipeID);

        // the tracked finger swipes up and keeps moving: one jump only
        for (int k = 0; k < 4; k++) h.TouchAt(k, new Touch(0, Down + new Vector2(0, 25f + 25f * k), TouchPhase.Moved));
        h.Frames(4);
        // The moves reach 25, 50, 75 and 100. The first already passes 20 and jumps; it also
        // releases the finger, so the later moves count for nothing until a new touch begins.
        Assert.Equal(1, run.Anim.CountOf("jump"));
        Assert.Equal(-1, run.Player.SwipeID);
    }

    [Fact]
    public void A_touch_that_goes_down_during_the_countdown_is_never_tracked()
    {
        var run = RunFixture.Start();
        // At 5.2 s steering is still off; it comes on before 5.35 s, while the finger is still
        // moving.
        run.Host.Until(() => run.Now >= 5.2f);
        run.Host.TouchAt(0, new Touch(0, Down, TouchPhase.Began));
        for (int k = 1; k <= 10; k++) run.Host.TouchAt(k, new Touch(0, Down + new Vector2(0, 5f * k), TouchPhase.Moved));
        run.Host.Frames(11);
        // Steering is on by now and the finger has travelled 50, so the missing jump comes from
        // the Began that fell in the countdown.
        Assert.True(run.Player.starting);
        Assert.Equal(0, run.Anim.CountOf("jump"));
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter. Inside this class the name
    /// hides System.Action.
    /// </summary>
    public enum Action { UpSwipe, DownSwipe, UpKey, DownKey }

    /// <summary>
    /// With no flag set both actions work and the speed is left alone. With swipeup alone a jump
    /// restores level 8 and a slide is refused. With swipedown alone a jump works without restoring
    /// the speed and a slide is refused. With both, a slide finishes the tutorial, while a jump
    /// only restores the speed.
    /// </summary>
    [Theory]
    // tutorial flags (swipeup, swipedown), action → jumped, slid, speed level afterwards, tutorial done
    [InlineData(false, false, Action.UpSwipe, true, false, 0, false)]
    [InlineData(false, false, Action.UpKey, true, false, 0, false)]
    [InlineData(false, false, Action.DownSwipe, false, true, 0, false)]
    [InlineData(false, false, Action.DownKey, false, true, 0, false)]
    [InlineData(true, false, Action.UpSwipe, true, false, 8, false)]
    [InlineData(true, false, Action.UpKey, true, false, 8, false)]
    [InlineData(true, false, Action.DownSwipe, false, false, 0, false)]
    [InlineData(true, false, Action.DownKey, false, false, 0, false)]
    [InlineData(false, true, Action.UpSwipe, true, false, 0, false)]
    [InlineData(false, true, Action.UpKey, true, false, 0, false)]
    [InlineData(false, true, Action.DownSwipe, false, false, 0, false)]
    [InlineData(false, true, Action.DownKey, false, false, 0, false)]
    [InlineData(true, true, Action.UpSwipe, true, false, 8, false)]
    [InlineData(true, true, Action.DownSwipe, false, true, 8, true)]
    [InlineData(true, true, Action.DownKey, false, true, 8, true)]
    public void Tutorial_states_decide_what_each_action_does(bool up, bool down, Action action, bool jumped, bool slid, int level, bool done)
    {
        var run = RunFixture.Start().Started();
        var p = run.Player;
        p.swipeup = up; p.swipedown = down;
        // Set after Started, which has let the countdown set 8. From 0, a level of 8 at the end
        // can only come from the action.
        Player.forwardspeed = 0;
        switch (action)
        {
            case Action.UpSwipe: run.Host.Swipe(Down, Down + new Vector2(0, 40f), 1); break;
            case Action.DownSwipe: run.Host.Swipe(Down, Down - new Vector2(0, 40f), 1); break;
            case Action.UpKey: run.Host.Press(Key.UpArrow); break;
            case Action.DownKey: run.Host.Press(Key.DownArrow); break;
        }
        run.Host.Seconds(0.5f); // a completed tutorial slides 0.2 s later
        // The rider has two jump animations, and either counts as the one jump.
        Assert.Equal(jumped, run.Anim.CountOf("jump") + run.Anim.CountOf("jump1") == 1);
        Assert.Equal(slid, run.Anim.CountOf("slide") == 1);
        Assert.Equal(level, Player.forwardspeed);
        Assert.Equal(done, run.Store.GetInt("firstgame") == 1);
        // Finishing clears both flags; in the other rows they must stay as they were set.
        Assert.Equal(done ? (false, false) : (up, down), (p.swipeup, p.swipedown));
    }

    [Theory]
    [InlineData(Action.DownSwipe, true)]
    [InlineData(Action.DownKey, false)]
    public void Finishing_the_tutorial_by_swipe_restarts_the_speed_steps_and_by_key_does_not(Action action, bool restarted)
    {
        var run = RunFixture.Start(extra: e => RunFixture.Trigger(e, "zoneUp", "swipeup", new Vector3(0, 1, 250)));
        run.Started();
        Assert.True(run.Host.Until(() => run.Player.swipeup, 5f));
        Assert.False(run.Player.IsInvoking(nameof(Player.IncreaseSpeed)), "the zone cancels the speed steps");
        // Set by hand in place of a second zone: with both flags on, the next slide finishes the
        // tutorial.
        run.Player.swipedown = true;
        if (action == Action.DownSwipe) run.Host.Swipe(Down, Down - new Vector2(0, 40f), 1);
        else run.Host.Press(Key.DownArrow);
        run.Host.Frames(3);
        Assert.Equal(restarted, run.Player.IsInvoking(nameof(Player.IncreaseSpeed)));
        // CreateCoins is scheduled again together with the speed steps, so it too returns only
        // after the swipe.
        Assert.Equal(restarted, run.Player.IsInvoking(nameof(Player.CreateCoins)));
    }

    [Fact]
    public void Tutorial_zones_stop_the_rider_and_disappear()
    {
        var run = RunFixture.Start(extra: e =>
        {
            RunFixture.Trigger(e, "zoneUp", "swipeup", new Vector3(0, 1, 250));
            RunFixture.Trigger(e, "zoneDown", "swipedown", new Vector3(0, 1, 290));
        });
        run.Started();
        Assert.True(run.Host.Until(() => run.Player.swipeup, 5f));
        Assert.Equal(0, Player.forwardspeed);
        Assert.True(run.Host.Log.Has("swipeup"));
        run.Host.Frames(2);
        Assert.Null(run.Host.Engine.FindAny("zoneUp"));
        float z = run.Rider.Transform.Position.Z;
        // A full second without movement shows that the rider really stands. It also stays short
        // of the second zone at z = 290, so swipedown is still false.
        run.Host.Seconds(1f);
        Assert.Equal(z, run.Rider.Transform.Position.Z, 2);
        Assert.False(run.Player.swipedown);
    }

    [Fact]
    public void A_second_slide_stands_up_when_the_first_slides_reset_comes()
    {
        var run = RunFixture.Start().Started();
        run.Host.Press(Key.DownArrow);
        Assert.True(run.Host.Until(() => run.Anim.CountOf("slide") == 1, 1f));
        double first = run.Now;
        Assert.Equal(RiderTuning.SlidingHeight, run.Mover.Height);
        Assert.Equal(RiderTuning.SlidingCenterY, run.Mover.Center.Y, 3);
        // The second slide starts about 0.5 s after the first, so the reset at about 1 s falls in
        // the middle of it.
        run.Host.Seconds(0.5f);
        run.Host.Press(Key.DownArrow);
        Assert.True(run.Host.Until(() => run.Anim.CountOf("slide") == 2, 1f));
        Assert.True(run.Host.Until(() => run.Mover.Height == RiderTuning.StandingHeight, 2f));
        // the first slide's reset stands the rider up half a second into the second slide
        Assert.InRange(run.Now - first, 0.95, 1.05);
        Assert.Equal(RiderTuning.StandingCenterY, run.Mover.Center.Y, 3);
        run.Host.Seconds(1f);
        // By now the second slide's own reset is past as well, and it must leave the rider
        // standing.
        Assert.Equal(RiderTuning.StandingHeight, run.Mover.Height);
    }

    /// <summary>
    /// A null landing means that no "land" was played, since LastOrDefault gives null when nothing
    /// matches.
    /// </summary>
    [Theory]
    [InlineData(false, "land")]
    [InlineData(true, null)]
    public void Jump_sound_lands_unless_the_rider_died_meanwhile(bool dies, string? landing)
    {
        var run = RunFixture.Start(startRun: false);
        var p = run.Player;
        p.JumpSound();
        run.Host.Seconds(0.2f);
        // Set between the jump sound and the landing, which is due within the next 0.4 s. Only the
        // flag changes, so no part of the Die sequence runs.
        if (dies) p.die = true;
        run.Host.Seconds(0.4f);
        Assert.Equal("jump", run.Host.Audio.Played.First(n => n is "jump" or "land"));
        Assert.Equal(landing, run.Host.Audio.Played.LastOrDefault(n => n == "land"));
    }
}
