/*
 * Builds one canvas tree and hands its parts to the components that drive them later: the scroll
 * view gets its content and handle, QelMoreGames the page, the icon template, the icons' parent
 * and the note, and QelResAdjustor the title and subtitle that Header passes back. SceneCatalog
 * calls Add after the scene's own build, so a main camera made there can be found by its tag.
 * Vertical anchors run downwards, with 0 at the top edge and 1 at the bottom. QelMoreGames and
 * QelResAdjustor sit on the root, which stays active while the page under it is switched off.
 */
using System.Numerics;
using Roofline.Game.Art;
using Roofline.Game.Kit;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>
/// The more-games page of a scene whose more-games button opens it (the menu, the levels' results):
/// our other games' pictures in a grid that scrolls under a header with the title and a close button,
/// over the dimmed dusk roofs. Its <see cref="QelMoreGames"/> fills the grid when the scene starts;
/// the page stays hidden until the overlay opens it. In a narrow window the subtitle goes under the
/// title instead of beside it (<see cref="QelResAdjustor"/>).
/// </summary>
public static class MoreGamesScene
{
    public const string ObjectName = "QelMoreGames";
    public const string PageName = "more games page";
    public const string GridName = "grid";
    public const string CloseName = "close more games";
    public const int SortOrder = 8000;
    /// <summary>
    /// The header, the list's view and the scroll track all take their sizes from this, so they
    /// move together when it changes. The title and subtitle offsets are plain numbers and have to
    /// be adjusted by hand.
    /// </summary>
    public const float HeaderHeight = 120;
    /// <summary>
    /// Used both for the grid's cells and for the icon template, so a picture fills its cell
    /// exactly.
    /// </summary>
    public static readonly Vector2 IconSize = new(300, 300);

    private static readonly Color HeaderTint = new(0.05f, 0.07f, 0.15f, 0.98f);
    private static readonly Color PageTint = new(0.30f, 0.32f, 0.45f);

