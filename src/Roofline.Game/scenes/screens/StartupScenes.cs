using System.Numerics;
using Roofline.Game.Art;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>The two start-up screens: the splash (the scene a launch starts in) and the loading page.</summary>
internal static class StartupScenes
{
    /// <summary>The logo over the dusk rooftops, fading in, with the turning loading indicator under it.</summary>
    public static void Splash(Engine e)
    {
        var canvas = Ui.Canvas(e, "splash canvas");
        canvas.AddComponent<SplashScreen>();
        Backdrop(e, canvas);
        var logo = Ui.Image(e, canvas, "logo", new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(860, 252), ScreenArt.Logo);
        Tween.FadeFrom(logo.Object, Tween.Hash("a", 0, "time", 0.8f, "delay", 0.2f));
        var tagline = Ui.Text(e, canvas, "tagline", new Vector2(0.5f, 0.5f), new Vector2(0, 86), new Vector2(800, 44), "SKATE THE CITY ROOFTOPS", 30, TextAlign.Center, Ui.Soft);
        Tween.FadeFrom(tagline.Object, Tween.Hash("a", 0, "time", 0.8f, "delay", 0.6f));
        Indicator(e, canvas);
    }

    /// <summary>The loading page: the logo, a bar that fills, the percentage and the turning indicator.</summary>
    public static void Loading(Engine e)
    {
        var canvas = Ui.Canvas(e, "loading canvas");
        var page = canvas.AddComponent<Loadingpage>();
        page.loading = Backdrop(e, canvas);
        page.title = Ui.Image(e, canvas, "title", new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(720, 211), ScreenArt.Logo);

        var frame = Ui.Rect(e, canvas, "bar frame", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(620, 58));
        var track = Ui.Image(e, frame, "bar track", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 40), HudArt.ProgressFill, new Color(0.05f, 0.06f, 0.14f, 0.55f));
        track.PreserveAspect = false;
        // the bar grows from its left end, its x scale from a sliver to full, and is full just before the menu comes
        var bar = Ui.Image(e, frame, "bar", new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(612, 46), HudArt.ProgressFill, ScreenUi.Orange);
        bar.PreserveAspect = false;
        bar.Object.Transform.LocalScale = new Vector3(0.1f, 1f, 1f);
        var outline = Ui.Image(e, frame, "bar outline", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 58), HudArt.ProgressFrame);
        outline.PreserveAspect = false;
        page.count = Ui.Text(e, canvas, "count", new Vector2(0.5f, 0.5f), new Vector2(0, 122), new Vector2(300, 50), "0%", 38, TextAlign.Center, Ui.Gold);
        Indicator(e, canvas);
    }

    private static UiImage Backdrop(Engine e, SceneObject canvas)
    {
        // the picture fills the window whatever its shape: a stretched rect under the canvas
        var o = e.CreateObject("backdrop", canvas);
        o.AddComponent<UiRect>().Stretch();
        var img = o.AddComponent<UiImage>();
        img.Sprite = ScreenArt.Backdrop;
        return img;
    }

    /// <summary>The spinner that turns (<see cref="loadRotater"/>) on a soft plate that fades in, and its "Loading." text.</summary>
    private static void Indicator(Engine e, SceneObject canvas)
    {
        var plate = Ui.Image(e, canvas, "loading plate", new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(280, 150), ScreenArt.PriceTag, new Color(1, 1, 1, 0.75f));
        plate.PreserveAspect = false;
        var spinner = Ui.Image(e, canvas, "spinner", new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(70, 70), ScreenArt.Spinner);
        // left-aligned from a fixed place, so the word stays put while the dots come and go
        var text = Ui.Text(e, canvas, "loading text", new Vector2(0.5f, 1), new Vector2(22, -44), new Vector2(150, 40), loadRotater.Word, 28, TextAlign.Left, Color.White);
        var rot = spinner.Object.AddComponent<loadRotater>();
        rot.bg = plate.Object;
        rot.loadingTxt = text;
    }
}
