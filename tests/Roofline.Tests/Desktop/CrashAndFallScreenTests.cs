using System.Globalization;
using Roofline.Game.Runner;
using Roofline.Game.Scenes;
using Roofline.Platform;
using Roofline.Tests.Movers;
using Xunit.Abstractions;

namespace Roofline.Tests.Desktop;

/// <summary>
/// A crash and a fall as the window draws them: the obstacle flashes where the rider hit it, and a
/// rider dropping off a roof is watched from the edge while the screen goes dark over the reload.
/// </summary>
[Trait("Category", "Screen")]
[Collection(RunStatics.Name)]
public sealed class CrashAndFallScreenTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void A_crash_flashes_the_obstacle_where_the_rider_hit_it()
    {
        using var live = new LiveWindow(1280, 720).Load(SceneCatalog.Level1);
        var rider = live.Engine.FindWithTag("Player")!;
        var player = rider.GetComponent<Player>()!;
        var pilot = new RideAutopilot(live.Engine) { AvoidObstacles = false };
        Assert.True(live.RunUntil(() => player.die || live.Log.Has("die"), 1800, () => pilot.Drive(rider)), "no crash within a minute");
        Assert.True(player.die, "the rider fell before it crashed");

        var fx = CrashEffect.instance!;
        var flash = fx.flash!.Object;
        var impact = live.Shot("crash-impact");
        Assert.True(fx.Showing && flash.ActiveSelf, "the flash is not up in the frame after the impact");
        var at = impact.ToScreen(flash.Transform.Position);
        Assert.True(at is { } p && p.X > 0 && p.X < impact.Width && p.Y > 0 && p.Y < impact.Height, $"the obstacle is off screen at {at}");

        // the same frame again, time stopped, without the flash: the flash is what lit the obstacle up
        live.Engine.Time.TimeScale = 0f;
        flash.SetActive(false);
        var bare = live.Shot("crash-impact-without-flash");
        flash.SetActive(true);
        live.Engine.Time.TimeScale = 1f;
        var lit = Picture.Brightness(impact.Around(at!.Value, 40));
        var unlit = Picture.Brightness(bare.Around(at!.Value, 40));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "obstacle brightness {0:0} with the flash, {1:0} without; pictures in {2}", lit, unlit, live.Folder));
        Assert.True(lit > unlit + 12, $"the flash hardly shows: {lit:0} against {unlit:0}");

        live.Draw(5);
        live.Shot("crash-thrown");
        live.Draw(15);
        live.Shot("crash-down");
        Assert.False(fx.Showing, "the flash is over in two thirds of a second");
    }

    [DisplayFact]
    public void A_fall_is_watched_from_the_edge_and_the_reload_happens_under_black()
    {
        using var live = new LiveWindow(1280, 720).Load(SceneCatalog.Level2);
        var rider = live.Engine.FindWithTag("Player")!;
        var player = rider.GetComponent<Player>()!;
        var camera = live.Engine.FindWithTag("MainCamera")!;
        // hands off: the rider rides off the end of the first roof
        Assert.True(live.RunUntil(() => player.IsFalling, 600), "the rider did not go over an edge");

        // the camera stays where the rider went over and tips down after it: the rider stays in the picture
        live.Draw(1);
        var camAt = camera.Transform.Position;
        var first = live.Shot("fall-over-the-edge");
        float h1 = rider.Transform.Position.Y, pitch1 = camera.Transform.EulerAngles.X;
        InView(first, rider.Transform.Position);
        live.Draw(2);
        var second = live.Shot("fall-dropping");
        InView(second, rider.Transform.Position);
        Assert.Equal(camAt, camera.Transform.Position);
        Assert.True(rider.Transform.Position.Y < h1 - 0.3f, "the rider does not drop");
        Assert.True(camera.Transform.EulerAngles.X > pitch1 + 0.3f, $"the camera does not look down after it ({pitch1:0.0} then {camera.Transform.EulerAngles.X:0.0} degrees)");
        Assert.Equal("fall", rider.GetComponent<AnimationController>()!.LastTrigger);

        Assert.True(live.RunUntil(() => live.Log.Has("die"), 60), "the level did not reload");
        live.Draw(1);   // the reload
        var dark = live.Shot("fall-reloaded");
        live.Draw(24);
        var back = live.Shot("fall-back-in");
        double d = Picture.Brightness(dark.Whole), b = Picture.Brightness(back.Whole);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "brightness right after the reload {0:0}, 0.8 s later {1:0}; pictures in {2}", d, b, live.Folder));
        Assert.True(d < 40, $"the reload is not under black ({d:0})");
        Assert.True(b > d + 60, $"the level does not fade back in ({d:0} then {b:0})");
    }

    private static void InView(Picture pic, System.Numerics.Vector3 world)
    {
        var at = pic.ToScreen(world);
        Assert.True(at is { } p && p.X > 0 && p.X < pic.Width && p.Y > 0 && p.Y < pic.Height, $"out of the picture at {at}");
    }
}
