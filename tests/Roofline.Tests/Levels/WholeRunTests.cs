/*
 * Plays level 1 from load to replay in one script, so a later step relies on the state the earlier
 * ones left. The local Ride function steps the autopilot and the host together until a condition
 * holds, and notes the time and score of the crash for the later checks on the results page and
 * the saved balance. The keys, the swipe and the replay click go through the host's input.
 */
using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Levels;

/// <summary>A whole run of level 1 as a player would have it: countdown, keys and a swipe, coins, a crash, the results, replay.</summary>
[Collection(RunStatics.Name)]
public sealed class WholeRunTests
{
    [Fact]
    public void Level1_run_from_countdown_to_crash_results_and_replay()
    {
        var store = new MemoryKeyValueStore();
        // With firstgame at 1 the tutorial counts as done, so no zone halts the ride. The balance
        // starts at 500 so that the final sum shows points being added to it, not replacing it.
        store.SetInt("firstgame", 1);
        store.SetInt("score", 500);
        var host = new HeadlessHost(SceneCatalog.Create(), store, seed: 5);
        host.Load(SceneCatalog.Level1);
        // Kept as a number because the replay replaces the active scene, and the new one is
        // compared with it.
        int buildIndex = host.Engine.ActiveScene!.BuildIndex;
        var rider = host.FindTag("Player");
        var player = rider.GetComponent<Player>()!;
        var mover = rider.GetComponent<CharacterMover>()!;
        var anim = rider.GetComponent<AnimationController>()!;
        var pilot = new RideAutopilot(host.Engine);
        var page = Results.instance!.resultPage!;
        // A negative time means no crash yet. Both values are filled once, by Ride, so the step
        // that crashes has to run through Ride.
        double contactAt = -1;
        int pointsAtContact = -1;

        // Drives until the condition holds, counting 30 frames to a second: a limit of 20 gives at
        // most 600 frames. The condition is tested before a frame, so one that already holds costs
        // no frame, and again after the loop to tell success from a timeout.
        void Ride(Func<bool> until, float maxSeconds)
        {
            for (int i = 0; i < maxSeconds * 30 && !until(); i++)
            {
                pilot.Drive(rider);
                host.Frames(1);
                if (contactAt < 0 && player.die) { contactAt = host.Time.Time; pointsAtContact = Player.score; }
            }
            Assert.True(until(), "timed out");
        }

        // The distance bonus is cut to a whole number twice: at z = 403, half is 201.5, the cast
        // gives 201 and the integer division by 5 gives 40. The sum is checked again two seconds
        // later, which would catch a balance that grows on every frame of the results page. The
        // rider's position is read only before the replay, which destroys the rider.
        new StepScript(host)
            .Assert("one try counted", h => h.Store.GetInt("level1_LightmapTried") == 1)
            .Until("the countdown ends", _ => player.starting, 7f)
            .Assert("the countdown took 5.3 s", h => h.Time.Time is > 5.2 and < 5.5)
            .Do("coins on the way", _ => Ride(() => Player.tcoins >= 2, 20f))
            .Assert("coins count and score", _ => Player.score >= 20)
            .Do("ride to a grounded moment", _ => Ride(() => mover.IsGrounded && !player.die, 2f))
            .Do("jump with the up key", h => h.Press(Key.UpArrow).Frames(3))
            .Assert("in the air with a jump trigger", _ => !mover.IsGrounded && anim.LastTrigger is "jump" or "jump1")
            .Do("land", _ => Ride(() => mover.IsGrounded, 3f))
            .Do("swipe down", h => h.Swipe(new Vector2(640, 420), new Vector2(640, 200), 3).Frames(3))
            .Assert("sliding low", _ => anim.LastTrigger == "slide" && mover.Height == 1f)
            .Assert("still alive", _ => !player.die)
            .Do("stop dodging and crash", _ => { pilot.AvoidObstacles = false; Ride(() => player.die, 60f); })
            .Assert("the crash was an obstacle", h => h.Log.Has("you hit an obstacle"))
            .Until("the results page shows", _ => page.ActiveSelf, 3f)
            .Assert("about 1.2 s after the contact", h => Math.Abs(h.Time.Time - contactAt - 1.2) < 0.1)
            .Assert("the balance grew once by the points and the distance bonus", h =>
                h.Store.GetInt("score") == 500 + pointsAtContact + (int)(rider.Position.Z * 0.5f) / 5)
            .Wait(2f)
            .Assert("and only once", h => h.Store.GetInt("score") == 500 + pointsAtContact + (int)(rider.Position.Z * 0.5f) / 5)
            .Do("replay", h => h.Click(h.Engine.Objects.First(o => o.Name == "replay" && o.ActiveInHierarchy)).Frames(2))
            .Assert("the same build index again", h => h.Engine.ActiveScene!.BuildIndex == buildIndex && rider.IsDestroyed)
            .Assert("a second try counted", h => h.Store.GetInt("level1_LightmapTried") == 2)
            .Assert("a fresh rider counts down", h => h.FindTag("Player").GetComponent<Player>() is { starting: false, die: false })
            .Run();
    }
}
