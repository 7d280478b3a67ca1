/*
 * Draws "MW" at size 240 on a black canvas over the menu scene, then empties the text and draws
 * again, so the second shot serves as the control. Brightness in the same central region tells the
 * two apart, and the captured log must hold no line that mentions a font.
 */
using System.Numerics;
using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Desktop;

/// <summary>The font's largest size is drawn only when a text first needs it, and then draws like the others.</summary>
[Trait("Category", "Screen")]
[Collection(RunStatics.Name)]
public sealed class FontSizeScreenTests
{
    [DisplayFact]
    public void A_text_larger_than_the_sizes_drawn_ahead_is_drawn_in_the_game_font()
    {
        using var live = new LiveWindow(1280, 720).Load(SceneCatalog.Menu);
        var engine = live.Engine;
        var canvas = Ui.Canvas(engine, "big-text");
        canvas.GetComponent<Canvas>()!.SortOrder = 1000;
        Ui.Fill(engine, canvas, "black", Color.Black);
        var text = Ui.Text(engine, canvas, "big", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 320), "MW", 240);
        var withText = live.Shot("big text");
        text.Text = "";
        var without = live.Shot("no text");

        // Centred on the window's middle, where the text is anchored: 340 + 600 / 2 = 640 and 200
        // + 320 / 2 = 360.
        var middle = new Region(withText.Image, 340, 200, 600, 320);
        Assert.True(middle.ShareBrighter(200) > 0.1, $"the big text is hardly there ({middle.ShareBrighter(200):P1} bright)");
        Assert.True(new Region(without.Image, 340, 200, 600, 320).ShareBrighter(200) < 0.01, "the picture behind the text is not dark");
        Assert.DoesNotContain(live.Log.Captured, l => l.Text.Contains("font", StringComparison.Ordinal));
    }
}
