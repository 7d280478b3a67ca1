using System.Globalization;
using System.Numerics;
using Roofline.Platform.Ads;

namespace Roofline.Platform;

/// <summary>
/// Runs the engine without a window: a fixed step per frame (1/30 s unless told), no drawing, sound
/// recorded instead of played, addresses recorded instead of opened, the log captured. Input is
/// scripted per frame: keys, touch paths, tilt, the pointer. HTTP is real (a <see cref="WebClient"/>);
/// while a request is in flight each frame waits up to a millisecond for it, so frames go on but a
/// wait for a real server is measured in real time too. The share sheet is the canvas one, copying
/// into a recording clipboard. The ads layer has no network unless a test registers one
/// (<see cref="UseAdNetwork"/>); each frame first waits for the ad events already raised to be
/// handled on their pool thread, so an event raised in one frame reaches the game in the next.
/// </summary>
public sealed class HeadlessHost
{
    private readonly List<(long Frame, Action<InputState> Apply)> _script = new();
    private readonly HashSet<Key> _held = new();

    public HeadlessHost(SceneRegistry scenes, IKeyValueStore? store = null, int seed = 1, float step = 1f / 30f, string? dataFolder = null,
        WebLimits? webLimits = null)
    {
        Log = new Log { Capture = true };
        Audio = new RecordingAudioDevice();
        Urls = new RecordingUrlOpener();
        Store = store ?? new MemoryKeyValueStore();
        Step = step;
        Engine = new Engine(new EngineOptions
        {
            Scenes = scenes,
            Store = Store,
            Log = Log,
            Audio = Audio,
            UrlOpener = Urls,
            RandomSeed = seed,
            DataFolder = dataFolder,
        });
        Clipboard = new RecordingClipboard();
        ShareSheet = new CanvasShareSheet(Engine, Clipboard);
        Engine.Services.Add(new WebClient(webLimits)).Add<IClipboard>(Clipboard).Add<IShareSheet>(ShareSheet);
        Engine.Services.Add(new MobileAds(Engine, null));
    }

    /// <summary>The ads layer of the engine.</summary>
    public MobileAds Ads => MobileAds.For(Engine);

    /// <summary>Gives the ads layer a network (a real kit server's, or a test's own); returns the new layer.</summary>
    public MobileAds UseAdNetwork(IAdNetwork? network, MobileAdsOptions? options = null)
    {
        var ads = new MobileAds(Engine, network, options);
        Engine.Services.Add(ads);
        return ads;
    }

    public Engine Engine { get; }
    public Log Log { get; }
    public RecordingAudioDevice Audio { get; }
    public RecordingUrlOpener Urls { get; }
    public IKeyValueStore Store { get; }
    public RecordingClipboard Clipboard { get; }
    public CanvasShareSheet ShareSheet { get; }
    /// <summary>The HTTP client of the engine (a test may register another with other limits).</summary>
    public WebClient Web => Engine.Web;
    /// <summary>Seconds of unscaled time per frame.</summary>
    public float Step { get; set; }
    /// <summary>Frames run so far.</summary>
    public long FrameIndex { get; private set; }
    public GameTime Time => Engine.Time;
    public string? SceneName => Engine.ActiveScene?.Name;

    /// <summary>Asks for a scene and runs the frame that builds it.</summary>
    public HeadlessHost Load(string scene)
    {
        if (!Engine.LoadScene(scene)) throw new ArgumentException($"no scene \"{scene}\"");
        return Frames(1);
    }

