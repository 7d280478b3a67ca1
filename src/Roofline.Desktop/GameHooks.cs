using System.Reflection;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Desktop;

/// <summary>
/// The few places the window reaches into the game by name: the scene catalog and the in-game HUD's
/// pause. The catalog is looked up by name so the window also runs before it exists.
/// </summary>
public static class GameHooks
{
    private static readonly Assembly s_game = typeof(Roofline.Game.Runner.Boat).Assembly;

    /// <summary>The game's scenes with the demo scene added last, or only the demo scene.</summary>
    public static SceneRegistry Scenes(Log log)
    {
        SceneRegistry? reg = null;
        var t = s_game.GetType("Roofline.Game.Scenes.SceneCatalog");
        var create = t?.GetMethod("Create", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        if (create != null)
        {
            try { reg = create.Invoke(null, null) as SceneRegistry; }
            catch (TargetInvocationException e) { log.Error($"the scene catalog failed: {e.InnerException?.Message ?? e.Message}"); }
        }
        reg ??= new SceneRegistry();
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
        if (hud == null || hud.Object.IsDestroyed || !hud.Object.ActiveInHierarchy || hud.Object.Engine != engine) return false;
        if (hud.paused) hud.ButtonContinuePause();
        else hud.PauseClick();
        return true;
    }
}
