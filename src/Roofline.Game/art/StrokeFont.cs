/*
 * Turns short strings into anti-aliased lettering on a canvas, with the look described by a style
 * object. Glyph shapes are built once, when the font class is initialised, then only looked up.
 * Draw asks Layout for the pen segments, which Layout positions with Measure and Advance; it then
 * builds a grid of distances to the nearest segment and shades glow, shadow, outline and fill from
 * that one grid. Spacing must therefore stay the same in Measure and Layout, and the grid must be
 * complete before the rows are painted in parallel.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Roofline.Platform;

namespace Roofline.Game.Art;

/// <summary>How painted text looks: thick round strokes with an outline, a drop shadow and a glow.</summary>
internal sealed class GlyphStyle
{
    /// <summary>
    /// Called with pixel-centre coordinates for each covered pixel, from several threads at once,
    /// so a custom paint must not depend on call order or on unsynchronised state.
    /// </summary>
    public ArtCanvas.Paint Fill = ArtCanvas.Solid(Color.White);
    /// <summary>Stroke thickness as a share of the letter height.</summary>
    public float Thickness = 0.22f;
    /// <summary>
    /// Has an effect only when OutlineWidth is above zero. It is laid down as a wider solid shape
    /// under the fill, not as a ring, so a translucent fill lets it show through.
    /// </summary>
    public Color Outline = Color.Clear;
    /// <summary>
    /// Also widens the shadow and pushes the start of the glow outwards, because both are measured
    /// from the outer edge of the outline.
    /// </summary>
    public float OutlineWidth;          // pixels
    public Color Shadow = Color.Clear;
    /// <summary>
    /// Rounded to whole pixels when painted, since the shadow is read from the same distance grid
    /// at a shifted position.
    /// </summary>
    public Vector2 ShadowOffset;        // pixels
    public Color Glow = Color.Clear;
    /// <summary>
    /// Falloff length, not a hard limit: the glow fades exponentially, and both this and the alpha
    /// of Glow must be above zero for it to appear.
    /// </summary>
    public float GlowRadius;            // pixels
    /// <summary>Forward lean: how far the top moves right, as a share of the height.</summary>
    public float Slant;
    /// <summary>Extra space between letters as a share of the height.</summary>
    public float Tracking = 0.06f;
}

/// <summary>
/// A small stroke font for the words painted into pictures: capital letters, digits and a few signs.
/// Letters are centre lines in a box one unit high (y down, 0 = top, 1 = baseline); painting sweeps a
/// round pen along them and shades from the distance to the nearest line, so edges come out smooth.
/// </summary>
internal static class StrokeFont
{
    /// <summary>
    /// Width spans the centre lines only and leaves out the pen, so it is 0 for upright strokes and
    /// dots such as 'I' and '.'. Advance adds the thickness.
    /// </summary>
    private sealed record Glyph(Vector2[][] Strokes, float Width);

    /// <summary>
    /// Keys are upper case, so lookups convert the character first.
    /// </summary>
    private static readonly Dictionary<char, Glyph> s_glyphs = BuildGlyphs();

    /// <summary>
    /// Space counts as present although it has no glyph, because Advance gives it a width of its
    /// own.
    /// </summary>
    public static bool Has(char ch) => ch == ' ' || s_glyphs.ContainsKey(char.ToUpperInvariant(ch));

    /// <summary>Width in pixels of <paramref name="text"/> drawn <paramref name="height"/> pixels high (pen included).</summary>
    public static float Measure(string text, float height, GlyphStyle style)
    {
        // Works in units of letter height and converts to pixels at the end. With the default
        // style "I" advances 0 + 0.22 + 0.06 = 0.28; dropping the tracking leaves 0.22, or 22
        // pixels at height 100.
        float t = style.Thickness, w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            w += Advance(text[i], t, style.Tracking);
        }
        // Tracking belongs between letters, so the share added after the last one is taken off
        // again; otherwise centred text would sit slightly to the left.
        if (text.Length > 0) w -= style.Tracking;
        return w * height + style.Slant * height;
    }

    /// <summary>
    /// Distance from one letter's origin to the next, as a share of the height. A character without
    /// a glyph still takes up 0.5 plus pen and tracking, so it leaves a gap in the text.
    /// </summary>
    private static float Advance(char ch, float thickness, float tracking)
    {
        if (ch == ' ') return 0.42f;
        return (s_glyphs.TryGetValue(char.ToUpperInvariant(ch), out var g) ? g.Width : 0.5f) + thickness + tracking;
    }

    /// <summary>The pen lines of <paramref name="text"/> in pixels, centred on (cx, cy).</summary>
    public static List<(Vector2 A, Vector2 B)> Layout(string text, float cx, float cy, float height, GlyphStyle style)
    {
        var segs = new List<(Vector2, Vector2)>();
        float t = style.Thickness;
        float width = Measure(text, height, style);
        // Glyph x = 0 is a centre line, so the first one starts half a pen inside the left edge.
        // For "I" at height 100 and cx 50, the width is 22 and x becomes 50 - 11 + 11 = 50.
        float x = cx - width / 2 + t * height / 2;
        float top = cy - height / 2;
        foreach (var ch in text)
        {
            if (s_glyphs.TryGetValue(char.ToUpperInvariant(ch), out var g))
                foreach (var stroke in g.Strokes)
                {
                    // Maps glyph units to pixels. The lean is full at the top, zero at the
                    // baseline and slightly negative below it, so the tail of a comma leans the
                    // other way.
                    Vector2 P(Vector2 q) => new(x + (q.X + (1 - q.Y) * style.Slant) * height, top + q.Y * height);
                    // A one-point stroke has no pair to join, so it becomes a zero-length segment,
                    // which the round pen paints as a dot.
                    if (stroke.Length == 1) { var p = P(stroke[0]); segs.Add((p, p)); continue; }
                    for (int i = 0; i + 1 < stroke.Length; i++) segs.Add((P(stroke[i]), P(stroke[i + 1])));
                }
            // Runs for characters without a glyph too, which keeps the positions in step with the
            // width from Measure.
            x += Advance(ch, t, style.Tracking) * height;
        }
        return segs;
    }

    /// <summary>Paints <paramref name="text"/> centred on (cx, cy), letters <paramref name="height"/> pixels high.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Draw(ArtCanvas canvas, string text, float cx, float cy, float height, GlyphStyle style)
    {
        var segs = Layout(text, cx, cy, height, style);
        // Empty text, or text made only of spaces and unknown characters, stops here; without any
        // segment the bounds below would keep their extreme starting values.
        if (segs.Count == 0) return;
        float half = style.Thickness * height / 2;
        // Farthest distance from a centre line that can still matter. Three glow radii past the
        // edge the squared falloff is exp(-6), about 0.25%, so cutting it there is not visible;
        // the 2 leaves room for the soft edge. A half pen of 11, outline 4 and glow 10 give 11 + 4
        // + 30 + 2 = 47.
        float reach = half + style.OutlineWidth + 3 * style.GlowRadius + 2;
        float sx = style.ShadowOffset.X, sy = style.ShadowOffset.Y;

        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var (a, b) in segs) { min = Vector2.Min(min, Vector2.Min(a, b)); max = Vector2.Max(max, Vector2.Max(a, b)); }
        // The box grows by the shadow offset on both sides, so it holds the shadow whichever way
        // it falls, and is then clipped to the canvas.
        int x0 = Math.Max(0, (int)(min.X - reach - MathF.Abs(sx)) - 1), y0 = Math.Max(0, (int)(min.Y - reach - MathF.Abs(sy)) - 1);
        int x1 = Math.Min(canvas.W - 1, (int)(max.X + reach + MathF.Abs(sx)) + 1), y1 = Math.Min(canvas.H - 1, (int)(max.Y + reach + MathF.Abs(sy)) + 1);
        // Text wholly outside the canvas gives an inverted box, which would make the array size
        // below wrong.
        if (x1 < x0 || y1 < y0) return;
        int bw = x1 - x0 + 1, bh = y1 - y0 + 1;

        // distance from each pixel centre to the nearest pen line, filled only near the lines
        var dist = new float[bw * bh];
        // MaxValue marks pixels that no segment reaches; the glow test and the clamped coverages
        // below treat it as nothing to paint.
        Array.Fill(dist, float.MaxValue);
        foreach (var (a, b) in segs)
        {
            // Only the part of the box within reach of this segment is visited, so the cost
            // follows the stroke area and not the whole text box.
            int sx0 = Math.Max(x0, (int)(MathF.Min(a.X, b.X) - reach)), sx1 = Math.Min(x1, (int)(MathF.Max(a.X, b.X) + reach) + 1);
            int sy0 = Math.Max(y0, (int)(MathF.Min(a.Y, b.Y) - reach)), sy1 = Math.Min(y1, (int)(MathF.Max(a.Y, b.Y) + reach) + 1);
            for (int y = sy0; y <= sy1; y++)
                for (int x = sx0; x <= sx1; x++)
                {
                    float d = ArtCanvas.SdSegment(x + 0.5f, y + 0.5f, a.X, a.Y, b.X, b.Y);
                    int i = (y - y0) * bw + (x - x0);
                    // Keeping the minimum merges strokes that cross or touch into one shape, so a
                    // translucent colour is not blended twice where they overlap.
                    if (d < dist[i]) dist[i] = d;
                }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        float D(int x, int y)
        {
            // The shadow lookup can step outside the box, where MaxValue yields zero coverage
            // instead of a wrong or out-of-range cell.
            if (x < x0 || y < y0 || x > x1 || y > y1) return float.MaxValue;
            return dist[(y - y0) * bw + (x - x0)];
        }

        float edge = half + style.OutlineWidth;
        int isx = (int)MathF.Round(sx), isy = (int)MathF.Round(sy);
        // Paints one row from back to front: glow, shadow, outline, fill. Changing the order would
        // put a lower layer over the letters.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Row(int y)
        {
            for (int x = x0; x <= x1; x++)
            {
                float d = D(x, y);
                if (style.Glow.A > 0 && style.GlowRadius > 0 && d < float.MaxValue)
                {
                    // Inside the outer edge the value is 1; beyond it the squared value falls as
                    // exp(-2 * distance / radius), so one radius out it is about 0.14.
                    float g = MathF.Exp(-MathF.Max(0, d - edge) / style.GlowRadius);
                    canvas.Blend(x, y, style.Glow, g * g);
                }
                if (style.Shadow.A > 0)
                {
                    float ds = D(x - isx, y - isy);
                    canvas.Blend(x, y, style.Shadow, Math.Clamp(edge - ds + 0.5f, 0f, 1f));
                }
                if (style.OutlineWidth > 0) canvas.Blend(x, y, style.Outline, Math.Clamp(edge - d + 0.5f, 0f, 1f));
                // A ramp one pixel wide across the pen edge: with half = 11, a distance of 10.5
                // gives full cover, 11 gives 0.5 and 11.5 gives none.
                float cov = Math.Clamp(half - d + 0.5f, 0f, 1f);
                if (cov > 0) canvas.Blend(x, y, style.Fill(x + 0.5f, y + 0.5f), cov);
            }
        }
        // The upper bound is exclusive, hence y1 + 1. Rows can run side by side because each
        // blends only its own y, and the distance grid is no longer written.
        Parallel.For(y0, y1 + 1, Row);
    }

    // ---- letter shapes -------------------------------------------------------------------------

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Points on an ellipse arc; degrees, 0 = right, 90 = down, going from a0 to a1.</summary>
    private static Vector2[] Arc(float cx, float cy, float rx, float ry, float a0, float a1)
    {
        // One step per 12 degrees, at least three: a full circle gets 30 segments. If a1 is below
        // a0 the arc runs the other way, as in 'C', which goes from -42 over the top and left to
        // -318.
        int n = Math.Max(3, (int)(MathF.Abs(a1 - a0) / 12));
        var p = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = (a0 + (a1 - a0) * i / n) * MathF.PI / 180f;
            p[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return p;
    }

    /// <summary>Joins points and arcs into one pen line.</summary>
    private static Vector2[] P(params object[] parts)
    {
        var l = new List<Vector2>();
        foreach (var part in parts)
        {
            // Consecutive parts are connected by a straight line from the last point of one to the
            // first of the next. An argument of another type, such as a bare float, is dropped
            // without an error.
            if (part is Vector2 v) l.Add(v);
            else if (part is Vector2[] a) l.AddRange(a);
        }
        return l.ToArray();
    }

    /// <summary>
    /// The single-point array is what Layout recognises as a dot.
    /// </summary>
    private static Vector2[] Dot(float x, float y) => new[] { new Vector2(x, y) };

    private static Dictionary<char, Glyph> BuildGlyphs()
    {
        // Shapes may start at any x, since they are shifted afterwards, but y must keep to the
        // shared scale. The tails of 'Q' and ',' go below 1 on purpose, and Draw takes its bounds
        // from the actual points.
        var d = new Dictionary<char, Vector2[][]>
        {
            ['A'] = new[] { P(V(0, 1), V(0.36f, 0), V(0.72f, 1)), P(V(0.15f, 0.62f), V(0.57f, 0.62f)) },
            ['B'] = new[] { P(V(0, 0.5f), V(0, 0), V(0.3f, 0), Arc(0.3f, 0.245f, 0.25f, 0.245f, -90, 90), V(0, 0.49f)),
                            P(V(0, 0.49f), V(0.34f, 0.49f), Arc(0.34f, 0.745f, 0.28f, 0.255f, -90, 90), V(0, 1), V(0, 0.5f)) },
            ['C'] = new[] { Arc(0.44f, 0.5f, 0.44f, 0.5f, -42, -318) },
            ['D'] = new[] { P(V(0, 0), V(0.22f, 0), Arc(0.22f, 0.5f, 0.44f, 0.5f, -90, 90), V(0, 1), V(0, 0)) },
            ['E'] = new[] { P(V(0.56f, 0), V(0, 0), V(0, 1), V(0.56f, 1)), P(V(0, 0.5f), V(0.46f, 0.5f)) },
            ['F'] = new[] { P(V(0.56f, 0), V(0, 0), V(0, 1)), P(V(0, 0.5f), V(0.46f, 0.5f)) },
            ['G'] = new[] { P(Arc(0.44f, 0.5f, 0.44f, 0.5f, -42, -360), V(0.88f, 0.56f)), P(V(0.88f, 0.56f), V(0.56f, 0.56f)) },
            ['H'] = new[] { P(V(0, 0), V(0, 1)), P(V(0.64f, 0), V(0.64f, 1)), P(V(0, 0.5f), V(0.64f, 0.5f)) },
            ['I'] = new[] { P(V(0, 0), V(0, 1)) },
            ['J'] = new[] { P(V(0.5f, 0), V(0.5f, 0.7f), Arc(0.25f, 0.7f, 0.25f, 0.3f, 0, 180)) },
            ['K'] = new[] { P(V(0, 0), V(0, 1)), P(V(0.6f, 0), V(0.02f, 0.6f)), P(V(0.22f, 0.42f), V(0.64f, 1)) },
            ['L'] = new[] { P(V(0, 0), V(0, 1), V(0.54f, 1)) },
            ['M'] = new[] { P(V(0, 1), V(0, 0), V(0.42f, 0.62f), V(0.84f, 0), V(0.84f, 1)) },
            ['N'] = new[] { P(V(0, 1), V(0, 0), V(0.66f, 1), V(0.66f, 0)) },
            ['O'] = new[] { Arc(0.46f, 0.5f, 0.46f, 0.5f, 0, 360) },
            ['P'] = new[] { P(V(0, 1), V(0, 0), V(0.32f, 0), Arc(0.32f, 0.27f, 0.3f, 0.27f, -90, 90), V(0, 0.54f)) },
            ['Q'] = new[] { Arc(0.46f, 0.5f, 0.46f, 0.5f, 0, 360), P(V(0.56f, 0.7f), V(0.94f, 1.04f)) },
            ['R'] = new[] { P(V(0, 1), V(0, 0), V(0.32f, 0), Arc(0.32f, 0.27f, 0.3f, 0.27f, -90, 90), V(0, 0.54f)), P(V(0.28f, 0.54f), V(0.64f, 1)) },
            ['S'] = new[] { P(Arc(0.31f, 0.25f, 0.29f, 0.25f, -25, -270), Arc(0.31f, 0.75f, 0.31f, 0.25f, -90, 155)) },
            ['T'] = new[] { P(V(0, 0), V(0.62f, 0)), P(V(0.31f, 0), V(0.31f, 1)) },
            ['U'] = new[] { P(V(0, 0), V(0, 0.64f), Arc(0.32f, 0.64f, 0.32f, 0.36f, 180, 0), V(0.64f, 0)) },
            ['V'] = new[] { P(V(0, 0), V(0.36f, 1), V(0.72f, 0)) },
            ['W'] = new[] { P(V(0, 0), V(0.22f, 1), V(0.48f, 0.3f), V(0.74f, 1), V(0.96f, 0)) },
            ['X'] = new[] { P(V(0, 0), V(0.66f, 1)), P(V(0.66f, 0), V(0, 1)) },
            ['Y'] = new[] { P(V(0, 0), V(0.34f, 0.52f), V(0.68f, 0)), P(V(0.34f, 0.52f), V(0.34f, 1)) },
            ['Z'] = new[] { P(V(0.02f, 0), V(0.62f, 0), V(0, 1), V(0.64f, 1)) },
            ['0'] = new[] { Arc(0.34f, 0.5f, 0.34f, 0.5f, 0, 360) },
            ['1'] = new[] { P(V(0, 0.2f), V(0.26f, 0), V(0.26f, 1)) },
            ['2'] = new[] { P(Arc(0.31f, 0.29f, 0.3f, 0.29f, 200, 380), V(0, 1), V(0.64f, 1)) },
            ['3'] = new[] { P(Arc(0.3f, 0.25f, 0.28f, 0.25f, -160, 90), Arc(0.3f, 0.74f, 0.32f, 0.26f, -90, 160)) },
            ['4'] = new[] { P(V(0.48f, 1), V(0.48f, 0), V(0, 0.68f), V(0.68f, 0.68f)) },
            ['5'] = new[] { P(V(0.58f, 0), V(0.08f, 0), V(0.05f, 0.45f), Arc(0.31f, 0.67f, 0.32f, 0.33f, -140, 150)) },
            ['6'] = new[] { Arc(0.33f, 0.67f, 0.31f, 0.33f, 0, 360), Arc(0.62f, 0.67f, 0.6f, 0.67f, -105, -180) },
            ['7'] = new[] { P(V(0, 0), V(0.62f, 0), V(0.2f, 1)) },
            ['8'] = new[] { Arc(0.32f, 0.25f, 0.26f, 0.25f, 0, 360), Arc(0.32f, 0.74f, 0.32f, 0.26f, 0, 360) },
            ['9'] = new[] { Arc(0.31f, 0.33f, 0.31f, 0.33f, 0, 360), Arc(0.02f, 0.33f, 0.6f, 0.67f, 0, 75) },
            ['!'] = new[] { P(V(0, 0), V(0, 0.6f)), Dot(0, 1) },
            ['?'] = new[] { P(Arc(0.3f, 0.28f, 0.3f, 0.28f, -170, 45), V(0.3f, 0.62f)), Dot(0.3f, 1) },
            ['.'] = new[] { Dot(0, 1) },
            [','] = new[] { P(V(0.08f, 0.92f), V(0, 1.12f)) },
            ['-'] = new[] { P(V(0, 0.55f), V(0.4f, 0.55f)) },
            ['+'] = new[] { P(V(0, 0.55f), V(0.56f, 0.55f)), P(V(0.28f, 0.27f), V(0.28f, 0.83f)) },
            ['/'] = new[] { P(V(0, 1), V(0.46f, 0)) },
            [':'] = new[] { Dot(0, 0.38f), Dot(0, 1) },
            ['\''] = new[] { P(V(0, 0), V(0, 0.28f)) },
            ['%'] = new[] { Arc(0.14f, 0.18f, 0.14f, 0.18f, 0, 360), Arc(0.62f, 0.82f, 0.14f, 0.18f, 0, 360), P(V(0.7f, 0), V(0.06f, 1)) },
        };
        var result = new Dictionary<char, Glyph>();
        foreach (var (ch, strokes) in d)
        {
            float minX = float.MaxValue, maxX = float.MinValue;
            // Measures the sampled points across all strokes of the glyph together, so its parts
            // keep their places relative to each other.
            foreach (var s in strokes) foreach (var p in s) { minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); }
            // Moves the leftmost point to x = 0, which Layout relies on for its left edge; y is
            // untouched. A ',' spans 0 to 0.08 and so gets a width of 0.08.
            var shifted = strokes.Select(s => s.Select(p => new Vector2(p.X - minX, p.Y)).ToArray()).ToArray();
            result[ch] = new Glyph(shifted, maxX - minX);
        }
        return result;
    }
}
