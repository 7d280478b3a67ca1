namespace Roofline.Platform;

/// <summary>
/// The one way into the frame from other threads: HTTP completions, decoded pictures and ad events
/// are posted here from any thread and run on the frame thread at a fixed point of the next frame
/// (right after input is sampled), in the order they were posted. Work posted while the queue is
/// being drained (from the frame thread itself) waits for the following frame, so a handler that
/// posts again cannot keep a frame from ending.
/// </summary>
public sealed class FrameQueue
{
    private readonly struct Work(Action<object?> run, object? state, string owner)
    {
        public readonly Action<object?> Run = run;
        public readonly object? State = state;
        public readonly string Owner = owner;
    }

    private static readonly Action<object?> s_runAction = static s => ((Action)s!)();

    private readonly object _gate = new();
    private readonly Log _log;
    private List<Work> _incoming = new(32);
    private List<Work> _draining = new(32);

    internal FrameQueue(Log log) { _log = log; }

    /// <summary>Work waiting for the next frame.</summary>
    public int Pending { get { lock (_gate) return _incoming.Count; } }

    /// <summary>Runs <paramref name="action"/> on the frame thread at the next frame. Safe from any thread.</summary>
    public void Post(Action action, string owner = "posted work") => Post(s_runAction, action, owner);

    /// <summary>Runs <paramref name="action"/> with <paramref name="state"/> on the frame thread; a static action with state allocates no closure.</summary>
    public void Post(Action<object?> action, object? state, string owner = "posted work")
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate) _incoming.Add(new Work(action, state, owner));
    }

    /// <summary>Runs everything posted before this call, in order. Frame thread only.</summary>
    internal void Drain()
    {
        lock (_gate)
        {
            if (_incoming.Count == 0) return;
            (_incoming, _draining) = (_draining, _incoming);
        }
        for (int i = 0; i < _draining.Count; i++)
        {
            var w = _draining[i];
            try { w.Run(w.State); }
            catch (Exception e) { _log.Error($"{w.Owner}: {e.GetType().Name} in work posted to the frame: {e.Message}\n{e.StackTrace}"); }
        }
        _draining.Clear();
    }
}
