/*
 * Composes a game's promotion picture and encodes it as JPEG. Jpeg calls Draw, which sizes a
 * canvas for the kind, derives a seed from the package name and runs one layout method. Each
 * layout paints the scene first, then darkens parts of it, then puts text and buttons on top, so
 * the order of calls decides what stays visible. Sizes are fractions of the canvas width, height
 * or unit, and text is measured in font cells.
 */
using System.Numerics;
using Roofline.KitServer.Drawing;

namespace Roofline.KitServer.Pictures;

/// <summary>The four kinds of promotion picture, one per picture folder.</summary>
public enum PromoKind
{
    BigAdLandscape,
    BigAdPortrait,
    Icon,
    MoreGames,
}

/// <summary>
/// Lays out a game's promotion pictures over its painted scene: the big ads carry the title, the
/// tagline, a star row and a "PLAY FREE" button; the icon carries the title's initials; the
/// more-games tile carries the title and a small "PLAY" button.
/// </summary>
public static class PromoArt
{
    public const string CallToAction = "PLAY FREE";
    public const string Brand = "ROOFLINE GAMES";

    /// <summary>
    /// The layouts read the size back from the canvas, so a new size needs no change in them. The
    /// fallback arm serves MoreGames.
    /// </summary>
    public static (int Width, int Height) SizeOf(PromoKind kind) => kind switch
    {
        PromoKind.BigAdLandscape => (1280, 720),
        PromoKind.BigAdPortrait => (720, 1280),
        PromoKind.Icon => (256, 256),
        _ => (512, 512),
    };

    /// <summary>
    /// PictureLibrary calls this only when the file is absent, so a change to the artwork does not
    /// reach pictures that are already on disk until their files are removed.
    /// </summary>
    public static byte[] Jpeg(PromoGame game, PromoKind kind) => ImageFiles.Jpeg(Draw(game, kind));

    public static Canvas Draw(PromoGame game, PromoKind kind)
    {
        var (w, h) = SizeOf(kind);
        var c = new Canvas(w, h);
        int seed = StableSeed(game.PackageName);
        switch (kind)
        {
            case PromoKind.BigAdLandscape: Landscape(c, game, seed); break;
            case PromoKind.BigAdPortrait: Portrait(c, game, seed); break;
            case PromoKind.Icon: Icon(c, game, seed); break;
            default: Tile(c, game, seed); break;
        }
        // Grain comes last so that it covers the text and buttons as well as the scene. It takes
        // the same seed as the scene.
        c.Grain(0.018f, seed);
        return c;
    }

    /// <summary>A seed from the package name that does not change between runs (string.GetHashCode does).</summary>
    private static int StableSeed(string s)
    {
        unchecked
        {
            // The starting constant is larger than int.MaxValue and the products overflow, so both
            // depend on the unchecked block. The final mask clears the sign bit, which keeps the
            // seed at zero or above. Changing any of this changes the random details of newly
            // drawn pictures.
            int hash = (int)2166136261;
            foreach (char ch in s) hash = (hash ^ ch) * 16777619;
            return hash & 0x7fffffff;
        }
    }

    private static readonly Rgb Ink = Rgb.Hex(0x140A24);

    /// <summary>
    /// The gradient is placed in canvas rows, so a style belongs to one line of text and must be
    /// built again for the next. With y 100 and cell 10 it runs from 115 to 165, while the
    /// following line starts at 190, wholly past it.
    /// </summary>
    private static TextStyle TitleStyle(PromoGame g, float y, float cell) => new(
        Paint.Vertical(Rgb.Hex(g.TitleTop), Rgb.Hex(g.TitleBottom), y + cell * 1.5f, y + cell * 6.5f),
        Ink, cell * 0.55f, Rgb.Black, cell * 0.7f, 0.45f);

    /// <summary>
    /// The outline is held to at least one pixel, which takes effect once a cell is smaller than
    /// about 2.2 pixels.
    /// </summary>
    private static TextStyle SmallStyle(float cell, float alpha = 1f) => new(
        Paint.Solid(Rgb.White, alpha), Ink, Math.Max(1f, cell * 0.45f), Rgb.Black, cell * 0.5f, 0.35f);

