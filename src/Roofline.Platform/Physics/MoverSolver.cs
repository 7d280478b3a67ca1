using System.Buffers;
using System.Numerics;

namespace Roofline.Platform;

/// <summary>
/// The character mover's collide-and-slide. A move is done in three passes, the way a walking
/// character needs it: up (a jump's rise), sideways (the horizontal part, sliding along walls and up
/// walkable slopes) and down (the fall); landing on walkable ground ends the down pass. When a grounded
/// mover's sideways pass is blocked low down (within StepOffset of its feet), the move is tried again
/// lifted by StepOffset and kept if it lands on walkable ground further on: that is stepping onto a
/// ledge. A mover that was on the ground and is not rising follows the ground down by up to StepOffset
/// (steps down, ramp descents) instead of hopping. Every pass is a swept capsule that stops SkinWidth
/// short of what it meets, so the capsule's rounded bottom also rides over rims a little above that.
/// </summary>
public sealed partial class PhysicsWorld
{
    private enum Pass { Up, Side, Down }

    private struct Contact
    {
        public Collider Collider;
        public Vector3 Point;
        public Vector3 Normal;
        public float MoveLength;
    }

    private Shape _core;
    private Vector3 _origin;
    private float _skin, _cosLimit, _stepOffset, _travel;
    private MoveFlags _flags;
    private bool _grounded, _landed, _stepWanted;
    private Contact[] _contacts = new Contact[16];
    private int _contactCount;
    private readonly Vector3[] _path = new Vector3[32];
    private int _pathCount;

    /// <summary>Moves the mover by up to <paramref name="displacement"/>; sets its place, flags and velocity and reports its hits.</summary>
    internal Vector3 MoveMover(CharacterMover m, Vector3 displacement)
    {
        if (!float.IsFinite(displacement.X + displacement.Y + displacement.Z)) displacement = Vector3.Zero;
        Flush();
        var tr = m.Transform;
        var pos = tr.Position;
        _origin = pos + m.Center;
        _core = PhysicsShapes.MoverCapsule(Vector3.Zero, Vector3.Zero, m.Radius, m.Height);
        _skin = MathF.Max(m.SkinWidth, 1e-4f);
        _cosLimit = MathF.Cos(Math.Clamp(m.SlopeLimit, 0f, 90f) * MathF.PI / 180f) - 1e-4f;
        _stepOffset = MathF.Max(0f, m.StepOffset);

        bool walking = m.IsGrounded && displacement.Y <= 1e-6f;
        bool canStep = walking && _stepOffset > 0f;
        float snap = walking ? _stepOffset : 0f;

        _core.Bounds(out var cmin, out var cmax);
        var reach = new Vector3(displacement.Length() + 2f * _stepOffset + 4f * _skin + 0.05f);
        var triggers = m.Triggers;
        Gather(_origin + cmin - reach, _origin + cmax + reach, tr, _origin, solids: true, triggers: triggers != null);

        _contactCount = 0;
        _pathCount = 0;
        _flags = MoveFlags.None;
        _grounded = false;
        _travel = 0f;
        var off = Vector3.Zero;
        AddPath(off);
        Depenetrate(ref off);

        var start = Mark(off);
        Solve(ref off, displacement, stepUp: false, snap);
        if (canStep && _stepWanted)
        {
            // blocked low down: try the same move lifted by the step offset, and keep it only if it
            // lands on ground it can stand on further along
            var along = new Vector3(displacement.X, 0, displacement.Z);
            float plain = Vector3.Dot(off - start.Off, along);
            Restore(start, ref off);
            Solve(ref off, displacement, stepUp: true, 0f);
            if (!_landed || Vector3.Dot(off - start.Off, along) <= plain + 1e-6f)
            {
                Restore(start, ref off);
                Solve(ref off, displacement, stepUp: false, snap);
            }
        }
        if (triggers != null) NotePassedTriggers(triggers);

        tr.Position = pos + off;
        m.IsGrounded = _grounded;
        m.LastFlags = _flags;
        float dt = _engine.Time.DeltaTime;
        m.Velocity = dt > 0f ? off / dt : Vector3.Zero;
        SendHits(m, displacement);
        return off;
    }

    private struct SolveMark
    {
        public Vector3 Off;
        public int Contacts, Path;
        public MoveFlags Flags;
        public bool Grounded;
        public float Travel;
    }

    private SolveMark Mark(Vector3 off) => new() { Off = off, Contacts = _contactCount, Path = _pathCount, Flags = _flags, Grounded = _grounded, Travel = _travel };

    private void Restore(in SolveMark mark, ref Vector3 off)
    {
        off = mark.Off;
        _contactCount = mark.Contacts;
        _pathCount = mark.Path;
        _flags = mark.Flags;
        _grounded = mark.Grounded;
        _travel = mark.Travel;
    }

