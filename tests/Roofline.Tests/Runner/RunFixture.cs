/*
 * Gives the runner tests a complete level without hand-made scene files. Start registers the level
 * and an empty menu, creates the host and loads the level, which calls Build; the test then uses
 * Started to wait for a steerable rider and reads the game through the properties. Those look
 * their objects up on every call, so after a reload they return the new scene's objects. Trigger,
 * Solid and CoinAt are meant for the extra callback, but also work on a running engine.
 */
using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Tests.Runner;

/// <summary>
/// A small level: a flat roof of boxes along +z, a rider, the main camera with its follower, the
/// HUD, the results and the presentation that starts the run. Extra objects come from <c>extra</c>,
/// which runs inside the scene build after the standard objects.
/// </summary>
internal sealed class RunFixture
{
    /// <summary>
    /// Serves as both the registration name and the name passed to Load, so the two cannot drift
    /// apart.
    /// </summary>
    public const string Level = "level1_Lightmap";
    public const float FloorLength = 4000f;

    /// <summary>
    /// The clips are silent. Tests recognise them by name in the list of played sounds, and the
    /// length matters where code waits for a clip to end.
    /// </summary>
    public static readonly AudioClip JumpClip = Clip("jump", 0.4f);
    public static readonly AudioClip LandClip = Clip("land", 0.2f);
    public static readonly AudioClip SlideClip = Clip("slide", 0.2f);
    public static readonly AudioClip CoinClip = Clip("coin", 0.1f);
    public static readonly AudioClip HitClip = Clip("hit", 0.3f);
    public static readonly AudioClip FallClip = Clip("fall", 0.3f);
    public static readonly AudioClip MusicClip = Clip("music", 5f);
    public static readonly AudioClip LevelEndClip = Clip("levelend", 1f);
    /// <summary>
    /// The countdown pictures are separate objects with their own names, so a test can tell which
    /// one the HUD shows.
    /// </summary>
    public static readonly Sprite T1 = Picture("t1"), T2 = Picture("t2"), T3 = Picture("t3"), Go = Picture("go");
    /// <summary>
    /// Kept as a field so a test can compare the camera's later rotation with its starting tilt of
    /// 12 degrees.
    /// </summary>
    public static readonly Quaternion CameraStart = Transform.FromEuler(12f, 0f, 0f);

    public HeadlessHost Host { get; }

    private RunFixture(HeadlessHost host) { Host = host; }

    /// <summary>Loads the level in a new engine (which starts from fresh class-wide values); <paramref name="beforeLoad"/> runs between the two.</summary>
    public static RunFixture Start(Action<Engine>? extra = null, IKeyValueStore? store = null, bool startRun = true, string? dataFolder = null, Action? beforeLoad = null)
    {
        // The menu has no objects; it exists so that leaving the level has a scene to go to. The
        // fixed seed makes random choices repeat from one test run to the next.
        var scenes = new SceneRegistry()
            .Add(Level, e => Build(e, extra, startRun))
            .Add("menu", _ => { });
        var host = new HeadlessHost(scenes, store, seed: 7, dataFolder: dataFolder);
        beforeLoad?.Invoke();
        host.Load(Level);
        return new RunFixture(host);
    }

    /// <summary>
    /// The rider is found by tag and the components below are taken from it, so these properties
    /// need a loaded level with the rider in it.
    /// </summary>
    public SceneObject Rider => Host.FindTag("Player");
    public Player Player => Rider.GetComponent<Player>()!;
    public CharacterMover Mover => Rider.GetComponent<CharacterMover>()!;
    public AnimationController Anim => Rider.GetComponent<AnimationController>()!;
    public SceneObject Camera => Host.FindTag("MainCamera");
    public InGameUi Hud => Host.Find("hud").GetComponent<InGameUi>()!;
    public Results Results => Host.Find("results").GetComponent<Results>()!;
    public IKeyValueStore Store => Host.Store;
    /// <summary>
    /// Simulated time, which moves on as the host steps frames and not with the wall clock.
    /// </summary>
    public double Now => Host.Time.Time;

    public string Label(string name) => Host.Find(name).GetComponent<UiText>()!.Text;

    /// <summary>Runs until the countdown has ended and the rider steers and stands on the roof.</summary>
    public RunFixture Started()
    {
        // Both conditions are needed: the countdown may end while the rider is still settling onto
        // the roof. Ten simulated seconds without success fail the test here and not in a later,
        // less clear assertion.
        Assert.True(Host.Until(() => Player.starting && Mover.IsGrounded, 10f), "the run did not start on the ground");
        return this;
    }

    private static void Build(Engine e, Action<Engine>? extra, bool startRun)
    {
        // Boxes of 100 units are centred at z = 0, 100, up to 4000, so the roof runs without gaps
        // from -50 to 4050. Each is 1 high and centred at y = -0.5, which puts the surface at y =
        // 0.
        for (float z = -50f; z < FloorLength; z += 100f)
        {
            var roof = e.CreateObject("roof");
            roof.Transform.Position = new Vector3(0f, -0.5f, z + 50f);
            roof.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 100f);
        }

