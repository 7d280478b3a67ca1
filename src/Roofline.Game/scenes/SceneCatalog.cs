using System.Numerics;
using Roofline.Game.Art;
using Roofline.Game.Kit;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>Every scene of the game in build order, and the scene names the screens load.</summary>
public static class SceneCatalog
{
    public const string Splash = "splash";
    public const string Menu = "menu";
    public const string CharacterSelect = "characterselection";
    public const string BoardSelect = "boardselection";
    public const string LevelSelect = "levelselection";
    public const string Loading = "loading";
    public const string Level1 = "level1_Lightmap";
    public const string Level2 = "level2_Lightmap";
    public const string Level3 = "level3_Lightmap";
    public const string Ingame = "Ingame";
    public const string LevelFail = "LevelFail";
    public const string LevelComplete = "LevelComplete";
    public const string DummyMenu = "DummyMenu";

    /// <summary>Suffix of the obstacle-free rides of the levels (registered only when asked for; tests use them).</summary>
    public const string RideSuffix = "_ride";

    public static readonly IReadOnlyList<string> Levels = new[] { Level1, Level2, Level3 };

    /// <summary>
    /// The scenes: the splash first (a launch starts there), the menu and the three selection screens,
    /// the three levels, the loading page, then the debug scenes. Each of the game's own scenes brings
    /// the kit (<see cref="KitObjects"/>, <see cref="KitOverlay"/>) and the ad controller (<see cref="AdObjects"/>)
    /// when it is the first a launch opens; they then stay. The menu and the levels carry the more-games
    /// page their buttons open. With
    /// <paramref name="rideVariants"/> each level also gets an obstacle-free copy named level + "_ride",
    /// after all the others so the build indices of the real scenes stay put.
    /// </summary>
    public static SceneRegistry Create(bool rideVariants = false)
    {
        var r = new SceneRegistry();
        r.Add(Splash, WithKit(StartupScenes.Splash));
        r.Add(Menu, WithKit(WithMoreGames(WithLevelsAhead(MenuScene.Build))));
        r.Add(CharacterSelect, WithKit(WithLevelsAhead(SelectionScenes.Characters)));
        r.Add(BoardSelect, WithKit(WithLevelsAhead(SelectionScenes.Boards)));
        r.Add(LevelSelect, WithKit(WithLevelsAhead(LevelSelectScene.Build)));
        r.Add(Level1, WithKit(WithMoreGames(e => LevelBuilder.Build(e, 1))));
        r.Add(Level2, WithKit(WithMoreGames(e => LevelBuilder.Build(e, 2))));
        r.Add(Level3, WithKit(WithMoreGames(e => LevelBuilder.Build(e, 3))));
        r.Add(Loading, WithKit(StartupScenes.Loading));
        r.Add(Ingame, e => DebugScene<Ingame>(e, "Ingame"));
        r.Add(LevelFail, e => DebugScene<LevelFail>(e, "LevelFail"));
        r.Add(LevelComplete, e => DebugScene<LevelComplete>(e, "LevelComplete"));
        r.Add(DummyMenu, BuildDummyMenu);
        if (rideVariants)
            for (int i = 0; i < Levels.Count; i++)
            {
                int level = i + 1;
                r.Add(Levels[i] + RideSuffix, e => LevelBuilder.Build(e, level, LevelOptions.NoObstacles));
            }
        return r;
    }

    /// <summary>
    /// Starts painting, on worker threads, the pictures and sounds <paramref name="scene"/> opens with, so they
    /// are ready (or nearly) when its build asks for them while the window is still opening. Touches no
    /// scene object: only the art caches, which are safe across threads. A failure is logged; the build then
    /// meets it again and reports it where it belongs. The pictures of the scene that follows (the splash's
    /// menu) wait for <paramref name="shown"/>, the first frame on screen, so they do not slow it.
    /// </summary>
    public static Task Prewarm(string scene, Log log, Task? shown = null) => Task.Run(async () =>
    {
        try
        {
            var work = new List<Action>
            {
                KitPictures,
                // the kit's shipped site data, read by every first scene: its reader is made here, not on the frame
                () => QelSitesDataScriptable.Shipped(KitLinks.Off("painting ahead"), log),
            };
            List<Action>? then = null;
            if (scene is Splash or Loading)
            {
                // the first frame draws these: their pixels are read from their files (and checked) here, not on the frame thread
                work.Add(static () => ScreenArt.Backdrop.Texture.ReadAhead());
                work.Add(static () => { ScreenArt.Logo.Texture.ReadAhead(); ScreenArt.Spinner.Texture.ReadAhead(); ScreenArt.PriceTag.Texture.ReadAhead(); });
                // the menu comes next: its pictures while the splash is up
                then = ScreenPictures();
            }
            else if (scene is Menu or CharacterSelect or BoardSelect or LevelSelect) work.AddRange(ScreenPictures());
            else if (IndexOfLevel(scene) is int i and >= 0) work.AddRange(LevelPictures(new[] { i + 1 }));
            Parallel.Invoke(work.ToArray());
            if (then == null) return;
            if (shown != null) await shown.ConfigureAwait(false);
            Parallel.Invoke(then.ToArray());
        }
        catch (Exception e) { PaintingFailed(log, scene, e); }
    });

