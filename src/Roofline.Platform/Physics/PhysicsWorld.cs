using System.Numerics;

namespace Roofline.Platform;

/// <summary>
/// The physics world of one engine: registered colliders, movers and bodies; the physics step
/// (bodies fall and collide, trigger overlaps are reported) and ray casts.
///
/// Colliders live in a hierarchical spatial hash (<see cref="SpatialGrid"/>). A transform change only
/// marks a collider; marked colliders get their world shape and cells refreshed before the next query
/// (a move, a ray, a step), so a query costs the same however many colliders are far away.
///
/// Trigger events, sent in <see cref="Step"/> to both sides (<c>Engine.SendTrigger</c>): for every
/// active mover and every non-kinematic body with a collider, the trigger volumes it overlaps now are
/// compared with those of the previous step: Enter for new ones, Stay every step for kept ones, Exit for
/// lost ones. A trigger that a move passed through between two steps without still overlapping it gets
/// Enter and then Exit in the next step. The trigger's side receives the mover's
/// <see cref="CharacterMover.Collider"/> (a <see cref="MoverCollider"/>) or the body's own collider as
/// "other". A trigger, mover or body that is disabled, deactivated or destroyed while overlapping is
/// dropped silently: no Exit to either side (game code hides a picked-up coin from inside its
/// OnTriggerEnter and must not hear about it again); enabled again while still overlapping, it
/// enters afresh. Nothing runs in a step of zero game time.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int MaxSlideIterations = 4;
    private const float BodySkin = 0.01f;
    private const float BodyDefaultRadius = 0.1f;
    private const float FacingUp = 0.02f;

    private readonly Engine _engine;
    private readonly SpatialGrid _grid = new();

    // registered colliders, by id
    private Collider?[] _cols = new Collider?[64];
    private Shape[] _shapes = new Shape[64];
    private Vector3[] _min = new Vector3[64];
    private Vector3[] _max = new Vector3[64];
    private bool[] _dirty = new bool[64];
    private int[] _freeIds = new int[16];
    private int _freeCount;
    private int _idCount;
    private int _colliderCount;
    private int[] _dirtyIds = new int[64];
    private int _dirtyCount;

    private readonly List<CharacterMover> _movers = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<TriggerEvent> _events = new();

    // what a query gathered: solids and triggers near it, relative to the query's origin
    private int[] _query = new int[64];
    private int _queryCount;
    private int[] _solidIds = new int[32];
    private Shape[] _solids = new Shape[32];
    private Vector3[] _solidMin = new Vector3[32];
    private Vector3[] _solidMax = new Vector3[32];
    private int _solidCount;
    private int[] _triggerIds = new int[16];
    private Shape[] _triggers = new Shape[16];
    private int _triggerCount;

    private readonly record struct TriggerEvent(SceneObject Self, Collider SelfCollider, Collider Other, Engine.TriggerPhase Phase);

    internal PhysicsWorld(Engine engine) { _engine = engine; }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public int ColliderCount => _colliderCount;

    // ---- registration ---------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.PhysicsId >= 0) return;
        int id = _freeCount > 0 ? _freeIds[--_freeCount] : _idCount++;
        if (id >= _cols.Length)
        {
            int n = _cols.Length * 2;
            Array.Resize(ref _cols, n);
            Array.Resize(ref _shapes, n);
            Array.Resize(ref _min, n);
            Array.Resize(ref _max, n);
            Array.Resize(ref _dirty, n);
        }
        _grid.EnsureId(id);
        _cols[id] = c;
        c.PhysicsId = id;
        _colliderCount++;
        _dirty[id] = false;
        MarkMoved(c);
    }

    internal void Unregister(Collider c)
    {
        int id = c.PhysicsId;
        if (id < 0 || id >= _cols.Length || _cols[id] != c) return;
        _grid.Remove(id);
        _cols[id] = null;
        _dirty[id] = false;
        c.PhysicsId = -1;
        _colliderCount--;
        ForgetTrigger(c);
        if (_freeCount == _freeIds.Length) Array.Resize(ref _freeIds, _freeCount * 2);
        _freeIds[_freeCount++] = id;
    }

    internal void MarkMoved(Collider c)
    {
        int id = c.PhysicsId;
        if (id < 0 || id >= _cols.Length || _cols[id] != c || _dirty[id]) return;
        _dirty[id] = true;
        if (_dirtyCount == _dirtyIds.Length) Array.Resize(ref _dirtyIds, _dirtyCount * 2);
        _dirtyIds[_dirtyCount++] = id;
    }

    internal void Register(CharacterMover m) { if (Join(ref m.PhysicsId, ref m.Triggers)) _movers.Add(m); }
    internal void Unregister(CharacterMover m) { if (Leave(ref m.PhysicsId, m.Triggers)) _movers.Remove(m); }
    internal void Register(PhysicsBody b) { if (Join(ref b.PhysicsId, ref b.Triggers)) _bodies.Add(b); }
    internal void Unregister(PhysicsBody b) { if (Leave(ref b.PhysicsId, b.Triggers)) _bodies.Remove(b); }

    // movers and bodies join and leave alike: an id that says whether they are in, and their trigger state
    private static bool Join(ref int id, ref TriggerContacts? triggers)
    {
        if (id >= 0) return false;
        id = 0;
        triggers ??= new TriggerContacts();
        return true;
    }

    private static bool Leave(ref int id, TriggerContacts? triggers)
    {
        if (id < 0) return false;
        id = -1;
        triggers?.Clear();
        return true;
    }

    /// <summary>A collider leaving the world is forgotten by everything that overlapped it, without an exit.</summary>
    private void ForgetTrigger(Collider c)
    {
        for (int i = 0; i < _movers.Count; i++) _movers[i].Triggers?.Forget(c);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Triggers?.Forget(c);
    }

    /// <summary>Brings moved colliders' shapes and cells up to date.</summary>
    private void Flush()
    {
        for (int i = 0; i < _dirtyCount; i++)
        {
            int id = _dirtyIds[i];
            if (!_dirty[id]) continue;
            _dirty[id] = false;
            var c = _cols[id];
            if (c == null) continue;
            var s = c.WorldShape();
            _shapes[id] = s;
            s.Bounds(out var min, out var max);
            _min[id] = min;
            _max[id] = max;
            _grid.Update(id, min, max);
        }
        _dirtyCount = 0;
    }

    // ---- the step ---------------------------------------------------------------------------------

    /// <summary>Moves bodies and reports trigger overlaps.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        Flush();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.PhysicsId < 0 || b.IsKinematic) continue;
            Flush();
            StepBody(b, dt);
        }
        Flush();
        UpdateTriggers();
        SendTriggerEvents();
    }

    private void StepBody(PhysicsBody b, float dt)
    {
        var tr = b.Transform;
        var v = b.Velocity;
        if (b.UseGravity) v += Gravity * dt;
        b.Velocity = v;
        var disp = v * dt;
        if (disp.LengthSquared() < 1e-16f) return;
        var own = OwnCollider(b.Object);
        if (own != null && own.IsTrigger) { tr.Position += disp; return; }

        var shape = own != null ? _shapes[own.PhysicsId] : Shape.Segment(tr.Position, tr.Position, BodyDefaultRadius);
        var origin = shape.Centre;
        var local = shape.Translated(-origin);
        local.Bounds(out var lmin, out var lmax);
        var reach = new Vector3(disp.Length() + 4f * BodySkin + 0.05f);
        Gather(origin + lmin - reach, origin + lmax + reach, tr, origin, solids: true, triggers: false);

        var off = Vector3.Zero;
        // out of anything it starts inside
        for (int k = 0; k < _solidCount; k++)
        {
            float gap = Geometry.Gap(local.Translated(off), _solids[k], out var n, out _);
            if (gap < 0f) off += n * (BodySkin - gap);
        }
        var remaining = disp;
        for (int it = 0; it < MaxSlideIterations && remaining.LengthSquared() > 1e-14f; it++)
        {
            if (!NearestSolid(local.Translated(off), remaining, BodySkin, out float t, out _, out var n, out _))
            {
                off += remaining;
                break;
            }
            off += remaining * t;
            // the part of the velocity into the surface is lost
            float vn = Vector3.Dot(v, n);
            if (vn < 0f) v -= n * vn;
            remaining *= 1f - t;
            float rn = Vector3.Dot(remaining, n);
            if (rn < 0f) remaining -= n * rn;
        }
        b.Velocity = v;
        if (off != Vector3.Zero) tr.Position += off;
    }

    /// <summary>The first registered collider on the object itself.</summary>
    private Collider? OwnCollider(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.PhysicsId >= 0 && c.PhysicsId < _cols.Length && _cols[c.PhysicsId] == c) return c;
        return null;
    }

    // ---- triggers -----------------------------------------------------------------------------------

    private void UpdateTriggers()
    {
        for (int i = 0; i < _movers.Count; i++)
        {
            var m = _movers[i];
            var st = m.Triggers!;
            st.Current.Clear();
            CollectOverlaps(m.WorldShape(), m.Transform, st.Current);
            var proxy = m.Collider;
            proxy.Center = m.Center;
            Compare(st, m.Object, proxy);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var st = b.Triggers!;
            var own = OwnCollider(b.Object);
            if (own == null || b.IsKinematic) { st.Clear(); continue; }
            st.Current.Clear();
            CollectOverlaps(_shapes[own.PhysicsId], b.Transform, st.Current);
            Compare(st, b.Object, own);
        }
    }

    private void CollectOverlaps(in Shape world, Transform self, List<Collider> into)
    {
        var origin = world.Centre;
        var local = world.Translated(-origin);
        local.Bounds(out var min, out var max);
        Gather(origin + min, origin + max, self, origin, solids: false, triggers: true);
        for (int k = 0; k < _triggerCount; k++)
            if (Geometry.Gap(local, _triggers[k], out _, out _) <= 0f)
                into.Add(_cols[_triggerIds[k]]!);
    }

    private void Compare(TriggerContacts st, SceneObject self, Collider selfCollider)
    {
        var cur = st.Current;
        var prev = st.Previous;
        for (int i = 0; i < cur.Count; i++)
            _events.Add(new TriggerEvent(self, selfCollider, cur[i], Contains(prev, cur[i]) ? Engine.TriggerPhase.Stay : Engine.TriggerPhase.Enter));
        var passed = st.PassedThrough;
        for (int i = 0; i < passed.Count; i++)
        {
            var c = passed[i];
            if (c.PhysicsId < 0 || Contains(cur, c) || Contains(prev, c)) continue;
            _events.Add(new TriggerEvent(self, selfCollider, c, Engine.TriggerPhase.Enter));
            _events.Add(new TriggerEvent(self, selfCollider, c, Engine.TriggerPhase.Exit));
        }
        for (int i = 0; i < prev.Count; i++)
        {
            // one that left the world since the last step is dropped without an exit
            var c = prev[i];
            if (c.PhysicsId >= 0 && !Contains(cur, c))
                _events.Add(new TriggerEvent(self, selfCollider, c, Engine.TriggerPhase.Exit));
        }
        passed.Clear();
        st.Swap();
    }

    private static bool Contains(List<Collider> list, Collider c)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == c) return true;
        return false;
    }

    private void SendTriggerEvents()
    {
        // handlers may move, enable or destroy things; they see it in the next query, not in this list
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (!Gone(e.Self)) _engine.SendTrigger(e.Self, e.Other, e.Phase);
            var other = e.Other.Object;
            if (!Gone(other)) _engine.SendTrigger(other, e.SelfCollider, e.Phase);
        }
        _events.Clear();
    }

    private static bool Gone(SceneObject o) => o.IsDestroyed || o.PendingDestroy;

    // ---- queries ----------------------------------------------------------------------------------

    /// <summary>
    /// Gathers the solids and/or triggers whose bounds meet [min, max], skipping those on
    /// <paramref name="self"/> and its children, with shapes moved by −<paramref name="origin"/> so the
    /// tests near a far-out mover keep their precision.
    /// </summary>
    private void Gather(Vector3 min, Vector3 max, Transform? self, Vector3 origin, bool solids, bool triggers)
    {
        _queryCount = 0;
        _solidCount = 0;
        _triggerCount = 0;
        _grid.Query(min, max, ref _query, ref _queryCount);
        for (int i = 0; i < _queryCount; i++)
        {
            int id = _query[i];
            var c = _cols[id];
            if (c == null) continue;
            var cmin = _min[id];
            var cmax = _max[id];
            if (cmin.X > max.X || cmax.X < min.X || cmin.Y > max.Y || cmax.Y < min.Y || cmin.Z > max.Z || cmax.Z < min.Z) continue;
            bool trigger = c.IsTrigger;
            if (trigger ? !triggers : !solids) continue;
            if (self != null && IsWithin(c.Transform, self)) continue;
            if (trigger)
            {
                if (_triggerCount == _triggers.Length)
                {
                    Array.Resize(ref _triggers, _triggerCount * 2);
                    Array.Resize(ref _triggerIds, _triggerCount * 2);
                }
                _triggerIds[_triggerCount] = id;
                _triggers[_triggerCount++] = _shapes[id].Translated(-origin);
            }
            else
            {
                if (_solidCount == _solids.Length)
                {
                    int n = _solidCount * 2;
                    Array.Resize(ref _solids, n);
                    Array.Resize(ref _solidIds, n);
                    Array.Resize(ref _solidMin, n);
                    Array.Resize(ref _solidMax, n);
                }
                _solidIds[_solidCount] = id;
                _solids[_solidCount] = _shapes[id].Translated(-origin);
                _solidMin[_solidCount] = cmin - origin;
                _solidMax[_solidCount] = cmax - origin;
                _solidCount++;
            }
        }
    }

    private static bool IsWithin(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>The gathered solid <paramref name="at"/> meets first when moved by <paramref name="delta"/>, stopping <paramref name="target"/> short.</summary>
    private bool NearestSolid(in Shape at, Vector3 delta, float target, out float t, out int which, out Vector3 normal, out Vector3 point)
    {
        t = 1f;
        which = -1;
        normal = default;
        point = default;
        at.Bounds(out var amin, out var amax);
        var pad = new Vector3(target + 1e-3f);
        var smin = Vector3.Min(amin, amin + delta) - pad;
        var smax = Vector3.Max(amax, amax + delta) + pad;
        for (int k = 0; k < _solidCount; k++)
        {
            var bmin = _solidMin[k];
            var bmax = _solidMax[k];
            if (bmin.X > smax.X || bmax.X < smin.X || bmin.Y > smax.Y || bmax.Y < smin.Y || bmin.Z > smax.Z || bmax.Z < smin.Z) continue;
            if (!Geometry.Sweep(at, delta, _solids[k], target, out float tk, out var nk, out var pk) || tk >= t) continue;
            t = tk;
            which = k;
            normal = nk;
            point = pk;
        }
        return which >= 0;
    }

    // ---- rays ---------------------------------------------------------------------------------------

    private float _rayBest;
    private int _rayId;
    private Vector3 _rayNormal;

    /// <summary>Nearest solid (non-trigger) hit along the ray within <paramref name="maxDistance"/>. A ray starting inside a collider does not hit that collider.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z) || !float.IsFinite(len)) return false;
        Flush();
        var d = direction / len;
        var everMin = _grid.EverMin;
        var everMax = _grid.EverMax;
        if (everMin.X > everMax.X) return false;
        if (!Geometry.ClipRay(origin, d, everMin, everMax, maxDistance, out float t0, out float t1)) return false;

        _rayBest = t1;
        _rayId = -1;
        _grid.BeginQuery();
        for (int level = 0; level < SpatialGrid.LevelCount; level++)
            if (_grid.LevelUsed(level)) WalkCells(level, origin, d, t0);
        for (int i = 0; i < _grid.HugeCount; i++)
        {
            int id = _grid.HugeItem(i);
            if (_grid.FirstVisit(id)) TestRay(id, origin, d);
        }
        if (_rayId < 0) return false;
        hit = new RayHit(_cols[_rayId]!, origin + d * _rayBest, _rayNormal, _rayBest);
        return true;
    }

    /// <summary>Visits the cells of one level along the ray's x-z track, nearest first, until past the best hit.</summary>
    private void WalkCells(int level, Vector3 o, Vector3 d, float t0)
    {
        double cs = _grid.CellSize(level);
        double px = o.X + (double)d.X * t0, pz = o.Z + (double)d.Z * t0;
        long ix = (long)Math.Floor(px / cs), iz = (long)Math.Floor(pz / cs);
        int sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        int sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        double tMaxX = sx > 0 ? t0 + ((ix + 1) * cs - px) / d.X : sx < 0 ? t0 + (ix * cs - px) / d.X : double.PositiveInfinity;
        double tMaxZ = sz > 0 ? t0 + ((iz + 1) * cs - pz) / d.Z : sz < 0 ? t0 + (iz * cs - pz) / d.Z : double.PositiveInfinity;
        double tDX = sx != 0 ? cs / Math.Abs(d.X) : double.PositiveInfinity;
        double tDZ = sz != 0 ? cs / Math.Abs(d.Z) : double.PositiveInfinity;
        for (int guard = 0; guard < 1 << 22; guard++)
        {
            if (ix > int.MaxValue || ix < int.MinValue || iz > int.MaxValue || iz < int.MinValue) return;
            if (_grid.TryGetCell(level, (int)ix, (int)iz, out var items, out int count))
                for (int i = 0; i < count; i++)
                {
                    int id = items[i];
                    if (_grid.FirstVisit(id)) TestRay(id, o, d);
                }
            double next = Math.Min(tMaxX, tMaxZ);
            if (next > _rayBest) return;
            if (tMaxX < tMaxZ) { ix += sx; tMaxX += tDX; }
            else { iz += sz; tMaxZ += tDZ; }
        }
    }

    private void TestRay(int id, Vector3 o, Vector3 d)
    {
        var c = _cols[id];
        if (c == null || c.IsTrigger) return;
        if (!Geometry.RayAabb(Vector3.Zero, d, _min[id] - o, _max[id] - o, _rayBest)) return;
        var s = _shapes[id].Translated(-o);
        if (!Geometry.Ray(s, Vector3.Zero, d, _rayBest, out float t, out var n)) return;
        if (_rayId >= 0 && t >= _rayBest) return;
        _rayBest = t;
        _rayId = id;
        _rayNormal = n;
    }
}
