/*
 * Builds the oriented world-space box from size, centre and transform on each call, and takes the
 * bounds from that same shape.
 */
using System.Numerics;

namespace Roofline.Platform;

/// <summary>An oriented box: <see cref="Size"/> in local units around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds() => BoundsOf(WorldShape());

    internal override Shape WorldShape()
    {
        var t = Transform;
        // Absolute values keep the half extents non-negative under mirroring: size 2 at scale -3
        // gives 3.
        var half = PhysicsShapes.Abs(_size) * 0.5f * PhysicsShapes.Abs(t.LossyScale);
        return Shape.Box(t.TransformPoint(Center), t.Rotation, half);
    }
}
