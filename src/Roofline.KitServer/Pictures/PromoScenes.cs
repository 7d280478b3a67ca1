/*
 * Paints the backdrop for a motif by layering flat shapes, gradients and glows from far to near,
 * so a later call hides what lies under it. Paint makes one Random from the seed and passes it to
 * a single scene method, which uses it in code order. The horizon is a canvas row in pixels, focus
 * is a fraction of the width that places the main subject, and the canvas unit scales most shapes.
 * R, S and V shorten random ranges and colours, while Cube, Hills and Cloud draw shapes for the
 * scenes.
 */
using System.Numerics;
using Roofline.KitServer.Drawing;

namespace Roofline.KitServer.Pictures;

/// <summary>
/// The painted backdrop of each game's promotion pictures. Every scene fills the whole canvas and is
/// laid out from the canvas size and a horizon row, so one painting serves the landscape and portrait
/// big ads, the icon and the more-games tile. Random details come from a fixed seed per game.
/// </summary>
internal static class PromoScenes
{
    public static void Paint(Canvas c, Motif motif, float horizon, float focus, int seed)
    {
        // The scene draws from this one sequence, so adding, removing or reordering a random call
        // changes the details that come after it. Some loops run until they pass the canvas width,
        // so the same seed also gives different details on canvases of different sizes.
        var rng = new Random(seed);
        switch (motif)
        {
            case Motif.Harbour: Harbour(c, horizon, focus, rng); break;
            case Motif.Neon: Neon(c, horizon, focus, rng); break;
            case Motif.Trains: Trains(c, horizon, focus, rng); break;
            case Motif.Clouds: Clouds(c, horizon, focus, rng); break;
            case Motif.Skyline: Skyline(c, horizon, focus, rng); break;
            // Rooftops shares the fallback, so a motif without its own case is painted as
            // rooftops.
            default: Rooftops(c, horizon, focus, rng); break;
        }
    }

