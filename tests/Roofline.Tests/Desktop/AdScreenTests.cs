using System.Globalization;
using System.Text.RegularExpressions;
using Roofline.KitServer.Store;
using Roofline.Tests.Ads;
using StbImageSharp;

namespace Roofline.Tests.Desktop;

/// <summary>
/// Ads in the real game window under X: the inspector on F9, and test ads drawn over the game while
/// its frames stand still. Shots come from the game's own F12, whose note says the game time and
/// what ad is up.
/// </summary>
[Trait("Category", "Screen")]
public class AdScreenTests : IDisposable
{
    private readonly string _data = ScreenKit.TempFolder("ad-screen");

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [DisplayFact(NeedsXdotool = true)]
    public void F9_opens_the_ad_inspector_over_a_level_that_stands_still_until_Esc_closes_it()
    {
        using var game = new ScreenKit.Game(new[] { "--scene", "level1_Lightmap", "--data-dir", _data, "--fps", "30", "--width", "1280", "--height", "720" });
        string id = ScreenKit.WaitForWindow(game);
        ScreenKit.Tool("xdotool", "windowfocus", "--sync", id);
        var running = ShotWhen(game, s => s.GameTime > 1, "the level runs");

        ScreenKit.Tool("xdotool", "key", "F9");
        var open = ShotWhen(game, s => s.Values.ContainsKey("ad_inspector"), "F9 opens the inspector");
        Thread.Sleep(700);
        var later = Shot(game);
        Assert.True(later.Values.ContainsKey("ad_inspector"), game.Output);
        Assert.Equal(open.GameTime, later.GameTime);
        Assert.True(later.GameTime > running.GameTime);
        Assert.Equal(1f, later.TimeScale);
        // the panel: a dark blue plate over the middle of the window, its title and set-up lines light on it
        var img = ScreenKit.ReadPng(later.Png);
        var middle = new Region(img, 340, 340, 600, 240);
        Assert.True(middle.ShareDarker(90) > 0.9, $"no panel: {middle.ShareDarker(90):P0} dark");
        var heading = new Region(img, 60, 40, 900, 110);
        Assert.True(heading.ShareBrighter(150) > 0.03, $"no lettering on the panel: {heading.ShareBrighter(150):P1}");

        ScreenKit.Tool("xdotool", "key", "Escape");
        var closed = ShotWhen(game, s => !s.Values.ContainsKey("ad_inspector"), "Esc closes the inspector");
        // and only the inspector: the level is not paused under it
        var after = ShotWhen(game, s => s.GameTime > closed.GameTime + 0.3f, "the level goes on");
        Assert.Equal(1f, after.TimeScale);
        Assert.False(game.Process.HasExited, game.Output);
    }

    [DisplayFact(NeedsXdotool = true)]
    public async Task A_level_start_shows_an_interstitial_test_ad_over_the_level_whose_close_button_lets_the_run_go_on()
    {
        await using var server = await AdServer.StartAsync();
        // no spacing between interstitials, so the second level start may show one
        server.Server.Store.UpsertSettings(DemoData.GameSettings with { delayInAds = 0 });
        using var game = new ScreenKit.Game(new[] { "--scene", "level1_Lightmap", "--kit-url", server.Server.BaseAddress.AbsoluteUri, "--data-dir", _data, "--fps", "30", "--width", "1280", "--height", "720" });
        string id = ScreenKit.WaitForWindow(game);
        ScreenKit.Tool("xdotool", "windowfocus", "--sync", id);

        // the first start asks for the interstitial before one has loaded; it loads meanwhile
        WaitForOutput(game, new Regex(@"ads: Interstitial #\d+ \S+/2000000001 loaded"), "the interstitial loads from the kit server");
        ScreenKit.Tool("xdotool", "key", "Escape");
        ShotWhen(game, s => s.TimeScale == 0f, "Esc pauses the level");
        Flow.Click(640, 399);

        // the level starts again and its start shows the loaded ad, over everything
        var up = ShotWhen(game, s => s.AdOnScreen == "Interstitial", "the level's start shows the interstitial");
        Assert.Equal("level1_Lightmap", up.Scene);
        string creative = WaitForOutput(game, new Regex(@"ads: Interstitial #\d+ \S+/2000000001 on screen: (\S+)"), "the ad on screen").Groups[1].Value;
        var picture = ImageResult.FromMemory(await server.Http.GetByteArrayAsync("ads/creative/" + creative + ".jpg"), ColorComponents.RedGreenBlue);
        var shot = ScreenKit.ReadPng(up.Png);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        double diff = new Region(shot, 0, 100, 1180, 620).DifferenceFrom(new Region(picture, 0, 100, 1180, 620));
        Assert.True(diff < 12, $"the window does not show the creative {creative}: differs by {diff:0.0} a channel");

        // the game stands still under it
        Thread.Sleep(800);
        var still = Shot(game);
        Assert.Equal("Interstitial", still.AdOnScreen);
        Assert.Equal(up.GameTime, still.GameTime);
        Assert.Equal(1f, still.TimeScale);

        // the close button comes after 2 s; a click on it closes the ad and the run goes on from there
        Thread.Sleep(1600);
        Flow.Click(1232, 48);
        var gone = ShotWhen(game, s => s.AdOnScreen == "none", "the close button closes the ad");
        Assert.InRange(gone.GameTime, still.GameTime, still.GameTime + 1.5f);
        Assert.False(float.IsNaN(PlayerZ(gone)), "no rider in the note");
        var riding = ShotWhen(game, s => s.GameTime > gone.GameTime + 0.5f && PlayerZ(s) > PlayerZ(gone) + 2f, "the run goes on after the ad", 20);
        Assert.Equal("level1_Lightmap", riding.Scene);
        Assert.False(game.Process.HasExited, game.Output);
    }

