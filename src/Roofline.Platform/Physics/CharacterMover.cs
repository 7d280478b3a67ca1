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

/// <summary>The trigger volumes one mover or body overlaps, step to step.</summary>
internal sealed class TriggerContacts
{
    public List<Collider> Previous = new();
    public List<Collider> Current = new();
    /// <summary>Triggers a move passed through since the last step.</summary>
    public readonly List<Collider> PassedThrough = new();
    public void Clear()
    {
        Previous.Clear();
        Current.Clear();
        PassedThrough.Clear();
    }

    public void Forget(Collider c)
    {
        Previous.Remove(c);
        PassedThrough.Remove(c);
    }

    /// <summary>This step's overlaps become the previous ones.</summary>
    public void Swap()
    {
        (Previous, Current) = (Current, Previous);
        Current.Clear();
    }

    public void NotePassed(Collider c)
    {
        for (int i = 0; i < PassedThrough.Count; i++) if (PassedThrough[i] == c) return;
        PassedThrough.Add(c);
    }
}
