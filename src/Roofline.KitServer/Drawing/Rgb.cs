namespace Roofline.KitServer.Drawing;

/// <summary>A colour with channels 0..1 (sRGB values; blending happens on them directly, which is how
/// artists expect gradients between two picked colours to look).</summary>
public readonly record struct Rgb(float R, float G, float B)
{
    public static Rgb Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    public static Rgb Lerp(Rgb a, Rgb b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    public Rgb Scale(float k) => new(R * k, G * k, B * k);

    public static readonly Rgb White = new(1, 1, 1);
    public static readonly Rgb Black = new(0, 0, 0);
}

/// <summary>How a shape is filled: one colour, or a vertical gradient between two rows of the picture.</summary>
public readonly record struct Paint(Rgb Top, Rgb Bottom, float Y0, float Y1, float Alpha)
{
    public static Paint Solid(Rgb c, float alpha = 1f) => new(c, c, 0, 1, alpha);

    public static Paint Vertical(Rgb top, Rgb bottom, float y0, float y1, float alpha = 1f) => new(top, bottom, y0, y1, alpha);

    public Rgb At(float y)
    {
        if (Top == Bottom) return Top;
        float t = Y1 > Y0 ? Math.Clamp((y - Y0) / (Y1 - Y0), 0f, 1f) : 0f;
        return Rgb.Lerp(Top, Bottom, t);
    }
}
