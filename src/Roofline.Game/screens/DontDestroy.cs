using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>Keeps its object (and its root) through every later scene load.</summary>
public sealed class DontDestroy : Component
{
    protected override void OnCreate() => Object.KeepOnLoad();
}
