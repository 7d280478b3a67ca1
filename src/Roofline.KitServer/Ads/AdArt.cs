/*
 * Paints the picture of one ad creative on a new canvas sized by the creative's format. Draw
 * refuses formats without a picture, then picks the strip layout for a banner and the full-screen
 * layout for the rest. Both lay out mostly by fractions of the canvas and paint back to front, so
 * the order of the drawing calls decides what covers what. They share Light for paler accents, Tag
 * for the test label and Pill for the call to action. Text gets its cell size from PixelFont, and
 * the spacing below it is counted in those cells.
 */
using Roofline.KitServer.Drawing;
using Roofline.KitServer.Store;

namespace Roofline.KitServer.Ads;

/// <summary>
/// The test network's creative pictures: a light card in the advertiser's accent colour with a
/// "TEST AD" tag, the advertiser's initial as a logo, the title, the body line and the call to
/// action. Rewarded formats also name the reward. A banner is the same card as one strip.
/// </summary>
public static class AdArt
{
    public const string TestLabel = "TEST AD";

    private static readonly Rgb Ink = Rgb.Hex(0x1C1B29);
    private static readonly Rgb TagYellow = Rgb.Hex(0xFFD23F);

    public static Canvas Draw(AdCreativeRow creative)
    {
        // Checked before the size is asked for, so a text-only creative fails here with a clear
        // message and no canvas is made.
        if (!AdFormats.HasPicture(creative.Format)) throw new ArgumentException("a text-only creative has no picture", nameof(creative));
        var (w, h) = AdFormats.PictureSize(creative.Format);
        var c = new Canvas(w, h);
        if (creative.Format == AdFormats.Banner) Banner(c, creative);
        else FullScreen(c, creative);
        return c;
    }

    /// <summary>
    /// Mixes the accent towards white: k = 0 leaves it unchanged, and 0.88 leaves just 12% of the
    /// accent.
    /// </summary>
    private static Rgb Light(Rgb accent, float k) => Rgb.Lerp(accent, Rgb.White, k);

    private static void FullScreen(Canvas c, AdCreativeRow cr)
    {
        float w = c.Width, h = c.Height, u = c.Unit;
        var accent = Rgb.Hex(cr.Accent);
        c.Gradient(0, 0, w, h, (0f, Light(accent, 0.88f)), (1f, Light(accent, 0.62f)));
        c.Circle(w * 0.82f, h * 0.42f, u * 0.62f, Paint.Solid(Light(accent, 0.35f), 0.55f));
        c.Circle(w * 0.95f, h * 0.95f, u * 0.35f, Paint.Solid(accent, 0.35f));
        // Six parallel stripes at 45 degrees, each rising 0.45 u over a run of 0.45 u. They start
        // below the bottom edge, so their lower ends are cut off by the canvas.
        for (int i = 0; i < 6; i++)
            c.Line(-u * 0.2f + i * u * 0.09f, h + u * 0.1f, u * 0.25f + i * u * 0.09f, h - u * 0.35f, u * 0.025f, Paint.Solid(Rgb.White, 0.35f));

        Tag(c, w * 0.05f, h * 0.07f, u * 0.0085f);

        // the advertiser's logo: its initial on a rounded tile
        float ls = u * 0.42f, lx = w * 0.82f - ls / 2, ly = h * 0.42f - ls / 2;
        // The shadow goes first, shifted right and down, so that the tile covers all but its edge.
        c.RoundRect(lx + u * 0.012f, ly + u * 0.02f, ls, ls, ls * 0.22f, Paint.Solid(Ink, 0.25f));
        c.RoundRect(lx, ly, ls, ls, ls * 0.22f, Paint.Vertical(Light(accent, 0.15f), accent.Scale(0.8f), ly, ly + ls));
        // An empty title has no first character to slice, so the logo falls back to a question
        // mark.
        string initial = cr.Title.Length > 0 ? cr.Title[..1] : "?";
        float lc = ls * 0.09f;
        // The top of the letter is half the height left over once the font's rows are taken from
        // the tile, which centres it vertically.
        PixelFont.DrawCentered(c, initial, lx + ls / 2, ly + (ls - lc * PixelFont.Rows) / 2, lc,
            new TextStyle(Paint.Solid(Rgb.White), Ink, lc * 0.4f, Ink, lc * 0.5f, 0.3f));

        float left = w * 0.06f;
        // The text column starts at 6% of the width and spans 58%, so it ends at 64%, with the
        // logo centred at 82%.
        float cell = PixelFont.CellToFit(cr.Title, w * 0.58f, u * 0.016f);
        float y = h * 0.3f;
        PixelFont.Draw(c, cr.Title, left, y, cell, new TextStyle(Paint.Solid(Ink), Rgb.White, cell * 0.5f, Ink, cell * 0.6f, 0.18f));
        y += cell * 10f;
        float bodyCell = PixelFont.CellToFit(cr.Body, w * 0.58f, u * 0.0072f);
        PixelFont.Draw(c, cr.Body, left, y, bodyCell, TextStyle.Plain(Rgb.Hex(0x3A3950)));
        y += bodyCell * 12f;
        // y moves on only when there is a reward to name, so other creatives leave no empty space
        // for it.
        if (cr.RewardAmount > 0)
        {
            string reward = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"EARN {cr.RewardAmount} {cr.RewardType}");
            float rc = u * 0.0065f;
            // Eight extra cells give four of padding on each side, matching the text's offset
            // below. The corner radius is half the 13-cell height, which makes the ends round.
            float rw = PixelFont.Measure(reward, rc) + rc * 8f;
            c.RoundRect(left, y, rw, rc * 13f, rc * 6.5f, Paint.Solid(Ink, 0.85f));
            PixelFont.Draw(c, reward, left + rc * 4f, y + rc * 3f, rc, TextStyle.Plain(TagYellow));
            y += rc * 18f;
        }
        // The button sits at 66% of the height unless the text above reaches too far. With h = 720
        // the floor is 475.2, while y = 500 pushes it to 521.6.
        Pill(c, left, Math.Max(y + h * 0.03f, h * 0.66f), w * 0.3f, h * 0.12f, cr.Cta, accent);

