namespace Roofline.Platform;

/// <summary>
/// Operations scheduled by name on a component after some seconds of game time. Several calls of one
/// name may be pending; cancelling a name removes all of them. Due calls run in order of their due
/// time (ties in order of scheduling). A pending call dies with its component's object.
///
/// The pending calls sit in two binary heaps ordered by (due time, scheduling order): calls due within
/// the next second in a small one that the frame works on, later ones in a far one whose top moves
/// over as its time comes, so running one due call costs the same with 10 or 10,000 pending far off. Calls scheduled while due calls run (including a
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
    private const double NearHorizon = 1.0;

    private readonly List<Entry> _heap = new(256);
    private readonly List<Entry> _far = new(256);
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
        Place(e, _engine.Time.Time);
        _live++;
    }

    internal void Cancel(Component owner, string name) => KillMatching(owner, name, null);

    internal void CancelAll(Component owner) => KillMatching(owner, null, null);

    internal void CancelObject(SceneObject obj) => KillMatching(null, null, obj);

    internal bool IsPending(Component owner, string name) =>
        FindMatching(_heap, owner, name) || FindMatching(_far, owner, name) || FindMatching(_deferred, owner, name);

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
        KillIn(_far, owner, name, obj);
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
        // calls whose time is near come over from the far heap, so the near one holds every due call
        while (_far.Count > 0 && (_far[0].Dead || _far[0].Due <= now + NearHorizon))
        {
            var moving = _far[0];
            Pop(_far);
            if (moving.Dead) { _dead--; Recycle(moving); }
            else Push(_heap, moving);
        }
        while (_heap.Count > 0)
        {
            var top = _heap[0];
            if (top.Dead) { Pop(_heap); _dead--; Recycle(top); continue; }
            if (top.Due > now) break;
            Pop(_heap);
            if (top.Seq >= limit) { _deferred.Add(top); continue; }
            bool repeat = top.Repeat > 0;
            if (repeat)
            {
                top.Due += top.Repeat;
                top.Seq = _seq++;
                Place(top, now);
            }
            else _live--;
            if (!top.Owner.Object.IsDestroyed) _engine.Call(top.Owner, top.Op, top.Name);
            if (!repeat) Recycle(top);
        }
        for (int i = 0; i < _deferred.Count; i++)
        {
            var e = _deferred[i];
            if (e.Dead) { _dead--; Recycle(e); }
            else Push(_heap, e);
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
        Compact(_heap);
        Compact(_far);
        _dead = 0;
    }

    private void Compact(List<Entry> heap)
    {
        int w = 0;
        for (int i = 0; i < heap.Count; i++)
        {
            var e = heap[i];
            if (e.Dead) Recycle(e);
            else heap[w++] = e;
        }
        heap.RemoveRange(w, heap.Count - w);
        for (int i = heap.Count / 2 - 1; i >= 0; i--) SiftDown(heap, i);
    }

    private void Place(Entry e, double now) => Push(e.Due <= now + NearHorizon ? _heap : _far, e);

    private static bool Before(Entry a, Entry b) => a.Due < b.Due || (a.Due == b.Due && a.Seq < b.Seq);

    private static void Push(List<Entry> heap, Entry e)
    {
        heap.Add(e);
        int i = heap.Count - 1;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(heap[i], heap[parent])) break;
            (heap[i], heap[parent]) = (heap[parent], heap[i]);
            i = parent;
        }
    }

    private static void Pop(List<Entry> heap)
    {
        int last = heap.Count - 1;
        heap[0] = heap[last];
        heap.RemoveAt(last);
        if (heap.Count > 0) SiftDown(heap, 0);
    }

    private static void SiftDown(List<Entry> heap, int i)
    {
        int n = heap.Count;
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, best = i;
            if (l < n && Before(heap[l], heap[best])) best = l;
            if (r < n && Before(heap[r], heap[best])) best = r;
            if (best == i) return;
            (heap[i], heap[best]) = (heap[best], heap[i]);
            i = best;
        }
    }
}