    /// <summary>
    /// Paints, on worker threads, what opening any of <paramref name="levels"/> (1 to 3) takes from the art
    /// caches, so the frame that opens one builds it instead of painting it. Touches no scene object.
    /// </summary>
    public static Task PaintLevelsAhead(IReadOnlyList<int> levels, Log log) => Task.Run(() =>
    {
        try { Parallel.Invoke(LevelPictures(levels).ToArray()); }
        catch (Exception e) { PaintingFailed(log, "the levels", e); }
    });

    /// <summary>A level's HUD, results, riders and sounds, and for each of <paramref name="levels"/> its track, scenery and music.</summary>
    private static List<Action> LevelPictures(IReadOnlyList<int> levels)
    {
        var work = new List<Action>
        {
            HudArt.Preload, HudArt.PreloadLevelPlates, static () => _ = BoardArt.Textures, Riders,
            // the effects, not the music: each level has its own
            static () => { foreach (var n in SoundArt.Names) if (!n.StartsWith("music_", StringComparison.Ordinal)) SoundArt.Get(n); },
            // a level's more-games page lies over the dusk roofs
            static () => _ = ScreenArt.Backdrop,
        };
        foreach (int level in levels)
        {
            work.Add(() => _ = SoundArt.Music(level));
            work.Add(() => LevelBuilder.Prepare(level));
        }
        return work;
    }

    private static void PaintingFailed(Log log, string what, Exception e)
    {
        // the parallel painters wrap what went wrong; the first painter's own failure says what it was
        var cause = e is AggregateException a && a.Flatten().InnerExceptions is { Count: > 0 } inner ? inner[0] : e;
        log.Warning($"painting the art of {what} ahead failed: {cause.GetType().Name}: {cause.Message}");
    }

    /// <summary>What the menu and the selection screens show: their pictures, the riders and boards, the click.</summary>
    private static List<Action> ScreenPictures() => new()
    {
        ScreenArt.Preload, HudArt.Preload, static () => _ = BoardArt.Textures, Riders,
        static () => SoundArt.Get("click"),
    };

    /// <summary>Every rider's model, as the menu's stage and a level's six riders take them.</summary>
    private static void Riders()
    {
        for (int c = 1; c <= SkaterArt.Count; c++) _ = SkaterArt.Build(c);
    }

    /// <summary>The pictures and the click of the kit's overlay and of the more-games page, which every first scene carries.</summary>
    private static void KitPictures()
    {
        _ = KitArt.Frame; _ = KitArt.FadeDown; _ = KitArt.Pill; _ = KitArt.Round;
        _ = ScreenArt.Panel; _ = ScreenArt.Close; _ = ScreenArt.Grid; _ = ScreenArt.WideButton;
        _ = HudArt.Play; _ = HudArt.Button;
        SoundArt.Get("click");
    }

    private static int IndexOfLevel(string scene)
    {
        for (int i = 0; i < Levels.Count; i++) if (Levels[i] == scene) return i;
        return -1;
    }

    /// <summary>The scene with the kit's object, its overlay and the ad controller first, unless an earlier scene left them.</summary>
    private static Action<Engine> WithKit(Action<Engine> build) => e =>
    {
        KitObjects.Add(e);
        KitOverlay.Add(e);
        AdObjects.Add(e);
        build(e);
    };

    /// <summary>A screen on the way to a level: it paints the art of the levels it can open while it is up.</summary>
    private static Action<Engine> WithLevelsAhead(Action<Engine> build) => e =>
    {
        build(e);
        var levels = new List<int>();
        foreach (var scene in LevelSelection.OpenScenes(e.Store))
            if (IndexOfLevel(scene) is int i and >= 0) levels.Add(i + 1);
        e.CreateObject("level art ahead").AddComponent<LevelArtAhead>().levels = levels.ToArray();
    };

    /// <summary>The scene with the more-games page its more-games button opens, over everything else of the scene.</summary>
    private static Action<Engine> WithMoreGames(Action<Engine> build) => e =>
    {
        build(e);
        MoreGamesScene.Add(e);
    };

    private static void SceneCamera(Engine e, Color background)
    {
        var cam = e.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 1.2f, -4.2f);
        cam.Transform.Rotation = Transform.FromEuler(6, 0, 0);
        cam.AddComponent<Camera>().Background = background;
        cam.AddComponent<AudioSource>();
        var sun = e.CreateObject("Sun");
        sun.Transform.Rotation = Transform.FromEuler(40, -30, 0);
        sun.AddComponent<DirectionalLight>();
    }

    private static void DebugScene<T>(Engine e, string name) where T : Component, new()
    {
        SceneCamera(e, new Color(0.2f, 0.2f, 0.24f));
        e.CreateObject(name).AddComponent<T>();
    }

    private static void BuildDummyMenu(Engine e)
    {
        SceneCamera(e, new Color(0.2f, 0.2f, 0.24f));
        var canvas = Ui.Canvas(e, "dummy canvas");
        // the debug menu's own way into the debug scenes
        canvas.AddComponent<Menu1>();
        Ui.Text(e, canvas, "title", new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(800, 90), "DUMMY MENU", 64);
        Ui.Button(e, canvas, "menu", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 96), () => e.LoadScene(Menu), label: "MENU", fontSize: 38);
    }
}
