/*
 * Builds the level choice screen in one pass: Build sets up the 3D stage, a canvas with its
 * LevelSelection, and two page objects that hold the cards, arrows and dots. The screen's state
 * lives in LevelSelection; the code here fills its fields and wires clicks back to its methods.
 * The pages and the two four-slot arrays must be assigned before the card loop, because Card
 * attaches to a page and writes its button and focus frame straight into the array slots.
 */
using System.Numerics;
using Roofline.Game.Art;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>
/// The level screen over the rooftops: two pages of two level cards each (levels 1 and 2, then 3 and
/// 4), locked cards with a padlock and their price, page arrows, Home and the balance.
/// </summary>
internal static class LevelSelectScene
{
    public static void Build(Engine e)
    {
        ScreenStage.Build(e, new Vector3(0, 3.2f, -6f), new Vector3(0, 1.2f, 30f), 55f);

        var (canvas, screen) = ScreenUi.Screen<LevelSelection>(e, "level canvas");
        screen.swipesound = LevelSounds.Get("swipe");
        screen.unlock2 = ScreenArt.Level(2); screen.unlock3 = ScreenArt.Level(3); screen.unlock4 = ScreenArt.Level(4);
        screen.lock2 = ScreenArt.Level(2, true); screen.lock3 = ScreenArt.Level(3, true); screen.lock4 = ScreenArt.Level(4, true);

        ScreenUi.Title(e, canvas, "CHOOSE A LEVEL");
        ScreenUi.BackButton(e, canvas, screen.ButtonHomeClick, "HOME", HudArt.Home);
        screen.coinstext = ScreenUi.Balance(e, canvas);

        screen.l1 = Ui.Fill(e, canvas, "l1");
        screen.l2 = Ui.Fill(e, canvas, "l2");
        screen.buttons = new UiButton[4];
        screen.focusFrames = new SceneObject[4];
        var images = new UiImage[4];
        for (int i = 0; i < 4; i++)
        {
            // Pages fill in index order while x follows the parity of i: cards 0 and 2 go to -250,
            // cards 1 and 3 to 250. This relies on two cards a page; with three, cards 0 and 2
            // would cover each other on the first page.
            var page = i < LevelSelection.ButtonsPerPage ? screen.l1 : screen.l2;
            float x = (i % 2 == 0 ? -1 : 1) * 250f;
            images[i] = Card(e, page, i, x, screen, out screen.buttons[i], out screen.focusFrames[i]);
        }
        (screen.level1, screen.level2, screen.level3, screen.level4) = (images[0], images[1], images[2], images[3]);

        // The arrow belongs to its page, not to the canvas, so the first page has only "next" and
        // the second only "previous". The click sound is off because the handler asks for the
        // swipe sound itself.
        ScreenUi.IconButton(e, screen.l1, "next", new Vector2(1, 0.5f), new Vector2(-30, 0), 104, () => { screen.ButtonNextClick(); screen.PlaySwipeSound(); }, ScreenArt.ArrowRight, clickSound: false);
        ScreenUi.IconButton(e, screen.l2, "previous", new Vector2(0, 0.5f), new Vector2(30, 0), 104, () => { screen.ButtonPreClick(); screen.PlaySwipeSound(); }, ScreenArt.ArrowLeft, clickSound: false);
        Dots(e, screen.l1, 0);
        Dots(e, screen.l2, 1);
        ScreenUi.KeyHint(e, canvas, "LEFT / RIGHT  CHOOSE      ENTER  PLAY OR BUY      ESC  HOME");
    }

    private static UiImage Card(Engine e, SceneObject page, int i, float x, LevelSelection screen, out UiButton button, out SceneObject focus)
    {
        // The index stays zero-based for the click handler, titles and prices, while captions and
        // pictures count from 1: i = 2 shows "LEVEL 3" and calls ButtonLevelClick(2).
        int index = i;
        var o = Ui.Rect(e, page, "level" + (i + 1), new Vector2(0.5f, 0.5f), new Vector2(x, 10), new Vector2(440, 275));
        focus = Ui.Image(e, o, "focus", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 335), ScreenArt.Focus).Object;
        focus.GetComponent<UiImage>()!.PreserveAspect = false;
        var img = o.AddComponent<UiImage>();
        img.Sprite = ScreenArt.Level(i + 1);
        button = o.AddComponent<UiButton>();
        button.ClickSound = LevelSounds.Get("click");
        button.AddListener(() => screen.ButtonLevelClick(index));
        var band = ScreenUi.Plate(e, o, "label", new Vector2(0.5f, 1), new Vector2(0, 58), new Vector2(360, 70));
        Ui.Text(e, band, "number", new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(120, 44), "LEVEL " + (i + 1), 26, TextAlign.Left, Ui.Gold);
        Ui.Text(e, band, "name", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(200, 44), ScreenArt.LevelTitles[i], 26, TextAlign.Right);
        if (LevelSelection.levelprice[i] > 0)
        {
            var tag = Ui.Image(e, o, "price", new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(210, 62), ScreenArt.PriceTag);
            tag.PreserveAspect = false;
            Ui.Image(e, tag.Object, "coin", new Vector2(0, 0.5f), new Vector2(14, -3), new Vector2(40, 40), HudArt.Coin);
            Ui.Text(e, tag.Object, "amount", new Vector2(1, 0.5f), new Vector2(-20, -3), new Vector2(140, 40), LevelSelection.levelprice[i].ToString(System.Globalization.CultureInfo.InvariantCulture), 30, TextAlign.Right, Ui.Gold);
            // Grows the array just far enough for this card and keeps the earlier entries. Slots
            // line up with level indexes, so a free level adds no tag and a slot newly made for it
            // is null; code that walks the array must allow for that.
            Array.Resize(ref screen.priceTags, Math.Max(screen.priceTags.Length, i + 1));
            screen.priceTags[i] = tag.Object;
        }
        return img;
    }

    /// <summary>
    /// Each page carries its own pair, at x -18 and 18, with its own dot already gold, so turning
    /// the page needs no recolouring.
    /// </summary>
    private static void Dots(Engine e, SceneObject page, int current)
    {
        for (int k = 0; k < 2; k++)
        {
            var d = Ui.Image(e, page, "page dot" + k, new Vector2(0.5f, 1), new Vector2((k - 0.5f) * 36, -66), new Vector2(20, 20), HudArt.Panel, k == current ? Ui.Gold : new Color(1, 1, 1, 0.4f));
            d.PreserveAspect = false;
        }
    }
}
