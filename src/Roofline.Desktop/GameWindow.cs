using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Roofline.Platform;

namespace Roofline.Desktop;

/// <summary>
/// The window and its frame loop: reads the input, runs one engine frame with the real time step
/// (the renderer draws inside it), keeps the display's frame rate (or --fps), and answers the window's
/// own keys (F11 full screen, F12 screenshot into the data folder, F9 the ad inspector; Esc becomes the engine's back request).
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly Engine _engine;
    private readonly DesktopOptions _options;
    private readonly RaylibRenderer _renderer;
    private readonly RaylibAudioDevice? _audio;
    private readonly InputMapper _mapper;
    private readonly DesktopInputFrame _frame = new();
    private readonly Log _log;
    private int _appliedFps = int.MinValue;
    private bool _focused = true, _minimised;
    private long _shotFrame = -1;
    private readonly TaskCompletionSource _shown = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Opens the window. Call only after <see cref="DisplayProbe"/> found a display.</summary>
    public GameWindow(DesktopOptions options, Log log, InputSettings input, Func<IAudioDevice?, Engine> makeEngine, bool openAudio = true)
        : this(options, log, () => input, makeEngine, openAudio) { }

    /// <summary>
    /// Opens the window, then makes the engine. <paramref name="input"/> is asked for once the engine is made, so
    /// the controls may still be loading while the window opens. Should the engine not be made, the window closes
    /// and the exception goes on to the caller.
    /// </summary>
    public GameWindow(DesktopOptions options, Log log, Func<InputSettings> input, Func<IAudioDevice?, Engine> makeEngine, bool openAudio = true)
    {
        _options = options;
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        // smoother edges where the GPU does it for free; a software renderer pays for every sample
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (!options.NoVsync && options.ScreenshotPath == null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        StartTimes.Mark("window opening");
        Raylib.InitWindow(options.Width, options.Height, "Roofline");
        StartTimes.Mark("window open");
        try
        {
            // a display that answers the probe can still refuse a window (no GL, too many clients): without
            // this every later call would fail and log, frame after frame
            if (!Raylib.IsWindowReady()) throw new WindowOpenException($"could not open a window on display {Environment.GetEnvironmentVariable("DISPLAY")}");
            Raylib.SetWindowMinSize(240, 240);
            Raylib.SetExitKey(KeyboardKey.Null);   // Esc pauses the game instead
            if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
            // after the window, not beside it: opened on a worker while the window opened, it made the window
            // open as much later as it saved; now it opens while this thread makes the engine and the first scene
            if (openAudio) _audio = new RaylibAudioDevice(log, aside: true);
            StartTimes.Mark("audio open");
            _engine = makeEngine(_audio);
            var engine = _engine;
            engine.SceneLoaded += _ => TextureReadAhead.Start(engine);
            StartTimes.Mark("engine made");
            _renderer = new RaylibRenderer(log, FontPath());
            _engine.Renderer = _renderer;
            _mapper = new InputMapper(input());
        }
        catch
        {
            _audio?.Dispose();
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            throw;
        }
    }

    public Engine Engine => _engine;
    /// <summary>Completes once the first scene's first frame is on screen.</summary>
    public Task Shown => _shown.Task;
    public RaylibRenderer Renderer => _renderer;

    internal static string? FontPath()
    {
        var p = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf");
        return File.Exists(p) ? p : null;
    }

    /// <summary>Runs until the window closes; with a screenshot asked for, draws that many frames, writes the PNG and returns 0.</summary>
    public int Run()
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        bool shotMode = _options.ScreenshotPath != null;
        int frames = 0;
        bool written = false;
        while (!Raylib.WindowShouldClose() && !_engine.App.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            if (frames == 0) dt = 1f / 60f;
            // screenshots step a steady 30 frames a second so a frame count always means the same game time
            if (shotMode) dt = 1f / 30f;

            frames++;
            if (shotMode && frames == _options.Frames)
                _renderer.CaptureNextFrame(_options.ScreenshotPath!, (p, _) => { written = true; _log.Info($"screenshot written: {p}"); });
            Step(dt, shotMode);
            if (shotMode && frames >= _options.Frames) return written ? 0 : 1;
        }
        return 0;
    }

    /// <summary>One frame: window state, frame pacing, input (unless <paramref name="keepInput"/>: a script sets it), the engine frame with its drawing, sound.</summary>
    public void Step(float dt, bool uncapped = false, bool keepInput = false)
    {
        UpdateWindowState();
        Pace(uncapped);
        if (!keepInput)
        {
            var actions = ReadInput(dt);
            if ((actions & HostActions.ToggleFullscreen) != 0) Raylib.ToggleBorderlessWindowed();
            // Esc and the pad's Start go to whatever is on top: an ad, a sheet, the pause menu, a screen's Back
            if ((actions & HostActions.Pause) != 0) _engine.RequestBack();
            if ((actions & HostActions.Screenshot) != 0) QueueShot();
            if ((actions & HostActions.AdInspector) != 0) GameHooks.ToggleAdInspector(_engine);
        }
        _engine.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        _engine.Frame(dt);
        NativeHeap.AtFrameEnd();
        Raylib.EndDrawing();
        if (!_shown.Task.IsCompleted && _engine.ActiveScene != null && !_engine.HasPendingLoad) _shown.TrySetResult();
        _audio?.Update();
    }

    private HostActions ReadInput(float dt)
    {
        if (!_focused || _minimised) { _frame.Clear(); }
        else RaylibInput.Read(_frame);
        return _mapper.Apply(_frame, _engine.Input, dt);
    }

    private void UpdateWindowState()
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            _log.Info(focused ? "window focused" : "window lost focus");
            if (!focused) _mapper.Reset();
            _engine.SetFocus(focused);
        }
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            _engine.SetPaused(minimised);
        }
    }

    /// <summary>
    /// The display's own rate unless <c>--fps</c> says otherwise. The game asks for 30, as a phone game
    /// does to save its battery; a desktop runs at the display's rate (with vsync), and <c>--fps 30</c>
    /// gives the power-saving rate.
    /// </summary>
    private void Pace(bool uncapped)
    {
        int fps = FrameRate(uncapped, _options.Fps, uncapped || _options.Fps != null ? 0 : DisplayHz());
        if (!_paceSaid && !uncapped && (_options.Fps != null || _displayAsked))
        {
            _paceSaid = true;
            _log.Info(_options.Fps is int asked
                ? $"frame rate: {asked.ToString(CultureInfo.InvariantCulture)} (from --fps)"
                : $"frame rate: the display's {fps.ToString(CultureInfo.InvariantCulture)} Hz (--fps 30 saves power)");
        }
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(fps);
    }

    // asking the display its rate is a round trip to the window system (a fifth of a millisecond here, and
    // up to several on the first question): asked again every couple of seconds, so a window dragged to
    // another display follows it soon, and first on the second frame, so the first one is not kept waiting
    private const int DisplayHzEvery = 120;
    private int _displayHz, _displayHzAge = DisplayHzEvery - 2;
    private bool _displayAsked, _paceSaid;

    private int DisplayHz()
    {
        if (++_displayHzAge >= DisplayHzEvery)
        {
            _displayHzAge = 0;
            _displayHz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            _displayAsked = true;
        }
        return _displayHz;
    }

    /// <summary>The cap to set: 0 (none) for screenshots, the command line's number, else the display's rate (60 when it does not say).</summary>
    internal static int FrameRate(bool uncapped, int? asked, int displayHz)
    {
        if (uncapped) return 0;
        if (asked is int n) return Math.Max(0, n);
        return displayHz > 0 ? displayHz : 60;
    }

    /// <summary>F12: the next frame goes to a PNG in the data folder, with a note of where the rider was.</summary>
    private void QueueShot()
    {
        // one picture per frame: a second press in the same frame would leave the first name empty
        if (_engine.Time.FrameCount == _shotFrame) return;
        var path = ReserveShotName(Path.Combine(_engine.DataFolder, "screenshots"), DateTime.Now, _log);
        if (path == null) return;
        _shotFrame = _engine.Time.FrameCount;
        _renderer.CaptureNextFrame(path, WriteNote);
    }

    /// <summary>
    /// A new, empty file "shot-DATE-TIME-NNN.png" with the next free number for that second, made here with
    /// CreateNew so no earlier picture, from this run or another, is ever replaced. Null (logged) when the
    /// folder takes no file.
    /// </summary>
    internal static string? ReserveShotName(string dir, DateTime now, Log log)
    {
        var c = CultureInfo.InvariantCulture;
        var stamp = now.ToString("yyyyMMdd-HHmmss", c);
        try
        {
            Directory.CreateDirectory(dir);
            for (int n = 1; n <= 9999; n++)
            {
                var path = Path.Combine(dir, $"shot-{stamp}-{n.ToString("000", c)}.png");
                try
                {
                    using (new FileStream(path, FileMode.CreateNew, FileAccess.Write)) { }
                    return path;
                }
                catch (IOException) when (File.Exists(path))
                {
                    continue;   // taken: the next number
                }
            }
            log.Error($"no free screenshot name left in {dir} for {stamp}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot write a screenshot into {dir}: {e.Message}");
        }
        return null;
    }

    private void WriteNote(string png, Matrix4x4 viewProjection)
    {
        var c = CultureInfo.InvariantCulture;
        var lines = new List<string>
        {
            $"scene={_engine.ActiveScene?.Name}", string.Create(c, $"frame={_engine.Time.FrameCount}"),
            string.Format(c, "time_scale={0:0.###}", _engine.Time.TimeScale),
        };
        // what is over the game: a screenshot of an ad can be told from one of the game
        var ads = Roofline.Platform.Ads.MobileAds.For(_engine);
        lines.Add(string.Format(c, "game_time={0:0.###}", _engine.Time.Time));
        lines.Add("ad_on_screen=" + (ads.OnScreen?.Kind.ToString() ?? "none"));
        if (ads.IsInspectorOpen) lines.Add("ad_inspector=open");
        var rider = _engine.FindWithTag("Player");
        if (rider != null)
        {
            var p = rider.Transform.Position;
            lines.Add(string.Format(c, "player_position={0:0.###},{1:0.###},{2:0.###}", p.X, p.Y, p.Z));
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (CameraMath.ToScreen(p, viewProjection, w, h, out var s))
                lines.Add(string.Format(c, "player_screen={0:0.#},{1:0.#}", s.X, s.Y));
            // the ground under the rider, so a picture can be read for how high it is
            if (RaylibRenderer.GroundBelow(_engine, rider, p + Vector3.UnitY * 0.3f, 200f, out var hit))
            {
                lines.Add(string.Format(c, "ground_y={0:0.###}", hit.Point.Y));
                if (CameraMath.ToScreen(new Vector3(p.X, hit.Point.Y, p.Z), viewProjection, w, h, out var g))
                    lines.Add(string.Format(c, "ground_screen={0:0.#},{1:0.#}", g.X, g.Y));
            }
        }
        File.WriteAllLines(Path.ChangeExtension(png, ".txt"), lines);
        _log.Info($"screenshot written: {png}");
    }

    public void Dispose()
    {
        _renderer.Dispose();
        _audio?.Dispose();
        Raylib.CloseWindow();
        // events still being written would be lost with the process
        _engine.Analytics.Flush();
    }
}

/// <summary>The display answered but gave no window.</summary>
public sealed class WindowOpenException(string message) : Exception(message);