        float fc = u * 0.0045f;
        PixelFont.Draw(c, "ROOFLINE KIT TEST NETWORK", left, h * 0.92f, fc, TextStyle.Plain(Rgb.Hex(0x5A5970)));
    }

    private static void Banner(Canvas c, AdCreativeRow cr)
    {
        float w = c.Width, h = c.Height;
        var accent = Rgb.Hex(cr.Accent);
        c.Gradient(0, 0, w, 0, (0f, Light(accent, 0.9f)), (1f, Light(accent, 0.65f)));
        c.Rect(0, h - 3, w, 3, Paint.Solid(accent));

        float ls = h * 0.7f, lx = h * 0.15f, ly = h * 0.15f;
        c.RoundRect(lx, ly, ls, ls, ls * 0.22f, Paint.Vertical(Light(accent, 0.15f), accent.Scale(0.8f), ly, ly + ls));
        string initial = cr.Title.Length > 0 ? cr.Title[..1] : "?";
        float lc = ls * 0.09f;
        PixelFont.DrawCentered(c, initial, lx + ls / 2, ly + (ls - lc * PixelFont.Rows) / 2, lc, TextStyle.Plain(Rgb.White));

        float tx = lx + ls + h * 0.2f;
        float pillW = w * 0.24f;
        // What is left between the logo and the button. For a 640 × 100 strip, tx is 105 and pillW
        // 153.6, so textW is 336.4: text ends at 441.4 and the button starts at 466.4.
        float textW = w - tx - pillW - h * 0.45f;
        float tagCell = h * 0.02f, gap = h * 0.12f;
        // The tag follows the title on the same row, so its width and the gap are taken off before
        // the title is fitted. The body has its row to itself and gets the full textW.
        float cell = PixelFont.CellToFit(cr.Title, textW - TagWidth(tagCell) - gap, h * 0.052f);
        PixelFont.Draw(c, cr.Title, tx, h * 0.2f, cell, TextStyle.Plain(Ink));
        float bodyCell = PixelFont.CellToFit(cr.Body, textW, h * 0.03f);
        PixelFont.Draw(c, cr.Body, tx, h * 0.2f + cell * 9.5f, bodyCell, TextStyle.Plain(Rgb.Hex(0x3A3950)));
        Tag(c, tx + PixelFont.Measure(cr.Title, cell) + gap, h * 0.2f, tagCell);

        Pill(c, w - pillW - h * 0.2f, h * 0.22f, pillW, h * 0.56f, cr.Cta, accent);
    }

    /// <summary>The yellow "TEST AD" tag, so nobody mistakes a test creative for a real one.</summary>
    private static float TagWidth(float cell) => PixelFont.Measure(TestLabel, cell) + cell * 6f;

    private static void Tag(Canvas c, float x, float y, float cell)
    {
        // The width comes from TagWidth, whose six spare cells are the three on each side of the
        // text; change the offset and that padding together.
        c.RoundRect(x, y, TagWidth(cell), cell * 12f, cell * 3f, Paint.Solid(TagYellow));
        PixelFont.Draw(c, TestLabel, x + cell * 3f, y + cell * 2.5f, cell, TextStyle.Plain(Ink));
    }

    /// <summary>
    /// Layers from back to front: shadow, shaded body, a pale gloss on the upper part, then the
    /// label. The label is fitted to w − 0.8 h, leaving 0.4 h at each end for the round caps: 236
    /// of 300 when h is 80.
    /// </summary>
    private static void Pill(Canvas c, float x, float y, float w, float h, string label, Rgb accent)
    {
        float r = h / 2f;
        c.RoundRect(x + h * 0.04f, y + h * 0.1f, w, h, r, Paint.Solid(Ink, 0.25f));
        c.RoundRect(x, y, w, h, r, Paint.Vertical(Light(accent, 0.1f), accent.Scale(0.78f), y, y + h));
        c.RoundRect(x + h * 0.2f, y + h * 0.08f, w - h * 0.4f, h * 0.36f, h * 0.18f, Paint.Solid(Rgb.White, 0.22f));
        float cell = PixelFont.CellToFit(label, w - h * 0.8f, h * 0.075f);
        PixelFont.DrawCentered(c, label, x + w / 2, y + (h - cell * PixelFont.Rows) / 2, cell,
            new TextStyle(Paint.Solid(Rgb.White), accent.Scale(0.45f), cell * 0.45f, Ink, 0f, 0f));
    }
}
