/*
 * Runs the game headless against a live kit server on loopback and checks what a fetch leaves in
 * QelSettings, QelBridge and the log. xUnit builds a new instance per test, so InitializeAsync
 * starts a fresh server on its own folder and DisposeAsync removes both. Tests that need a fetched
 * row begin with Launch, which returns once FetchListener has heard the first answer.
 * FetchListener.Heard and the kit's settings are static, so a test that fetches again must clear
 * Heard first.
 */
using Roofline.Desktop;
using Roofline.Game.Kit;
using Roofline.KitServer;
using Roofline.KitServer.Store;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Kit;

/// <summary>The kit against the real kit server on 127.0.0.1: its demo row, a changed row, an unknown game, a picture, and the server the game starts itself.</summary>
[Collection(RunStatics.Name)]
public class RealKitServerTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID keeps one test's database apart from another's, so a row changed in one test can't
    /// show up in the next.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "roofline-kit-" + Guid.NewGuid().ToString("N"));
    private RunningKitServer _server = null!;

    /// <summary>
    /// With an answer cache lifetime of zero, a row changed in the store is visible to the very
    /// next fetch, which the changed-row test depends on.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await KitServerHost.StartAsync(new KitServerOptions { DataDir = _data, AnswerCacheLifetime = TimeSpan.Zero, Log = _ => { } });

    public async Task DisposeAsync()
    {
        // The server goes first because its database lives in this folder, and a file still open
        // can block the delete. Directory.Delete throws on a missing path, hence the check.
        await _server.DisposeAsync();
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
    }

    private HeadlessHost Launch()
    {
        var host = KitFixture.Host(KitLinks.ForServer(_server.BaseAddress), e => KitFixture.Add<FetchListener>(e, "listener"));
        host.Load(KitFixture.Scene);
        Assert.True(host.Until(() => FetchListener.Heard.Count > 0, 60f), "the kit server did not answer");
        return host;
    }

    [Fact]
    public void The_launch_takes_this_games_row_from_the_kit_server()
    {
        var host = Launch();
        Assert.Equal(new[] { "listener:Success" }, FetchListener.Heard);
        var s = QelSettings.basicSettings;
        var row = DemoData.GameSettings;
        Assert.Equal((row.adsVisibility, row.packageName, row.bigAd, row.smallAd, row.moregamesAd, row.delayInAds),
            (s.adsVisibility, s.packageName, s.bigAd, s.smallAd, s.moregamesAd, s.delayInAds));
        Assert.True(s.sno > 0);
        Assert.True(s.AllowsAds(host.Engine.App.Version));
        // The bridge holds the delay as a float and the row as a whole number, so the cast lets
        // the two compare.
        Assert.Equal(row.delayInAds, (int)QelBridge.delayInAds);
    }

    [Fact]
    public void A_row_changed_on_the_server_switches_ads_off_for_exactly_this_version_at_the_next_fetch()
    {
        var host = Launch();
        _server.Store.UpsertSettings(DemoData.GameSettings with { disableAdsVersions = host.Engine.App.Version, delayInAds = 12 });
        // Without this the entry left by Launch would end the wait below at once, before the
        // second answer had arrived.
        FetchListener.Heard.Clear();
        host.Find(KitObjects.ObjectName).GetComponent<QelSettings>()!.FetchGameData(host.Engine.App.PackageId);
        Assert.True(host.Until(() => FetchListener.Heard.Count > 0, 60f));
        Assert.False(QelSettings.basicSettings.AllowsAds(host.Engine.App.Version));
        Assert.Equal(12f, QelBridge.delayInAds);
    }

    [Fact]
    public void A_game_the_server_does_not_know_is_not_found_and_the_record_stays()
    {
        var host = Launch();
        // A text snapshot catches both a replaced record and one altered in place; comparing
        // references would miss the latter.
        var before = JsonXmlHelper.LoadFromObjToString(QelSettings.basicSettings);
        FetchListener.Heard.Clear();
        host.Find(KitObjects.ObjectName).GetComponent<QelSettings>()!.FetchGameData("com.nobody.knows");
        Assert.True(host.Until(() => FetchListener.Heard.Count > 0, 60f));
        // The listener hears Success even for an unknown game; only the log line tells the two
        // outcomes apart.
        Assert.Equal(new[] { "listener:Success" }, FetchListener.Heard);
        Assert.True(host.Log.Has("Response:Not Found"));
        Assert.Equal(before, JsonXmlHelper.LoadFromObjToString(QelSettings.basicSettings));
    }

    [Fact]
    public void A_promotion_picture_arrives_as_a_texture_and_a_missing_one_fails()
    {
        var host = Launch();
        var links = KitLinks.ForServer(_server.BaseAddress);
        var pic = links.GetPicture(host.Web, links.PictureLink + "bigadlandscape/com.roofline.harbourdash.jpg");
        var none = links.GetPicture(host.Web, links.PictureLink + "bigadlandscape/com.nobody.jpg");
        // Both requests are started before the wait, so they run side by side under one limit.
        Assert.True(host.Until(() => pic.IsDone && none.IsDone, 120f), "the picture did not arrive");
        Assert.Null(pic.Error);
        var t = Assert.IsType<Texture>(pic.Picture);
        Assert.True(t.Width > t.Height && t.Width <= 4096, $"a landscape picture, not {t.Width}x{t.Height}");
        Assert.StartsWith("HTTP/1.1 404", none.Error);
    }

    [Fact]
    public void The_server_the_game_starts_itself_is_waited_for_and_keeps_its_database_in_the_data_folder()
    {
        var log = new Log { Capture = true };
        // Placed under _data so that DisposeAsync clears it along with the other server's files.
        var folder = Path.Combine(_data, "game");
        // Declared outside the using block because the address is needed again after the server
        // has stopped.
        KitLinks links;
        using (var embedded = EmbeddedKitServer.Start(folder, log))
        {
            links = embedded.Links;
            Assert.Equal("127.0.0.1", links.Server!.Host);
            // the game does not wait for it: the scene loads at once and the fetch waits for the server
            var host = KitFixture.Host(links, e => KitFixture.Add<FetchListener>(e, "listener"));
            host.Load(KitFixture.Scene);
            // frames run unthrottled here; while the server is on its way up, let real time pass between them
            Assert.True(host.Until(() => { if (!links.Ready.IsCompleted) Thread.Sleep(2); return FetchListener.Heard.Count > 0; }, 600f),
                "the embedded server never answered");
            Assert.Equal(new[] { "listener:Success" }, FetchListener.Heard);
            Assert.Equal(DemoData.GameSettings.bigAd, QelSettings.basicSettings.bigAd);
            Assert.True(File.Exists(Path.Combine(folder, EmbeddedKitServer.FolderName, KitServerApp.DatabaseFileName)));
        }
        // stopped with the game: nothing answers there any more
        var after = new HeadlessHost(new SceneRegistry().Add("a", _ => { }));
        after.Load("a");
        var req = after.Web.GetText(links.SettingsLink + "db/getgamesettings.php");
        Assert.True(after.Until(() => req.IsDone));
        Assert.Equal("Cannot connect to destination host", req.Error);
    }
}
