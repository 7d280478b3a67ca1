using System.Numerics;

namespace Roofline.Game.Runner;

/// <summary>
/// The rider's numbers, named once: its capsule standing and sliding, and how it moves. The level
/// builder sizes the riders' movers from these, <see cref="Player"/> and the ramp probe move by them,
/// and the track's coin arcs follow the jump they give.
/// </summary>
public static class RiderTuning
{
    // ---- the capsule: upright in world axes, centred at the rider's position plus the centre ----

    public const float Radius = 0.45f;
    public const float StandingHeight = 2f;
    public const float StandingCenterY = 0.88f;
    public const float SlidingHeight = 1f;
    public const float SlidingCenterY = 0.33f;
    public static readonly Vector3 StandingCenter = new(0f, StandingCenterY, 0f);
    public static readonly Vector3 SlidingCenter = new(0f, SlidingCenterY, 0f);
    /// <summary>Seconds a slide keeps the low capsule.</summary>
    public const float SlideSeconds = 1f;

    // ---- motion ----

    /// <summary>Ground speed per speed level, units per second: on the ground forward speed is level × this.</summary>
    public const float Speed = 6f;
    /// <summary>Upward speed at take-off.</summary>
    public const float JumpSpeed = 8f;
    public const float Gravity = 20f;
    /// <summary>Sideways speed on the ground per unit of steering, before the ground speed factor.</summary>
    public const float GroundSteer = 5f;
    /// <summary>Sideways speed in the air per unit of tilt.</summary>
    public const float AirSteer = 40f;
    /// <summary>Forward speed in the air (and at take-off) per speed level.</summary>
    public const float AirForwardPerLevel = 5f;
    /// <summary>Degrees of yaw per unit of steering, up to <see cref="MaxLean"/> either way.</summary>
    public const float LeanPerInput = 60f;
    public const float MaxLean = 30f;

    // ---- speed levels (Player.forwardspeed) ----

    /// <summary>The level a run rides at after the countdown, after a ramp and after the tutorial.</summary>
    public const int CruiseLevel = 8;
    /// <summary>The level on a ramp.</summary>
    public const int RampLevel = 15;
    /// <summary>The timed speed steps add a level while the ground speed factor is at most this.</summary>
    public const float MaxSpeedForSteps = 25f;
    /// <summary>Seconds between the timed speed steps.</summary>
    public const float SpeedStepSeconds = 20f;

    /// <summary>Below this height the rider has fallen off the roofs.</summary>
    public const float FallY = -2f;
    /// <summary>
    /// The roof line: every roof's top is at 0 and a rider on one stands at about +0.14; an airborne
    /// rider lower than this is dropping past a roof's edge, and takes no coins down there.
    /// </summary>
    public const float RoofLine = -0.25f;
    /// <summary>How a crash throws the rider: up and back, in world axes.</summary>
    public static readonly Vector3 DeathThrow = new(0f, 3f, -10f);
}