    /// <summary>
    /// Puts each word on its own line, so "HARBOUR DASH" gives two. Dropping empty entries also
    /// matters to Icon, which reads the first character of each line.
    /// </summary>
    private static string[] TitleLines(PromoGame g) => g.Title.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static void Landscape(Canvas c, PromoGame g, int seed)
    {
        float w = c.Width, h = c.Height, u = c.Unit;
        // The focus of 0.72 keeps the scene's subject to the right, because the title block starts
        // at 6% of the width and is fitted to 50% of it.
        PromoScenes.Paint(c, g.Motif, h * 0.64f, 0.72f, seed);
        c.ShadeColumns(0, w * 0.66f, Rgb.Hex(0x0A0818), 0.78f);
        c.Vignette(Rgb.Hex(0x05040C), 0.45f);

        float left = w * 0.06f;
        float brandCell = u * 0.0062f;
        PixelFont.Draw(c, Brand, left, h * 0.08f, brandCell, SmallStyle(brandCell, 0.9f));

        var lines = TitleLines(g);
        float cell = u * 0.024f;
        // Taking the minimum over the lines gives them all the cell size of the widest word,
        // instead of a different size for each.
        foreach (var line in lines) cell = Math.Min(cell, PixelFont.CellToFit(line, w * 0.5f, cell));
        // Lines are nine cells apart, so half a step per missing line keeps the block centred on
        // the same row: two lines shift by 0, one line moves down 4.5 cells, three would move up
        // 4.5.
        float y = h * 0.17f + (2 - lines.Length) * cell * 4.5f;
        foreach (var line in lines)
        {
            PixelFont.Draw(c, line, left, y, cell, TitleStyle(g, y, cell));
            y += cell * 9f;
        }

        float tagCell = PixelFont.CellToFit(g.Tagline, w * 0.5f, u * 0.0095f);
        PixelFont.Draw(c, g.Tagline, left, y, tagCell, SmallStyle(tagCell));
        float r = u * 0.025f;
        y += tagCell * PixelFont.Rows + r * 2.2f;
        // Stars takes the centre of the first star, so adding r lines up its left edge with the
        // text.
        Stars(c, left + r, y, r, r * 2.7f);
        Button(c, left, y + r + h * 0.05f, w * 0.3f, h * 0.11f, CallToAction);
    }

    private static void Portrait(Canvas c, PromoGame g, int seed)
    {
        float w = c.Width, h = c.Height, u = c.Unit;
        PromoScenes.Paint(c, g.Motif, h * 0.4f, 0.5f, seed);
        c.Shade(h, h * 0.42f, Rgb.Hex(0x0A0818), 0.92f);
        c.Shade(0, h * 0.12f, Rgb.Hex(0x0A0818), 0.5f);

        float brandCell = u * 0.0085f;
        PixelFont.DrawCentered(c, Brand, w / 2, h * 0.035f, brandCell, SmallStyle(brandCell, 0.9f));

        var lines = TitleLines(g);
        float cell = u * 0.026f;
        foreach (var line in lines) cell = Math.Min(cell, PixelFont.CellToFit(line, w * 0.86f, cell));
        float y = h * 0.47f + (2 - lines.Length) * cell * 4.5f;
        foreach (var line in lines)
        {
            PixelFont.DrawCentered(c, line, w / 2, y, cell, TitleStyle(g, y, cell));
            y += cell * 9f;
        }
        float tagCell = PixelFont.CellToFit(g.Tagline, w * 0.86f, u * 0.0115f);
        PixelFont.DrawCentered(c, g.Tagline, w / 2, y, tagCell, SmallStyle(tagCell));
        float r = u * 0.032f, starGap = r * 2.7f;
        y += tagCell * PixelFont.Rows + r * 2.2f;
        // Starting two gaps left of the middle puts the third of the five stars on the centre
        // line.
        Stars(c, w / 2 - starGap * 2f, y, r, starGap);
        float bw = w * 0.72f, bh = h * 0.075f;
        // The button normally starts at 85% of the height, row 1088 of 1280, and moves lower only
        // when the stars end too close to it.
        Button(c, (w - bw) / 2, Math.Max(y + r + h * 0.04f, h * 0.85f), bw, bh, CallToAction);
    }

