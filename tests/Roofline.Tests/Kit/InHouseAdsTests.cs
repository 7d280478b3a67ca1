/*
 * Follows in-house advertising pictures from the settings to finished sprites. Loading the fixture
 * scene fetches a settings row, the games it names become picture requests in a folder for each
 * use, and the decoded replies end up as sprites on the entries. Tests that need real art start a
 * TestKit server, while those that count requests or need chosen replies build a ScriptedServer
 * with Server and Row. Pictures arrive only while the host runs frames, so Pump or Settle comes
 * before the checks on them. Settings and UI are reached through static members, so the class
 * belongs to the RunStatics collection, whose tests do not run in parallel with one another.
 */
using System.Text;
using Roofline.Game.Kit;
using Roofline.KitServer.Drawing;
using Roofline.KitServer.Pictures;
using Roofline.KitServer.Store;
using Roofline.Platform;
using Roofline.Tests.KitServer;
using Roofline.Tests.Movers;
using static Roofline.Tests.Kit.InHouseFixture;

namespace Roofline.Tests.Kit;

/// <summary>
/// The in-house pictures: which games the settings name, the "|" list, the advertising rule, the
/// completion action's toast, and bad pictures refused without harm, against the real kit server and
/// a scripted one.
/// </summary>
[Collection(RunStatics.Name)]
public sealed class InHouseAdsTests
{
    /// <summary>
    /// PictureRequests both filters by this prefix and cuts it off, so tests compare short paths
    /// such as "icons/com.small.jpg".
    /// </summary>
    private const string Base = "/mobilegames/datagames/imgads/";

    /// <summary>A settings row as the kit's script answers it (a one-element array).</summary>
    private static string Row(int adsVisibility = 1, string bigAd = "com.big", string smallAd = "com.small", string moregamesAd = "", string disableAdsVersions = "") =>
        "[{\"sno\":9,\"adsVisibility\":" + adsVisibility + ",\"packageName\":\"com.roofline.skater\",\"bigAd\":\"" + bigAd + "\",\"smallAd\":\"" + smallAd +
        "\",\"moregamesAd\":\"" + moregamesAd + "\",\"disableAdsVersions\":\"" + disableAdsVersions + "\",\"delayInAds\":30}]";

    /// <summary>A server whose settings script answers <paramref name="row"/> and whose pictures are as <paramref name="picture"/> says (else 404).</summary>
    private static ScriptedServer Server(string row, Func<string, Reply?>? picture = null) => new(r =>
    {
        // The two scripts are matched by the end of the path before the picture function is asked;
        // a null from that function, or no function at all, falls through to the 404.
        if (r.Path.EndsWith("/getgamesettings.php", StringComparison.Ordinal)) return Reply.Text(row);
        if (r.Path.EndsWith("/getmoregames.php", StringComparison.Ordinal)) return Reply.Text("Not Found");
        return picture?.Invoke(r.Path) ?? Reply.Text("", 404, "Not Found");
    });

    /// <summary>
    /// Sorted because parallel downloads may reach the server in any order. Duplicates stay in, so
    /// a picture fetched twice counts twice.
    /// </summary>
    private static string[] PictureRequests(ScriptedServer s) => s.Seen.Where(r => r.Path.StartsWith(Base, StringComparison.Ordinal)).Select(r => r.Path[Base.Length..]).OrderBy(p => p, StringComparer.Ordinal).ToArray();

    private static HeadlessHost Launched(ScriptedServer server)
    {
        // Returns only after the downloads have ended, so callers can count requests straight
        // away.
        var host = Host(KitLinks.ForServer(server.Root));
        host.Load(KitFixture.Scene);
        Assert.True(Settle(host), "the downloads did not end");
        return host;
    }

