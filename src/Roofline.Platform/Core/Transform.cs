using System.Numerics;

namespace Roofline.Platform;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. World values are cached and
/// recomputed only after a change up the parent chain, so reading them every frame is cheap.
/// Rotations are quaternions; Euler helpers take degrees and apply z, then x, then y (roll, pitch, yaw).
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    private bool _worldDirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;

    internal Transform(SceneObject owner) { Object = owner; }

    public SceneObject Object { get; }

    /// <summary>Raised (through the owner) when this transform or a parent moves; physics listens.</summary>
    internal int Version { get; private set; }

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];

    /// <summary>Sets the parent. With <paramref name="keepWorld"/> the world position and rotation stay.</summary>
    public void SetParent(Transform? parent, bool keepWorld = false)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"{Object.Name}: a transform cannot be its own ancestor");
        var wp = Position; var wr = Rotation;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (keepWorld) { Position = wp; Rotation = wr; }
        MarkDirty();
        Object.OnParentChanged();
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>The local rotation as set. Raw values are kept exactly (see <see cref="SetRawRotation"/>).</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var q = SafeNormalize(value);
            _localRotation = _parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
            MarkDirty();
        }
    }

    /// <summary>
    /// Writes a rotation's four components as given, without normalising, the way some game code
    /// sets a camera. The stored value keeps the raw numbers; for placing the object it is normalised,
    /// and an all-zero quaternion means no rotation.
    /// </summary>
    public void SetRawRotation(Quaternion raw)
    {
        if (_parent == null) { _localRotation = raw; MarkDirty(); return; }
        Rotation = raw;
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(SafeNormalize(_localRotation));
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    public Vector3 Forward => TransformDirection(Vector3.UnitZ);
    public Vector3 Back => -Forward;
    public Vector3 Right => TransformDirection(Vector3.UnitX);
    public Vector3 Left => -Right;
    public Vector3 Up => TransformDirection(Vector3.UnitY);

    /// <summary>Turns a direction from local axes into world axes (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Moves by a displacement in world axes.</summary>
    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Moves by a displacement in local axes.</summary>
    public void TranslateLocal(Vector3 localDelta) => Position += TransformDirection(localDelta);

    /// <summary>Turns by <paramref name="degrees"/> about an axis of its own (local) frame.</summary>
    public void RotateLocal(Vector3 axis, float degrees) =>
        Rotation = Quaternion.Normalize(Rotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), Deg(degrees)));

    /// <summary>Turns by <paramref name="degrees"/> about a world axis.</summary>
    public void RotateWorld(Vector3 axis, float degrees) =>
        Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), Deg(degrees)) * Rotation);

    /// <summary>Turns so that the forward axis points at <paramref name="target"/>, keeping world up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(dir, up);
    }

    /// <summary>The rotation whose forward axis is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // looking straight up or down: pick any right axis
            r = Vector3.Cross(Vector3.UnitZ, f);
            if (r.LengthSquared() < 1e-10f) r = Vector3.UnitX;
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Rotation from Euler angles in degrees: z first, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(Deg(degrees.Y), Deg(degrees.X), Deg(degrees.Z));

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each wrapped into [0, 360), the inverse of <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = SafeNormalize(q);
        // rotation matrix terms for the z-x-y order
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(x * 180f / MathF.PI), Wrap360(y * 180f / MathF.PI), Wrap360(z * 180f / MathF.PI));
    }

    public static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg >= 360f) deg -= 360f;
        return deg;
    }

    public static Quaternion SafeNormalize(Quaternion q)
    {
        float l = q.LengthSquared();
        if (l < 1e-12f || float.IsNaN(l)) return Quaternion.Identity;
        return Math.Abs(l - 1f) < 1e-6f ? q : Quaternion.Normalize(q);
    }

    private static float Deg(float d) => d * MathF.PI / 180f;

    private void MarkDirty()
    {
        _worldDirty = true;
        Version++;
        Object.OnTransformChanged();
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        var lr = SafeNormalize(_localRotation);
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(lr) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldPosition = _localPosition;
            _worldRotation = lr;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldPosition = Vector3.Transform(_localPosition, _parent.LocalToWorld);
            _worldRotation = Quaternion.Normalize(_parent.Rotation * lr);
        }
        _worldDirty = false;
    }
}
