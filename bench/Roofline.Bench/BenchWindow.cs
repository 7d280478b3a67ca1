using Roofline.Desktop;
using Roofline.Game.Scenes;
using Roofline.Platform;

namespace Roofline.Bench;

/// <summary>The window the window benchmarks draw level 1 in: 1280x720, no frame cap, no vsync, no sound, a fixed seed, past the tutorial.</summary>
public static class BenchWindow
{
    /// <summary>Null when there is a display to open a window on; else why not, said as <paramref name="bench"/>'s line.</summary>
    public static string? Problem(string bench)
    {
        var problem = DisplayProbe.Problem(Environment.GetEnvironmentVariable("DISPLAY"));
        return problem == null ? null : bench + " bench: " + problem;
    }

    /// <summary>Opens the window with level 1 asked for (it loads on the first step).</summary>
    public static GameWindow Level1(Log log, string? dataFolder = null) => Open(log, SceneCatalog.Level1, dataFolder);

    /// <summary>Opens the window with <paramref name="scene"/> asked for (it loads on the first step).</summary>
    public static GameWindow Open(Log log, string scene, string? dataFolder = null)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("firstgame", 1);   // no tutorial signs
        var options = DesktopOptions.Parse(["--width", "1280", "--height", "720", "--fps", "0", "--no-vsync"]);
        var window = new GameWindow(options, log, new InputSettings(),
            audio => new Engine(new EngineOptions { Scenes = SceneCatalog.Create(), Store = store, Log = log, Audio = audio, DataFolder = dataFolder, RandomSeed = 11 }),
            openAudio: false);
        window.Engine.LoadScene(scene);
        return window;
    }
}
