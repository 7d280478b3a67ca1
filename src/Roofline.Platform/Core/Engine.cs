using System.Numerics;
using System.Reflection;

namespace Roofline.Platform;

/// <summary>Draws a frame of the engine's scene, canvas and GUI (the desktop window implements it).</summary>
public interface IRenderer
{
    void Render(Engine engine);
}

/// <summary>What an engine is made with. Hosts fill in what they have; the rest are working stand-ins.</summary>
public sealed class EngineOptions
{
    public SceneRegistry Scenes { get; init; } = new();
    public IKeyValueStore? Store { get; init; }
    public Log? Log { get; init; }
    public IAudioDevice? Audio { get; init; }
    public IUrlOpener? UrlOpener { get; init; }
    /// <summary>Seeds the engine's random numbers so a run can be repeated.</summary>
    public int? RandomSeed { get; init; }
    /// <summary>The folder for the game's own files (analytics, records); a temp folder when unset.</summary>
    public string? DataFolder { get; init; }
    /// <summary>Where analytics events go; a JSON-lines file in the data folder when unset.</summary>
    public IAnalytics? Analytics { get; init; }
    /// <summary>Platform services by type (HTTP, ads, share sheet...): register once here, reach with <see cref="Component.Service{T}"/>.</summary>
    public Services Services { get; init; } = new();
    /// <summary>A development run (<c>--dev</c>): the debug keys and the development-only log lines.</summary>
    public bool Development { get; init; }
}

/// <summary>
/// The engine: scenes of scene objects and components, the frame loop, time, delayed calls, sequences,
/// physics, input, interface and audio. One frame, in order: apply a pending scene load; advance time;
/// sample input (and canvas button clicks); start new components; physics step with trigger events;
/// per-frame hooks; due delayed calls, then due sequences; late per-frame hooks; GUI hooks and drawing;
/// end-of-frame sequences and removal of destroyed objects.
/// Work from other threads comes in only through <see cref="Post(Action, string)"/> and runs right
/// after input is sampled; the back request (Esc, the pad's Start) is routed to the top handler then too.
/// While frames are held (<see cref="Hold"/>: a full-screen ad is up) a frame only drains the queue,
/// samples input, routes the back request, runs the hooks of objects that run while held and draws:
/// game time, physics, scene loads, delayed calls, sequences and every other hook wait where they are.
/// </summary>
public sealed class Engine
{
    [ThreadStatic] private static Engine? t_current;

    [Flags]
    private enum Hooks { None = 0, Update = 1, LateUpdate = 2, Gui = 4, Focus = 8, Pause = 16 }

