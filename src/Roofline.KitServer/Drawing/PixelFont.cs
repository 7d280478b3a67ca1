/*
 * Draws a line of text by turning each lit glyph cell into a box, rasterising the boxes into
 * coverage masks and blending those through Canvas.Mask. Draw places the boxes relative to a local
 * mask; CoverRect builds the letter mask from them, and DistanceToBox supplies the distances
 * behind the outline and shadow mask. Layers go down as shadow, outline, then fill. The measuring
 * methods follow the same spacing rule as Draw, so a change to letter or space advance has to be
 * made in both places. The glyph table is only read after it is built, and the masks belong to a
 * single call.
 */
namespace Roofline.KitServer.Drawing;

/// <summary>How a line of <see cref="PixelFont"/> text is dressed: its fill, a rounded outline and a drop shadow.</summary>
public readonly record struct TextStyle(Paint Fill, Rgb Outline, float OutlineWidth, Rgb Shadow, float ShadowOffset, float ShadowAlpha)
{
    /// <summary>
    /// Zero outline width and zero shadow alpha make Draw skip the outline and shadow pass, so the
    /// two blacks are mere fillers.
    /// </summary>
    public static TextStyle Plain(Rgb color) => new(Paint.Solid(color), Rgb.Black, 0f, Rgb.Black, 0f, 0f);
}

/// <summary>
/// The kit's built-in lettering: a chunky 5x7 pixel face (capitals, digits, a little punctuation),
/// proportionally spaced, drawn at any cell size with exact square cells, an optional rounded
/// outline and a soft shadow. Lower case is drawn as capitals; an unknown character as "?".
/// </summary>
public static class PixelFont
{
    public const int Rows = 7;
    /// <summary>
    /// Excludes the one-cell gap that follows a character: between two letters a space leaves 1 + 3
    /// + 1 = 5 blank cells.
    /// </summary>
    private const float SpaceCells = 3f;

