using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>
/// Keeps the main camera at a fixed offset behind and above the rider, without smoothing; the side
/// view (<see cref="cam"/>) shifts it 8 units along +x. Its orientation is left to the HUD's switch.
/// Two moments are shown, not followed: when the rider drops off a roof the camera stops at the edge
/// and turns to watch it fall; when it crashes the camera shakes and eases back after the thrown
/// rider instead of jumping with it.
/// </summary>
public sealed class SmoothFollow2D : Component
{
    /// <summary>Side view on.</summary>
    public static bool cam;

    public Transform? target;
    public Transform? thisTransform;
    public float dist;

    public const float Height = 4.5f;
    public const float SideOffset = 8f;
    /// <summary>Seconds and units of the shake at a crash.</summary>
    public const float ShakeSeconds = 0.35f, ShakeUnits = 0.32f;
    /// <summary>Per second: how quickly the camera catches up with a thrown rider, and turns to a falling one.</summary>
    public const float CatchUp = 9f, WatchTurn = 6f;

    private Player? _rider;
    private float _shakeLeft;
    // where the camera would be without the shake
    private Vector3 _steady;

    protected override void Start()
    {
        target = FindWithTag("Player")?.Transform;
        _rider = target?.Object.GetComponent<Player>();
        cam = false;
        thisTransform = Transform;
        _steady = Transform.Position;
    }

    /// <summary>Starts the crash shake.</summary>
    public void Shake() => _shakeLeft = ShakeSeconds;

    protected override void Update()
    {
        if (target == null || thisTransform == null) return;
        var p = target.Position;
        var wanted = new Vector3(cam ? p.X + SideOffset : p.X, p.Y + Height, p.Z - dist);
        float dt = Time.DeltaTime;
        if (_rider != null && _rider.IsFalling)
        {
            // stay at the roof's edge and look down after the rider
            var look = p + new Vector3(0f, 0.9f, 0f) - thisTransform.Position;
            if (look.LengthSquared() > 1e-4f)
            {
                var to = Transform.LookRotation(look, Vector3.UnitY);
                thisTransform.Rotation = Quaternion.Slerp(thisTransform.Rotation, to, 1f - MathF.Exp(-WatchTurn * dt));
            }
            return;
        }
        if (_rider != null && _rider.die)
        {
            _steady += (wanted - _steady) * (1f - MathF.Exp(-CatchUp * dt));
            var at = _steady;
            if (_shakeLeft > 0f)
            {
                _shakeLeft = Math.Max(0f, _shakeLeft - dt);
                float k = _shakeLeft / ShakeSeconds, t = _shakeLeft * 60f;
                at += new Vector3(MathF.Sin(t * 1.9f), MathF.Sin(t * 2.7f + 1f), 0f) * (ShakeUnits * k * k);
            }
            thisTransform.Position = at;
            return;
        }
        thisTransform.Position = _steady = wanted;
    }
}