    /// <summary>Up, side, down. With <paramref name="stepUp"/> the up pass also lifts by the step offset and the down pass puts that back.</summary>
    private void Solve(ref Vector3 off, Vector3 displacement, bool stepUp, float snap)
    {
        float rise = MathF.Max(displacement.Y, 0f);
        float fall = MathF.Max(-displacement.Y, 0f);
        float lifted = 0f;
        if (stepUp || rise > 0f)
        {
            var moved = Slide(ref off, new Vector3(0, rise + (stepUp ? _stepOffset : 0f), 0), Pass.Up, record: rise > 0f);
            if (stepUp) lifted = MathF.Max(0f, moved.Y - rise);
        }
        _stepWanted = false;
        var horizontal = new Vector3(displacement.X, 0, displacement.Z);
        if (horizontal.LengthSquared() > 1e-14f) Slide(ref off, horizontal, Pass.Side, record: true);

        _landed = false;
        if (fall + lifted > 0f) Slide(ref off, new Vector3(0, -(fall + lifted), 0), Pass.Down, record: true);
        if (!_landed && snap > 0f) Snap(ref off, snap);
    }

    private Vector3 Slide(ref Vector3 off, Vector3 move, Pass pass, bool record)
    {
        var begin = off;
        var remaining = move;
        var intended = Vector3.Normalize(move);
        var plane = Vector3.Zero;
        bool hasPlane = false;
        for (int it = 0; it < MaxSlideIterations; it++)
        {
            if (remaining.LengthSquared() < 1e-14f) break;
            if (!NearestSolid(_core.Translated(off), remaining, _skin, out float t, out int k, out var n, out var p))
            {
                off += remaining;
                AddPath(off);
                if (record) _travel += remaining.Length();
                break;
            }
            var step = remaining * t;
            off += step;
            AddPath(off);
            if (record)
            {
                _travel += step.Length();
                AddContact(k, p, n);
            }
            if (pass == Pass.Up) break;
            if (pass == Pass.Down && n.Y > FacingUp && GroundNormal(k, p, n).Y >= _cosLimit) { _landed = true; break; }

            // The rim of ground it can stand on, met by the rounded bottom (a roof edge a little above
            // the feet after a short drop), is climbed: the mover is lifted just clear of it and goes on.
            // Sliding along the edge's round normal instead either sticks to a steep edge or, on a
            // shallow one, sends the whole move upwards as if the edge were a ramp.
            if (pass == Pass.Side && n.Y > FacingUp && IsRim(k, p, n))
            {
                float lift = p.Y - (off.Y + _core.P0.Y - _core.Radius) + _skin;
                if (lift > 0f && lift <= _core.Radius + _skin)
                {
                    remaining *= 1f - t;
                    Slide(ref off, new Vector3(0, lift, 0), Pass.Up, record: false);
                    continue;
                }
            }

            // walls are slid along flat: a steep face must not lift the mover (nor push it into the floor)
            var slide = n;
            if (pass == Pass.Side && n.Y < _cosLimit)
            {
                // low enough to be a ledge worth stepping onto?
                if (p.Y - (off.Y + _core.P0.Y - _core.Radius) <= _stepOffset + 1e-3f) _stepWanted = true;
                slide.Y = 0f;
                float l = slide.Length();
                if (l < 1e-4f) break;
                slide /= l;
            }
            remaining *= 1f - t;
            if (pass == Pass.Side && n.Y >= _cosLimit)
            {
                // up a walkable ramp at the same ground speed
                float dx = remaining.X, dz = remaining.Z;
                remaining = new Vector3(dx, -(dx * n.X + dz * n.Z) / n.Y, dz);
            }
            else remaining -= slide * Vector3.Dot(remaining, slide);
            if (hasPlane && Vector3.Dot(remaining, plane) < -1e-6f)
            {
                // pressed into two faces at once: follow the crease between them
                var crease = Vector3.Cross(plane, slide);
                float cl = crease.Length();
                if (cl < 1e-4f) break;
                crease /= cl;
                remaining = crease * Vector3.Dot(remaining, crease);
            }
            plane = slide;
            hasPlane = true;
            if (pass == Pass.Side && Vector3.Dot(remaining, intended) <= 0f) break;
            if (pass == Pass.Down && remaining.Y > 0f) remaining.Y = 0f;
        }
        return off - begin;
    }

    /// <summary>Keeps a walking mover on ground that drops away by up to <paramref name="distance"/>.</summary>
    private void Snap(ref Vector3 off, float distance)
    {
        var down = new Vector3(0, -distance, 0);
        if (!NearestSolid(_core.Translated(off), down, _skin, out float t, out int k, out var n, out var p)) return;
        if (n.Y <= FacingUp || GroundNormal(k, p, n).Y < _cosLimit) return;
        off += down * t;
        AddPath(off);
        AddContact(k, p, n);
        _landed = true;
    }