    /// <summary>
    /// A glyph needs exactly Rows strings of equal length, because the first string's length is
    /// taken as the width of the whole glyph. Widths may differ between glyphs: '!' takes 1 cell,
    /// 'I' 3 and 'A' 5.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['B'] = new[] { "####.", "#...#", "#...#", "####.", "#...#", "#...#", "####." },
        ['C'] = new[] { ".###.", "#...#", "#....", "#....", "#....", "#...#", ".###." },
        ['D'] = new[] { "####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####." },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['F'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#...." },
        ['G'] = new[] { ".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####" },
        ['H'] = new[] { "#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['I'] = new[] { "###", ".#.", ".#.", ".#.", ".#.", ".#.", "###" },
        ['J'] = new[] { "..###", "...#.", "...#.", "...#.", "#..#.", "#..#.", ".##.." },
        ['K'] = new[] { "#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#" },
        ['L'] = new[] { "#....", "#....", "#....", "#....", "#....", "#....", "#####" },
        ['M'] = new[] { "#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#" },
        ['N'] = new[] { "#...#", "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#" },
        ['O'] = new[] { ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['P'] = new[] { "####.", "#...#", "#...#", "####.", "#....", "#....", "#...." },
        ['Q'] = new[] { ".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#" },
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['S'] = new[] { ".####", "#....", "#....", ".###.", "....#", "....#", "####." },
        ['T'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.." },
        ['U'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['V'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.." },
        ['W'] = new[] { "#...#", "#...#", "#...#", "#.#.#", "#.#.#", "#.#.#", ".#.#." },
        ['X'] = new[] { "#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#" },
        ['Y'] = new[] { "#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.." },
        ['Z'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", "#....", "#####" },
        ['0'] = new[] { ".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###." },
        ['1'] = new[] { ".#.", "##.", ".#.", ".#.", ".#.", ".#.", "###" },
        ['2'] = new[] { ".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####" },
        ['3'] = new[] { "####.", "....#", "....#", ".###.", "....#", "....#", "####." },
        ['4'] = new[] { "...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#." },
        ['5'] = new[] { "#####", "#....", "####.", "....#", "....#", "#...#", ".###." },
        ['6'] = new[] { ".###.", "#....", "#....", "####.", "#...#", "#...#", ".###." },
        ['7'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..." },
        ['8'] = new[] { ".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###." },
        ['9'] = new[] { ".###.", "#...#", "#...#", ".####", "....#", "....#", ".###." },
        ['!'] = new[] { "#", "#", "#", "#", "#", ".", "#" },
        ['.'] = new[] { ".", ".", ".", ".", ".", ".", "#" },
        [','] = new[] { "..", "..", "..", "..", "..", ".#", "#." },
        [':'] = new[] { ".", ".", "#", ".", ".", "#", "." },
        ['\''] = new[] { "#", "#", ".", ".", ".", ".", "." },
        ['-'] = new[] { "....", "....", "....", "####", "....", "....", "...." },
        ['+'] = new[] { ".....", "..#..", "..#..", "#####", "..#..", "..#..", "....." },
        ['/'] = new[] { "....#", "....#", "...#.", "..#..", ".#...", "#....", "#...." },
        ['&'] = new[] { ".##..", "#..#.", "#.#..", ".#...", "#.#.#", "#..#.", ".##.#" },
        ['?'] = new[] { ".###.", "#...#", "....#", "...#.", "..#..", ".....", "..#.." },
    };

    /// <summary>
    /// The fallback indexes the table directly, so the '?' entry must stay or unknown characters
    /// would throw.
    /// </summary>
    private static string[] Glyph(char ch)
    {
        char up = char.ToUpperInvariant(ch);
        return Glyphs.TryGetValue(up, out var g) ? g : Glyphs['?'];
    }

    /// <summary>Width of <paramref name="text"/> in cells, without trailing spacing.</summary>
    public static float MeasureCells(string text)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            w += text[i] == ' ' ? SpaceCells : Glyph(text[i])[0].Length;
            // The gap goes between characters only: "A1" is 5 + 1 + 3 = 9 cells, and "A B" is 5 +
            // 1 + 3 + 1 + 5 = 15.
            if (i < text.Length - 1) w += 1f;
        }
        return w;
    }

    public static float Measure(string text, float cell) => MeasureCells(text) * cell;

    /// <summary>The largest cell size at which <paramref name="text"/> fits <paramref name="maxWidth"/>, at most <paramref name="maxCell"/>.</summary>
    public static float CellToFit(string text, float maxWidth, float maxCell)
    {
        float cells = MeasureCells(text);
        // Empty text measures 0 cells and gets maxCell, which avoids dividing by zero. For the 9
        // cells of "A1" and a maxCell of 12, a width of 90 gives 10, while 180 would give 20 and
        // is capped at 12.
        return cells <= 0f ? maxCell : Math.Min(maxCell, maxWidth / cells);
    }

    /// <summary>Draws <paramref name="text"/> with its top-left corner at (x, y).</summary>
    public static void Draw(Canvas canvas, string text, float x, float y, float cell, TextStyle style)
    {
        if (text.Length == 0 || cell <= 0f) return;
        // Room on every side for the outline and the shifted shadow, plus 2 pixels for soft edges.
        float reach = style.OutlineWidth + style.ShadowOffset + 2f;
        // The mask starts on a whole canvas pixel and the fraction stays in the pen: x = 10.5 with
        // a reach of 7 gives ox = 3 and a pen start of 7.5. The mask may hang over the canvas,
        // since Canvas.Mask skips pixels outside it.
        int ox = (int)MathF.Floor(x - reach), oy = (int)MathF.Floor(y - reach);
        int mw = (int)MathF.Ceiling(Measure(text, cell) + 2 * reach) + 2;
        int mh = (int)MathF.Ceiling(Rows * cell + 2 * reach) + 2;

        var cells = new List<(float X0, float Y0, float X1, float Y1)>();
        float pen = x - ox;
        foreach (char ch in text)
        {
            // Advances by the space and its gap without adding boxes, matching MeasureCells.
            if (ch == ' ') { pen += (SpaceCells + 1f) * cell; continue; }
            var g = Glyph(ch);
            for (int r = 0; r < Rows; r++)
            {
                for (int c = 0; c < g[r].Length; c++)
                {
                    if (g[r][c] != '#') continue;
                    float cx0 = pen + c * cell, cy0 = y - oy + r * cell;
                    cells.Add((cx0, cy0, cx0 + cell, cy0 + cell));
                }
            }
            pen += (g[0].Length + 1f) * cell;
        }

        var fill = new float[mw * mh];
        foreach (var b in cells) CoverRect(fill, mw, mh, b);

        if (style.OutlineWidth > 0f || style.ShadowAlpha > 0f)
        {
            float w = Math.Max(style.OutlineWidth, 0f);
            var outline = new float[mw * mh];
            var dist = new float[mw * mh];
            // Pixels that no box reaches keep this huge distance, which the clamp below turns into
            // zero coverage.
            Array.Fill(dist, float.MaxValue);
            foreach (var b in cells) DistanceToBox(dist, mw, mh, b, w + 1.5f);
            // Coverage falls from 1 to 0 across one pixel centred on the outline's edge: with w =
            // 2, distance 1.5 gives 1, 2 gives 0.5 and 2.5 gives 0. Hence the search reach of w +
            // 1.5 is enough. Taking the larger of this and the fill matters when w is 0, where a
            // pixel inside a letter would otherwise get only 0.5.
            for (int i = 0; i < dist.Length; i++) outline[i] = Math.Max(fill[i], Math.Clamp(w + 0.5f - dist[i], 0f, 1f));

            if (style.ShadowAlpha > 0f)
            {
                // Mask takes whole-pixel positions, so the offset is rounded; the shadow is the
                // outlined shape moved equally right and down.
                int s = (int)MathF.Round(style.ShadowOffset);
                canvas.Mask(outline, mw, ox + s, oy + s, Paint.Solid(style.Shadow, style.ShadowAlpha));
            }
            if (w > 0f) canvas.Mask(outline, mw, ox, oy, Paint.Solid(style.Outline));
        }
        // Goes last because the outline mask is solid beneath the letters too and would hide them.
        canvas.Mask(fill, mw, ox, oy, style.Fill);
    }

    /// <summary>Draws text centred on column <paramref name="cx"/>.</summary>
    public static void DrawCentered(Canvas canvas, string text, float cx, float y, float cell, TextStyle style) =>
        Draw(canvas, text, cx - Measure(text, cell) / 2f, y, cell, style);

    /// <summary>Adds the exact area of each pixel that a cell covers; cells never overlap, so the sum stays within 1.</summary>
    private static void CoverRect(float[] mask, int mw, int mh, (float X0, float Y0, float X1, float Y1) b)
    {
        // The upper bound may be one pixel too far, which the overlap tests discard. A box from
        // 2.25 to 4.5 gives pixels 2, 3 and 4 widths of 0.75, 1 and 0.5, and pixel 5 a negative
        // one.
        int x0 = Math.Max(0, (int)MathF.Floor(b.X0)), x1 = Math.Min(mw - 1, (int)MathF.Ceiling(b.X1));
        int y0 = Math.Max(0, (int)MathF.Floor(b.Y0)), y1 = Math.Min(mh - 1, (int)MathF.Ceiling(b.Y1));
        for (int y = y0; y <= y1; y++)
        {
            float oy = Math.Min(y + 1f, b.Y1) - Math.Max(y, b.Y0);
            if (oy <= 0f) continue;
            for (int x = x0; x <= x1; x++)
            {
                float ox = Math.Min(x + 1f, b.X1) - Math.Max(x, b.X0);
                // Summing lets neighbouring cells that split a pixel add up to full cover, 0.5 +
                // 0.5 = 1, so no seam shows inside a stroke; the cap absorbs rounding.
                if (ox > 0f) mask[y * mw + x] = Math.Min(1f, mask[y * mw + x] + ox * oy);
            }
        }
    }

    /// <summary>Keeps, per pixel centre, the smallest distance to any lit cell (exact outside the union of boxes).</summary>
    private static void DistanceToBox(float[] dist, int mw, int mh, (float X0, float Y0, float X1, float Y1) b, float reach)
    {
        // Only pixels within reach of the box are visited, so larger distances are not recorded.
        int x0 = Math.Max(0, (int)MathF.Floor(b.X0 - reach)), x1 = Math.Min(mw - 1, (int)MathF.Ceiling(b.X1 + reach));
        int y0 = Math.Max(0, (int)MathF.Floor(b.Y0 - reach)), y1 = Math.Min(mh - 1, (int)MathF.Ceiling(b.Y1 + reach));
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            // Zero while the centre lies between the box's top and bottom, otherwise the gap to
            // the nearer edge.
            float dy = MathF.Max(MathF.Max(b.Y0 - py, py - b.Y1), 0f);
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                float dx = MathF.Max(MathF.Max(b.X0 - px, px - b.X1), 0f);
                // Straight-line distance is what rounds the outline at corners: gaps of 3 across
                // and 4 down give 5.
                float d = MathF.Sqrt(dx * dx + dy * dy);
                int i = y * mw + x;
                if (d < dist[i]) dist[i] = d;
            }
        }
    }
}
