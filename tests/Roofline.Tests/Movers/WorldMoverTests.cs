/*
 * Tests the scripts that move scenery and test riders: the background row, the steered test rider,
 * the boat, the birds and the two self-destroying effects. A scene is built through
 * MoverScene.Run, stepped by the headless host and compared with a position worked out from speed,
 * time or the trigger layout. Scripts that drive along the ground need a MoverScene.Mover and, to
 * run at ground speed, a roof under them.
 */
using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Platform;

namespace Roofline.Tests.Movers;

public sealed class WorldMoverTests
{
    /// <summary>
    /// The volumes stand at z = 60, 120 and 180 and are 1 deep. The waits end 2 units past a
    /// centre, so the mover is through one volume and still well short of the next.
    /// </summary>
    [Fact]
    public void Bgmove_puts_pieces_405_behind_each_level_volume_alternating_themes_from_theme1()
    {
        SceneObject a = null!, b = null!, mover = null!;
        var host = MoverScene.Run(e =>
        {
            MoverScene.Roof(e, new Vector3(0, 0, 500), new Vector3(20, 2, 1200));
            for (int k = 1; k <= 3; k++)
                MoverScene.Trigger(e, "level" + k, "level", new Vector3(0, 1, 60 * k), new Vector3(20, 4, 1));
            // a "levelend" volume between them must not move anything
            MoverScene.Trigger(e, "end", "levelend", new Vector3(0, 1, 150), new Vector3(20, 4, 1));
            a = e.CreateObject("pieceA");
            b = e.CreateObject("pieceB");
            mover = e.CreateObject("bg");
            mover.Transform.Position = new Vector3(0, 0.05f, 0);
            MoverScene.Mover(mover);
            var bg = mover.AddComponent<bgmove>();
            bg.theme1.Add(a);
            bg.theme2.Add(b);
        });
        var bgm = mover.GetComponent<bgmove>()!;

        Assert.True(host.Until(() => mover.Position.Z > 62f, 5f), "the mover did not drive forward");
        // The piece takes the volume's position, its height of 1 included, moved back by 405 in z.
        // Piece b must still be at the origin, and nextno is now true, which makes theme2 the next
        // to move.
        Assert.Equal(new Vector3(0, 1, 60 - 405), a.Position);
        Assert.Equal(Vector3.Zero, b.Position);
        Assert.True(bgm.nextno);

        Assert.True(host.Until(() => mover.Position.Z > 122f, 5f));
        Assert.Equal(new Vector3(0, 1, 120 - 405), b.Position);
        Assert.False(bgm.nextno);

        // The levelend volume at 150 has been crossed by now. Had it counted as a level, it would
        // have used up theme1's turn, and a would not be at 180 - 405.
        Assert.True(host.Until(() => mover.Position.Z > 182f, 5f));
        Assert.Equal(new Vector3(0, 1, 180 - 405), a.Position);
        Assert.Equal(new Vector3(0, 1, 120 - 405), b.Position);
    }

    [Fact]
    public void Bgmove_drives_60_units_a_second_on_the_ground_along_its_own_forward_axis()
    {
        SceneObject mover = null!;
        var host = MoverScene.Run(e =>
        {
            MoverScene.Roof(e, Vector3.Zero, new Vector3(2000, 2, 2000));
            mover = e.CreateObject("bg");
            // A yaw of 90 degrees turns forward from +Z to +X, so the distance must show up in X
            // while Z stays still.
            mover.Transform.Rotation = Transform.FromEuler(0, 90, 0);
            MoverScene.Mover(mover);
            mover.AddComponent<bgmove>();
        });
        // The first half second lets the mover settle on the roof, so the measured second holds
        // ground driving only.
        host.Seconds(0.5f);
        var before = mover.Position;
        host.Seconds(1f);
        var moved = mover.Position - before;
        Assert.InRange(moved.X, 58f, 62f);
        Assert.InRange(MathF.Abs(moved.Z), 0f, 0.01f);
    }

    [Theory]
    [InlineData(7f, 4.5f)]
    [InlineData(4.5f, 4.5f)]
    [InlineData(-9f, -4.5f)]
    [InlineData(2f, 2f)]
    public void Playertest1_clamps_x_into_the_band_at_the_start_of_its_frame(float startX, float expectedX)
    {
        // in the air nothing moves it sideways, so the clamp alone decides x
        SceneObject o = null!;
        var host = MoverScene.Run(e =>
        {
            o = e.CreateObject("test");
            o.Transform.Position = new Vector3(startX, 50, 0);
            MoverScene.Mover(o);
            o.AddComponent<playertest1>();
        });
        // Full tilt is applied on purpose: if steering worked in the air, the 2 would drift away
        // from its start value. The starts at 7 and -9 are pulled to the nearer edge, and 4.5 on
        // the edge stays.
        host.Tilt(1f).Frames(2);
        Assert.Equal(expectedX, o.Position.X, 4);
    }

