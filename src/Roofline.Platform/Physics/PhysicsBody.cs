using System.Numerics;

namespace Roofline.Platform;

/// <summary>
/// A body that falls under <see cref="PhysicsWorld.Gravity"/> and collides with solid colliders, using
/// the first collider on its own object for its shape, or a sphere of radius 0.1 at its position when
/// it has none. A body whose collider is a trigger passes through solids. Bodies with a collider also
/// enter trigger volumes, the way movers do.
/// </summary>
public sealed class PhysicsBody : Component
{
    public Vector3 Velocity { get; set; }
    public bool UseGravity { get; set; } = true;
    public float Mass { get; set; } = 1f;
    /// <summary>A kinematic body is moved only by code.</summary>
    public bool IsKinematic { get; set; }

    internal int PhysicsId = -1;
    internal TriggerContacts? Triggers;
    internal override void OnCloned() { PhysicsId = -1; Triggers = null; }

    protected internal override void OnEnabled() => Engine.Physics.Register(this);
    protected internal override void OnDisabled() => Engine.Physics.Unregister(this);
}
