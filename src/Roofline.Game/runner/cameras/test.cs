/*
 * Leaves both transforms to be set from outside and passes them to CameraEase.Follow, which skips
 * a null one; at rate 5 a 0.02 s frame closes 10% of the gap.
 */
#pragma warning disable CS8981 // the game's own lower-case class names
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>Like <see cref="followz"/> with scene-given targets and a faster ease.</summary>
public sealed class test : Component
{
    public Transform? Target;
    public Vector3 targetPos;
    public Transform? LookAtTarget;

    protected override void Start() => Transform.EulerAngles = new Vector3(4f, 0f, 0f);

    protected override void Update() => CameraEase.Follow(this, Target, LookAtTarget, ref targetPos, 5f);
}
