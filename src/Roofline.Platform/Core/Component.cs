using System.Collections;
using System.Numerics;

namespace Roofline.Platform;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the hooks below; a subclass overrides only
/// those it needs, and the engine calls only the overridden per-frame hooks.
///
/// Order of hooks, once per component:
/// <list type="number">
/// <item><see cref="OnCreate"/>: when its object is first active in the scene (after the whole scene
/// has been built, or at once when added to an active object at run time).</item>
/// <item><see cref="OnEnabled"/>: right after creation and every time it becomes enabled and active again.</item>
/// <item><see cref="Start"/>: at the start-components step of the first frame in which it is enabled and active, before its first <see cref="Update"/>.</item>
/// </list>
/// Then, every frame, in this order for all components (each list in creation order): pending scene
/// load, time, input, <see cref="Start"/> of new components, physics (bodies move;
/// <see cref="OnTriggerEnter"/>, <see cref="OnTriggerStay"/>, <see cref="OnTriggerExit"/>),
/// <see cref="Update"/> (during which <see cref="CharacterMover.Move"/> reports
/// <see cref="OnMoverHit"/>), due delayed calls and sequences, <see cref="LateUpdate"/>, drawing and
/// <see cref="OnGui"/>, end-of-frame sequences and removal of destroyed objects
/// (<see cref="OnDisabled"/>, <see cref="OnDestroyed"/>).
/// <see cref="OnFocus"/> and <see cref="OnPause"/> come between frames when the window reports them.
/// An exception thrown by a hook is logged with the object's name and its stack once, then only counted;
/// it ends only that one call. Hooks run on the frame thread; other threads use <see cref="Engine.Post(Action, string)"/>.
/// A component that implements <see cref="IBackHandler"/> is offered Esc (and the pad's Start) while active.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public string Name => Object.Name;

    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal int Order;

    /// <summary>Enabled components get per-frame hooks while their object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Object.Engine?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && Object.ActiveInHierarchy && !Object.IsDestroyed;

    // ---- engine services -------------------------------------------------------------------

    public Engine Engine => Object.Engine ?? throw new InvalidOperationException($"{Object.Name} is not in a running scene");
    public GameTime Time => Engine.Time;
    public InputState Input => Engine.Input;
    public Log Log => Engine.Log;
    public IKeyValueStore Store => Engine.Store;
    public ScreenInfo Screen => Engine.Screen;
    public PhysicsWorld Physics => Engine.Physics;
    public HostApp App => Engine.App;
    public AudioSystem Audio => Engine.Audio;
    public IAnalytics Analytics => Engine.Analytics;
    public WebClient Web => Engine.Web;

    /// <summary>The platform service of that type the host registered, or null where it has none.</summary>
    public T? Service<T>() where T : class => Engine.Services.Get<T>();

    // ---- hooks --------------------------------------------------------------------------------

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnMoverHit(MoverHit hit) { }
    protected internal virtual void OnGui(Gui gui) { }
    protected internal virtual void OnFocus(bool focused) { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Called when the component is attached, before any hook (engine-layer components use it).</summary>
    internal virtual void OnAttached() { }
    internal virtual void OnTransformChangedInternal() { }

    /// <summary>A fresh copy for <see cref="Engine.Instantiate"/>: same field values, no engine state.</summary>
    internal Component CloneForCopy()
    {
        var c = (Component)MemberwiseClone();
        c.Object = null!;
        c.Created = c.Started = c.EnabledCalled = false;
        c.OnCloned();
        return c;
    }

    /// <summary>Clears engine-layer state that must not be shared by a copy.</summary>
    internal virtual void OnCloned() { }

    /// <summary>Empties a class-wide <c>instance</c> slot that still holds this component (call it from <see cref="OnDestroyed"/>).</summary>
    protected void ReleaseInstance<T>(ref T? slot) where T : Component
    {
        if (ReferenceEquals(slot, this)) slot = null;
    }

    // ---- delayed calls and sequences ---------------------------------------------------------------

    /// <summary>Calls the parameterless operation named <paramref name="operation"/> on this component after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string operation, float seconds) => Engine.Delayed.Schedule(this, operation, seconds, 0f);

    /// <summary>Calls the operation after <paramref name="seconds"/>, then every <paramref name="repeat"/> seconds.</summary>
    public void InvokeRepeating(string operation, float seconds, float repeat) => Engine.Delayed.Schedule(this, operation, seconds, repeat);

    /// <summary>Removes every pending call of <paramref name="operation"/> on this component.</summary>
    public void CancelInvoke(string operation) => Engine.Delayed.Cancel(this, operation);

    /// <summary>Removes every pending call on this component.</summary>
    public void CancelInvoke() => Engine.Delayed.CancelAll(this);

    public bool IsInvoking(string operation) => Engine.Delayed.IsPending(this, operation);

    /// <summary>Starts a timed sequence owned by this component; its first step runs at once.</summary>
    public Sequence StartSequence(IEnumerator<Wait> steps) => Engine.Sequences.Start(this, steps);

    public void StopSequence(Sequence? sequence) { if (sequence != null) Engine.Sequences.Stop(sequence); }

    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    // ---- scene helpers ----------------------------------------------------------------------------

    public SceneObject? FindWithTag(string tag) => Engine.FindWithTag(tag);

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public void Destroy(SceneObject obj, float seconds = 0f) => Engine.Destroy(obj, seconds);

    public void Destroy(Component component) => Engine.DestroyComponent(component);

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation) => Engine.Instantiate(template, position, rotation);

    public override string ToString() => $"{Object?.Name}/{GetType().Name}";
}
