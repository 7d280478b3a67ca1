/*
 * Checks the camera scripts: the follower with its normal and side views, the chase camera and the
 * look-at script. The follower tests load a level through RunFixture with the run not started,
 * switch views with the HUD's CameraClick and compare the camera with the rider or with
 * RunFixture.CameraStart. The other two build their own small scenes and step a HeadlessHost. The
 * side view flag SmoothFollow2D.cam is static, so it outlives a scene and has to agree with the
 * HUD's changecam after a click or a reload.
 */
using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Platform;

namespace Roofline.Tests.Runner;

public sealed class CameraTests
{
    [Fact]
    public void Follower_sits_above_and_behind_the_rider_and_eight_to_the_side_in_side_view()
    {
        // no run: the rider stands still, so the camera's place is exact
        var run = RunFixture.Start(startRun: false);
        run.Host.Frames(5);
        var p = run.Rider.Transform.Position;
        Assert.Equal(new Vector3(p.X, p.Y + 4.5f, p.Z - 8f), run.Camera.Transform.Position);
        run.Hud.CameraClick();
        // The click changes the view, but the position is compared only after the follower has had
        // a frame to move the camera 8 to the side.
        run.Host.Frames(1);
        Assert.True(SmoothFollow2D.cam);
        Assert.Equal(new Vector3(p.X + 8f, p.Y + 4.5f, p.Z - 8f), run.Camera.Transform.Position);
    }

    [Fact]
    public void Side_view_turns_the_camera_back_towards_the_rider_and_a_second_click_restores_it()
    {
        var run = RunFixture.Start(startRun: false);
        run.Host.Frames(2);
        var hud = run.Hud;
        hud.CameraClick();
        // Read with no frame in between, so the click itself has to turn the camera.
        var side = run.Camera.Transform.EulerAngles;
        // Euler angles are read here as 0 to 360, so a yaw of −30° appears as 330°.
        Assert.InRange(side.Y, 325f, 335f);      // a yaw of about −30°
        Assert.InRange(side.X, 8f, 16f);         // the pitch stays about what it was
        Assert.True(hud.changecam);
        hud.CameraClick();
        Assert.Equal(RunFixture.CameraStart, run.Camera.Transform.Rotation);
        Assert.False(SmoothFollow2D.cam);
        Assert.False(hud.changecam);
    }

    [Fact]
    public void A_reloaded_level_starts_in_the_normal_view()
    {
        var run = RunFixture.Start(startRun: false);
        run.Host.Frames(2);
        run.Hud.CameraClick();
        // Retry is pressed while the side view is on; otherwise the static flag would already be
        // false and the test would prove nothing.
        run.Hud.ButtonRetryPaused();
        run.Host.Frames(2);
        Assert.False(SmoothFollow2D.cam);
        Assert.False(run.Hud.changecam);
        Assert.Equal(RunFixture.CameraStart, run.Camera.Transform.Rotation);
    }

    [Fact]
    public void Chase_camera_turns_the_shorter_way_round()
    {
        var scenes = new SceneRegistry().Add("chase", e =>
        {
            var rider = e.CreateObject("rider");
            rider.Tag = "Player";
            rider.Transform.EulerAngles = new Vector3(0, 10, 0);
            var cam = e.CreateObject("chase cam");
            cam.Transform.Position = new Vector3(0, 5, -10);
            cam.Transform.EulerAngles = new Vector3(0, 350, 0);
            cam.AddComponent<SmoothFollow>().rotationDamping = 3f;
        });
        var host = new HeadlessHost(scenes).Load("chase");
        var cam = host.Find("chase cam");
        // One frame is enough to tell the two directions apart: a yaw of 352° puts the camera at x
        // ≈ 1.39, while 316° would put it near 6.95.
        host.Frames(1);
        Assert.Same(cam.GetComponent<SmoothFollow>(), SmoothFollow._instance);
        // from 350° towards 10° the yaw goes to 352° (a tenth of +20°), not to 316° (a tenth of −340°),
        // and the camera is pushed back along that yaw: x = −10 × sin 352°
        Assert.InRange(cam.Transform.Position.X, 1.3f, 1.5f);
        // The yaw lags behind the rider, but the camera must still look straight at it: a dot
        // product above 0.999 allows less than 3° between the two directions.
        var toRider = Vector3.Normalize(host.Find("rider").Transform.Position - cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, toRider) > 0.999f);
    }

    [Fact]
    public void Look_at_camera_once_keeps_its_first_orientation()
    {
        var scenes = new SceneRegistry().Add("look", e =>
        {
            var cam = e.CreateObject("cam");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            var once = e.CreateObject("once");
            once.AddComponent<LookAtCamera>().lookOnlyOnce = true;
            e.CreateObject("always").AddComponent<LookAtCamera>();
        });
        var host = new HeadlessHost(scenes).Load("look");
        // This frame must come before the camera moves, so that the one-time object fixes its
        // direction on the first place, towards −Z. After the move to x = 10 only the other object
        // turns, towards +X.
        host.Frames(1);
        host.Find("cam").Transform.Position = new Vector3(10, 0, 0);
        host.Frames(1);
        Assert.True(Vector3.Dot(host.Find("once").Transform.Forward, -Vector3.UnitZ) > 0.999f);
        Assert.True(Vector3.Dot(host.Find("always").Transform.Forward, Vector3.UnitX) > 0.999f);
    }
}
