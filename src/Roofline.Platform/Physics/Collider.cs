using System.Numerics;

namespace Roofline.Platform;

/// <summary>
/// A solid or trigger shape on a scene object, registered with the physics world while the component
/// is enabled and its object active. Shapes follow their object's transform (position, rotation and
/// scale), including moves of any parent; a move only marks the collider, and the broadphase is brought
/// up to date before the next query, so teleporting a parent with many child colliders is cheap.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;

    /// <summary>A trigger reports overlaps (enter, stay, exit) and never blocks movement or rays.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    internal int PhysicsId = -1;
    internal override void OnCloned() { PhysicsId = -1; }

    protected internal override void OnEnabled() => Engine.Physics.Register(this);
    protected internal override void OnDisabled() => Engine.Physics.Unregister(this);
    internal override void OnTransformChangedInternal() => Object.Engine?.Physics.MarkMoved(this);

    /// <summary>Size or placement changed: the world refreshes the shape before its next query.</summary>
    private protected void ShapeChanged()
    {
        if (PhysicsId >= 0) Object.Engine?.Physics.MarkMoved(this);
    }

    /// <summary>World-space bounds of the shape.</summary>
    public abstract (Vector3 Min, Vector3 Max) WorldBounds();

    /// <summary>The shape in world space, as the physics world tests it.</summary>
    internal virtual Shape WorldShape()
    {
        var (min, max) = WorldBounds();
        return Shape.Box((min + max) * 0.5f, Quaternion.Identity, (max - min) * 0.5f);
    }

    private protected (Vector3, Vector3) BoundsOf(in Shape s)
    {
        s.Bounds(out var min, out var max);
        return (min, max);
    }
}

internal static class PhysicsShapes
{
    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>A mover's capsule: upright in world axes, centred at position + centre, no rotation or scale.</summary>
    public static Shape MoverCapsule(Vector3 position, Vector3 center, float radius, float height)
    {
        float r = MathF.Max(MathF.Abs(radius), 1e-3f);
        float half = MathF.Max(0f, MathF.Abs(height) * 0.5f - r);
        var c = position + center;
        return Shape.Segment(c - new Vector3(0, half, 0), c + new Vector3(0, half, 0), r);
    }
}
