using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Art;

/// <summary>
/// How the HUD's and the screens' icons are painted: a white symbol over its own soft shadow on a clear
/// 128 × 128 picture (so it sits on any tinted button), with the strokes and the ink both sets use.
/// </summary>
internal static class IconArt
{
    public static readonly Color Navy = ArtKit.Hex("#1B2447");
    public static readonly Color Ink = ArtKit.Hex("#121833");
    public static readonly Color Shadow = new(0.05f, 0.07f, 0.16f, 0.55f);

    /// <summary>Draws a symbol in <paramref name="color"/>, moved by (<paramref name="dx"/>, <paramref name="dy"/>), with edges <paramref name="soft"/> pixels wide.</summary>
    public delegate void Symbol(ArtCanvas c, Color color, float dx, float dy, float soft);

    /// <summary>The symbol's blurred shadow a little below, the symbol in white over it, then its holes cut through both.</summary>
    public static Texture Paint(string textureName, Symbol draw, Action<ArtCanvas>? holes = null)
    {
        var c = new ArtCanvas(128, 128);
        draw(c, Shadow, 0, 5, 4f);
        draw(c, Color.White, 0, 0, 1f);
        holes?.Invoke(c);
        return c.ToTexture(textureName);
    }

    /// <summary>A round-ended line from (<paramref name="ax"/>, <paramref name="ay"/>) to (<paramref name="bx"/>, <paramref name="by"/>).</summary>
    public static void Stroke(ArtCanvas c, float ax, float ay, float bx, float by, float width, Color col, float s)
    {
        float hw = width / 2;
        c.Shape(MathF.Min(ax, bx) - hw, MathF.Min(ay, by) - hw, MathF.Max(ax, bx) + hw, MathF.Max(ay, by) + hw,
            (x, y) => ArtCanvas.SdSegment(x, y, ax, ay, bx, by) - hw, ArtCanvas.Solid(col), s);
    }

    /// <summary>A shape whose <paramref name="distance"/> is given from (<paramref name="cx"/>, <paramref name="cy"/>), drawn within <paramref name="reach"/> of it.</summary>
    public static void Around(ArtCanvas c, float cx, float cy, float reach, Func<float, float, float> distance, Color col, float s) =>
        c.Shape(cx - reach, cy - reach, cx + reach, cy + reach, (x, y) => distance(x - cx, y - cy), ArtCanvas.Solid(col), s);
}
