using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>
/// Darkens the whole screen while the rider drops off a roof, so the level's reload happens under
/// black, and lifts the black again when the reloaded level opens. The rider sets how far down it
/// is; the black is full when it reaches the height at which the level reloads.
/// </summary>
public sealed class ScreenFade : Component
{
    /// <summary>The fade of the current level.</summary>
    public static ScreenFade? instance;
    /// <summary>The last level ended in a fall: the next one opens under black and fades in.</summary>
    public static bool afterFall;

    /// <summary>Seconds (real time, so a pause does not hold the black) the reloaded level takes to show.</summary>
    public const float FadeInSeconds = 0.7f;

    /// <summary>The full-screen black picture, a child of this object.</summary>
    public UiImage? cover;

    private float _amount;
    private bool _fadingIn;

    /// <summary>How dark the screen is, 0 to 1.</summary>
    public float Amount => _amount;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed() => ReleaseInstance(ref instance);

    protected override void Start()
    {
        if (afterFall)
        {
            afterFall = false;
            _amount = 1f;
            _fadingIn = true;
        }
        Apply();
    }

    protected override void Update()
    {
        if (!_fadingIn) return;
        _amount = Math.Max(0f, _amount - Time.UnscaledDeltaTime / FadeInSeconds);
        if (_amount == 0f) _fadingIn = false;
        Apply();
    }

    /// <summary>Darkens to at least <paramref name="amount"/> (0 to 1); the screen never lightens while a fall goes on.</summary>
    public void Cover(float amount)
    {
        amount = Math.Clamp(float.IsFinite(amount) ? amount : 1f, 0f, 1f);
        if (amount <= _amount && !_fadingIn) return;
        _fadingIn = false;
        _amount = Math.Max(_amount, amount);
        Apply();
    }

    private void Apply()
    {
        if (cover == null) return;
        // eased, so the black comes on gently and the last of it lifts quickly
        float a = _amount * _amount * (3f - 2f * _amount);
        cover.Color = Color.Black.WithAlpha(a);
        bool show = a > 0.002f;
        if (cover.Object.ActiveSelf != show) cover.Object.SetActive(show);
    }
}
