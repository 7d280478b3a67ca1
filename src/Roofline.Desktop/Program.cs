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
        NativeHeap.Tune(log);
        var shown = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        // Opening the window is the longest wait of a start, so this thread goes to it at once. Workers meanwhile
        // load the game's assembly (it reads its class-wide values as it loads, tens of milliseconds of
        // reflection), take the data folder, read the controls and open the store.
        var catalog = Task.Run(() => GameHooks.Scenes(log));
        // held until the window is open: a virtual screen with no other client would start over in between
        using var probe = DisplayProbe.Open(Environment.GetEnvironmentVariable("DISPLAY"));
        var problem = probe.Problem;
        // the first frame's texts wait for their glyphs unless these are drawn while the window opens
        if (problem == null) FontSet.DrawAhead(GameWindow.FontPath());
        var preparing = Task.Run(() => StartUp.Prepare(args, options, log, shown.Task, catalog, display: problem == null));
        if (problem != null)
        {
            // what is wrong with the folder is said first, as it would be on a machine with a display
            using var got = preparing.GetAwaiter().GetResult();
            Console.WriteLine(got.Refusal ?? $"Roofline: {problem}");
            return got.Refusal != null ? got.Code : 2;
        }

        var clipboard = new RaylibClipboard();
        GameWindow opened;
        try
        {
            opened = new GameWindow(options, log, () => preparing.GetAwaiter().GetResult().Input, audio =>
            {
                var ready = preparing.GetAwaiter().GetResult();
                if (ready.Refusal != null) throw new StartRefusedException(ready);
                var (store, kit) = ready.Background!.Wait();
                StartTimes.Mark("store and kit ready");
                return new Engine(new EngineOptions
                {
                    Scenes = ready.Scenes,
                    Store = store,
                    Log = log,
                    Audio = audio,
                    UrlOpener = new DesktopUrlOpener(log),
                    DataFolder = ready.DataDir,
                    Services = new Services().Add(ready.Web!).Add(kit).Add<IClipboard>(clipboard),
                    Development = options.Dev,
                });
            });
        }
        catch (StartRefusedException e)
        {
            shown.TrySetCanceled();
            Console.WriteLine(e.Refused.Refusal);
            return e.Refused.Code;
        }
        catch (WindowOpenException e)
        {
            // no frame will come: the kit server is not to wait for one
            shown.TrySetCanceled();
            preparing.GetAwaiter().GetResult().Dispose();
            Console.WriteLine($"Roofline: {e.Message}");
            return 2;
        }
        probe.Dispose();
        using var prepared = preparing.GetAwaiter().GetResult();
        using var window = opened;
        return Run(options, log, prepared, window, clipboard, shown);
    }

    // Main names none of the game's types: a method that does loads the game's assembly on this thread
    // when it is first called, ahead of the worker above.
    private static int Run(DesktopOptions options, Log log, StartUp prepared, GameWindow window, RaylibClipboard clipboard, TaskCompletionSource shown)
    {
        _ = window.Shown.ContinueWith(_ => shown.TrySetResult(), TaskScheduler.Default);
        StartTimes.Mark("window and engine");
        var (store, kit) = prepared.Background!.Wait();
        // a scene load is a quiet moment: the store folds its write-ahead log back into the file then
        window.Engine.SceneLoaded += _ => store.Checkpoint();
        window.Engine.SceneLoaded += static _ => NativeHeap.TrimSoon();
        window.Engine.App.ReturnMemory = NativeHeap.TrimSoon;
        // the kit parks downloaded pictures there until they are shown
        if (ArtDiskCache.Shared is { } art) window.Engine.Services.Add(art);
        window.Engine.App.UseIdentityOf(typeof(Program).Assembly);
        window.Engine.Services.Add<IShareSheet>(new CanvasShareSheet(window.Engine, clipboard));
        window.Engine.Services.Add(AdsWiring.Layer(window.Engine, prepared.Web!, kit));
        window.Engine.SceneLoaded += static e => StartTimes.Mark("scene " + e.Name + " built");
        window.Engine.LoadScene(prepared.Start);
        log.Info($"Roofline: scene {prepared.Start}, data in {prepared.DataDir}, kit {kit}");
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
}
