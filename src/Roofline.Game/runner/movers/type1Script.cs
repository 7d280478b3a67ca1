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
        p.X = 1.08f;
        arrowImg.Transform.Position = p;
        arrowMoveMent();
    }
}
