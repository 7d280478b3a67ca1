using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Platform;
using static Roofline.Tests.Physics.PhysicsKit;

namespace Roofline.Tests.Physics;

/// <summary>A rider running off one roof towards the next, without jumping.</summary>
public class RimTests
{
    [Theory]
    [InlineData(6f, false)]    // drops less than its rounded bottom: rides up over the far rim
    [InlineData(9f, false)]
    [InlineData(9.5f, false)]
    [InlineData(14f, true)]    // drops past it: meets the far wall and falls
    public void A_short_drop_rides_over_the_far_rim_and_a_long_one_falls_never_sticking_to_the_edge(float gap, bool falls)
    {
        SceneObject? rider = null;
        var host = Run(e =>
        {
            Box(e, "near roof", new Vector3(0, -5, 50), new Vector3(20, 10, 100));
            Box(e, "far roof", new Vector3(0, -5, 150 + gap), new Vector3(20, 10, 100));
            rider = Rider(e, new Vector3(0, 0, 90), new Vector3(0, 0, 48));
            rider.GetComponent<CharacterMover>()!.Radius = RiderTuning.Radius;   // the level riders' capsule
        });
        host.Seconds(1.5f);

        var feet = Feet(rider!);
        if (falls) Assert.True(feet < -2f, $"feet at {feet}");
        else
        {
            Assert.InRange(feet, -0.01f, 0.05f);
            Assert.True(rider!.Position.Z > 100 + gap + 40, $"z = {rider.Position.Z}");
            Assert.True(rider.GetComponent<CharacterMover>()!.IsGrounded);
        }
    }
}