    private static readonly Dictionary<Type, Hooks> s_hookCache = new();

    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _toStart = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _guiDrawers = new();
    private readonly List<Component> _appListeners = new();
    private readonly List<Component> _backComponents = new();
    private readonly List<IBackHandler> _backHandlers = new();
    private readonly FailureLog _failures;
    private int _frameThread;
    private bool _backRequested;
    private readonly List<UiButton> _buttons = new();
    private readonly List<(SceneObject Obj, double Due)> _timedDestroys = new();
    private readonly List<SceneObject> _creationQueue = new();
    private int _order;
    private bool _building;
    private bool _anyDestroyed;
    private int _pendingLoad = -1;
    private UiButton? _pressedButton;
    private readonly List<object> _holders = new(2);

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        // a new engine starts from what a fresh process has, whatever an earlier one left behind
        ClassWideState.Reset();
        _frameThread = Environment.CurrentManagedThreadId;
        Scenes = options.Scenes;
        Log = options.Log ?? new Log();
        _failures = new FailureLog(Log);
        Queue = new FrameQueue(Log);
        Services = options.Services;
        Store = options.Store ?? new MemoryKeyValueStore();
        Time = new GameTime();
        Input = new InputState();
        Screen = new ScreenInfo();
        App = new HostApp(Log, options.UrlOpener ?? new RecordingUrlOpener()) { IsDevelopment = options.Development };
        Audio = new AudioSystem(options.Audio ?? new RecordingAudioDevice());
        Physics = new PhysicsWorld(this);
        Delayed = new DelayedCalls(this);
        Sequences = new SequenceRunner(this);
        Gui = new Gui(Input);
        Resources = new Resources(this);
        Random = options.RandomSeed.HasValue ? new Random(options.RandomSeed.Value) : new Random();
        DataFolder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "roofline-" + Environment.ProcessId);
        Analytics = options.Analytics ?? new JsonLinesAnalytics(DataFolder, Log);
        t_current = this;
    }

    /// <summary>The engine running on this thread (game code that has no component at hand uses it).</summary>
    public static Engine? Current => t_current;

    public SceneRegistry Scenes { get; }
    public Log Log { get; }
    public IKeyValueStore Store { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public HostApp App { get; }
    public AudioSystem Audio { get; }
    public PhysicsWorld Physics { get; }
    public DelayedCalls Delayed { get; }
    public SequenceRunner Sequences { get; }
    public Gui Gui { get; }
    public Resources Resources { get; }
    public Random Random { get; set; }
    public string DataFolder { get; }
    public IAnalytics Analytics { get; }
    public Services Services { get; }
    /// <summary>The HTTP client the host registered (one made on first use where it registered none).</summary>
    public WebClient Web => Services.GetOrAdd(static () => new WebClient());
    /// <summary>The only way into the frame from other threads.</summary>
    public FrameQueue Queue { get; }
    public RenderSettings RenderSettings { get; } = new();
    public IRenderer? Renderer { get; set; }

    /// <summary>The scene loaded last, or null before the first load.</summary>
    public SceneEntry? ActiveScene { get; private set; }
    /// <summary>Scenes built so far, a scene loaded again counted again (the renderer tells a scene's first frame by it).</summary>
    public int Loads { get; private set; }
    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public event Action<SceneEntry>? SceneLoaded;

    /// <summary>Every live scene object, in creation order (tests and the renderer walk it).</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;
    public IReadOnlyList<UiButton> Buttons => _buttons;

    /// <summary>Runs <paramref name="action"/> on the frame thread at the next frame. Safe from any thread.</summary>
    public void Post(Action action, string owner = "posted work") => Queue.Post(action, owner);

    /// <summary>Runs <paramref name="action"/> with <paramref name="state"/> on the frame thread (no closure needed).</summary>
    public void Post(Action<object?> action, object? state, string owner = "posted work") => Queue.Post(action, state, owner);

    /// <summary>True on the thread that runs the frames.</summary>
    public bool OnFrameThread => Environment.CurrentManagedThreadId == _frameThread;

    /// <summary>Scene objects are touched only on the frame thread; debug builds say so where it is broken.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    internal void CheckFrameThread()
    {
        if (Environment.CurrentManagedThreadId != _frameThread)
            throw new InvalidOperationException("scene objects are touched only on the frame thread: post the work with Engine.Post");
    }

    /// <summary>How often a component's hook has failed (each failure after the first is only counted).</summary>
    public int FailureCount(Component c, string hook) => _failures.Count(c, hook);

    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="maxExclusive"/> − 1.</summary>
    public int RandomRange(int min, int maxExclusive) => maxExclusive <= min ? min : Random.Next(min, maxExclusive);

    // ---- holding the frames ------------------------------------------------------------------------

    /// <summary>
    /// Stops the game where it is until <paramref name="owner"/> releases it (several owners may hold at
    /// once; the game goes on when the last lets go). Frames still come: the queue drains, input is
    /// sampled, objects marked <see cref="SceneObject.RunsWhileHeld"/> run and the window draws. The
    /// time scale is not touched. Frame thread only.
    /// </summary>
    public void Hold(object owner)
    {
        CheckFrameThread();
        ArgumentNullException.ThrowIfNull(owner);
        if (!_holders.Contains(owner)) _holders.Add(owner);
    }

    /// <summary>Lets go of a hold; the game's frames go on from where they stopped once nobody holds.</summary>
    public void Release(object owner)
    {
        CheckFrameThread();
        _holders.Remove(owner);
    }

    /// <summary>True while someone holds the game's frames.</summary>
    public bool IsHeld => _holders.Count > 0;

    /// <summary>Whether <paramref name="c"/>'s hooks run in this frame: always, or while held only on objects that run while held.</summary>
    private bool Runs(Component c) => _holders.Count == 0 || c.Object.RunsWhileHeld;

    // ---- scenes ---------------------------------------------------------------------------------

    /// <summary>Asks for a scene by name; it loads at the start of the next frame. An unknown name logs an error and changes nothing.</summary>
    public bool LoadScene(string name)
    {
        CheckFrameThread();
        var e = Scenes.Find(name);
        if (e == null) { Log.Error($"cannot load scene \"{name}\": no scene of that name"); return false; }
        _pendingLoad = e.BuildIndex;
        return true;
    }

    public bool LoadScene(int buildIndex)
    {
        CheckFrameThread();
        var e = Scenes.Find(buildIndex);
        if (e == null) { Log.Error($"cannot load scene {buildIndex}: no scene with that build index"); return false; }
        _pendingLoad = e.BuildIndex;
        return true;
    }

    public bool HasPendingLoad => _pendingLoad >= 0;

    private void ApplyPendingLoad()
    {
        if (_pendingLoad < 0) return;
        var entry = Scenes.Find(_pendingLoad)!;
        _pendingLoad = -1;
        // everything of the old scene goes, except objects marked to survive
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            var o = _objects[i];
            if (!o.SurvivesLoads && !o.IsDestroyed && (o.Transform.Parent == null || !o.Transform.Parent.Object.SurvivesLoads))
                MarkDestroyed(o);
        }
        _timedDestroys.RemoveAll(t => t.Obj.PendingDestroy);
        RemoveDestroyed();
        _pressedButton = null;
        RenderSettings.CopyFrom(new RenderSettings());
        ActiveScene = entry;
        Loads++;
        _building = true;
        try { entry.Build(this); }
        catch (Exception e) { Log.Error($"scene \"{entry.Name}\" failed to build: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        finally { _building = false; }
        _failures.Forget(static o => o is Component c && c.Object.IsDestroyed);
        RunCreationQueue();
        SceneLoaded?.Invoke(entry);
    }

    // ---- objects ----------------------------------------------------------------------------------

    /// <summary>Makes a scene object in the active scene, optionally under a parent.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        CheckFrameThread();
        var o = new SceneObject(this, name, isTemplate: false);
        _objects.Add(o);
        if (parent != null) o.Transform.SetParent(parent.Transform);
        if (_building) _creationQueue.Add(o);
        else o.CreationDone = true;
        return o;
    }

    /// <summary>Makes a template: an object outside every scene that is only ever copied.</summary>
    public SceneObject CreateTemplate(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, isTemplate: true);
        if (parent != null) o.Transform.SetParent(parent.Transform);
        return o;
    }

    /// <summary>Copies a template (or any object) with its children and components into the active scene.</summary>
    public SceneObject Instantiate(SceneObject source, Vector3 position, Quaternion rotation)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        bool wasBuilding = _building;
        _building = true;
        SceneObject copy;
        try
        {
            copy = CloneTree(source, null, map);
            var copies = new List<Component>();
            foreach (var pair in map)
                if (pair.Value is Component c) copies.Add(c);
            foreach (var c in copies) RemapFields(c, map);
        }
        finally { _building = wasBuilding; }
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        if (!_building) RunCreationQueue();
        return copy;
    }

    private SceneObject CloneTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var o = CreateObject(src.Name, parent);
        o.Tag = src.Tag;
        map[src] = o;
        map[src.Transform] = o.Transform;
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf) o.SetActive(false);
        foreach (var c in src.Components)
        {
            var cc = c.CloneForCopy();
            map[c] = cc;
            o.Attach(cc);
        }
        foreach (var child in src.Transform.Children) CloneTree(child.Object, o, map);
        return o;
    }

    private static readonly Dictionary<Type, FieldInfo[]> s_fieldCache = new();

    private static void RemapFields(Component c, Dictionary<object, object> map)
    {
        FieldInfo[] fields;
        lock (s_fieldCache)
        {
            if (!s_fieldCache.TryGetValue(c.GetType(), out fields!))
            {
                var list = new List<FieldInfo>();
                for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
                    list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
                fields = list.ToArray();
                s_fieldCache[c.GetType()] = fields;
            }
        }
        foreach (var f in fields)
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            var copied = CopyValue(v, map);
            if (!ReferenceEquals(copied, v)) f.SetValue(c, copied);
        }
    }

    /// <summary>
    /// What a copy's field holds: references into the copied tree point at the copies, collections
    /// (arrays, lists, dictionaries, sets) are copied with their items mapped the same way, so two
    /// copies of one template never share one; anything else (meshes, clips, sprites) is shared.
    /// </summary>
    private static object CopyValue(object v, Dictionary<object, object> map)
    {
        if (map.TryGetValue(v, out var mapped)) return mapped;
        var type = v.GetType();
        if (v is Array array)
        {
            var copy = (Array)array.Clone();
            if (!type.GetElementType()!.IsValueType)
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } item) copy.SetValue(CopyValue(item, map), i);
            map[v] = copy;
            return copy;
        }
        if (!type.IsGenericType) return v;
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(HashSet<>))
        {
            var copy = Activator.CreateInstance(type)!;
            var add = type.GetMethod("Add")!;
            map[v] = copy;
            foreach (var item in (System.Collections.IEnumerable)v)
                add.Invoke(copy, new[] { item == null ? null : CopyValue(item, map) });
            return copy;
        }
        if (def == typeof(Dictionary<,>))
        {
            var source = (System.Collections.IDictionary)v;
            var copy = (System.Collections.IDictionary)Activator.CreateInstance(type)!;
            map[v] = copy;
            foreach (System.Collections.DictionaryEntry e in source)
                copy[CopyValue(e.Key, map)] = e.Value == null ? null : CopyValue(e.Value, map);
            return copy;
        }
        if (def == typeof(Queue<>) || def == typeof(Stack<>) || def == typeof(LinkedList<>) || def == typeof(SortedDictionary<,>) || def == typeof(SortedList<,>))
            throw new NotSupportedException($"a copied component holds a {type.Name}, which copies cannot share and the engine does not copy");
        return v;
    }

    /// <summary>Destroys an object with its children: at once it is inactive, and it is removed at the end of the frame. With a delay, after that many seconds of game time.</summary>
    public void Destroy(SceneObject? obj, float seconds = 0f)
    {
        CheckFrameThread();
        if (obj == null || obj.IsDestroyed || obj.PendingDestroy || obj.IsTemplate) return;
        if (seconds > 0f) { _timedDestroys.Add((obj, Time.Time + seconds)); return; }
        MarkDestroyed(obj);
    }

    public void DestroyComponent(Component c)
    {
        if (c.Object.IsDestroyed) return;
        if (c.EnabledCalled) { c.EnabledCalled = false; Call(c, static x => x.OnDisabled(), "OnDisabled"); }
        Call(c, static x => x.OnDestroyed(), "OnDestroyed");
        c.Object.Detach(c);
        Delayed.CancelAll(c);
        Sequences.StopAll(c);
        RemoveFromLists(c);
    }

    private void MarkDestroyed(SceneObject o)
    {
        if (o.PendingDestroy) return;
        o.PendingDestroy = true;
        _anyDestroyed = true;
        foreach (var child in o.Transform.Children) MarkDestroyed(child.Object);
        if (o.ActiveInHierarchy) o.SetActive(false);
    }

    private void RemoveDestroyed()
    {
        if (!_anyDestroyed) return;
        _anyDestroyed = false;
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.PendingDestroy || o.IsDestroyed) continue;
            foreach (var c in o.Components)
            {
                if (c.EnabledCalled) { c.EnabledCalled = false; Call(c, static x => x.OnDisabled(), "OnDisabled"); }
                if (c.Created) Call(c, static x => x.OnDestroyed(), "OnDestroyed");
            }
            o.IsDestroyed = true;
            Delayed.CancelObject(o);
            Sequences.StopObject(o);
        }
        foreach (var o in _objects)
            if (o.IsDestroyed && o.Transform.Parent != null && !o.Transform.Parent.Object.IsDestroyed)
                o.Transform.SetParent(null);
        _objects.RemoveAll(static o => o.IsDestroyed);
        _toStart.RemoveAll(static c => c.Object.IsDestroyed);
        _updaters.RemoveAll(static c => c.Object.IsDestroyed);
        _lateUpdaters.RemoveAll(static c => c.Object.IsDestroyed);
        _guiDrawers.RemoveAll(static c => c.Object.IsDestroyed);
        _appListeners.RemoveAll(static c => c.Object.IsDestroyed);
        _backComponents.RemoveAll(static c => c.Object.IsDestroyed);
        _buttons.RemoveAll(static c => c.Object.IsDestroyed);
    }

    private void RemoveFromLists(Component c)
    {
        _toStart.Remove(c); _updaters.Remove(c); _lateUpdaters.Remove(c); _guiDrawers.Remove(c); _appListeners.Remove(c); _backComponents.Remove(c);
        if (c is UiButton b) _buttons.Remove(b);
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects) if (o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var o in _objects) if (o.ActiveInHierarchy && o.Tag == tag) into.Add(o);
    }

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects) if (o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    /// <summary>The first object with this name, active or not (tests, scene wiring).</summary>
    public SceneObject? FindAny(string name)
    {
        foreach (var o in _objects) if (!o.IsDestroyed && o.Name == name) return o;
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- component lifecycle -------------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (c.Object.IsTemplate) return;
        c.Order = _order++;
        var hooks = HooksOf(c.GetType());
        if ((hooks & Hooks.Update) != 0) _updaters.Add(c);
        if ((hooks & Hooks.LateUpdate) != 0) _lateUpdaters.Add(c);
        if ((hooks & Hooks.Gui) != 0) _guiDrawers.Add(c);
        if ((hooks & (Hooks.Focus | Hooks.Pause)) != 0) _appListeners.Add(c);
        if (c is UiButton b) _buttons.Add(b);
        if (c is IBackHandler) _backComponents.Add(c);
        _toStart.Add(c);
        if (!_building && c.Object.ActiveInHierarchy) CreateAndEnable(c);
    }

    internal void OnActiveChanged(SceneObject o, bool active)
    {
        if (_building && !o.CreationDone) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (active) CreateAndEnable(c);
            else if (c.EnabledCalled) { c.EnabledCalled = false; Call(c, static x => x.OnDisabled(), "OnDisabled"); }
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Object.ActiveInHierarchy || (_building && !c.Object.CreationDone)) return;
        if (c.Enabled) CreateAndEnable(c);
        else if (c.EnabledCalled) { c.EnabledCalled = false; Call(c, static x => x.OnDisabled(), "OnDisabled"); }
    }

    private void CreateAndEnable(Component c)
    {
        if (c.Object.IsTemplate || c.Object.IsDestroyed) return;
        if (!c.Created)
        {
            c.Created = true;
            Call(c, static x => x.OnCreate(), "OnCreate");
        }
        if (c.Enabled && !c.EnabledCalled && c.Object.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Call(c, static x => x.OnEnabled(), "OnEnabled");
        }
    }

    private void RunCreationQueue()
    {
        // every object of the build exists before the first creation hook runs
        var queue = _creationQueue.ToArray();
        _creationQueue.Clear();
        foreach (var o in queue) o.CreationDone = true;
        foreach (var o in queue)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++) CreateAndEnable(comps[i]);
        }
    }

    private static Hooks HooksOf(Type t)
    {
        lock (s_hookCache)
        {
            if (s_hookCache.TryGetValue(t, out var h)) return h;
            h = Hooks.None;
            if (Overrides(t, nameof(Component.Update))) h |= Hooks.Update;
            if (Overrides(t, nameof(Component.LateUpdate))) h |= Hooks.LateUpdate;
            if (Overrides(t, nameof(Component.OnGui))) h |= Hooks.Gui;
            if (Overrides(t, nameof(Component.OnFocus))) h |= Hooks.Focus;
            if (Overrides(t, nameof(Component.OnPause))) h |= Hooks.Pause;
            s_hookCache[t] = h;
            return h;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Runs one hook of one component; an exception is logged with the object's name and ends only that call.</summary>
    internal void Call(Component c, Action<Component> hook, string what)
    {
        try { hook(c); }
        catch (Exception e) { LogFailure(c, what, e); }
    }

    /// <summary>Logs a hook's exception with the object's name and its stack the first time, then counts repeats.</summary>
    internal void LogFailure(Component c, string what, Exception e) =>
        _failures.Report(c, c.Object.Name, what == "" ? c.GetType().Name : $"{c.GetType().Name}.{what}", e);

    // ---- events from physics and the host -----------------------------------------------------------

    public enum TriggerPhase { Enter, Stay, Exit }

    /// <summary>Tells every enabled component of <paramref name="target"/> about a trigger overlap with <paramref name="other"/>.</summary>
    internal void SendTrigger(SceneObject target, Collider other, TriggerPhase phase)
    {
        if (!target.ActiveInHierarchy && phase != TriggerPhase.Exit) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || !c.Created) continue;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: c.OnTriggerEnter(other); break;
                    case TriggerPhase.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { LogFailure(c, "OnTrigger" + phase, e); }
        }
    }

    internal void SendMoverHit(SceneObject target, MoverHit hit)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || !c.Created) continue;
            try { c.OnMoverHit(hit); }
            catch (Exception e) { LogFailure(c, nameof(Component.OnMoverHit), e); }
        }
    }

    /// <summary>The window gained or lost focus.</summary>
    public void SetFocus(bool focused)
    {
        App.IsFocused = focused;
        if (!focused) Input.ReleaseAll();
        for (int i = 0; i < _appListeners.Count; i++)
        {
            var c = _appListeners[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnFocus(focused); } catch (Exception e) { LogFailure(c, nameof(Component.OnFocus), e); }
        }
    }

    /// <summary>The application was paused (minimised) or resumed.</summary>
    public void SetPaused(bool paused)
    {
        App.IsPaused = paused;
        for (int i = 0; i < _appListeners.Count; i++)
        {
            var c = _appListeners[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnPause(paused); } catch (Exception e) { LogFailure(c, nameof(Component.OnPause), e); }
        }
    }

    // ---- back and pause -------------------------------------------------------------------------------

    /// <summary>
    /// Esc or the pad's Start: handled in the next frame by the highest active handler (an ad over an
    /// overlay over a dialog over a panel over the screen; among equals the one made last), each passing
    /// it on by answering false.
    /// </summary>
    public void RequestBack() => _backRequested = true;

    /// <summary>Adds a back handler that is not a component (it must remove itself when it goes).</summary>
    public void AddBackHandler(IBackHandler handler) { if (!_backHandlers.Contains(handler)) _backHandlers.Add(handler); }

    public void RemoveBackHandler(IBackHandler handler) => _backHandlers.Remove(handler);

    /// <summary>Offers the back request from the top down; true when someone took it.</summary>
    internal bool RouteBack()
    {
        // a handful of handlers at most: pick the best untried one each round instead of sorting
        int lastLayer = int.MaxValue, lastOrder = int.MaxValue;
        while (true)
        {
            IBackHandler? best = null;
            int bestLayer = int.MinValue, bestOrder = int.MinValue;
            for (int i = 0; i < _backComponents.Count; i++)
            {
                var c = _backComponents[i];
                if (!c.Created || !c.IsActiveAndEnabled) continue;
                Consider((IBackHandler)c, c.Order);
            }
            for (int i = 0; i < _backHandlers.Count; i++) Consider(_backHandlers[i], int.MaxValue - 1 - i);
            if (best == null) return false;
            lastLayer = bestLayer; lastOrder = bestOrder;
            bool taken;
            try { taken = best.OnBack(); }
            catch (Exception e)
            {
                if (best is Component bc) LogFailure(bc, nameof(IBackHandler.OnBack), e);
                else Log.Error($"{best.GetType().Name}: {e.GetType().Name} in OnBack: {e.Message}\n{e.StackTrace}");
                taken = true;
            }
            if (taken) return true;

            void Consider(IBackHandler h, int order)
            {
                int layer = (int)h.BackLayer;
                // only handlers below the last one tried, so each is asked at most once
                bool below = layer < lastLayer || (layer == lastLayer && order < lastOrder);
                if (!below) return;
                if (layer > bestLayer || (layer == bestLayer && order > bestOrder)) { best = h; bestLayer = layer; bestOrder = order; }
            }
        }
    }

    // ---- the frame ---------------------------------------------------------------------------------------

    /// <summary>Runs one frame after <paramref name="unscaledStep"/> seconds of real (or simulated) time.</summary>
    public void Frame(float unscaledStep)
    {
        t_current = this;
        _frameThread = Environment.CurrentManagedThreadId;
        if (!IsHeld) ApplyPendingLoad();
        if (IsHeld) Time.AdvanceHeld(unscaledStep);
        else Time.Advance(unscaledStep);
        Input.Sample();
        UpdateButtons();
        Queue.Drain();
        if (_backRequested) { _backRequested = false; RouteBack(); }
        StartNew();
        if (!IsHeld) Physics.Step(Time.DeltaTime);

        int n = _updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updaters[i];
            if (!c.Started || !c.IsActiveAndEnabled || !Runs(c)) continue;
            try { c.Update(); } catch (Exception e) { LogFailure(c, nameof(Component.Update), e); }
        }

        if (!IsHeld)
        {
            Delayed.RunDue();
            RunTimedDestroys();
            Sequences.RunDue();
        }

        n = _lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _lateUpdaters[i];
            if (!c.Started || !c.IsActiveAndEnabled || !Runs(c)) continue;
            try { c.LateUpdate(); } catch (Exception e) { LogFailure(c, nameof(Component.LateUpdate), e); }
        }

        Gui.BeginPass();
        n = _guiDrawers.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _guiDrawers[i];
            if (!c.Started || !c.IsActiveAndEnabled || !Runs(c)) continue;
            try { c.OnGui(Gui); } catch (Exception e) { LogFailure(c, nameof(Component.OnGui), e); }
        }
        Gui.EndPass();
        Renderer?.Render(this);

        if (!IsHeld) Sequences.RunEndOfFrame();
        RemoveDestroyed();
    }

    private void StartNew()
    {
        for (int i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            if (c.Started || !c.Created || !c.IsActiveAndEnabled || !Runs(c)) continue;
            c.Started = true;
            Call(c, static x => x.Start(), nameof(Component.Start));
        }
        _toStart.RemoveAll(static c => c.Started || c.Object.IsDestroyed);
    }

    private void RunTimedDestroys()
    {
        if (_timedDestroys.Count == 0) return;
        double now = Time.Time;
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].Due > now) continue;
            var o = _timedDestroys[i].Obj;
            _timedDestroys.RemoveAt(i);
            MarkDestroyed(o);
        }
    }

    /// <summary>
    /// The pointer's button is the one drawn on top of all those under it: the highest canvas sort
    /// order first, then the later-drawn object (canvases of one sort order in creation order, a
    /// canvas's objects parent before child, siblings in order). A layer that stays from an earlier
    /// scene (the kit's overlay) is then not clicked through by buttons a later scene made.
    /// </summary>
    private void UpdateButtons()
    {
        var p = Input.Pointer;
        UiButton? over = null;
        UiRect? overRect = null;
        for (int i = _buttons.Count - 1; i >= 0; i--)
        {
            var b = _buttons[i];
            b.Hovered = false;
            if (!b.Interactable || !b.IsActiveAndEnabled) continue;
            var rect = b.Object.GetComponent<UiRect>();
            if (rect == null || !rect.ScreenRect.Contains(p)) continue;
            if (overRect == null || DrawnAfter(rect, overRect)) { over = b; overRect = rect; }
        }
        if (over != null) over.Hovered = true;
        if (Input.PointerPressed) _pressedButton = over;
        foreach (var b in _buttons) b.Pressed = Input.PointerDown && b == _pressedButton && b == over;
        if (Input.PointerReleased)
        {
            var pressed = _pressedButton;
            _pressedButton = null;
            if (pressed != null && pressed == over) pressed.Click();
        }
    }

    /// <summary>Lets go of the button the pointer pressed without clicking it (a drag that became a scroll).</summary>
    public void CancelPointerPress()
    {
        _pressedButton = null;
        foreach (var b in _buttons) b.Pressed = false;
    }

    /// <summary>Whether <paramref name="a"/> is drawn after (over) <paramref name="b"/>.</summary>
    internal static bool DrawnAfter(UiRect a, UiRect b)
    {
        var ca = a.Canvas;
        var cb = b.Canvas;
        if (!ReferenceEquals(ca, cb))
        {
            int sa = ca?.SortOrder ?? 0, sb = cb?.SortOrder ?? 0;
            if (sa != sb) return sa > sb;
            return (ca?.Order ?? -1) > (cb?.Order ?? -1);
        }
        return AfterInHierarchy(a.Transform, b.Transform);
    }

    /// <summary>Parent before child, siblings in order: whether <paramref name="a"/> comes after <paramref name="b"/>.</summary>
    private static bool AfterInHierarchy(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b)) return false;
        int da = Depth(a), db = Depth(b);
        var x = a; var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        // one is inside the other: the child is drawn after its parent
        if (ReferenceEquals(x, y)) return Depth(a) > Depth(b);
        while (!ReferenceEquals(x.Parent, y.Parent)) { x = x.Parent!; y = y.Parent!; }
        var parent = x.Parent;
        if (parent == null) return x.Object.Engine != null && IndexOfRoot(x) > IndexOfRoot(y);
        var siblings = parent.Children;
        for (int i = 0; i < siblings.Count; i++)
        {
            if (ReferenceEquals(siblings[i], x)) return false;
            if (ReferenceEquals(siblings[i], y)) return true;
        }
        return false;

        static int Depth(Transform t)
        {
            int d = 0;
            for (var q = t.Parent; q != null; q = q.Parent) d++;
            return d;
        }
    }

    /// <summary>Where a root object sits among the engine's objects (two roots under no canvas: the later made is over).</summary>
    private static int IndexOfRoot(Transform t)
    {
        var o = t.Object;
        var list = o.Engine!._objects;
        return list.IndexOf(o);
    }
}
