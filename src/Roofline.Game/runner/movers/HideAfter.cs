using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>
/// Hides its object <see cref="time"/> seconds after each time it is shown. Effects that are shown
/// again and again (a coin's sparkle) carry it instead of being copied and destroyed every time.
/// </summary>
public sealed class HideAfter : Component
{
    public float time = 1f;

    protected override void OnEnabled()
    {
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), time);
    }

    public void Hide() => Object.SetActive(false);
}