    [Fact]
    public async Task With_an_art_cache_the_pictures_wait_in_its_files_until_drawn_and_come_back_as_they_arrived()
    {
        await using var kit = await TestKit.StartAsync();
        var root = Path.Combine(Path.GetTempPath(), "roofline-parked-" + Guid.NewGuid().ToString("N"));
        try
        {
            var cache = new ArtDiskCache(root, "b1", new Log { Capture = true });
            var host = Host(KitLinks.ForServer(kit.Server.BaseAddress));
            host.Engine.Services.Add(cache);
            host.Load(KitFixture.Scene);
            byte[]? arrived = null;
            // A function rather than a stored array, because the more-games list fills while
            // frames run and has to be read afresh on each check.
            InHouseAdsData[] Entries() => new[] { InHouse.bigAdData, InHouse.bigAdDataPortrait, InHouse.smallAdData }.Concat(InHouse.moregamesAdData).ToArray();
            // The ??= reads the big ad's pixels once, in the first check that finds its sprite.
            // Later checks look only at HasCpuPixels, so the wait does not itself ask for pixels
            // that have been parked.
            Assert.True(Pump(host, () => (arrived ??= InHouse.bigAdData.sprite?.Texture.Pixels) != null
                && InHouse.moregamesAdData.Count > 0 && Entries().All(d => d.sprite is { Texture.HasCpuPixels: false })), "the pictures were not all parked");
            // By now the texture holds no CPU pixels, so this read has to bring them back, and
            // comparing with the earlier array proves the round trip lost nothing.
            Assert.Equal(arrived, InHouse.bigAdData.sprite!.Texture.Pixels);
            // one file a picture
            Assert.Equal(Entries().Select(d => (d.appId, d.sprite!.Width, d.sprite.Height)).Distinct().Count(), Directory.GetFiles(cache.Folder, "parked_*").Length);
        }
        finally
        {
            // If the test failed before the cache made its folder, there is nothing to delete, and
            // throwing here would hide the real failure.
            try { Directory.Delete(root, true); } catch (DirectoryNotFoundException) { }
        }
    }

    [Fact]
    public async Task The_settings_name_the_games_and_their_pictures_arrive_from_the_kit_server_decoded_and_made_sprites()
    {
        await using var kit = await TestKit.StartAsync();
        // The row must be stored before the scene loads, since loading is what fetches the
        // settings.
        kit.Server.Store.UpsertSettings(DemoData.GameSettings with { moregamesAd = "com.roofline.neonhopper||com.roofline.tinytrains|" });
        var host = Host(KitLinks.ForServer(kit.Server.BaseAddress));
        host.Load(KitFixture.Scene);
        Assert.True(Pump(host, () => InHouse.moregamesAdData.Count == 2 && InHouse.moregamesAdData.All(d => d.sprite != null)
            && InHouse.bigAdData.sprite != null && InHouse.bigAdDataPortrait.sprite != null && InHouse.smallAdData.sprite != null), "the pictures did not all arrive");

        // two identifiers with "||" between and a "|" after: two entries, in the text's order
        Assert.Equal(new[] { "com.roofline.neonhopper", "com.roofline.tinytrains" }, AppIds(InHouse.moregamesAdData));
        // Landscape and portrait share one identifier, so only the folder tells them apart; the
        // swapped sizes checked below show that each entry got its own picture.
        Assert.Equal("com.roofline.harbourdash", InHouse.bigAdData.appId);
        Assert.Equal("com.roofline.harbourdash", InHouse.bigAdDataPortrait.appId);
        Assert.Equal("com.roofline.neonhopper", InHouse.smallAdData.appId);
        Assert.Equal((1280, 720), (InHouse.bigAdData.sprite!.Width, InHouse.bigAdData.sprite.Height));
        Assert.Equal((720, 1280), (InHouse.bigAdDataPortrait.sprite!.Width, InHouse.bigAdDataPortrait.sprite.Height));
        Assert.Equal((256, 256), (InHouse.smallAdData.sprite!.Width, InHouse.smallAdData.sprite.Height));
        Assert.All(InHouse.moregamesAdData, d => Assert.Equal((512, 512), (d.sprite!.Width, d.sprite.Height)));
        // the sprite is the whole picture turning about its centre, on a copy of the downloaded pixels
        var pic = InHouse.bigAdData.sprite;
        Assert.Equal((0, 0, 0.5f, 0.5f), (pic.X, pic.Y, pic.Pivot.X, pic.Pivot.Y));
        Assert.Contains(pic.Texture.Pixels, b => b != 0);

        // a second notification fetches the big ad again and builds the list anew
        var before = InHouse.moregamesAdData[0];
        // Only the record in memory changes, not the server's row, so what follows comes from the
        // notification alone.
        QelSettings.basicSettings.moregamesAd = "com.roofline.cloudcastle";
        QelSettings.Notify("Success");
        Assert.Equal(new[] { "com.roofline.cloudcastle" }, AppIds(InHouse.moregamesAdData));
        // Checked before any frame is pumped: the list is rebuilt inside Notify, and its new entry
        // starts with no picture until the download ends.
        Assert.Null(InHouse.moregamesAdData[0].sprite);
        Assert.NotSame(before, InHouse.moregamesAdData[0]);
        Assert.True(Pump(host, () => InHouse.moregamesAdData[0].sprite != null), "the new list's picture did not arrive");
    }

