using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Desktop;

/// <summary>
/// The few places the window reaches into the game: the scene catalog and the in-game HUD's pause.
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

    /// <summary>
    /// Esc: asks the running level's HUD to pause, or to carry on when it is paused, exactly as its own
    /// buttons do. Outside a level (no HUD) it does nothing. Returns whether a HUD answered.
    /// </summary>
    public static bool TogglePause(Engine engine)
    {
        var hud = InGameUi.instance;
        if (hud == null || hud.Object.IsDestroyed || hud.Object.Engine != engine) return false;
        if (hud.paused) hud.ButtonContinuePause();
        else hud.PauseClick();
        return true;
    }
}
