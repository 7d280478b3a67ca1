/*
 * Pins the timing and motion of the four animated icon scripts on a headless clock. A test builds
 * a small scene through MoverScene.Run, keeps the objects it needs in captured locals, then
 * advances the host and compares sprites, scales or positions. The tests hold no common state, and
 * the sample times are cumulative, so changing one wait shifts all later samples in that test.
 */
using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Platform;

namespace Roofline.Tests.Movers;

public sealed class IconAnimatorTests
{
    /// <summary>
    /// The names s0, s1 and so on equal the list index, so a sprite's name tells which entry is
    /// showing.
    /// </summary>
    private static List<Sprite> Sprites(int n)
    {
        var list = new List<Sprite>();
        for (int i = 0; i < n; i++) list.Add(new Sprite(new Texture(1, 1, "s" + i)));
        return list;
    }

    /// <summary>
    /// Changes fall at 1.2, 2.4, 3.6 s and so on, while the samples fall at 2.3, 3.5, 4.7, 5.9 and
    /// 7.1 s, about 0.1 s before the next change. This keeps frame rounding from moving a sample to
    /// the neighbouring sprite. The fifth sample shows s1 again, after the wrap through s0.
    /// </summary>
    [Fact]
    public void Type1_shows_sprite_1_first_then_cycles_2_3_0_every_1_2_s()
    {
        var sprites = Sprites(4);
        SpriteRenderer sr = null!;
        var host = MoverScene.Run(e =>
        {
            var o = e.CreateObject("icon");
            sr = o.AddComponent<SpriteRenderer>();
            o.AddComponent<type1Script>().type1SpirteList = sprites;
        });
        host.Seconds(1.1f);
        // Nothing is shown before the first interval has passed, even though the list is already
        // filled.
        Assert.Null(sr.Sprite);
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            host.Seconds(1.2f);
            seen.Add(sr.Sprite!.Name);
        }
        Assert.Equal(new[] { "s1", "s2", "s3", "s0", "s1" }, seen);
    }

    [Fact]
    public void Type1_slides_its_arrow_to_x_0_9_in_a_loop()
    {
        SceneObject arrow = null!;
        var host = MoverScene.Run(e =>
        {
            arrow = e.CreateObject("arrow");
            arrow.Transform.Position = new Vector3(2, 1, 0);
            var o = e.CreateObject("icon");
            o.AddComponent<SpriteRenderer>();
            var t = o.AddComponent<type1Script>();
            t.type1SpirteList = Sprites(4);
            t.arrowImg = arrow;
        });
        float minX = float.MaxValue;
        // The minimum is tracked frame by frame because the loop jumps back to the start, so the
        // final position alone would not show how far the arrow got. The range allows for a last
        // frame that ends just short of 0.9.
        for (int i = 0; i < 40; i++) { host.Frames(1); minX = MathF.Min(minX, arrow.Position.X); }
        Assert.InRange(minX, 0.89f, 1.0f);
        Assert.True(arrow.Position.X > 1.0f, "the loop starts over from x = 2");
        Assert.Equal(1f, arrow.Position.Y, 4);
    }

    /// <summary>
    /// With two sprites, s1 can be shown but the next entry in the cycle, index 2, does not exist.
    /// Ten seconds cover several more intervals, so a script that kept trying would log more than
    /// one error.
    /// </summary>
    [Fact]
    public void Type1_with_too_few_sprites_logs_once_and_stops_changing()
    {
        var sprites = Sprites(2);
        SpriteRenderer sr = null!;
        var host = MoverScene.Run(e =>
        {
            var o = e.CreateObject("icon");
            sr = o.AddComponent<SpriteRenderer>();
            o.AddComponent<type1Script>().type1SpirteList = sprites;
        });
        host.Seconds(10f);
        Assert.Equal("s1", sr.Sprite!.Name);
        Assert.Single(host.Log.Captured, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Samples fall at 0.9, 1.4, 1.9 s and so on, 0.1 s before the next half-second change. Six
    /// samples cover the five sprites and the return to s1.
    /// </summary>
    [Fact]
    public void Type4_cycles_five_sprites_from_1_every_half_second()
    {
        var sprites = Sprites(5);
        SpriteRenderer sr = null!;
        var host = MoverScene.Run(e =>
        {
            var o = e.CreateObject("icon");
            sr = o.AddComponent<SpriteRenderer>();
            o.AddComponent<type4Script>().type4SpirteList = sprites;
        });
        host.Seconds(0.4f);
        Assert.Null(sr.Sprite);
        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            host.Seconds(0.5f);
            seen.Add(sr.Sprite!.Name);
        }
        Assert.Equal(new[] { "s1", "s2", "s3", "s4", "s0", "s1" }, seen);
    }

    [Fact]
    public void Type2_flips_its_y_scale_down_and_up()
    {
        SceneObject o = null!;
        var host = MoverScene.Run(e =>
        {
            o = e.CreateObject("icon");
            o.AddComponent<type2script>();
        });
        // The samples are at 0.5 s, when the icon is flat, and at 1.1 s, when it is back to full
        // height. The x scale must not take part.
        host.Seconds(0.5f);
        Assert.Equal(0f, o.Transform.LocalScale.Y, 2);
        host.Seconds(0.6f);
        Assert.Equal(1f, o.Transform.LocalScale.Y, 2);
        Assert.Equal(1f, o.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// The magnet stands at (2, 3), but the logged centre is (2, 2.1), which is 0.9 lower, and the
    /// expected spark positions are offsets from that centre.
    /// </summary>
    [Fact]
    public void Type3_logs_its_centre_and_moves_the_sparks_round_it()
    {
        SceneObject s1 = null!, s2 = null!, icon = null!;
        var host = MoverScene.Run(e =>
        {
            var o = e.CreateObject("magnet");
            o.Transform.Position = new Vector3(2, 3, 0);
            icon = e.CreateObject("mg");
            s1 = e.CreateObject("spark1");
            s2 = e.CreateObject("spark2");
            var t = o.AddComponent<type3Script>();
            t.type3Spark1 = s1; t.type3Spark2 = s2; t.MGIcon = icon;
        });
        // The line is already in the log when the load returns, before the test advances the
        // clock.
        Assert.True(host.Log.Has("pos::2::2.1"));
        host.Seconds(1.0f);
        Assert.Equal(2f - 1.18f, s1.Position.X, 2);
        Assert.Equal(2f + 1.13f, s2.Position.X, 2);
        host.Seconds(0.5f);
        Assert.Equal(2.1f + 0.48f, s1.Position.Y, 2);
        // This sample is at 2.5 s, 1.5 s after the first one, and the sparks have changed sides:
        // s1 is now at 3.13 and s2 at 0.82.
        host.Seconds(1.0f);
        Assert.Equal(2f + 1.13f, s1.Position.X, 2);
        Assert.Equal(2f - 1.18f, s2.Position.X, 2);
        host.Seconds(0.5f);
        Assert.Equal(2.1f + 1.25f, s2.Position.Y, 2);
    }
}
