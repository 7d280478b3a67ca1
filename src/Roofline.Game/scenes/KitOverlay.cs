using System.Numerics;
using Roofline.Game.Art;
using Roofline.Game.Kit;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>
/// The kit's overlay, "QelUI", made with the first scene of a launch and kept across loads so the
/// splash and the menu share it: the toast at the bottom of the window, and the big ad in a landscape
/// and a portrait panel (the picture over a dimmed screen, a close button at its corner and a download
/// button), each on a canvas of its own shape above the screens.
/// </summary>
public static class KitOverlay
{
    public const string ObjectName = "QelUI";
    public const string LandscapeName = "big ad landscape";
    public const string PortraitName = "big ad portrait";
    public const string ToastName = "toast";
    public const int BigAdSortOrder = 9000;
    public const int ToastSortOrder = 9500;

    private static readonly Color Dim = new(0.01f, 0.02f, 0.06f, 0.8f);
    private static readonly Color FrameTint = new(0.10f, 0.13f, 0.26f, 1f);

    /// <summary>Adds the overlay unless the launch has one already (carried over from an earlier scene).</summary>
    public static QelUI Add(Engine e)
    {
        var existing = e.FindComponent<QelUI>();
        if (existing != null) return existing;
        var root = e.CreateObject(ObjectName);
        var ui = root.AddComponent<QelUI>();
        ui.bigAdContentL = BigAd(e, root, ui, LandscapeName, new Vector2(1280, 720), portrait: false);
        ui.bigAdContentP = BigAd(e, root, ui, PortraitName, new Vector2(720, 1280), portrait: true);
        (ui.objToastMsg, ui.textToastMsg) = Toast(e, root);
        root.KeepOnLoad();
        return ui;
    }

    private static MoreGamesContent BigAd(Engine e, SceneObject root, QelUI ui, string name, Vector2 reference, bool portrait)
    {
        var o = e.CreateObject(name, root);
        var canvas = o.AddComponent<Canvas>();
        canvas.ReferenceResolution = reference;
        canvas.FitInside = true;
        canvas.SortOrder = BigAdSortOrder;
        var rect = o.AddComponent<UiRect>().Stretch();
        o.AddComponent<BigAdPanel>();

        // the dimmed screen takes every click, so nothing under the ad is pressed
        var dim = Ui.Fill(e, o, "dim", Dim);
        Steady(dim.AddComponent<UiButton>());

        // landscape: the picture fills the panel, the download button sits on its free corner;
        // portrait: the picture leaves room for the button under it
        var size = portrait ? new Vector2(558, 992) : new Vector2(1120, 630);
        var at = portrait ? new Vector2(0, -52) : Vector2.Zero;
        var frame = Ui.Image(e, o, "frame", new Vector2(0.5f, 0.5f), at, size + new Vector2(20, 20), ScreenArt.Panel, FrameTint);
        frame.PreserveAspect = false;
        var picture = Ui.Image(e, o, "picture", new Vector2(0.5f, 0.5f), at, size, null, Color.White);
        picture.PreserveAspect = false;
        var pictureButton = picture.Object.AddComponent<UiButton>();
        pictureButton.HoverTint = new Color(0.96f, 0.96f, 0.96f);
        var rim = Ui.Image(e, picture.Object, "rim", new Vector2(0.5f, 0.5f), Vector2.Zero, size, KitArt.Frame, new Color(1, 1, 1, 0.55f));
        rim.PreserveAspect = false;

        var tag = Ui.Image(e, picture.Object, "ad tag", Vector2.Zero, new Vector2(14, 12), new Vector2(54, 28), KitArt.Pill, Ui.Gold);
        tag.PreserveAspect = false;
        var tagText = Ui.Text(e, tag.Object, "label", new Vector2(0.5f, 0.5f), new Vector2(0, 1), new Vector2(46, 24), "AD", 20, TextAlign.Center, new Color(0.10f, 0.08f, 0.16f));
        tagText.Outline = false;

        var close = ScreenUi.IconButton(e, picture.Object, "close", new Vector2(1, 0), new Vector2(34, -34), 80, ui.ButtonCloseBigAd, ScreenArt.Close, new Color(0.16f, 0.20f, 0.36f, 0.98f));
        close.Object.GetComponent<UiImage>()!.Sprite = KitArt.Round;

        var download = portrait
            ? ScreenUi.WideButton(e, o, "download", new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(470, 104), NoOp, "DOWNLOAD", ScreenUi.Green, HudArt.Play, 40)
            : ScreenUi.WideButton(e, picture.Object, "download", new Vector2(1, 1), new Vector2(-30, -28), new Vector2(360, 96), NoOp, "DOWNLOAD", ScreenUi.Green, HudArt.Play, 38);
        // the store listener comes with the picture, when the panel is filled
        download.RemoveAllListeners();

        o.SetActive(false);
        return new MoreGamesContent { rect = rect, img = picture, btnDownload = download };
    }

    private static (SceneObject, UiText) Toast(Engine e, SceneObject root)
    {
        var o = e.CreateObject("toast canvas", root);
        var canvas = o.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.Match = 0.5f;
        canvas.SortOrder = ToastSortOrder;

        // as wide as a tall window takes
        var size = new Vector2(660, 108);
        var toast = Ui.Rect(e, o, ToastName, new Vector2(0.5f, 1), new Vector2(0, -64), size);
        var shadow = Ui.Image(e, toast, "shadow", new Vector2(0.5f, 0.5f), new Vector2(0, 5), size, ScreenArt.Panel, new Color(0, 0, 0, 0.35f));
        shadow.PreserveAspect = false;
        var plate = Ui.Image(e, toast, "plate", new Vector2(0.5f, 0.5f), Vector2.Zero, size, ScreenArt.Panel, new Color(0.07f, 0.09f, 0.18f, 0.95f));
        plate.PreserveAspect = false;
        var accent = Ui.Image(e, toast, "accent", new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(8, 60), null, Ui.Gold);
        accent.PreserveAspect = false;
        var text = Ui.Text(e, toast, "text", new Vector2(0.5f, 0.5f), new Vector2(10, 0), new Vector2(580, 92), "", 30, TextAlign.Center, Color.White);
        text.Outline = false;
        toast.SetActive(false);
        return (toast, text);
    }

    private static void Steady(UiButton b)
    {
        b.HoverTint = Color.White;
        b.PressedTint = Color.White;
    }

    private static void NoOp() { }
}
