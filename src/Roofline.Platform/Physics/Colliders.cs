using System.Numerics;

namespace Roofline.Platform;

/// <summary>
/// A solid or trigger shape on a scene object, registered with the physics world while the component
/// is enabled and its object active. Shapes follow their object's transform (position, rotation and
/// scale); moving the object updates the broadphase cheaply.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps (enter, stay, exit) and never blocks movement.</summary>
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }

    internal int PhysicsId = -1;
    internal int SeenVersion = -1;
    internal override void OnCloned() { PhysicsId = -1; SeenVersion = -1; }

    protected internal override void OnEnabled() => Engine.Physics.Register(this);
    protected internal override void OnDisabled() => Engine.Physics.Unregister(this);
    internal override void OnTransformChangedInternal() => Object.Engine?.Physics.MarkMoved(this);

    /// <summary>World-space bounds of the shape.</summary>
    public abstract (Vector3 Min, Vector3 Max) WorldBounds();
}

/// <summary>An oriented box: <see cref="Size"/> in local units around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
    public override (Vector3 Min, Vector3 Max) WorldBounds() => PhysicsShapes.BoxBounds(this);
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public override (Vector3 Min, Vector3 Max) WorldBounds() => PhysicsShapes.SphereBounds(this);
}

/// <summary>A capsule standing along the local y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public override (Vector3 Min, Vector3 Max) WorldBounds() => PhysicsShapes.CapsuleBounds(Transform, Center, Radius, Height);
}
