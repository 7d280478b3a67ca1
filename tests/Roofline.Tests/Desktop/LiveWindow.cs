using System.Numerics;
using Roofline.Desktop;
using Roofline.Platform;
using StbImageSharp;

namespace Roofline.Tests.Desktop;

/// <summary>
/// The game's own window inside the test process, for pictures of moments a player cannot be timed
/// to reach from outside (the frame after a crash, the last frame of a fall). Frames step a fixed
/// 1/30 s; between pictures the game runs without drawing. Set ROOFLINE_KEEP_SHOTS=1 to keep the
/// pictures (their folder is printed).
/// </summary>
internal sealed class LiveWindow : IDisposable
{
    public const float Dt = 1f / 30f;

    private readonly string _folder;
    private int _shots;

    public GameWindow Window { get; }
    public Engine Engine => Window.Engine;
    public MemoryKeyValueStore Store { get; } = new();
    public Log Log { get; } = new() { Capture = true };
    public string Folder => _folder;

    public LiveWindow(int width, int height, bool tutorialDone = true, int seed = 11, Roofline.Game.Kit.KitLinks? kit = null, Action<SceneRegistry>? moreScenes = null)
    {
        // the window library kills the process when it cannot open the display: make sure it can, first
        string? problem = null;
        for (int i = 0; i < 5 && (problem = DisplayProbe.Problem(Environment.GetEnvironmentVariable("DISPLAY"))) != null; i++) Thread.Sleep(200);
        Assert.True(problem == null, problem);
        _folder = ScreenKit.TempFolder("live");
        if (tutorialDone) Store.SetInt("firstgame", 1);
        var options = DesktopOptions.Parse(new[] { "--width", width.ToString(System.Globalization.CultureInfo.InvariantCulture), "--height", height.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fps", "0", "--no-vsync" });
        // the window library now and then fails to open a second window in one process on a virtual
        // display (it finds no monitor); that is the test machine's trouble, not the game's, so try again
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                Window = new GameWindow(options, Log, new InputSettings(),
                    audio => new Engine(new EngineOptions
                    {
                        Scenes = WithMore(Roofline.Game.Scenes.SceneCatalog.Create(), moreScenes), Store = Store, Log = Log, Audio = audio, DataFolder = _folder, RandomSeed = seed,
                        Services = kit == null ? new Services() : new Services().Add(kit),
                    }),
                    openAudio: false);
                break;
            }
            catch (WindowOpenException) when (attempt < 5)
            {
                Thread.Sleep(500 * attempt);
            }
        }
    }

    private static SceneRegistry WithMore(SceneRegistry scenes, Action<SceneRegistry>? more)
    {
        more?.Invoke(scenes);
        return scenes;
    }

    public LiveWindow Load(string scene)
    {
        Assert.True(Engine.LoadScene(scene), scene);
        Draw(1);
        return this;
    }

    /// <summary>Frames with drawing.</summary>
    public void Draw(int frames)
    {
        for (int i = 0; i < frames; i++) Window.Step(Dt, uncapped: true, keepInput: true);
    }

    /// <summary>Frames without drawing, until <paramref name="done"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames, Action? eachFrame = null)
    {
        var renderer = Engine.Renderer;
        Engine.Renderer = null;
        try
        {
            for (int i = 0; i < maxFrames; i++)
            {
                if (done()) return true;
                eachFrame?.Invoke();
                Engine.Frame(Dt);
            }
            return done();
        }
        finally { Engine.Renderer = renderer; }
    }

    /// <summary>Draws one frame and reads it back.</summary>
    public Picture Shot(string name)
    {
        var path = Path.Combine(_folder, $"{++_shots:00}-{name}.png");
        Matrix4x4 vp = default;
        bool written = false;
        Window.Renderer.CaptureNextFrame(path, (_, m) => { vp = m; written = true; });
        Draw(1);
        Assert.True(written && File.Exists(path), $"no picture written for {name}");
        return new Picture(path, ScreenKit.ReadPng(path), vp);
    }

    public void Dispose()
    {
        Window.Dispose();
        if (Environment.GetEnvironmentVariable("ROOFLINE_KEEP_SHOTS") == "1") return;
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

/// <summary>A drawn frame and the camera it was drawn with.</summary>
internal sealed record Picture(string Path, ImageResult Image, Matrix4x4 ViewProjection)
{
    public int Width => Image.Width;
    public int Height => Image.Height;

    /// <summary>Where a world point lands in the picture (pixels, y down), or null behind the camera.</summary>
    public Vector2? ToScreen(Vector3 world) =>
        CameraMath.ToScreen(world, ViewProjection, Width, Height, out var s) ? s : null;

    public Region Around(Vector2 centre, int half)
    {
        int x0 = Math.Clamp((int)centre.X - half, 0, Width - 1), y0 = Math.Clamp((int)centre.Y - half, 0, Height - 1);
        int x1 = Math.Clamp((int)centre.X + half, x0 + 1, Width), y1 = Math.Clamp((int)centre.Y + half, y0 + 1, Height);
        return new Region(Image, x0, y0, x1 - x0, y1 - y0);
    }

    public Region Whole => new(Image, 0, 0, Width, Height);

    /// <summary>Mean luminance (0-255) of a region.</summary>
    public static double Brightness(Region r)
    {
        double sum = 0;
        for (int y = 0; y < r.H; y++)
            for (int x = 0; x < r.W; x++) { var (cr, cg, cb) = r.At(x, y); sum += (cr * 299 + cg * 587 + cb * 114) / 1000.0; }
        return sum / (r.W * r.H);
    }
}
