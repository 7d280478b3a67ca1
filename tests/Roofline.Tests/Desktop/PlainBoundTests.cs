using System.Numerics;
using Roofline.Desktop;

namespace Roofline.Tests.Desktop;

/// <summary>
/// The renderer turns away spinning, bobbing and posed meshes out of view before it makes their drawing
/// matrix, from a sphere built on the plain transform. That sphere must hold the drawn one for every
/// spin angle, bob phase and pose, or a mesh at the edge of the view would blink out.
/// </summary>
public class PlainBoundTests
{
    public static TheoryData<string, bool, float, float> Cases => new()
    {
        // a coin standing off its pivot, turned on its own axis
        { "plain", true, 0f, 0f },
        { "scaled, turned and moved", true, 0f, 0f },
        { "squashed on one axis", true, 0f, 0f },
        // a bobbing pickup, a posed rider part, and all at once
        { "plain", false, 0.4f, 0f },
        { "scaled, turned and moved", false, 0f, 2f },
        { "squashed on one axis", true, 0.25f, 2f },
    };

    private static Matrix4x4 Placement(string name) => name switch
    {
        "plain" => Matrix4x4.CreateTranslation(4, 1, 30),
        "scaled, turned and moved" => Matrix4x4.CreateScale(2.5f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f) * Matrix4x4.CreateTranslation(-12, 3, 80),
        _ => Matrix4x4.CreateScale(1, 3, 0.5f) * Matrix4x4.CreateRotationX(0.4f) * Matrix4x4.CreateTranslation(2, 0, 15),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_plain_sphere_holds_the_drawn_one_at_every_angle_phase_and_pose(string placement, bool spins, float bob, float reach)
    {
        var t = Placement(placement);
        var center = new Vector3(0.3f, 0.5f, -0.2f);
        const float radius = 0.6f;
        var (c, r) = RaylibRenderer.PlainBound(t, center, radius, spins, bob, reach);
        var poseMoves = new[] { Vector3.Zero, new Vector3(reach, 0, 0), new Vector3(0, -reach, 0), Vector3.Normalize(new Vector3(1, 1, -1)) * reach };
        for (int step = 0; step < 36; step++)
        {
            float angle = spins ? step * MathF.PI / 18 : 0;
            var m = Matrix4x4.CreateRotationY(angle) * t;
            // the bob at the top, middle and bottom of its swing
            foreach (float phase in new[] { -1f, 0f, 1f })
            foreach (var pose in poseMoves)
            {
                var drawn = m * Matrix4x4.CreateTranslation(0, bob * phase, 0) * Matrix4x4.CreateTranslation(pose);
                var dc = Vector3.Transform(center, drawn);
                float dr = radius * MaxScale(drawn);
                Assert.True(Vector3.Distance(dc, c) + dr <= r + 1e-4f,
                    $"{placement}: at {step * 10} degrees, bob {phase}, pose {pose} the drawn sphere ({dc}, {dr}) leaves ({c}, {r})");
            }
        }
    }

    [Fact]
    public void Without_spin_bob_or_pose_the_sphere_is_the_drawn_one()
    {
        var t = Placement("scaled, turned and moved");
        var (c, r) = RaylibRenderer.PlainBound(t, new Vector3(0.3f, 0.5f, -0.2f), 0.6f, spins: false, bob: 0, reach: 0);
        Assert.Equal(Vector3.Transform(new Vector3(0.3f, 0.5f, -0.2f), t), c);
        Assert.Equal(0.6f * 2.5f, r, 4);
    }

    private static float MaxScale(Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
}
