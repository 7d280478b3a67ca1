/*
 * Finds its two transforms once at start, then lets CameraEase.Follow close 2 × dt of the
 * remaining gap each frame, 4% at 0.02 s.
 */
#pragma warning disable CS8981 // the game's own lower-case class names
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>Eases towards the object tagged "cube" and looks at the rider.</summary>
public sealed class followz : Component
{
    public Transform? Target;
    public Vector3 targetPos;
    public Transform? LookAtTarget;

    protected override void Start()
    {
        Target = FindWithTag("cube")?.Transform;
        LookAtTarget = FindWithTag("Player")?.Transform;
        // Lasts only until the first Follow turns the camera, unless no rider was found.
        Transform.EulerAngles = new Vector3(4f, 0f, 0f);
    }

    protected override void Update() => CameraEase.Follow(this, Target, LookAtTarget, ref targetPos, 2f);
}
