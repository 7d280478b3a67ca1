/*
 * Tests how the downward probe sets the shared speed level and its own lean. Over ground tagged as
 * a ramp and near enough, the level becomes 15 and the probe tilts to the surface; elsewhere a
 * level of 9 or more falls back to 8. Player.forwardspeed is static, so a test sets it after the
 * scene is loaded and before the first frame it steps, and the class runs in the serial
 * collection.
 */
using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Platform;

namespace Roofline.Tests.Movers;

[Collection(RunStatics.Name)]
public sealed class RampProbeTests
{
    private static (HeadlessHost Host, SceneObject Probe) ProbeOver(float depth, string tag, Quaternion? slope = null)
    {
        SceneObject probe = null!;
        var host = MoverScene.Run(e =>
        {
            var ground = e.CreateObject("ground");
            ground.Tag = tag;
            // The probe is at y = 100 and the ground box is 1 high, so half a unit is taken off to
            // put its top exactly depth below the probe. A depth of 99 puts the centre at 0.5 and
            // the top at 1. With a slope the box turns about its centre, so depth is then only
            // approximate.
            ground.Transform.Position = new Vector3(0, 100f - depth - 0.5f, 0);
            ground.Transform.Rotation = slope ?? Quaternion.Identity;
            ground.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
            probe = e.CreateObject("probe");
            probe.Transform.Position = new Vector3(0, 100, 0);
            probe.AddComponent<controlling>();
        });
        return (host, probe);
    }

    /// <summary>
    /// The depths 99 and 101 lie on either side of the 100-unit reach. The untagged ground at 50 is
    /// well within reach, so there the tag alone decides, and a level of 15 left over from a ramp
    /// drops to 8.
    /// </summary>
    [Theory]
    [InlineData(99f, "ramps", 8, 15)]
    [InlineData(101f, "ramps", 8, 8)]
    [InlineData(101f, "ramps", 12, 8)]
    [InlineData(50f, "Untagged", 8, 8)]
    [InlineData(50f, "Untagged", 15, 8)]
    public void Probe_sets_15_only_over_a_ramp_within_100_units(float depth, string tag, int before, int after)
    {
        var (host, _) = ProbeOver(depth, tag);
        Player.forwardspeed = before;
        host.Frames(1);
        Assert.Equal(after, Player.forwardspeed);
    }

    /// <summary>
    /// There is no ground at all here. The levels 8 and 9 mark the edge of the rule, and 0 and 4
    /// show that a stopped or slow rider is not pushed up to 8.
    /// </summary>
    [Theory]
    [InlineData(9, 8)]
    [InlineData(20, 8)]
    [InlineData(8, 8)]
    [InlineData(4, 4)]
    [InlineData(0, 0)]
    public void Off_a_ramp_levels_of_9_or_more_drop_to_8_the_next_frame(int level, int next)
    {
        SceneObject probe = null!;
        var host = MoverScene.Run(e =>
        {
            probe = e.CreateObject("probe");
            // The probe starts with a lean of 20 degrees, so the last check can tell a lean that
            // was reset from one left alone.
            probe.Transform.Rotation = Transform.FromEuler(20, 0, 0);
            probe.AddComponent<controlling>();
        });
        Player.forwardspeed = level;
        host.Frames(1);
        Assert.Equal(next, Player.forwardspeed);
        // the lean is dropped only together with the speed
        Assert.Equal(level >= 9, probe.Transform.Rotation == Quaternion.Identity);
    }

    [Fact]
    public void Over_a_slope_the_probe_leans_its_up_axis_to_the_slope()
    {
        var slope = Transform.FromEuler(-15, 0, 0);
        var (host, probe) = ProbeOver(10f, "ramps", slope);
        Player.forwardspeed = 8;
        // A few frames are allowed for the lean to reach the slope.
        host.Frames(3);
        var normal = Vector3.Transform(Vector3.UnitY, slope);
        // A dot product above 0.999 means the two unit vectors are less than about 2.6 degrees
        // apart.
        Assert.True(Vector3.Dot(probe.Transform.Up, normal) > 0.999f, $"up {probe.Transform.Up} vs normal {normal}");
        Assert.Equal(15, Player.forwardspeed);
    }
}
