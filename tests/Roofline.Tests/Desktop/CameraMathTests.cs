using System.Numerics;
using Roofline.Desktop;
using Roofline.Game.Runner;
using Roofline.Platform;

namespace Roofline.Tests.Desktop;

public class CameraMathTests
{
    private static Matrix4x4 Vp(Vector3 pos, Quaternion rot, float fov = 60) =>
        CameraMath.View(pos, rot) * CameraMath.Projection(fov, 16f / 9f, 0.3f, 500f);

    [Theory]
    // camera at the origin looking along +z: +x is on the right, +y up (side: 1 right, -1 left; height: 1 below, -1 above)
    [InlineData(0f, 3f, 0f, 10f, 1, 0)]
    [InlineData(0f, -3f, 0f, 10f, -1, 0)]
    [InlineData(0f, 0f, 3f, 10f, 0, -1)]
    [InlineData(0f, 0f, -3f, 10f, 0, 1)]
    // turned to look along +x (yaw 90): +z is now on the left, -z on the right
    [InlineData(90f, 10f, 0f, 3f, -1, 0)]
    [InlineData(90f, 10f, 0f, -3f, 1, 0)]
    // looking back along -z: +x is on the left
    [InlineData(180f, 3f, 0f, -10f, -1, 0)]
    public void Engine_axes_land_the_right_way_round(float yaw, float x, float y, float z, int side, int height)
    {
        var vp = Vp(Vector3.Zero, Transform.FromEuler(0, yaw, 0));
        Assert.True(CameraMath.ToScreen(new Vector3(x, y, z), vp, 1280, 720, out var s));
        Assert.Equal(side, Math.Abs(s.X - 640) < 1 ? 0 : Math.Sign(s.X - 640));
        Assert.Equal(height, Math.Abs(s.Y - 360) < 1 ? 0 : Math.Sign(s.Y - 360));
    }

    [Fact]
    public void Points_behind_the_camera_are_not_on_screen_and_the_centre_is_ahead()
    {
        var vp = Vp(new Vector3(5, 2, 5), Quaternion.Identity);
        Assert.False(CameraMath.ToScreen(new Vector3(5, 2, 0), vp, 1280, 720, out _));
        Assert.True(CameraMath.ToScreen(new Vector3(5, 2, 50), vp, 1280, 720, out var s));
        Assert.Equal(640f, s.X, 1);
        Assert.Equal(360f, s.Y, 1);
    }

    [Theory]
    [InlineData(0f, 0f, 50f, 1f, true)]      // straight ahead
    [InlineData(0f, 0f, -5f, 1f, false)]     // behind
    [InlineData(0f, 0f, -5f, 6f, true)]      // behind but big enough to reach past the camera
    [InlineData(200f, 0f, 50f, 1f, false)]   // far to the right
    [InlineData(0f, 0f, 900f, 10f, false)]   // past the far plane
    [InlineData(30f, 0f, 50f, 2f, true)]     // inside the 16:9 width at 50 units
    public void Frustum_keeps_what_can_be_seen(float x, float y, float z, float r, bool seen)
    {
        var f = Frustum.FromViewProjection(Vp(Vector3.Zero, Quaternion.Identity));
        Assert.Equal(seen, f.Sees(new Vector3(x, y, z), r));
    }

    [Theory]
    [InlineData(0f, 0f, 50f, 1f, 1f, 1f, true)]        // straight ahead
    [InlineData(0f, -1f, -60f, 50f, 1f, 50f, false)]   // a long flat roof behind: a sphere round it would reach into view
    [InlineData(0f, -1f, -40f, 50f, 1f, 50f, true)]    // the same roof running on under the camera
    [InlineData(-90f, 0f, 10f, 30f, 40f, 30f, false)]  // a block beside the camera, off to the left
    [InlineData(0f, 0f, 530f, 100f, 100f, 50f, true)]  // a big block reaching back in from past the far plane
    [InlineData(0f, 0f, 600f, 100f, 100f, 50f, false)] // wholly past it
    public void Frustum_keeps_boxes_that_can_be_seen(float x, float y, float z, float ex, float ey, float ez, bool seen)
    {
        var f = Frustum.FromViewProjection(Vp(Vector3.Zero, Quaternion.Identity));
        Assert.Equal(seen, f.SeesBox(new Vector3(x, y, z), new Vector3(ex, ey, ez)));
    }
}

