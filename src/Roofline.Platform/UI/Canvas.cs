using System.Numerics;

namespace Roofline.Platform;

/// <summary>A rectangle in window pixels, from the top left.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>
/// The root of an interface laid out against a reference resolution. Every <see cref="UiRect"/> below
/// it is scaled by <see cref="ScaleFactor"/>, a blend of the width and height ratios (by <see cref="Match"/>).
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 follows the width, 1 the height; in between blends them.</summary>
    public float Match { get; set; } = 0.5f;
    public int SortOrder { get; set; }
    /// <summary>
    /// Scales so the whole reference rectangle fits the window (the smaller of the two ratios), instead
    /// of blending them: a layout made for landscape then still fits, smaller, in a portrait window.
    /// </summary>
    public bool FitInside { get; set; }

    public float ScaleFactor
    {
        get
        {
            var s = Object.Engine?.Screen;
            if (s == null) return 1f;
            if (FitInside) return MathF.Min(s.Width / ReferenceResolution.X, s.Height / ReferenceResolution.Y);
            float lw = MathF.Log2(s.Width / ReferenceResolution.X);
            float lh = MathF.Log2(s.Height / ReferenceResolution.Y);
            return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(Match, 0f, 1f));
        }
    }

    public RectF ScreenRect
    {
        get
        {
            var s = Object.Engine?.Screen;
            return s == null ? new RectF(0, 0, ReferenceResolution.X, ReferenceResolution.Y) : new RectF(0, 0, s.Width, s.Height);
        }
    }
}
