/*
 * Paints the city's facades, roofs, street, water, signs and markings pixel by pixel on an
 * ArtCanvas, and keeps each result in ArtKit's texture cache under a string key. A facade request
 * folds its variant to 0..2, then paints the wall pattern and four windows on top. The size
 * constants, WindowRect and StyleOf are also read by CityArt, which lays out wall uvs and lit
 * night windows from them, so picture and geometry must change together. Noise and random draws
 * use fixed seeds, so a picture depends on its key's inputs and not on the order of calls.
 */
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Art;

/// <summary>The pictures the city is painted with. Every texture here is made once and shared.</summary>
internal static class CityTextures
{
    /// <summary>
    /// The style picks the wall pattern in PaintFacade, the opening in WindowRect and the bars and
    /// sills in Window. A new member needs a case in each: WindowRect would give it the Painted
    /// opening, while the two painting switches would add nothing for it.
    /// </summary>
    public enum Facade { Brick, Office, Glass, Painted }

    /// <summary>A facade tile is two bays by two floors; each bay is 3 m wide and each floor 3 m high.</summary>
    public const float Bay = 3f, Floor = 3f;
    /// <summary>
    /// In pixels: a cell is one bay by one floor, about 21 px per metre. Tile has to stay twice
    /// Cell, because the painting loops fill two by two cells.
    /// </summary>
    private const int Tile = 128, Cell = 64;

    /// <summary>The window inside one bay-by-floor cell, as shares of the cell (left, top, right, bottom).</summary>
    public static Vector4 WindowRect(Facade f) => f switch
    {
        Facade.Brick => new Vector4(0.25f, 0.22f, 0.75f, 0.78f),
        Facade.Office => new Vector4(0.08f, 0.3f, 0.92f, 0.72f),
        Facade.Glass => new Vector4(0.06f, 0.12f, 0.94f, 0.86f),
        _ => new Vector4(0.31f, 0.2f, 0.69f, 0.74f),
    };

    /// <summary>
    /// PaintFacade and CityArt's lit windows both take the style from here, which keeps the glowing
    /// quads over the painted panes. In Harbour the variant changes only the colours.
    /// </summary>
    public static Facade StyleOf(CityTheme theme, int variant)
    {
        // The remainder of a negative number is negative in C#, so 3 is added before the second
        // remainder: -1 gives -1, then 2, and stays 2.
        int v = ((variant % 3) + 3) % 3;
        return theme switch
        {
            CityTheme.Harbour => Facade.Painted,
            CityTheme.Night => v == 0 ? Facade.Office : v == 1 ? Facade.Glass : Facade.Brick,
            _ => v == 0 ? Facade.Brick : v == 1 ? Facade.Office : Facade.Glass,
        };
    }

    /// <summary>
    /// Accent serves a different part in each style: the sill in Brick, the upright strips in
    /// Office, the band under the glass in Glass and the shutters in Painted. Line draws the mortar
    /// in Brick and the floor band in Office.
    /// </summary>
    private sealed record FacadeColors(Color Wall, Color Line, Color Frame, Color GlassTop, Color GlassBottom, Color Accent);

