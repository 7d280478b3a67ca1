using System.Numerics;

namespace Roofline.Platform;

/// <summary>A sphere; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds() => BoundsOf(WorldShape());

    internal override Shape WorldShape()
    {
        var t = Transform;
        var s = PhysicsShapes.Abs(t.LossyScale);
        var c = t.TransformPoint(Center);
        return Shape.Segment(c, c, MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}