public class RiderPoseTests
{
    private static float HeightAfter(Matrix4x4 pose, float y) => Vector3.Transform(new Vector3(0, y, 0), pose).Y;

    [Theory]
    [InlineData("slide", 0.4f, "body")]
    [InlineData("slide", 0.4f, "legs")]
    [InlineData("jump", 0.4f, "body")]
    public void Crouching_poses_bring_the_body_down(string trigger, float t, string part)
    {
        Assert.True(RiderPose.TryGet(trigger, t, part, 1.8f, out var pose));
        Assert.True(HeightAfter(pose, 1.6f) < 1.35f, $"{trigger}: head height {HeightAfter(pose, 1.6f)}");
    }

    [Fact]
    public void A_slide_leans_the_top_back_and_a_jump_lifts_the_boards_nose()
    {
        Assert.True(RiderPose.TryGet("slide", 0.5f, "body", 1.8f, out var slide));
        Assert.True(Vector3.Transform(new Vector3(0, 1.6f, 0), slide).Z < -0.1f);
        Assert.True(RiderPose.TryGet("jump", 0.4f, "board", 1.8f, out var jump));
        var nose = Vector3.Transform(new Vector3(0, 0.18f, 0.7f), jump);
        var tail = Vector3.Transform(new Vector3(0, 0.18f, -0.7f), jump);
        Assert.True(nose.Y > tail.Y + 0.2f);
    }

    [Fact]
    public void Dying_topples_and_stays_down()
    {
        Assert.True(RiderPose.TryGet("die", 5f, "body", 1.8f, out var pose));
        Assert.True(HeightAfter(pose, 1.6f) < 0.5f);
    }

    [Fact]
    public void A_crash_starts_at_the_obstacle_tumbles_back_and_lies_where_the_throw_put_it()
    {
        // the crash has already moved the rider up 3 and back 10: the pose starts it where it hit
        Assert.True(RiderPose.TryGet("die", 0f, "board", 1.8f, out var hit));
        var feet = Vector3.Transform(Vector3.Zero, hit);
        Assert.Equal(-RiderTuning.DeathThrow.Y, feet.Y, 3);
        Assert.Equal(-RiderTuning.DeathThrow.Z, feet.Z, 3);
        // half way through the tumble it is upside down
        Assert.True(RiderPose.TryGet("die", RiderPose.TumbleTime * 0.45f, "body", 1.8f, out var mid));
        Assert.True(HeightAfter(mid, 1.6f) < HeightAfter(mid, 0.1f), "head below the feet in the tumble");
        Assert.True(RiderPose.TryGet("die", RiderPose.ThrowTime, "body", 1.8f, out var landed));
        Assert.Equal(0f, Vector3.Transform(new Vector3(0, 0.9f, 0), landed).Z, 1);
    }

    [Fact]
    public void Dropping_off_a_roof_tumbles_the_rider_head_over_heels()
    {
        Assert.True(RiderPose.TryGet("fall", 0f, "body", 1.8f, out var start));
        Assert.True(HeightAfter(start, 1.6f) > 1.5f, "upright as it leaves the roof");
        Assert.True(RiderPose.TryGet("fall", 0.35f, "body", 1.8f, out var later));
        Assert.True(HeightAfter(later, 1.6f) < HeightAfter(later, 0.1f), "head below the feet a third of a second later");
    }

    [Fact]
    public void A_flip_turns_all_the_way_round()
    {
        Assert.True(RiderPose.TryGet("jumped", RiderPose.FlipTime * 0.5f, "board", 1.8f, out var half));
        Assert.True(HeightAfter(half, 0.1f) > 1.5f, "half way through the flip the board is on top");
        Assert.False(RiderPose.TryGet("jumped", RiderPose.FlipTime + 0.01f, "board", 1.8f, out _));
    }

    [Theory]
    [InlineData(null, 0.1f, "body")]
    [InlineData("run", 0.1f, "body")]
    [InlineData("jump", 2f, "body")]
    [InlineData("slide", 0.3f, "board")]
    [InlineData("slide", 0.3f, "head")]
    [InlineData("slide", float.NaN, "body")]
    public void Otherwise_the_rider_stands_as_built(string? trigger, float t, string part)
    {
        Assert.False(RiderPose.TryGet(trigger, t, part, 1.8f, out var pose));
        Assert.Equal(Matrix4x4.Identity, pose);
    }
}
