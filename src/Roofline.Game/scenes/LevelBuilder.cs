using System.Numerics;
using Roofline.Game.Art;
using Roofline.Game.Runner;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>
/// Builds a level scene: sky, fog and light; the main camera; the HUD and results; the start piece and
/// two themes of three track pieces each (one in use at a time, the rest parked far behind); the
/// background row with its own mover; far scenery that follows the camera; the six riders under
/// <see cref="charactersinlevel"/>; the "coineffect" resource and the double-coins template.
/// </summary>
public static class LevelBuilder
{
    public const int PiecesPerTheme = 3;
    /// <summary>Where unused pieces wait: far behind the start, out of sight.</summary>
    public static readonly Vector3 ParkedAt = new(0, 0, -3000);
    /// <summary>Where the riders start: on the start roof, just before its "level" volume.</summary>
    public static readonly Vector3 RiderStart = new(0, 0.05f, 0);
    public const float CameraDistance = 8f;
    public const float CameraPitch = 14f;

    public static LevelStyle StyleOf(int level) => level switch
    {
        1 => LevelStyle.Downtown,
        2 => LevelStyle.Harbour_,
        3 => LevelStyle.NightSkyline,
        _ => throw new ArgumentOutOfRangeException(nameof(level), "levels are 1 to 3"),
    };

