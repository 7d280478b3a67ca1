namespace Roofline.Platform.Ads;

/// <summary>
/// The ads layer's frame-thread queue: an ad event handler that runs on a pool thread hands the rest
/// of its work here. Actions are taken under the queue's own lock from any thread and run in the
/// order they came at the next frame, on the frame thread (the queue rides on
/// <see cref="Engine.Post(Action{object?}, object?, string)"/>, the one way into the frame). Actions
/// queued while the queue runs wait for the frame after. One failing action is logged and the rest run.
/// </summary>
public sealed class AdFrameQueue
{
    private static readonly Action<object?> s_drain = static s => ((AdFrameQueue)s!).Drain();

    private readonly object _gate = new();
    private readonly Engine _engine;
    private List<Action> _incoming = new(8);
    private List<Action> _running = new(8);
    private bool _posted;

    internal AdFrameQueue(Engine engine) { _engine = engine; }

    /// <summary>Actions waiting for the next frame.</summary>
    public int Pending { get { lock (_gate) return _incoming.Count; } }

    /// <summary>Runs <paramref name="action"/> on the frame thread at the next frame. Safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        bool post;
        lock (_gate)
        {
            _incoming.Add(action);
            post = !_posted;
            _posted = true;
        }
        if (post) _engine.Post(s_drain, this, "ads frame queue");
    }

    private void Drain()
    {
        lock (_gate)
        {
            (_incoming, _running) = (_running, _incoming);
            _posted = false;
        }
        for (int i = 0; i < _running.Count; i++)
        {
            try { _running[i](); }
            catch (Exception e) { _engine.Log.Error($"ads frame queue: {e.GetType().Name} in a queued action: {e.Message}\n{e.StackTrace}"); }
        }
        _running.Clear();
    }
}
