using System.Collections;
using Roofline.Game.Kit;
using Roofline.Platform;

namespace Roofline.Desktop;

/// <summary>
/// What a start needs before its engine can be made (the data folder and its lock, the controls, the
/// art cache, the first scene's name, the kit's links, the store opening, the web client), got ready
/// on a worker while the frame thread opens the window. A start that cannot go on says why in
/// <see cref="Refusal"/> with the exit code, exactly as it would before any window.
/// </summary>
internal sealed class StartUp : IDisposable
{
    private StartUp(string refusal, int code) { Refusal = refusal; Code = code; }

    private StartUp() { }

    public string? Refusal { get; }
    public int Code { get; }
    public string DataDir { get; private set; } = "";
    public InputSettings Input { get; private set; } = new();
    public SceneRegistry Scenes { get; private set; } = new();
    public string Start { get; private set; } = "";
    public StoreAndKit.Opening? Background { get; private set; }
    public WebClient? Web { get; private set; }
    private DataFolderLock? _lock;

    /// <summary>
    /// Gets ready on the calling thread; with no display (<paramref name="display"/> false) it stops after the
    /// data folder and the controls, so the display's problem is the one reported and no store is made.
    /// </summary>
    public static StartUp Prepare(string[] args, DesktopOptions options, Log log, Task shown, Task<SceneRegistry> catalog, bool display)
    {
        var env = new Dictionary<string, string?>();
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables()) env[(string)e.Key] = e.Value as string;
        var folder = DataFolder.Resolve(args, env, log);
        if (folder.Error != null) return new StartUp($"Roofline: {folder.Error} (see --help)", 2);
        var dataDir = folder.Path!;
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder the player named must be the one played on; the usual one failing still lets them play
            if (folder.Named) return new StartUp($"Roofline: cannot use the data folder {dataDir} ({e.Message})", 2);
            log.Warning($"cannot make the data folder {dataDir}: {e.Message}");
        }

        // Before anything in the folder is read or written: a second copy must leave it as it is.
        var folderLock = DataFolderLock.TryAcquire(dataDir, log);
        if (folderLock == null)
            return new StartUp($"Roofline: the game is already running with the data folder {dataDir}. Close that copy first, or start this one with another --data-dir.", Program.AlreadyRunning);
        var ready = new StartUp { DataDir = dataDir, _lock = folderLock };
        try
        {
            // the first scene's pictures are read back from the art cache (painted on a first start) on worker
            // threads while the store, the kit and the window open
            var art = new ArtDiskCache(Path.Combine(dataDir, ArtDiskCache.FolderName), GameHooks.ArtBuild, log);
            ArtDiskCache.UseShared(art);
            if (display) JitProfile.Start(art.Folder, options.Scene, log);
            if (display) GameHooks.Prewarm(options.Scene ?? Roofline.Game.Scenes.SceneCatalog.Splash, log, shown);
            _ = shown.ContinueWith(_ => art.RemoveOtherBuilds(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

            ready.Input = LoadInputSettings(dataDir, options, log);
            StartTimes.Mark("options, folder, lock");
            if (!display) return ready;

            var scenes = catalog.GetAwaiter().GetResult();
            string start = options.Scene ?? (scenes.Entries.Count > 0 ? scenes.Entries[0].Name : DemoScene.Name);
            if (scenes.Find(start) == null)
            {
                var names = new List<string>();
                foreach (var s in scenes.Entries) names.Add(s.Name);
                ready.Dispose();
                return new StartUp($"Roofline: there is no scene '{start}'; scenes: {string.Join(", ", names)}", 2);
            }
            if (!EmbeddedKitServer.Choose(options.Kit, env.GetValueOrDefault(EmbeddedKitServer.Variable), out var namedKit, out var kitError))
            {
                ready.Dispose();
                return new StartUp($"Roofline: {kitError} (see --help)", 2);
            }
            ready.Scenes = scenes;
            ready.Start = start;
            // the kit server, which nothing on the first frame needs, starts once that frame is on screen
            ready.Background = new StoreAndKit.Opening(dataDir, namedKit, log, shown);
            ready.Web = new WebClient();
            return ready;
        }
        catch
        {
            ready.Dispose();
            throw;
        }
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

    /// <summary>The store and the kit server close before the folder's lock is let go.</summary>
    public void Dispose()
    {
        Web?.Dispose();
        Background?.Dispose();
        _lock?.Dispose();
        Web = null;
        Background = null;
        _lock = null;
    }
}

/// <summary>The start stopped once the window was open (see <see cref="StartUp.Refusal"/>).</summary>
internal sealed class StartRefusedException(StartUp refused) : Exception(refused.Refusal)
{
    public StartUp Refused { get; } = refused;
}
