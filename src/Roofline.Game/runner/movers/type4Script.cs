/*
 * Each changeTexture shows one sprite and schedules the next, so the index runs 1, 2, 3, 4, 0 and
 * the list must hold five entries.
 */
#pragma warning disable CS8981 // the game's own lower-case class names
using Roofline.Platform;

namespace Roofline.Game.Runner;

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
        // A throw here, on a short list, leaves the next step unscheduled.
        GetComponent<SpriteRenderer>()!.Sprite = type4SpirteList[textureCount];
        textureCount = textureCount >= 4 ? 0 : textureCount + 1;
        Invoke(nameof(changeTexture), 0.5f);
    }
}
