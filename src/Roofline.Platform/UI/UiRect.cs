using System.Numerics;

namespace Roofline.Platform;

/// <summary>
/// A rectangle of an interface, anchored to its parent's rectangle (or the canvas). Anchors and pivot
/// go from (0, 0) at the top left to (1, 1) at the bottom right. With both anchors equal the size is
/// <see cref="Size"/>; with spread anchors the size is the anchored span plus <see cref="Size"/>.
/// <see cref="Position"/> moves the pivot away from the anchor point. Offsets are reference pixels.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Places the rect at an anchor point of its parent: both anchors and the pivot there.</summary>
    public UiRect Anchor(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor; AnchorMax = anchor; Pivot = anchor; Position = position; Size = size;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> reference pixels.</summary>
    public UiRect Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f); Position = Vector2.Zero; Size = new(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>The canvas this rect belongs to (nearest up the parents).</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.Object.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>The rect in window pixels.</summary>
    public RectF ScreenRect
    {
        get
        {
            var canvas = Canvas;
            float k = canvas?.ScaleFactor ?? 1f;
            RectF parent = canvas?.ScreenRect ?? new RectF(0, 0, 1280, 720);
            var p = Transform.Parent?.Object.GetComponent<UiRect>();
            if (p != null) parent = p.ScreenRect;
            float ax0 = parent.X + parent.Width * AnchorMin.X, ay0 = parent.Y + parent.Height * AnchorMin.Y;
            float ax1 = parent.X + parent.Width * AnchorMax.X, ay1 = parent.Y + parent.Height * AnchorMax.Y;
            float w = (ax1 - ax0) + Size.X * k, h = (ay1 - ay0) + Size.Y * k;
            float px = ax0 + (ax1 - ax0) * Pivot.X + Position.X * k;
            float py = ay0 + (ay1 - ay0) * Pivot.Y + Position.Y * k;
            return new RectF(px - w * Pivot.X, py - h * Pivot.Y, w, h);
        }
    }
}
