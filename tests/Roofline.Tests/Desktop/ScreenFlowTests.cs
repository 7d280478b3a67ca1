using Roofline.Platform;

namespace Roofline.Tests.Desktop;

/// <summary>
/// The real game, started with no options, walked by a player's mouse and keys from the splash to a
/// running level and back to the menu; each screen's picture is checked for its drawing and its
/// main buttons where the player clicks them.
/// </summary>
[Trait("Category", "Screen")]
public class ScreenFlowTests : IDisposable
{
    private readonly string _data = ScreenKit.TempFolder("flow");
    private readonly HashSet<string> _seen = new();

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [DisplayFact(NeedsXdotool = true)]
    public void A_newcomer_walks_from_the_splash_to_a_level_and_back_with_mouse_and_keys_and_the_purchases_are_saved()
    {
        string storeFile = Path.Combine(_data, DataFolder.StoreFileName);
        using (var seed = SqliteKeyValueStore.Open(storeFile, new Log()))
        {
            seed.SetInt("score", 60000);
            seed.SetInt("firstgame", 1);
        }
        // no options: the data folder comes from the environment, as a player's own setting would
        using var game = new ScreenKit.Game(Array.Empty<string>(), new Dictionary<string, string?> { [DataFolder.EnvironmentVariable] = _data });
        string id = ScreenKit.WaitForWindow(game);
        ScreenKit.Tool("xdotool", "windowfocus", "--sync", id);

        // the splash: the logo fades in over the dusk roofs within a second of the first frame, which a quick start
        // shows before the fade is done; the kit's big ad may come over it first
        static bool Logo(Flow.Shot s) => Region(s, 300, 150, 680, 220).ShareBrighter(180) > 0.15;
        var splash = Take(game);
        for (var fade = DateTime.UtcNow.AddSeconds(5); splash.Scene == "splash" && !Logo(splash) && !ScreenKit.BigAdUp(splash.Image) && DateTime.UtcNow < fade;)
            splash = Take(game);
        Assert.Equal("splash", splash.Scene);
        if (!ScreenKit.BigAdUp(splash.Image)) Assert.True(Logo(splash), "no logo on the splash");
        Assert.True(Region(splash, 0, 0, 1280, 720).DistinctColours() > 150, "the splash is not a drawn picture");

        // the kit's big ad comes over the splash and waits for the player to close it
        var until = DateTime.UtcNow.AddSeconds(20);
        Flow.Shot ad;
        do { ad = Take(game); } while (!ScreenKit.BigAdUp(ad.Image) && ad.Scene == "splash" && DateTime.UtcNow < until);
        Assert.True(ScreenKit.BigAdUp(ad.Image), $"no big ad over the splash (scene {ad.Scene}):\n{game.Output}");
        Flow.Click(ScreenKit.BigAdClose.X, ScreenKit.BigAdClose.Y);

        var menu = WaitFor(game, "menu", 15);
        // Play (orange), More games (blue), Quit, the balance plate and the settings button
        Assert.True(Flow.Share(menu, 110, 280, 380, 80, Flow.Orange) > 0.5, "no Play button");
        Assert.True(Flow.Share(menu, 130, 410, 340, 60, Blue) > 0.5, "no More games button");
        Assert.True(Region(menu, 920, 28, 230, 64).ShareDarker(110) > 0.4, "no balance plate");
        Assert.True(Region(menu, 600, 200, 600, 400).DistinctColours() > 150, "no rooftop behind the menu");
        Flow.Click(1218, 62);   // settings
        var settings = Take(game);
        Assert.True(Flow.Share(settings, 700, 180, 200, 44, Green) > 0.5, "no sound button in the settings");
        Assert.True(Flow.Share(settings, 380, 320, 500, 36, Blue) > 0.5, "no share offer in the settings");
        Assert.True(Flow.Share(settings, 520, 574, 240, 44, Flow.Orange) > 0.5, "no Done button in the settings");
        Flow.Key("Escape");
        Flow.Click(304, 321);

        var riders = WaitFor(game, "characterselection", 5);
        Assert.True(Flow.Share(riders, 470, 580, 340, 60, Flow.Orange) > 0.5, "no Select button");
        Assert.True(Region(riders, 160, 300, 100, 100).ShareDarker(110) > 0.3, "no left arrow");
        Assert.True(Region(riders, 540, 180, 200, 380).DistinctColours() > 60, "no rider on show");
        Flow.Key("Right"); Flow.Key("Right");
        var forSale = Take(game);
        Assert.True(Flow.Share(forSale, 680, 580, 280, 60, Green) > 0.5, "rider 3 shows no Buy button");
        Flow.Key("Return");   // buy
        Thread.Sleep(400);
        Flow.Key("Return");   // and go on with it

        var boards = WaitFor(game, "boardselection", 5);
        Assert.True(Region(boards, 560, 150, 160, 400).DistinctColours() > 40, "no board on the stand");
        Flow.Click(1068, 350);
        Thread.Sleep(500);
        Flow.Click(1068, 350);
        Thread.Sleep(500);
        var board3 = Take(game);
        Assert.True(Flow.Share(board3, 680, 580, 280, 60, Green) > 0.5, "board 3 shows no Buy button");
        Flow.Click(830, 608);   // buy
        Thread.Sleep(400);
        Flow.Click(640, 608);   // go on

        var levels = WaitFor(game, "levelselection", 5);
        Assert.True(Region(levels, 180, 245, 420, 240).DistinctColours() > 40, "no level 1 card");
        Assert.True(Region(levels, 690, 245, 400, 240).ShareDarker(90) > 0.5, "level 2 is not shown locked");
        Flow.Key("Return");   // the marked level, level 1

        var level = WaitFor(game, "level1_Lightmap", 10);
        Assert.Equal(1f, level.TimeScale);
        Thread.Sleep(1500);
        Flow.Key("Escape");
        Thread.Sleep(400);
        var paused = Take(game);
        Assert.Equal(0f, paused.TimeScale);
        Flow.Click(640, 503);   // Home in the pause menu

        var back = WaitFor(game, "menu", 5);
        Assert.True(Flow.Share(back, 110, 280, 380, 80, Flow.Orange) > 0.5, "no Play button back at the menu");
        Flow.Key("Escape");
        Thread.Sleep(400);
        var ask = Take(game);
        Assert.True(Region(ask, 360, 220, 560, 280).ShareDarker(90) > 0.3, "no quit dialog");
        Flow.Key("Return");
        Assert.Equal(0, game.WaitExit(TimeSpan.FromSeconds(15)));

        using var saved = SqliteKeyValueStore.Open(storeFile, new Log());
        Assert.Equal(1, saved.GetInt("player3buyed"));
        Assert.Equal(1, saved.GetInt("board3buyed"));
        Assert.True(saved.GetInt("score") >= 60000 - 40000 - 7500, $"balance {saved.GetInt("score")}");
        Assert.Equal(1, saved.GetInt("level1_LightmapTried"));
    }

