/*
 * Plays level 1 headless with an empty store and checks that the tutorial halts the rider at an up
 * zone and a down zone until the matching swipe. One script carries the run, and its steps depend
 * on order: a zone can only be answered after the rider has stopped there and stands on the
 * ground. Progress is read from the speed level, the player's flags, the store and the zone
 * objects.
 */
using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Game.Scenes;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Levels;

/// <summary>The first level's two tutorial zones, as a new player meets them after the countdown.</summary>
[Collection(RunStatics.Name)]
public sealed class TutorialZoneTests
{
    [Fact]
    public void New_player_is_stopped_at_both_zones_and_the_swipes_finish_the_tutorial()
    {
        var host = new HeadlessHost(SceneCatalog.Create(), new MemoryKeyValueStore(), seed: 2).Load(SceneCatalog.Level1);
        var rider = host.FindTag("Player");
        var player = rider.GetComponent<Player>()!;
        // ToList copies the list, so the last step can still ask these four objects whether they
        // are destroyed, whatever the player does with its own list.
        var zones = player.swipeobj.ToList();
        Assert.Equal(4, zones.Count);
        Assert.Contains(zones, z => z.Tag == "swipeup");
        Assert.Contains(zones, z => z.Tag == "swipedown");
        // Both positions are read before the ride, because the zone objects are destroyed by its
        // end.
        float upZ = zones.First(z => z.Tag == "swipeup").Position.Z, downZ = zones.First(z => z.Tag == "swipedown").Position.Z;
        var mover = rider.GetComponent<CharacterMover>()!;

        new StepScript(host)
            .Until("stopped at the first zone", _ => player.swipeup && Player.forwardspeed == 0, 12f)
            .Assert("after the countdown", _ => player.starting)
            .Wait(1f)
            .Assert("waiting at the up zone", _ => Math.Abs(rider.Position.Z - upZ) < 3f)
            .Until("on the ground", _ => mover.IsGrounded, 1f)
            .Do("swipe up", h => h.Swipe(new Vector2(640, 200), new Vector2(640, 420), 3).Frames(5))
            .Assert("moving again", _ => Player.forwardspeed == 8)
            .Until("stopped at the second zone", _ => player.swipedown && Player.forwardspeed == 0, 5f)
            .Wait(1f)
            .Assert("waiting at the down zone", _ => Math.Abs(rider.Position.Z - downZ) < 4f)
            .Until("on the ground", _ => mover.IsGrounded, 2f)
            .Do("swipe down", h => h.Swipe(new Vector2(640, 420), new Vector2(640, 200), 3).Frames(5))
            .Assert("the tutorial is saved as done", h => h.Store.GetInt("firstgame") == 1)
            .Until("riding on", _ => Player.forwardspeed == 8 && rider.Position.Z > downZ + 10f, 1.5f)
            .Until("zones and signs are gone", _ => zones.All(z => z.IsDestroyed), 1.5f)
            .Run();
    }
}
