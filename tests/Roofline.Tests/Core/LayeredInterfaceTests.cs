/*
 * Checks which of several overlapping buttons gets a click, how wheel turns are gathered per
 * frame, and how a grid lays out its cells. Two helpers build the layers: one makes a canvas with
 * a sort order, the other a button that adds its name to a shared list, so the list shows both who
 * was clicked and in what order. The wheel test feeds the engine's input directly and then through
 * the desktop mapper. The grid test works out each expected number from the window width.
 */
using System.Numerics;
using Roofline.Desktop;
using Roofline.Platform;

namespace Roofline.Tests.Core;

/// <summary>Interfaces in layers: the button drawn on top is the one clicked, the wheel reaches the game, grids lay out by width.</summary>
public class LayeredInterfaceTests
{
    private static SceneObject Layer(Engine e, string name, int sortOrder)
    {
        var o = e.CreateObject(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    private static SceneObject Button(Engine e, SceneObject parent, string name, List<string> clicks, Vector2 pos, Vector2 size)
    {
        var o = e.CreateObject(name, parent);
        // The position counts from the parent's top left corner, so a button nested in another
        // moves with it.
        o.AddComponent<UiRect>().Anchor(Vector2.Zero, pos, size);
        o.AddComponent<UiButton>().AddListener(() => clicks.Add(name));
        return o;
    }

    [Fact]
    public void The_button_drawn_on_top_takes_the_click_whatever_the_order_they_were_made_in()
    {
        var clicks = new List<string>();
        SceneObject? first = null, overParent = null, child = null, laterSibling = null, plain = null;
        var host = EngineTestKit.Host(e =>
        {
            // a high layer made first (a kit overlay kept from an earlier scene) ...
            var top = Layer(e, "top layer", 9000);
            first = Button(e, top, "overlay", clicks, new Vector2(0, 0), new Vector2(100, 100));
            // ... and a screen made after it, over the same spot
            var screen = Layer(e, "screen", 0);
            Button(e, screen, "screen button", clicks, new Vector2(0, 0), new Vector2(100, 100));
            // within one canvas: a child over its parent, a later sibling over an earlier one
            overParent = Button(e, screen, "parent", clicks, new Vector2(200, 0), new Vector2(100, 100));
            child = Button(e, overParent, "child", clicks, new Vector2(10, 10), new Vector2(40, 40));
            plain = Button(e, screen, "earlier", clicks, new Vector2(400, 0), new Vector2(100, 100));
            laterSibling = Button(e, screen, "later", clicks, new Vector2(400, 0), new Vector2(100, 100));
        });
        host.Load("a");
        host.PointerClick(first!);
        host.PointerClick(child!);
        // A pointer click aims at the place, not the object. "later" covers exactly the same rect
        // and is drawn over this button, so it takes the click.
        host.PointerClick(plain!);
        // Inside the parent, which spans 200 to 300 across, but clear of the child, which covers
        // 210 to 250 across and 10 to 50 down. The parent still gets clicks where nothing covers
        // it.
        host.Pointer(new Vector2(280, 80), true).Frames(1).Pointer(new Vector2(280, 80), false).Frames(1);
        Assert.Equal(new[] { "overlay", "child", "later", "parent" }, clicks);

        // a press let go without a click: nothing clicks on release
        host.Pointer(new Vector2(50, 50), true).Frames(1);
        // Has to come between press and release: the same press and release without it would click
        // the overlay and make five entries.
        host.Engine.CancelPointerPress();
        host.Pointer(new Vector2(50, 50), false).Frames(1);
        Assert.Equal(4, clicks.Count);
    }

    [Fact]
    public void Wheel_turns_between_two_frames_add_up_and_last_one_frame()
    {
        var host = EngineTestKit.Host(_ => { });
        host.Load("a");
        var input = host.Engine.Input;
        input.AddScroll(1);
        input.AddScroll(0.5f);
        // Not a number has to be dropped on entry, since adding it would turn the whole sum into
        // NaN; 1 + 0.5 must remain.
        input.AddScroll(float.NaN);
        host.Frames(1);
        Assert.Equal(1.5f, input.ScrollWheel);
        host.Frames(1);
        // No new turn has come in, so the value falls back to zero instead of scrolling on.
        Assert.Equal(0f, input.ScrollWheel);

        // the desktop's wheel reaches it through the input mapper
        var mapper = new InputMapper(new InputSettings());
        mapper.Apply(new DesktopInputFrame { MouseWheel = -2f }, input, 1f / 60f);
        // The mapper only hands the turn over; like a direct one, it shows after the next frame.
        host.Frames(1);
        Assert.Equal(-2f, input.ScrollWheel);
    }

    [Theory]
    [InlineData(1280, 3, 2)]
    [InlineData(720, 2, 3)]
    [InlineData(300, 1, 5)]
    public void A_grid_puts_as_many_cells_in_a_row_as_its_width_takes_and_centres_each_row(int width, int columns, int rows)
    {
        UiGridLayout? grid = null;
        var cells = new List<UiRect>();
        var host = EngineTestKit.Host(e =>
        {
            var c = e.CreateObject("canvas");
            // Reference and window have the same width and height, so the scale is 1 and the
            // grid's numbers are window pixels.
            c.AddComponent<Canvas>().ReferenceResolution = new Vector2(width, 720);
            var view = e.CreateObject("view", c);
            view.AddComponent<UiRect>().Stretch();
            var content = e.CreateObject("content", view);
            // Given no size here; the height checked below is the one the grid sets from its rows.
            content.AddComponent<UiRect>();
            grid = content.AddComponent<UiGridLayout>();
            grid.CellSize = new Vector2(300, 300);
            grid.Spacing = new Vector2(44, 40);
            grid.PaddingX = 10;
            grid.PaddingY = 40;
            for (int i = 0; i < 5; i++)
            {
                var cell = e.CreateObject("cell " + i, content);
                cells.Add(cell.AddComponent<UiRect>());
            }
        });
        host.Engine.Screen.Resize(width, 720);
        host.Load("a").Frames(1);
        // Three cells with gaps need 988 and four need 1332, so 1280 takes three; 720 takes two,
        // at 644. At 300 the padding leaves less than one cell, yet the grid keeps one column.
        Assert.Equal(columns, grid!.Columns);
        // Padding above and below, the rows, and a gap between rows but not after the last: 80 +
        // 600 + 40 = 720 for two rows.
        Assert.Equal(80 + rows * 300 + (rows - 1) * 40, grid.GetComponent<UiRect>()!.Size.Y);
        // the last row is centred on its own
        int inLast = 5 - (rows - 1) * columns;
        float lastWidth = inLast * 300 + (inLast - 1) * 44;
        // The first cell of the last row, for example index 3 with three columns.
        var last = cells[(rows - 1) * columns].ScreenRect;
        // At 1280 two cells are left, 644 wide together, so the row starts at 640 - 322 = 318 and
        // not under the first column. At 720 a single cell starts at 210.
        Assert.Equal(width / 2f - lastWidth / 2f, last.X, 0.5f);
        // Each row moves down by 340, the cell's 300 and the gap of 40, after the top padding.
        Assert.Equal(40 + (rows - 1) * 340, last.Y, 0.5f);
    }
}