    /// <summary>
    /// Expects v already folded to 0..2. Each row is matched to the style StyleOf gives for the
    /// same pair, so reordering one means reordering the other. The arms that ignore the theme must
    /// come last; they serve Night.
    /// </summary>
    private static FacadeColors ColorsOf(CityTheme theme, int v) => (theme, v) switch
    {
        (CityTheme.Downtown, 0) => new(ArtKit.Hex("#BE6242"), ArtKit.Hex("#A24E33"), ArtKit.Hex("#F2EDE4"), ArtKit.Hex("#8CC0E6"), ArtKit.Hex("#2F5A80"), ArtKit.Hex("#E9E2D3")),
        (CityTheme.Downtown, 1) => new(ArtKit.Hex("#E8DEC9"), ArtKit.Hex("#CFC4AD"), ArtKit.Hex("#8E897E"), ArtKit.Hex("#86BCE0"), ArtKit.Hex("#2D5878"), ArtKit.Hex("#C9BDA4")),
        (CityTheme.Downtown, _) => new(ArtKit.Hex("#DCE6EE"), ArtKit.Hex("#B8C7D4"), ArtKit.Hex("#E9F0F5"), ArtKit.Hex("#9FD2F2"), ArtKit.Hex("#3C7BB0"), ArtKit.Hex("#6F93B3")),
        (CityTheme.Harbour, 0) => new(ArtKit.Hex("#F28B70"), ArtKit.Hex("#DD7A60"), ArtKit.Hex("#FFF8EE"), ArtKit.Hex("#9FD3EA"), ArtKit.Hex("#3E7FA6"), ArtKit.Hex("#2E8C85")),
        (CityTheme.Harbour, 1) => new(ArtKit.Hex("#F4CF6E"), ArtKit.Hex("#E2BC5C"), ArtKit.Hex("#FFF8EE"), ArtKit.Hex("#9FD3EA"), ArtKit.Hex("#3E7FA6"), ArtKit.Hex("#3C6FB0")),
        (CityTheme.Harbour, _) => new(ArtKit.Hex("#8CC8E6"), ArtKit.Hex("#7BB6D4"), ArtKit.Hex("#FFF8EE"), ArtKit.Hex("#B5E0F2"), ArtKit.Hex("#3E7FA6"), ArtKit.Hex("#E76F51")),
        (_, 0) => new(ArtKit.Hex("#2A2F4A"), ArtKit.Hex("#232740"), ArtKit.Hex("#40486B"), ArtKit.Hex("#1B2442"), ArtKit.Hex("#0C1122"), ArtKit.Hex("#343B5C")),
        (_, 1) => new(ArtKit.Hex("#2C3552"), ArtKit.Hex("#252D48"), ArtKit.Hex("#3A4566"), ArtKit.Hex("#232C52"), ArtKit.Hex("#0C1124"), ArtKit.Hex("#5A3E80")),
        _ => new(ArtKit.Hex("#3B2C40"), ArtKit.Hex("#2E2233"), ArtKit.Hex("#4C4260"), ArtKit.Hex("#1A2038"), ArtKit.Hex("#0C1020"), ArtKit.Hex("#463A52")),
    };

    public static Texture FacadeTexture(CityTheme theme, int variant)
    {
        int v = ((variant % 3) + 3) % 3;
        // The key holds the folded v, so variants 1, 4 and -2 share one picture.
        return ArtKit.CachedTexture($"facade_{theme}_{v}", () => PaintFacade(theme, v));
    }

