/*
 * Paints the interface pictures with drawing code and hands them out as sprites, each kept in
 * memory after its first use. Named pictures go from a property or Get through s_cache to Make,
 * which picks the painter for the name; plates go from Plate through s_plates to PaintPlate, keyed
 * by kind and size. Both routes pass their painter to ArtDiskCache.SharedTexture as a callback,
 * and the painters draw on an ArtCanvas from back to front before turning it into a texture. The
 * two preload methods only fill these caches early, so nothing has to be called before a sprite is
 * asked for.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Roofline.Platform;
using static Roofline.Game.Art.IconArt;

namespace Roofline.Game.Art;

/// <summary>
/// Interface pictures painted in code. Icons are white symbols with a soft shadow on a clear background,
/// so they sit on any button; the coin icon is in full colour. Panels, buttons and the progress bar are
/// plain rounded rectangles meant for nine-slice drawing with the border sizes given here; the button
/// and the progress fill are light grey-white so the renderer can tint them.
/// </summary>
public static class HudArt
{
    /// <summary>Border (pixels) to keep unscaled when nine-slicing the panel and button.</summary>
    public const int PanelBorder = 32;
    /// <summary>
    /// The button's corners have radius 28 and start 4 pixels in, so they end exactly at 32. A
    /// rounder corner or a wider margin in ButtonPicture needs a larger border here, or the curve
    /// would reach into the stretched middle.
    /// </summary>
    public const int ButtonBorder = 32;
    /// <summary>Border for the progress frame and fill (half their height, so the ends stay round).</summary>
    public const int ProgressBorder = 24;

    /// <summary>
    /// Preload walks this list, while Make decides what can really be painted, so the two must
    /// agree. A name listed here without an arm in Make makes Preload throw; an arm that is not
    /// listed still works through Get, but is painted only when first asked for.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = new[]
    {
        "countdown_3", "countdown_2", "countdown_1", "countdown_go",
        "pause", "play", "sound_on", "sound_off", "camera", "home", "replay", "share", "coin",
        "popup_nice", "popup_great", "popup_awesome", "help",
        "panel", "button", "progress_frame", "progress_fill", "magnet", "double",
    };

    // lazy entries: a picture asked for while another thread paints it is waited for, not painted twice
    private static readonly ConcurrentDictionary<string, Lazy<Sprite>> s_cache = new();

    /// <summary>The sprite called <paramref name="name"/> (one of <see cref="Names"/>), made once.</summary>
    public static Sprite Get(string name) => s_cache.GetOrAdd(name, static n => new Lazy<Sprite>(() => new Sprite(ArtDiskCache.SharedTexture("hud_" + n, () => Make(n)), n))).Value;

    /// <summary>Paints every picture now, in parallel (for a loading screen).</summary>
    public static void Preload() => Parallel.ForEach(Names, n => Get(n));

    /// <summary>Countdown pictures: 3, 2, 1, and 0 for "GO".</summary>
    public static Sprite Countdown(int n) => n switch
    {
        3 => Get("countdown_3"), 2 => Get("countdown_2"), 1 => Get("countdown_1"), 0 => Get("countdown_go"),
        _ => throw new ArgumentOutOfRangeException(nameof(n), "the countdown shows 3, 2, 1 and GO (0)"),
    };

    /// <summary>Appreciation pop-ups by level of praise: 0 NICE!, 1 GREAT!, 2 AWESOME!.</summary>
    public static Sprite Popup(int level) => Get(level switch { <= 0 => "popup_nice", 1 => "popup_great", _ => "popup_awesome" });

    /// <summary>
    /// These properties hold nothing themselves: each read goes through Get, so the first read of a
    /// picture that was not preloaded does the work on the calling thread, and later reads cost a
    /// dictionary lookup.
    /// </summary>
    public static Sprite Pause => Get("pause");
    public static Sprite Play => Get("play");
    public static Sprite SoundOn => Get("sound_on");
    public static Sprite SoundOff => Get("sound_off");
    public static Sprite Camera => Get("camera");
    public static Sprite Home => Get("home");
    public static Sprite Replay => Get("replay");
    public static Sprite Share => Get("share");
    public static Sprite Coin => Get("coin");
    public static Sprite Help => Get("help");
    public static Sprite Panel => Get("panel");
    public static Sprite Button => Get("button");
    public static Sprite ProgressFrame => Get("progress_frame");
    public static Sprite ProgressFill => Get("progress_fill");
    /// <summary>The coin magnet, for its timer.</summary>
    public static Sprite Magnet => Get("magnet");
    /// <summary>"2X", for the double coins' timer.</summary>
    public static Sprite Double => Get("double");

    /// <summary>What a plate painted at its own size is for.</summary>
    public enum PlateKind
    {
        /// <summary>An opaque panel with a light rim: the pause menu, the results.</summary>
        Card,
        /// <summary>A see-through dark plate with a light rim, so counters stand out on dark roofs as on light ones.</summary>
        Hud,
        /// <summary>A faint band for a row on a card.</summary>
        Band,
        /// <summary>A light button face with a lip, to be tinted.</summary>
        Button,
    }

    // lazy entries, as for the named pictures: a plate being painted ahead is waited for, not painted twice
    private static readonly ConcurrentDictionary<(PlateKind, int, int), Lazy<Sprite>> s_plates = new();

    /// <summary>
    /// The plates a level's HUD, pause menu and results are made of, painted ahead while the window opens
    /// (the two cards alone are over a million pixels). One not listed is painted when first asked for.
    /// </summary>
    public static readonly IReadOnlyList<(PlateKind Kind, int Width, int Height)> LevelPlates = new[]
    {
        (PlateKind.Card, 720, 630), (PlateKind.Card, 520, 470), (PlateKind.Band, 640, 54),
        (PlateKind.Hud, 560, 54), (PlateKind.Hud, 330, 104), (PlateKind.Hud, 250, 96), (PlateKind.Hud, 160, 46), (PlateKind.Hud, 80, 80),
        (PlateKind.Button, 380, 84), (PlateKind.Button, 146, 118), (PlateKind.Button, 150, 40),
    };

    /// <summary>Paints <see cref="LevelPlates"/> now, in parallel.</summary>
    public static void PreloadLevelPlates() => Parallel.ForEach(LevelPlates, p => Plate(p.Kind, p.Width, p.Height));

    /// <summary>
    /// A rounded plate painted for a rect of <paramref name="width"/> by <paramref name="height"/>
    /// reference pixels (at 1.5 times, for large windows), so it is drawn at one scale both ways and
    /// its corners and rim stay crisp instead of being stretched.
    /// </summary>
    public static Sprite Plate(PlateKind kind, int width, int height)
    {
        // Clamping comes before the key is made, so sizes outside the range share one entry:
        // widths 3 and 8 both become 8, and 3000 becomes 2048. At 1.5 times this also limits a
        // plate's texture to 3072 pixels a side.
        width = Math.Clamp(width, 8, 2048); height = Math.Clamp(height, 8, 2048);
        // GetOrAdd may run its factory on two threads at once for the same key, but here that only
        // builds a spare Lazy. Just the stored one is read, and it runs its painter once. The
        // lambda is static and takes its sizes from the key, so it can't pick up unclamped values.
        return s_plates.GetOrAdd((kind, width, height), static k => new Lazy<Sprite>(() =>
        {
            // The kind is written as its enum name, so Card at 720 by 630 gives
            // "plate_card_720x630". Renaming an enum member therefore changes the key handed to
            // the disk cache.
            var name = $"plate_{k.Item1}_{k.Item2}x{k.Item3}".ToLowerInvariant();
            return new Sprite(ArtDiskCache.SharedTexture("hud_" + name, () => PaintPlate(k.Item1, k.Item2, k.Item3)), name);
        })).Value;
    }

    /// <summary>
    /// Maps a name to its painter, and runs inside the Lazy made by Get. A Lazy built this way
    /// keeps an exception its factory throws, so a wrong name fails again with the same exception
    /// on each later Get.
    /// </summary>
    private static Texture Make(string name) => name switch
    {
        "countdown_3" => CountdownPicture("3", ArtKit.Hex("#FF5A5F"), ArtKit.Hex("#FFB3A8")),
        "countdown_2" => CountdownPicture("2", ArtKit.Hex("#FF9F1C"), ArtKit.Hex("#FFE08A")),
        "countdown_1" => CountdownPicture("1", ArtKit.Hex("#FFD60A"), ArtKit.Hex("#FFF6B0")),
        "countdown_go" => CountdownPicture("GO", ArtKit.Hex("#2EE07B"), ArtKit.Hex("#C8FFD9")),
        "pause" => Icon(name, Pause_),
        "play" => Icon(name, Play_),
        "sound_on" => Icon(name, (c, col, dx, dy, s) => Sound_(c, col, dx, dy, s, true)),
        "sound_off" => Icon(name, (c, col, dx, dy, s) => Sound_(c, col, dx, dy, s, false)),
        "camera" => Icon(name, Camera_, CameraHoles),
        "home" => Icon(name, Home_, HomeHoles),
        "replay" => Icon(name, Replay_),
        "share" => Icon(name, Share_),
        "coin" => CoinIcon(),
        "popup_nice" => PopupPicture("NICE!", ArtKit.Hex("#2EC4B6"), ArtKit.Hex("#9BF6E8"), ArtKit.Hex("#118A7E")),
        "popup_great" => PopupPicture("GREAT!", ArtKit.Hex("#FF7F11"), ArtKit.Hex("#FFD166"), ArtKit.Hex("#C2410C")),
        "popup_awesome" => PopupPicture("AWESOME!", ArtKit.Hex("#9B5DE5"), ArtKit.Hex("#F15BB5"), ArtKit.Hex("#5B2A9B")),
        "help" => HelpPicture(),
        "panel" => PanelPicture(),
        "button" => ButtonPicture(),
        "progress_frame" => ProgressFramePicture(),
        "progress_fill" => ProgressFillPicture(),
        "magnet" => MagnetIcon(),
        "double" => DoubleIcon(),
        _ => throw new ArgumentException($"no HUD picture called '{name}'", nameof(name)),
    };

    // ---- countdown -----------------------------------------------------------------------------

    private static Texture CountdownPicture(string text, Color main, Color light)
    {
        // Text longer than one character gets a canvas twice as wide, with slightly lower and
        // thinner glyphs, so "GO" has room for both letters, its outline and its glow. The digits
        // use a square of 256.
        int w = text.Length > 1 ? 512 : 256, h = 256;
        var c = new ArtCanvas(w, h);
        float height = text.Length > 1 ? 150 : 170;
        var style = new GlyphStyle
        {
            Thickness = text.Length > 1 ? 0.21f : 0.24f,
            Fill = ArtCanvas.VGrad(h / 2f - height / 2, light, h / 2f + height / 2, main),
            Outline = Ink, OutlineWidth = 11,
            Shadow = new Color(0, 0, 0.1f, 0.45f), ShadowOffset = new Vector2(0, 9),
            Glow = main.WithAlpha(0.75f), GlowRadius = 13,
            Tracking = 0.18f,
        };
        // The text sits 4 pixels above the middle to balance the shadow, which falls 9 pixels
        // below it.
        StrokeFont.Draw(c, text, w / 2f, h / 2f - 4, height, style);
        return c.ToTexture("hud_countdown_" + text.ToLowerInvariant());
    }

    // ---- icons ---------------------------------------------------------------------------------

    private static Texture Icon(string name, IconArt.Symbol draw, Action<ArtCanvas>? holes = null) => IconArt.Paint("hud_" + name, draw, holes);

    /// <summary>
    /// The symbol painters share this signature: dx and dy move the whole shape and s is the
    /// softness of its edge, so one method can paint both a displaced soft copy and the sharp
    /// symbol. Coordinates are for a 128 pixel square; the bars here span 36 to 92, centred on 64.
    /// </summary>
    private static void Pause_(ArtCanvas c, Color col, float dx, float dy, float s)
    {
        c.RoundRect(36 + dx, 28 + dy, 20, 72, 7, col, s);
        c.RoundRect(72 + dx, 28 + dy, 20, 72, 7, col, s);
    }

    private static void Play_(ArtCanvas c, Color col, float dx, float dy, float s)
    {
        // Taking 8 off the distance grows the triangle by 8 pixels all round and rounds its
        // corners, so its points are set that much inside the wanted outline: the left edge at 46
        // is painted at 38.
        var tri = new[] { new Vector2(46 + dx, 34 + dy), new Vector2(92 + dx, 64 + dy), new Vector2(46 + dx, 94 + dy) };
        c.Shape(30, 20, 110, 110, (x, y) => ArtCanvas.SdPolygon(x, y, tri) - 8, ArtCanvas.Solid(col), s);
    }

    private static void Sound_(ArtCanvas c, Color col, float dx, float dy, float s, bool on)
    {
        // The magnet box ends at 40 and the cone begins at 36, so they overlap and leave no seam.
        // Their heights match there, both running from 50 to 78 before the cone's edge is grown by
        // 3.
        c.RoundRect(20 + dx, 50 + dy, 20, 28, 4, col, s);
        var cone = new[] { new Vector2(36 + dx, 50 + dy), new Vector2(62 + dx, 28 + dy), new Vector2(62 + dx, 100 + dy), new Vector2(36 + dx, 78 + dy) };
        c.Shape(20, 20, 70, 108, (x, y) => ArtCanvas.SdPolygon(x, y, cone) - 3, ArtCanvas.Solid(col), s);
        if (on)
        {
            // Both waves share a centre at the cone's mouth and open to the right, 50 degrees
            // either way. Their radii of 16 and 34 with a width of 9 leave a clear gap of 9
            // between them.
            ArcStroke(c, 62 + dx, 64 + dy, 16, 9, -50, 50, col, s);
            ArcStroke(c, 62 + dx, 64 + dy, 34, 9, -50, 50, col, s);
        }
        else
        {
            // The muted sign is a cross of two strokes centred on 92, 64, in the space the waves
            // would take.
            Stroke(c, 78 + dx, 48 + dy, 106 + dx, 80 + dy, 11, col, s);
            Stroke(c, 106 + dx, 48 + dy, 78 + dx, 80 + dy, 11, col, s);
        }
    }

    private static void Camera_(ArtCanvas c, Color col, float dx, float dy, float s)
    {
        // The viewfinder hump reaches down to 46 while the body starts at 38, so the two join as
        // one outline.
        c.RoundRect(48 + dx, 28 + dy, 32, 18, 5, col, s);
        c.RoundRect(18 + dx, 38 + dy, 92, 62, 14, col, s);
    }

    /// <summary>
    /// Cuts the lens and the small light out of the finished symbol. The holes take no offset, so
    /// they match the symbol only at its unshifted place; moving the body in Camera_ means moving
    /// these numbers too.
    /// </summary>
    private static void CameraHoles(ArtCanvas c)
    {
        // The absolute value turns a circle of radius 17 into a ring, erased from 12.5 to 21.5
        // pixels out, which leaves a solid disc in the middle as the lens. Its centre, 64 by 69,
        // is the middle of the camera body.
        c.Erase(40, 44, 88, 92, (x, y) => MathF.Abs(MathF.Sqrt((x - 64) * (x - 64) + (y - 69) * (y - 69)) - 17) - 4.5f);
        c.Erase(88, 44, 102, 58, (x, y) => MathF.Sqrt((x - 95) * (x - 95) + (y - 51) * (y - 51)) - 4.5f);
    }

    private static void Home_(ArtCanvas c, Color col, float dx, float dy, float s)
    {
        var roof = new[] { new Vector2(64 + dx, 20 + dy), new Vector2(110 + dx, 60 + dy), new Vector2(18 + dx, 60 + dy) };
        // Growing the roof by 5 rounds its corners and takes its lower edge from 60 to 65, well
        // over the walls, which start at 52.
        c.Shape(10, 10, 118, 70, (x, y) => ArtCanvas.SdPolygon(x, y, roof) - 5, ArtCanvas.Solid(col), s);
        c.RoundRect(32 + dx, 52 + dy, 64, 50, 6, col, s);
        // The chimney's foot at 50 is hidden in the roof: at its outer side, x = 92, the roof
        // slope lies at about y = 44, so no gap shows below it.
        c.RoundRect(80 + dx, 24 + dy, 12, 26, 2, col, s);
    }

    /// <summary>
    /// The door spans 72 to 104 while the walls end at 102, so the opening runs out through the
    /// bottom edge instead of being a closed window.
    /// </summary>
    private static void HomeHoles(ArtCanvas c) => c.Erase(54, 70, 74, 103, (x, y) => ArtCanvas.SdBox(x, y, 64, 88, 9, 16, 4));

    private static void Replay_(ArtCanvas c, Color col, float dx, float dy, float s)
    {
        // The arc sweeps 275 degrees clockwise, as y points down, leaving a gap of 85 degrees at
        // the upper left for the arrow head to point into.
        ArcStroke(c, 64 + dx, 66 + dy, 34, 13, -60, 215, col, s);
        // arrow head at the start of the arc, pointing along it
        float a = -60 * MathF.PI / 180f;
        // Despite its name this is the middle of the arc's starting end, about 81 by 37, and not
        // the point of the arrow. The point lies 20 pixels further on, along the tangent.
        var tip = new Vector2(64 + dx + MathF.Cos(a) * 34, 66 + dy + MathF.Sin(a) * 34);
        // The plain tangent leads towards growing angles, which is back over the stroke itself.
        // Multiplying by -1 turns it into the gap, to the left and up.
        var tangent = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * -1;
        var normal = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var head = new[] { tip + tangent * 20, tip - tangent * 4 + normal * 20, tip - tangent * 4 - normal * 20 };
        c.Shape(0, 0, 128, 128, (x, y) => ArtCanvas.SdPolygon(x, y, head) - 2, ArtCanvas.Solid(col), s);
    }

    private static void Share_(ArtCanvas c, Color col, float dx, float dy, float s)
    {
        // Both lines meet at the left dot, 40 by 64, and the dots cover the line ends. The ends
        // and the dots repeat the same coordinates, so they have to be moved together.
        Stroke(c, 88 + dx, 34 + dy, 40 + dx, 64 + dy, 9, col, s);
        Stroke(c, 40 + dx, 64 + dy, 88 + dx, 94 + dy, 9, col, s);
        c.Circle(88 + dx, 34 + dy, 16, col, s);
        c.Circle(40 + dx, 64 + dy, 16, col, s);
        c.Circle(88 + dx, 94 + dy, 16, col, s);
    }

    /// <summary>A round-ended arc stroke; degrees, 0 = right, 90 = down.</summary>
    private static void ArcStroke(ArtCanvas c, float cx, float cy, float r, float width, float a0, float a1, Color col, float s)
    {
        // The sweep is kept as a middle angle and a half width, so one comparison tells whether a
        // pixel's direction is inside it. a0 must be the smaller angle: with the two swapped, half
        // is negative, the test never passes and only the two end dots are painted.
        float mid = (a0 + a1) * 0.5f * MathF.PI / 180f, half = (a1 - a0) * 0.5f * MathF.PI / 180f;
        var p0 = new Vector2(cx + MathF.Cos(a0 * MathF.PI / 180f) * r, cy + MathF.Sin(a0 * MathF.PI / 180f) * r);
        var p1 = new Vector2(cx + MathF.Cos(a1 * MathF.PI / 180f) * r, cy + MathF.Sin(a1 * MathF.PI / 180f) * r);
        float hw = width / 2;
        // The box reaches a full width beyond the radius though the stroke needs only half of it,
        // which leaves the other half for the soft edge.
        c.Shape(cx - r - width, cy - r - width, cx + r + width, cy + r + width, (x, y) =>
        {
            float ang = MathF.Atan2(y - cy, x - cx);
            // Atan2 gives angles from -180 to 180, but a sweep may go past that, so the difference
            // is wrapped first. For -60 to 215 the middle is 77.5 and the half 137.5: a pixel at
            // -150 differs by -227.5, which wraps to 132.5 and rightly counts as inside, being the
            // same direction as 210.
            float diff = MathF.Abs(Wrap(ang - mid));
            if (diff <= half) return MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - hw;
            // Outside the sweep, the distance to the nearer end point is used, which draws a half
            // disc on each end and gives the round caps.
            return MathF.Min(Vector2.Distance(new(x, y), p0), Vector2.Distance(new(x, y), p1)) - hw;
        }, ArtCanvas.Solid(col), s);

        static float Wrap(float a)
        {
            while (a > MathF.PI) a -= 2 * MathF.PI;
            while (a < -MathF.PI) a += 2 * MathF.PI;
            return a;
        }
    }

    /// <summary>
    /// Paints a coin in layers from back to front: shadow, rim, face, ring, star and shine. Apart
    /// from the colours, everything is a share of r, so the coin keeps its look at any size; the
    /// shadow reaches below the circle, so leave room for it.
    /// </summary>
    internal static void PaintCoin(ArtCanvas c, float cx, float cy, float r)
    {
        c.Circle(cx, cy + r * 0.1f, r, new Color(0.3f, 0.15f, 0, 0.35f), r * 0.12f);
        c.Circle(cx, cy, r, ArtKit.Hex("#C97A0A"));
        // The face is smaller than the rim and moved up, so more rim shows below than above, like
        // a thick edge. With r = 52 about 5 pixels show at the bottom and 1 at the top.
        c.Circle(cx, cy - r * 0.04f, r * 0.94f, ArtCanvas.VGrad(cy - r, ArtKit.Hex("#FFE36E"), cy + r, ArtKit.Hex("#F5A100")));
        c.Ring(cx, cy, r * 0.72f, r * 0.07f, ArtKit.Hex("#D88A0C"));
        var star = ArtCanvas.StarPoints(cx, cy + r * 0.03f, r * 0.5f, r * 0.22f);
        // The same star 0.05 r lower, painted first, so only its lower edges stay visible and the
        // star looks raised.
        var starShadow = ArtCanvas.StarPoints(cx, cy + r * 0.08f, r * 0.5f, r * 0.22f);
        c.Polygon(starShadow, ArtKit.Hex("#C97A0A"));
        c.Polygon(star, ArtKit.Hex("#FFF4BF"));
        // shine in the top left
        c.Shape(cx - r, cy - r, cx + r, cy + r, (x, y) =>
        {
            // A thin band between 0.78 r and 0.88 r. Returning 10 outside -165 to -105 degrees
            // puts those pixels clearly outside the shape, which leaves only the upper left piece,
            // as negative angles point up here.
            float d = MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r * 0.83f) - r * 0.05f;
            float ang = MathF.Atan2(y - cy, x - cx) * 180f / MathF.PI;
            return ang > -165 && ang < -105 ? d : 10f;
        }, ArtCanvas.Solid(Color.White.WithAlpha(0.8f)));
    }

    private static Texture CoinIcon()
    {
        var c = new ArtCanvas(128, 128);
        // The centre lies 2 pixels above the middle to make room for the shadow: it ends near 119,
        // and its soft edge of about 6 still fits in the 128 pixels.
        PaintCoin(c, 64, 62, 52);
        return c.ToTexture("hud_coin");
    }

    // ---- pop-ups -------------------------------------------------------------------------------

    private static Texture PopupPicture(string text, Color main, Color light, Color dark)
    {
        const int W = 512, H = 256;
        var c = new ArtCanvas(W, H);
        float cx = W / 2f, cy = H / 2f;
        // burst: alternating rays fading out
        var burst = ArtCanvas.StarPoints(cx, cy, 124, 84, 14);
        // The burst's outer radius of 124 stays 4 pixels inside the canvas, whose half height is
        // 128.
        c.Polygon(burst, ArtCanvas.RGrad(cx, cy, 124, light, main.WithAlpha(0.9f)), 1.5f);
        c.Circle(cx, cy, 78, ArtCanvas.RGrad(cx, cy - 30, 110, Color.White.WithAlpha(0.9f), light));
        // ribbon: folded tails behind, the band in front
        float bandH = 78, bandY = cy - bandH / 2 + 6;
        // The fifth point, at 44, lies inward of the outer edge at 18 and cuts the notch in the
        // ribbon's end. The tail hangs 18 pixels below the band and runs 24 pixels behind it, so
        // it must be painted before the band.
        var tailL = new[] { new Vector2(18, bandY + 18), new Vector2(96, bandY + 18), new Vector2(96, bandY + bandH + 18), new Vector2(18, bandY + bandH + 18), new Vector2(44, bandY + bandH / 2 + 18) };
        var tailR = tailL.Select(p => new Vector2(W - p.X, p.Y)).ToArray();
        c.Polygon(tailL, dark);
        c.Polygon(tailR, dark);
        // This small dark triangle joins the band's lower corner to the lower tail, as if the
        // ribbon were folded back. Its points repeat the 72, 96 and 18 used for the tail and the
        // band, so change them together.
        var foldL = new[] { new Vector2(72, bandY + bandH), new Vector2(96, bandY + bandH), new Vector2(96, bandY + bandH + 18) };
        c.Polygon(foldL, ArtKit.Shade(dark, 0.6f));
        c.Polygon(foldL.Select(p => new Vector2(W - p.X, p.Y)).ToArray(), ArtKit.Shade(dark, 0.6f));
        c.RoundRect(72, bandY, W - 144, bandH, 6, ArtCanvas.VGrad(bandY, ArtKit.Mix(main, Color.White, 0.15f), bandY + bandH, ArtKit.Shade(main, 0.85f)));
        c.Rect(72, bandY + 6, W - 144, 4, Color.White.WithAlpha(0.35f));
        // "NICE!" and "GREAT!" have at most 6 characters and start at 72; "AWESOME!" has 8 and
        // starts at 62.
        float textH = text.Length > 6 ? 62 : 72;
        var style = new GlyphStyle
        {
            Thickness = 0.25f, Slant = 0.14f,
            Fill = ArtCanvas.VGrad(cy - textH / 2, Color.White, cy + textH / 2, ArtKit.Hex("#FFE066")),
            Outline = Ink, OutlineWidth = 7,
            Shadow = new Color(0, 0, 0.1f, 0.5f), ShadowOffset = new Vector2(0, 6),
            Tracking = 0.08f,
        };
        // Measuring needs the finished style, since tracking and slant are part of it. Text wider
        // than 382 pixels is then scaled down by the excess: a width of 420 at height 62 would
        // give about 56. Shorter text is never enlarged.
        float wText = StrokeFont.Measure(text, textH, style);
        if (wText > W - 130) textH *= (W - 130) / wText;
        StrokeFont.Draw(c, text, cx, cy + 2, textH, style);
        return c.ToTexture("hud_popup_" + text.TrimEnd('!').ToLowerInvariant());
    }

    // ---- help ----------------------------------------------------------------------------------

    private static Texture HelpPicture()
    {
        const int W = 768, H = 512;
        var c = new ArtCanvas(W, H);
        c.RoundRect(8, 14, W - 16, H - 16, 36, new Color(0, 0, 0.1f, 0.35f), 8);
        c.RoundRect(6, 6, W - 12, H - 16, 34, ArtCanvas.VGrad(0, ArtKit.Hex("#2A3A78"), H, ArtKit.Hex("#1B2447")));
        c.RoundRectStroke(6, 6, W - 12, H - 16, 34, 5, ArtKit.Hex("#5B7BE0"));
        var title = new GlyphStyle { Thickness = 0.22f, Fill = ArtCanvas.Solid(ArtKit.Hex("#FFD23F")), Outline = Ink, OutlineWidth = 5, Shadow = new Color(0, 0, 0, 0.4f), ShadowOffset = new Vector2(0, 4) };
        StrokeFont.Draw(c, "HOW TO RIDE", W / 2f, 52, 44, title);

        // Colours, words and the kind passed to the drawing methods share one index: 0 jump, 1
        // slide, 2 steer. Reordering one list means reordering the other and the branches in
        // PhoneGesture and KeyCaps.
        var accents = new[] { ArtKit.Hex("#2EE07B"), ArtKit.Hex("#3FC1FF"), ArtKit.Hex("#FF9F1C") };
        string[] words = { "JUMP", "SLIDE", "STEER" };
        for (int i = 0; i < 3; i++)
        {
            // The cards start at 30, 270 and 510 and are 228 wide, which leaves 12 pixels between
            // them and the same 30 at both sides of the picture.
            float x = 30 + i * 240, y = 96, cw = 228, ch = 380;
            c.RoundRect(x, y + 6, cw, ch, 26, new Color(0, 0, 0.1f, 0.35f), 6);
            c.RoundRect(x, y, cw, ch, 26, ArtCanvas.VGrad(y, ArtKit.Hex("#F4F7FF"), y + ch, ArtKit.Hex("#D7E0F5")));
            float mx = x + cw / 2;
            // the phone with the gesture on it
            PhoneGesture(c, mx, y + 120, i, accents[i]);
            // the keys that do the same
            KeyCaps(c, mx, y + 262, i, accents[i]);
            var ws = new GlyphStyle { Thickness = 0.24f, Fill = ArtCanvas.Solid(accents[i]), Outline = Ink, OutlineWidth = 5, Shadow = new Color(0, 0, 0.1f, 0.3f), ShadowOffset = new Vector2(0, 4) };
            StrokeFont.Draw(c, words[i], mx, y + 330, 42, ws);
        }
        return c.ToTexture("hud_help");
    }

    /// <summary>
    /// Draws the phone around cx, cy and then the gesture for the kind: a swipe up for 0, a swipe
    /// down for 1, and tilting for anything else.
    /// </summary>
    private static void PhoneGesture(ArtCanvas c, float cx, float cy, int kind, Color accent)
    {
        float pw = 96, ph = 170;
        float tilt = kind == 2 ? -14f : 0f;
        float rad = tilt * MathF.PI / 180f, cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        // a rounded phone, turned for the tilt card
        float Phone(float x, float y, float inset)
        {
            // Turns the pixel back into the phone's own upright axes instead of turning the phone,
            // so a plain rounded box can be tested. With -14 degrees the phone appears turned
            // anticlockwise.
            float lx = (x - cx) * cs + (y - cy) * sn, ly = -(x - cx) * sn + (y - cy) * cs;
            // The inset shrinks the box on each side and eases the corner radius by half as much:
            // an inset of 8 gives half sizes of 40 by 77 and a radius of 14.
            return ArtCanvas.SdBox(lx, ly, 0, 0, pw / 2 - inset, ph / 2 - inset, 18 - inset * 0.5f);
        }
        // The same outline serves three times: moved down 5 for the shadow, as it is for the body,
        // and inset by 8 for the screen. A phone corner is at most 98 pixels from the centre, so
        // the box of 110 holds it at any tilt, with its shadow.
        c.Shape(cx - 110, cy - 110, cx + 110, cy + 110, (x, y) => Phone(x, y - 5, 0), ArtCanvas.Solid(new Color(0, 0, 0.1f, 0.3f)), 5);
        c.Shape(cx - 110, cy - 110, cx + 110, cy + 110, (x, y) => Phone(x, y, 0), ArtCanvas.Solid(Navy));
        c.Shape(cx - 110, cy - 110, cx + 110, cy + 110, (x, y) => Phone(x, y, 8), ArtCanvas.VGrad(cy - ph / 2, ArtKit.Hex("#7FD3FF"), cy + ph / 2, ArtKit.Hex("#3D7BD9")));
        var ink = Color.White;
        if (kind < 2)
        {
            // y grows downwards, so -1 is a swipe up. For a jump the fingertip is at cy + 44, the
            // trail runs from cy + 40 to cy - 34, and the arrow ends at cy - 66; a slide mirrors
            // this.
            float dir = kind == 0 ? -1 : 1;
            // swipe trail and arrow head, plus a fingertip where the swipe starts
            Stroke(c, cx, cy - dir * 40, cx, cy + dir * 34, 16, ink, 1);
            var head = new[] { new Vector2(cx, cy + dir * 66), new Vector2(cx - 28, cy + dir * 30), new Vector2(cx + 28, cy + dir * 30) };
            c.Polygon(head, ink);
            c.Circle(cx, cy - dir * 44, 17, accent);
            c.Ring(cx, cy - dir * 44, 17, 5, ink);
        }
        else
        {
            // curved arrows either side of the tilted phone
            ArcStroke(c, cx, cy + 20, 104, 11, 200, 235, accent, 1);
            // The right arc mirrors the left one about the vertical, by taking each angle from
            // 180: 200 becomes -20 and 235 becomes -55. The arrow heads sit at the lower ends, 200
            // and -20, with opposite turns so that both point down and outwards.
            ArcStroke(c, cx, cy + 20, 104, 11, -55, -20, accent, 1);
            Arrowhead(c, cx, cy + 20, 104, 200, -1, accent);
            Arrowhead(c, cx, cy + 20, 104, -20, 1, accent);
            Stroke(c, cx - 22, cy, cx + 22, cy, 12, ink, 1);
            c.Polygon(new[] { new Vector2(cx - 40, cy), new Vector2(cx - 20, cy - 16), new Vector2(cx - 20, cy + 16) }, ink);
            c.Polygon(new[] { new Vector2(cx + 40, cy), new Vector2(cx + 20, cy - 16), new Vector2(cx + 20, cy + 16) }, ink);
        }
    }

    /// <summary>
    /// Puts an arrow head on a circle at the given angle in degrees. A turn of 1 points it towards
    /// growing angles, clockwise on screen, and -1 the other way; other values would stretch it
    /// along the arc.
    /// </summary>
    private static void Arrowhead(ArtCanvas c, float cx, float cy, float r, float angleDeg, float turn, Color col)
    {
        float a = angleDeg * MathF.PI / 180f;
        var p = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        var t = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * turn;
        var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // The base lies 4 pixels behind the arc's end and the point 20 ahead, so the head covers
        // the stroke's round cap.
        c.Polygon(new[] { p + t * 20, p - t * 4 + n * 16, p - t * 4 - n * 16 }, col);
    }

    /// <summary>
    /// Draws the keys for a card, centred as a group on cx. For a jump the arrow key covers cx - 86
    /// to cx - 38 and the space bar cx - 26 to cx + 86, so the pair is balanced although neither
    /// part is centred.
    /// </summary>
    private static void KeyCaps(ArtCanvas c, float cx, float cy, int kind, Color accent)
    {
        void Key(float x, float dir)
        {
            c.RoundRect(x - 24, cy - 20, 48, 48, 10, ArtKit.Hex("#9AA7C7"));
            // The white face starts 4 pixels above the grey base and ends 6 above its bottom,
            // which leaves a grey lip that makes the key look raised.
            c.RoundRect(x - 24, cy - 24, 48, 46, 10, Color.White);
            c.RoundRectStroke(x - 24, cy - 24, 48, 46, 10, 3, ArtKit.Hex("#9AA7C7"));
            // dir: 0 up, 1 down, 2 left, 3 right
            float ang = dir switch { 0 => -90, 1 => 90, 2 => 180, _ => 0 } * MathF.PI / 180f;
            // f points where the arrow goes and s lies across it, so one triangle formula serves
            // the four directions.
            var f = new Vector2(MathF.Cos(ang), MathF.Sin(ang)); var s = new Vector2(-f.Y, f.X);
            // The middle of the white face, which runs from cy - 24 to cy + 22, and not of the
            // whole key.
            var ctr = new Vector2(x, cy - 1);
            c.Polygon(new[] { ctr + f * 13, ctr - f * 9 + s * 13, ctr - f * 9 - s * 13 }, accent);
        }
        // jump is bound to Space as well as the up arrow (the input mapper presses one for the other)
        if (kind == 0) { Key(cx - 62, 0); SpaceBar(c, cx + 30, cy, 112, accent); }
        else if (kind == 1) Key(cx, 1);
        else { Key(cx - 30, 2); Key(cx + 30, 3); }
    }

    /// <summary>
    /// A wide key with a word on it, where cx is the middle. Heights, radii and colours repeat
    /// those in Key so that both look alike side by side; change them in both places.
    /// </summary>
    private static void SpaceBar(ArtCanvas c, float cx, float cy, float w, Color accent)
    {
        float x = cx - w / 2;
        c.RoundRect(x, cy - 20, w, 48, 10, ArtKit.Hex("#9AA7C7"));
        c.RoundRect(x, cy - 24, w, 46, 10, Color.White);
        c.RoundRectStroke(x, cy - 24, w, 46, 10, 3, ArtKit.Hex("#9AA7C7"));
        var label = new GlyphStyle { Thickness = 0.2f, Fill = ArtCanvas.Solid(accent), Tracking = 0.06f };
        StrokeFont.Draw(c, "SPACE", cx, cy - 1, 18, label);
    }

    // ---- panels --------------------------------------------------------------------------------

    private static Texture PanelPicture()
    {
        // The face is inset 6 pixels from the navy shape and its radius is 6 smaller, 20 against
        // 26, which keeps the rim even round the corners. Those corners end at 28, inside
        // PanelBorder.
        var c = new ArtCanvas(96, 96);
        c.RoundRect(2, 6, 92, 88, 26, new Color(0, 0, 0.1f, 0.3f), 4);
        c.RoundRect(2, 2, 92, 88, 26, Navy);
        c.RoundRect(8, 8, 80, 76, 20, ArtCanvas.VGrad(8, ArtKit.Hex("#FFFFFF"), 84, ArtKit.Hex("#E6ECFA")));
        return c.ToTexture("hud_panel");
    }

    private static Texture ButtonPicture()
    {
        var c = new ArtCanvas(96, 96);
        // The darker base reaches down to 92 and the face painted over it ends at 84, so 8 pixels
        // remain visible as the lip.
        c.RoundRect(4, 10, 88, 82, 28, ArtKit.Hex("#A9B2C8"));
        c.RoundRect(4, 4, 88, 80, 28, ArtCanvas.VGrad(4, Color.White, 84, ArtKit.Hex("#E3E7F0")));
        c.RoundRect(16, 10, 64, 10, 5, Color.White.WithAlpha(0.7f));
        c.RoundRectStroke(4, 4, 88, 86, 28, 3, new Color(0.1f, 0.12f, 0.25f, 0.35f));
        return c.ToTexture("hud_button");
    }

    private static Texture ProgressFramePicture()
    {
        // Only outlines are painted, so the middle stays clear for the fill. ProgressFillPicture
        // uses the same 256 by 48 canvas with the fill set 8 pixels in, so both line up when drawn
        // over the same rect.
        var c = new ArtCanvas(256, 48);
        c.RoundRectStroke(5, 5, 246, 38, 19, 7, Navy);
        c.RoundRectStroke(9, 9, 238, 30, 15, 2, Color.White.WithAlpha(0.5f));
        return c.ToTexture("hud_progress_frame");
    }

    private static Texture ProgressFillPicture()
    {
        var c = new ArtCanvas(256, 48);
        // The radius of 16 is half the height of 32, which makes the ends half circles. They end
        // at 24 pixels from the side, exactly at ProgressBorder.
        c.RoundRect(8, 8, 240, 32, 16, ArtCanvas.VGrad(8, Color.White, 40, ArtKit.Hex("#C9CFDC")));
        c.RoundRect(18, 12, 220, 6, 3, Color.White.WithAlpha(0.8f));
        return c.ToTexture("hud_progress_fill");
    }

    // ---- plates painted at their own size ---------------------------------------------------------------

    private const float PlateScale = 1.5f;

    /// <summary>
    /// Expects the clamped sizes from Plate, in reference pixels. Lengths below are multiplied by k
    /// to keep rims and lips the same thickness on screen for each plate size, while the corner
    /// radius is also capped by the height.
    /// </summary>
    private static Texture PaintPlate(PlateKind kind, int width, int height)
    {
        // Rounding up keeps half pixels from being cut off: a width of 45 gives 67.5 and so 68
        // pixels.
        int w = (int)MathF.Ceiling(width * PlateScale), h = (int)MathF.Ceiling(height * PlateScale);
        var c = new ArtCanvas(w, h);
        float k = PlateScale;
        switch (kind)
        {
            case PlateKind.Card:
            {
                // The cap takes over for cards lower than 150 reference pixels. At 630 high, a
                // fifth of the height is 189 pixels, so the radius stays at 45.
                float r = MathF.Min(30 * k, h * 0.2f);
                c.RoundRect(0, 0, w, h, r, ArtKit.Hex("#0C1129"));
                // Each layer goes in by another 3 reference pixels and loses as much radius, so
                // the dark edge and the light rim follow the corners at an even width.
                c.RoundRect(3 * k, 3 * k, w - 6 * k, h - 6 * k, r - 3 * k, ArtKit.Hex("#6F8DF0"));
                c.RoundRect(6 * k, 6 * k, w - 12 * k, h - 12 * k, r - 6 * k, ArtCanvas.VGrad(0, ArtKit.Hex("#2B3C7D"), h, ArtKit.Hex("#18204A")));
                c.RoundRect(14 * k, 10 * k, w - 28 * k, 3 * k, 1.5f * k, Color.White.WithAlpha(0.22f));
                break;
            }
            case PlateKind.Hud:
            {
                // Staying under half the height keeps a short straight piece at the sides: a plate
                // 46 high is 69 pixels, giving a radius of about 31 instead of 33.
                float r = MathF.Min(22 * k, h * 0.45f);
                c.RoundRect(0, 0, w, h, r, new Color(0.92f, 0.95f, 1f, 0.85f));
                c.RoundRect(3 * k, 3 * k, w - 6 * k, h - 6 * k, r - 3 * k, ArtCanvas.VGrad(0, new Color(0.13f, 0.17f, 0.32f, 0.9f), h, new Color(0.06f, 0.08f, 0.18f, 0.9f)));
                break;
            }
            case PlateKind.Band:
            {
                float r = MathF.Min(14 * k, h * 0.4f);
                c.RoundRect(0, 0, w, h, r, new Color(1f, 1f, 1f, 0.09f));
                c.RoundRect(0, h - 2 * k, w, 2 * k, 0, new Color(1f, 1f, 1f, 0.05f));
                break;
            }
            // Handles Button, and would also take a kind added to the enum without a case of its
            // own.
            default:
            {
                float r = MathF.Min(26 * k, h * 0.32f);
                // Base and face have the same height but are 5 reference pixels apart, so the base
                // shows as a lip of 7.5 pixels under the face.
                c.RoundRect(0, 5 * k, w, h - 5 * k, r, ArtKit.Hex("#8E98B4"));
                c.RoundRect(0, 0, w, h - 5 * k, r, ArtCanvas.VGrad(0, Color.White, h, ArtKit.Hex("#DCE1EC")));
                // The gloss starts 0.6 r in from both sides, which is why 1.2 r comes off its
                // width, and so keeps clear of the rounded corners.
                c.RoundRect(r * 0.6f, 5 * k, w - r * 1.2f, 6 * k, 3 * k, Color.White.WithAlpha(0.75f));
                c.RoundRectStroke(0, 0, w, h - 5 * k, r, 2 * k, new Color(0.1f, 0.12f, 0.25f, 0.35f));
                break;
            }
        }
        return c.ToTexture($"hud_plate_{kind}_{width}x{height}".ToLowerInvariant());
    }

    // ---- power-up icons ----------------------------------------------------------------------------------

    private static Texture MagnetIcon()
    {
        var c = new ArtCanvas(128, 128);
        void Horseshoe(float dy, Color body, Color tips, float soft)
        {
            // a U opening upwards: a thick arc at the bottom and two legs
            c.Shape(8, 8, 120, 120, (x, y) =>
            {
                // Taking dy off y moves the shape down by dy, in step with the tips, which add it
                // to their own position.
                float yy = y - dy;
                // Below 66 the distance is to a ring of radius 30 around 64, 66; above it, to two
                // upright bars at 34 and 94. Those are 64 minus and plus 30 with the same half
                // thickness of 14, so legs and bend meet without a step.
                float arc = yy > 66 ? MathF.Abs(MathF.Sqrt((x - 64) * (x - 64) + (yy - 66) * (yy - 66)) - 30) - 14 : MathF.Min(MathF.Abs(x - 34) - 14, MathF.Abs(x - 94) - 14);
                float top = 22 - yy;
                // The larger distance keeps only what lies in both shapes, which cuts the
                // otherwise endless legs off flat at 22.
                return MathF.Max(arc, top);
            }, ArtCanvas.Solid(body), soft);
            c.RoundRect(20, 22 + dy, 28, 22, 4, tips, soft);
            c.RoundRect(80, 22 + dy, 28, 22, 4, tips, soft);
        }
        // The shadow goes first, 5 pixels lower and softer, with the tips in the same colour so it
        // reads as one shape.
        Horseshoe(5, IconArt.Shadow, IconArt.Shadow, 4f);
        Horseshoe(0, ArtKit.Hex("#E63946"), ArtKit.Hex("#E8EEF6"), 1f);
        c.RoundRect(26, 50, 8, 40, 4, Color.White.WithAlpha(0.35f));
        return c.ToTexture("hud_magnet");
    }

    private static Texture DoubleIcon()
    {
        var c = new ArtCanvas(128, 128);
        // The coin is painted first as a backdrop, and the brown outline keeps the white "2X"
        // readable over its pale star.
        PaintCoin(c, 64, 64, 54);
        var style = new GlyphStyle
        {
            Thickness = 0.26f, Fill = ArtCanvas.Solid(Color.White), Outline = ArtKit.Hex("#8A4B00"), OutlineWidth = 5,
            Tracking = 0.04f,
        };
        StrokeFont.Draw(c, "2X", 64, 66, 46, style);
        return c.ToTexture("hud_double");
    }
}
