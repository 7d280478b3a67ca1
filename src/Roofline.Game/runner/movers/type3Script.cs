/*
 * Runs two independent loops from Start, both driven by Invoke. scaleOut and scaleIn schedule each
 * other every 0.5 s to pulse the icon, while moveTo1 to moveTo4 chain through Step and take the
 * sparks round a rectangle, at the same height but swapping sides. The rectangle is fixed in Start
 * from the object's position then. A missing icon or spark skips only its own tween; the timers
 * carry on.
 */
#pragma warning disable CS8981 // the game's own lower-case class names
using Roofline.Platform;
using System.Globalization;

namespace Roofline.Game.Runner;

/// <summary>Icon animator 3: a pulsing icon with two sparks circling it.</summary>
public sealed class type3Script : Component
{
    public SceneObject? type3Spark1;
    public SceneObject? type3Spark2;
    public SceneObject? MGIcon;
    public float sparkMoveSpeed;
    public float posX;
    public float posY;

    private static readonly Dictionary<string, object> s_shrink = Tween.Hash("x", 0.7f, "y", 0.7f, "time", 0.5f, "easetype", EaseType.Linear);
    private static readonly Dictionary<string, object> s_grow = Tween.Hash("x", 1f, "y", 1f, "time", 0.5f, "easetype", EaseType.Linear);

    protected override void Start()
    {
        posX = Transform.Position.X;
        posY = Transform.Position.Y - 0.9f;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"pos::{posX}::{posY}"));
        scaleOut();
        // Must be set before moveTo1, which uses it as a duration in seconds, so a larger value
        // makes slower sparks.
        sparkMoveSpeed = 1f;
        moveTo1();
    }

    public void scaleOut()
    {
        Invoke(nameof(scaleIn), 0.5f);
        if (MGIcon != null) Tween.ScaleTo(MGIcon, s_shrink);
    }

    public void scaleIn()
    {
        Invoke(nameof(scaleOut), 0.5f);
        if (MGIcon != null) Tween.ScaleTo(MGIcon, s_grow);
    }

    /// <summary>
    /// One lap of the four steps takes 1 + 0.5 + 1 + 0.5 = 3 s.
    /// </summary>
    public void moveTo1() => Step("x", posX - 1.18f, posX + 1.13f, sparkMoveSpeed, nameof(moveTo2));
    public void moveTo2() => Step("y", posY + 0.48f, posY + 0.48f, sparkMoveSpeed / 2f, nameof(moveTo3));
    public void moveTo3() => Step("x", posX + 1.13f, posX - 1.18f, sparkMoveSpeed, nameof(moveTo4));
    public void moveTo4() => Step("y", posY + 1.25f, posY + 1.25f, sparkMoveSpeed / 2f, nameof(moveTo1));

    private void Step(string axis, float spark1, float spark2, float duration, string next)
    {
        if (type3Spark1 != null) Tween.MoveTo(type3Spark1, Tween.Hash(axis, spark1, "time", duration, "easetype", EaseType.Linear));
        if (type3Spark2 != null) Tween.MoveTo(type3Spark2, Tween.Hash(axis, spark2, "time", duration, "easetype", EaseType.Linear));
        Invoke(next, duration);
    }
}