    private static Texture PaintFacade(CityTheme theme, int v)
    {
        var style = StyleOf(theme, v);
        var k = ColorsOf(theme, v);
        var c = new ArtCanvas(Tile, Tile, k.Wall) { Wrap = true };
        switch (style)
        {
            case Facade.Brick:
                // Courses are 8 px high with the mortar in their last pixel row. Upright joints
                // stand 16 px apart and shift by 8 on odd courses; 16 courses is an even number,
                // so the bond carries on across the tile's edge.
                for (int row = 0; row < Tile / 8; row++)
                {
                    c.Rect(0, row * 8 + 7, Tile, 1, k.Line);
                    for (int x = (row & 1) * 8; x < Tile; x += 16) c.Rect(x, row * 8, 1, 7, k.Line);
                }
                // Integer division gives every 8 by 8 px block one tint, with the lookup shifted
                // by 3 on odd courses. Pixel (20, 9) lies in column 2 of course 1 and reads
                // Hash(5, 1, 7). The joints are already drawn, so they are tinted too.
                c.Apply((x, y, col) => ArtKit.Shade(col, 0.94f + 0.1f * ArtNoise.Hash(x / 8 + (y / 8 & 1) * 3, y / 8, 7)));
                break;
            case Facade.Office:
                // The band fills the last 8 px of each floor, from 56 in the first. The Office
                // window and its frame end near 48, so they stay clear of it.
                for (int f = 0; f < 2; f++) c.Rect(0, f * Cell + Cell - 8, Tile, 8, k.Line);
                // Strips are centred on the bay borders at 0, 64 and 128. The outer two show 2 px
                // each inside the tile and join into one 4 px strip where tiles meet.
                for (int b = 0; b <= 2; b++) c.Rect(b * Cell - 2, 0, 4, Tile, k.Accent);
                break;
            case Facade.Glass:
                break;
            case Facade.Painted:
                // 128 / 16 gives 8 noise steps across the tile, the same 8 that is passed as third
                // argument. Change the scale and that number together, or the plaster may show a
                // seam.
                c.Apply((x, y, col) => ArtKit.Shade(col, 0.96f + 0.06f * ArtNoise.Fractal(x / 16f, y / 16f, 8, 3)));
                for (int f = 0; f < 2; f++) c.Rect(0, f * Cell + Cell - 5, Tile, 3, ArtKit.Shade(k.Wall, 0.9f));
                break;
        }
        var wr = WindowRect(style);
        // Windows go on after the wall pattern, so they cover joints and tints. For the second
        // Painted bay the shares give x0 = 64 + 0.31 * 64 = 83.84, and its shutters still end
        // inside the cell.
        for (int f = 0; f < 2; f++)
            for (int b = 0; b < 2; b++)
            {
                float x0 = b * Cell + wr.X * Cell, y0 = f * Cell + wr.Y * Cell, x1 = b * Cell + wr.Z * Cell, y1 = f * Cell + wr.W * Cell;
                Window(c, style, k, x0, y0, x1, y1);
            }
        // Walls run past uv 1, so the texture has to repeat: a 9 m wall is three bays, or 1.5
        // tiles across.
        return c.ToTexture($"facade_{theme.ToString().ToLowerInvariant()}_{v}", repeat: true);
    }

    /// <summary>
    /// Paints one window from back to front, in canvas pixels: shutters, frame, glass, glint, then
    /// bars and sill. Each step covers part of the one before, so the order matters.
    /// </summary>
    private static void Window(ArtCanvas c, Facade style, FacadeColors k, float x0, float y0, float x1, float y1)
    {
        float w = x1 - x0, h = y1 - y0;
        if (style == Facade.Painted)
        {
            // shutters either side, then a white frame and a sill
            c.Rect(x0 - 9, y0, 8, h, k.Accent);
            c.Rect(x1 + 1, y0, 8, h, k.Accent);
            for (float yy = y0 + 3; yy < y1 - 2; yy += 4) { c.Rect(x0 - 8, yy, 6, 1, ArtKit.Shade(k.Accent, 0.8f)); c.Rect(x1 + 2, yy, 6, 1, ArtKit.Shade(k.Accent, 0.8f)); }
        }
        // A filled block 2 px larger on each side; the glass painted over it leaves just the
        // border. Glass windows nearly fill their cell and get a header and a band further down
        // instead.
        if (style != Facade.Glass) c.Rect(x0 - 2, y0 - 2, w + 4, h + 4, k.Frame);
        c.RoundRect(x0, y0, w, h, 0, ArtCanvas.VGrad(y0, k.GlassTop, y1, k.GlassBottom));
        // a diagonal glint across the glass
        c.Shape(x0, y0, x1, y1, (x, y) =>
        {
            // A signed distance, negative inside the stripe: x + y from the top left corner must
            // be within 0.07 w of 0.55 w. For a Brick window 32 px wide that is 15.36 to 19.84.
            // The Max below intersects it with the pane, so the glint can't spill onto the frame.
            float d = MathF.Abs((x - x0) + (y - y0) - w * 0.55f) - w * 0.07f;
            return MathF.Max(d, ArtCanvas.SdBox(x, y, (x0 + x1) / 2, (y0 + y1) / 2, w / 2, h / 2, 0));
        }, ArtCanvas.Solid(Color.White.WithAlpha(0.18f)));
        switch (style)
        {
            case Facade.Brick:
                c.Rect(x0 + w / 2 - 1, y0, 2, h, k.Frame);
                c.Rect(x0, y0 + h * 0.4f, w, 2, k.Frame);
                c.Rect(x0 - 4, y1 + 2, w + 8, 3, k.Accent);
                break;
            case Facade.Office:
                // Three bars at the quarters make four panes; the -1 centres each 2 px bar on its
                // line.
                for (int i = 1; i < 4; i++) c.Rect(x0 + w * i / 4 - 1, y0, 2, h, k.Frame);
                break;
            case Facade.Glass:
                c.Rect(x0 - 3, y0 - 3, w + 6, 3, k.Frame);
                c.Rect(x0 + w / 2 - 1, y0, 2, h, k.Frame);
                // The pane ends at 55 in its cell, so this 10 px band reaches just past the floor
                // line at 64. The next floor's header starts near 69 and is not touched.
                c.Rect(x0 - 3, y1, w + 6, 10, k.Accent);
                break;
            case Facade.Painted:
                c.Rect(x0 + w / 2 - 1, y0, 2, h, k.Frame);
                c.Rect(x0, y0 + h * 0.45f, w, 2, k.Frame);
                c.Rect(x0 - 4, y1 + 2, w + 8, 4, k.Frame);
                break;
        }
    }

