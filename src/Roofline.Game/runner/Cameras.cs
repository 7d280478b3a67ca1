#pragma warning disable CS8981 // the game's own lower-case class names
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>
/// Keeps the main camera at a fixed offset behind and above the rider, without smoothing; the side
/// view (<see cref="cam"/>) shifts it 8 units along +x. Its orientation is left to the HUD's switch.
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

    protected override void Start()
    {
        target = FindWithTag("Player")?.Transform;
        cam = false;
        thisTransform = Transform;
    }

    protected override void Update()
    {
        if (target == null || thisTransform == null) return;
        var p = target.Position;
        thisTransform.Position = new Vector3(cam ? p.X + SideOffset : p.X, p.Y + Height, p.Z - dist);
    }
}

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
        float delta = Transform.Wrap360(wanted - current);
        return delta > 180f ? delta - 360f : delta;
    }
}

/// <summary>Eases towards the object tagged "cube" and looks at the rider.</summary>
public sealed class followz : Component
{
    public Transform? Target;
    public Vector3 targetPos;
    public Transform? LookAtTarget;

    protected override void Start()
    {
        Target = FindWithTag("cube")?.Transform;
        LookAtTarget = FindWithTag("Player")?.Transform;
        Transform.EulerAngles = new Vector3(4f, 0f, 0f);
    }

    protected override void Update() => CameraEase.Follow(this, Target, LookAtTarget, ref targetPos, 2f);
}

/// <summary>Like <see cref="followz"/> with scene-given targets and a faster ease.</summary>
public sealed class test : Component
{
    public Transform? Target;
    public Vector3 targetPos;
    public Transform? LookAtTarget;

    protected override void Start() => Transform.EulerAngles = new Vector3(4f, 0f, 0f);

    protected override void Update() => CameraEase.Follow(this, Target, LookAtTarget, ref targetPos, 5f);
}

internal static class CameraEase
{
    /// <summary>Moves a share of the way to <paramref name="target"/> (rate × dt per frame) and looks at <paramref name="lookAt"/>.</summary>
    public static void Follow(Component self, Transform? target, Transform? lookAt, ref Vector3 targetPos, float rate)
    {
        var t = self.Transform;
        if (target != null)
        {
            targetPos = target.Position;
            var p = t.Position;
            t.Position = p + (targetPos - p) * Math.Clamp(rate * self.Time.DeltaTime, 0f, 1f);
        }
        if (lookAt != null) t.LookAt(lookAt.Position);
    }
}

/// <summary>Turns its object to face a camera, every frame or once.</summary>
public sealed class LookAtCamera : Component
{
    public Camera? lookAtCamera;
    public bool lookOnlyOnce;

    protected override void Start()
    {
        if (lookAtCamera == null) lookAtCamera = FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (lookOnlyOnce) LookAtCamera2();
    }

    protected override void Update()
    {
        if (!lookOnlyOnce) LookAtCamera2();
    }

    public void LookAtCamera2()
    {
        if (lookAtCamera != null) Transform.LookAt(lookAtCamera.Transform.Position);
    }
}

/// <summary>Reports when a menu camera has come to its place.</summary>
public sealed class menucolidercam : Component
{
    protected override void Update()
    {
        if (Transform.Position.X <= -0.4f) Log.Info("cam came to their position");
    }
}

/// <summary>A free camera moved with W, A, S, D and turned with the arrow keys while they are held.</summary>
public sealed class TempCameraMove : Component
{
    public float speed = 200f;
    public float rotateSpeed = 40f;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var t = Transform;
        if (Input.GetKey(Key.W)) t.Translate(t.Forward * speed * dt);
        if (Input.GetKey(Key.S)) t.Translate(t.Back * speed * dt);
        if (Input.GetKey(Key.A)) t.Translate(t.Left * speed * dt);
        if (Input.GetKey(Key.D)) t.Translate(t.Right * speed * dt);
        if (Input.GetKey(Key.UpArrow)) t.RotateLocal(Vector3.UnitX, -rotateSpeed * dt);
        if (Input.GetKey(Key.DownArrow)) t.RotateLocal(Vector3.UnitX, rotateSpeed * dt);
        if (Input.GetKey(Key.LeftArrow)) t.RotateWorld(Vector3.UnitY, -rotateSpeed * dt);
        if (Input.GetKey(Key.RightArrow)) t.RotateWorld(Vector3.UnitY, rotateSpeed * dt);
    }
}
