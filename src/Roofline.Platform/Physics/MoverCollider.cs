using System.Numerics;

namespace Roofline.Platform;

/// <summary>
/// The stand-in collider of a <see cref="CharacterMover"/>, passed to trigger volumes as the "other"
/// collider. It mirrors the mover's capsule and is not part of the physics world itself.
/// </summary>
public sealed class MoverCollider : Collider
{
    internal MoverCollider(CharacterMover mover)
    {
        Mover = mover;
        Object = mover.Object;
    }

    public CharacterMover Mover { get; }

    public override (Vector3 Min, Vector3 Max) WorldBounds() => Mover.WorldBounds();
    internal override Shape WorldShape() => Mover.WorldShape();

    // never registered: the mover itself is what the world knows
    protected internal override void OnEnabled() { }
    protected internal override void OnDisabled() { }
    internal override void OnTransformChangedInternal() { }
}
