#pragma warning disable CS8981 // the game's own lower-case class names
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>A bird that flies straight on along its own forward axis, 4 units per second.</summary>
public sealed class crow : Component
{
    protected override void Update() => Transform.Translate(Transform.Forward * (4f * Time.DeltaTime));
}

/// <summary>A bird that flies along its own forward axis at 6 units per second (written as minus its back axis).</summary>
public sealed class crowopp : Component
{
    protected override void Update() => Transform.Translate(Transform.Back * (-6f * Time.DeltaTime));
}