    public static QelMoreGames Add(Engine e)
    {
        var root = e.CreateObject(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.Match = 0.5f;
        canvas.SortOrder = SortOrder;
        var grid = root.AddComponent<QelMoreGames>();

        var page = Ui.Fill(e, root, PageName);
        // The page and the grid component hold each other: the page object is a child that gets
        // hidden, while the grid component on the root keeps the reference to it.
        page.AddComponent<MoreGamesPage>().grid = grid;
        grid.page = page;

        // the dusk roofs, darkened; they take every click beside the icons
        var backdrop = Ui.Fill(e, page, "backdrop");
        var back = backdrop.AddComponent<UiImage>();
        back.Sprite = ScreenArt.Backdrop;
        back.Color = PageTint;
        // The button has no click handler; it is there to take clicks. Steady keeps the roofs from
        // changing colour under the pointer.
        Steady(backdrop.AddComponent<UiButton>());

        var view = e.CreateObject("games", page);
        view.AddComponent<UiRect>().Stretch();
        var viewRect = view.GetComponent<UiRect>()!;
        // The rectangle is stretched, so Size is added to the page's size and a negative height
        // shrinks it. On a page 720 high the view is 600 high and its centre moves down 60, from
        // 360 to 420, so it covers 120 to 720, just below the header.
        viewRect.Position = new Vector2(0, HeaderHeight * 0.5f);
        viewRect.Size = new Vector2(0, -HeaderHeight);
        var scroll = view.AddComponent<UiScrollView>();

        var content = e.CreateObject(GridName, view);
        var contentRect = content.AddComponent<UiRect>();
        var layout = content.AddComponent<UiGridLayout>();
        layout.CellSize = IconSize;
        layout.Spacing = new Vector2(44, 40);
        layout.PaddingX = 24;
        layout.PaddingY = 40;
        scroll.Content = contentRect;
        grid.scrollPanelParent = content.Transform;
        // A template is outside every scene and is only copied, so it does not show up as an icon
        // itself.
        grid.iconTemplate = IconTemplate(e);

        var empty = Ui.Text(e, page, "no games", new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(900, 120),
            "NO GAMES TO SHOW RIGHT NOW\nCOME BACK SOON", 34, TextAlign.Center, Ui.Soft);
        grid.emptyNote = empty.Object;
        empty.Object.SetActive(false);

        // the list fades into the bottom edge, where the keys are named
        var fade = e.CreateObject("bottom fade", page);
        var fadeRect = fade.AddComponent<UiRect>();
        fadeRect.AnchorMin = new Vector2(0, 1);
        fadeRect.AnchorMax = new Vector2(1, 1);
        fadeRect.Pivot = new Vector2(0.5f, 1);
        fadeRect.Size = new Vector2(0, 90);
        var fadeImage = fade.AddComponent<UiImage>();
        fadeImage.Sprite = KitArt.FadeDown;
        fadeImage.Color = new Color(0.02f, 0.03f, 0.08f, 0.92f);
        ScreenUi.KeyHint(e, page, "WHEEL OR DRAG TO SCROLL      ESC  CLOSE");

        var track = e.CreateObject("scroll track", page);
        var trackRect = track.AddComponent<UiRect>();
        trackRect.AnchorMin = new Vector2(1, 0);
        trackRect.AnchorMax = new Vector2(1, 1);
        trackRect.Pivot = new Vector2(1, 0.5f);
        // On a page 720 high the track is 720 - 120 - 80 = 520 high with its centre at 360 + 70 =
        // 430. It runs from 170 to 690, which leaves 50 units under the header and 30 above the
        // bottom edge.
        trackRect.Position = new Vector2(-12, HeaderHeight * 0.5f + 10);
        trackRect.Size = new Vector2(10, -HeaderHeight - 80);
        var trackImage = track.AddComponent<UiImage>();
        trackImage.Sprite = HudArt.ProgressFill;
        trackImage.Color = new Color(0.05f, 0.06f, 0.14f, 0.55f);
        var handle = Ui.Image(e, track, "handle", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(10, 80), HudArt.ProgressFill, ScreenUi.Orange);
        handle.PreserveAspect = false;
        scroll.Handle = handle.Object.GetComponent<UiRect>();
        track.SetActive(false);

        Header(e, page, grid, out var title, out var subtitle);

        // a narrow window has no room for the subtitle beside the title: it goes under it
        var adjust = root.AddComponent<QelResAdjustor>();
        // Looked up once, here, so the camera must already exist; without one the adjustor's cam
        // is null.
        adjust.cam = e.FindWithTag("MainCamera")?.GetComponent<Camera>();
        // The two wide entries repeat the positions Header gives the title and subtitle, so change
        // both places together. From 118 to 460 is 342 units, just enough for the title's width of
        // 330. The narrow entries start the subtitle at 120, close to the title's own 118, and
        // move the two apart vertically instead, to -16 and 30.
        adjust.listOfAspectData.Add(new AspectData { range = new Vector2(1.15f, 100f), objToPlace = title, pos = new Vector3(118, -2, 0) });
        adjust.listOfAspectData.Add(new AspectData { range = new Vector2(1.15f, 100f), objToPlace = subtitle, pos = new Vector3(460, 4, 0) });
        adjust.listOfAspectData.Add(new AspectData { range = new Vector2(0f, 1.15f), objToPlace = title, pos = new Vector3(118, -16, 0) });
        adjust.listOfAspectData.Add(new AspectData { range = new Vector2(0f, 1.15f), objToPlace = subtitle, pos = new Vector3(120, 30, 0) });

        page.SetActive(false);
        return grid;
    }

    private static void Header(Engine e, SceneObject page, QelMoreGames grid, out SceneObject title, out SceneObject subtitle)
    {
        var header = e.CreateObject("header", page);
        var r = header.AddComponent<UiRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = new Vector2(1, 0);
        r.Pivot = new Vector2(0.5f, 0);
        r.Size = new Vector2(0, HeaderHeight);
        header.AddComponent<UiImage>().Color = HeaderTint;
        Steady(header.AddComponent<UiButton>());

        var rule = e.CreateObject("header rule", header);
        // Anchored to the header's bottom edge with its pivot at its own top, so the line hangs
        // below the header and lies over the first 4 units of the list's view.
        var rr = rule.AddComponent<UiRect>();
        rr.AnchorMin = new Vector2(0, 1);
        rr.AnchorMax = new Vector2(1, 1);
        rr.Pivot = new Vector2(0.5f, 0);
        rr.Size = new Vector2(0, 4);
        rule.AddComponent<UiImage>().Color = Ui.Gold;

        Ui.Image(e, header, "grid icon", new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(64, 64), ScreenArt.Grid, Ui.Gold);
        title = Ui.Text(e, header, "title", new Vector2(0, 0.5f), new Vector2(118, -2), new Vector2(330, 60), "MORE GAMES", 50, TextAlign.Left, Color.White).Object;
        subtitle = Ui.Text(e, header, "subtitle", new Vector2(0, 0.5f), new Vector2(460, 4), new Vector2(440, 34), "MORE FROM THE MAKERS OF ROOFLINE", 22, TextAlign.Left, Ui.Soft).Object;
        var close = ScreenUi.IconButton(e, header, CloseName, new Vector2(1, 0.5f), new Vector2(-24, 0), 84, grid.ButtonClose, ScreenArt.Close, new Color(0.16f, 0.20f, 0.36f, 0.98f));
        // Swaps the sprite on the button's own image for the round one; this relies on IconButton
        // putting a UiImage on the object it returns.
        close.Object.GetComponent<UiImage>()!.Sprite = KitArt.Round;
    }

    /// <summary>One icon: the game's picture (a button), a light frame over it.</summary>
    private static SceneObject IconTemplate(Engine e)
    {
        var t = e.CreateTemplate("game icon");
        var r = t.AddComponent<UiRect>();
        r.Size = IconSize;
        // No sprite is set here, because the picture differs from game to game; each copy needs
        // its own.
        var image = t.AddComponent<UiImage>();
        image.Color = Color.White;
        var b = t.AddComponent<UiButton>();
        b.HoverTint = new Color(1.0f, 0.95f, 0.85f);
        b.PressedTint = new Color(0.8f, 0.8f, 0.8f);
        b.ClickSound = LevelSounds.Get("click");
        var frame = e.CreateTemplate("frame", t);
        frame.AddComponent<UiRect>().Stretch(-4);
        var f = frame.AddComponent<UiImage>();
        f.Sprite = KitArt.Frame;
        f.Color = new Color(1, 1, 1, 0.7f);
        return t;
    }

    /// <summary>
    /// White tints leave the image's colour as it is on hover and press, for surfaces that are
    /// buttons only to take clicks.
    /// </summary>
    private static void Steady(UiButton b)
    {
        b.HoverTint = Color.White;
        b.PressedTint = Color.White;
    }
}
