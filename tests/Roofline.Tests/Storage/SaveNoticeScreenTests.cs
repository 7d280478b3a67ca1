using Roofline.Tests.Desktop;

namespace Roofline.Tests.Storage;

/// <summary>The player is told on screen, by the real game in a real window, when progress cannot be saved.</summary>
public sealed class SaveNoticeScreenTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [DisplayFact]
    public void A_store_that_cannot_save_shows_a_notice_over_the_menu_and_the_game_plays_on()
    {
        // a folder where the save file should be: nothing can be opened for saving, for any user
        Directory.CreateDirectory(_folder.File);
        var png = Path.Combine(_folder.Dir, "menu.png");
        using var game = new ScreenKit.Game(["--scene", "menu", "--screenshot", png, "--frames", "40", "--data-dir", _folder.Dir, "--width", "1280", "--height", "720"]);
        Assert.True(game.WaitExit(TimeSpan.FromSeconds(60)) == 0, game.Output);
        Assert.Contains("cannot be opened for saving", game.Output);

        // the menu's sky behind the bottom middle is light; the notice puts a dark plate with light words there
        var img = ScreenKit.ReadPng(png);
        var notice = new Region(img, 340, 622, 600, 56);
        Assert.True(notice.ShareDarker(90) > 0.6, $"no dark plate ({notice.ShareDarker(90):P0})");
        Assert.True(notice.ShareBrighter(200) > 0.04, $"no words on it ({notice.ShareBrighter(200):P0})");
        // the sky between the menu's logo and its balance plates
        var above = new Region(img, 690, 26, 190, 40);
        Assert.True(above.ShareDarker(90) < 0.1, "the whole picture is dark, not just the notice");
    }
}
