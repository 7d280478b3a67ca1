using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>
/// Keeps far scenery (the skyline, the street or the water) level with the main camera along the run,
/// so the endless track never runs out of background. Only z follows; x and y stay as placed.
/// </summary>
public sealed class FollowCameraZ : Component
{
    /// <summary>How far ahead of the camera the object stays.</summary>
    public float offset;

    private Transform? _camera;

    protected override void Start() => _camera = FindWithTag("MainCamera")?.Transform;

    protected override void LateUpdate()
    {
        if (_camera == null) return;
        var p = Transform.Position;
        p.Z = _camera.Position.Z + offset;
        Transform.Position = p;
    }
}
