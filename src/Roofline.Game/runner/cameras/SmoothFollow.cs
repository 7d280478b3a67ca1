/*
 * Chases the object tagged Player. Start looks the target up once and publishes this camera in
 * _instance, which OnDestroyed releases. LateUpdate eases position, heading and height by separate
 * damped shares of the frame time, then looks at the target; without a target the camera stays
 * where it is.
 */
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>A damped chase camera: eases behind the target, turns towards its heading the shorter way.</summary>
public sealed class SmoothFollow : Component
{
    public Transform? target;
    public static bool cam;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public Vector3 FinalPos;
    /// <summary>The last chase camera that started.</summary>
    public static SmoothFollow? _instance;

    protected override void Start()
    {
        target = FindWithTag("Player")?.Transform;
        cam = false;
        _instance = this;
    }

    protected override void OnDestroyed() => ReleaseInstance(ref _instance);

    protected override void LateUpdate()
    {
        if (target == null) return;
        float dt = Time.DeltaTime;
        var tp = target.Position;
        var own = Transform.Position;
        // Takes the camera's own height, so the ease below moves only x and z; y is damped on its
        // own later.
        FinalPos = new Vector3(tp.X, own.Y, tp.Z - distance);
        own += (FinalPos - own) * Math.Clamp(10f * dt, 0f, 1f);

        float wantedAngle = target.EulerAngles.Y;
        float wantedHeight = tp.Y + height;
        float currentAngle = Transform.EulerAngles.Y;
        float currentHeight = own.Y;
        currentAngle += ShortestTurn(currentAngle, wantedAngle) * Math.Clamp(rotationDamping * dt, 0f, 1f);
        float h = Math.Clamp(heightDamping * dt, 0f, 1f);

        var back = Vector3.Transform(Vector3.UnitZ, Transform.FromEuler(0f, currentAngle, 0f)) * distance;
        own -= back;
        own.Y = currentHeight + (wantedHeight - currentHeight) * h;
        Transform.Position = own;
        Transform.LookAt(tp);
    }

    /// <summary>Degrees from <paramref name="current"/> to <paramref name="wanted"/>, the shorter way round (−180 to 180).</summary>
    public static float ShortestTurn(float current, float wanted)
    {
        // From 350 to 10 the wrap gives 20, kept as it is; from 10 to 350 it gives 340, which
        // becomes −20. Exactly 180 stays positive.
        float delta = Transform.Wrap360(wanted - current);
        return delta > 180f ? delta - 360f : delta;
    }
}
