using System.Numerics;

namespace Roofline.Platform;

/// <summary>
/// A capsule moved by displacements with a swept collide-and-slide against solid colliders. It stands
/// along world y, knows whether it stands on ground, reports every collider it touches during a move
/// to the components of its object (<see cref="Component.OnMoverHit"/>), and enters trigger volumes.
/// The capsule is centred at the object's position plus <see cref="Center"/> in world axes (the
/// object's rotation and scale do not turn or stretch it); its bottom is at Center.y − Height/2.
/// Colliders on the mover's own object and its children are ignored.
/// </summary>
public sealed class CharacterMover : Component
{
    public float Height { get; set; } = 2f;
    public float Radius { get; set; } = 0.5f;
    public Vector3 Center { get; set; }
    /// <summary>Steepest slope, in degrees, that counts as ground.</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>Highest ledge it climbs without jumping; also how far it follows ground that drops away below it.</summary>
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>Kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Touched walkable ground below (within <see cref="SlopeLimit"/>) during the last move.</summary>
    public bool IsGrounded { get; internal set; }
    public MoveFlags LastFlags { get; internal set; }
    /// <summary>Distance actually moved by the last move over the frame time.</summary>
    public Vector3 Velocity { get; internal set; }

    internal int PhysicsId = -1;
    internal TriggerContacts? Triggers;
    private MoverCollider? _collider;

    internal override void OnCloned() { PhysicsId = -1; Triggers = null; _collider = null; }

    protected internal override void OnEnabled() => Engine.Physics.Register(this);
    protected internal override void OnDisabled() => Engine.Physics.Unregister(this);

    /// <summary>
    /// The collider that stands for this mover in trigger events: a trigger's components receive it as
    /// "other" (its <see cref="Component.Object"/> is the mover's object, <see cref="MoverCollider.Mover"/>
    /// is this mover). It is not attached to the object and never blocks anything.
    /// </summary>
    public MoverCollider Collider
    {
        get
        {
            _collider ??= new MoverCollider(this);
            if (_collider.Object is null) _collider.Object = Object;
            return _collider;
        }
    }

    /// <summary>Moves by <paramref name="displacement"/> (world axes), sliding along what it hits.</summary>
    public MoveFlags Move(Vector3 displacement)
    {
        var engine = Object.Engine;
        if (engine == null) { Transform.Position += displacement; return LastFlags; }
        engine.Physics.MoveMover(this, displacement);
        return LastFlags;
    }

    public (Vector3 Min, Vector3 Max) WorldBounds()
    {
        PhysicsShapes.MoverCapsule(Transform.Position, Center, Radius, Height).Bounds(out var min, out var max);
        return (min, max);
    }

    internal Shape WorldShape() => PhysicsShapes.MoverCapsule(Transform.Position, Center, Radius, Height);
}