    private static void Icon(Canvas c, PromoGame g, int seed)
    {
        float w = c.Width, h = c.Height, u = c.Unit;
        PromoScenes.Paint(c, g.Motif, h * 0.62f, 0.5f, seed);
        c.Vignette(Rgb.Hex(0x05040C), 0.6f);
        c.Glow(w / 2, h / 2, u * 0.55f, Rgb.Hex(0x000000), 0.35f);
        // One letter per title word: "HARBOUR DASH" gives "HD" and "ROOFLINE" gives "R".
        string initials = string.Concat(TitleLines(g).Select(l => l[0]));
        float cell = PixelFont.CellToFit(initials, w * 0.74f, u * 0.08f);
        float y = (h - cell * PixelFont.Rows) / 2f - u * 0.02f;
        PixelFont.DrawCentered(c, initials, w / 2, y, cell, TitleStyle(g, y, cell) with { OutlineWidth = cell * 0.6f });
    }

    private static void Tile(Canvas c, PromoGame g, int seed)
    {
        float w = c.Width, h = c.Height, u = c.Unit;
        PromoScenes.Paint(c, g.Motif, h * 0.5f, 0.5f, seed);
        c.Shade(h, h * 0.38f, Rgb.Hex(0x0A0818), 0.88f);
        var lines = TitleLines(g);
        float cell = u * 0.02f;
        foreach (var line in lines) cell = Math.Min(cell, PixelFont.CellToFit(line, w * 0.84f, cell));
        // the title block ends just above the button whatever its number of lines
        float y = h * 0.8f - lines.Length * cell * 9f + cell * 1.5f;
        foreach (var line in lines)
        {
            PixelFont.DrawCentered(c, line, w / 2, y, cell, TitleStyle(g, y, cell));
            y += cell * 9f;
        }
        float bw = w * 0.36f, bh = h * 0.1f;
        Button(c, (w - bw) / 2, h * 0.85f, bw, bh, "PLAY");
    }

    private static void Stars(Canvas c, float x, float y, float r, float gap)
    {
        for (int i = 0; i < 5; i++)
        {
            // The dark star goes first, slightly larger and shifted down and right, so that the
            // bright one leaves only its edge showing as a shadow.
            c.Star(x + i * gap + r * 0.12f, y + r * 0.12f, r * 1.15f, Paint.Solid(Ink, 0.6f));
            c.Star(x + i * gap, y, r, Paint.Vertical(Rgb.Hex(0xFFF1A6), Rgb.Hex(0xFFB21E), y - r, y + r));
        }
    }

    /// <summary>The call-to-action pill: dark rim, warm gradient, a shine on its upper half and a play arrow.</summary>
    internal static void Button(Canvas c, float x, float y, float w, float h, string label)
    {
        float r = h / 2f, rim = Math.Max(2f, h * 0.07f);
        c.RoundRect(x + rim, y + rim * 2.2f, w, h, r, Paint.Solid(Rgb.Black, 0.35f));
        // The rim is a larger pill under the gradient one. Its radius grows by the same amount as
        // its sides, which keeps the visible ring equally wide around the round ends.
        c.RoundRect(x - rim, y - rim, w + rim * 2, h + rim * 2, r + rim, Paint.Solid(Ink));
        c.RoundRect(x, y, w, h, r, Paint.Vertical(Rgb.Hex(0xFFE872), Rgb.Hex(0xFF8F1F), y, y + h));
        c.RoundRect(x + h * 0.18f, y + h * 0.08f, w - h * 0.36f, h * 0.38f, h * 0.19f, Paint.Solid(Rgb.White, 0.28f));

        // The label is fitted to a width that leaves 1.5h free for the arrow, the gap and the
        // round ends. At a cell of h * 0.085 the arrow and gap take eight cells, or 0.68h of that.
        float cell = PixelFont.CellToFit(label, w - h * 1.5f, h * 0.085f);
        float tw = PixelFont.Measure(label, cell);
        float tri = cell * 5f, gap = cell * 3f;
        float total = tri + gap + tw;
        float tx = x + (w - total) / 2f, ty = y + (h - cell * PixelFont.Rows) / 2f;
        c.Polygon(new Vector2[] { new(tx, ty), new(tx + tri, ty + cell * 3.5f), new(tx, ty + cell * 7f) }, Paint.Solid(Rgb.Hex(0x3A1600)));
        PixelFont.Draw(c, label, tx + tri + gap, ty, cell, new TextStyle(Paint.Solid(Rgb.Hex(0x3A1600)), Ink, 0f, Rgb.White, cell * 0.5f, 0.35f));
    }
}