    public static void Build(Engine e, int level, LevelOptions? options = null)
    {
        var opt = options ?? LevelOptions.Default;
        var style = StyleOf(level);

        var sky = style.Sky;
        var rs = e.RenderSettings;
        rs.Ambient = sky.Ambient * style.AmbientScale; rs.FogColor = sky.Fog; rs.FogStart = style.FogStart; rs.FogEnd = style.FogEnd;
        rs.SkyTop = sky.Top; rs.SkyHorizon = sky.Horizon; rs.Night = style.Night;

        e.Resources.Register("coineffect", CoinEffectTemplate);
        CrashLook.Build(e);

        var sun = e.CreateObject("Sun");
        // the light comes along the object's forward axis, from the sun towards the scene
        sun.Transform.Rotation = Transform.LookRotation(-sky.SunDirection, Vector3.UnitY);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = sky.Sun; light.Intensity = style.SunIntensity;

        var cam = e.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = RiderStart + new Vector3(0, 4.5f, -CameraDistance);
        cam.Transform.Rotation = Transform.FromEuler(CameraPitch, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f; camera.Near = 0.3f; camera.Far = 500f; camera.Background = sky.Horizon;
        cam.AddComponent<AudioSource>();
        cam.AddComponent<SmoothFollow2D>().dist = CameraDistance;

        // the HUD goes before the riders: the run's countdown reaches for it as soon as a rider starts
        HudBuilder.Build(e, style);

        // track: the start piece stays; the themes alternate ahead of the rider
        var startPlan = TrackLayout.Plan(style.Seed, start: true);
        var startPiece = TrackBuilder.Piece(e, style, startPlan, style.Seed, "start", Vector3.Zero, opt, start: true);
        var theme1 = new List<SceneObject>();
        var theme2 = new List<SceneObject>();
        for (int i = 0; i < PiecesPerTheme; i++)
        {
            int s1 = ThemeSeed(style, 1, i), s2 = ThemeSeed(style, 2, i);
            theme1.Add(TrackBuilder.Piece(e, style, TrackLayout.Plan(s1, start: false), s1, $"theme1_{i}", Parked(i), opt, start: false));
            theme2.Add(TrackBuilder.Piece(e, style, TrackLayout.Plan(s2, start: false), s2, $"theme2_{i}", Parked(PiecesPerTheme + i), opt, start: false));
        }
        var tutorial = level == 1 ? Tutorial(e, startPiece) : new List<SceneObject>();

        Backdrop.Build(e, style);
        BackgroundRow.Build(e, style);
        var coin2x = CoinTwoXTemplate(e);

        Riders.Build(e, theme1, theme2, tutorial, coin2x);
    }

    /// <summary>
    /// Makes, on worker threads, what <see cref="Build"/> of <paramref name="level"/> takes from the art
    /// caches: its materials, the baked look of its track pieces, its far scenery and background row. No
    /// scene object is touched; a build that comes meanwhile waits for a piece still in the making.
    /// </summary>
    public static void Prepare(int level)
    {
        var style = StyleOf(level);
        var opt = LevelOptions.Default;
        var work = new List<Action>
        {
            () => LevelMaterials.For(style),
            () => TrackBuilder.Prebake(style, TrackLayout.Plan(style.Seed, start: true), style.Seed, opt, start: true),
            () => { _ = CityArt.Skyline(style.Theme); _ = style.Harbour ? CityArt.Water(900f, 1000f) : CityArt.Street(28f, 1000f, style.Theme); },
            () => BackgroundRow.Prepare(style),
        };
        for (int i = 0; i < PiecesPerTheme; i++)
        {
            int s1 = ThemeSeed(style, 1, i), s2 = ThemeSeed(style, 2, i);
            work.Add(() => TrackBuilder.Prebake(style, TrackLayout.Plan(s1, start: false), s1, opt, start: false));
            work.Add(() => TrackBuilder.Prebake(style, TrackLayout.Plan(s2, start: false), s2, opt, start: false));
        }
        Parallel.Invoke(work.ToArray());
    }

    /// <summary>The seed of piece <paramref name="i"/> of theme 1 or 2.</summary>
    private static int ThemeSeed(LevelStyle s, int theme, int i) => s.Seed + 10 * theme + i;

    private static Vector3 Parked(int i) => ParkedAt + new Vector3(0, 0, -600f * i);

    /// <summary>The two tutorial zones of the first level with their signs, after the countdown run.</summary>
    private static List<SceneObject> Tutorial(Engine e, SceneObject startPiece)
    {
        var list = new List<SceneObject>();
        (string Tag, float Z, string Text)[] zones = { ("swipeup", TrackLayout.CountdownRun + 25f, "UP TO JUMP"), ("swipedown", TrackLayout.CountdownRun + 65f, "DOWN TO SLIDE") };
        foreach (var (tag, z, text) in zones)
        {
            list.Add(TrackBuilder.Box(e, startPiece, tag, tag, new Vector3(0, 2f, z), new Vector3(20f, 6f, 3f), trigger: true));
            var sign = e.CreateObject(tag + " sign", startPiece);
            sign.Transform.LocalPosition = new Vector3(0, 3.6f, z + 6f);
            // 3D text reads from behind its forward axis: the sign faces along the run
            var t = sign.AddComponent<Text3D>();
            t.Text = text; t.CharacterSize = 1.1f; t.Color = new Color(1f, 0.9f, 0.3f);
            list.Add(sign);
        }
        return list;
    }

    private static SceneObject CoinEffectTemplate(Engine e)
    {
        // one object; the rider reuses a few copies of it, each hiding itself a second after it shows
        var t = e.CreateTemplate("coineffect");
        t.AddComponent<HideAfter>().time = 1f;
        var (mesh, material) = Looks.CoinEffect();
        var r = t.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = material; r.VisualSpin = 360f;
        return t;
    }

    private static SceneObject CoinTwoXTemplate(Engine e)
    {
        var t = e.CreateTemplate("coin2x");
        t.Tag = "coinmultiplier";
        t.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 1.4f, 1.4f);
        var vis = ModelSpawner.SpawnTemplate(e, CityArt.Coin2xPickup(), t);
        ModelSpawner.SpawnTemplate(e, CityArt.PickupHalo(magnet: false), vis);
        foreach (var mr in Looks.Renderers(vis)) { mr.VisualSpin = 90f; mr.VisualBob = 0.25f; }
        return t;
    }
}
