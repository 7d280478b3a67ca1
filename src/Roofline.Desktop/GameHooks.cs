using Roofline.Game.Scenes;
using Roofline.Platform;

namespace Roofline.Desktop;

/// <summary>
/// The one place the window reaches into the game: its scene catalog.
/// </summary>
public static class GameHooks
{
    /// <summary>The game's scenes with the demo scene added last (so the game's build indices stay put).</summary>
    public static SceneRegistry Scenes(Log log)
    {
        SceneRegistry reg;
        try { reg = SceneCatalog.Create(); }
        catch (Exception e)
        {
            log.Error($"the scene catalog failed: {e.GetType().Name}: {e.Message}");
            reg = new SceneRegistry();
        }
        if (reg.Find(DemoScene.Name) == null) reg.Add(DemoScene.Name, DemoScene.Build);
        return reg;
    }
}
