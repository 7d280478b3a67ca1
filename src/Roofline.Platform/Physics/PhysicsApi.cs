using System.Numerics;

namespace Roofline.Platform;

/// <summary>A collider touched by a <see cref="CharacterMover"/> during one <see cref="CharacterMover.Move"/>.</summary>
public readonly record struct MoverHit(Collider Collider, CharacterMover Mover, Vector3 Point, Vector3 Normal, Vector3 MoveDirection, float MoveLength)
{
    public SceneObject Object => Collider.Object;
}

/// <summary>The nearest hit of a ray cast.</summary>
public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject Object => Collider.Object;
}

[Flags]
public enum MoveFlags { None = 0, Sides = 1, Above = 2, Below = 4 }
