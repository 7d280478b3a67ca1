using System.Numerics;

namespace Roofline.KitServer.Drawing;

/// <summary>
/// A small software rasteriser for the kit's promotion and test-ad pictures: gradients, glows,
/// anti-aliased circles, rounded boxes, thick lines and polygons, all alpha-blended onto an RGB
/// float buffer. <see cref="ToRgbBytes"/> dithers on the way out so gradients do not band.
/// </summary>
public sealed class Canvas
{
    private readonly float[] _px;

    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs a size");
        Width = width;
        Height = height;
        _px = new float[width * height * 3];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The shorter side: shapes are sized by it so one drawing fits both orientations.</summary>
    public float Unit => Math.Min(Width, Height);

    public Rgb Get(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return new Rgb(_px[i], _px[i + 1], _px[i + 2]);
    }

    private void Blend(int x, int y, Rgb c, float a)
    {
        if (a <= 0f) return;
        if (a > 1f) a = 1f;
        int i = (y * Width + x) * 3;
        _px[i] += (c.R - _px[i]) * a;
        _px[i + 1] += (c.G - _px[i + 1]) * a;
        _px[i + 2] += (c.B - _px[i + 2]) * a;
    }

    private void Add(int x, int y, Rgb c, float a)
    {
        if (a <= 0f) return;
        int i = (y * Width + x) * 3;
        _px[i] = Math.Min(1f, _px[i] + c.R * a);
        _px[i + 1] = Math.Min(1f, _px[i + 1] + c.G * a);
        _px[i + 2] = Math.Min(1f, _px[i + 2] + c.B * a);
    }

