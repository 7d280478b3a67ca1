/*
 * Animates four kinds of icon, each by its own self-renewing chain of delayed calls. Start makes
 * the first call, and each step then schedules the next by method name, so renaming a step must go
 * through nameof. Tweens do the movement between steps, while the sprite steppers swap pictures
 * directly. The classes share no state with one another.
 */
#pragma warning disable CS8981 // the game's own lower-case class names
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>Icon animator 1: an arrow that slides in a loop and a picture that steps through four sprites every 1.2 s.</summary>
public sealed class type1Script : Component
{
    public SceneObject? arrowImg;
    public List<Sprite> type1SpirteList = new();
    public int textureCount;

    // the argument tables never change, so they are made once
    private static readonly Dictionary<string, object> s_arrowMove =
        Tween.Hash("x", 0.9f, "time", 0.6f, "easetype", EaseType.Linear, "looptype", LoopType.Loop);

    protected override void Start()
    {
        arrowMoveMent();
        // Index 0 is left for last: the order shown is 1, 2, 3, 0, then 1 again.
        textureCount = 1;
        Invoke(nameof(changeTexture), 1.2f);
    }

    public void changeTexture()
    {
        // the sprite is shown before the next step is scheduled: a short list stops the cycle
        GetComponent<SpriteRenderer>()!.Sprite = type1SpirteList[textureCount];
        textureCount = textureCount >= 3 ? 0 : textureCount + 1;
        Invoke(nameof(changeTexture), 1.2f);
    }

    public void arrowMoveMent()
    {
        if (arrowImg != null) Tween.MoveTo(arrowImg, s_arrowMove);
    }

    public void arrowInitialPos()
    {
        if (arrowImg == null) return;
        var p = arrowImg.Transform.Position;
        // Only x is reset; the loop then starts again from 1.08 towards 0.9.
        p.X = 1.08f;
        arrowImg.Transform.Position = p;
        arrowMoveMent();
    }
}

/// <summary>Icon animator 2: flips its object by scaling y to 0 and back, every 0.6 s.</summary>
public sealed class type2script : Component
{
    public float flipSpeed;

    private static readonly Dictionary<string, object> s_out = Tween.Hash("y", 0f, "time", 0.5f, "easetype", EaseType.Linear);
    private static readonly Dictionary<string, object> s_in = Tween.Hash("y", 1f, "time", 0.5f, "easetype", EaseType.Linear);

    protected override void Start()
    {
        // Replaces any value set before the start. At 0.6 s it leaves 0.1 s of rest after each 0.5
        // s tween; below 0.5 s the next tween would begin while the last still ran.
        flipSpeed = 0.6f;
        scaleOut();
    }

    public void scaleOut()
    {
        Invoke(nameof(scaleIn), flipSpeed);
        Tween.ScaleTo(Object, s_out);
    }

    public void scaleIn()
    {
        Invoke(nameof(scaleOut), flipSpeed);
        Tween.ScaleTo(Object, s_in);
    }
}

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
        // The centre is read once, so the sparks keep circling this spot even if the icon moves
        // later. It and sparkMoveSpeed must be set before moveTo1, which computes its targets and
        // duration from them.
        posX = Transform.Position.X;
        posY = Transform.Position.Y - 0.9f;
        Log.Info("pos::" + posX + "::" + posY);
        scaleOut();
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
    /// One lap takes 1 + 0.5 + 1 + 0.5 = 3 s. The sparks swap sides along x, then change height
    /// together. As posY lies 0.9 below the object, the two heights are 0.42 below it (0.48 − 0.9)
    /// and 0.35 above it (1.25 − 0.9).
    /// </summary>
    public void moveTo1() => Step("x", posX - 1.18f, posX + 1.13f, sparkMoveSpeed, nameof(moveTo2));
    public void moveTo2() => Step("y", posY + 0.48f, posY + 0.48f, sparkMoveSpeed / 2f, nameof(moveTo3));
    public void moveTo3() => Step("x", posX + 1.13f, posX - 1.18f, sparkMoveSpeed, nameof(moveTo4));
    public void moveTo4() => Step("y", posY + 1.25f, posY + 1.25f, sparkMoveSpeed / 2f, nameof(moveTo1));

    private void Step(string axis, float spark1, float spark2, float duration, string next)
    {
        if (type3Spark1 != null) Tween.MoveTo(type3Spark1, Tween.Hash(axis, spark1, "time", duration, "easetype", EaseType.Linear));
        if (type3Spark2 != null) Tween.MoveTo(type3Spark2, Tween.Hash(axis, spark2, "time", duration, "easetype", EaseType.Linear));
        // Scheduled even when a spark is missing, so the other one keeps its lap.
        Invoke(next, duration);
    }
}

/// <summary>Icon animator 4: steps through five sprites every 0.5 s.</summary>
public sealed class type4Script : Component
{
    public List<Sprite> type4SpirteList = new();
    public int textureCount;

    protected override void Start()
    {
        textureCount = 1;
        Invoke(nameof(changeTexture), 0.5f);
    }

    public void changeTexture()
    {
        // Needs five sprites, shown as 1, 2, 3, 4, 0. An index past the list throws here, before
        // the next step is scheduled, and so ends the cycle.
        GetComponent<SpriteRenderer>()!.Sprite = type4SpirteList[textureCount];
        textureCount = textureCount >= 4 ? 0 : textureCount + 1;
        Invoke(nameof(changeTexture), 0.5f);
    }
}
