using Roofline.Platform;

namespace Roofline.Game.Art;

/// <summary>
/// The few pictures of the kit's overlay that the screens do not already have: a light frame drawn
/// over each game picture, a fade for the bottom edge of a scrolled list, and a round button face.
/// All are white on clear, tinted by the images that show them.
/// </summary>
public static class KitArt
{
    /// <summary>Border (pixels) kept unscaled when the frame is nine-sliced.</summary>
    public const int FrameBorder = 12;

    private static readonly Lazy<Sprite> s_frame = new(() => new Sprite(FramePicture(), 0, 0, 48, 48, "kit_frame") { Border = FrameBorder });
    private static readonly Lazy<Sprite> s_fade = new(() => new Sprite(FadePicture(), "kit_fade"));
    private static readonly Lazy<Sprite> s_round = new(() => new Sprite(RoundPicture(), "kit_round"));
    private static readonly Lazy<Sprite> s_pill = new(() => new Sprite(PillPicture(), 0, 0, 64, 32, "kit_pill") { Border = 15 });

    /// <summary>A thin frame with a soft inner glow, clear in the middle.</summary>
    public static Sprite Frame => s_frame.Value;
    /// <summary>Clear at the top, opaque at the bottom.</summary>
    public static Sprite FadeDown => s_fade.Value;
    /// <summary>A small rounded tag, its ends half circles (nine-sliced, for labels such as "AD").</summary>
    public static Sprite Pill => s_pill.Value;
    /// <summary>A filled disc with a slightly lighter rim.</summary>
    public static Sprite Round => s_round.Value;

    private static Texture FramePicture()
    {
        const int size = 48;
        const float half = size * 0.5f, radius = 6f;
        var t = new Texture(size, size, "kit_frame");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // how far inside the rounded square the pixel lies
                float qx = MathF.Abs(x + 0.5f - half) - (half - radius), qy = MathF.Abs(y + 0.5f - half) - (half - radius);
                float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                float d = -outside;
                float line = Math.Clamp(1f - MathF.Abs(d - 2f) / 1.6f, 0f, 1f);
                float glow = Math.Clamp(1f - (d - 3f) / 7f, 0f, 1f) * 0.22f;
                float a = d <= 0 ? 0f : MathF.Max(line * 0.95f, glow);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.MarkChanged();
        return t;
    }

    private static Texture FadePicture()
    {
        var t = new Texture(4, 64, "kit_fade");
        for (int y = 0; y < 64; y++)
        {
            float k = y / 63f;
            float a = k * k * (3f - 2f * k);
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
        }
        t.MarkChanged();
        return t;
    }

    private static Texture PillPicture()
    {
        const int w = 64, h = 32;
        var t = new Texture(w, h, "kit_pill");
        float r = h * 0.5f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cx = Math.Clamp(x + 0.5f, r, w - r);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - r) * (y + 0.5f - r));
                t.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(r - d + 0.5f, 0f, 1f)));
            }
        t.MarkChanged();
        return t;
    }

    private static Texture RoundPicture()
    {
        const int size = 96;
        var t = new Texture(size, size, "kit_round");
        float c = size * 0.5f, radius = size * 0.5f - 1.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                float a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                float rim = d > radius - 5f ? 1f : 0.9f;
                t.SetPixel(x, y, new Color(rim, rim, rim, a));
            }
        t.MarkChanged();
        return t;
    }
}
