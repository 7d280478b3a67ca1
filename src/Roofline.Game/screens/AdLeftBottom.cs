using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>A placeholder for an ad corner: it holds a camera and does nothing.</summary>
public sealed class AdLeftBottom : Component
{
    public Camera? AdCamera;

    protected override void OnCreate() { }

    protected override void Start() { }

    /// <summary>The pointer pressed on its collider.</summary>
    public void OnMouseDown() { }
}
