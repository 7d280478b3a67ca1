/*
 * Builds canvas interface objects from code: each helper creates a scene object, adds its
 * components, and hands back the object or its main component for further setup. Image, Text and
 * Button all place themselves through Rect, and Button calls Image and Text again for its icon and
 * label, which become children of the button's own object. The parent therefore has to exist
 * before its children. Nothing is kept between calls; the colours are a shared read-only palette.
 */
using System.Numerics;
using Roofline.Game.Art;
using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>Small helpers for interface objects on a canvas (reference 1280 × 720, y down).</summary>
public static class Ui
{
    public static readonly Color Dim = new(0.03f, 0.05f, 0.10f, 0.55f);
    public static readonly Color PanelTint = new(0.10f, 0.14f, 0.24f, 0.88f);
    public static readonly Color ButtonTint = new(0.98f, 0.62f, 0.16f);
    public static readonly Color ButtonDark = new(0.20f, 0.28f, 0.45f, 0.9f);
    public static readonly Color Gold = new(1f, 0.84f, 0.25f);
    public static readonly Color Soft = new(0.78f, 0.84f, 0.95f);

    public static SceneObject Canvas(Engine e, string name)
    {
        var o = e.CreateObject(name);
        var c = o.AddComponent<Canvas>();
        c.ReferenceResolution = new Vector2(1280, 720);
        c.Match = 0.5f;
        // landscape layout; in a portrait window it shrinks to the width rather than overlapping
        c.FitInside = true;
        return o;
    }

    public static SceneObject Rect(Engine e, SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = e.CreateObject(name, parent);
        o.AddComponent<UiRect>().Anchor(anchor, pos, size);
        return o;
    }

    /// <summary>
    /// Stretches over the parent. Without a tint no UiImage is added, so the object draws nothing
    /// itself and serves as a container for children.
    /// </summary>
    public static SceneObject Fill(Engine e, SceneObject parent, string name, Color? tint = null)
    {
        var o = e.CreateObject(name, parent);
        o.AddComponent<UiRect>().Stretch();
        if (tint is { } t) o.AddComponent<UiImage>().Color = t;
        return o;
    }

    public static UiImage Image(Engine e, SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Sprite? sprite, Color? tint = null)
    {
        var o = Rect(e, parent, name, anchor, pos, size);
        var img = o.AddComponent<UiImage>();
        img.Sprite = sprite;
        img.Color = tint ?? Color.White;
        // The aspect is kept only for a real sprite; with none, the image is a flat tinted block
        // that takes the full size given.
        img.PreserveAspect = sprite != null;
        return img;
    }

    public static UiText Text(Engine e, SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string text, float fontSize, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var o = Rect(e, parent, name, anchor, pos, size);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Align = align;
        t.Color = color ?? Color.White;
        return t;
    }

    /// <summary>A button with the engine's click sound, an optional icon and an optional label under or beside it.</summary>
    public static UiButton Button(Engine e, SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick,
        Sprite? icon = null, string? label = null, Color? tint = null, float fontSize = 30)
    {
        var o = Rect(e, parent, name, anchor, pos, size);
        var bg = o.AddComponent<UiImage>();
        bg.Sprite = HudArt.Button;
        bg.Color = tint ?? ButtonTint;
        var b = o.AddComponent<UiButton>();
        b.ClickSound = LevelSounds.Get("click");
        b.AddListener(onClick);
        if (icon != null)
        {
            // A lone icon is centred at 66% of the shorter side; with a label it shrinks to 50%
            // and moves up, as y points down. On a 200 × 100 button that is 66 units centred, or
            // 50 units raised by 14.
            float s = MathF.Min(size.X, size.Y) * (label == null ? 0.66f : 0.5f);
            var iconPos = label == null ? Vector2.Zero : new Vector2(0, -size.Y * 0.14f);
            Image(e, o, "icon", new Vector2(0.5f, 0.5f), iconPos, new Vector2(s, s), icon);
        }
        if (label != null)
        {
            // Under an icon the label moves down by 30% of the height, in a box 34% high with 62%
            // of the font size, to clear the icon: font 30 becomes 18.6. Alone it takes the full
            // height at the full font size.
            var at = icon == null ? Vector2.Zero : new Vector2(0, size.Y * 0.3f);
            Text(e, o, "label", new Vector2(0.5f, 0.5f), at, new Vector2(size.X - 8, icon == null ? size.Y : size.Y * 0.34f), label,
                icon == null ? fontSize : fontSize * 0.62f);
        }
        return b;
    }
}
