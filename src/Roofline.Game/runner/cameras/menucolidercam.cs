#pragma warning disable CS8981 // the game's own lower-case class names
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>Reports when a menu camera has come to its place.</summary>
public sealed class menucolidercam : Component
{
    protected override void Update()
    {
        if (Transform.Position.X <= -0.4f) Log.Info("cam came to their position");
    }
}
