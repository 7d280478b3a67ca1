namespace Roofline.Platform;

/// <summary>
/// Operations scheduled by name on a component after some seconds of game time. Several calls of one
/// name may be pending; cancelling a name removes all of them. Due calls run in order of their due
/// time (ties in order of scheduling). A pending call dies with its component's object.
/// </summary>
public sealed class DelayedCalls
{
    private struct Pending
    {
        public Component Owner;
        public string Name;
        public Action<Component> Op;
        public double Due;
        public float Repeat;
        public long Seq;
        public bool Dead;
    }

    private readonly Engine _engine;
    // sized for the busiest moments of a run (a bonus place schedules a call every frame for 2 s)
    private readonly List<Pending> _pending = new(256);
    private long _seq;
    private bool _running;

    internal DelayedCalls(Engine engine) { _engine = engine; }

    public int Count
    {
        get { int n = 0; foreach (var p in _pending) if (!p.Dead) n++; return n; }
    }

    internal void Schedule(Component owner, string name, float seconds, float repeat)
    {
        var op = Operations.Find(owner.GetType(), name);
        if (op == null)
        {
            _engine.Log.Error($"{owner.Object.Name}: cannot schedule \"{name}\": {owner.GetType().Name} has no such operation");
            return;
        }
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        _pending.Add(new Pending { Owner = owner, Name = name, Op = op, Due = _engine.Time.Time + seconds, Repeat = repeat, Seq = _seq++ });
    }

    internal void Cancel(Component owner, string name)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pending);
        for (int i = 0; i < span.Length; i++)
            if (span[i].Owner == owner && span[i].Name == name) span[i].Dead = true;
        if (!_running) Compact();
    }

    internal void CancelAll(Component owner)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pending);
        for (int i = 0; i < span.Length; i++)
            if (span[i].Owner == owner) span[i].Dead = true;
        if (!_running) Compact();
    }

    internal void CancelObject(SceneObject obj)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pending);
        for (int i = 0; i < span.Length; i++)
            if (span[i].Owner.Object == obj) span[i].Dead = true;
        if (!_running) Compact();
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (var p in _pending) if (!p.Dead && p.Owner == owner && p.Name == name) return true;
        return false;
    }

    /// <summary>Runs every call that is due, earliest first. Calls scheduled meanwhile for now run too.</summary>
    internal void RunDue()
    {
        double now = _engine.Time.Time;
        _running = true;
        try
        {
            while (true)
            {
                int best = -1;
                for (int i = 0; i < _pending.Count; i++)
                {
                    var p = _pending[i];
                    if (p.Dead || p.Due > now) continue;
                    if (best < 0 || p.Due < _pending[best].Due || (p.Due == _pending[best].Due && p.Seq < _pending[best].Seq)) best = i;
                }
                if (best < 0) break;
                var call = _pending[best];
                if (call.Repeat > 0)
                {
                    var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pending);
                    span[best].Due += call.Repeat;
                    span[best].Seq = _seq++;
                }
                else
                {
                    var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pending);
                    span[best].Dead = true;
                }
                if (call.Owner.Object.IsDestroyed) continue;
                _engine.Call(call.Owner, call.Op, call.Name);
            }
        }
        finally
        {
            _running = false;
            Compact();
        }
    }

    private void Compact() => _pending.RemoveAll(static p => p.Dead);
}