    public static Texture RoofTexture(CityTheme theme) => ArtKit.CachedTexture($"roof_{theme}", () =>
    {
        // The canvas starts without a colour, so each case must cover it whole: Harbour with eight
        // planks of 16 px, the others with Clear. CityArt repeats the roof every 4 m, which makes
        // 32 px one metre.
        var c = new ArtCanvas(Tile, Tile);
        switch (theme)
        {
            case CityTheme.Harbour:
                // weathered planks running along z
                for (int p = 0; p < 8; p++)
                {
                    float k = 0.9f + 0.14f * ArtNoise.Hash(p, 1, 5);
                    var plank = ArtKit.Shade(ArtKit.Hex("#B48A60"), k);
                    c.Rect(p * 16, 0, 16, Tile, plank);
                    c.Rect(p * 16, 0, 1, Tile, ArtKit.Hex("#6E4E33"));
                    // The second Hash argument differs from the one used for the tint, so a
                    // plank's seam position doesn't follow its shade.
                    int seam = (int)(ArtNoise.Hash(p, 2, 5) * Tile);
                    c.Rect(p * 16, seam, 16, 1, ArtKit.Hex("#7A573A"));
                    c.Circle(p * 16 + 4, seam + 4, 1.2f, ArtKit.Hex("#5A4030"));
                    c.Circle(p * 16 + 12, seam + 4, 1.2f, ArtKit.Hex("#5A4030"));
                }
                // The noise is sampled eight times more finely in x than in y, which stretches it
                // into grain along the planks.
                c.Apply((x, y, col) => ArtKit.Shade(col, 0.93f + 0.1f * ArtNoise.Fractal(x / 4f, y / 32f, 32, 11, 2)));
                break;
            case CityTheme.Night:
                c.Clear(ArtKit.Hex("#30344A"));
                c.Apply((x, y, col) => ArtKit.Shade(col, 0.9f + 0.16f * ArtNoise.Fractal(x / 8f, y / 8f, 16, 4)));
                // Drawn after the noise so the lines keep one even colour. They stand 32 px apart,
                // giving slabs of 1 m.
                for (int i = 0; i < 4; i++) { c.Rect(i * 32, 0, 1, Tile, ArtKit.Hex("#262A3C")); c.Rect(0, i * 32, Tile, 1, ArtKit.Hex("#262A3C")); }
                break;
            default:
                c.Clear(ArtKit.Hex("#C4BFB3"));
                // Pixels whose hash is above 0.93 lose another 0.08 of brightness, which scatters
                // dark grit over the softer noise.
                c.Apply((x, y, col) => ArtKit.Shade(col, 0.9f + 0.12f * ArtNoise.Fractal(x / 6f, y / 6f, 21, 9) + (ArtNoise.Hash(x, y, 3) > 0.93f ? -0.08f : 0)));
                for (int i = 0; i < 2; i++) { c.Rect(i * 64, 0, 2, Tile, ArtKit.Hex("#ABA69A")); c.Rect(0, i * 64, Tile, 2, ArtKit.Hex("#ABA69A")); }
                break;
        }
        return c.ToTexture($"roof_{theme.ToString().ToLowerInvariant()}", repeat: true);
    });

