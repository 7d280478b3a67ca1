/*
 * Tests the menu picture loader in a small scene built for it, with downloads from a local HTTP
 * server. Build sets up canvas, picture, progress bar and loader and returns them as a Scene;
 * TinyServer answers one path with a bitmap made by Bmp and other paths with 404. Download tests
 * wait in real time through RealTime, since the headless clock can run ahead of the network. The
 * last tests cover DontDestroy, the debug menu and the static helpers of GUIUtils.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Tests.Screens;

/// <summary>The menu picture loader: the close button's corner, the download with its progress, and the small helpers.</summary>
public sealed class ImageLoaderTests
{
    /// <summary>
    /// The rows fit a side of width / 15 and a distance of width / 12, both cut to whole numbers.
    /// For 1000 the side is 66 and the distance 83, so the right-hand button starts at 1000 - 83 =
    /// 917; on the left, x is the distance itself.
    /// </summary>
    [Theory]
    [InlineData(1080, false, 990, 10, 72, 72)]
    [InlineData(1080, true, 90, 10, 72, 72)]
    [InlineData(720, false, 660, 10, 48, 48)]
    [InlineData(720, true, 60, 10, 48, 48)]
    [InlineData(1000, false, 917, 10, 66, 66)]
    public void The_close_button_sits_in_a_top_corner_by_whole_number_divisions(int width, bool left, float x, float y, float w, float h)
    {
        Assert.Equal(new RectF(x, y, w, h), ImageLoader.CloseButtonRect(width, left));
    }

    private sealed class Scene
    {
        public required HeadlessHost Host { get; init; }
        public required ImageLoader Loader { get; init; }
        public required SceneObject Picture { get; init; }
    }

    private static Scene Build(bool withCloseImage, bool left = false, int screenWidth = 1080)
    {
        // Both are filled in by the scene's build function, which runs during Load, so they may be
        // used only after that call.
        ImageLoader? loader = null;
        SceneObject? picture = null;
        var scenes = new SceneRegistry().Add("menu", e =>
        {
            var canvas = Ui.Canvas(e, "canvas");
            picture = Ui.Image(e, canvas, "menu picture", new System.Numerics.Vector2(0.5f, 0.5f), default, new System.Numerics.Vector2(600, 400), null).Object;
            var bar = Ui.Image(e, canvas, "progress", new System.Numerics.Vector2(0.5f, 1), default, new System.Numerics.Vector2(400, 30), null);
            var status = Ui.Text(e, canvas, "status", new System.Numerics.Vector2(0.5f, 1), default, new System.Numerics.Vector2(100, 30), "", 20);
            loader = canvas.AddComponent<ImageLoader>();
            loader.menuImg = picture;
            loader.ProgressBar = bar.Object;
            loader.fillBar = bar;
            loader.ProgressStatus = status;
            loader.closeButtonIsLeftSide = left;
            loader.closeBtn = new GuiStyle();
            // Without this texture the close style has no background, which is the case that
            // brings up the warning.
            if (withCloseImage) loader.closeBtn.Normal.Background = new Texture(8, 8, "close");
        });
        var host = new HeadlessHost(scenes);
        // The width is set before the load, so the loader works with it from its first frame.
        host.Engine.Screen.Resize(screenWidth, 720);
        host.Load("menu");
        return new Scene { Host = host, Loader = loader!, Picture = picture! };
    }

    [Fact]
    public void The_close_button_is_drawn_over_the_picture_and_a_press_removes_the_picture_and_stops_the_loader()
    {
        var s = Build(withCloseImage: true, left: true, screenWidth: 720);
        Assert.Same(s.Loader, ImageLoader.mee);
        s.Host.Frames(1);
        var call = Assert.Single(s.Host.Engine.Gui.Buttons);
        Assert.Equal(new RectF(60, 10, 48, 48), call.Rect);
        Assert.Same(s.Loader.closeBtn, call.Style);
        Assert.DoesNotContain(s.Host.Log.Captured, l => l.Level == LogLevel.Warning);

        s.Host.PressGui("");
        // One frame later the picture is destroyed and the loader disabled, so no close button is
        // drawn any more.
        s.Host.Frames(1);
        Assert.True(s.Picture.IsDestroyed);
        Assert.False(s.Loader.Enabled);
        Assert.Empty(s.Host.Engine.Gui.Buttons);
    }

    [Fact]
    public void A_close_style_without_a_picture_warns_once_and_sends_the_native_message_and_the_button_still_works()
    {
        var s = Build(withCloseImage: false);
        // Several frames run on purpose: the button is drawn in each, but the warning may appear
        // once.
        s.Host.Frames(3);
        Assert.Equal(1, s.Host.Log.Captured.Count(l => l.Level == LogLevel.Warning && l.Text == ImageLoader.MissingCloseImage));
        Assert.True(s.Host.Log.Has("native message: " + ImageLoader.MissingCloseNative));
        Assert.Equal(new RectF(990, 10, 72, 72), Assert.Single(s.Host.Engine.Gui.Buttons).Rect);
    }

    /// <summary>
    /// Only "1" asks for an ad; other values, numbers or words, count as off. A delay of 1
    /// schedules loadmenusomedelay, while a delay of 0 leaves nothing waiting.
    /// </summary>
    [Theory]
    [InlineData("0", 1, true)]
    [InlineData("no", 1, true)]
    [InlineData("2", 1, true)]
    [InlineData("0", 0, false)]
    public void A_menu_ad_switched_off_starts_no_download_and_waits_the_menu_delay(string value, int delay, bool scheduled)
    {
        var s = Build(withCloseImage: true);
        s.Loader.menuLevelLoadTime = delay;
        s.Loader.loadImageForMenuAd(value, "http://127.0.0.1:9/picture.jpg");
        Assert.True(s.Host.Log.Has("no menu ad is required"));
        // No request object exists, so the address given was not contacted.
        Assert.Null(s.Loader.www2);
        Assert.Equal(scheduled, s.Loader.IsInvoking(nameof(ImageLoader.loadmenusomedelay)));
        // A little more than the one-second delay, after which the scheduled call must have run
        // and be gone.
        s.Host.Seconds(1.1f);
        Assert.False(s.Loader.IsInvoking(nameof(ImageLoader.loadmenusomedelay)));
    }

    [Fact]
    public void A_menu_ad_with_an_address_of_two_characters_starts_nothing()
    {
        var s = Build(withCloseImage: true);
        // The value asks for an ad, but an address this short counts as none, so neither the
        // request nor the showing flag is set.
        s.Loader.loadImageForMenuAd("1", "ab");
        s.Host.Frames(2);
        Assert.Null(s.Loader.www2);
        Assert.False(s.Loader.isShowingMenuAd);
    }

    [Fact]
    public void The_download_shows_its_progress_up_to_100_percent_and_a_failed_one_logs_its_address()
    {
        // 240 × 3 = 720 bytes a row and 200 rows, plus 54 bytes of header, make 144054 bytes; the
        // server writes them in five pieces of at most 32768.
        var picture = Bmp(240, 200);
        using var server = new TinyServer(picture);
        var s = Build(withCloseImage: true);
        s.Loader.loadImageForMenuAd("1", server.Address("/menu.jpg"));
        Assert.True(s.Loader.isShowingMenuAd);
        Assert.True(RealTime(s.Host, () => s.Loader.www2!.IsDone), "the download did not finish");
        // The download can finish between two updates of the loader, so it gets two more frames to
        // bring the bar and the text to their final values.
        s.Host.Frames(2);
        Assert.Null(s.Loader.www2!.Error);
        Assert.Equal((240, 200), (s.Loader.www2.Picture!.Width, s.Loader.www2.Picture.Height));
        Assert.Equal(1f, s.Loader.progressScaleValue);
        Assert.Equal(1f, s.Loader.fillBar!.FillAmount);
        Assert.Equal(1f, s.Loader.progressBarLocalScale.X);
        Assert.Equal("100%", s.Loader.ProgressStatus!.Text);

        string missing = server.Address("/missing.jpg");
        // The same loader is used again: the second call replaces www2, so the wait below is for
        // the new request.
        s.Loader.loadImageForMenuAd("1", missing);
        Assert.True(RealTime(s.Host, () => s.Loader.www2!.IsDone));
        s.Host.Frames(2);
        Assert.Contains(s.Host.Log.Captured, l => l.Level == LogLevel.Warning && l.Text.Contains(missing) && l.Text.Contains("404"));
    }

    /// <summary>Frames go on while the network works in real time (the headless clock alone would not wait for it).</summary>
    private static bool RealTime(HeadlessHost host, Func<bool> done)
    {
        // The limit is ten seconds of wall-clock time, so a hanging download fails the test and
        // doesn't block it. The short sleep leaves the network time to work, and the condition is
        // read once more at the end to tell success from a timeout.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until) { host.Frames(1); Thread.Sleep(5); }
        return done();
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x.jpg")]
    [InlineData("not an address")]
    public void Only_http_addresses_are_fetched_and_a_refused_one_is_logged(string address)
    {
        var s = Build(withCloseImage: true);
        s.Loader.loadImageForMenuAd("1", address);
        s.Host.Frames(2);
        // A refused address still gets a request object, but one that is finished within two
        // frames and holds no picture.
        Assert.True(s.Loader.www2!.IsDone);
        Assert.Null(s.Loader.www2.Picture);
        Assert.Contains(s.Host.Log.Captured, l => l.Level == LogLevel.Warning && l.Text.Contains(address));
    }

    [Fact]
    public void Dont_destroy_keeps_its_object_through_a_scene_load_and_the_debug_menu_opens_ingame()
    {
        var host = ScreenHost.Host();
        host.Load(SceneCatalog.Menu);
        var keeper = host.Engine.CreateObject("keeper");
        // The component is added before the next load, and the object must then outlive two scene
        // changes: to the debug menu and on to the game.
        keeper.AddComponent<DontDestroy>();
        host.Load(SceneCatalog.DummyMenu);
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(host.Engine.FindComponent<Menu1>());
        host.PressGui("InGame").Frames(1);
        Assert.Equal(SceneCatalog.Ingame, host.SceneName);
        Assert.False(keeper.IsDestroyed);
    }

    [Fact]
    public void Gui_utils_work_on_their_arguments()
    {
        // The order matters at the end: zfun takes no arguments and multiplies the stored xval and
        // ydashval. Here 300 / 100 = 3, 300 × 720 / 800 = 270, 720 / 270 is about 2.67, and 3
        // times that is 8. The three fields checked last are not touched by these calls.
        GUIUtils.xfun(300, 100);
        GUIUtils.xdashfun(300, 800, 720);
        GUIUtils.ydashfun(720, 270);
        GUIUtils.zfun();
        Assert.Equal((3f, 270f, 720f / 270f, 3f * 720f / 270f), (GUIUtils.xval, GUIUtils.xdashval, GUIUtils.ydashval, GUIUtils.zval));
        Assert.Equal((0f, 0f, 0f), (GUIUtils.buttonwidth, GUIUtils.pageres, GUIUtils.minscreen));
    }

    /// <summary>A 24-bit BMP of a colour ramp: big enough to arrive in several pieces.</summary>
    private static byte[] Bmp(int w, int h)
    {
        // BMP rows are padded to a multiple of four bytes: 240 pixels need 720 bytes and no
        // padding, while 241 would need 723 and get 724. The pixels start after 54 bytes, a
        // 14-byte file header and a 40-byte info header.
        int row = (w * 3 + 3) & ~3, size = 54 + row * h;
        var b = new byte[size];
        void U32(int at, int v) => BitConverter.TryWriteBytes(b.AsSpan(at, 4), v);
        b[0] = (byte)'B'; b[1] = (byte)'M'; U32(2, size); U32(10, 54); U32(14, 40); U32(18, w); U32(22, h);
        b[26] = 1; b[28] = 24; U32(34, row * h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = 54 + y * row + x * 3;
                // The bytes of a pixel are in the order blue, green, red. The casts would wrap
                // above 255, which 240 × 200 doesn't reach.
                b[i] = (byte)x; b[i + 1] = (byte)y; b[i + 2] = 200;
            }
        return b;
    }

    /// <summary>An HTTP server on 127.0.0.1 that answers one path with the bytes given and anything else with 404.</summary>
    private sealed class TinyServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so servers in parallel tests don't collide;
        /// Address reads the real number from the started listener.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly byte[] _body;
        private readonly CancellationTokenSource _stop = new();

        public TinyServer(byte[] body)
        {
            _body = body;
            // Listening begins before the constructor returns, so Address is valid at once and an
            // early connection waits in the queue until Serve accepts it.
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string Address(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                // Dispose ends the wait here through the token or by stopping the listener; both
                // exceptions mean a normal end of the loop.
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (OperationCanceledException) { return; }
                catch (ObjectDisposedException) { return; }
                using (client)
                {
                    var stream = client.GetStream();
                    var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                    string first = await reader.ReadLineAsync() ?? "";
                    // Skips the request headers up to the blank line; a closed connection gives
                    // null and ends the loop too.
                    while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                    // The spaces on both sides match the path as a whole word in a request line
                    // such as "GET /menu.jpg HTTP/1.1", so /missing.jpg gets the 404.
                    bool found = first.Contains(" /menu.jpg ");
                    var head = found
                        ? $"HTTP/1.1 200 OK\r\nContent-Type: image/jpeg\r\nContent-Length: {_body.Length}\r\nConnection: close\r\n\r\n"
                        : "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                    if (found)
                        for (int i = 0; i < _body.Length; i += 32768)
                            await stream.WriteAsync(_body.AsMemory(i, Math.Min(32768, _body.Length - i)));
                }
            }
        }

        public void Dispose()
        {
            // Cancelling comes first, so a waiting accept ends by its token before the listener
            // closes.
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
