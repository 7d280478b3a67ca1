#pragma warning disable CS8981 // the game's own lower-case class names
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>
/// The ramp probe: looks straight down from its object. Over a "ramps" surface it sets the run's
/// speed level to 15 and leans its object towards the slope; anywhere else a level of 9 or more is
/// brought back to 8, so the timed speed steps only ever show on ramps.
/// </summary>
public sealed class controlling : Component
{
    private const float ProbeLength = 100f;

    protected override void Update()
    {
        if (Physics.Raycast(Transform.Position, -Vector3.UnitY, ProbeLength, out var hit) && hit.Collider.Object.CompareTag("ramps"))
        {
            Player.forwardspeed = RiderTuning.RampLevel;
            float t = Math.Clamp(50f * Time.DeltaTime, 0f, 1f);
            var up = Transform.Up;
            var wanted = up + (hit.Normal - up) * t;
            Transform.Rotation = FromTo(Vector3.UnitY, wanted);
        }
        else if (Player.forwardspeed > RiderTuning.CruiseLevel)
        {
            Player.forwardspeed = RiderTuning.CruiseLevel;
            Transform.Rotation = Quaternion.Identity;
        }
    }

    /// <summary>The shortest rotation that turns <paramref name="from"/> into <paramref name="to"/>.</summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(axis, 1f + d));
    }
}
