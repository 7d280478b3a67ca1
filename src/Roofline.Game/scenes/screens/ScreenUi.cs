using System.Numerics;
using Roofline.Game.Art;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>Interface pieces the screens share, in the HUD's style: wide buttons, the balance, titles, dialogs.</summary>
internal static class ScreenUi
{
    public static readonly Color Orange = new(0.98f, 0.56f, 0.14f);
    public static readonly Color Green = new(0.22f, 0.80f, 0.42f);
    public static readonly Color Blue = new(0.25f, 0.55f, 0.95f);
    public static readonly Color Dark = new(0.20f, 0.28f, 0.45f, 0.94f);
    public static readonly Color Red = new(0.90f, 0.30f, 0.30f);

    /// <summary>A screen's canvas with its component, and the audio source that component's own sounds play from.</summary>
    public static (SceneObject Canvas, T Screen) Screen<T>(Engine e, string canvasName) where T : Component, new()
    {
        var canvas = Ui.Canvas(e, canvasName);
        var screen = canvas.AddComponent<T>();
        canvas.AddComponent<AudioSource>();
        return (canvas, screen);
    }

    /// <summary>A pill button drawn from the wide picture, with a label and an optional icon on its left.</summary>
    public static UiButton WideButton(Engine e, SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick,
        string label, Color tint, Sprite? icon = null, float fontSize = 40, bool clickSound = true)
    {
        var o = Ui.Rect(e, parent, name, anchor, pos, size);
        var bg = o.AddComponent<UiImage>();
        bg.Sprite = ScreenArt.WideButton;
        bg.Color = tint;
        var b = o.AddComponent<UiButton>();
        if (clickSound) b.ClickSound = LevelSounds.Get("click");
        b.AddListener(onClick);
        float iconSize = size.Y * 0.56f;
        float textLeft = icon == null ? 0 : iconSize * 0.7f;
        if (icon != null)
            Ui.Image(e, o, "icon", new Vector2(0, 0.5f), new Vector2(size.Y * 0.34f, -size.Y * 0.05f), new Vector2(iconSize, iconSize), icon);
        Ui.Text(e, o, "label", new Vector2(0.5f, 0.5f), new Vector2(textLeft, -size.Y * 0.05f), new Vector2(size.X - 40 - textLeft * 2, size.Y * 0.7f), label, fontSize);
        return b;
    }

    /// <summary>A square icon button on the HUD's button picture.</summary>
    public static UiButton IconButton(Engine e, SceneObject parent, string name, Vector2 anchor, Vector2 pos, float size, Action onClick, Sprite icon,
        Color? tint = null, bool clickSound = true)
    {
        var b = Ui.Button(e, parent, name, anchor, pos, new Vector2(size, size), onClick, icon, tint: tint ?? Dark);
        if (!clickSound) b.ClickSound = null;
        return b;
    }

    /// <summary>The coin balance at the top right: a dark plate, the coin and the number.</summary>
    public static UiText Balance(Engine e, SceneObject canvas, string name = "balance", Vector2? at = null)
    {
        var plate = Plate(e, canvas, name, new Vector2(1, 0), at ?? new Vector2(-20, 20), new Vector2(250, 76));
        Ui.Image(e, plate, "coin icon", new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(56, 56), HudArt.Coin);
        return Ui.Text(e, plate, "coins", new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(164, 56), "0", 40, TextAlign.Right, Ui.Gold);
    }

    /// <summary>A dark rounded plate (the HUD's panel) to put numbers or labels on.</summary>
    public static SceneObject Plate(Engine e, SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color? tint = null)
    {
        var img = Ui.Image(e, parent, name, anchor, pos, size, ScreenArt.Panel, tint ?? Ui.PanelTint);
        img.PreserveAspect = false;
        return img.Object;
    }

    /// <summary>A screen's title across the top, with a thin gold rule under it.</summary>
    public static void Title(Engine e, SceneObject canvas, string text)
    {
        Ui.Text(e, canvas, "title", new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(700, 70), text, 52, TextAlign.Center, Color.White);
        var rule = Ui.Image(e, canvas, "title rule", new Vector2(0.5f, 0), new Vector2(0, 98), new Vector2(220, 6), null, Ui.Gold);
        rule.PreserveAspect = false;
    }

    /// <summary>The way back at the top left: a button with an icon and a word ("BACK", "HOME").</summary>
    public static UiButton BackButton(Engine e, SceneObject canvas, Action onClick, string label, Sprite icon) =>
        WideButton(e, canvas, label.ToLowerInvariant(), Vector2.Zero, new Vector2(20, 20), new Vector2(220, 80), onClick, label, Dark, icon, 32);

    /// <summary>The price display: a plate with the coin and the number, shown with a buy button.</summary>
    public static (SceneObject Group, UiText Price) PriceGroup(Engine e, SceneObject parent, Vector2 anchor, Vector2 pos)
    {
        var img = Ui.Image(e, parent, "costGrp", anchor, pos, new Vector2(270, 82), ScreenArt.PriceTag);
        img.PreserveAspect = false;
        Ui.Image(e, img.Object, "coin icon", new Vector2(0, 0.5f), new Vector2(18, -4), new Vector2(54, 54), HudArt.Coin);
        var price = Ui.Text(e, img.Object, "textPrice", new Vector2(1, 0.5f), new Vector2(-28, -4), new Vector2(170, 54), "0", 40, TextAlign.Right, Ui.Gold);
        return (img.Object, price);
    }

    /// <summary>
    /// A dimmed layer over the whole screen that takes every click (so nothing under it is pressed);
    /// a click on the dim part calls <paramref name="outside"/>.
    /// </summary>
    public static SceneObject Overlay(Engine e, SceneObject canvas, string name, Action outside)
    {
        var o = Ui.Fill(e, canvas, name, new Color(0.02f, 0.03f, 0.08f, 0.62f));
        o.AddComponent<UiButton>().AddListener(outside);
        return o;
    }

    public static SceneObject Panel(Engine e, SceneObject parent, string name, Vector2 size)
    {
        var img = Ui.Image(e, parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size, ScreenArt.Panel, new Color(0.12f, 0.16f, 0.30f, 0.97f));
        img.PreserveAspect = false;
        // a click on the panel itself closes nothing
        img.Object.AddComponent<UiButton>().AddListener(static () => { });
        return img.Object;
    }

    /// <summary>Presses <paramref name="button"/> when <paramref name="key"/> goes down, unless one of <paramref name="blockedBy"/> is open.</summary>
    public static KeyPress Keys(UiButton button, Key key, Key alternate = Key.None, params SceneObject[] blockedBy)
    {
        var k = button.Object.AddComponent<KeyPress>();
        k.key = key;
        k.alternate = alternate;
        k.blockedBy.AddRange(blockedBy);
        return k;
    }

    /// <summary>A small hint line at the bottom: which keys do what on this screen.</summary>
    public static void KeyHint(Engine e, SceneObject canvas, string text) =>
        Ui.Text(e, canvas, "key hint", new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(900, 30), text, 20, TextAlign.Center, Ui.Soft);
}
