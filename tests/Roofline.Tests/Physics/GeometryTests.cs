/*
 * Compares Geometry's segment, box and sweep routines with slow answers found by sampling. The
 * random helpers draw shapes from a fixed seed per test, so a failing case number can be repeated.
 * PointToBox gives the exact distance from one point to a box, and the two distance tests take its
 * least value over many samples; the sweep test samples Geometry.Gap along the move instead.
 */
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Tests.Physics;

/// <summary>The shape routines against brute force, on random boxes and segments in every orientation.</summary>
public class GeometryTests
{
    private static Vector3 RandomVector(Random r, float scale) =>
        new(((float)r.NextDouble() * 2f - 1f) * scale, ((float)r.NextDouble() * 2f - 1f) * scale, ((float)r.NextDouble() * 2f - 1f) * scale);

    private static Quaternion RandomRotation(Random r) =>
        Quaternion.Normalize(new Quaternion((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f));

    private static Shape RandomBox(Random r) =>
        Shape.Box(RandomVector(r, 2f), RandomRotation(r), new Vector3(0.05f) + Vector3.Abs(RandomVector(r, 1.2f)));

    private static float PointToBox(Vector3 p, in Shape b)
    {
        // Projects the point onto the box's axes, then clamps it to the half sizes. With half
        // sizes of 1, local (3, 0, 0) clamps to (1, 0, 0) and gives 2; a point inside is its own
        // clamp and gives 0.
        var rel = p - b.P0;
        var local = new Vector3(Vector3.Dot(rel, b.AxisX), Vector3.Dot(rel, b.AxisY), Vector3.Dot(rel, b.AxisZ));
        return Vector3.Distance(local, Vector3.Clamp(local, -b.Half, b.Half));
    }

    [Fact]
    public void Segment_to_box_distance_is_the_least_over_the_whole_segment()
    {
        var r = new Random(11);
        for (int i = 0; i < 400; i++)
        {
            var box = RandomBox(r);
            var p = RandomVector(r, 4f);
            var q = i % 10 == 0 ? p : RandomVector(r, 4f);   // some are points
            float d = Geometry.SegmentBox(p, q, box, out var onSeg, out var onBox);
            float brute = float.MaxValue;
            for (int k = 0; k <= 4000; k++) brute = MathF.Min(brute, PointToBox(Vector3.Lerp(p, q, k / 4000f), box));
            // Sampling can only overestimate the least distance. The segment is at most about 13.9
            // long, so 4000 steps are under 0.0035 apart and the nearest sample is off by less
            // than 0.002.
            Assert.True(d <= brute + 1e-4f && d >= brute - 2e-3f, $"case {i}: {d} vs {brute}");
            Assert.Equal(d, Vector3.Distance(onSeg, onBox), 3);
            Assert.True(PointToBox(onBox, box) < 1e-4f);
        }
    }

    [Fact]
    public void Box_to_box_distance_matches_sampled_surfaces()
    {
        var r = new Random(5);
        for (int i = 0; i < 60; i++)
        {
            var a = RandomBox(r);
            var b = RandomBox(r).Translated(RandomVector(r, 3f));
            float d = Geometry.BoxBox(a, b, out var onA, out var onB);
            // points over a's faces, each measured exactly to b
            float brute = float.MaxValue;
            const int n = 40;
            for (int face = 0; face < 6; face++)
                for (int u = 0; u <= n; u++)
                    for (int v = 0; v <= n; v++)
                    {
                        // Faces 0 to 2 are the positive sides and 3 to 5 the negative ones, and
                        // face % 3 picks the fixed axis: face 4 is y = -1.
                        float su = u * 2f / n - 1f, sv = v * 2f / n - 1f, sf = face < 3 ? 1f : -1f;
                        var l = (face % 3) switch { 0 => new Vector3(sf, su, sv), 1 => new Vector3(su, sf, sv), _ => new Vector3(su, sv, sf) };
                        var p = a.P0 + a.AxisX * (l.X * a.Half.X) + a.AxisY * (l.Y * a.Half.Y) + a.AxisZ * (l.Z * a.Half.Z);
                        brute = MathF.Min(brute, PointToBox(p, b));
                    }
            // A sample inside b means the boxes overlap: the distance must be 0, and the two
            // points are not compared.
            if (brute == 0f) { Assert.Equal(0f, d, 3); continue; }
            // Neighbouring samples are at most 0.0625 apart (2.5 / 40) each way, so the nearest
            // one is within about 0.044.
            Assert.True(d <= brute + 1e-4f && d >= brute - 0.05f, $"case {i}: {d} vs {brute}");
            Assert.Equal(d, Vector3.Distance(onA, onB), 3);
        }
    }

    [Fact]
    public void A_capsule_sweep_stops_at_the_first_touch_and_never_later()
    {
        var r = new Random(3);
        int hits = 0;
        for (int i = 0; i < 300; i++)
        {
            var box = RandomBox(r);
            var start = RandomVector(r, 1f) + Vector3.Normalize(RandomVector(r, 1f)) * 5f;
            var capsule = Shape.Segment(start - new Vector3(0, 0.5f, 0), start + new Vector3(0, 0.5f, 0), 0.4f);
            // Cases that start at or near the 0.02 skin are left out, so the sweep begins clear of
            // the box.
            if (Geometry.Gap(capsule, box, out _, out _) <= 0.05f) continue;
            var delta = (box.P0 - start) * 2f + RandomVector(r, 1.5f);
            bool hit = Geometry.Sweep(capsule, delta, box, 0.02f, out float t, out _, out _);
            // sampled along the move, the gap first reaches the skin where the sweep says
            float first = 1f;
            for (int k = 0; k <= 2000; k++)
            {
                float s = k / 2000f;
                if (Geometry.Gap(capsule.Translated(delta * s), box, out _, out _) <= 0.02f) { first = s; break; }
            }
            // first stays 1 when no sample before the end of the move touches, and a reported miss
            // must agree with that.
            if (!hit) { Assert.True(first >= 1f, $"case {i}: missed a touch at {first}"); continue; }
            hits++;
            Assert.True(t <= first + 1e-3f, $"case {i}: stopped at {t}, touched at {first}");
            Assert.True(t >= first - 2e-3f, $"case {i}: stopped short at {t}, touched at {first}");
            Assert.True(Geometry.Gap(capsule.Translated(delta * t), box, out _, out _) >= 0.019f);
        }
        // Without this the test could pass with few or no stops checked.
        Assert.True(hits > 100, $"{hits} hits");
    }
}
