using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// Shows an appreciation pop-up of the HUD when its animation controller gets "In": it pops in,
/// holds and fades out over <see cref="duration"/> seconds, and is invisible otherwise.
/// </summary>
public sealed class PopupPresenter : Component
{
    public float duration = 1.3f;

    private AnimationController? _anim;
    private UiImage? _image;
    private UiRect? _rect;
    private Vector2 _size;

    protected override void Start()
    {
        _anim = GetComponent<AnimationController>();
        _image = GetComponent<UiImage>();
        _rect = GetComponent<UiRect>();
        _size = _rect?.Size ?? Vector2.Zero;
        Apply(-1f);
    }

    protected override void LateUpdate()
    {
        float t = _anim != null && _anim.LastTrigger == "In" ? _anim.SecondsSinceTrigger : -1f;
        Apply(t);
    }

    private void Apply(float t)
    {
        if (_image == null) return;
        if (t < 0f || t > duration)
        {
            if (_image.Color.A != 0f) _image.Color = _image.Color.WithAlpha(0f);
            return;
        }
        // overshoot in the first quarter second, fade in the last 0.3 s
        float scale = t < 0.15f ? 0.6f + 0.5f * (t / 0.15f) : t < 0.25f ? 1.1f - (t - 0.15f) : 1f;
        float alpha = t > duration - 0.3f ? (duration - t) / 0.3f : 1f;
        _image.Color = _image.Color.WithAlpha(Math.Clamp(alpha, 0f, 1f));
        if (_rect != null) _rect.Size = _size * scale;
    }
}
