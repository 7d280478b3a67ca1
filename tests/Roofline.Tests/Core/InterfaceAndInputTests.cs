/*
 * Drives keyboard, pointer, canvas layout, immediate-mode buttons, address opening and tweens
 * through a headless host. Most tests build a scene in the host's callback, keep a reference to
 * the object of interest, load "a", feed input and then run frames. Input written to the host
 * takes effect only when a frame samples it, so the number of frames between two inputs is part of
 * what is tested. Layout tests resize the screen before loading and compare final window
 * rectangles.
 */
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Tests.Core;

public class InterfaceAndInputTests
{
    private sealed class KeyWatcher : Component
    {
        public List<long> DownFrames = new();
        /// <summary>
        /// Records the frame number rather than a count, so a key wrongly reported as down again
        /// while held would show up as extra entries.
        /// </summary>
        protected internal override void Update() { if (Input.GetKeyDown(Key.UpArrow)) DownFrames.Add(Time.FrameCount); }
    }

    [Fact]
    public void A_key_counts_as_pressed_only_in_the_frame_it_went_down()
    {
        KeyWatcher? w = null;
        var host = EngineTestKit.Host(e => w = e.CreateObject("w").AddComponent<KeyWatcher>());
        host.Load("a");
        host.Hold(Key.UpArrow, true).Frames(5).Hold(Key.UpArrow, false).Frames(1).Press(Key.UpArrow).Frames(3);
        // The first frame after the load is number 2. The key is held through frames 2 to 6, is up
        // in 7 and is pressed again in 8, so each press leaves one entry although the first lasts
        // five frames.
        Assert.Equal(new long[] { 2, 8 }, w!.DownFrames);
    }

    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]      // reference size: as laid out
    [InlineData(2560, 1440, 0, 0, 2560, 1440)]    // twice the size: everything doubles
    [InlineData(720, 1280, 0, 0, 720, 1280)]      // portrait
    public void A_stretched_rect_fills_the_window_at_any_size(int w, int h, float x, float y, float rw, float rh)
    {
        UiRect? full = null;
        var host = EngineTestKit.Host(e =>
        {
            var c = e.CreateObject("canvas"); c.AddComponent<Canvas>();
            full = e.CreateObject("full", c).AddComponent<UiRect>().Stretch();
        });
        // Sized before the load, so the first layout already sees the window under test.
        host.Engine.Screen.Resize(w, h);
        host.Load("a");
        Assert.Equal(new RectF(x, y, rw, rh), full!.ScreenRect);
    }

    [Fact]
    public void Anchored_rects_scale_with_the_canvas_and_keep_their_corner()
    {
        UiRect? topRight = null;
        var host = EngineTestKit.Host(e =>
        {
            var c = e.CreateObject("canvas"); c.AddComponent<Canvas>().ReferenceResolution = new Vector2(1280, 720);
            topRight = e.CreateObject("pause", c).AddComponent<UiRect>().Anchor(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(80, 80));
        });
        host.Engine.Screen.Resize(2560, 1440);
        host.Load("a");
        // The scale is 2560 / 1280 = 2, which doubles the offset and the size. The offset runs
        // from the window's right edge to the rect's own right edge, so X is 2560 - 40 - 160 =
        // 2360, and Y is 20 * 2 = 40 from the top.
        Assert.Equal(new RectF(2560 - 40 - 160, 40, 160, 160), topRight!.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 720, 1.0f)]
    [InlineData(720, 1280, 0.5625f)]     // portrait: the landscape layout shrinks to the width
    [InlineData(2560, 1080, 1.5f)]       // ultra-wide: limited by the height
    public void A_fit_inside_canvas_keeps_the_whole_layout_on_screen(int w, int h, float scale)
    {
        Canvas? canvas = null;
        UiRect? left = null, right = null;
        var host = EngineTestKit.Host(e =>
        {
            var c = e.CreateObject("canvas");
            canvas = c.AddComponent<Canvas>();
            canvas.FitInside = true;
            left = e.CreateObject("score", c).AddComponent<UiRect>().Anchor(new Vector2(0, 0), new Vector2(20, 20), new Vector2(300, 100));
            right = e.CreateObject("buttons", c).AddComponent<UiRect>().Anchor(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(260, 80));
        });
        host.Engine.Screen.Resize(w, h);
        host.Load("a");
        // The smaller of width / 1280 and height / 720 wins: 720x1280 gives 0.5625 against 1.78,
        // and 2560x1080 gives 2 against 1.5.
        Assert.Equal(scale, canvas!.ScaleFactor, 4);
        // In portrait the left rect ends at 320 * 0.5625 = 180 and the right one starts at 720 -
        // 280 * 0.5625 = 562.5. Scaled by the height instead, they would end at about 569 and
        // start at about 222, and overlap.
        Assert.True(left!.ScreenRect.Right <= right!.ScreenRect.X, $"{left.ScreenRect} overlaps {right.ScreenRect}");
    }

    [Fact]
    public void A_pointer_press_and_release_on_a_button_clicks_it_once_and_a_drag_off_it_does_not()
    {
        int clicks = 0;
        var host = EngineTestKit.Host(e =>
        {
            var c = e.CreateObject("canvas"); c.AddComponent<Canvas>();
            var b = e.CreateObject("button", c);
            b.AddComponent<UiRect>().Anchor(new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, 50));
            b.AddComponent<UiButton>().AddListener(() => clicks++);
        });
        host.Load("a");
        // The pointer moves two pixels between press and release; that still clicks, as both
        // points lie on the button.
        host.Pointer(new Vector2(50, 25), true).Frames(1).Pointer(new Vector2(52, 26), false).Frames(2);
        Assert.Equal(1, clicks);
        // Pressed on the button but let go outside it, so the count must stay at 1.
        host.Pointer(new Vector2(50, 25), true).Frames(1).Pointer(new Vector2(400, 400), false).Frames(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_clicks_the_button_and_the_gui()
    {
        int clicks = 0;
        GuiMenu? m = null;
        var host = EngineTestKit.Host(e =>
        {
            var c = e.CreateObject("canvas"); c.AddComponent<Canvas>();
            var b = e.CreateObject("button", c);
            b.AddComponent<UiRect>().Anchor(new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, 50));
            b.AddComponent<UiButton>().AddListener(() => clicks++);
            m = e.CreateObject("m").AddComponent<GuiMenu>();
        });
        host.Load("a");
        // The test writes to the input directly so that both states can arrive before a single
        // frame.
        var input = host.Engine.Input;
        // Repeated so that a press or release left over from one round would upset the checks of
        // the next.
        for (int i = 0; i < 6; i++)
        {
            // both written before the frame samples them, as a quick click reaches the host
            input.SetPointer(new Vector2(50, 25), true);
            // The pointer is already up when the frame runs. Sampling only the latest state would
            // lose the click, so the press has to be shown for one frame and the release kept for
            // the next.
            input.SetPointer(new Vector2(50, 25), false);
            host.Frames(1);
            Assert.True(input.PointerPressed && input.PointerDown, "the press shows in the frame after it");
            host.Frames(1);
            Assert.True(input.PointerReleased && !input.PointerDown, "the release shows in the frame after that");
        }
        Assert.Equal(6, clicks);

        // This point lies below the 50-high button but inside the menu's rect, which starts at 50,
        // so only the immediate-mode button can answer. Two frames are needed, one for the press
        // and one for the release.
        input.SetPointer(new Vector2(60, 60), true);
        input.SetPointer(new Vector2(60, 60), false);
        host.Frames(2);
        Assert.Equal("Go", m!.Loaded);
    }

    private sealed class GuiMenu : Component
    {
        public string? Loaded;
        protected internal override void OnGui(Gui gui)
        {
            // The call both draws the button and reports a press, and it is true only in the pass
            // that sees one. Loaded keeps that result until a test clears it.
            if (gui.Button(new RectF(50, 50, 100, 100), "Go")) Loaded = "Go";
        }
    }

    [Fact]
    public void Immediate_mode_buttons_are_pressed_by_label_and_by_pointer()
    {
        GuiMenu? m = null;
        var host = EngineTestKit.Host(e => m = e.CreateObject("m").AddComponent<GuiMenu>());
        host.Load("a");
        // The list is filled by the components' OnGui calls, so it can be read only after the
        // load.
        Assert.Contains(host.Engine.Gui.Buttons, b => b.Label == "Go" && b.Rect == new RectF(50, 50, 100, 100));
        // An unknown label throws rather than being passed over, so a mistyped label fails a test
        // at once, and no other button is pressed in its place.
        Assert.Throws<InvalidOperationException>(() => host.PressGui("Nope"));
        Assert.Null(m!.Loaded);
        host.PressGui("Go");
        Assert.Equal("Go", m.Loaded);

        // Cleared so that the value checked below can come only from the pointer.
        m.Loaded = null;
        host.Pointer(new Vector2(60, 60), true).Frames(1).Pointer(new Vector2(61, 61), false).Frames(1);
        Assert.Equal("Go", m.Loaded);
    }

    [Theory]
    [InlineData("https://example.org/dev?id=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened_and_each_is_passed_whole(string address, bool opened)
    {
        var host = EngineTestKit.Host(_ => { });
        Assert.Equal(opened, host.Engine.App.OpenUrl(address));
        // Compared with the normalised form because Uri adds a slash after a bare host name.
        // Assert.Single also fails if the address was handed over twice.
        if (opened) Assert.Equal(new Uri(address).AbsoluteUri, Assert.Single(host.Urls.Opened));
        else
        {
            // A refusal is a false result and a warning in the log, not an exception, and nothing
            // reaches the opener.
            Assert.Empty(host.Urls.Opened);
            Assert.Contains(host.Log.Captured, l => l.Level == LogLevel.Warning && l.Text.StartsWith("refused to open", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Linear_looping_move_tween_reaches_its_target_and_starts_over()
    {
        SceneObject? o = null;
        var host = EngineTestKit.Host(e => o = e.CreateObject("arrow"));
        // With 0.1 s to a frame, the one-second tween takes ten frames, and positions can be read
        // off the frame count.
        host.Step = 0.1f;
        host.Load("a");
        Tween.MoveTo(o!, Tween.Hash("x", 1f, "time", 1f, "easetype", 21, "looptype", 1));
        host.Frames(5);
        Assert.Equal(0.5f, o!.Position.X, 3);
        host.Frames(6);
        // Eleven frames are 1.1 s, so the second lap is 0.1 s old. The value 0.1 shows a restart
        // from the beginning; a tween that ran back and forth would be at 0.9.
        Assert.Equal(0.1f, o.Position.X, 3);
        // The ease is given here as an enum value and above as a plain number, and the target as
        // an int instead of a float; the tween has to take both forms.
        Tween.ScaleTo(o, Tween.Hash("y", 0, "time", 0.5f, "easetype", EaseType.Linear));
        host.Frames(10);
        // Done after five of the ten frames and not looping, so the scale stays at its target. The
        // hash names only y, so x keeps its 1.
        Assert.Equal(0f, o.Transform.LocalScale.Y, 3);
        Assert.Equal(1f, o.Transform.LocalScale.X, 3);
    }
}
