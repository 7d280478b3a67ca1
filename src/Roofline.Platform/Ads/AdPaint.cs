using System.Numerics;

namespace Roofline.Platform.Ads;

/// <summary>The overlay's few shapes, drawn once in white and tinted by the images that show them.</summary>
internal static class AdPaint
{
    private static readonly Dictionary<(int, int, int), Sprite> s_shapes = new();

    /// <summary>
    /// A white rounded rectangle for an element of <paramref name="w"/> x <paramref name="h"/> points with
    /// corners of <paramref name="radius"/> points, drawn at twice that so it stays crisp when scaled; made
    /// once per size and shared.
    /// </summary>
    public static Sprite Shape(float w, float h, float radius)
    {
        var key = ((int)MathF.Round(w * 2), (int)MathF.Round(h * 2), (int)MathF.Round(radius * 2));
        lock (s_shapes)
        {
            if (!s_shapes.TryGetValue(key, out var sprite))
                s_shapes[key] = sprite = new Sprite(Rounded(key.Item1, key.Item2, key.Item3), "ad shape");
            return sprite;
        }
    }

    /// <summary>A pill (fully rounded ends) of that size.</summary>
    public static Sprite Pill(float w, float h) => Shape(w, h, h / 2);

    public static readonly Color Backdrop = new(0.03f, 0.03f, 0.05f, 1f);
    public static readonly Color Dim = new(0.02f, 0.03f, 0.07f, 0.72f);
    public static readonly Color Ink = new(0.11f, 0.11f, 0.16f);
    public static readonly Color TagYellow = new(1f, 0.82f, 0.25f);
    public static readonly Color CloseTint = new(0.08f, 0.08f, 0.12f, 0.82f);
    public static readonly Color PanelTint = new(0.1f, 0.13f, 0.22f, 0.97f);
    public static readonly Color RowTint = new(0.16f, 0.2f, 0.32f, 0.95f);
    public static readonly Color Accent = new(0.98f, 0.62f, 0.16f);
    public static readonly Color Quiet = new(0.3f, 0.37f, 0.55f);
    public static readonly Color Soft = new(0.78f, 0.84f, 0.95f);

    private static Texture Rounded(int w, int h, float radius)
    {
        var t = new Texture(w, h, "ad rounded");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, w - radius), cy = Math.Clamp(y + 0.5f, radius, h - radius);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(radius - d + 0.5f, 0f, 1f)));
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>A light tint of <paramref name="c"/> (the card behind a text-only ad).</summary>
    public static Color Light(Color c, float k) => Color.Lerp(c, Color.White, k);

    public static SceneObject Child(Engine e, SceneObject parent, string name)
    {
        var o = e.CreateObject(name, parent);
        o.RunsWhileHeld = true;
        return o;
    }

    public static UiImage Image(SceneObject o, Sprite? sprite, Color color)
    {
        var img = o.AddComponent<UiImage>();
        img.Sprite = sprite;
        img.Color = color;
        return img;
    }

    public static UiText Text(Engine e, SceneObject parent, string name, string text, float size, Color color, TextAlign align = TextAlign.Center, bool outline = false)
    {
        var o = Child(e, parent, name);
        o.AddComponent<UiRect>().Stretch();
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Align = align;
        t.Outline = outline;
        return t;
    }

    /// <summary>A button; a steady one (a backdrop) does not light up under the pointer.</summary>
    public static UiButton Clickable(SceneObject o, Action? onClick, bool steady = false)
    {
        var b = o.AddComponent<UiButton>();
        if (onClick != null) b.AddListener(onClick);
        if (steady) { b.HoverTint = Color.White; b.PressedTint = Color.White; }
        return b;
    }
}
