/*
 * Runs the game's web client against the kit server with five requests in flight together: two
 * database fetches, one with a hostile package name, and two pictures, one of them missing. The
 * requests start before a frame is run, and Until then runs frames until all have ended, after
 * which each result is checked. The server is shared through the class fixture, and the test only
 * reads from it.
 */
using Roofline.Platform;

namespace Roofline.Tests.KitServer;

/// <summary>
/// The game's own web client against the kit server, as a launch of the game uses it: requests made
/// on the frame thread of a headless engine, their ends applied by its frames.
/// </summary>
public sealed class GameClientTests : IClassFixture<KitServerFixture>
{
    private readonly KitServerFixture _kit;

    public GameClientTests(KitServerFixture kit) => _kit = kit;

    private static KeyValuePair<string, string> F(string name, string value) => new(name, value);

    [Fact]
    public void The_settings_fetch_the_more_games_fetch_and_a_big_ad_download_arrive_at_the_frame()
    {
        var host = new HeadlessHost(new SceneRegistry().Add("empty", _ => { })).Load("empty");
        string db = _kit.Server.SettingsLink + "db/";

        var settings = host.Web.PostForm(db + "getgamesettings.php", new[] { F("tablename", "basicsettings"), F("packageName", "com.roofline.skater") });
        var games = host.Web.PostForm(db + "getmoregames.php", new[] { F("tablename", "gamesdata") });
        // The name is an SQL injection attempt, which must match no row. The script reports that
        // as a 200 with "Not Found" in the body, so the request itself succeeds and callers have
        // to look at the text.
        var injected = host.Web.PostForm(db + "getgamesettings.php", new[] { F("tablename", "basicsettings"), F("packageName", "x' OR '1'='1") });
        var picture = host.Web.GetPicture(_kit.Server.PictureLink + "bigadlandscape/com.roofline.harbourdash.jpg");
        // An empty package name leaves just the extension. Unlike the scripts, the picture address
        // answers a real 404, so this request fails.
        var missing = host.Web.GetPicture(_kit.Server.PictureLink + "bigadlandscape/.jpg");

        Assert.True(host.Until(() => settings.IsDone && games.IsDone && injected.IsDone && picture.IsDone && missing.IsDone, 30f),
            string.Join("; ", settings, games, injected, picture, missing));

        Assert.True(settings.Succeeded, settings.Error);
        Assert.StartsWith("[{\"sno\":1,\"adsVisibility\":1,\"packageName\":\"com.roofline.skater\"", settings.Text);
        Assert.True(games.Succeeded, games.Error);
        Assert.Contains("\"packageName\":\"com.roofline.harbourdash\"", games.Text);
        Assert.True(injected.Succeeded, injected.Error);
        Assert.Equal("Not Found", injected.Text);
        Assert.True(picture.Succeeded, picture.Error);
        Assert.Equal((1280, 720), (picture.Picture!.Width, picture.Picture.Height));
        Assert.False(missing.Succeeded);
        Assert.Equal(404, missing.StatusCode);
    }
}
