using Roofline.Platform;

namespace Roofline.Game.Kit;

/// <summary>One big-ad panel as the scene lays it out: the panel, its picture (a button sits on it), the game it links to and its download button.</summary>
[Serializable]
public sealed class MoreGamesContent
{
    public UiRect? rect;
    public UiImage? img;
    public string appid = "";
    public UiButton? btnDownload;

    // one listener for both buttons, made once: it reads appid when clicked
    [NonSerialized] internal Action? openStore;
}
