/*
 * Pins down the transform conventions: forward is +z, angles are in degrees, and a child's world
 * values come from its parent's position, rotation and scale. The tests set values on a bare
 * engine and read results straight back without running a frame, so derived values must be current
 * on every read.
 */
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Tests.Core;

public class TransformTests
{
    private static Transform Make(Engine e, string name = "t") => e.CreateObject(name).Transform;

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // a yaw of +90 turns forward to the right
    [InlineData(0, -30, 0, -0.5, 0, 0.8660254)]
    [InlineData(-90, 0, 0, 0, 1, 0)]    // pitching by -90 looks up
    [InlineData(0, 0, 90, 0, 0, 1)]     // roll leaves forward alone
    public void Euler_degrees_turn_the_forward_axis(float x, float y, float z, float fx, float fy, float fz)
    {
        var e = new Engine();
        var t = Make(e);
        t.EulerAngles = new Vector3(x, y, z);
        var f = t.Forward;
        Assert.Equal(fx, f.X, 4); Assert.Equal(fy, f.Y, 4); Assert.Equal(fz, f.Z, 4);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 10, 0)]
    [InlineData(45, 200, 300)]
    [InlineData(0, 359, 1)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Transform.FromEuler(x, y, z);
        var back = Transform.FromEuler(Transform.ToEuler(q));
        // Compares rotations, not angles, since one rotation can be written with several angle
        // triples. Abs is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{Transform.ToEuler(q)}");
    }

    [Fact]
    public void Children_follow_parents_and_world_values_are_kept_when_asked()
    {
        var e = new Engine();
        var parent = Make(e, "p");
        var child = Make(e, "c");
        child.SetParent(parent);
        child.LocalPosition = new Vector3(0, 0, 2);
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        // The local (0, 0, 2) doubles to (0, 0, 4), the yaw of 90 turns it to (4, 0, 0), and the
        // parent's position makes it (14, 0, 0).
        AssertNear(new Vector3(14, 0, 0), child.Position);
        AssertNear(new Vector3(1, 0, 0), child.Forward);

        parent.Position = new Vector3(10, 0, 405);       // a teleported track piece drags its children along
        AssertNear(new Vector3(14, 0, 405), child.Position);

        // Detaching with keepWorld must rewrite the local values, or the child would jump back to
        // (0, 0, 2).
        child.SetParent(null, keepWorld: true);
        AssertNear(new Vector3(14, 0, 405), child.Position);
        AssertNear(new Vector3(1, 0, 0), child.Forward);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_and_raw_zero_rotation_means_none()
    {
        var e = new Engine();
        var t = Make(e);
        t.Position = new Vector3(0, 5, -10);
        t.LookAt(new Vector3(0, 0, 0));
        AssertNear(Vector3.Normalize(new Vector3(0, -5, 10)), t.Forward);

        t.SetRawRotation(new Quaternion(0, 0, 0, 0));
        // The raw value is stored as given; only its use in Forward treats all zeros as no
        // rotation.
        Assert.Equal(new Quaternion(0, 0, 0, 0), t.LocalRotation);
        AssertNear(Vector3.UnitZ, t.Forward);
        t.SetRawRotation(new Quaternion(0, -0.25f, 0, 0.9f));
        Assert.Equal(-0.25f, t.LocalRotation.Y);
        // The quaternion is not of unit length, yet the yaw is 2 * atan2(-0.25, 0.9), about -31
        // degrees, reported as 329.
        Assert.Equal(329f, t.EulerAngles.Y, 0);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // At z = 405 neighbouring floats lie about 0.00003 apart, so this tolerance leaves only a
        // few rounding steps.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
