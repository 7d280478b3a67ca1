using System.Numerics;
using System.Runtime.CompilerServices;

namespace Roofline.Platform;

internal enum CoreKind : byte { Segment, Box }

/// <summary>
/// A convex shape as a core grown by a radius: a segment (a point when both ends meet) or an oriented
/// box. Spheres, capsules, boxes and the movers' capsules are all this one thing, so every pair of
/// shapes goes through the same few distance routines.
/// </summary>
internal struct Shape
{
    public CoreKind Kind;
    /// <summary>Segment start, or the box centre.</summary>
    public Vector3 P0;
    /// <summary>Segment end (equal to <see cref="P0"/> for a sphere); unused for a box.</summary>
    public Vector3 P1;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public float Radius;

    public static Shape Segment(Vector3 a, Vector3 b, float radius) =>
        new() { Kind = CoreKind.Segment, P0 = a, P1 = b, Radius = radius };

    public static Shape Box(Vector3 centre, Quaternion rotation, Vector3 half) => new()
    {
        Kind = CoreKind.Box,
        P0 = centre,
        P1 = centre,
        AxisX = Vector3.Transform(Vector3.UnitX, rotation),
        AxisY = Vector3.Transform(Vector3.UnitY, rotation),
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
        Half = half,
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Shape Translated(Vector3 d)
    {
        var s = this;
        s.P0 += d;
        s.P1 += d;
        return s;
    }

    public readonly void Bounds(out Vector3 min, out Vector3 max)
    {
        if (Kind == CoreKind.Box)
        {
            var e = new Vector3(
                MathF.Abs(AxisX.X) * Half.X + MathF.Abs(AxisY.X) * Half.Y + MathF.Abs(AxisZ.X) * Half.Z,
                MathF.Abs(AxisX.Y) * Half.X + MathF.Abs(AxisY.Y) * Half.Y + MathF.Abs(AxisZ.Y) * Half.Z,
                MathF.Abs(AxisX.Z) * Half.X + MathF.Abs(AxisY.Z) * Half.Y + MathF.Abs(AxisZ.Z) * Half.Z);
            min = P0 - e;
            max = P0 + e;
            return;
        }
        var r = new Vector3(Radius);
        min = Vector3.Min(P0, P1) - r;
        max = Vector3.Max(P0, P1) + r;
    }

    /// <summary>A point inside the shape (used to orient pushes when cores touch).</summary>
    public readonly Vector3 Centre => Kind == CoreKind.Box ? P0 : (P0 + P1) * 0.5f;
}

/// <summary>
/// Distances, overlaps, sweeps and ray casts between <see cref="Shape"/>s. Sweeps use conservative
/// advancement: the gap between two convex shapes under translation is a convex function of time, so a
/// Newton step from the near side never passes the first contact — thin walls cannot be skipped however
/// long the move is.
/// </summary>
internal static class Geometry
{
    private const float CoreTouch = 1e-5f;

    // ---- closest points between cores ----------------------------------------------------------

    /// <summary>Distance between the cores of <paramref name="a"/> and <paramref name="b"/> with the closest points.</summary>
    public static float CoreDistance(in Shape a, in Shape b, out Vector3 onA, out Vector3 onB)
    {
        if (a.Kind == CoreKind.Segment)
        {
            if (b.Kind == CoreKind.Segment)
                return MathF.Sqrt(SegmentSegment(a.P0, a.P1, b.P0, b.P1, out onA, out onB));
            return SegmentBox(a.P0, a.P1, b, out onA, out onB);
        }
        if (b.Kind == CoreKind.Segment)
            return SegmentBox(b.P0, b.P1, a, out onB, out onA);
        return BoxBox(a, b, out onA, out onB);
    }