    [DisplayFact(NeedsXdotool = true)]
    public async Task The_splash_shows_the_app_open_ad_that_loaded_and_goes_on_to_the_menu_once_it_is_closed()
    {
        await using var server = await AdServer.StartAsync();
        // the server draws a creative's picture on its first request: drawn now, the load is quick
        await server.Http.GetByteArrayAsync("ads/creative/appopen-citybikes.jpg");
        using var game = new ScreenKit.Game(new[] { "--kit-url", server.Server.BaseAddress.AbsoluteUri, "--data-dir", _data, "--fps", "30", "--width", "1280", "--height", "720" });
        string id = ScreenKit.WaitForWindow(game);
        ScreenKit.Tool("xdotool", "windowfocus", "--sync", id);

        // the kit's own big ad comes first: the player closes it
        ShotWhen(game, s => ScreenKit.BigAdUp(ScreenKit.ReadPng(s.Png)), "the kit's big ad over the splash", 20);
        Flow.Click(ScreenKit.BigAdClose.X, ScreenKit.BigAdClose.Y);
        var up = ShotWhen(game, s => s.AdOnScreen == "AppOpen", "the splash shows the app-open ad", 20);
        Assert.Equal("splash", up.Scene);
        Assert.Contains("AppOpenAd presented.", game.Output, StringComparison.Ordinal);
        var picture = ImageResult.FromMemory(await server.Http.GetByteArrayAsync("ads/creative/appopen-citybikes.jpg"), ColorComponents.RedGreenBlue);
        Assert.True(new Region(ScreenKit.ReadPng(up.Png), 0, 100, 1180, 620).DifferenceFrom(new Region(picture, 0, 100, 1180, 620)) < 12, "the window does not show the app-open creative");

        // the splash waits under the ad; closed, it goes on to the menu
        Thread.Sleep(2300);
        Assert.Equal("splash", Shot(game).Scene);
        Flow.Click(1232, 48);
        var menu = ShotWhen(game, s => s.Scene == "menu" && s.AdOnScreen != "AppOpen", "the menu after the ad");
        Assert.Contains("AppOpenAd dismissed.", game.Output, StringComparison.Ordinal);
        Assert.Equal(1f, menu.TimeScale);
    }

    private static float PlayerZ(Note n) =>
        n.Values.TryGetValue("player_position", out var v) ? float.Parse(v.Split(',')[2], CultureInfo.InvariantCulture) : float.NaN;

    private static Match WaitForOutput(ScreenKit.Game game, Regex line, string what, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            var m = line.Match(game.Output);
            if (m.Success) return m;
            Assert.False(game.Process.HasExited, $"the game ended before {what}:\n{game.Output}");
            Thread.Sleep(100);
        }
        Assert.Fail($"{what}: no line like {line} within {seconds} s\n{game.Output}");
        return Match.Empty;
    }

    // ---- helpers --------------------------------------------------------------------------------------

    internal sealed record Note(string Png, Dictionary<string, string> Values)
    {
        public float GameTime => Float("game_time");
        public float TimeScale => Float("time_scale");
        public string Scene => Values.GetValueOrDefault("scene", "");
        public string AdOnScreen => Values.GetValueOrDefault("ad_on_screen", "");

        public float Float(string key) =>
            Values.TryGetValue(key, out var v) && float.TryParse(v.Split(',')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : float.NaN;
    }

    private Note ShotWhen(ScreenKit.Game game, Func<Note, bool> holds, string what, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        Note shot;
        do
        {
            shot = Shot(game);
            if (holds(shot)) return shot;
            Thread.Sleep(100);
        } while (DateTime.UtcNow < deadline);
        Assert.Fail($"{what}: not seen within {seconds} s (last note: {string.Join(", ", shot.Values.Select(kv => kv.Key + "=" + kv.Value))})\n{game.Output}");
        return shot;
    }

    /// <summary>F12: the game writes its next frame and a note; the note not seen before is this shot's.</summary>
    private Note Shot(ScreenKit.Game game)
    {
        var dir = Path.Combine(_data, "screenshots");
        var before = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.txt").ToHashSet() : new HashSet<string>();
        ScreenKit.Tool("xdotool", "key", "F12");
        string? note = null;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (note == null && DateTime.UtcNow < deadline)
        {
            note = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.txt").FirstOrDefault(f => !before.Contains(f)) : null;
            if (note == null) Thread.Sleep(20);
        }
        var png = note == null ? "" : Path.ChangeExtension(note, ".png");
        Assert.True(note != null && ScreenKit.WaitForFile(note, TimeSpan.FromSeconds(5)) && ScreenKit.WaitForFile(png, TimeSpan.FromSeconds(5)), $"a shot was not written:\n{game.Output}");
        var values = File.ReadAllLines(note!).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        return new Note(png, values);
    }
}
