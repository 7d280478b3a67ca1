using Roofline.Platform;

namespace Roofline.Tests.KitServer;

/// <summary>The game's own web client against the kit server: what a launch of the game really sends and gets.</summary>
public sealed class GameClientTests : IClassFixture<KitServerFixture>
{
    private readonly KitServerFixture _kit;

    public GameClientTests(KitServerFixture kit) => _kit = kit;

    private static async Task<WebRequest> Done(WebRequest request)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!request.IsDone && DateTime.UtcNow < until) await Task.Delay(10);
        Assert.True(request.IsDone, request.ToString());
        return request;
    }

    [Fact]
    public async Task The_settings_fetch_the_more_games_fetch_and_a_big_ad_download_all_arrive()
    {
        using var web = new WebClient();
        string db = _kit.Server.SettingsLink + "db/";

        var settings = await Done(web.PostForm(db + "getgamesettings.php", new[]
        {
            new KeyValuePair<string, string>("tablename", "basicsettings"),
            new KeyValuePair<string, string>("packageName", "com.roofline.skater"),
        }));
        Assert.True(settings.Succeeded, settings.Error);
        Assert.StartsWith("[{\"sno\":1,\"adsVisibility\":1,\"packageName\":\"com.roofline.skater\"", settings.Text);

        var games = await Done(web.PostForm(db + "getmoregames.php", new[] { new KeyValuePair<string, string>("tablename", "gamesdata") }));
        Assert.True(games.Succeeded, games.Error);
        Assert.Contains("\"packageName\":\"com.roofline.harbourdash\"", games.Text);

        var unknown = await Done(web.PostForm(db + "getgamesettings.php", new[]
        {
            new KeyValuePair<string, string>("tablename", "basicsettings"),
            new KeyValuePair<string, string>("packageName", "x' OR '1'='1"),
        }));
        Assert.True(unknown.Succeeded, unknown.Error);
        Assert.Equal("Not Found", unknown.Text);

        var picture = await Done(web.GetPicture(_kit.Server.PictureLink + "bigadlandscape/com.roofline.harbourdash.jpg"));
        Assert.True(picture.Succeeded, picture.Error);
        Assert.Equal((1280, 720), (picture.Picture!.Width, picture.Picture.Height));

        var missing = await Done(web.GetPicture(_kit.Server.PictureLink + "bigadlandscape/.jpg"));
        Assert.False(missing.Succeeded);
        Assert.Equal(404, missing.StatusCode);
    }
}
