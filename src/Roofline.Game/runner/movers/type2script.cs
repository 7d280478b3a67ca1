/*
 * Alternates scaleOut and scaleIn, each scheduling the other by name before it starts its own
 * tween, so the loop runs on from Start without an Update.
 */
#pragma warning disable CS8981 // the game's own lower-case class names
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>Icon animator 2: flips its object by scaling y to 0 and back, every 0.6 s.</summary>
public sealed class type2script : Component
{
    public float flipSpeed;

    private static readonly Dictionary<string, object> s_out = Tween.Hash("y", 0f, "time", 0.5f, "easetype", EaseType.Linear);
    private static readonly Dictionary<string, object> s_in = Tween.Hash("y", 1f, "time", 0.5f, "easetype", EaseType.Linear);

    protected override void Start()
    {
        flipSpeed = 0.6f;
        scaleOut();
    }

    public void scaleOut()
    {
        // The 0.6 s wait outlasts the 0.5 s tween, so the object rests 0.1 s at each end.
        Invoke(nameof(scaleIn), flipSpeed);
        Tween.ScaleTo(Object, s_out);
    }

    public void scaleIn()
    {
        Invoke(nameof(scaleOut), flipSpeed);
        Tween.ScaleTo(Object, s_in);
    }
}