    /// <summary>Diagonal warning stripes, repeating across u.</summary>
    public static Texture Hazard(bool red) => ArtKit.CachedTexture(red ? "hazard_red" : "hazard_yellow", () =>
    {
        var a = red ? ArtKit.Hex("#E63946") : ArtKit.Hex("#FFC629");
        var b = red ? ArtKit.Hex("#F7F7F7") : ArtKit.Hex("#23232B");
        var c = new ArtCanvas(128, 32, a) { Wrap = true };
        for (int k = 0; k < 4; k++)
        {
            float x = k * 32;
            // Each stripe is 16 px wide and leans 32 px over the 32 px height, so 45 degrees. The
            // last one starts at 96 and its top lies at 128 to 144, beyond the edge; Wrap is there
            // to bring it back in at 0 to 16, where the next repeat needs it.
            c.Polygon(new[] { new Vector2(x, 32), new Vector2(x + 16, 32), new Vector2(x + 48, 0), new Vector2(x + 32, 0) }, b);
        }
        c.Rect(0, 0, 128, 2, ArtKit.Shade(b, 0.8f));
        c.Rect(0, 30, 128, 2, ArtKit.Shade(b, 0.8f));
        return c.ToTexture(red ? "hazard_red" : "hazard_yellow", repeat: true);
    });

    /// <summary>Chevrons pointing to the picture's top (up a ramp).</summary>
    public static Texture Chevrons() => ArtKit.CachedTexture("chevrons", () =>
    {
        var c = new ArtCanvas(128, 128, ArtKit.Hex("#2E3340"));
        c.Apply((x, y, col) => ArtKit.Shade(col, 0.94f + 0.1f * ArtNoise.Fractal(x / 8f, y / 8f, 16, 2)));
        for (int k = 0; k < 2; k++)
        {
            float y = 20 + k * 64;
            // The outline runs from the tip down the right arm, back through the inner notch and
            // round the left arm. Matching outer and inner points are 18 px apart in y, which sets
            // the thickness.
            var chev = new[] { new Vector2(64, y), new Vector2(112, y + 36), new Vector2(112, y + 54), new Vector2(64, y + 18), new Vector2(16, y + 54), new Vector2(16, y + 36) };
            c.Polygon(chev, ArtKit.Hex("#FFC629"));
        }
        c.Rect(0, 0, 5, 128, ArtKit.Hex("#F7F7F7"));
        c.Rect(123, 0, 5, 128, ArtKit.Hex("#F7F7F7"));
        return c.ToTexture("chevrons", repeat: true);
    });