    [Theory]
    [InlineData("com.a||com.b|", new[] { "com.a", "com.b" })]
    [InlineData("|com.a|", new[] { "com.a" })]
    [InlineData("com.a|com.a", new[] { "com.a", "com.a" })]
    [InlineData("", new string[0])]
    [InlineData("|||", new string[0])]
    public void The_more_games_list_is_split_at_every_bar_and_empty_pieces_are_skipped(string moregamesAd, string[] expected)
    {
        using var server = Server(Row(moregamesAd: moregamesAd));
        Launched(server);
        Assert.Equal(expected, AppIds(InHouse.moregamesAdData));
        // The big ad is fetched twice, once for each orientation, the small ad once, and the list
        // once per entry without merging repeats: "com.a|com.a" gives 3 + 2 = 5 requests, two of
        // them the same.
        var wanted = new[] { "bigadlandscape/com.big.jpg", "bigadportrait/com.big.jpg", "icons/com.small.jpg" }
            .Concat(expected.Select(id => "moregames/" + id + ".jpg")).OrderBy(p => p, StringComparer.Ordinal);
        Assert.Equal(wanted, PictureRequests(server));
    }

    /// <summary>
    /// The app's version is 1.0. The text "1.0" turns advertising off but "1.0 and 1.1" does not,
    /// so containing the version is not enough. Visibility 0 turns it off too, while 1 and 2 leave
    /// it on.
    /// </summary>
    [Theory]
    [InlineData(0, "", false)]
    [InlineData(1, "1.0", false)]
    [InlineData(1, "1.0 and 1.1", true)]
    [InlineData(2, "", true)]
    public void Advertising_off_by_the_settings_starts_no_download(int adsVisibility, string disableAdsVersions, bool downloads)
    {
        using var server = Server(Row(adsVisibility, moregamesAd: "com.a|com.b", disableAdsVersions: disableAdsVersions));
        var host = Launched(server);
        Assert.Equal("1.0", host.Engine.App.Version);
        // Five is two big ads, one icon and the two listed games.
        Assert.Equal(downloads ? 5 : 0, PictureRequests(server).Length);
        Assert.Equal(!downloads, InHouse.AdsDisabled);
        Assert.Equal(downloads ? 2 : 0, InHouse.moregamesAdData.Count);
    }

    [Fact]
    public void Without_a_settings_record_the_notification_starts_nothing_and_a_development_run_says_so()
    {
        using var server = Server(Row(moregamesAd: "com.a"));
        var host = Launched(server);
        host.Engine.App.IsDevelopment = true;
        // Counted after the launch has settled, so any rise would come from the notification sent
        // without a record.
        int before = PictureRequests(server).Length;
        QelSettings.basicSettings = null!;
        QelSettings.Notify("Success");
        Assert.True(Settle(host));
        Assert.Equal(before, PictureRequests(server).Length);
        Assert.True(host.Log.Has("Setting is null"));
    }

