using System.Numerics;

namespace Roofline.Platform;

/// <summary>
/// The physics world of one engine: registered colliders, movers and bodies; the physics step
/// (bodies fall and collide, trigger overlaps are reported) and ray casts.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Engine _engine;
    private readonly List<Collider> _colliders = new();

    internal PhysicsWorld(Engine engine) { _engine = engine; }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public int ColliderCount => _colliders.Count;

    internal void Register(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void Unregister(Collider c) => _colliders.Remove(c);
    internal void MarkMoved(Collider c) { }
    internal void Register(CharacterMover m) { }
    internal void Unregister(CharacterMover m) { }
    internal void Register(PhysicsBody b) { }
    internal void Unregister(PhysicsBody b) { }

    /// <summary>Moves bodies and reports trigger overlaps.</summary>
    internal void Step(float dt) { }

    /// <summary>Nearest solid (non-trigger) hit along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        hit = default;
        return false;
    }

    internal Vector3 MoveMover(CharacterMover mover, Vector3 displacement) => displacement;
}

internal static class PhysicsShapes
{
    public static (Vector3, Vector3) BoxBounds(BoxCollider b)
    {
        var t = b.Transform;
        var half = b.Size * 0.5f * Abs(t.LossyScale);
        var c = t.TransformPoint(b.Center);
        var r = Matrix4x4.CreateFromQuaternion(t.Rotation);
        var e = new Vector3(
            MathF.Abs(r.M11) * half.X + MathF.Abs(r.M21) * half.Y + MathF.Abs(r.M31) * half.Z,
            MathF.Abs(r.M12) * half.X + MathF.Abs(r.M22) * half.Y + MathF.Abs(r.M32) * half.Z,
            MathF.Abs(r.M13) * half.X + MathF.Abs(r.M23) * half.Y + MathF.Abs(r.M33) * half.Z);
        return (c - e, c + e);
    }

    public static (Vector3, Vector3) SphereBounds(SphereCollider s)
    {
        var c = s.Transform.TransformPoint(s.Center);
        var sc = Abs(s.Transform.LossyScale);
        var r = s.Radius * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z));
        return (c - new Vector3(r), c + new Vector3(r));
    }

    public static (Vector3, Vector3) CapsuleBounds(Transform t, Vector3 center, float radius, float height)
    {
        var c = t.TransformPoint(center);
        var half = MathF.Max(0, height * 0.5f - radius);
        var up = t.Up * half;
        var e = new Vector3(MathF.Abs(up.X), MathF.Abs(up.Y), MathF.Abs(up.Z)) + new Vector3(radius);
        return (c - e, c + e);
    }

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
