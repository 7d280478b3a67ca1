using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>Removes its object <see cref="time"/> seconds after it starts (effects, short-lived pickups).</summary>
public sealed class DestroyGameObject : Component
{
    public float time;

    protected override void Start() => Destroy(Object, time);
}

/// <summary>Removes its object as soon as X, Z or C is pressed.</summary>
public sealed class DestroyEffect : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.X) || Input.GetKeyDown(Key.Z) || Input.GetKeyDown(Key.C)) Destroy(Object);
    }
}
