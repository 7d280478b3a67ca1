using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Platform;

namespace Roofline.Tests.Runner;

/// <summary>How a fall and a crash are shown, around rules that stay as they are: the fall still reloads at -2, the crash still throws the rider.</summary>
public sealed class FallAndCrashTests
{
    private static void Fade(Engine e)
    {
        var holder = e.CreateObject("fade");
        var fade = holder.AddComponent<ScreenFade>();
        var cover = e.CreateObject("cover", holder);
        cover.AddComponent<UiRect>();
        fade.cover = cover.AddComponent<UiImage>();
    }

    /// <summary>Puts the running rider just past the side of the 60-wide roof, so it drops at once.</summary>
    private static void OverTheEdge(RunFixture run)
    {
        var p = run.Rider.Transform.Position;
        run.Rider.Transform.Position = new Vector3(31f, p.Y, p.Z);
    }

    [Fact]
    public void Going_over_an_edge_stops_the_camera_darkens_the_screen_and_the_reloaded_level_fades_in()
    {
        var run = RunFixture.Start(extra: Fade).Started();
        OverTheEdge(run);
        Assert.True(run.Host.Until(() => run.Player.IsFalling, 1f));
        Assert.Equal("fall", run.Anim.LastTrigger);
        Assert.Contains("fall", run.Host.Audio.Played);

        var camAt = run.Camera.Transform.Position;
        float dark = 0f;
        var fade = ScreenFade.instance!;
        while (!run.Host.Log.Has("die"))
        {
            run.Host.Frames(1);
            if (run.Host.Log.Has("die")) break;
            Assert.Equal(camAt, run.Camera.Transform.Position);
            Assert.True(fade.Amount >= dark, "the screen lightens during the fall");
            dark = fade.Amount;
        }
        Assert.True(dark > 0.9f, $"only {dark:0.00} dark when the level reloads");

        // the reloaded level opens black and shows again within the fade-in
        run.Host.Frames(1);
        var fresh = ScreenFade.instance!;
        Assert.NotSame(fade, fresh);
        Assert.True(fresh.Amount > 0.9f, $"the new level opens at {fresh.Amount:0.00}");
        Assert.False(ScreenFade.afterFall);
        run.Host.Seconds(ScreenFade.FadeInSeconds + 0.05f);
        Assert.Equal(0f, fresh.Amount);
        Assert.False(fresh.cover!.Object.ActiveSelf);
    }

    [Fact]
    public void A_level_that_was_not_left_by_a_fall_opens_without_black()
    {
        var run = RunFixture.Start(extra: Fade);
        Assert.Equal(0f, ScreenFade.instance!.Amount);
        Assert.False(ScreenFade.instance.cover!.Object.ActiveSelf);
    }

    [Fact]
    public void Coins_below_the_roof_line_are_not_taken()
    {
        var run = RunFixture.Start(extra: e =>
        {
            // a coin on the way before the edge, and a column of coins down the side the rider drops past
            RunFixture.CoinAt(e, "roof coin", new Vector3(0f, 1f, 140f));
            for (int i = 0; i < 12; i++)
            {
                RunFixture.CoinAt(e, "low coin", new Vector3(31f, -0.6f - 0.1f * i, 160f + 3f * i));
                RunFixture.Solid(e, "low solid coin", "coin", new Vector3(31f, -1.4f, 162f + 3f * i), new Vector3(3f, 0.4f, 0.4f));
            }
        });
        run.Started();
        Assert.True(run.Host.Until(() => Player.tcoins == 1, 3f), "the coin on the roof was not taken");
        int points = Player.score;
        Assert.True(run.Rider.Transform.Position.Z < 150f);
        OverTheEdge(run);
        run.Host.Until(() => run.Host.Log.Has("die"), 2f);
        Assert.Equal(1, Player.tcoins);
        Assert.Equal(points, Player.score);
    }

    [Fact]
    public void A_crash_shakes_the_camera_and_eases_it_after_the_thrown_rider_instead_of_jumping()
    {
        var run = RunFixture.Start(extra: e => RunFixture.Solid(e, "wall", "obstacle", new Vector3(0, 1.5f, 150), new Vector3(60, 3, 1))).Started();
        Assert.True(run.Host.Until(() => run.Player.die, 5f));
        var before = run.Camera.Transform.Position;
        run.Host.Frames(1);
        var rider = run.Rider.Transform.Position;
        var follow = new Vector3(rider.X, rider.Y + SmoothFollow2D.Height, rider.Z - 8f);
        var cam = run.Camera.Transform.Position;
        // the throw moved the rider 10 back at once; the camera goes only part of the way in a frame
        Assert.True(cam.Z < before.Z && cam.Z > follow.Z + 3f, $"camera z {cam.Z:0.0}, was {before.Z:0.0}, follow point {follow.Z:0.0}");

        bool shook = false;
        for (int i = 0; i < 9; i++)
        {
            run.Host.Frames(1);
            if (MathF.Abs(run.Camera.Transform.Position.X - run.Rider.Transform.Position.X) > 0.02f) shook = true;
        }
        Assert.True(shook, "the camera did not shake");
        run.Host.Seconds(0.3f);
        rider = run.Rider.Transform.Position;
        Assert.True(Vector3.Distance(run.Camera.Transform.Position, new Vector3(rider.X, rider.Y + SmoothFollow2D.Height, rider.Z - 8f)) < 0.6f,
            "the camera has not caught up with the rider before it stops following");
    }
}