    public static Texture Water() => ArtKit.CachedTexture("water", () =>
    {
        const int S = 256;
        var c = new ArtCanvas(S, S) { Wrap = true };
        var deep = ArtKit.Hex("#1F86B8"); var shallow = ArtKit.Hex("#3FB4DE");
        c.Apply((x, y, _) => Color.Lerp(deep, shallow, ArtKit.Smooth(0.3f, 0.75f, ArtNoise.Fractal(x / 32f, y / 32f, 8, 21))));
        var rng = new ArtRng(5);
        for (int i = 0; i < 34; i++)
        {
            float x = rng.Range(0, S), y = rng.Range(0, S), len = rng.Range(14, 34);
            var pts = new List<Vector2>();
            // Nine points make a shallow arc that starts and ends at y and rises 4 px at t = 0.5,
            // since smaller y is higher. Crests may run past the right edge, which is why the
            // canvas wraps.
            for (int k = 0; k <= 8; k++) { float t = k / 8f; pts.Add(new Vector2(x + t * len, y - MathF.Sin(t * MathF.PI) * 4)); }
            c.Polyline(pts, rng.Range(2.5f, 4f), Color.White.WithAlpha(rng.Range(0.45f, 0.8f)));
        }
        return c.ToTexture("water", repeat: true);
    });

    /// <summary>The street seen from above: sidewalks at both sides, three lanes; covers the width once,
    /// 16 m per repeat along the street.</summary>
    public static Texture Street(CityTheme theme) => ArtKit.CachedTexture($"street_{theme}", () =>
    {
        bool night = theme == CityTheme.Night;
        var c = new ArtCanvas(128, 256) { Wrap = true };
        var asphalt = night ? ArtKit.Hex("#24262E") : ArtKit.Hex("#474A52");
        var walk = night ? ArtKit.Hex("#3A3C48") : theme == CityTheme.Harbour ? ArtKit.Hex("#D8C7A8") : ArtKit.Hex("#C9C6BE");
        var line = night ? ArtKit.Hex("#B9B6A8") : ArtKit.Hex("#F2F0E6");
        // Sidewalks take 18 px at each side and leave 92 px of asphalt. The picture covers the
        // street's width once, so these shares scale with the width passed to CityArt.Street.
        c.Apply((x, y, _) => ArtKit.Shade(x < 18 || x >= 110 ? walk : asphalt, 0.94f + 0.1f * ArtNoise.Fractal(x / 6f, y / 6f, 0, 8, 2)));
        for (int y = 0; y < 256; y += 32) { c.Rect(0, y, 18, 1, ArtKit.Shade(walk, 0.8f)); c.Rect(110, y, 18, 1, ArtKit.Shade(walk, 0.8f)); }
        c.Rect(17, 0, 3, 256, ArtKit.Shade(walk, 1.1f));
        c.Rect(108, 0, 3, 256, ArtKit.Shade(walk, 1.1f));
        c.Rect(24, 0, 2, 256, line);
        c.Rect(102, 0, 2, 256, line);
        // Dashes and gaps are both 32 px, or 2 m. The last dash ends at 232, leaving 24 px plus
        // the 8 at the start, so the gap across the seam is 32 as well. With the edge lines they
        // bound three lanes of 24 px.
        for (int y = 8; y < 256; y += 64) { c.Rect(50, y, 2, 32, line); c.Rect(76, y, 2, 32, line); }
        return c.ToTexture($"street_{theme.ToString().ToLowerInvariant()}", repeat: true);
    });

    /// <summary>Windows of distant towers: faint on a light base by day, lit dots on dark at night.</summary>
    public static Texture SkylineWindows(bool night) => ArtKit.CachedTexture(night ? "skyline_night" : "skyline_day", () =>
    {
        // The day base is white so that the towers' own vertex colours can tint it. CityArt maps
        // one tile to about 16 m, so windows sit 2 m apart.
        var c = new ArtCanvas(64, 64, night ? ArtKit.Hex("#1E2244") : ArtKit.Hex("#FFFFFF")) { Wrap = true };
        var rng = new ArtRng(night ? 9u : 4u);
        for (int y = 2; y < 64; y += 8)
            for (int x = 2; x < 64; x += 8)
            {
                if (night)
                {
                    // A dark window uses one random draw, a warm one two and the rest three.
                    // Changing either chance therefore shifts the draws of all later windows and
                    // gives a new pattern.
                    if (!rng.Chance(0.42f)) { c.Rect(x, y, 4, 5, ArtKit.Hex("#262B52")); continue; }
                    var lit = rng.Chance(0.7f) ? ArtKit.Hex("#FFD98A") : rng.Chance(0.5f) ? ArtKit.Hex("#A8E6FF") : ArtKit.Hex("#FF9AD8");
                    c.Rect(x, y, 4, 5, lit);
                }
                else c.Rect(x, y, 4, 5, new Color(0.86f, 0.89f, 0.94f));
            }
        return c.ToTexture(night ? "skyline_night" : "skyline_day", repeat: true);
    });