    /// <summary>
    /// Maps the next random number linearly onto the range: 0.5 with lo 0.2 and hi 0.28 gives 0.24.
    /// Each call uses up one number of the sequence.
    /// </summary>
    private static float R(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    /// <summary>
    /// The Paint method of this class hides the Paint type in expressions, which is why the factory
    /// calls here are written with Drawing in front.
    /// </summary>
    private static Paint S(int hex, float a = 1f) => Drawing.Paint.Solid(Rgb.Hex(hex), a);

    /// <summary>
    /// y0 and y1 are absolute canvas rows, not offsets within the shape, so a shape that moves must
    /// move its gradient rows too.
    /// </summary>
    private static Paint V(int top, int bottom, float y0, float y1, float a = 1f) => Drawing.Paint.Vertical(Rgb.Hex(top), Rgb.Hex(bottom), y0, y1, a);

    private static void Harbour(Canvas c, float hy, float focus, Random rng)
    {
        float w = c.Width, h = c.Height, u = c.Unit;
        c.Gradient(0, 0, 0, hy, (0f, Rgb.Hex(0x1B2A5A)), (0.55f, Rgb.Hex(0xD9587A)), (1f, Rgb.Hex(0xFFC46B)));
        // The sun's centre is 0.03u above the horizon and its radius is 0.13u, so it reaches 0.10u
        // below. The water painted later hides that part and makes the sun look half set.
        float sx = w * (focus + 0.1f), sy = hy - u * 0.03f;
        c.Glow(sx, sy, u * 0.6f, Rgb.Hex(0xFF9E5A), 0.45f, additive: true);
        c.Circle(sx, sy, u * 0.13f, V(0xFFF4C2, 0xFFB04A, sy - u * 0.13f, sy + u * 0.13f));

        // warehouses and cranes along the far quay
        var quay = Rgb.Hex(0x3B1F4A);
        // Each building moves x on by its own random width, at least 0.05u, so the loop ends. The
        // extra pixel of width closes the seam to the next one.
        for (float x = -10; x < w;)
        {
            float bw = R(rng, u * 0.05f, u * 0.14f), bh = R(rng, u * 0.015f, u * 0.06f);
            c.Rect(x, hy - bh, bw + 1, bh + 1, Drawing.Paint.Solid(quay, 0.92f));
            x += bw;
        }
        for (int i = 0; i < 3; i++)
        {
            // The three cranes stand near 12%, 42% and 72% of the width, each moved by at most
            // 0.03u. The lines below draw mast, arm and cable, and the small rectangle is the
            // hanging load.
            float cx = w * (0.12f + i * 0.3f) + R(rng, -u * 0.03f, u * 0.03f);
            float top = hy - u * R(rng, 0.2f, 0.28f), lw = u * 0.012f;
            c.Line(cx, hy, cx, top, lw, S(0x2A1838));
            c.Line(cx - u * 0.06f, top + u * 0.02f, cx + u * 0.16f, top - u * 0.01f, lw * 0.9f, S(0x2A1838));
            c.Line(cx + u * 0.12f, top, cx + u * 0.12f, top + u * 0.09f, lw * 0.3f, S(0x2A1838));
            c.Rect(cx + u * 0.1f, top + u * 0.09f, u * 0.04f, u * 0.025f, S(0x2A1838));
        }

        c.Rect(0, hy, w, h - hy + 1, V(0x2F8C9A, 0x0C2A44, hy, h));
        // the sun's path on the water
        for (int i = 0; i < 14; i++)
        {
            // t runs from 0 at the horizon to 13/14 near the bottom. Over that range the strokes
            // shrink from about 0.22u to 0.11u, before the random factor, and their opacity falls
            // from 0.55 to about 0.27.
            float t = i / 14f, y = hy + (h - hy) * t * 0.9f + u * 0.01f;
            float len = u * (0.22f - t * 0.12f) * R(rng, 0.6f, 1.1f);
            c.RoundRect(sx - len / 2 + R(rng, -u * 0.02f, u * 0.02f), y, len, u * 0.008f + t * u * 0.006f, u, S(0xFFD89A, 0.55f - t * 0.3f));
        }
        for (int i = 0; i < 40; i++)
        {
            // Ripples grow with nearness: the last factor is about 0.5 at the horizon and 1.5 at
            // the bottom edge. y must be drawn before len, which depends on it.
            float y = R(rng, hy + u * 0.02f, h), x = R(rng, 0, w), len = u * R(rng, 0.03f, 0.09f) * (0.5f + (y - hy) / (h - hy));
            c.Line(x, y, x + len, y, u * 0.004f, S(0xBFF4FF, 0.22f));
        }

        // the speedboat and its wake
        float bx = w * (focus - 0.2f), by = hy + (h - hy) * 0.42f, s = u * 0.16f;
        // The boat's parts are offsets from (bx, by) in units of s, so it moves and scales as one.
        // The wake stretches 3.2s to the left, which makes the boat travel right, and it is
        // painted before the hull so that the hull covers its front end.
        Vector2[] wake =
        {
            new(bx - s * 0.2f, by + s * 0.02f), new(bx - s * 3.2f, by - s * 0.05f), new(bx - s * 3.2f, by + s * 0.5f), new(bx - s * 0.1f, by + s * 0.3f),
        };
        c.Polygon(wake, S(0xE8FBFF, 0.55f));
        for (int i = 0; i < 12; i++) c.Circle(bx - R(rng, 0.1f, 1.4f) * s, by + R(rng, 0.0f, 0.3f) * s, R(rng, 0.03f, 0.08f) * s, S(0xFFFFFF, 0.8f));
        Vector2[] hull = { new(bx - s * 0.2f, by - s * 0.1f), new(bx + s * 1.35f, by - s * 0.1f), new(bx + s * 0.95f, by + s * 0.3f), new(bx, by + s * 0.3f) };
        c.Polygon(hull, V(0xFF6A4D, 0xC9302C, by - s * 0.1f, by + s * 0.3f));
        c.Rect(bx - s * 0.15f, by + s * 0.08f, s * 1.2f, s * 0.05f, S(0xFFFFFF, 0.9f));
        Vector2[] cabin = { new(bx + s * 0.15f, by - s * 0.1f), new(bx + s * 0.45f, by - s * 0.42f), new(bx + s * 0.85f, by - s * 0.42f), new(bx + s * 0.95f, by - s * 0.1f) };
        c.Polygon(cabin, S(0xF7F4EE));
        c.Polygon(new Vector2[] { new(bx + s * 0.5f, by - s * 0.36f), new(bx + s * 0.8f, by - s * 0.36f), new(bx + s * 0.85f, by - s * 0.16f), new(bx + s * 0.32f, by - s * 0.16f) }, S(0x2E6F8E));
    }

    private static void Neon(Canvas c, float hy, float focus, Random rng)
    {
        float w = c.Width, h = c.Height, u = c.Unit;
        c.Gradient(0, 0, 0, hy, (0f, Rgb.Hex(0x0A0320)), (0.6f, Rgb.Hex(0x3B0B63)), (1f, Rgb.Hex(0xC2187C)));
        for (int i = 0; i < 90; i++) c.Circle(R(rng, 0, w), R(rng, 0, hy * 0.8f), R(rng, 0.6f, 1.8f), S(0xFFFFFF, R(rng, 0.3f, 0.9f)));

        // The centre lies 0.35 of the radius above the horizon, so the floor painted below hides
        // the lower part of the disc.
        float sx = w * focus, sr = u * 0.24f, sy = hy - sr * 0.35f;
        c.Glow(sx, sy, sr * 2.4f, Rgb.Hex(0xFF3FA4), 0.55f, additive: true);
        c.Circle(sx, sy, sr, V(0xFFE95C, 0xFF2E93, sy - sr, sy + sr * 0.4f));
        for (int i = 0; i < 6; i++)
        {
            // The stripes get thicker downwards, from 0.025 to 0.115 of the radius. The horizon is
            // 0.35sr below the centre and the stripes start at -0.05, 0.11, 0.27, 0.43 and so on,
            // so the floor hides those from the fourth on.
            float y = sy - sr * 0.05f + i * sr * 0.16f, t = sr * (0.025f + i * 0.018f);
            c.Rect(sx - sr - 2, y, sr * 2 + 4, t, S(0x5A0E6E));
        }

        c.Rect(0, hy, w, h - hy + 1, V(0x2A0640, 0x0B0218, hy, h));
        c.Rect(0, hy - 1, w, u * 0.006f, S(0xFF7AE0));
        var grid = Rgb.Hex(0xFF3EC8);
        for (int k = 1; k <= 12; k++)
        {
            float t = k / 12f, y = hy + (h - hy) * t * t;
            c.Line(0, y, w, y, u * (0.003f + t * 0.006f), Drawing.Paint.Solid(grid, 0.35f + t * 0.5f));
        }
        for (int k = -14; k <= 14; k++)
        {
            // Each line starts 1.2% of the width from its neighbour at the horizon and ends 12%
            // from it at the bottom, so the grid fans out from under the sun.
            float bx = sx + k * w * 0.12f;
            c.Line(sx + k * w * 0.012f, hy, bx, h, u * 0.005f, Drawing.Paint.Solid(grid, 0.7f));
        }

        // glowing blocks to hop across, and the hopper mid-jump
        float[] cx = { 0.16f, 0.34f, 0.68f, 0.86f };
        // cx, cy and tops are read with the same index and the loop counts by cx, so a new block
        // needs an entry in all three.
        float[] cy = { 0.62f, 0.78f, 0.72f, 0.55f };
        int[] tops = { 0x5CF6FF, 0xFF7BEA, 0x7CFF9E, 0xFFD65C };
        for (int i = 0; i < cx.Length; i++)
        {
            // cy is a fraction of the floor's depth, and the block is then raised by 0.1u. Odd
            // entries get a size of 0.09u, even ones 0.07u.
            float bx = w * cx[i], by = hy + (h - hy) * cy[i] - u * 0.1f, s = u * (0.07f + 0.02f * (i % 2));
            c.Glow(bx, by, s * 2.2f, Rgb.Hex(tops[i]), 0.35f, additive: true);
            Cube(c, bx, by, s, tops[i]);
        }
        float hx = w * (focus - 0.1f), hyy = hy + (h - hy) * 0.3f - u * 0.22f, hs = u * 0.075f;
        // The dots trail to the left in equal steps but drop with the square of i, which bends
        // them into a jump curve. The first is 0.59hs below the hopper's centre and the fifth
        // 2.75hs, fading from 0.6 to 0.2.
        for (int i = 1; i <= 5; i++) c.Circle(hx - i * hs * 0.55f, hyy + i * i * hs * 0.09f + hs * 0.5f, hs * 0.07f, S(0xFFFFFF, 0.7f - i * 0.1f));
        c.Glow(hx, hyy, hs * 2.5f, Rgb.Hex(0x5CF6FF), 0.4f, additive: true);
        c.RoundRect(hx - hs, hyy - hs, hs * 2, hs * 2, hs * 0.5f, V(0x9BFBFF, 0x1FB7D6, hyy - hs, hyy + hs));
        c.Circle(hx - hs * 0.35f, hyy - hs * 0.15f, hs * 0.26f, S(0xFFFFFF));
        c.Circle(hx + hs * 0.4f, hyy - hs * 0.15f, hs * 0.26f, S(0xFFFFFF));
        // The pupils sit slightly right of and below the centres of the whites, so the hopper
        // looks the way it jumps.
        c.Circle(hx - hs * 0.28f, hyy - hs * 0.1f, hs * 0.12f, S(0x1A0630));
        c.Circle(hx + hs * 0.47f, hyy - hs * 0.1f, hs * 0.12f, S(0x1A0630));
        c.RoundRect(hx - hs * 0.25f, hyy + hs * 0.35f, hs * 0.5f, hs * 0.16f, hs * 0.08f, S(0x1A0630));
    }

    /// <summary>
    /// Draws three visible faces that meet at (cx, cy), so that point is the near corner and not
    /// the top. The outline reaches s above and below it and 0.87s to each side. One colour is
    /// enough, because the side faces are darker scalings of the top.
    /// </summary>
    private static void Cube(Canvas c, float cx, float cy, float s, int topHex)
    {
        var top = Rgb.Hex(topHex);
        var left = top.Scale(0.62f);
        var right = top.Scale(0.42f);
        float dx = s * 0.87f, dy = s * 0.5f;
        c.Polygon(new Vector2[] { new(cx, cy - s), new(cx + dx, cy - s + dy), new(cx, cy), new(cx - dx, cy - s + dy) }, Drawing.Paint.Solid(top));
        c.Polygon(new Vector2[] { new(cx - dx, cy - s + dy), new(cx, cy), new(cx, cy + s), new(cx - dx, cy + dy) }, Drawing.Paint.Solid(left));
        c.Polygon(new Vector2[] { new(cx, cy), new(cx + dx, cy - s + dy), new(cx + dx, cy + dy), new(cx, cy + s) }, Drawing.Paint.Solid(right));
    }

    private static void Trains(Canvas c, float hy, float focus, Random rng)
    {
        float w = c.Width, h = c.Height, u = c.Unit;
        c.Gradient(0, 0, 0, hy, (0f, Rgb.Hex(0x4FB8F5)), (1f, Rgb.Hex(0xD9F3FF)));
        c.Glow(w * 0.82f, h * 0.14f, u * 0.45f, Rgb.Hex(0xFFF3B0), 0.6f, additive: true);
        c.Circle(w * 0.82f, h * 0.14f, u * 0.08f, S(0xFFF1A8));
        for (int i = 0; i < 4; i++) Cloud(c, R(rng, 0, w), R(rng, h * 0.06f, hy * 0.55f), u * R(rng, 0.05f, 0.09f), rng, 0xFFFFFF, 0.95f);

        // The three ridges go from far to near, each lower and darker than the one before.
        // Different phases keep their crests from lining up.
        Hills(c, hy - u * 0.06f, u * 0.05f, 0x9ED98A, 1.3f, 0.4f);
        Hills(c, hy + u * 0.02f, u * 0.06f, 0x6CC061, 2.1f, 1.7f);
        Hills(c, hy + u * 0.12f, u * 0.05f, 0x3E9A4E, 1.6f, 3.1f);
        // The gradient starts with the nearest ridge's colour, so its upper edge does not show.
        // The height runs past the canvas bottom.
        c.Rect(0, hy + u * 0.16f, w, h, V(0x3E9A4E, 0x2A7A3C, hy + u * 0.16f, h));
        for (int i = 0; i < 26; i++)
        {
            float x = R(rng, 0, w), y = R(rng, hy + u * 0.05f, h);
            c.Circle(x, y, u * 0.008f, S(i % 3 == 0 ? 0xFFE35C : 0xFFFFFF, 0.9f));
        }

        // a gentle curve of track across the foreground
        Func<float, float> track = x => hy + (h - hy) * 0.55f + MathF.Sin(x / w * 3.2f + 0.6f) * u * 0.05f;
        // Sleepers, rails and train all take their row from track, so changing that curve moves
        // them together. The sleepers come first because the rails lie over them.
        for (float x = -u * 0.05f; x < w + u * 0.05f; x += u * 0.045f)
            c.Line(x, track(x) - u * 0.035f, x - u * 0.01f, track(x) + u * 0.035f, u * 0.016f, S(0x7A4B2A));
        // The curved rails are made of short level pieces, five pixels wide every four pixels; the
        // one-pixel overlap avoids gaps between them.
        for (float x = 0; x < w; x += 4)
        {
            c.Rect(x, track(x) - u * 0.025f, 5, u * 0.008f, S(0x8C96A3));
            c.Rect(x, track(x) + u * 0.02f, 5, u * 0.008f, S(0x8C96A3));
        }

        float s = u * 0.11f, ex = w * (focus + 0.05f);
        int[] bodies = { 0xE8453C, 0xFFB21E, 0x3C8CE8 };
        // Counts down so that the engine, index 0, is painted last. The wagons follow to its left
        // at steps of 1.55s, and each vehicle takes its own row from the track.
        for (int i = 2; i >= 0; i--)
        {
            float x = ex - i * s * 1.55f, y = track(x);
            float bw = s * (i == 0 ? 1.45f : 1.35f), bh = s * 0.8f;
            // Both gradient colours are the same, so the body is flat and the rows 0 and 1 have no
            // effect.
            c.RoundRect(x - bw / 2, y - bh - s * 0.12f, bw, bh, s * 0.12f, V(bodies[i], bodies[i], 0, 1));
            c.Rect(x - bw / 2, y - s * 0.3f, bw, s * 0.1f, S(0x000000, 0.18f));
            if (i == 0)
            {
                c.RoundRect(x + bw * 0.02f, y - bh - s * 0.5f, bw * 0.42f, s * 0.5f, s * 0.06f, S(0xC92F2A));
                c.Rect(x - bw * 0.32f, y - bh - s * 0.45f, s * 0.18f, s * 0.35f, S(0x3A3A46));
                for (int p = 0; p < 5; p++)
                    c.Circle(x - bw * 0.25f - p * s * 0.35f, y - bh - s * (0.6f + p * 0.18f), s * (0.14f + p * 0.05f), S(0xFFFFFF, 0.85f - p * 0.12f));
                c.RoundRect(x + bw * 0.1f, y - bh - s * 0.4f, bw * 0.24f, s * 0.26f, s * 0.05f, S(0xCFF1FF));
            }
            else
            {
                for (int k = 0; k < 3; k++)
                    c.RoundRect(x - bw * 0.4f + k * bw * 0.28f, y - bh, bw * 0.2f, s * 0.26f, s * 0.05f, S(0xCFF1FF));
            }
            // The hubs repeat the centres of the wheels and are painted after them, so both pairs
            // of lines must change together.
            c.Circle(x - bw * 0.28f, y - s * 0.08f, s * 0.15f, S(0x2B2B35));
            c.Circle(x + bw * 0.28f, y - s * 0.08f, s * 0.15f, S(0x2B2B35));
            c.Circle(x - bw * 0.28f, y - s * 0.08f, s * 0.06f, S(0xC9CED6));
            c.Circle(x + bw * 0.28f, y - s * 0.08f, s * 0.06f, S(0xC9CED6));
        }
    }

    /// <summary>
    /// Fills a wavy ridge down to the bottom of the canvas. The weights 0.7 and 0.3 add up to one,
    /// so the crest stays within amp of baseY; freq is the number of main waves across the width
    /// and phase shifts them.
    /// </summary>
    private static void Hills(Canvas c, float baseY, float amp, int hex, float freq, float phase)
    {
        int n = 64;
        // There are 65 points along the curve, 0 to n inclusive, and two more for the bottom
        // corners that close the polygon.
        var pts = new Vector2[n + 3];
        for (int i = 0; i <= n; i++)
        {
            float x = c.Width * i / (float)n;
            float y = baseY - amp * (MathF.Sin(i / (float)n * MathF.PI * 2f * freq + phase) * 0.7f + MathF.Sin(i / (float)n * 11f + phase * 2f) * 0.3f);
            pts[i] = new Vector2(x, y);
        }
        pts[n + 1] = new Vector2(c.Width, c.Height);
        pts[n + 2] = new Vector2(0, c.Height);
        c.Polygon(pts, S(hex));
    }

    /// <summary>
    /// Sets five puffs over a flat ellipse. They sit from 1.5r left to 1.5r right of x, and the
    /// sine lifts the middle one by 0.55r and the outer ones not at all. Each call takes five
    /// numbers from rng.
    /// </summary>
    private static void Cloud(Canvas c, float x, float y, float r, Random rng, int hex, float alpha)
    {
        c.Ellipse(x, y + r * 0.35f, r * 2.2f, r * 0.65f, S(hex, alpha));
        for (int i = 0; i < 5; i++)
            c.Circle(x + (i - 2) * r * 0.75f, y - MathF.Sin(i / 4f * MathF.PI) * r * 0.55f, r * R(rng, 0.6f, 0.95f), S(hex, alpha));
    }

    private static void Clouds(Canvas c, float hy, float focus, Random rng)
    {
        float w = c.Width, h = c.Height, u = c.Unit;
        // This scene has no ground, so the sky runs down the whole canvas and not just to the
        // horizon.
        c.Gradient(0, 0, 0, h, (0f, Rgb.Hex(0x6FA8FF)), (0.55f, Rgb.Hex(0xB9D3FF)), (1f, Rgb.Hex(0xFFD6EC)));
        c.Glow(w * 0.5f, hy * 0.6f, u * 0.7f, Rgb.Hex(0xFFFFFF), 0.35f, additive: true);
        for (int i = 0; i < 30; i++) c.Star(R(rng, 0, w), R(rng, 0, hy), u * R(rng, 0.004f, 0.012f), S(0xFFFFFF, R(rng, 0.5f, 0.95f)));
        for (int i = 0; i < 3; i++) Cloud(c, R(rng, 0, w), R(rng, h * 0.1f, hy * 0.7f), u * R(rng, 0.04f, 0.07f), rng, 0xFFFFFF, 0.75f);

        // the floating island and its castle
        float ix = w * (focus + 0.02f), iy = hy - u * 0.02f, iw = u * 0.42f;
        // The island has a flat top at iy and a ragged underside that reaches 0.3u lower. The sea
        // of clouds is painted afterwards from about 0.08u below the horizon, so it covers much of
        // the underside.
        c.Polygon(new Vector2[] { new(ix - iw / 2, iy), new(ix + iw / 2, iy), new(ix + iw * 0.18f, iy + u * 0.22f), new(ix - iw * 0.05f, iy + u * 0.3f), new(ix - iw * 0.28f, iy + u * 0.14f) }, V(0x9A6A4A, 0x5A3A2E, iy, iy + u * 0.3f));
        c.RoundRect(ix - iw / 2 - u * 0.01f, iy - u * 0.025f, iw + u * 0.02f, u * 0.05f, u * 0.025f, S(0x6FD37A));
        float tw = u * 0.07f;
        float[] towers = { -0.32f, -0.12f, 0.1f, 0.3f };
        // Pairs with towers by index: the first array is the offset from the island's middle as a
        // fraction of its width, this one the height in canvas units. Both need the same length.
        float[] heights = { 0.2f, 0.36f, 0.28f, 0.17f };
        for (int i = 0; i < towers.Length; i++)
        {
            float tx = ix + iw * towers[i], th = u * heights[i];
            c.Rect(tx - tw / 2, iy - th, tw, th, V(0xFFFFFF, 0xD9D0F2, iy - th, iy));
            c.Polygon(new Vector2[] { new(tx - tw * 0.65f, iy - th), new(tx, iy - th - tw * 1.3f), new(tx + tw * 0.65f, iy - th) }, V(0x9C7BFF, 0x6A4CE0, iy - th - tw * 1.3f, iy - th));
            c.RoundRect(tx - tw * 0.15f, iy - th * 0.7f, tw * 0.3f, tw * 0.45f, tw * 0.15f, S(0x3A2D6B));
            c.Line(tx, iy - th - tw * 1.3f, tx, iy - th - tw * 1.8f, u * 0.004f, S(0x5A4A7A));
            c.Polygon(new Vector2[] { new(tx, iy - th - tw * 1.8f), new(tx + tw * 0.45f, iy - th - tw * 1.65f), new(tx, iy - th - tw * 1.5f) }, S(0xFF6A8A));
        }
        // The wall is painted after the towers so that it covers their feet and joins them into
        // one castle; the gate then goes on top of it.
        c.Rect(ix - iw * 0.3f, iy - u * 0.1f, iw * 0.6f, u * 0.1f, V(0xFFFFFF, 0xD9D0F2, iy - u * 0.1f, iy));
        c.RoundRect(ix - u * 0.025f, iy - u * 0.07f, u * 0.05f, u * 0.07f, u * 0.025f, S(0x3A2D6B));

        // a sea of clouds below
        for (int row = 0; row < 3; row++)
        {
            // Each row starts 28% of the space below the horizon further down. Circles make its
            // bumpy upper edge and the rectangle fills everything beneath, so a nearer row covers
            // the lower part of the one behind.
            float y = hy + u * 0.08f + row * (h - hy) * 0.28f;
            int hex = row == 0 ? 0xF2EEFF : row == 1 ? 0xFFFFFF : 0xFFF4FA;
            for (float x = -u * 0.1f; x < w + u * 0.1f; x += u * R(rng, 0.08f, 0.13f))
                c.Circle(x, y + R(rng, -u * 0.02f, u * 0.02f), u * R(rng, 0.07f, 0.12f), S(hex, 0.97f));
            c.Rect(0, y, w, h - y, S(hex, 0.97f));
        }
    }

    private static void Skyline(Canvas c, float hy, float focus, Random rng)
    {
        float w = c.Width, h = c.Height, u = c.Unit;
        c.Gradient(0, 0, 0, hy, (0f, Rgb.Hex(0x060A22)), (0.6f, Rgb.Hex(0x18286A)), (1f, Rgb.Hex(0x5B4FA8)));
        for (int i = 0; i < 120; i++) c.Circle(R(rng, 0, w), R(rng, 0, hy * 0.85f), R(rng, 0.5f, 1.6f), S(0xFFFFFF, R(rng, 0.3f, 0.95f)));
        float mx = w * 0.18f, my = h * 0.16f, mr = u * 0.07f;
        c.Glow(mx, my, mr * 4f, Rgb.Hex(0xBFD4FF), 0.35f, additive: true);
        c.Circle(mx, my, mr, S(0xF3F0DC));
        c.Circle(mx + mr * 0.3f, my - mr * 0.2f, mr * 0.18f, S(0xD9D4BC));
        c.Circle(mx - mr * 0.35f, my + mr * 0.3f, mr * 0.12f, S(0xD9D4BC));

        // two rows of towers with lit windows
        for (int layer = 0; layer < 2; layer++)
        {
            // The back layer is lighter and may rise to 0.42u with fewer and fainter windows. The
            // front one is darker, at most 0.3u tall and placed 0.04u lower, which gives the city
            // depth.
            var body = Rgb.Hex(layer == 0 ? 0x1E2A5C : 0x0E1433);
            for (float x = -5; x < w;)
            {
                float bw = u * R(rng, 0.06f, 0.13f), bh = u * R(rng, 0.12f, layer == 0 ? 0.42f : 0.3f);
                float top = hy - bh + layer * u * 0.04f;
                // The tower runs to 0.1u below the horizon, so its foot is hidden by the road,
                // which starts at 0.02u below.
                c.Rect(x, top, bw, hy - top + u * 0.1f, Drawing.Paint.Solid(body));
                if (rng.NextDouble() < 0.3) c.Line(x + bw / 2, top, x + bw / 2, top - u * 0.05f, u * 0.004f, Drawing.Paint.Solid(body));
                float win = u * 0.012f;
                // Each window position uses one random number to decide whether it is lit, and
                // only a lit one uses a second for its colour. In the back layer 25% are lit on
                // average, in the front 45%, and about four in five of those are yellow.
                for (float wy = top + win; wy < hy - win; wy += win * 2.2f)
                    for (float wx = x + win; wx < x + bw - win; wx += win * 2f)
                        if (rng.NextDouble() < (layer == 0 ? 0.25 : 0.45))
                            c.Rect(wx, wy, win, win * 1.2f, S(rng.NextDouble() < 0.8 ? 0xFFD86B : 0x8FE3FF, layer == 0 ? 0.5f : 0.9f));
                x += bw + u * R(rng, 0.0f, 0.02f);
            }
        }

        // the road, a kart drifting on it, speed streaks behind
        float ry = hy + u * 0.02f;
        c.Rect(0, ry, w, h - ry, V(0x2A2440, 0x121020, ry, h));
        c.Rect(0, ry, w, u * 0.01f, S(0xFF5AA8, 0.9f));
        float lane = ry + (h - ry) * 0.45f;
        // The dashes are 0.09u long and start 0.16u apart, which leaves gaps of 0.07u.
        for (float x = 0; x < w; x += u * 0.16f) c.RoundRect(x, lane, u * 0.09f, u * 0.014f, u * 0.007f, S(0xFFD23F, 0.9f));
        float kx = w * (focus - 0.06f), ky = ry + (h - ry) * 0.38f, s = u * 0.14f;
        for (int i = 0; i < 7; i++)
        {
            // The streaks end just behind the kart at the same x and vary only in how far they
            // reach to the left, from 1.2s to 2.6s, so the kart seems to race right.
            float y = ky - s * 0.4f + i * s * 0.12f, len = s * R(rng, 1.2f, 2.6f);
            c.Line(kx - s * 0.9f - len, y, kx - s * 0.9f, y, u * 0.005f, S(0xFFFFFF, 0.45f));
        }
        c.Glow(kx, ky + s * 0.3f, s * 1.4f, Rgb.Hex(0xFF4A3D), 0.35f, additive: true);
        c.RoundRect(kx - s * 0.85f, ky - s * 0.15f, s * 1.7f, s * 0.42f, s * 0.16f, V(0xFF6B4A, 0xD62F2A, ky - s * 0.15f, ky + s * 0.27f));
        c.RoundRect(kx - s * 0.95f, ky - s * 0.28f, s * 0.22f, s * 0.22f, s * 0.05f, S(0x2B2B35));
        c.Circle(kx - s * 0.05f, ky - s * 0.32f, s * 0.24f, V(0xFFFFFF, 0xBFC8FF, ky - s * 0.56f, ky - s * 0.08f));
        c.RoundRect(kx + s * 0.0f, ky - s * 0.42f, s * 0.22f, s * 0.12f, s * 0.05f, S(0x1E2A5C));
        c.Circle(kx - s * 0.55f, ky + s * 0.3f, s * 0.2f, S(0x1A1A22));
        c.Circle(kx + s * 0.6f, ky + s * 0.3f, s * 0.2f, S(0x1A1A22));
        c.Circle(kx - s * 0.55f, ky + s * 0.3f, s * 0.08f, S(0xC9CED6));
        c.Circle(kx + s * 0.6f, ky + s * 0.3f, s * 0.08f, S(0xC9CED6));
        // The headlight's glow is painted last so that it shines over the bodywork and the front
        // wheel.
        c.Glow(kx + s * 0.85f, ky + s * 0.02f, s * 0.5f, Rgb.Hex(0xFFF3B0), 0.9f, additive: true);
    }

    private static void Rooftops(Canvas c, float hy, float focus, Random rng)
    {
        float w = c.Width, h = c.Height, u = c.Unit;
        c.Gradient(0, 0, 0, hy, (0f, Rgb.Hex(0x2A1B4F)), (0.55f, Rgb.Hex(0x8A3B8F)), (1f, Rgb.Hex(0xFF9A5A)));
        c.Glow(w * 0.5f, hy, u * 0.7f, Rgb.Hex(0xFFB36B), 0.5f, additive: true);
        for (int i = 0; i < 50; i++) c.Circle(R(rng, 0, w), R(rng, 0, hy * 0.5f), R(rng, 0.5f, 1.4f), S(0xFFFFFF, R(rng, 0.3f, 0.8f)));
        for (float x = -5; x < w;)
        {
            float bw = u * R(rng, 0.05f, 0.12f), bh = u * R(rng, 0.05f, 0.2f);
            c.Rect(x, hy - bh, bw, bh + 2, S(0x5A2A6A, 0.85f));
            x += bw;
        }
        // near roofs the rider skates over, above a hazy drop to the streets
        float roof = hy + (h - hy) * 0.35f;
        c.Rect(0, hy, w, roof - hy + 2, V(0xE07A6A, 0x6A2E6E, hy, roof));
        for (float x = -5; x < w;)
        {
            // The heights are 30% to 90% of the strip between horizon and roof line, so these
            // buildings stay below the horizon.
            float bw = u * R(rng, 0.04f, 0.09f), bh = (roof - hy) * R(rng, 0.3f, 0.9f);
            c.Rect(x, roof - bh, bw, bh + 2, S(0x4A2258, 0.9f));
            x += bw + u * 0.01f;
        }
        // the alley between two roofs, which the rider is jumping
        float gap0 = w * focus - u * 0.06f, gap1 = w * focus + u * 0.06f;
        // The alley is 0.12u wide and centred on the focus. It is painted two pixels wider on each
        // side before the roofs, which then cover the excess and leave no seam.
        c.Rect(gap0 - 2, roof, gap1 - gap0 + 4, h - roof, V(0x24123A, 0x0C0614, roof, h));
        c.Rect(0, roof, gap0, h - roof, V(0x3A1E4A, 0x1A0E26, roof, h));
        // The right roof is 0.04u lower than the left. Its edge strip and the box on it use the
        // same drop, so all three must move together.
        c.Rect(gap1, roof + u * 0.04f, w - gap1, h - roof, V(0x3A1E4A, 0x1A0E26, roof, h));
        c.Rect(0, roof - u * 0.01f, gap0, u * 0.02f, S(0xFF8A5A));
        c.Rect(gap1, roof + u * 0.03f, w - gap1, u * 0.02f, S(0xFF8A5A));
        c.Rect(gap0 - u * 0.3f, roof - u * 0.09f, u * 0.05f, u * 0.09f, S(0x3A1E4A));
        c.Rect(gap1 + u * 0.25f, roof - u * 0.05f, u * 0.1f, u * 0.09f, S(0x3A1E4A));
        for (int i = 0; i < 6; i++)
        {
            // The six coins are spaced 0.1u apart around the focus. The sine lifts them in an arch
            // from 0.12u above the roof at the ends to about 0.23u in the middle.
            float cx = w * focus + (i - 2.5f) * u * 0.1f, cy = roof - u * 0.12f - MathF.Sin(i / 5f * MathF.PI) * u * 0.12f;
            c.Circle(cx, cy, u * 0.022f, S(0xFFD23F));
            c.Circle(cx, cy, u * 0.013f, S(0xFFB000));
        }
        // The skater hangs over the middle of the alley, and the body is given as offsets in s
        // from the shoulder point (sx, sy). Positive y goes down, so the board's right end, at
        // 1.05s against 1.25s, is the raised one.
        float sx = w * focus, sy = roof - u * 0.26f, s = u * 0.1f;
        c.Line(sx - s * 0.9f, sy + s * 1.25f, sx + s * 0.9f, sy + s * 1.05f, s * 0.16f, S(0x1A1022));
        c.Circle(sx - s * 0.6f, sy + s * 1.36f, s * 0.1f, S(0xFFD23F));
        c.Circle(sx + s * 0.6f, sy + s * 1.18f, s * 0.1f, S(0xFFD23F));
        c.Line(sx, sy, sx - s * 0.3f, sy + s * 0.6f, s * 0.22f, S(0x1A1022));
        // The limbs are separate strokes joined by repeated coordinates: the hip at (-0.3s, 0.6s)
        // ends the torso and starts both legs, and the knee at (0.35s, 0.85s) links two strokes.
        // Moving a joint means changing each line that names it.
        c.Line(sx - s * 0.3f, sy + s * 0.6f, sx - s * 0.45f, sy + s * 1.15f, s * 0.16f, S(0x1A1022));
        c.Line(sx - s * 0.3f, sy + s * 0.6f, sx + s * 0.35f, sy + s * 0.85f, s * 0.16f, S(0x1A1022));
        c.Line(sx + s * 0.35f, sy + s * 0.85f, sx + s * 0.4f, sy + s * 1.05f, s * 0.16f, S(0x1A1022));
        c.Line(sx, sy + s * 0.1f, sx - s * 0.7f, sy - s * 0.2f, s * 0.13f, S(0x1A1022));
        c.Line(sx, sy + s * 0.1f, sx + s * 0.6f, sy + s * 0.35f, s * 0.13f, S(0x1A1022));
        c.Circle(sx + s * 0.08f, sy - s * 0.3f, s * 0.22f, S(0x1A1022));
    }
}
