using Roofline.Platform;

namespace Roofline.Game.Kit;

/// <summary>One promoted game of ours and its downloaded picture (none until a download succeeds).</summary>
[Serializable]
public sealed class InHouseAdsData
{
    public Sprite? sprite;
    /// <summary>The game's package identifier: the picture's file name and the store link.</summary>
    public string appId = "";
}