        var cam = e.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0f, 4.5f, -8f);
        cam.Transform.Rotation = CameraStart;
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioSource>();
        // Matches the camera's start, 8 units behind the origin.
        cam.AddComponent<SmoothFollow2D>().dist = 8f;

        var canvas = e.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var hudObj = e.CreateObject("hud", canvas);
        var hud = hudObj.AddComponent<InGameUi>();
        // The score, distance, coin and multiplier labels hang below gameui, while countdown, help
        // and pause menu hang from the canvas. Hiding gameui therefore leaves the latter visible.
        var gameui = e.CreateObject("gameui", canvas);
        hud.gameui = gameui;
        hud.score = Text(e, "scoreLabel", gameui);
        hud.distance = Text(e, "distanceLabel", gameui);
        hud.tcoins = Text(e, "coinsLabel", gameui);
        hud.coinmultiplier = Text(e, "multiplierLabel", gameui);
        hud.start = Image(e, "countdown", canvas);
        hud.start.Object.SetActive(false);
        hud.helpBg = Image(e, "help", canvas);
        hud.pausemenu = e.CreateObject("pausemenu", canvas);
        hud.soundOnObj = e.CreateObject("soundOn", canvas);
        hud.soundOffObj = e.CreateObject("soundOff", canvas);
        hud.Apriz1 = e.CreateObject("apriz1", canvas).AddComponent<AnimationController>();
        hud.Apriz2 = e.CreateObject("apriz2", canvas).AddComponent<AnimationController>();
        hud.Apriz3 = e.CreateObject("apriz3", canvas).AddComponent<AnimationController>();
        hud.t1 = T1; hud.t2 = T2; hud.t3 = T3; hud.go = Go;

        var resultsObj = e.CreateObject("results", canvas);
        var results = resultsObj.AddComponent<Results>();
        // The page is a sibling of the object that carries Results. The component thus stays
        // active while the page is hidden and can open it later.
        results.resultPage = e.CreateObject("resultPage", canvas);
        results.resultPage.SetActive(false);
        results.totalscore = Text(e, "totalLabel", results.resultPage);
        results.levelscore = Text(e, "levelLabel", results.resultPage);
        results.dist = Text(e, "distLabel", results.resultPage);
        results.highscoretext = Text(e, "bestLabel", results.resultPage);
        results.bgsound = MusicClip;
        results.lcsound = LevelEndClip;

        var rider = e.CreateObject("skater");
        rider.Tag = "Player";
        var mover = rider.AddComponent<CharacterMover>();
        // The sizes come from the game's own tuning values, so collisions in tests follow any
        // change made there.
        mover.Height = RiderTuning.StandingHeight; mover.Radius = RiderTuning.Radius; mover.Center = RiderTuning.StandingCenter;
        rider.AddComponent<AnimationController>();
        rider.AddComponent<AudioSource>();
        var p = rider.AddComponent<Player>();
        p.jumpsound = JumpClip; p.afterjumpsound = LandClip; p.slidesound = SlideClip; p.coinsound = CoinClip;
        p.hitsound = HitClip; p.fallsound = FallClip;
        rider.AddComponent<apprifor>();
        // The name and the direct parent matter: charactersinlevel gives the chosen deck to direct
        // children called "board".
        var board = e.CreateObject("board", rider);
        board.AddComponent<MeshRenderer>().Material = new Material("deck", Color.White);

        // track pieces far ahead, moved by the "level" volumes
        for (int i = 0; i < 2; i++)
        {
            p.theme1.Add(e.CreateObject("theme1_" + i));
            p.theme2.Add(e.CreateObject("theme2_" + i));
        }

        // Runs once the rider, HUD and results exist, so a callback can find "skater" and fill its
        // lists. It comes before the presentation object, which starts the run.
        extra?.Invoke(e);

        // Without this object nothing starts the run, which suits tests that drive the rider by
        // hand. The lists hold one rider and one deck, so 1 is the one valid choice for each.
        if (startRun)
        {
            var show = e.CreateObject("presentation").AddComponent<charactersinlevel>();
            show.players.Add(rider);
            show.boardmaterial.Add(new Material("board1", Color.White));
        }
    }

    /// <summary>
    /// The default size is as wide as the 60-unit roof, so the rider crosses the volume in
    /// whichever lane it runs. At y = 1 it reaches from -1 to 3, which also covers a low jump.
    /// </summary>
    public static SceneObject Trigger(Engine e, string name, string tag, Vector3 position, Vector3? size = null)
    {
        var o = e.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = position;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size ?? new Vector3(60f, 4f, 1f);
        b.IsTrigger = true;
        return o;
    }

    /// <summary>
    /// The collider is not a trigger, so the mover bumps into it and the game takes its contact
    /// path instead of its trigger path.
    /// </summary>
    public static SceneObject Solid(Engine e, string name, string tag, Vector3 position, Vector3 size)
    {
        var o = e.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// A one-unit cube, far narrower than the default trigger: at x = 0 it spans -0.5 to 0.5, so
    /// the rider has to be in line with it.
    /// </summary>
    public static SceneObject CoinAt(Engine e, string name, Vector3 position)
    {
        var o = Trigger(e, name, "coin", position, new Vector3(1f, 1f, 1f));
        o.AddComponent<Coin>();
        return o;
    }

    private static UiText Text(Engine e, string name, SceneObject parent)
    {
        var o = e.CreateObject(name, parent);
        o.AddComponent<UiRect>();
        return o.AddComponent<UiText>();
    }

    private static UiImage Image(Engine e, string name, SceneObject parent)
    {
        var o = e.CreateObject(name, parent);
        o.AddComponent<UiRect>();
        return o.AddComponent<UiImage>();
    }

    /// <summary>
    /// Samples are counted at 44100 per second and left at zero: 1 s gives 44100 samples, 5 s gives
    /// 220500.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(44100 * seconds)]);
    private static Sprite Picture(string name) => new(new Texture(1, 1, name), name);
}