    /// <summary>
    /// The clamp comes at the start of the frame and the move after it, so x may end a frame beyond
    /// the band by one sideways step. With a step of 1/30 s that is 18 / 30 = 0.6, giving at most
    /// 5.1. The lower bound of 4.5 in the checks proves that the edge was reached.
    /// </summary>
    [Fact]
    public void Playertest1_steered_hard_stays_within_one_frame_of_the_band()
    {
        SceneObject o = null!;
        var host = MoverScene.Run(e =>
        {
            MoverScene.Roof(e, Vector3.Zero, new Vector3(100, 2, 20000));
            o = e.CreateObject("test");
            o.Transform.Position = new Vector3(0, 0.05f, 0);
            MoverScene.Mover(o);
            o.AddComponent<playertest1>();
        });
        float step = 3f * 6f * host.Step; // sideways ground speed 18 u/s
        float maxX = float.MinValue, minX = float.MaxValue;
        host.Tilt(1f);
        for (int i = 0; i < 60; i++) { host.Frames(1); maxX = MathF.Max(maxX, o.Position.X); }
        host.Tilt(-1f);
        // More frames than for the first side, because the rider now crosses the whole band of 9
        // units instead of half of it.
        for (int i = 0; i < 90; i++) { host.Frames(1); minX = MathF.Min(minX, o.Position.X); }
        Assert.InRange(maxX, 4.5f, 4.5f + step + 0.01f);
        Assert.InRange(minX, -4.5f - step - 0.01f, -4.5f);
        Assert.True(o.Position.Z > 100f, "it runs forward at 120 u/s");
    }

    [Fact]
    public void Boat_bobs_around_its_start_height_and_rolls()
    {
        SceneObject boat = null!;
        var host = MoverScene.Run(e =>
        {
            boat = e.CreateObject("boat");
            boat.Transform.Position = new Vector3(5, -3, 40);
            boat.Transform.Rotation = Transform.FromEuler(0, 30, 0);
            boat.AddComponent<Boat>();
        });
        for (int i = 0; i < 4; i++)
        {
            host.Seconds(0.7f);
            // The expected wave uses the host's own clock, so rounding 0.7 s to whole frames does
            // not matter.
            float t = host.Time.TimeF;
            Assert.Equal(-3f + 0.2f * MathF.Sin(t), boat.Position.Y, 4);
            Assert.Equal(5f, boat.Position.X, 4);
            Assert.Equal(40f, boat.Position.Z, 4);
            var e = boat.Transform.LocalEulerAngles;
            // The roll swings between -3 and 3 degrees, but Euler angles are read back from 0 to
            // 360, so the expected value has to be wrapped. At t = 2.1 it is about -1.33, which
            // reads as 358.67.
            Assert.Equal(Transform.Wrap360(3f * MathF.Sin(t + 1.5f)), e.Z, 2);
            Assert.Equal(30f, e.Y, 2);
        }
    }

    /// <summary>
    /// The wave speed scales time for the bob and the roll alike, while the move distance changes
    /// the bob only: the roll keeps its 3 degrees and its lead of 1.5. At t = 0.5 the height is 1 +
    /// 0.6 × sin(1.25), about 1.57.
    /// </summary>
    [Fact]
    public void Boat_uses_its_wave_speed_and_move_distance()
    {
        SceneObject boat = null!;
        var host = MoverScene.Run(e =>
        {
            boat = e.CreateObject("boat");
            boat.Transform.Position = new Vector3(0, 1, 0);
            var b = boat.AddComponent<Boat>();
            b.waveSpeed = 2.5f;
            b.moveDis = 0.6f;
        });
        host.Seconds(0.5f);
        float t = host.Time.TimeF;
        Assert.Equal(1f + 0.6f * MathF.Sin(2.5f * t), boat.Position.Y, 4);
        Assert.Equal(Transform.Wrap360(3f * MathF.Sin(2.5f * t + 1.5f)), boat.Transform.LocalEulerAngles.Z, 2);
    }

    /// <summary>
    /// crow flies at 4 units a second and crowopp at 6. Yaw 90 turns forward to +X and -90 to -X,
    /// so crowopp at -90 covers -12 in x over the two seconds.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 4f)]
    [InlineData(false, 90f, 4f, 0f)]
    [InlineData(true, 0f, 0f, 6f)]
    [InlineData(true, -90f, -6f, 0f)]
    public void Birds_fly_along_their_own_forward_axis(bool opp, float yaw, float perSecondX, float perSecondZ)
    {
        SceneObject bird = null!;
        var host = MoverScene.Run(e =>
        {
            bird = e.CreateObject("bird");
            bird.Transform.Position = new Vector3(0, 20, 0);
            bird.Transform.Rotation = Transform.FromEuler(0, yaw, 0);
            if (opp) bird.AddComponent<crowopp>(); else bird.AddComponent<crow>();
        });
        var before = bird.Position;
        host.Seconds(2f);
        var d = bird.Position - before;
        Assert.Equal(2f * perSecondX, d.X, 2);
        Assert.Equal(2f * perSecondZ, d.Z, 2);
        Assert.Equal(0f, d.Y, 3);
    }

    [Fact]
    public void DestroyGameObject_removes_its_object_after_its_time()
    {
        SceneObject fx = null!;
        var host = MoverScene.Run(e =>
        {
            fx = e.CreateObject("fx");
            fx.AddComponent<DestroyGameObject>().time = 1f;
        });
        // The samples at 0.9 and 1.1 s lie on either side of the set time, so both an early and a
        // late removal fail.
        host.Seconds(0.9f);
        Assert.True(fx.ActiveInHierarchy);
        host.Seconds(0.2f);
        Assert.True(fx.IsDestroyed);
    }

    /// <summary>
    /// V is the counter-example: it shows that the effect reacts to the three named keys and not to
    /// just any press.
    /// </summary>
    [Theory]
    [InlineData(Key.X, true)]
    [InlineData(Key.Z, true)]
    [InlineData(Key.C, true)]
    [InlineData(Key.V, false)]
    public void DestroyEffect_goes_on_x_z_or_c(Key key, bool destroyed)
    {
        SceneObject fx = null!;
        var host = MoverScene.Run(e =>
        {
            fx = e.CreateObject("fx");
            fx.AddComponent<DestroyEffect>();
        });
        host.Press(key).Frames(3);
        Assert.Equal(destroyed, fx.IsDestroyed);
    }
}
