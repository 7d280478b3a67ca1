using System.Diagnostics;
using Roofline.Game.Kit;
using Roofline.Game.Scenes;
using Roofline.Platform;
using Roofline.Tests.KitServer;
using Roofline.Tests.Movers;
using StbImageSharp;

namespace Roofline.Tests.Desktop;

/// <summary>
/// The kit's own promotion as the window draws it: the big ad over the splash with the picture the
/// game downloaded from its kit server, its close button leading on to the menu, the more-games
/// page with the downloaded icons, the portrait big ad in a tall window and a toast.
/// </summary>
[Trait("Category", "Screen")]
[Collection(RunStatics.Name)]
public sealed class InHouseScreenTests : IDisposable
{
    private const string BigAdGame = "com.roofline.harbourdash";
    private static readonly string[] Promoted =
        { "com.roofline.harbourdash", "com.roofline.neonhopper", "com.roofline.tinytrains", "com.roofline.cloudcastle", "com.roofline.skylinekart" };

    private readonly string _data = ScreenKit.TempFolder("inhouse");
    private readonly HashSet<string> _seen = new();

    public void Dispose()
    {
        // ROOFLINE_KEEP_SHOTS=1 keeps the shots to look at
        if (Environment.GetEnvironmentVariable("ROOFLINE_KEEP_SHOTS") == "1") return;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [DisplayFact(NeedsXdotool = true)]
    public void A_launch_shows_the_downloaded_big_ad_over_the_splash_its_close_leads_to_the_menu_and_more_games_opens_the_grid_of_icons()
    {
        // addresses the game opens land in a file instead of a browser
        var bin = Directory.CreateDirectory(Path.Combine(_data, "bin")).FullName;
        var opened = Path.Combine(_data, "opened.txt");
        File.WriteAllText(Path.Combine(bin, "xdg-open"), "#!/bin/sh\necho \"$1\" >> \"$ROOFLINE_TEST_OPENED\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(bin, "xdg-open"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var env = new Dictionary<string, string?>
        {
            [DataFolder.EnvironmentVariable] = _data,
            ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH"),
            ["ROOFLINE_TEST_OPENED"] = opened,
        };
        using var game = new ScreenKit.Game(Array.Empty<string>(), env);
        string id = ScreenKit.WaitForWindow(game);
        ScreenKit.Tool("xdotool", "windowfocus", "--sync", id);

        // the big ad comes over the splash 3 s after launch, showing the picture the game downloaded
        var ad = WaitForShot(game, s => s.Scene == "splash" && BigAdUp(s), 20, "the big ad over the splash");
        var landscape = Served("bigadlandscape", BigAdGame);
        double diff = Difference(ad.Image, 80, 45, 1120, 630, landscape, maxV: 0.75);
        Assert.True(diff < 18, $"the big ad does not show the downloaded picture (difference {diff:0.0}) {ad.Png}");
        Thread.Sleep(1500);
        Assert.Equal("splash", Take(game).Scene);   // it waits for the player

        Flow.Click(ScreenKit.BigAdClose.X, ScreenKit.BigAdClose.Y);
        WaitForShot(game, s => s.Scene == "menu", 8, "the menu after the big ad");
        // the menu may ask for an interstitial as it opens: the shot closes it first
        Thread.Sleep(700);
        var menu = Take(game);
        Assert.False(BigAdUp(menu), "the big ad is still up over the menu");

        Flow.Click(304, 440);   // More games
        ScreenKit.Tool("xdotool", "mousemove", "640", "480");   // between the rows, off every icon
        var grid = WaitForShot(game, s => Region(s, 0, 0, 1280, 110).ShareDarker(60) > 0.6, 5, "the more-games page");
        // five promoted games, all with pictures: three in the first row, two below
        var first = new[] { 146, 490, 834 };
        for (int i = 0; i < 3; i++)
        {
            double d = Difference(grid.Image, first[i], 160, 300, 300, Served("moregames", Promoted[i]));
            Assert.True(d < 22, $"icon {i + 1} is not {Promoted[i]}'s picture (difference {d:0.0}) {grid.Png}");
        }
        Assert.True(WaitForLine(opened, "store/apps/developer?id=Roofline", 5), "the developer page was not opened: " + (File.Exists(opened) ? File.ReadAllText(opened) : "nothing opened"));

        // the wheel scrolls the second row into view
        ScreenKit.Tool("xdotool", "click", "5");
        Thread.Sleep(600);
        var scrolled = Take(game);
        var second = new[] { 318, 662 };
        for (int i = 0; i < 2; i++)
        {
            double d = Difference(scrolled.Image, second[i], 380, 300, 300, Served("moregames", Promoted[3 + i]));
            Assert.True(d < 22, $"after the wheel, icon {4 + i} is not {Promoted[3 + i]}'s picture (difference {d:0.0}) {scrolled.Png}");
        }

        // a click on an icon opens that game's store page; Esc closes the page
        Flow.Click(996, 280);
        Assert.True(WaitForLine(opened, "store/apps/details?id=com.roofline.tinytrains", 5), "the icon did not open its store page");
        Flow.Key("Escape");
        var back = WaitForShot(game, s => Flow.Share(s, 110, 280, 380, 80, Flow.Orange) > 0.5, 5, "the menu after Esc");
        Assert.Equal("menu", back.Scene);
        Flow.Key("Escape");
        Thread.Sleep(400);
        Flow.Key("Return");
        Assert.Equal(0, game.WaitExit(TimeSpan.FromSeconds(15)));
    }

    [DisplayFact]
    public async Task A_tall_window_shows_the_portrait_big_ad_with_its_downloaded_picture_and_a_toast_over_it()
    {
        await using var kit = await TestKit.StartAsync();
        using var live = new LiveWindow(720, 1280, kit: KitLinks.ForServer(kit.Server.BaseAddress));
        live.Load(SceneCatalog.Menu);
        Assert.True(Pump(live, () => QelInHouseAds.instance is { bigAdDataPortrait.sprite: not null }, 20), "the portrait picture did not arrive");

        QelBridge.ShowBigAd();
        QelBridge.ToastMessage("Image not found for \ncom.roofline.nothing");
        var shot = live.Shot("portrait-big-ad");
        Assert.True(live.Engine.FindAny(KitOverlay.PortraitName)!.ActiveInHierarchy);
        // 558 x 992 under the top of a 720 x 1280 window (the portrait panel's own reference size)
        var portrait = Served(kit.DataDir, "bigadportrait", BigAdGame);
        double diff = Difference(shot.Image, 81, 92, 558, 992, portrait);
        Assert.True(diff < 20, $"the portrait big ad does not show the downloaded picture (difference {diff:0.0}) {shot.Path}");
        // the toast: a dark plate at the bottom with light text on it
        var toast = new Region(shot.Image, 70, 1118, 580, 88);
        Assert.True(toast.ShareDarker(60) > 0.5, $"no toast plate {shot.Path}");
        Assert.True(toast.ShareBrighter(200) > 0.02, $"no toast text {shot.Path}");

        // the more-games page in the tall window: two columns under the header, the subtitle under the title
        QelUI.instance!.ButtonCloseBigAd();
        Assert.True(Pump(live, () => QelInHouseAds.instance!.moregamesAdData.Count == 5 && QelInHouseAds.instance.moregamesAdData.All(d => d.sprite != null), 20));
        live.Load(SceneCatalog.Menu);
        QelBridge.ShowMoreGames();
        live.Draw(2);
        var page = live.Shot("portrait-more-games");
        Assert.Equal(2, QelMoreGames.instance!.scrollPanelParent!.Object.GetComponent<UiGridLayout>()!.Columns);
        for (int i = 0; i < 2; i++)
        {
            double d = Difference(page.Image, 38 + i * 344, 160, 300, 300, Served(kit.DataDir, "moregames", Promoted[i]));
            Assert.True(d < 22, $"icon {i + 1} is not {Promoted[i]}'s picture (difference {d:0.0}) {page.Path}");
        }
    }

    // ---- helpers --------------------------------------------------------------------------------------

    /// <summary>Frames with the downloads' answers coming in, until <paramref name="done"/> or <paramref name="seconds"/> pass.</summary>
    private static bool Pump(LiveWindow live, Func<bool> done, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            live.Engine.Web.WaitForActivity(TimeSpan.FromMilliseconds(20));
            live.Draw(1);
        }
        return done();
    }

    private ImageResult Served(string folder, string game) => Served(Path.Combine(_data, "kit"), folder, game);

    private static ImageResult Served(string kitData, string folder, string game) =>
        ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(kitData, "imgads", folder, game + ".jpg")), ColorComponents.RedGreenBlue);

    /// <summary>
    /// Mean difference per channel between the shot's rectangle and the picture drawn into it, sampled
    /// on a grid of small averaged cells (scaling and filtering blur single pixels), in the rows down to
    /// <paramref name="maxV"/> of the height (below it a button may sit on the picture).
    /// </summary>
    private static double Difference(ImageResult shot, int x, int y, int w, int h, ImageResult pic, double maxV = 1.0)
    {
        const int grid = 14;
        double sum = 0;
        int n = 0;
        for (int j = 1; j < grid && j / (double)grid <= maxV; j++)
            for (int i = 1; i < grid; i++)
            {
                double u = i / (double)grid, v = j / (double)grid;
                var a = Mean(shot, x + u * w, y + v * h, 3);
                var b = Mean(pic, u * pic.Width, v * pic.Height, 3 * pic.Width / (double)w);
                sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                n += 3;
            }
        return sum / n;
    }

    private static (double R, double G, double B) Mean(ImageResult img, double cx, double cy, double half)
    {
        int r = Math.Max(1, (int)half);
        double sr = 0, sg = 0, sb = 0;
        int n = 0;
        for (int yy = (int)cy - r; yy <= (int)cy + r; yy++)
            for (int xx = (int)cx - r; xx <= (int)cx + r; xx++)
            {
                if (xx < 0 || yy < 0 || xx >= img.Width || yy >= img.Height) continue;
                int k = (yy * img.Width + xx) * 3;
                sr += img.Data[k]; sg += img.Data[k + 1]; sb += img.Data[k + 2];
                n++;
            }
        return n == 0 ? (0, 0, 0) : (sr / n, sg / n, sb / n);
    }

    private static bool BigAdUp(Flow.Shot s) => ScreenKit.BigAdUp(s.Image);

    private static Region Region(Flow.Shot s, int x, int y, int w, int h) => new(s.Image, x, y, w, h);

    private static bool WaitForLine(string file, string ending, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (File.Exists(file) && File.ReadAllLines(file).Any(l => l.EndsWith(ending, StringComparison.Ordinal))) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    private Flow.Shot Take(ScreenKit.Game game) => Flow.Take(game, _data, _seen);

    private Flow.Shot WaitForShot(ScreenKit.Game game, Func<Flow.Shot, bool> ok, int seconds, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        Flow.Shot s;
        do
        {
            s = Take(game);
            if (ok(s)) return s;
            Thread.Sleep(200);
        } while (DateTime.UtcNow < until);
        Assert.Fail($"no {what} within {seconds} s (scene {s.Scene}, last shot {s.Png}):\n{game.Output}");
        return s;
    }
}
