using Roofline.Game.Scenes;
using Roofline.Platform;

namespace Roofline.Desktop;

/// <summary>
/// The one place the window reaches into the game: its scene catalog, and the art a scene opens with.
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

    /// <summary>Paints the art <paramref name="scene"/> opens with on worker threads while the window opens.</summary>
    public static void Prewarm(string scene, Log log) => _ = SceneCatalog.Prewarm(scene, log);
}
