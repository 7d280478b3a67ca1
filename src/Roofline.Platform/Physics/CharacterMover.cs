using System.Numerics;

namespace Roofline.Platform;

/// <summary>
/// A capsule moved by displacements with a swept collide-and-slide against solid colliders. It stands
/// along world y, knows whether it stands on ground, reports every collider it touches during a move
/// to the components of its object (<see cref="Component.OnMoverHit"/>), and enters trigger volumes.
/// </summary>
public sealed class CharacterMover : Component
{
    public float Height { get; set; } = 2f;
    public float Radius { get; set; } = 0.5f;
    public Vector3 Center { get; set; }
    /// <summary>Steepest slope, in degrees, that counts as ground.</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>Highest ledge it climbs without jumping.</summary>
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>Kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    public bool IsGrounded { get; internal set; }
    public MoveFlags LastFlags { get; internal set; }
    public Vector3 Velocity { get; internal set; }

    internal int PhysicsId = -1;
    internal override void OnCloned() { PhysicsId = -1; }

    protected internal override void OnEnabled() => Engine.Physics.Register(this);
    protected internal override void OnDisabled() => Engine.Physics.Unregister(this);

    /// <summary>Moves by <paramref name="displacement"/> (world axes), sliding along what it hits.</summary>
    public MoveFlags Move(Vector3 displacement)
    {
        var applied = Engine.Physics.MoveMover(this, displacement);
        Transform.Position += applied;
        return LastFlags;
    }

    public (Vector3 Min, Vector3 Max) WorldBounds() => PhysicsShapes.CapsuleBounds(Transform, Center, Radius, Height);
}

/// <summary>A body that falls under gravity and collides with solid colliders.</summary>
public sealed class PhysicsBody : Component
{
    public Vector3 Velocity { get; set; }
    public bool UseGravity { get; set; } = true;
    public float Mass { get; set; } = 1f;
    /// <summary>A kinematic body is moved only by code.</summary>
    public bool IsKinematic { get; set; }

    internal int PhysicsId = -1;
    internal override void OnCloned() { PhysicsId = -1; }

    protected internal override void OnEnabled() => Engine.Physics.Register(this);
    protected internal override void OnDisabled() => Engine.Physics.Unregister(this);
}
