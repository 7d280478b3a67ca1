using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>
/// Keeps the main camera at a fixed offset behind and above the rider, without smoothing; the side
/// view (<see cref="cam"/>) shifts it 8 units along +x. Its orientation is left to the HUD's switch.
/// </summary>
public sealed class SmoothFollow2D : Component
{
    /// <summary>Side view on.</summary>
    public static bool cam;

    public Transform? target;
    public Transform? thisTransform;
    public float dist;

    public const float Height = 4.5f;
    public const float SideOffset = 8f;

    protected override void Start()
    {
        target = FindWithTag("Player")?.Transform;
        cam = false;
        thisTransform = Transform;
    }

    protected override void Update()
    {
        if (target == null || thisTransform == null) return;
        var p = target.Position;
        thisTransform.Position = new Vector3(cam ? p.X + SideOffset : p.X, p.Y + Height, p.Z - dist);
    }
}
