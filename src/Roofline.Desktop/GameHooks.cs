using Roofline.Game.Ads;
using Roofline.Game.Scenes;
using Roofline.Platform;
using Roofline.Platform.Ads;

namespace Roofline.Desktop;

/// <summary>
/// The one place the window reaches into the game: its scene catalog, the art a scene opens with,
/// and the ad inspector.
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

    /// <summary>The build of the code that paints the game's art: the art cache keeps one folder per build.</summary>
    public static string ArtBuild => ArtDiskCache.BuildOf(typeof(SceneCatalog).Assembly, typeof(Texture).Assembly);

    /// <summary>Paints the art <paramref name="scene"/> opens with on worker threads while the window opens; what comes after it once <paramref name="shown"/> completes.</summary>
    public static void Prewarm(string scene, Log log, Task shown) => _ = SceneCatalog.Prewarm(scene, log, shown);

    /// <summary>
    /// F9: the ad controller opens the ads layer's inspector (nothing else in the game does); a
    /// second F9 closes it. Without a controller (the demo scene) the layer's own inspector opens.
    /// </summary>
    public static void ToggleAdInspector(Engine engine)
    {
        var ads = MobileAds.For(engine);
        if (ads.IsInspectorOpen) { ads.CloseInspector(); return; }
        var controller = GoogleAdMobController.instance;
        if (controller != null && !controller.Object.IsDestroyed) controller.OpenAdInspector();
        else ads.OpenInspector(null);
    }
}