    /// <summary>Runs <paramref name="count"/> frames.</summary>
    public HeadlessHost Frames(int count = 1)
    {
        for (int i = 0; i < count; i++) RunFrame();
        return this;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public HeadlessHost Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Step - 1e-4f));

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxSeconds"/>.</summary>
    public bool Until(Func<bool> condition, float maxSeconds = 30f)
    {
        int max = (int)MathF.Ceiling(maxSeconds / Step);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    private void RunFrame()
    {
        var input = Engine.Input;
        for (int i = _script.Count - 1; i >= 0; i--)
        {
            if (_script[i].Frame > FrameIndex) continue;
            _script[i].Apply(input);
            _script.RemoveAt(i);
        }
        foreach (var k in _held) input.SetKey(k, true);
        Audio.Clock = Engine.Time.UnscaledTime;
        var web = Engine.Services.Get<WebClient>();
        if (web is { InFlight: > 0 }) web.WaitForActivity(TimeSpan.FromMilliseconds(1));
        Engine.Services.Get<MobileAds>()?.WaitForPoolWork(TimeSpan.FromSeconds(2));
        Engine.Frame(Step);
        FrameIndex++;
    }

    private void At(long frameOffset, Action<InputState> apply) => _script.Insert(0, (FrameIndex + frameOffset, apply));

    // ---- input scripting ----------------------------------------------------------------------------

    /// <summary>The key is pressed in the next frame and released in the one after.</summary>
    public HeadlessHost Press(Key key)
    {
        At(0, i => i.SetKey(key, true));
        At(1, i => i.SetKey(key, false));
        return this;
    }

    public HeadlessHost Hold(Key key, bool down)
    {
        if (down) _held.Add(key); else { _held.Remove(key); Engine.Input.SetKey(key, false); }
        return this;
    }

    public HeadlessHost Horizontal(float value) { Engine.Input.SetHorizontal(value); return this; }
    public HeadlessHost Tilt(float x) { Engine.Input.SetAcceleration(new Vector3(x, 0, 0)); return this; }

    /// <summary>
    /// A touch of <paramref name="finger"/> that goes down at <paramref name="from"/> in the next frame,
    /// moves in a straight line to <paramref name="to"/> over <paramref name="moveFrames"/> frames and
    /// lifts in the frame after. Positions are screen pixels (y up).
    /// </summary>
    public HeadlessHost Swipe(Vector2 from, Vector2 to, int moveFrames = 3, int finger = 0, long startOffset = 0)
    {
        At(startOffset, i => i.AddTouch(new Touch(finger, from, TouchPhase.Began)));
        for (int k = 1; k <= moveFrames; k++)
        {
            var p = Vector2.Lerp(from, to, k / (float)moveFrames);
            At(startOffset + k, i => i.AddTouch(new Touch(finger, p, TouchPhase.Moved)));
        }
        At(startOffset + moveFrames + 1, i => i.AddTouch(new Touch(finger, to, TouchPhase.Ended)));
        return this;
    }

    /// <summary>Adds one touch to the frame <paramref name="offset"/> frames from now.</summary>
    public HeadlessHost TouchAt(long offset, Touch touch)
    {
        At(offset, i => i.AddTouch(touch));
        return this;
    }

    public HeadlessHost Pointer(Vector2 position, bool down)
    {
        At(0, i => i.SetPointer(position, down));
        return this;
    }

    /// <summary>Esc (or the pad's Start) as the window sends it, handled in the next frame.</summary>
    public HeadlessHost Back()
    {
        Engine.RequestBack();
        return Frames(1);
    }

    public HeadlessHost Focus(bool focused) { Engine.SetFocus(focused); return this; }
    public HeadlessHost Pause(bool paused) { Engine.SetPaused(paused); return this; }

    /// <summary>Presses the immediate-mode GUI button with this label in the next frame; throws when no such button was drawn.</summary>
    public HeadlessHost PressGui(string label)
    {
        Engine.Gui.PressNext(label);
        Frames(1);
        if (!Engine.Gui.LastPressFound) throw new InvalidOperationException($"no GUI button \"{label}\" was drawn");
        return this;
    }

    /// <summary>Clicks the canvas button on <paramref name="obj"/> as a pointer would; throws when it has none or it is not clickable.</summary>
    public HeadlessHost Click(SceneObject obj)
    {
        var b = obj.GetComponent<UiButton>() ?? throw new InvalidOperationException($"{obj.Name} has no button");
        if (!b.IsActiveAndEnabled || !b.Interactable) throw new InvalidOperationException($"{obj.Name} is not clickable now");
        b.Click();
        return this;
    }

    /// <summary>
    /// Presses and releases the pointer over the middle of <paramref name="obj"/>'s rectangle, as a mouse
    /// does, so the click goes through the canvas's own hit test (the topmost button there wins).
    /// </summary>
    public HeadlessHost PointerClick(SceneObject obj)
    {
        var rect = obj.GetComponent<UiRect>() ?? throw new InvalidOperationException($"{obj.Name} has no rectangle");
        var r = rect.ScreenRect;
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        Pointer(centre, true);
        Frames(1);
        Pointer(centre, false);
        return Frames(1);
    }

    /// <summary>Clicks the button of the object with this name.</summary>
    public HeadlessHost Click(string objectName) =>
        Click(Engine.Find(objectName) ?? throw new InvalidOperationException($"no active object \"{objectName}\""));

    public SceneObject Find(string name) => Engine.FindAny(name) ?? throw new InvalidOperationException($"no object \"{name}\"");
    public SceneObject FindTag(string tag) => Engine.FindWithTag(tag) ?? throw new InvalidOperationException($"no active object tagged \"{tag}\"");
}

/// <summary>
/// A short script of steps for scene tests: do something, wait until something holds, assert.
/// Each step names itself, so a failing run says which step failed.
/// </summary>
public sealed class StepScript
{
    private readonly HeadlessHost _host;
    private readonly List<(string Name, Func<HeadlessHost, string?> Run)> _steps = new();

    public StepScript(HeadlessHost host) { _host = host; }

    public StepScript Do(string name, Action<HeadlessHost> action)
    {
        _steps.Add((name, h => { action(h); return null; }));
        return this;
    }

    public StepScript Wait(float seconds) => Do(string.Create(CultureInfo.InvariantCulture, $"wait {seconds}s"), h => h.Seconds(seconds));

    public StepScript Until(string name, Func<HeadlessHost, bool> condition, float maxSeconds = 30f)
    {
        _steps.Add((name, h => h.Until(() => condition(h), maxSeconds) ? null : string.Create(CultureInfo.InvariantCulture, $"not true within {maxSeconds}s")));
        return this;
    }

    public StepScript Assert(string name, Func<HeadlessHost, bool> condition)
    {
        _steps.Add((name, h => condition(h) ? null : "was false"));
        return this;
    }

    /// <summary>Runs the steps; throws at the first that fails, with its name and the last log lines.</summary>
    public void Run()
    {
        foreach (var (name, run) in _steps)
        {
            var failure = run(_host);
            if (failure == null) continue;
            var tail = _host.Log.Captured.Skip(Math.Max(0, _host.Log.Captured.Count - 12)).Select(l => l.ToString());
            throw new StepFailedException(string.Create(CultureInfo.InvariantCulture, $"step \"{name}\" failed: {failure} (t={_host.Time.Time:0.00}s)\nlast log lines:\n  ") + string.Join("\n  ", tail));
        }
    }
}

public sealed class StepFailedException(string message) : Exception(message);