    /// <summary>Pushes the mover out of solids it starts in (a teleported piece, a taller capsule), back to skin distance.</summary>
    private void Depenetrate(ref Vector3 off)
    {
        bool any = false;
        for (int it = 0; it < 4; it++)
        {
            bool pushed = false;
            var at = _core.Translated(off);
            at.Bounds(out var amin, out var amax);
            for (int k = 0; k < _solidCount; k++)
            {
                var bmin = _solidMin[k];
                var bmax = _solidMax[k];
                if (bmin.X > amax.X + _skin || bmax.X < amin.X - _skin || bmin.Y > amax.Y + _skin || bmax.Y < amin.Y - _skin || bmin.Z > amax.Z + _skin || bmax.Z < amin.Z - _skin) continue;
                float gap = Geometry.Gap(at, _solids[k], out var n, out var p);
                if (gap >= _skin * 0.5f) continue;
                off += n * (_skin - gap);
                at = _core.Translated(off);
                AddContact(k, p, n);
                pushed = any = true;
            }
            if (!pushed) break;
        }
        if (any) AddPath(off);
    }

    /// <summary>True when the contact lies on an edge of a face the mover could stand on, not on the face itself.</summary>
    private bool IsRim(int k, Vector3 p, Vector3 n)
    {
        var g = GroundNormal(k, p, n);
        return g.Y >= _cosLimit && g.Y - n.Y > 1e-3f;
    }

    /// <summary>
    /// The normal that decides whether a contact is ground: for a box, the most upward of the faces the
    /// contact lies on, so that standing on a ledge's rim counts as standing on the ledge.
    /// </summary>
    private Vector3 GroundNormal(int k, Vector3 p, Vector3 n)
    {
        ref readonly var s = ref _solids[k];
        if (s.Kind != CoreKind.Box) return n;
        var best = n;
        var rel = p - s.P0;
        for (int i = 0; i < 3; i++)
        {
            var axis = i == 0 ? s.AxisX : i == 1 ? s.AxisY : s.AxisZ;
            float h = i == 0 ? s.Half.X : i == 1 ? s.Half.Y : s.Half.Z;
            float c = Vector3.Dot(rel, axis);
            float tol = 1e-3f + h * 1e-4f;
            if (c >= h - tol && axis.Y > best.Y) best = axis;
            else if (c <= -h + tol && -axis.Y > best.Y) best = -axis;
        }
        return best;
    }

    private void AddContact(int k, Vector3 p, Vector3 n)
    {
        if (n.Y > FacingUp)
        {
            _flags |= MoveFlags.Below;
            if (GroundNormal(k, p, n).Y >= _cosLimit) _grounded = true;
        }
        else if (n.Y < -FacingUp) _flags |= MoveFlags.Above;
        else _flags |= MoveFlags.Sides;

        var c = _cols[_solidIds[k]]!;
        for (int i = 0; i < _contactCount; i++) if (_contacts[i].Collider == c) return;
        if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contactCount * 2);
        _contacts[_contactCount++] = new Contact { Collider = c, Point = p + _origin, Normal = n, MoveLength = _travel };
    }

    private void AddPath(Vector3 off)
    {
        if (_pathCount > 0 && _path[_pathCount - 1] == off) return;
        if (_pathCount == _path.Length) _path[_pathCount - 1] = off;
        else _path[_pathCount++] = off;
    }

    /// <summary>Notes every trigger the capsule's path went through, for the next step to report.</summary>
    private void NotePassedTriggers(TriggerContacts st)
    {
        for (int k = 0; k < _triggerCount; k++)
        {
            ref readonly var trigger = ref _triggers[k];
            bool met = false;
            if (_pathCount == 1) met = Geometry.Gap(_core.Translated(_path[0]), trigger, out _, out _) <= 0f;
            for (int i = 1; i < _pathCount && !met; i++)
                met = Geometry.SweptOverlap(_core.Translated(_path[i - 1]), _path[i] - _path[i - 1], trigger);
            if (met) st.NotePassed(_cols[_triggerIds[k]]!);
        }
    }

    private void SendHits(CharacterMover m, Vector3 displacement)
    {
        int n = _contactCount;
        if (n == 0) return;
        // a handler may move again; it gets its own buffers, this list is a copy
        var hits = ArrayPool<MoverHit>.Shared.Rent(n);
        var dir = displacement.LengthSquared() > 0f ? Vector3.Normalize(displacement) : Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            ref readonly var c = ref _contacts[i];
            hits[i] = new MoverHit(c.Collider, m, c.Point, c.Normal, dir, c.MoveLength);
        }
        try
        {
            var target = m.Object;
            for (int i = 0; i < n; i++) _engine.SendMoverHit(target, hits[i]);
        }
        finally { ArrayPool<MoverHit>.Shared.Return(hits, clearArray: true); }
    }
}