    /// <summary>Squared distance between segments p1-q1 and p2-q2 (either may be a point), with the closest points.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        const float eps = 1e-12f;
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= eps && e <= eps) { s = 0; t = 0; }
        else if (a <= eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 1e-7f * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>
    /// Distance from segment p-q to a box. In the box's frame the squared distance along the segment is
    /// piecewise quadratic, with pieces split where the segment crosses a face plane; the smallest of
    /// the pieces' minima is exact.
    /// </summary>
    public static float SegmentBox(Vector3 p, Vector3 q, in Shape box, out Vector3 onSegment, out Vector3 onBox)
    {
        var rel = p - box.P0;
        var dir = q - p;
        var a = new Vector3(Vector3.Dot(rel, box.AxisX), Vector3.Dot(rel, box.AxisY), Vector3.Dot(rel, box.AxisZ));
        var d = new Vector3(Vector3.Dot(dir, box.AxisX), Vector3.Dot(dir, box.AxisY), Vector3.Dot(dir, box.AxisZ));
        var h = box.Half;

        Span<float> cuts = stackalloc float[8];
        int n = 0;
        cuts[n++] = 0f;
        for (int i = 0; i < 3; i++)
        {
            float di = Get(d, i);
            if (MathF.Abs(di) < 1e-12f) continue;
            float ai = Get(a, i), hi = Get(h, i);
            float s1 = (-hi - ai) / di, s2 = (hi - ai) / di;
            if (s1 > 0f && s1 < 1f) cuts[n++] = s1;
            if (s2 > 0f && s2 < 1f) cuts[n++] = s2;
        }
        cuts[n++] = 1f;
        for (int i = 1; i < n; i++)
        {
            float v = cuts[i];
            int j = i - 1;
            while (j >= 0 && cuts[j] > v) { cuts[j + 1] = cuts[j]; j--; }
            cuts[j + 1] = v;
        }

        float best = float.MaxValue, bestS = 0f;
        Vector3 bestBox = default;
        for (int k = 0; k + 1 < n; k++)
        {
            float s0 = cuts[k], s1 = cuts[k + 1];
            if (s1 - s0 < 1e-9f && n > 2) continue;
            float mid = (s0 + s1) * 0.5f;
            float num = 0f, den = 0f;
            for (int i = 0; i < 3; i++)
            {
                float ai = Get(a, i), di = Get(d, i), hi = Get(h, i);
                float pm = ai + mid * di;
                float c;
                if (pm < -hi) c = -hi;
                else if (pm > hi) c = hi;
                else continue;
                num += di * (c - ai);
                den += di * di;
            }
            float s = den > 1e-12f ? Math.Clamp(num / den, s0, s1) : mid;
            var pt = a + d * s;
            var cl = Vector3.Clamp(pt, -h, h);
            float dist = Vector3.DistanceSquared(pt, cl);
            if (dist < best) { best = dist; bestS = s; bestBox = cl; }
        }
        onSegment = p + dir * bestS;
        onBox = box.P0 + box.AxisX * bestBox.X + box.AxisY * bestBox.Y + box.AxisZ * bestBox.Z;
        return MathF.Sqrt(best);
    }

    /// <summary>
    /// Distance between two boxes: the closest pair of points always lies on an edge of one of them, so
    /// it is the least of the edge-to-box distances both ways.
    /// </summary>
    public static float BoxBox(in Shape a, in Shape b, out Vector3 onA, out Vector3 onB)
    {
        float best = float.MaxValue;
        onA = a.P0; onB = b.P0;
        for (int pass = 0; pass < 2; pass++)
        {
            ref readonly Shape from = ref pass == 0 ? ref a : ref b;
            ref readonly Shape to = ref pass == 0 ? ref b : ref a;
            for (int corner = 0; corner < 8; corner++)
            {
                var c0 = Corner(from, corner);
                for (int bit = 1; bit < 8; bit <<= 1)
                {
                    if ((corner & bit) != 0) continue;
                    var c1 = Corner(from, corner | bit);
                    float dist = SegmentBox(c0, c1, to, out var onEdge, out var onOther);
                    if (dist >= best) continue;
                    best = dist;
                    if (pass == 0) { onA = onEdge; onB = onOther; }
                    else { onA = onOther; onB = onEdge; }
                    if (best <= 0f) return 0f;
                }
            }
        }
        return best;
    }

    private static Vector3 Corner(in Shape box, int i) => box.P0
        + box.AxisX * ((i & 1) != 0 ? box.Half.X : -box.Half.X)
        + box.AxisY * ((i & 2) != 0 ? box.Half.Y : -box.Half.Y)
        + box.AxisZ * ((i & 4) != 0 ? box.Half.Z : -box.Half.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Get(in Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Axis(in Shape box, int i) => i == 0 ? box.AxisX : i == 1 ? box.AxisY : box.AxisZ;

    // ---- gaps and pushes ---------------------------------------------------------------------------

    /// <summary>
    /// Signed gap between the surfaces of <paramref name="a"/> and <paramref name="b"/> (negative when
    /// they overlap), the unit normal pointing from b towards a, and the point of b's surface nearest a.
    /// </summary>
    public static float Gap(in Shape a, in Shape b, out Vector3 normal, out Vector3 pointOnB)
    {
        float d = CoreDistance(a, b, out var ca, out var cb);
        if (d > CoreTouch)
        {
            normal = (ca - cb) / d;
            pointOnB = cb + normal * b.Radius;
            return d - a.Radius - b.Radius;
        }
        float depth = Penetration(a, b, out normal);
        pointOnB = cb + normal * b.Radius;
        return -depth;
    }

    /// <summary>
    /// For cores that touch or cross: the direction to push <paramref name="a"/> out of <paramref name="b"/>
    /// and how far, radii included. Face axes only; enough for pulling things apart.
    /// </summary>
    private static float Penetration(in Shape a, in Shape b, out Vector3 normal)
    {
        float rsum = a.Radius + b.Radius;
        if (a.Kind == CoreKind.Segment && b.Kind == CoreKind.Box)
            return SegmentOutOfBox(a.P0, a.P1, b, rsum, out normal);
        if (a.Kind == CoreKind.Box && b.Kind == CoreKind.Segment)
        {
            float depth = SegmentOutOfBox(b.P0, b.P1, a, rsum, out var n);
            normal = -n;
            return depth;
        }
        if (a.Kind == CoreKind.Box)
            return BoxOutOfBox(a, b, out normal);

        // two segments crossing: push sideways, away from b's centre where that means anything
        var da = a.P1 - a.P0;
        var db = b.P1 - b.P0;
        var side = Vector3.Cross(da, db);
        var away = a.Centre - b.Centre;
        if (side.LengthSquared() < 1e-12f)
        {
            var axis = db.LengthSquared() > 1e-12f ? Vector3.Normalize(db) : da.LengthSquared() > 1e-12f ? Vector3.Normalize(da) : Vector3.Zero;
            side = away - axis * Vector3.Dot(away, axis);
            if (side.LengthSquared() < 1e-12f) side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Cross(axis, Vector3.UnitY) : Vector3.UnitX;
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitY;
        }
        else if (Vector3.Dot(side, away) < 0) side = -side;
        normal = Vector3.Normalize(side);
        return rsum;
    }

    private static float SegmentOutOfBox(Vector3 p, Vector3 q, in Shape box, float rsum, out Vector3 normal)
    {
        var rp = p - box.P0;
        var rq = q - box.P0;
        float best = float.MaxValue;
        normal = Vector3.UnitY;
        for (int i = 0; i < 3; i++)
        {
            var ax = Axis(box, i);
            float hp = Vector3.Dot(rp, ax), hq = Vector3.Dot(rq, ax), hi = Get(box.Half, i);
            float up = hi + rsum - MathF.Min(hp, hq);
            float down = MathF.Max(hp, hq) + hi + rsum;
            if (up < best) { best = up; normal = ax; }
            if (down < best) { best = down; normal = -ax; }
        }
        return best;
    }

    private static float BoxOutOfBox(in Shape a, in Shape b, out Vector3 normal)
    {
        float best = float.MaxValue;
        normal = Vector3.UnitY;
        var ca = a.P0;
        var cb = b.P0;
        for (int k = 0; k < 6; k++)
        {
            var u = k < 3 ? Axis(a, k) : Axis(b, k - 3);
            float ra = Extent(a, u), rb = Extent(b, u);
            float pa = Vector3.Dot(ca, u), pb = Vector3.Dot(cb, u);
            float plus = (pb + rb) - (pa - ra);
            float minus = (pa + ra) - (pb - rb);
            if (plus < best) { best = plus; normal = u; }
            if (minus < best) { best = minus; normal = -u; }
        }
        return best + a.Radius + b.Radius;
    }

    private static float Extent(in Shape box, Vector3 u) =>
        MathF.Abs(Vector3.Dot(box.AxisX, u)) * box.Half.X + MathF.Abs(Vector3.Dot(box.AxisY, u)) * box.Half.Y + MathF.Abs(Vector3.Dot(box.AxisZ, u)) * box.Half.Z;

    // ---- sweeps ------------------------------------------------------------------------------------

    /// <summary>
    /// The first fraction <paramref name="t"/> of <paramref name="delta"/> at which <paramref name="a"/>,
    /// moving by it, comes within <paramref name="target"/> of <paramref name="b"/>. A shape already that
    /// close counts only while it moves closer, so sliding along a surface or leaving one is free.
    /// </summary>
    public static bool Sweep(in Shape a, Vector3 delta, in Shape b, float target, out float t, out Vector3 normal, out Vector3 point)
    {
        t = 0f;
        normal = default;
        point = default;
        float len = delta.Length();
        if (len < 1e-9f) return false;
        float minApproach = len * 1e-4f;
        var moved = a;
        for (int i = 0; i < 32; i++)
        {
            float gap = Gap(moved, b, out var n, out var p);
            float approach = -Vector3.Dot(delta, n);
            normal = n;
            point = p;
            if (gap - target <= 1e-4f)
                return i > 0 || approach > minApproach;
            if (approach <= minApproach) return false;
            t += (gap - target) / approach;
            if (t >= 1f) return false;
            moved = a.Translated(delta * t);
        }
        // did not settle (a long graze): stopping here is still short of contact
        return true;
    }

    /// <summary>Whether <paramref name="a"/> overlaps <paramref name="b"/> at any time while moving by <paramref name="delta"/>.</summary>
    public static bool SweptOverlap(in Shape a, Vector3 delta, in Shape b)
    {
        if (Gap(a, b, out _, out _) <= 0f) return true;
        return Sweep(a, delta, b, 0f, out _, out _, out _);
    }

    // ---- rays ----------------------------------------------------------------------------------------

    /// <summary>
    /// Nearest hit of the ray <paramref name="o"/> + t·<paramref name="d"/> (d unit), 0 ≤ t ≤ <paramref name="maxT"/>.
    /// A ray that starts inside the shape does not hit it.
    /// </summary>
    public static bool Ray(in Shape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        if (s.Kind == CoreKind.Box) return RayBox(s, o, d, maxT, out t, out normal);
        if (Vector3.DistanceSquared(s.P0, s.P1) < 1e-12f) return RaySphere(s.P0, s.Radius, o, d, maxT, out t, out normal);
        return RayCapsule(s.P0, s.P1, s.Radius, o, d, maxT, out t, out normal);
    }

    private static bool RayBox(in Shape b, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var rel = o - b.P0;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int i = 0; i < 3; i++)
        {
            var ax = Axis(b, i);
            float oi = Vector3.Dot(rel, ax), di = Vector3.Dot(d, ax), hi = Get(b.Half, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tEnter) { tEnter = t1; enterAxis = i; enterSign = sign; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (enterAxis < 0 || tEnter < 0f || tEnter > maxT) return false;
        t = tEnter;
        normal = Axis(b, enterAxis) * enterSign;
        return true;
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var oc = o - c;
        float b = Vector3.Dot(oc, d);
        float cc = Vector3.Dot(oc, oc) - r * r;
        if (cc < 0f || b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxT) return false;
        normal = r > 0f ? (oc + d * t) / r : -d;
        return true;
    }

    private static bool RayCapsule(Vector3 p, Vector3 q, float r, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = float.MaxValue;
        normal = default;
        if (SegmentSegment(p, q, o, o, out _, out _) < r * r) return false;
        bool hit = false;
        if (RaySphere(p, r, o, d, maxT, out float ts, out var ns)) { t = ts; normal = ns; hit = true; }
        if (RaySphere(q, r, o, d, maxT, out ts, out ns) && ts < t) { t = ts; normal = ns; hit = true; }
        var ba = q - p;
        var oa = o - p;
        float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
        float qa = baba - bard * bard;
        if (qa > 1e-9f * baba)
        {
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            if (h >= 0f)
            {
                float tc = (-qb - MathF.Sqrt(h)) / qa;
                float y = baoa + tc * bard;
                if (tc >= 0f && tc <= maxT && y > 0f && y < baba && tc < t)
                {
                    t = tc;
                    normal = (oa + d * tc - ba * (y / baba)) / r;
                    hit = true;
                }
            }
        }
        return hit;
    }

    /// <summary>Slab test of a ray (unit direction <paramref name="d"/>) against a box of world axes, within <paramref name="maxT"/>.</summary>
    public static bool RayAabb(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT) => ClipRay(o, d, min, max, maxT, out _, out _);

    /// <summary>The part [<paramref name="t0"/>, <paramref name="t1"/>] of a ray within <paramref name="maxT"/> that lies inside a box of world axes.</summary>
    public static bool ClipRay(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = maxT;
        return ClipAxis(o.X, d.X, min.X, max.X, ref t0, ref t1)
            && ClipAxis(o.Y, d.Y, min.Y, max.Y, ref t0, ref t1)
            && ClipAxis(o.Z, d.Z, min.Z, max.Z, ref t0, ref t1);
    }

    private static bool ClipAxis(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}
