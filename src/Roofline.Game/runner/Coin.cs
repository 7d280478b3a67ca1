using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>A coin on the track; pulled towards the rider while the magnet runs.</summary>
public sealed class Coin : Component
{
    /// <summary>The coin magnet is running.</summary>
    public static bool magnet;

    public SceneObject? player;
}
