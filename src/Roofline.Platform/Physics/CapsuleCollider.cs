/*
 * Builds the world capsule as a core segment grown by a radius, and derives the bounds from it.
 */
using System.Numerics;

namespace Roofline.Platform;

/// <summary>A capsule standing along the local y axis; <see cref="Height"/> is end to end, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds() => BoundsOf(WorldShape());

    internal override Shape WorldShape()
    {
        var t = Transform;
        var s = PhysicsShapes.Abs(t.LossyScale);
        // The larger sideways scale wins, because the shape holds a single radius.
        float r = MathF.Abs(_radius) * MathF.Max(s.X, s.Z);
        // Half the core without its caps: height 2, radius 0.5, scale 1 gives 0.5; when the caps
        // use up the height it is 0, leaving a sphere.
        float half = MathF.Max(0f, MathF.Abs(_height) * s.Y * 0.5f - r);
        var c = t.TransformPoint(Center);
        var up = t.Up * half;
        return Shape.Segment(c - up, c + up, r);
    }
}