    [Fact]
    public async Task A_missing_picture_with_a_completion_action_toasts_empties_the_picture_then_runs_the_action()
    {
        await using var kit = await TestKit.StartAsync();
        var host = Host(KitLinks.ForServer(kit.Server.BaseAddress));
        host.Load(KitFixture.Scene);
        Assert.True(Settle(host));

        // The marker sprite gives the failed load something to remove; starting from null, the
        // test could not tell emptied from untouched.
        var missing = new InHouseAdsData { appId = "com.nobody.here", sprite = Marker() };
        var seenByAction = new List<string>();
        // The action records the toast text, its visibility and the emptied sprite at the moment
        // it runs, which proves the order: toast and emptying first, action last.
        InHouse.LoadImage(missing, QelInHouseAds.MoreGamesFolder, "com.nobody.here", () =>
            seenByAction.Add($"{Overlay.textToastMsg!.Text}|{Overlay.objToastMsg!.ActiveSelf}|{missing.sprite == null}"));
        var quiet = new InHouseAdsData { appId = "com.nobody.here", sprite = Marker("kept") };
        InHouse.LoadImage(quiet, QelInHouseAds.MoreGamesFolder, "com.nobody.here", null);
        var found = new InHouseAdsData { appId = "com.roofline.skylinekart" };
        int foundRuns = 0;
        InHouse.LoadImage(found, QelInHouseAds.IconsFolder, "com.roofline.skylinekart", () => foundRuns++);
        Assert.True(Settle(host));

        Assert.Equal(new[] { "Image not found for \ncom.nobody.here|True|True" }, seenByAction);
        // without an action the entry keeps its picture and nobody is told
        Assert.Equal("kept", quiet.sprite!.Name);
        Assert.Equal(1, foundRuns);
        Assert.Equal((256, 256), (found.sprite!.Width, found.sprite.Height));
        // Both failed loads log a warning, though only the one with an action shows a toast.
        Assert.Equal(2, host.Log.Captured.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("no picture moregames/com.nobody.here.jpg (HTTP/1.1 404 Not Found)")));
    }

    /// <summary>
    /// The first value picks the reply in the test's switch; the second must match the bracketed
    /// reason at the end of the log line exactly.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "missing", "HTTP/1.1 404 Not Found" },
        { "truncated jpeg", "JPEG picture is cut off (no end marker)" },
        { "png", "Not a JPEG picture" },
        { "html", "Not a JPEG picture" },
        { "20000 x 20000", "Picture is 20000x20000; at most 4096 pixels a side" },
        { "50 MiB", "Response too large: more than 8388608 bytes" },
        { "stops mid-body", "The answer ended before its told length" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_bad_picture_is_refused_with_one_log_line_and_the_entries_keep_what_they_had(string kind, string reason)
    {
        // A valid picture is the base for the cut and resized replies, so each one is refused for
        // its own defect alone.
        var jpeg = PromoArt.Jpeg(GameCatalogue.Find("com.roofline.harbourdash")!, PromoKind.Icon);
        Reply answer = kind switch
        {
            "missing" => Reply.Text("", 404, "Not Found"),
            "truncated jpeg" => Reply.Bytes(jpeg[..(jpeg.Length / 2)]),
            "png" => Reply.Bytes(ImageFiles.Png(PromoArt.Draw(GameCatalogue.Find("com.roofline.harbourdash")!, PromoKind.Icon))),
            "html" => Reply.Text("<html><body><h1>Welcome</h1></body></html>"),
            "20000 x 20000" => Reply.Bytes(ClaimSize(jpeg, 20000, 20000)),
            "50 MiB" => Reply.Bytes(Huge()),
            "stops mid-body" => Reply.Cut(jpeg, jpeg.Length / 3),
            _ => throw new ArgumentException(kind),
        };
        // Naming com.bad as both big ad and listed game sends the same bad reply to three folders,
        // which the loop below checks one by one. The small ad keeps its default name and gets the
        // plain 404.
        using var server = Server(Row(bigAd: "com.bad", moregamesAd: "com.bad"),
            path => path.EndsWith("/com.bad.jpg", StringComparison.Ordinal) ? answer : null);
        var host = Host(KitLinks.ForServer(server.Root));
        host.Load(KitFixture.Scene);
        // what the scene had before the settings came: the fetch has only just been sent
        var had = Marker("scene picture");
        // Set after loading but before frames run, so the sprite is already in place when the
        // refusal comes.
        InHouse.bigAdData.sprite = had;
        Assert.True(Settle(host, 30), "the downloads did not end");

        Assert.Same(had, InHouse.bigAdData.sprite);
        Assert.Null(Assert.Single(InHouse.moregamesAdData).sprite);
        foreach (var folder in new[] { "bigadlandscape", "bigadportrait", "moregames" })
        {
            // Exactly one line per folder: a second would mean that a failure was reported twice.
            var lines = host.Log.Captured.Where(l => l.Text.Contains($"no picture {folder}/com.bad.jpg")).ToList();
            var line = Assert.Single(lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.EndsWith("(" + reason + ")", line.Text);
        }
        // Replies that are cut off or too large must still end their request, so none may remain
        // open.
        Assert.Equal(0, host.Web.InFlight);
        Assert.False(QelUI.instance!.objToastMsg!.ActiveSelf);
    }

    /// <summary>The JPEG with its frame header claiming another size (the rest of the file as it was).</summary>
    private static byte[] ClaimSize(byte[] jpeg, int width, int height)
    {
        // Works on a copy, leaving the caller's array as it was.
        var copy = (byte[])jpeg.Clone();
        // Starts after the two-byte start marker, and the bound keeps the furthest write, at i +
        // 8, inside the array.
        for (int i = 2; i + 9 < copy.Length; i++)
        {
            // FF C0 and FF C2 open baseline and progressive frame headers. Two length bytes and
            // one precision byte follow, which puts the height at i + 5 and the width at i + 7.
            if (copy[i] != 0xFF || copy[i + 1] is not (0xC0 or 0xC2)) continue;
            // JPEG stores these sizes high byte first: 20000 is 0x4E20, written as 4E then 20.
            copy[i + 5] = (byte)(height >> 8); copy[i + 6] = (byte)height;
            copy[i + 7] = (byte)(width >> 8); copy[i + 8] = (byte)width;
            return copy;
        }
        throw new InvalidOperationException("no frame header in the JPEG");
    }

    /// <summary>50 MiB that start like a JPEG.</summary>
    private static byte[] Huge()
    {
        // 50 << 20 is 52,428,800 bytes, well above the limit of 8,388,608 in the expected reason.
        var b = new byte[50 << 20];
        // With a proper JPEG opening, the reply cannot be turned away for its first bytes, so the
        // size has to be the reason.
        b[0] = 0xFF; b[1] = 0xD8; b[2] = 0xFF;
        Encoding.ASCII.GetBytes("not really").CopyTo(b, 3);
        return b;
    }
}
