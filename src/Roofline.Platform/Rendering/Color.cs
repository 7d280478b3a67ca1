/*
 * Holds a colour as four floats, made directly, from bytes or from hex text; blending and scaling
 * don't clamp, so components can leave 0 to 1 until the byte properties round and clamp them.
 */
using System.Numerics;

namespace Roofline.Platform;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>From 0-255 bytes.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From a hex text such as "#ff8800" or "ff8800cc".</summary>
    public static Color FromHex(string hex)
    {
        // no strings made: art calls this per pixel
        var h = hex.AsSpan().TrimStart('#');
        // AllowHexSpecifier rejects signs and spaces, and slicing past the end throws, so text
        // with under six digits fails.
        byte P(ReadOnlySpan<char> h, int i) => byte.Parse(h.Slice(i, 2), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture);
        // Alpha is read only when eight digits are present: "ff8800" gives 255, 136, 0 and alpha
        // 255.
        return FromBytes(P(h, 0), P(h, 2), P(h, 4), h.Length >= 8 ? P(h, 6) : (byte)255);
    }

    public Color WithAlpha(float a) => new(R, G, B, a);
    /// <summary>
    /// t is not clamped, so 1.5 overshoots b by half the distance.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    /// <summary>
    /// Alpha is left as it was, so scaling changes brightness but not opacity.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    public Vector4 ToVector4() => new(R, G, B, A);
    /// <summary>
    /// 0.5 gives 127.5, rounded to 128; 2 gives 510, which would wrap to 254 in the cast without
    /// the clamp.
    /// </summary>
    public byte Rb => (byte)Math.Clamp((int)MathF.Round(R * 255f), 0, 255);
    public byte Gb => (byte)Math.Clamp((int)MathF.Round(G * 255f), 0, 255);
    public byte Bb => (byte)Math.Clamp((int)MathF.Round(B * 255f), 0, 255);
    public byte Ab => (byte)Math.Clamp((int)MathF.Round(A * 255f), 0, 255);
}