    [DisplayFact]
    public void The_loading_page_draws_the_logo_a_filling_bar_and_the_percentage()
    {
        var png = Path.Combine(_data, "loading.png");
        using var game = new ScreenKit.Game(new[] { "--scene", "loading", "--screenshot", png, "--frames", "20", "--data-dir", _data });
        Assert.True(game.WaitExit(TimeSpan.FromSeconds(60)) == 0, game.Output);
        var shot = new Flow.Shot("loading", 1f, ScreenKit.ReadPng(png), png);
        Assert.True(Region(shot, 300, 180, 680, 150).ShareBrighter(180) > 0.15, "no logo");
        // 20 frames at 1/30 s: the bar is a little over half full, orange on its left, the dark track on its right
        Assert.True(Flow.Share(shot, 350, 405, 120, 20, Flow.Orange) > 0.6, "the bar has not started filling");
        Assert.True(Flow.Share(shot, 850, 405, 80, 20, Flow.Orange) < 0.1, "the bar is fuller than its time");
        Assert.True(Region(shot, 580, 460, 120, 44).ShareBrighter(170) > 0.05, "no percentage");
        Assert.True(Region(shot, 0, 0, 1280, 720).DistinctColours() > 150, "the page is not a drawn picture");
    }

    private static bool Blue(byte r, byte g, byte b) => b > 170 && r < 120;
    private static bool Green(byte r, byte g, byte b) => g > 150 && r < 140 && b < 150;

    private static Region Region(Flow.Shot s, int x, int y, int w, int h) => new(s.Image, x, y, w, h);

    private Flow.Shot WaitFor(ScreenKit.Game game, string scene, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        Flow.Shot s;
        do
        {
            s = Take(game);
            if (s.Scene == scene)
            {
                // a screen may ask for an ad as it opens (the menu 0.4 s after): the player closes it first
                Thread.Sleep(700);
                return Take(game);
            }
            Thread.Sleep(300);
        } while (DateTime.UtcNow < until);
        Assert.Fail($"no {scene} within {seconds} s (still {s.Scene}):\n{game.Output}");
        return s;
    }

    private Flow.Shot Take(ScreenKit.Game game) => Flow.Take(game, _data, _seen);
}