    /// <summary>Fills the whole picture with a gradient along the line from (x0,y0) to (x1,y1) through the given stops (positions 0..1, ascending).</summary>
    public void Gradient(float x0, float y0, float x1, float y1, params (float At, Rgb Color)[] stops)
    {
        float dx = x1 - x0, dy = y1 - y0;
        float len2 = dx * dx + dy * dy;
        if (len2 <= 0f || stops.Length == 0) return;
        // colours looked up from a fine table; the dither on output hides the steps between entries
        const int Steps = 1024;
        var table = new Rgb[Steps + 1];
        for (int i = 0; i <= Steps; i++) table[i] = StopColor(stops, i / (float)Steps);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float t = Math.Clamp(((x + 0.5f - x0) * dx + (y + 0.5f - y0) * dy) / len2, 0f, 1f);
                var c = table[(int)(t * Steps + 0.5f)];
                int i = (y * Width + x) * 3;
                _px[i] = c.R;
                _px[i + 1] = c.G;
                _px[i + 2] = c.B;
            }
        }
    }

    private static Rgb StopColor((float At, Rgb Color)[] stops, float t)
    {
        if (t <= stops[0].At) return stops[0].Color;
        for (int i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].At)
            {
                float span = stops[i].At - stops[i - 1].At;
                float k = span > 0f ? (t - stops[i - 1].At) / span : 1f;
                // smoothstep between stops hides the seams a plain lerp shows in a sky
                k = k * k * (3f - 2f * k);
                return Rgb.Lerp(stops[i - 1].Color, stops[i].Color, k);
            }
        }
        return stops[^1].Color;
    }

    /// <summary>A soft round light: full <paramref name="strength"/> at the centre fading to nothing at <paramref name="radius"/>.</summary>
    public void Glow(float cx, float cy, float radius, Rgb color, float strength, bool additive = false)
    {
        int x0 = Math.Max(0, (int)(cx - radius)), x1 = Math.Min(Width - 1, (int)(cx + radius) + 1);
        int y0 = Math.Max(0, (int)(cy - radius)), y1 = Math.Min(Height - 1, (int)(cy + radius) + 1);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy) / radius;
                if (d >= 1f) continue;
                float a = (1f - d) * (1f - d) * strength;
                if (additive) Add(x, y, color, a);
                else Blend(x, y, color, a);
            }
        }
    }

    /// <summary>Darkens (or tints) towards the edges so the middle draws the eye.</summary>
    public void Vignette(Rgb color, float strength)
    {
        float cx = Width / 2f, cy = Height / 2f;
        float r = MathF.Sqrt(cx * cx + cy * cy);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float dx = x - cx, dy = y - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                float a = Math.Clamp((d - 0.45f) / 0.55f, 0f, 1f);
                Blend(x, y, color, a * a * strength);
            }
        }
    }

    /// <summary>A band that fades from <paramref name="alpha"/> at row <paramref name="yStrong"/> to nothing at row <paramref name="yClear"/>: the shade behind text.</summary>
    public void Shade(float yStrong, float yClear, Rgb color, float alpha)
    {
        int lo = Math.Max(0, (int)Math.Min(yStrong, yClear)), hi = Math.Min(Height - 1, (int)Math.Max(yStrong, yClear) + 1);
        int start = yStrong < yClear ? 0 : lo, end = yStrong < yClear ? hi : Height - 1;
        for (int y = start; y <= end; y++)
        {
            float t = Math.Clamp((y + 0.5f - yStrong) / (yClear - yStrong), 0f, 1f);
            float a = (1f - t) * (1f - t) * alpha;
            for (int x = 0; x < Width; x++) Blend(x, y, color, a);
        }
    }

    /// <summary>Same as <see cref="Shade"/> but across columns.</summary>
    public void ShadeColumns(float xStrong, float xClear, Rgb color, float alpha)
    {
        for (int x = 0; x < Width; x++)
        {
            float t = Math.Clamp((x + 0.5f - xStrong) / (xClear - xStrong), 0f, 1f);
            float a = (1f - t) * (1f - t) * alpha;
            if (a <= 0f) continue;
            for (int y = 0; y < Height; y++) Blend(x, y, color, a);
        }
    }

    public void Circle(float cx, float cy, float r, Paint paint) =>
        FillSdf(cx - r, cy - r, cx + r, cy + r, paint, (px, py) => MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r);

    public void Ellipse(float cx, float cy, float rx, float ry, Paint paint) =>
        FillSdf(cx - rx, cy - ry, cx + rx, cy + ry, paint, (px, py) =>
        {
            // scaled distance: exact enough for anti-aliasing an edge one pixel wide
            float nx = (px - cx) / rx, ny = (py - cy) / ry;
            float k = MathF.Sqrt(nx * nx + ny * ny);
            return (k - 1f) * Math.Min(rx, ry);
        });

    public void RoundRect(float x, float y, float w, float h, float radius, Paint paint)
    {
        float r = Math.Clamp(radius, 0f, Math.Min(w, h) / 2f);
        float cx = x + w / 2f, cy = y + h / 2f, hx = w / 2f - r, hy = h / 2f - r;
        FillSdf(x, y, x + w, y + h, paint, (px, py) =>
        {
            float qx = MathF.Abs(px - cx) - hx, qy = MathF.Abs(py - cy) - hy;
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        });
    }

    public void Rect(float x, float y, float w, float h, Paint paint) => RoundRect(x, y, w, h, 0f, paint);

    /// <summary>A line with round ends, <paramref name="width"/> thick.</summary>
    public void Line(float ax, float ay, float bx, float by, float width, Paint paint)
    {
        float r = width / 2f;
        float dx = bx - ax, dy = by - ay;
        float len2 = dx * dx + dy * dy;
        FillSdf(Math.Min(ax, bx) - r, Math.Min(ay, by) - r, Math.Max(ax, bx) + r, Math.Max(ay, by) + r, paint, (px, py) =>
        {
            float t = len2 > 0f ? Math.Clamp(((px - ax) * dx + (py - ay) * dy) / len2, 0f, 1f) : 0f;
            float qx = px - (ax + dx * t), qy = py - (ay + dy * t);
            return MathF.Sqrt(qx * qx + qy * qy) - r;
        });
    }

    /// <summary>Fills every pixel whose centre lies within distance 0 of the shape, with a one-pixel soft edge.</summary>
    private void FillSdf(float minX, float minY, float maxX, float maxY, Paint paint, Func<float, float, float> distance)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(minX) - 1), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(minY) - 1), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY) + 1);
        for (int y = y0; y <= y1; y++)
        {
            Rgb c = paint.At(y + 0.5f);
            for (int x = x0; x <= x1; x++)
            {
                float d = distance(x + 0.5f, y + 0.5f);
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover > 0f) Blend(x, y, c, cover * paint.Alpha);
            }
        }
    }

    /// <summary>
    /// Fills a polygon (non-zero winding, so self-overlapping outlines stay solid) with 4 sub-rows per
    /// pixel row and exact coverage across each span's end pixels.
    /// </summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Paint paint)
    {
        if (points.Length < 3) return;
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in points) { minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y); }
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        const int Sub = 4;
        var cover = new float[Width + 2];
        var crossings = new List<(float X, int Dir)>(16);
        for (int y = y0; y <= y1; y++)
        {
            Array.Clear(cover);
            bool any = false;
            for (int s = 0; s < Sub; s++)
            {
                float sy = y + (s + 0.5f) / Sub;
                crossings.Clear();
                for (int i = 0; i < points.Length; i++)
                {
                    var a = points[i];
                    var b = points[(i + 1) % points.Length];
                    if (a.Y == b.Y) continue;
                    bool up = a.Y < b.Y;
                    float lo = up ? a.Y : b.Y, hi = up ? b.Y : a.Y;
                    if (sy < lo || sy >= hi) continue;
                    float t = (sy - a.Y) / (b.Y - a.Y);
                    crossings.Add((a.X + (b.X - a.X) * t, up ? 1 : -1));
                }
                if (crossings.Count < 2) continue;
                crossings.Sort((p, q) => p.X.CompareTo(q.X));
                int winding = 0;
                for (int i = 0; i < crossings.Count - 1; i++)
                {
                    winding += crossings[i].Dir;
                    if (winding == 0) continue;
                    AddSpan(cover, crossings[i].X, crossings[i + 1].X, 1f / Sub);
                    any = true;
                }
            }
            if (!any) continue;
            Rgb c = paint.At(y + 0.5f);
            for (int x = 0; x < Width; x++)
            {
                if (cover[x] > 0f) Blend(x, y, c, Math.Min(1f, cover[x]) * paint.Alpha);
            }
        }
    }

    private void AddSpan(float[] cover, float xa, float xb, float weight)
    {
        xa = Math.Clamp(xa, 0f, Width);
        xb = Math.Clamp(xb, 0f, Width);
        if (xb <= xa) return;
        int ia = (int)xa, ib = (int)xb;
        if (ia == ib)
        {
            cover[ia] += (xb - xa) * weight;
            return;
        }
        cover[ia] += (ia + 1 - xa) * weight;
        for (int x = ia + 1; x < ib; x++) cover[x] += weight;
        if (ib < Width) cover[ib] += (xb - ib) * weight;
    }

    /// <summary>A five-pointed star centred on (cx,cy).</summary>
    public void Star(float cx, float cy, float outer, Paint paint)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        float inner = outer * 0.42f;
        for (int i = 0; i < 10; i++)
        {
            float ang = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(ang) * r, cy + MathF.Sin(ang) * r);
        }
        Polygon(pts, paint);
    }

    /// <summary>Blends a coverage mask (values 0..1, <paramref name="maskWidth"/> wide) placed at (ox,oy).</summary>
    internal void Mask(float[] mask, int maskWidth, int ox, int oy, Paint paint)
    {
        int maskHeight = mask.Length / maskWidth;
        for (int my = 0; my < maskHeight; my++)
        {
            int y = oy + my;
            if (y < 0 || y >= Height) continue;
            Rgb c = paint.At(y + 0.5f);
            for (int mx = 0; mx < maskWidth; mx++)
            {
                int x = ox + mx;
                if (x < 0 || x >= Width) continue;
                float a = mask[my * maskWidth + mx];
                if (a > 0f) Blend(x, y, c, a * paint.Alpha);
            }
        }
    }

    /// <summary>Fine grain over the whole picture, from a fixed seed so a picture always comes out the same.</summary>
    public void Grain(float amount, int seed)
    {
        var rng = new Random(seed);
        for (int i = 0; i < _px.Length; i += 3)
        {
            float n = ((float)rng.NextDouble() - 0.5f) * amount;
            _px[i] = Math.Clamp(_px[i] + n, 0f, 1f);
            _px[i + 1] = Math.Clamp(_px[i + 1] + n, 0f, 1f);
            _px[i + 2] = Math.Clamp(_px[i + 2] + n, 0f, 1f);
        }
    }

    private static readonly float[] Bayer4 =
    {
        0, 8, 2, 10,
        12, 4, 14, 6,
        3, 11, 1, 9,
        15, 7, 13, 5,
    };

    /// <summary>8-bit RGB rows, top row first, with an ordered dither of under one step.</summary>
    public byte[] ToRgbBytes()
    {
        var bytes = new byte[Width * Height * 3];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float d = (Bayer4[(y & 3) * 4 + (x & 3)] + 0.5f) / 16f;
                int i = (y * Width + x) * 3;
                for (int k = 0; k < 3; k++)
                {
                    int v = (int)(Math.Clamp(_px[i + k], 0f, 1f) * 255f + d);
                    bytes[i + k] = (byte)Math.Min(255, v);
                }
            }
        }
        return bytes;
    }
}