    /// <summary>
    /// Sign joins each word to the neon colour at the same index, so the order here also decides
    /// the colours.
    /// </summary>
    public static readonly string[] SignWords = { "HOTEL", "RAMEN", "24/7", "NEON", "CLUB", "OPEN" };
    private static readonly Color[] s_neon = { ArtKit.Hex("#FF3CAC"), ArtKit.Hex("#2BE7FF"), ArtKit.Hex("#B4FF39"), ArtKit.Hex("#FFD23F"), ArtKit.Hex("#B388FF"), ArtKit.Hex("#FF7A30") };

    /// <summary>
    /// Accepts any int, as CityArt passes its variant unfolded: 8 gives entry 2 and -1 gives entry
    /// 5.
    /// </summary>
    public static Color Neon(int i) => s_neon[((i % s_neon.Length) + s_neon.Length) % s_neon.Length];

    /// <summary>A glowing sign: a dark board with neon letters and a neon border.</summary>
    public static Texture Sign(int i) => ArtKit.CachedTexture($"sign_{i % SignWords.Length}", () =>
    {
        int k = ((i % SignWords.Length) + SignWords.Length) % SignWords.Length;
        var glow = Neon(k);
        var c = new ArtCanvas(256, 64, ArtKit.Hex("#140B22"));
        // The wide faint stroke goes first and the thin bright one on the same outline covers its
        // middle, which leaves a halo on both sides.
        c.RoundRectStroke(5, 5, 246, 54, 10, 9, glow.WithAlpha(0.3f));
        c.RoundRectStroke(5, 5, 246, 54, 10, 3, Color.Lerp(glow, Color.White, 0.55f));
        var style = new GlyphStyle
        {
            Thickness = 0.14f, Fill = ArtCanvas.Solid(Color.Lerp(glow, Color.White, 0.6f)),
            Outline = glow, OutlineWidth = 2.5f, Glow = glow.WithAlpha(0.8f), GlowRadius = 5, Tracking = 0.16f,
        };
        StrokeFont.Draw(c, SignWords[k], 128, 33, 34, style);
        return c.ToTexture("sign_" + SignWords[k].Replace("/", "").ToLowerInvariant());
    });

    /// <summary>The face of the double-coins token: a bold "2X" on a purple disc.</summary>
    public static Texture TwoX() => ArtKit.CachedTexture("token_2x", () =>
    {
        var c = new ArtCanvas(128, 128, ArtKit.Hex("#5B2A9B"));
        // The gradient's centre lies up and left of the disc's, as if lit from there. Its outer
        // colour equals the canvas colour, so the rim blends into the corners.
        c.Circle(64, 64, 64, ArtCanvas.RGrad(52, 44, 80, ArtKit.Hex("#B07CFF"), ArtKit.Hex("#5B2A9B")));
        c.Ring(64, 64, 56, 4, ArtKit.Hex("#FFE066"));
        var style = new GlyphStyle
        {
            Thickness = 0.26f, Fill = ArtCanvas.VGrad(40, Color.White, 88, ArtKit.Hex("#FFE066")),
            Outline = ArtKit.Hex("#2A1050"), OutlineWidth = 5, Tracking = 0.04f,
        };
        StrokeFont.Draw(c, "2X", 64, 64, 46, style);
        return c.ToTexture("token_2x");
    });
}
