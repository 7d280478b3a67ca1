using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>A coin on the track; pulled towards the rider while the magnet runs.</summary>
public sealed class Coin : Component
{
    /// <summary>The coin magnet is running.</summary>
    public static bool magnet;

    /// <summary>Coins closer than this to the rider are pulled in.</summary>
    public const float MagnetRange = 50f;

    public SceneObject? player;

    protected override void Start() => player = FindWithTag("Player");

    protected override void Update()
    {
        if (!magnet || player == null) return;
        var here = Transform.Position;
        var rider = player.Transform.Position;
        if (Vector3.Distance(here, rider) >= MagnetRange) return;
        float t = Math.Clamp(40f * Time.SmoothDeltaTime, 0f, 1f);
        Transform.Position = here + (rider - here) * t;
    }
}
