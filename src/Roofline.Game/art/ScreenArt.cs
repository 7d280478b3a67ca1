/*
 * Turns a picture name into a sprite: Get looks the name up in a concurrent cache, and the first
 * request runs Make, which picks the painter, while the texture passes through ArtDiskCache under
 * "screen_" plus the name. Preload asks for the entries of Names in parallel, so painters can run
 * at the same time; each works on its own ArtCanvas and its own seeded ArtRng, and a new one must
 * do so too. Painters layer from back to front, so the order of their draw calls is part of the
 * picture. Shapes are given as signed distances, negative inside, and y grows downwards.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Roofline.Platform;
using static Roofline.Game.Art.IconArt;

namespace Roofline.Game.Art;

/// <summary>
/// Pictures of the screens around the levels, painted in code in the HUD's style: the logo, wide
/// buttons in the proportions they are drawn at, white icons with a soft shadow (so they sit on any
/// tinted button), the loading spinner, the dusk backdrop of the start-up screens, and the level cards
/// with their locked variants.
/// </summary>
public static class ScreenArt
{
    /// <summary>
    /// Preload walks this list and Make throws for a name it has no arm for, so an entry here needs
    /// its arm there. Level 1 has no locked variant.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = new[]
    {
        "logo", "wide_button", "arrow_left", "arrow_right", "back", "gear", "close", "power", "grid", "lock", "star",
        "check", "channel", "spinner", "backdrop", "price_tag", "focus",
        "level_1", "level_2", "level_3", "level_4", "level_2_locked", "level_3_locked", "level_4_locked",
    };

    // lazy entries: a picture asked for while another thread paints it is waited for, not painted twice
    private static readonly ConcurrentDictionary<string, Lazy<Sprite>> s_cache = new();

    /// <summary>The sprite called <paramref name="name"/> (one of <see cref="Names"/>), painted once.</summary>
    public static Sprite Get(string name) => s_cache.GetOrAdd(name, static n => new Lazy<Sprite>(() => new Sprite(ArtDiskCache.SharedTexture("screen_" + n, () => Make(n)), n))).Value;

    /// <summary>Paints every picture now, in parallel (the splash does it while the logo is up).</summary>
    public static void Preload() => Parallel.ForEach(Names, n => Get(n));

    /// <summary>
    /// Each of these goes through Get, so the first read may paint the picture on the calling
    /// thread and later reads return the cached sprite.
    /// </summary>
    public static Sprite Logo => Get("logo");
    public static Sprite WideButton => Get("wide_button");
    public static Sprite ArrowLeft => Get("arrow_left");
    public static Sprite ArrowRight => Get("arrow_right");
    public static Sprite Back => Get("back");
    public static Sprite Gear => Get("gear");
    public static Sprite Close => Get("close");
    public static Sprite Power => Get("power");
    public static Sprite Grid => Get("grid");
    public static Sprite Lock => Get("lock");
    public static Sprite Star => Get("star");
    public static Sprite Check => Get("check");
    public static Sprite Channel => Get("channel");
    public static Sprite Spinner => Get("spinner");
    public static Sprite Backdrop => Get("backdrop");
    public static Sprite PriceTag => Get("price_tag");
    public static Sprite Focus => Get("focus");

    /// <summary>The HUD's panel drawn nine-sliced, so a wide dialog keeps round corners instead of stretching them.</summary>
    public static Sprite Panel => s_panel.Value;

    /// <summary>
    /// Kept apart from s_cache because it paints nothing: it wraps the texture HudArt.Panel already
    /// has in a second sprite that adds the border. It is not in Names, so Preload does not build
    /// it.
    /// </summary>
    private static readonly Lazy<Sprite> s_panel = new(() =>
    {
        var t = HudArt.Panel.Texture;
        return new Sprite(t, 0, 0, t.Width, t.Height, "screen_panel") { Border = HudArt.PanelBorder };
    });

    /// <summary>The picture of level button <paramref name="level"/> (1..4), open or locked (2..4 only).</summary>
    public static Sprite Level(int level, bool locked = false)
    {
        // Checked here so that a wrong number fails with the range in the message, before it
        // becomes an unknown picture name.
        if (level is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(level), "level buttons are 1 to 4");
        // Level 1 ignores the flag, so Level(1, true) gives "level_1", while Level(3, true) gives
        // "level_3_locked".
        return Get(locked && level > 1 ? $"level_{level}_locked" : $"level_{level}");
    }

    /// <summary>The names on the four level cards.</summary>
    public static readonly IReadOnlyList<string> LevelTitles = new[] { "DOWNTOWN", "NIGHT RUN", "NEON HEIGHTS", "HARBOUR" };

    /// <summary>
    /// Most icons share the route through Icon, which paints shadow and symbol; the gear, lock and
    /// channel also pass a hole cutter. The two arrows are one chevron with its direction flipped.
    /// </summary>
    private static Texture Make(string name) => name switch
    {
        "logo" => LogoPicture(),
        "wide_button" => WideButtonPicture(),
        "arrow_left" => Icon(name, (c, col, dx, dy, s) => Chevron(c, col, dx, dy, s, -1)),
        "arrow_right" => Icon(name, (c, col, dx, dy, s) => Chevron(c, col, dx, dy, s, 1)),
        "back" => Icon(name, BackArrow),
        "gear" => Icon(name, Gear_, GearHole),
        "close" => Icon(name, Close_),
        "power" => Icon(name, Power_),
        "grid" => Icon(name, Grid_),
        "lock" => Icon(name, Lock_, LockHole),
        "star" => StarPicture(),
        "check" => Icon(name, Check_),
        "channel" => Icon(name, Channel_, ChannelHole),
        "spinner" => SpinnerPicture(),
        "backdrop" => BackdropPicture(),
        "price_tag" => PriceTagPicture(),
        "focus" => FocusPicture(),
        "level_1" => LevelPicture(1, false),
        "level_2" => LevelPicture(2, false),
        "level_3" => LevelPicture(3, false),
        "level_4" => LevelPicture(4, false),
        "level_2_locked" => LevelPicture(2, true),
        "level_3_locked" => LevelPicture(3, true),
        "level_4_locked" => LevelPicture(4, true),
        _ => throw new ArgumentException($"no screen picture called '{name}'", nameof(name)),
    };

    // ---- logo ----------------------------------------------------------------------------------

    private static Texture LogoPicture()
    {
        const int W = 1024, H = 300;
        var c = new ArtCanvas(W, H);
        // a skateboard deck swoosh under the word, the wheels just showing
        float by = 236;
        // Eight corners, clockwise from the upper left. The flat part runs from y 236 to 254, and
        // both ends kick up by 18 pixels.
        var deck = new[]
        {
            new Vector2(150, by - 18), new Vector2(190, by), new Vector2(834, by), new Vector2(874, by - 18),
            new Vector2(880, by - 6), new Vector2(840, by + 18), new Vector2(184, by + 18), new Vector2(144, by - 6),
        };
        // The shadow is the same outline moved 9 pixels down, and has to be painted before the
        // deck that covers it.
        c.Polygon(deck.Select(p => p + new Vector2(0, 9)).ToArray(), new Color(0, 0, 0.1f, 0.35f), 6);
        c.Polygon(deck, Ink, 1.5f);
        // Shrinks the deck about (512, 236), which lies on its flat top edge and not at its
        // middle. The top therefore stays at 236 while the bottom moves from 254 to about 247, so
        // the ink shows as a rim below and at the ends.
        var inner = deck.Select(p => new Vector2(512 + (p.X - 512) * 0.985f, by + (p.Y - by) * 0.6f)).ToArray();
        c.Polygon(inner, ArtCanvas.VGrad(by - 12, ArtKit.Hex("#FF7A30"), by + 12, ArtKit.Hex("#E63946")));
        // The wheels sit 250 pixels either side of the centre at x 512. They start at y 249, above
        // the deck's lower edge at 254, so they overlap it and leave no gap.
        foreach (float x in new[] { 262f, 762f })
        {
            c.Circle(x, by + 30, 17, Ink);
            c.Circle(x, by + 30, 11, ArtKit.Hex("#FFD23F"));
        }
        var style = new GlyphStyle
        {
            Thickness = 0.23f,
            Fill = ArtCanvas.VGrad(40, ArtKit.Hex("#FFF3B0"), 200, ArtKit.Hex("#FFB000")),
            Outline = Ink, OutlineWidth = 13,
            Shadow = new Color(0, 0, 0.12f, 0.5f), ShadowOffset = new Vector2(4, 12),
            Glow = ArtKit.Hex("#FF9F1C").WithAlpha(0.55f), GlowRadius = 16,
            Slant = 0.16f, Tracking = 0.1f,
        };
        // as tall as fits between the margins, outline and glow included
        float height = MathF.Min(150f, (W - 2 * (style.OutlineWidth + style.GlowRadius + 24)) / StrokeFont.Measure("ROOFLINE", 1f, style));
        // With this style the margins take 2 × (13 + 16 + 24) = 106 pixels, leaving 918 for the
        // word. Dividing that by the width measured at height 1 gives the height that fills it,
        // capped at 150; this relies on width growing in step with height.
        StrokeFont.Draw(c, "ROOFLINE", W / 2f, 118, height, style);
        return c.ToTexture("screen_logo");
    }

    // ---- buttons -------------------------------------------------------------------------------

    /// <summary>A light pill about 3.6 times as wide as high, tinted by the button that draws it.</summary>
    private static Texture WideButtonPicture()
    {
        const int W = 512, H = 144;
        var c = new ArtCanvas(W, H);
        // The darker base reaches y 140 and the face painted over it stops at 128, so 12 pixels of
        // base stay visible as the button's lower lip.
        c.RoundRect(6, 16, W - 12, H - 20, 52, ArtKit.Hex("#A9B2C8"));
        // The gradient's ends, 6 and H - 16 = 128, are the face's own top and bottom; move them
        // together with the rectangle.
        c.RoundRect(6, 6, W - 12, H - 22, 52, ArtCanvas.VGrad(6, Color.White, H - 16, ArtKit.Hex("#E1E6F0")));
        c.RoundRect(40, 14, W - 80, 14, 7, Color.White.WithAlpha(0.75f));
        c.RoundRectStroke(6, 6, W - 12, H - 12, 52, 3, new Color(0.1f, 0.12f, 0.25f, 0.35f));
        return c.ToTexture("screen_wide_button");
    }

    private static Texture PriceTagPicture()
    {
        const int W = 320, H = 96;
        var c = new ArtCanvas(W, H);
        c.RoundRect(4, 10, W - 8, H - 12, 40, new Color(0, 0, 0.1f, 0.35f), 5);
        c.RoundRect(4, 4, W - 8, H - 14, 40, Navy);
        // Inset by 6 pixels with a radius 6 smaller (34 against 40), which keeps the navy rim
        // equally wide round the corners.
        c.RoundRect(10, 10, W - 20, H - 26, 34, ArtCanvas.VGrad(10, ArtKit.Hex("#33407A"), H - 16, ArtKit.Hex("#222B55")));
        c.RoundRectStroke(10, 10, W - 20, H - 26, 34, 2, ArtKit.Hex("#FFD23F").WithAlpha(0.6f));
        return c.ToTexture("screen_price_tag");
    }

    /// <summary>A glowing frame drawn round the card the keyboard is on.</summary>
    private static Texture FocusPicture()
    {
        const int W = 400, H = 300;
        var c = new ArtCanvas(W, H);
        // Taking the absolute value of the box distance folds inside onto outside, and subtracting
        // 10 leaves a band 20 pixels wide along the outline. The middle of the card is far from
        // that line, so it stays clear. The second shape uses 4 for a sharper 8 pixel line on top
        // of the glow.
        c.Shape(0, 0, W, H, (x, y) => MathF.Abs(ArtCanvas.SdBox(x, y, W / 2f, H / 2f, W / 2f - 16, H / 2f - 16, 30)) - 10,
            ArtCanvas.Solid(ArtKit.Hex("#FFD23F").WithAlpha(0.45f)), 10);
        c.Shape(0, 0, W, H, (x, y) => MathF.Abs(ArtCanvas.SdBox(x, y, W / 2f, H / 2f, W / 2f - 16, H / 2f - 16, 30)) - 4,
            ArtCanvas.Solid(ArtKit.Hex("#FFF3B0")), 1.2f);
        return c.ToTexture("screen_focus");
    }

    // ---- icons ---------------------------------------------------------------------------------

    private static Texture Icon(string name, IconArt.Symbol draw, Action<ArtCanvas>? holes = null) => IconArt.Paint("screen_" + name, draw, holes);

    private static void Chevron(ArtCanvas c, Color col, float dx, float dy, float s, int dir)
    {
        // For dir 1 the tip is at x 86 and the open ends at 48; for dir -1 they are at 42 and 80.
        // Both strokes share the tip, where their round ends make the joint.
        float tipX = 64 + dir * 22 + dx, backX = 64 - dir * 16 + dx;
        Stroke(c, backX, 26 + dy, tipX, 64 + dy, 22, col, s);
        Stroke(c, tipX, 64 + dy, backX, 102 + dy, 22, col, s);
    }

    private static void BackArrow(ArtCanvas c, Color col, float dx, float dy, float s)
    {
        // All three strokes start at the tip (34, 64), so their round ends merge there into one
        // point.
        Stroke(c, 34 + dx, 64 + dy, 98 + dx, 64 + dy, 18, col, s);
        Stroke(c, 34 + dx, 64 + dy, 62 + dx, 36 + dy, 18, col, s);
        Stroke(c, 34 + dx, 64 + dy, 62 + dx, 92 + dy, 18, col, s);
    }

    private static void Gear_(ArtCanvas c, Color col, float dx, float dy, float s)
    {
        // The lambda gets coordinates relative to the centre, already moved by dx and dy. The
        // teeth reach radius 48, and the reach of 54 leaves room for the shadow's soft edge.
        Around(c, 64 + dx, 64 + dy, 54, (ax, ay) =>
        {
            float r = MathF.Sqrt(ax * ax + ay * ay), a = MathF.Atan2(ay, ax);
            // eight teeth: a square wave round a ring, smoothed by the clamp
            float tooth = Math.Clamp(MathF.Cos(a * 8) * 3f, -1f, 1f) * 0.5f + 0.5f;
            // The outline's radius swings between 36 and 48: at angle 0 the cosine is 1, so tooth
            // is 1 and the edge is at 48; at 22.5 degrees it is -1, tooth is 0 and the edge is at
            // 36.
            return r - (36 + tooth * 12);
        }, col, s);
    }

    /// <summary>
    /// Takes no offset, because a hole is cut once, through the symbol and its shadow together, at
    /// the symbol's own place.
    /// </summary>
    private static void GearHole(ArtCanvas c) => c.Erase(44, 44, 84, 84, (x, y) => MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64)) - 15);

    private static void Close_(ArtCanvas c, Color col, float dx, float dy, float s)
    {
        Stroke(c, 36 + dx, 36 + dy, 92 + dx, 92 + dy, 20, col, s);
        Stroke(c, 92 + dx, 36 + dy, 36 + dx, 92 + dy, 20, col, s);
    }

    private static void Power_(ArtCanvas c, Color col, float dx, float dy, float s)
    {
        // The centre is 4 pixels below the picture's middle because the bar rises above the ring.
        float cx = 64 + dx, cy = 68 + dy;
        // an open ring with the bar through its gap
        Around(c, cx, cy, 50, (ax, ay) =>
        {
            // In degrees from -180 to 180; as y grows downwards, -90 points straight up.
            float ang = MathF.Atan2(ay, ax) * 180f / MathF.PI;
            float ring = MathF.Abs(MathF.Sqrt(ax * ax + ay * ay) - 36) - 8;
            // Inside the gap the larger distance wins, which cuts the ring. The second term is 8
            // at the top and reaches 0 at 16 degrees to either side, so the ring is clear between
            // those. At the 35 degree limits it is -9.5, below the ring's least value of -8, so
            // the ring carries on without a step.
            return ang > -125 && ang < -55 ? MathF.Max(ring, 8 - MathF.Abs(ang + 90) * 0.5f) : ring;
        }, col, s);
        Stroke(c, cx, cy - 50, cx, cy - 8, 17, col, s);
    }

    private static void Grid_(ArtCanvas c, Color col, float dx, float dy, float s)
    {
        for (int i = 0; i < 4; i++)
        {
            // The remainder picks the column and the quotient the row: tile 3 lands at (68, 68).
            // Tiles of 34 at a pitch of 42 leave gaps of 8 and equal margins of 26.
            float x = 26 + (i % 2) * 42 + dx, y = 26 + (i / 2) * 42 + dy;
            c.RoundRect(x, y, 34, 34, 9, col, s);
        }
    }

    private static void Lock_(ArtCanvas c, Color col, float dx, float dy, float s)
    {
        // the shackle, then the body
        c.Shape(20, 6, 108, 70, (x, y) =>
        {
            float ax = x - (64 + dx), ay = y - (54 + dy);
            // Above the centre line this is a half ring of radius 24, below it two upright legs 24
            // from the middle. Both formulas give the same value at ay 0, so the arch runs into
            // the legs without a seam.
            float arch = ay < 0 ? MathF.Abs(MathF.Sqrt(ax * ax + ay * ay) - 24) - 7 : MathF.Abs(MathF.Abs(ax) - 24) - 7;
            // A large positive distance means outside, which ends the legs 16 below the centre
            // line. The body starts 2 below that line and hides the cut ends.
            return ay > 16 ? 99 : arch;
        }, ArtCanvas.Solid(col), s);
        c.RoundRect(26 + dx, 56 + dy, 76, 58, 12, col, s);
    }

    private static void LockHole(ArtCanvas c)
    {
        // The smaller of two distances joins the shapes: a disc of radius 8 and a bar from y 82 to
        // 102 that starts inside it, together a keyhole.
        c.Erase(54, 70, 74, 104, (x, y) => MathF.Min(MathF.Sqrt((x - 64) * (x - 64) + (y - 80) * (y - 80)) - 8, ArtCanvas.SdBox(x, y, 64, 92, 4, 10, 2)));
    }

    private static void Check_(ArtCanvas c, Color col, float dx, float dy, float s)
    {
        Stroke(c, 28 + dx, 66 + dy, 54 + dx, 92 + dy, 20, col, s);
        Stroke(c, 54 + dx, 92 + dy, 102 + dx, 38 + dy, 20, col, s);
    }

    private static void Channel_(ArtCanvas c, Color col, float dx, float dy, float s) => c.RoundRect(14 + dx, 28 + dy, 100, 72, 22, col, s);

    private static void ChannelHole(ArtCanvas c)
    {
        var tri = new[] { new Vector2(54, 46), new Vector2(84, 64), new Vector2(54, 82) };
        // Subtracting 3 grows the triangle by 3 pixels on each side and rounds its corners. The
        // erase box is large enough to hold the grown shape.
        c.Erase(44, 38, 92, 90, (x, y) => ArtCanvas.SdPolygon(x, y, tri) - 3);
    }

    private static Texture StarPicture()
    {
        // Painted here and not through Icon, since the star has its own colours instead of a white
        // symbol. The three stars go shadow, dark rim, then a smaller gradient star that leaves
        // the rim showing.
        var c = new ArtCanvas(128, 128);
        var shadow = ArtCanvas.StarPoints(64, 72, 54, 24);
        c.Polygon(shadow, new Color(0.3f, 0.15f, 0, 0.35f), 4);
        var star = ArtCanvas.StarPoints(64, 66, 54, 24);
        c.Polygon(star, ArtKit.Hex("#C97A0A"), 1.2f);
        var inner = ArtCanvas.StarPoints(64, 66, 46, 20);
        c.Polygon(inner, ArtCanvas.VGrad(20, ArtKit.Hex("#FFF4BF"), 110, ArtKit.Hex("#FFB000")));
        return c.ToTexture("screen_star");
    }

    // ---- loading -------------------------------------------------------------------------------

    /// <summary>A ring whose arc fades out behind a bright head; turned, it reads as a spinning light.</summary>
    private static Texture SpinnerPicture()
    {
        var c = new ArtCanvas(128, 128);
        c.Ring(64, 64, 46, 14, Color.White.WithAlpha(0.16f));
        Color tail = ArtKit.Hex("#FF7A30"), head = ArtKit.Hex("#FFD23F");
        c.Shape(0, 0, 128, 128, (x, y) => MathF.Abs(MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64)) - 46) - 7, (x, y) =>
        {
            // alpha falls off going anticlockwise from the head at the top
            float a = MathF.Atan2(y - 64, x - 64) + MathF.PI / 2;
            // The angle is measured from the top, clockwise on the picture. Wrapping the negative
            // quarter into 0 to 2π keeps k from rising above 1.
            if (a < 0) a += 2 * MathF.PI;
            float k = 1f - a / (2 * MathF.PI);
            // Colour and alpha both follow k: alpha is 1 at the top, about 0.63 a quarter turn
            // clockwise at the right, 0.33 at the bottom, and near 0 just left of the top.
            return Color.Lerp(tail, head, k).WithAlpha(MathF.Pow(k, 1.6f));
        });
        // Centred on the ring's middle line (64 - 46 = 18) and wider than the ring, so it covers
        // the seam where full alpha meets zero.
        c.Circle(64, 18, 9, ArtKit.Hex("#FFF3B0"));
        return c.ToTexture("screen_spinner");
    }

    /// <summary>Dusk over the rooftops: the sky, a low sun, three rows of towers and the roofs in front.</summary>
    private static Texture BackdropPicture()
    {
        const int W = 960, H = 540;
        var c = new ArtCanvas(W, H);
        c.Rect(0, 0, W, H, ArtKit.Hex("#1B1446"));
        // colours read once, not once a pixel
        Color top = ArtKit.Hex("#15123F"), mid = ArtKit.Hex("#6A2C8C"), low = ArtKit.Hex("#FF8A4C");
        // A constant distance of -1 counts as inside everywhere, so the colour function fills the
        // whole canvas.
        c.Shape(0, 0, W, H, (_, _) => -1, (x, y) =>
        {
            float t = y / H;
            // Two blends end to end: top to mid down to y 297, then mid to low until y 459, below
            // which the clamp holds the low colour.
            return t < 0.55f ? Color.Lerp(top, mid, t / 0.55f) : Color.Lerp(mid, low, Math.Clamp((t - 0.55f) / 0.3f, 0, 1));
        });
        // stars high up
        var rng = new ArtRng(77);
        // The fixed seed gives the same stars on every run. The draws come from one sequence, so
        // adding, removing or reordering a Range call changes the stars that follow.
        for (int i = 0; i < 70; i++)
        {
            float x = rng.Range(0, W), y = rng.Range(0, H * 0.4f);
            c.Circle(x, y, rng.Range(0.6f, 1.8f), Color.White.WithAlpha(rng.Range(0.3f, 0.9f)));
        }
        // the sun sinking behind the towers
        c.Circle(W * 0.62f, H * 0.70f, 150, ArtCanvas.RGrad(W * 0.62f, H * 0.70f, 150, ArtKit.Hex("#FFB86B").WithAlpha(0.55f), ArtKit.Hex("#FF7A30").WithAlpha(0f)), 2);
        c.Circle(W * 0.62f, H * 0.70f, 70, ArtCanvas.VGrad(H * 0.6f, ArtKit.Hex("#FFF1B8"), H * 0.8f, ArtKit.Hex("#FF9F40")));
        // Far to near: each row has a lower base, wider towers and a darker body. The farthest row
        // passes an alpha of 0, which leaves its windows out.
        Towers(c, W, H, 5, H * 0.62f, 26, 60, 30, 140, ArtKit.Hex("#5B2C7A"), ArtKit.Hex("#FFB86B").WithAlpha(0.0f));
        Towers(c, W, H, 11, H * 0.70f, 36, 80, 40, 170, ArtKit.Hex("#3A1F5C"), ArtKit.Hex("#FFD08A").WithAlpha(0.55f));
        Towers(c, W, H, 23, H * 0.80f, 50, 110, 30, 130, ArtKit.Hex("#221640"), ArtKit.Hex("#FFE3A3").WithAlpha(0.8f));
        // the near roofs: a dark band with parapets
        c.Rect(0, H * 0.86f, W, H * 0.14f, ArtKit.Hex("#120C26"));
        for (int i = 0; i < 6; i++)
        {
            // Roofs 150 wide every 180 pixels leave gaps of 30; the first starts and the last ends
            // off the canvas. Each box on top reaches slightly into its parapet, and the parapet
            // into the band, so no sky shows between.
            float x = i * 180 - 40, w = 150;
            c.Rect(x, H * 0.84f, w, 14, ArtKit.Hex("#1C1436"));
            c.Rect(x + 20, H * 0.80f, 24, 24, ArtKit.Hex("#1C1436"));
        }
        return c.ToTexture("screen_backdrop");
    }

    /// <summary>
    /// Paints one row of towers from left to right, the same row for the same seed and arguments.
    /// The widths must be positive, as the loop ends by x moving past the right edge.
    /// </summary>
    private static void Towers(ArtCanvas c, int W, int H, uint seed, float baseY, float minW, float maxW, float minH, float maxH, Color body, Color lit)
    {
        var rng = new ArtRng(seed);
        float x = -20;
        while (x < W + 20)
        {
            float w = rng.Range(minW, maxW), h = rng.Range(minH, maxH);
            float top = baseY - h;
            // Bodies run to the bottom of the canvas whatever baseY is; baseY sets the height of
            // the tops and how far down the windows go. Whatever stands in front has to be painted
            // later.
            c.Rect(x, top, w, H - top, body);
            if (rng.Chance(0.3f)) c.Rect(x + w * 0.4f, top - 18, 4, 18, body);
            // Skipping the windows also skips their random draws, so switching them on or off
            // changes the later towers of the same seed. The column limit keeps each window inside
            // its tower: a width of 40 gives columns at 5, 15 and 25.
            if (lit.A > 0)
                for (float wy = top + 8; wy < baseY + 40; wy += 12)
                    for (float wx = x + 5; wx < x + w - 6; wx += 10)
                        if (rng.Chance(0.22f)) c.Rect(wx, wy, 4, 5, lit);
            x += w + rng.Range(2, 14);
        }
    }

    // ---- level cards ---------------------------------------------------------------------------

    private static Texture LevelPicture(int level, bool locked)
    {
        const int W = 480, H = 300;
        var c = new ArtCanvas(W, H);
        // Sky, two tower colours, window light and a water flag for each level. Levels 1 and 4
        // have a window alpha of 0, so Towers draws none. Level 4 comes through the default arm;
        // Make passes no other number there.
        var (top, horizon, bodyA, bodyB, lit, water) = level switch
        {
            1 => (ArtKit.Hex("#3E9CEB"), ArtKit.Hex("#D2ECFF"), ArtKit.Hex("#9AA9BF"), ArtKit.Hex("#6F7F99"), Color.White.WithAlpha(0.0f), false),
            2 => (ArtKit.Hex("#070B24"), ArtKit.Hex("#3D1F5E"), ArtKit.Hex("#2A2E4A"), ArtKit.Hex("#1B1E33"), ArtKit.Hex("#FFD37A").WithAlpha(0.85f), false),
            3 => (ArtKit.Hex("#12082E"), ArtKit.Hex("#7A1F6E"), ArtKit.Hex("#2B2050"), ArtKit.Hex("#1A1436"), ArtKit.Hex("#2BE7FF").WithAlpha(0.9f), false),
            _ => (ArtKit.Hex("#4FB3E8"), ArtKit.Hex("#FFE2BF"), ArtKit.Hex("#C9B79C"), ArtKit.Hex("#9C8A74"), Color.White.WithAlpha(0.0f), true),
        };
        // the card: a rounded picture with a frame
        float Card(float x, float y) => ArtCanvas.SdBox(x, y, W / 2f, H / 2f - 3, W / 2f - 8, H / 2f - 11, 28);
        // The same rounded box as Card with its centre 7 pixels lower, painted first so that it
        // shows below the card.
        c.Shape(0, 0, W, H, (x, y) => ArtCanvas.SdBox(x, y, W / 2f, H / 2f + 4, W / 2f - 8, H / 2f - 11, 28), ArtCanvas.Solid(new Color(0, 0, 0.1f, 0.4f)), 6);
        // The scene gets its own square-cornered canvas, so the darkening for locked cards leaves
        // the shadow alone and the round corners are cut in one place at the end.
        var scene = new ArtCanvas(W, H);
        scene.Rect(0, 0, W, H, top);
        scene.Shape(0, 0, W, H, (_, _) => -1, ArtCanvas.VGrad(0, top, H * 0.72f, horizon));
        if (level == 1 || level == 4) scene.Circle(W * 0.78f, H * 0.24f, 30, ArtKit.Hex("#FFF6D5"));
        else
        {
            scene.Circle(W * 0.2f, H * 0.22f, 20, ArtKit.Hex("#F2F0FF"));
            var rng = new ArtRng((uint)(level * 31));
            for (int i = 0; i < 40; i++) scene.Circle(rng.Range(0, W), rng.Range(0, H * 0.5f), rng.Range(0.6f, 1.6f), Color.White.WithAlpha(rng.Range(0.4f, 1f)));
        }
        // The seeds differ between the two rows and between levels: level 1 uses 8 and 10, level 2
        // uses 15 and 17.
        Towers(scene, W, H, (uint)(level * 7 + 1), H * 0.66f, 24, 56, 40, 150, bodyA, lit);
        Towers(scene, W, H, (uint)(level * 7 + 3), H * 0.76f, 34, 70, 20, 110, bodyB, lit);
        if (water)
        {
            // Starts at y 228, the base line of the nearer towers, and covers their bodies, which
            // continue to the bottom of the canvas.
            scene.Rect(0, H * 0.76f, W, H * 0.24f, ArtKit.Hex("#2F7FC1"));
            for (int i = 0; i < 12; i++) scene.Rect(20 + i * 40, H * 0.8f + (i % 3) * 12, 22, 3, Color.White.WithAlpha(0.5f));
            // a boat on the water
            scene.Polygon(new[] { new Vector2(300, 250), new Vector2(380, 250), new Vector2(366, 266), new Vector2(312, 266) }, ArtKit.Hex("#F4EFE6"));
            scene.Rect(330, 232, 24, 18, ArtKit.Hex("#E4572E"));
        }
        else
        {
            // the roof the run starts on, in perspective
            scene.Polygon(new[] { new Vector2(W * 0.42f, H * 0.74f), new Vector2(W * 0.58f, H * 0.74f), new Vector2(W * 0.86f, H), new Vector2(W * 0.14f, H) },
                level == 1 ? ArtKit.Hex("#D8DDE2") : ArtKit.Hex("#3E4360"));
            if (level == 3)
            {
                scene.Line(W * 0.46f, H * 0.76f, W * 0.3f, H, 3, ArtKit.Hex("#FF3CAC"));
                scene.Line(W * 0.54f, H * 0.76f, W * 0.7f, H, 3, ArtKit.Hex("#2BE7FF"));
            }
        }
        if (locked)
        {
            // darkened and cooled, so the lock is what the eye finds first
            scene.Apply((_, _, col) =>
            {
                // A weighted grey whose weights add up to 1. White ends as (0.37, 0.41, 0.58) and
                // black as (0.02, 0.03, 0.08), so hue is lost, contrast shrinks and blue leads.
                float l = col.R * 0.3f + col.G * 0.59f + col.B * 0.11f;
                return new Color(l * 0.35f + 0.02f, l * 0.38f + 0.03f, l * 0.5f + 0.08f, col.A);
            });
        }
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float d = Card(x + 0.5f, y + 0.5f);
                // Coverage from the distance at the pixel's centre: full from half a pixel inside,
                // one half on the edge, none from half a pixel outside. This smooths the card's
                // outline.
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov > 0) c.Blend(x, y, scene.Get(x, y), cov);
            }
        // An 8 pixel line centred on the card's edge, painted after the scene so that it covers
        // the cut.
        c.Shape(0, 0, W, H, (x, y) => MathF.Abs(Card(x, y)) - 4, ArtCanvas.Solid(locked ? ArtKit.Hex("#5B6384") : Color.White));
        if (locked)
        {
            float cx = W / 2f, cy = H / 2f - 8;
            c.Circle(cx, cy + 4, 58, new Color(0, 0, 0.1f, 0.4f), 6);
            c.Circle(cx, cy, 56, ArtCanvas.VGrad(cy - 56, ArtKit.Hex("#3A4680"), cy + 56, ArtKit.Hex("#1B2447")));
            c.Ring(cx, cy, 56, 4, ArtKit.Hex("#FFD23F"));
            // the padlock, in gold
            c.Shape(cx - 30, cy - 46, cx + 30, cy, (x, y) =>
            {
                float ax = x - cx, ay = y - (cy - 8);
                // The same arch and legs as in Lock_, at radius 18. Here the shape's own box ends
                // the legs at cy, 6 pixels inside the body painted next.
                return ay < 0 ? MathF.Abs(MathF.Sqrt(ax * ax + ay * ay) - 18) - 6 : MathF.Abs(MathF.Abs(ax) - 18) - 6;
            }, ArtCanvas.Solid(ArtKit.Hex("#FFD23F")));
            c.RoundRect(cx - 28, cy - 6, 56, 44, 9, ArtCanvas.VGrad(cy - 6, ArtKit.Hex("#FFE36E"), cy + 38, ArtKit.Hex("#F5A100")));
            c.Circle(cx, cy + 12, 6, Navy);
            c.Rect(cx - 3, cy + 14, 6, 14, Navy);
        }
        // Gives the same text as the key Get builds, for example "screen_level_3_locked".
        return c.ToTexture($"screen_level_{level}" + (locked ? "_locked" : ""));
    }
}
