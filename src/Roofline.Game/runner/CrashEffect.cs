using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>
/// Shows a crash where it happened: the obstacle that was hit flashes and shakes (a bright shell the
/// size of its box, since the obstacle's own art is baked into its track piece), and sparks fly from
/// the point of contact. One per level, made with the level and reused; showing it allocates nothing.
/// </summary>
public sealed class CrashEffect : Component
{
    /// <summary>The crash effect of the current level.</summary>
    public static CrashEffect? instance;

    public const float FlashSeconds = 0.45f;
    public const float SparkSeconds = 0.7f;
    private const float ShakeUnits = 0.14f;
    private const float SparkGravity = 14f;

    /// <summary>A unit box drawn over the obstacle, in a bright see-through material of its own.</summary>
    public MeshRenderer? flash;
    /// <summary>Small pieces thrown from the contact point.</summary>
    public List<MeshRenderer> sparks = new();

    private Vector3[] _sparkVelocity = Array.Empty<Vector3>();
    private Vector3 _point, _center, _size;
    private Quaternion _turn = Quaternion.Identity;
    private Color _flashColor = Color.White;
    private float _age = float.PositiveInfinity;

    /// <summary>True while the flash or the sparks still show.</summary>
    public bool Showing => _age < SparkSeconds;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed() => ReleaseInstance(ref instance);

    protected override void Start()
    {
        if (flash?.Material != null) _flashColor = flash.Material.Color;
        // each spark flies its own way: out of the obstacle's face, up, and to either side
        _sparkVelocity = new Vector3[sparks.Count];
        for (int i = 0; i < sparks.Count; i++)
        {
            float a = (i + 0.5f) / Math.Max(1, sparks.Count) * MathF.PI * 2f;
            _sparkVelocity[i] = new Vector3(MathF.Cos(a) * 4.5f, 3.5f + 3f * MathF.Abs(MathF.Sin(a * 1.7f)), -2.5f - 2.5f * MathF.Abs(MathF.Sin(a)));
        }
        Hide();
    }

    /// <summary>Flashes <paramref name="obstacle"/> and throws sparks from <paramref name="point"/>.</summary>
    public void Show(Vector3 point, Collider obstacle)
    {
        _point = point;
        if (obstacle is BoxCollider box)
        {
            var t = box.Transform;
            _center = t.TransformPoint(box.Center);
            var s = t.LossyScale;
            _size = new Vector3(MathF.Abs(box.Size.X * s.X), MathF.Abs(box.Size.Y * s.Y), MathF.Abs(box.Size.Z * s.Z));
            _turn = t.Rotation;
        }
        else
        {
            _center = point;
            _size = Vector3.One;
            _turn = Quaternion.Identity;
        }
        _age = 0f;
        flash?.Object.SetActive(true);
        for (int i = 0; i < sparks.Count; i++) sparks[i].Object.SetActive(true);
        Place();
    }

    protected override void Update()
    {
        if (!Showing) return;
        _age += Time.DeltaTime;
        if (!Showing) { Hide(); return; }
        Place();
    }

    private void Place()
    {
        float k = Math.Clamp(_age / FlashSeconds, 0f, 1f);
        if (flash != null)
        {
            if (k >= 1f) { if (flash.Object.ActiveSelf) flash.Object.SetActive(false); }
            else
            {
                float left = 1f - k;
                // a shake that dies away, quicker side to side than up and down
                var shake = new Vector3(MathF.Sin(_age * 71f), MathF.Sin(_age * 53f + 1.3f) * 0.5f, MathF.Sin(_age * 61f + 2.1f) * 0.4f) * (ShakeUnits * left);
                var t = flash.Transform;
                t.Position = _center + Vector3.Transform(shake, _turn);
                t.Rotation = _turn;
                t.LocalScale = _size * (1.04f + 0.12f * left) + new Vector3(0.06f);
                if (flash.Material != null) flash.Material.Color = _flashColor.WithAlpha(_flashColor.A * left * left);
            }
        }
        float s = 1f - Math.Clamp(_age / SparkSeconds, 0f, 1f);
        for (int i = 0; i < sparks.Count; i++)
        {
            var v = _sparkVelocity[i];
            var st = sparks[i].Transform;
            st.Position = _point + v * _age + new Vector3(0f, -0.5f * SparkGravity * _age * _age, 0f);
            st.LocalScale = new Vector3(s);
            st.Rotation = Quaternion.CreateFromYawPitchRoll(_age * (6f + i), _age * (9f - i * 0.5f), 0f);
        }
    }

    private void Hide()
    {
        _age = float.PositiveInfinity;
        flash?.Object.SetActive(false);
        for (int i = 0; i < sparks.Count; i++) sparks[i].Object.SetActive(false);
    }
}
