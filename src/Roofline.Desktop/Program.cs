using System.Collections;
using Roofline.Game.Scenes;
using Roofline.Platform;

namespace Roofline.Desktop;

public static class Program
{
    /// <summary>The exit code of a second copy started on a data folder that is in use.</summary>
    public const int AlreadyRunning = 3;

    public static int Main(string[] args)
    {
        StartTimes.Mark("main");
        var options = DesktopOptions.Parse(args);
        if (options.Help) { Console.WriteLine(DesktopOptions.Usage); return 0; }
        if (options.Error != null) { Console.WriteLine($"Roofline: {options.Error} (see --help)"); return 2; }

        var log = new Log();
        log.AddSink(static l => Console.WriteLine(l.ToString()));
        Log.Shared.AddSink(static l => Console.WriteLine(l.ToString()));
        var shown = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        var env = new Dictionary<string, string?>();
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables()) env[(string)e.Key] = e.Value as string;
        var folder = DataFolder.Resolve(args, env, log);
        if (folder.Error != null) { Console.WriteLine($"Roofline: {folder.Error} (see --help)"); return 2; }
        var dataDir = folder.Path!;
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder the player named must be the one played on; the usual one failing still lets them play
            if (folder.Named) { Console.WriteLine($"Roofline: cannot use the data folder {dataDir} ({e.Message})"); return 2; }
            log.Warning($"cannot make the data folder {dataDir}: {e.Message}");
        }

        // Before anything in the folder is read or written: a second copy must leave it as it is.
        using var folderLock = DataFolderLock.TryAcquire(dataDir, log);
        if (folderLock == null)
        {
            Console.WriteLine($"Roofline: the game is already running with the data folder {dataDir}. Close that copy first, or start this one with another --data-dir.");
            return AlreadyRunning;
        }

        // the first scene's pictures are read back from the art cache (painted on a first start) on worker
        // threads while the store, the kit and the window open
        var art = new ArtDiskCache(Path.Combine(dataDir, ArtDiskCache.FolderName), GameHooks.ArtBuild, log);
        ArtDiskCache.UseShared(art);
        GameHooks.Prewarm(options.Scene ?? SceneCatalog.Splash, log, shown.Task);
        _ = shown.Task.ContinueWith(_ => art.RemoveOtherBuilds(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

        var input = LoadInputSettings(dataDir, options, log);
        StartTimes.Mark("options, folder, lock");

        var problem = DisplayProbe.Problem(Environment.GetEnvironmentVariable("DISPLAY"));
        if (problem != null) { Console.WriteLine($"Roofline: {problem}"); return 2; }

        var scenes = GameHooks.Scenes(log);
        string start = options.Scene ?? (scenes.Entries.Count > 0 ? scenes.Entries[0].Name : DemoScene.Name);
        if (scenes.Find(start) == null)
        {
            var names = new List<string>();
            foreach (var s in scenes.Entries) names.Add(s.Name);
            Console.WriteLine($"Roofline: there is no scene '{start}'; scenes: {string.Join(", ", names)}");
            return 2;
        }
        if (!EmbeddedKitServer.Choose(options.Kit, env.GetValueOrDefault(EmbeddedKitServer.Variable), out var namedKit, out var kitError))
        {
            Console.WriteLine($"Roofline: {kitError} (see --help)");
            return 2;
        }

        // the store opens on a worker while this thread opens the window, the longest wait of a start; the
        // kit server, which nothing on the first frame needs, starts once that frame is on screen
        using var background = new StoreAndKit.Opening(dataDir, namedKit, log, shown.Task);
        using var web = new WebClient();
        var clipboard = new RaylibClipboard();

        GameWindow opened;
        try
        {
            opened = new GameWindow(options, log, input, audio =>
            {
                var ready = background.Wait();
                StartTimes.Mark("store and kit ready");
                return new Engine(new EngineOptions
                {
                    Scenes = scenes,
                    Store = ready.Store,
                    Log = log,
                    Audio = audio,
                    UrlOpener = new DesktopUrlOpener(log),
                    DataFolder = dataDir,
                    Services = new Services().Add(web).Add(ready.Kit).Add<IClipboard>(clipboard),
                    Development = options.Dev,
                });
            });
        }
        catch (WindowOpenException e)
        {
            // no frame will come: the kit server is not to wait for one
            shown.TrySetCanceled();
            Console.WriteLine($"Roofline: {e.Message}");
            return 2;
        }
        using var window = opened;
        _ = window.Shown.ContinueWith(_ => shown.TrySetResult(), TaskScheduler.Default);
        StartTimes.Mark("window and engine");
        var (store, kit) = background.Wait();
        // a scene load is a quiet moment: the store folds its write-ahead log back into the file then
        window.Engine.SceneLoaded += _ => store.Checkpoint();
        window.Engine.App.UseIdentityOf(typeof(Program).Assembly);
        window.Engine.Services.Add<IShareSheet>(new CanvasShareSheet(window.Engine, clipboard));
        window.Engine.Services.Add(AdsWiring.Layer(window.Engine, web, kit));
        window.Engine.SceneLoaded += static e => StartTimes.Mark("scene " + e.Name + " built");
        window.Engine.LoadScene(start);
        log.Info($"Roofline: scene {start}, data in {dataDir}, kit {kit}");
        if (Environment.GetEnvironmentVariable(FirstFrameVariable) == "1") return FirstFrame(window);
        if (double.TryParse(Environment.GetEnvironmentVariable(RideRun.Variable), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var ride) && ride > 0)
            return RideRun.Ride(window, ride);
        return window.Run();
    }

    /// <summary>Set to 1 (by the start benchmark), the game draws until its first scene is shown, prints when that was and exits.</summary>
    public const string FirstFrameVariable = "ROOFLINE_FIRST_FRAME";

    private static int FirstFrame(GameWindow window)
    {
        for (int i = 0; i < 600; i++)
        {
            window.Step(1f / 60f);
            StartTimes.Mark("frame " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (!window.Engine.HasPendingLoad && window.Engine.ActiveScene != null) break;
        }
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        if (StartTimes.Enabled)
        {
            // what stays alive, for the memory figures: after a full collection
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            StartTimes.Mark("after a full collection");
        }
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first_frame_ms={since.TotalMilliseconds:0.0} rss_bytes={Environment.WorkingSet}"));
        return 0;
    }

    private static InputSettings LoadInputSettings(string dataDir, DesktopOptions o, Log log)
    {
        var path = Path.Combine(dataDir, InputSettings.FileName);
        var s = InputSettings.Load(path, log);
        if (!File.Exists(path))
        {
            try { s.Save(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"cannot write {path} ({e.Message}); the controls are not saved"); }
        }
        if (o.TiltSensitivity is float ts) s.TiltSensitivity = ts;
        if (o.DeadZone is float dz) s.DeadZone = dz;
        if (o.MouseTilt is bool mt) s.MouseTilt = mt;
        return s;
    }
}
