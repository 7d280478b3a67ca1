using Roofline.Game.Scenes;
using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// On the screens that lead to a level (the menu and the selection screens): half a second after the
/// screen is up, the art of the levels it can open is painted on worker threads, so pressing play
/// builds the level in a frame instead of stopping the game to paint it. Art already made is not made
/// again, so each screen may ask.
/// </summary>
public sealed class LevelArtAhead : Component
{
    /// <summary>The levels (1 to 3) to paint ahead.</summary>
    public int[] levels = Array.Empty<int>();

    protected override void Start() => Invoke(nameof(Paint), 0.5f);

    public void Paint()
    {
        if (levels.Length > 0) _ = SceneCatalog.PaintLevelsAhead(levels, Log);
    }
}
