using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>Bobs up and down and rolls a little on the harbour water.</summary>
public sealed class Boat : Component
{
    /// <summary>The height it started at.</summary>
    public float orgY;
    public float waveSpeed = 1f;
    public float moveDis = 0.2f;

    protected override void Start() => orgY = Transform.Position.Y;

    protected override void Update()
    {
        float t = Time.TimeF;
        var p = Transform.Position;
        p.Y = orgY + moveDis * MathF.Sin(waveSpeed * t);
        Transform.Position = p;
        var e = Transform.LocalEulerAngles;
        e.Z = 3f * MathF.Sin(waveSpeed * t + 1.5f);
        Transform.LocalEulerAngles = e;
    }
}
