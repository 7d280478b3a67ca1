/*
 * Paints procedural textures in memory: a flat float array holds the picture until ToTexture
 * rounds it to bytes. Drawing methods such as Circle, Line and Polygon only build a
 * signed-distance function and a bounding box; Shape turns the distance at each pixel centre into
 * coverage, and Blend composites the paint over what is there. Clear, Set, Erase and Apply write
 * the array directly instead. Calls act on the current pixels, so their order is the layering
 * order, and Wrap has to be set before the drawing it should affect.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Roofline.Platform;

namespace Roofline.Game.Art;

/// <summary>
/// A float RGBA picture to paint textures on. Shapes are drawn from signed distances (negative inside,
/// in pixels), which gives smooth one-pixel edges without supersampling and soft shadows for free.
/// With <see cref="Wrap"/> on, anything drawn past an edge comes back on the other side, so tiles repeat
/// without seams.
/// </summary>
internal sealed class ArtCanvas
{
    /// <summary>
    /// Shape passes pixel centres (x + 0.5, y + 0.5) and may call from several threads at once, so
    /// a paint must not keep state.
    /// </summary>
    public delegate Color Paint(float x, float y);

    public readonly int W, H;
    /// <summary>
    /// Row by row, four floats per pixel in R, G, B, A order, with colour not multiplied by alpha.
    /// Nothing limits values to 0..1 before ToTexture.
    /// </summary>
    private readonly float[] _p;

    /// <summary>
    /// Without a fill the zeroed array leaves every pixel transparent black.
    /// </summary>
    public ArtCanvas(int width, int height, Color? fill = null)
    {
        W = width; H = height;
        _p = new float[width * height * 4];
        if (fill is { } f) Clear(f);
    }

    public bool Wrap { get; set; }

    public static Paint Solid(Color c) => (_, _) => c;

    /// <summary>A vertical gradient from <paramref name="a"/> at y0 to <paramref name="b"/> at y1.</summary>
    public static Paint VGrad(float y0, Color a, float y1, Color b)
        => (_, y) => Color.Lerp(a, b, Math.Clamp((y - y0) / (y1 - y0), 0f, 1f));

    /// <summary>
    /// Mixes by distance from the centre over r: with r = 10, a point 5 pixels away gets a mix of
    /// 0.5, and beyond r the outer colour stays. r must not be zero.
    /// </summary>
    public static Paint RGrad(float cx, float cy, float r, Color inner, Color outer)
        => (x, y) => Color.Lerp(inner, outer, Math.Clamp(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r, 0f, 1f));

    public void Clear(Color c)
    {
        for (int i = 0; i < _p.Length; i += 4) { _p[i] = c.R; _p[i + 1] = c.G; _p[i + 2] = c.B; _p[i + 3] = c.A; }
    }

    public Color Get(int x, int y)
    {
        if (!Index(ref x, ref y)) return Color.Clear;
        int i = (y * W + x) * 4;
        return new Color(_p[i], _p[i + 1], _p[i + 2], _p[i + 3]);
    }

    public void Set(int x, int y, Color c)
    {
        if (!Index(ref x, ref y)) return;
        int i = (y * W + x) * 4;
        _p[i] = c.R; _p[i + 1] = c.G; _p[i + 2] = c.B; _p[i + 3] = c.A;
    }

    private bool Index(ref int x, ref int y)
    {
        // C# keeps the sign of a remainder, hence the second step: with W = 64, x = -1 gives -1,
        // then 63.
        if (Wrap) { x = ((x % W) + W) % W; y = ((y % H) + H) % H; return true; }
        // The cast turns a negative number into a huge one, so a single comparison rejects both
        // ends of the range.
        return (uint)x < (uint)W && (uint)y < (uint)H;
    }

    /// <summary>Paints <paramref name="c"/> over the pixel with <paramref name="coverage"/> (0..1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blend(int x, int y, Color c, float coverage)
    {
        float sa = c.A * coverage;
        if (sa <= 0f || !Index(ref x, ref y)) return;
        int i = (y * W + x) * 4;
        float da = _p[i + 3], oa = sa + da * (1 - sa);
        // Keeps the divisions below away from a near-zero alpha.
        if (oa <= 1e-6f) return;
        // Weights for colour that is not premultiplied; they add up to 1. With da = 0.5 and sa =
        // 0.5, oa is 0.75, so the new colour weighs 2/3 and the old one 1/3.
        float kd = da * (1 - sa) / oa, ks = sa / oa;
        _p[i] = c.R * ks + _p[i] * kd; _p[i + 1] = c.G * ks + _p[i + 1] * kd; _p[i + 2] = c.B * ks + _p[i + 2] * kd;
        _p[i + 3] = oa;
    }

    /// <summary>Fills where <paramref name="sdf"/> is negative inside the pixel box given, edges
    /// <paramref name="soft"/> pixels wide.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Shape(float x0, float y0, float x1, float y1, Func<float, float, float> sdf, Paint paint, float soft = 1f)
    {
        int ix0 = (int)MathF.Floor(x0 - soft), iy0 = (int)MathF.Floor(y0 - soft);
        int ix1 = (int)MathF.Ceiling(x1 + soft), iy1 = (int)MathF.Ceiling(y1 + soft);
        // With Wrap on the box stays unclipped and Blend folds the coordinates, so a box wider
        // than the canvas visits some pixels more than once.
        if (!Wrap) { ix0 = Math.Max(0, ix0); iy0 = Math.Max(0, iy0); ix1 = Math.Min(W - 1, ix1); iy1 = Math.Min(H - 1, iy1); }
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Row(int y)
        {
            for (int x = ix0; x <= ix1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Coverage is one half on the outline and ramps over soft pixels, half on each
                // side: with soft = 4 it is full at distance -2 and gone at +2. soft must be above
                // zero.
                float cov = Math.Clamp(0.5f - sdf(px, py) / soft, 0f, 1f);
                if (cov > 0) Blend(x, y, paint(px, py), cov);
            }
        }
        // big fills go row by row in parallel; rows never share pixels unless wrapping folds them
        if (!Wrap && (long)(ix1 - ix0 + 1) * (iy1 - iy0 + 1) > 24000) Parallel.For(iy0, iy1 + 1, Row);
        else for (int y = iy0; y <= iy1; y++) Row(y);
    }

    /// <summary>Clears alpha where <paramref name="sdf"/> is negative (holes cut into a shape).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Erase(float x0, float y0, float x1, float y1, Func<float, float, float> sdf, float soft = 1f)
    {
        // Clipped to the canvas whatever Wrap says, because the loop indexes the array without
        // going through Index.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0 - soft)), iy0 = Math.Max(0, (int)MathF.Floor(y0 - soft));
        int ix1 = Math.Min(W - 1, (int)MathF.Ceiling(x1 + soft)), iy1 = Math.Min(H - 1, (int)MathF.Ceiling(y1 + soft));
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                float cov = Math.Clamp(0.5f - sdf(x + 0.5f, y + 0.5f) / soft, 0f, 1f);
                // Only alpha is scaled, the colour stays. Overlapping erases multiply: two at half
                // coverage leave a quarter of the alpha.
                _p[(y * W + x) * 4 + 3] *= 1 - cov;
            }
    }

    public void Rect(float x, float y, float w, float h, Color c) => RoundRect(x, y, w, h, 0, Solid(c));

    public void RoundRect(float x, float y, float w, float h, float r, Color c, float soft = 1f) => RoundRect(x, y, w, h, r, Solid(c), soft);

    public void RoundRect(float x, float y, float w, float h, float r, Paint paint, float soft = 1f)
    {
        float cx = x + w / 2, cy = y + h / 2, hw = w / 2, hh = h / 2;
        Shape(x, y, x + w, y + h, (px, py) => SdBox(px, py, cx, cy, hw, hh, r), paint, soft);
    }

    public void RoundRectStroke(float x, float y, float w, float h, float r, float width, Color c)
    {
        float cx = x + w / 2, cy = y + h / 2, hw = w / 2, hh = h / 2;
        // The absolute distance minus half the width turns the filled box into a band centred on
        // its outline: width 4 reaches 2 pixels inward and 2 outward.
        Shape(x - width, y - width, x + w + width, y + h + width, (px, py) => MathF.Abs(SdBox(px, py, cx, cy, hw, hh, r)) - width / 2, Solid(c));
    }

    public void Circle(float cx, float cy, float r, Color c, float soft = 1f) => Circle(cx, cy, r, Solid(c), soft);

    public void Circle(float cx, float cy, float r, Paint paint, float soft = 1f)
        => Shape(cx - r, cy - r, cx + r, cy + r, (px, py) => MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r, paint, soft);

    /// <summary>
    /// r is the middle of the band, so r = 20 with width 4 covers radii 18 to 22.
    /// </summary>
    public void Ring(float cx, float cy, float r, float width, Color c)
        => Shape(cx - r - width, cy - r - width, cx + r + width, cy + r + width,
            (px, py) => MathF.Abs(MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r) - width / 2, Solid(c));

    /// <summary>A line with round ends.</summary>
    public void Line(float ax, float ay, float bx, float by, float width, Color c)
    {
        float hw = width / 2;
        // Subtracting hw from the distance to the segment is what rounds the ends; equal end
        // points give a dot.
        Shape(MathF.Min(ax, bx) - hw, MathF.Min(ay, by) - hw, MathF.Max(ax, bx) + hw, MathF.Max(ay, by) + hw,
            (px, py) => SdSegment(px, py, ax, ay, bx, by) - hw, Solid(c));
    }

    public void Polyline(IReadOnlyList<Vector2> pts, float width, Color c, bool closed = false)
    {
        // An open list of n points has n - 1 segments; a closed one has n, the modulo below
        // joining last to first. Each segment is blended separately, so a translucent colour
        // builds up at the joints.
        int n = closed ? pts.Count : pts.Count - 1;
        for (int i = 0; i < n; i++) Line(pts[i].X, pts[i].Y, pts[(i + 1) % pts.Count].X, pts[(i + 1) % pts.Count].Y, width, c);
    }

    /// <summary>An arc of a circle as a round-ended stroke; angles in degrees, 0 = right, 90 = down.</summary>
    public void Arc(float cx, float cy, float r, float width, float a0, float a1, Color c)
    {
        // About one segment per 6 degrees, at least 4: a sweep of 90 degrees gives 15 segments,
        // one of 12 degrees gives 4.
        int n = Math.Max(4, (int)(MathF.Abs(a1 - a0) / 6));
        var pts = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = (a0 + (a1 - a0) * i / n) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        Polyline(pts, width, c);
    }

    public void Polygon(IReadOnlyList<Vector2> pts, Color c, float soft = 1f) => Polygon(pts, Solid(c), soft);

    public void Polygon(IReadOnlyList<Vector2> pts, Paint paint, float soft = 1f)
    {
        // SdPolygon needs an array, and it is built once here rather than per pixel. An empty list
        // fails on the next line.
        var arr = pts.ToArray();
        var min = arr[0]; var max = arr[0];
        foreach (var p in arr) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        Shape(min.X, min.Y, max.X, max.Y, (px, py) => SdPolygon(px, py, arr), paint, soft);
    }

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner, int points = 5, float rotationDeg = 0)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Tips and notches alternate every 180 / points degrees; y grows downward, so -90
            // points up. Five points give -90 (outer), -54 (inner), -18 (outer) and so on.
            float a = (-90 + rotationDeg + i * 180f / points) * MathF.PI / 180f;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }

    /// <summary>Runs <paramref name="f"/> over every pixel (x, y, current colour) and stores the result
    /// (rows in parallel, so <paramref name="f"/> must not keep state).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(Func<int, int, Color, Color> f)
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Row(int y)
        {
            for (int x = 0; x < W; x++)
            {
                int i = (y * W + x) * 4;
                var c = f(x, y, new Color(_p[i], _p[i + 1], _p[i + 2], _p[i + 3]));
                _p[i] = c.R; _p[i + 1] = c.G; _p[i + 2] = c.B; _p[i + 3] = c.A;
            }
        }
        // Pixels are replaced in place, so a function that reads neighbours through Get may find
        // them already changed or not.
        Parallel.For(0, H, Row);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Texture ToTexture(string name, bool repeat = false, bool smooth = true)
    {
        var t = new Texture(W, H, name) { Repeat = repeat, Smooth = smooth };
        var px = t.Pixels;
        // Adding 0.5 before the cast rounds to nearest: 0.5 becomes 128. Values outside 0..1 are
        // clamped here.
        for (int i = 0; i < _p.Length; i++) px[i] = (byte)Math.Clamp((int)(_p[i] * 255f + 0.5f), 0, 255);
        return t;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SdBox(float px, float py, float cx, float cy, float hw, float hh, float r)
    {
        // A radius larger than the shorter half side is cut to it, so an oversized r gives a pill
        // or a circle.
        r = MathF.Min(r, MathF.Min(hw, hh));
        float qx = MathF.Abs(px - cx) - hw + r, qy = MathF.Abs(py - cy) - hh + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        // The root measures points outside the inner box, the Min term those within it. For half
        // sizes 10 and 5 with r = 2, a point 13 right of the centre gives 5 + 0 - 2 = 3, and the
        // centre gives 0 - 3 - 2 = -5.
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SdSegment(float px, float py, float ax, float ay, float bx, float by)
    {
        float pax = px - ax, pay = py - ay, bax = bx - ax, bay = by - ay;
        float l2 = bax * bax + bay * bay;
        // h is the position of the nearest point along the segment, 0 at a and 1 at b. A segment
        // of almost no length uses a, which avoids dividing by zero.
        float h = l2 > 1e-9f ? Math.Clamp((pax * bax + pay * bay) / l2, 0f, 1f) : 0f;
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Signed distance to a simple polygon (negative inside, even-odd rule).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SdPolygon(float px, float py, Vector2[] v)
    {
        float d = float.MaxValue; bool inside = false;
        // j trails i by one and starts at the last vertex, so the closing edge is included without
        // repeating the first point.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            d = MathF.Min(d, SdSegment(px, py, v[j].X, v[j].Y, v[i].X, v[i].Y));
            // Flips for each edge crossed by a ray going right from the point; an odd count means
            // inside. The first test also skips horizontal edges, so the division never meets a
            // zero height.
            if ((v[i].Y > py) != (v[j].Y > py) && px < (v[j].X - v[i].X) * (py - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }
}
