/*
 * Checks the first-game tutorial, whose zones and hints are listed in the rider's swipeobj, and
 * the "firstgame" key that records its completion. The extra callback adds those objects while the
 * level is being built, after the rider exists. One test starts from a saved value, another plays
 * through both zones with key presses until the value is saved, and the last calls an appreciation
 * method directly and reads the store.
 */
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Tests.Runner;

public sealed class TutorialTests
{
    [Theory]
    [InlineData(0, true)]  // a new player meets the tutorial
    [InlineData(1, false)] // it is shown only until completed once
    public void Tutorial_objects_are_kept_only_for_a_player_who_has_not_finished_it(int saved, bool kept)
    {
        // The key has to be in the store before Start, because the level decides at its beginning
        // whether to keep the tutorial.
        var store = new MemoryKeyValueStore();
        store.SetInt("firstgame", saved);
        var run = RunFixture.Start(store: store, extra: e =>
        {
            var rider = e.FindAny("skater")!.GetComponent<Roofline.Game.Runner.Player>()!;
            // Both a trigger zone and a plain hint object are listed, to show that removal covers
            // whatever is in the list and not just volumes.
            rider.swipeobj.Add(RunFixture.Trigger(e, "zoneUp", "swipeup", new Vector3(0, 1, 300)));
            rider.swipeobj.Add(e.CreateObject("swipeHint"));
        });
        // One frame gives the removal time to take effect before the lookups.
        run.Host.Frames(1);
        Assert.Equal(kept, run.Host.Engine.FindAny("zoneUp") != null);
        Assert.Equal(kept, run.Host.Engine.FindAny("swipeHint") != null);
    }

    [Fact]
    public void Completing_the_tutorial_saves_it_and_the_next_run_skips_it()
    {
        var run = RunFixture.Start(extra: e =>
        {
            var rider = e.FindAny("skater")!.GetComponent<Roofline.Game.Runner.Player>()!;
            // The zones stand 70 units apart, so the rider has left the first before it meets the
            // second.
            rider.swipeobj.Add(RunFixture.Trigger(e, "zoneUp", "swipeup", new Vector3(0, 1, 250)));
            rider.swipeobj.Add(RunFixture.Trigger(e, "zoneDown", "swipedown", new Vector3(0, 1, 320)));
            rider.swipeobj.Add(e.CreateObject("swipeHint"));
        });
        run.Started();
        // stopped by the first zone until the up swipe, then by the second until the down swipe
        Assert.True(run.Host.Until(() => run.Player.swipeup, 5f));
        run.Host.Seconds(0.5f);
        Assert.False(run.Player.swipedown);
        run.Host.Press(Key.UpArrow);
        Assert.True(run.Host.Until(() => run.Player.swipedown, 5f));
        // The wait covers the end of the slide swipe and the saving that follows. The checks after
        // it show a finished tutorial: key saved, both flags down, hint gone and speed back at 8.
        run.Host.Press(Key.DownArrow).Seconds(1.2f);
        Assert.Equal(1, run.Store.GetInt("firstgame"));
        Assert.False(run.Player.swipeup || run.Player.swipedown);
        Assert.Null(run.Host.Engine.FindAny("swipeHint"));
        Assert.Equal(8, Roofline.Game.Runner.Player.forwardspeed);
    }

    [Fact]
    public void Appreciation_operations_write_the_earned_coins_key()
    {
        // No run is needed, since the method is called by hand; the 10 coins must arrive in the
        // store under exactly this key.
        var run = RunFixture.Start(startRun: false);
        run.Player.appriOn2();
        Assert.Equal(10, run.Store.GetInt("CoinsEarned"));
    }
}
