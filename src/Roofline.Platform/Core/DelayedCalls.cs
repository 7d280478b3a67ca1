namespace Roofline.Platform;

/// <summary>
/// Operations scheduled by name on a component after some seconds of game time. Several calls of one
/// name may be pending; cancelling a name removes all of them. Due calls run in order of their due
/// time (ties in order of scheduling). A pending call dies with its component's object.
///
/// The pending calls sit in a binary heap ordered by (due time, scheduling order), so running one due
/// call costs the same with 10 or 10,000 pending. Calls scheduled while due calls run (including a
/// repeating call's next turn) wait for the next frame: a call that schedules itself with 0 s runs once
/// a frame instead of keeping the frame from ending. Entries are pooled, so scheduling allocates nothing
/// in steady state.
/// </summary>
public sealed class DelayedCalls
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action<Component> Op = null!;
        public double Due;
        public float Repeat;
        public long Seq;
        public bool Dead;
    }

    private readonly Engine _engine;
    // sized for the busiest moments of a run (a bonus place schedules a call every frame for 2 s)
    private readonly List<Entry> _heap = new(256);
    private readonly List<Entry> _deferred = new(16);
    private readonly Stack<Entry> _pool = new(64);
    private long _seq;
    private int _live;
    private int _dead;

    internal DelayedCalls(Engine engine) { _engine = engine; }

    /// <summary>Pending calls that have not been cancelled.</summary>
    public int Count => _live;

    internal void Schedule(Component owner, string name, float seconds, float repeat)
    {
        var op = Operations.Find(owner.GetType(), name);
        if (op == null)
        {
            _engine.Log.Error($"{owner.Object.Name}: cannot schedule \"{name}\": {owner.GetType().Name} has no such operation");
            return;
        }
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        if (!float.IsFinite(repeat) || repeat < 0) repeat = 0;
        var e = _pool.Count > 0 ? _pool.Pop() : new Entry();
        e.Owner = owner; e.Name = name; e.Op = op;
        e.Due = _engine.Time.Time + seconds; e.Repeat = repeat; e.Seq = _seq++; e.Dead = false;
        Push(e);
        _live++;
    }

    internal void Cancel(Component owner, string name) => KillMatching(owner, name, null);

    internal void CancelAll(Component owner) => KillMatching(owner, null, null);

    internal void CancelObject(SceneObject obj) => KillMatching(null, null, obj);

    internal bool IsPending(Component owner, string name) =>
        FindMatching(_heap, owner, name) || FindMatching(_deferred, owner, name);

    private static bool FindMatching(List<Entry> list, Component owner, string name)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (!e.Dead && e.Owner == owner && e.Name == name) return true;
        }
        return false;
    }

    /// <summary>Kills pending calls by owner, by owner and name, or by the owner's object (null matches any).</summary>
    private void KillMatching(Component? owner, string? name, SceneObject? obj)
    {
        KillIn(_heap, owner, name, obj);
        KillIn(_deferred, owner, name, obj);
        CompactIfMostlyDead();
    }

    private void KillIn(List<Entry> list, Component? owner, string? name, SceneObject? obj)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.Dead) continue;
            if (owner != null && e.Owner != owner) continue;
            if (name != null && e.Name != name) continue;
            if (obj != null && e.Owner.Object != obj) continue;
            Kill(e);
        }
    }

    /// <summary>Runs every call that was due before this step began, earliest first.</summary>
    internal void RunDue()
    {
        double now = _engine.Time.Time;
        long limit = _seq;
        while (_heap.Count > 0)
        {
            var top = _heap[0];
            if (top.Dead) { Pop(); _dead--; Recycle(top); continue; }
            if (top.Due > now) break;
            Pop();
            if (top.Seq >= limit) { _deferred.Add(top); continue; }
            bool repeat = top.Repeat > 0;
            if (repeat)
            {
                top.Due += top.Repeat;
                top.Seq = _seq++;
                Push(top);
            }
            else _live--;
            if (!top.Owner.Object.IsDestroyed) _engine.Call(top.Owner, top.Op, top.Name);
            if (!repeat) Recycle(top);
        }
        for (int i = 0; i < _deferred.Count; i++)
        {
            var e = _deferred[i];
            if (e.Dead) { _dead--; Recycle(e); }
            else Push(e);
        }
        _deferred.Clear();
    }

    private void Kill(Entry e)
    {
        e.Dead = true;
        _live--;
        _dead++;
    }

    private void Recycle(Entry e)
    {
        e.Owner = null!; e.Op = null!; e.Name = "";
        _pool.Push(e);
    }

    /// <summary>Cancelled entries are dropped lazily as they reach the top; when they outnumber the live ones, all at once.</summary>
    private void CompactIfMostlyDead()
    {
        if (_dead < 32 || _dead < _live || _deferred.Count > 0) return;
        int w = 0;
        for (int i = 0; i < _heap.Count; i++)
        {
            var e = _heap[i];
            if (e.Dead) Recycle(e);
            else _heap[w++] = e;
        }
        _heap.RemoveRange(w, _heap.Count - w);
        _dead = 0;
        for (int i = _heap.Count / 2 - 1; i >= 0; i--) SiftDown(i);
    }

    private static bool Before(Entry a, Entry b) => a.Due < b.Due || (a.Due == b.Due && a.Seq < b.Seq);

    private void Push(Entry e)
    {
        _heap.Add(e);
        int i = _heap.Count - 1;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(_heap[i], _heap[parent])) break;
            (_heap[i], _heap[parent]) = (_heap[parent], _heap[i]);
            i = parent;
        }
    }

    private void Pop()
    {
        int last = _heap.Count - 1;
        _heap[0] = _heap[last];
        _heap.RemoveAt(last);
        if (_heap.Count > 0) SiftDown(0);
    }

    private void SiftDown(int i)
    {
        int n = _heap.Count;
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, best = i;
            if (l < n && Before(_heap[l], _heap[best])) best = l;
            if (r < n && Before(_heap[r], _heap[best])) best = r;
            if (best == i) return;
            (_heap[i], _heap[best]) = (_heap[best], _heap[i]);
            i = best;
        }
    }
}
