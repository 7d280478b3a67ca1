/*
 * Covers how the games page gets its data and how it behaves on screen. The first tests match a
 * package name to a row of site data and read the store and legal addresses that QelGames keeps in
 * static members; the next ones fetch the games list from a test kit server or a scripted one. The
 * grid tests mostly load the kit's scene first and the grid's scene second, because the icons are
 * built from the in-house entries and their pictures as they stand when the second scene loads.
 */
using System.Numerics;
using Roofline.Game.Kit;
using Roofline.Game.Scenes;
using Roofline.KitServer.Pictures;
using Roofline.Platform;
using Roofline.Tests.KitServer;
using Roofline.Tests.Movers;
using static Roofline.Tests.Kit.InHouseFixture;

namespace Roofline.Tests.Kit;

/// <summary>The maker's games: site data, the games list from the kit server, and the grid of icons with its scrolling.</summary>
[Collection(RunStatics.Name)]
public sealed class MoreGamesTests
{
    private const string Play = "https://play.example/dev";
    private const string Apple = "https://apps.example/dev";

    /// <summary>
    /// The legal addresses end in the site name, so a check on them also tells which row was used.
    /// </summary>
    private static QelSitesData Site(string siteName, string play = Play, string apple = Apple) => new()
    {
        siteName = siteName,
        urlPlayStoreAccount = play,
        urlAppStoreAccount = apple,
        privacyPolicyUrl = "https://legal.example/privacy/" + siteName,
        termsOfUseUrl = "https://legal.example/terms/" + siteName,
    };

    /// <summary>A scene with only the games component on <paramref name="data"/>, for <paramref name="package"/>, in a development run with the kit off.</summary>
    private static HeadlessHost GamesHost(QelSitesDataScriptable data, string package)
    {
        // Site data is handed over while the scene is built, and links, package and development
        // flag are set before Load, so the component finds them all when it starts.
        var host = new HeadlessHost(new SceneRegistry().Add("games", e => e.CreateObject("games").AddComponent<QelGames>().sitesBasicData = data));
        host.Engine.Services.Add(KitLinks.Off("off"));
        host.Engine.App.PackageId = package;
        host.Engine.App.IsDevelopment = true;
        host.Load("games").Frames(2);
        return host;
    }

    /// <summary>
    /// Each case holds the rows, the package and the index of the row that should win, with -1 for
    /// no match. Containment runs one way: com.roofline.skater.pro is longer than the package and
    /// so does not match it.
    /// </summary>
    public static TheoryData<QelSitesData[], string, int> SiteCases => new()
    {
        // letter case is ignored on both sides
        { new[] { Site("RoofLine") }, "com.ROOFLINE.skater", 0 },
        // an empty site name matches every package
        { new[] { Site("") }, "org.someone.else", 0 },
        // two rows match: the earlier wins
        { new[] { Site("nothing.here"), Site("roofline", play: "https://first.example"), Site("com.roofline", play: "https://second.example") }, "com.roofline.skater", 1 },
        { new[] { Site("com.roofline.skater.pro") }, "com.roofline.skater", -1 },
        { new QelSitesData[0], "com.roofline.skater", -1 },
    };

    [Theory]
    [MemberData(nameof(SiteCases))]
    public void The_first_row_whose_site_name_the_package_contains_sets_the_addresses(QelSitesData[] rows, string package, int expected)
    {
        var data = new QelSitesDataScriptable { listOfSitesData = rows.ToList() };
        // Checks the lookup alone; the lines after it check the same case through the component.
        // With -1 both sides are null.
        Assert.Same(expected < 0 ? null : rows[expected], data.GetSiteData(package));

        var host = GamesHost(data, package);
        var defaults = KitLinks.Off("off").DeveloperPage;
        if (expected < 0)
        {
            Assert.Equal(defaults, QelGames.urlPlayStoreAccount);
            Assert.Equal(defaults, QelGames.urlAppStoreAccount);
            Assert.True(host.Log.Has("Site Data Not found for the package " + package));
        }
        else
        {
            Assert.Equal(rows[expected].urlPlayStoreAccount, QelGames.urlPlayStoreAccount);
            // No case overrides the App Store address, so the constant fits whichever row wins.
            Assert.Equal(Apple, QelGames.urlAppStoreAccount);
            Assert.Equal(rows[expected].privacyPolicyUrl, QelGames.privacyPolicyUrl);
            Assert.Equal(rows[expected].termsOfUseUrl, QelGames.termsOfUseUrl);
        }
    }

    [Fact]
    public void A_matching_row_with_empty_store_addresses_empties_the_play_store_page_and_keeps_the_default_app_store_page()
    {
        var data = new QelSitesDataScriptable { listOfSitesData = { Site("roofline", play: "", apple: "") } };
        GamesHost(data, "com.roofline.skater");
        // The two addresses follow different rules: an empty Play Store value is copied over the
        // default, an empty App Store value is skipped.
        Assert.Equal("", QelGames.urlPlayStoreAccount);
        Assert.Equal(KitLinks.Off("off").DeveloperPage, QelGames.urlAppStoreAccount);
    }

    [Fact]
    public void The_shipped_site_data_gives_this_game_the_developer_page_on_the_kit_server_and_a_broken_file_gives_no_rows()
    {
        var links = KitLinks.ForServer(new Uri("http://127.0.0.1:4567/"));
        var log = new Log { Capture = true };
        var row = QelSitesDataScriptable.Shipped(links, log).GetSiteData("com.roofline.skater");
        Assert.NotNull(row);
        Assert.Equal("http://127.0.0.1:4567/store/apps/developer?id=Roofline", row.urlPlayStoreAccount);
        Assert.Equal("http://127.0.0.1:4567/legal/privacy", row.privacyPolicyUrl);
        // Left empty in the shipped data, so by the rule in the test above the App Store page
        // stays the default.
        Assert.Equal("", row.urlAppStoreAccount);

        var broken = QelSitesDataScriptable.FromJson("{\"listOfSitesData\":[{\"siteName\":", links, log);
        // Text cut off in the middle of a row gives an empty list and a log entry instead of an
        // exception.
        Assert.Empty(broken.listOfSitesData);
        Assert.Contains(log.Captured, l => l.Level == LogLevel.Error && l.Text.StartsWith("QelSitesDataScriptable: the site data does not read", StringComparison.Ordinal));
    }

    /// <summary>
    /// com.a occurs twice and the earlier 111 wins over 333. COM.A finds nothing, since letter case
    /// counts here, unlike in site names.
    /// </summary>
    [Theory]
    [InlineData("com.a", "111")]
    [InlineData("com.b", "222")]
    [InlineData("com.c", "")]
    [InlineData("COM.A", "")]
    [InlineData("", "")]
    public void The_app_store_id_is_the_first_exact_match_or_empty(string package, string expected)
    {
        var list = new QelGamesList
        {
            gamesdata =
            {
                new QelGameListData { sno = 1, packageName = "com.a", appStoreId = "111" },
                new QelGameListData { sno = 2, packageName = "com.b", appStoreId = "222" },
                new QelGameListData { sno = 3, packageName = "com.a", appStoreId = "333" },
            },
        };
        Assert.Equal(expected, list.GetAppStoreId(package));
    }

    [Fact]
    public async Task The_games_list_comes_from_the_kit_server_next_to_the_settings_script()
    {
        await using var kit = await TestKit.StartAsync();
        var heard = new List<string>();
        var host = KitFixture.Host(KitLinks.ForServer(kit.Server.BaseAddress));
        host.Engine.App.IsDevelopment = true;
        // Subscribed before Load, which starts the fetch, so the notification cannot be missed.
        QelGames.MoreGamesFetchNotifies += heard.Add;
        host.Load(KitFixture.Scene);
        Assert.True(Pump(host, () => heard.Count > 0));

        Assert.Equal(new[] { "Success" }, heard);
        Assert.NotNull(QelGames.gamesList);
        // Both sides are sorted, so the order in which the server lists the games does not matter.
        Assert.Equal(GameCatalogue.All.Select(g => g.PackageName).OrderBy(p => p), QelGames.gamesList!.gamesdata.Select(g => g.packageName).OrderBy(p => p));
        // Ids are text; as a number this one would lose its leading zeros.
        Assert.Equal("0001000102", QelGames.gamesList.GetAppStoreId("com.roofline.harbourdash"));
        Assert.Equal("", QelGames.gamesList.GetAppStoreId("com.roofline.unknown"));
        Assert.Contains(host.Log.Captured, l => l.Text.StartsWith("Qelames upload complete! [{", StringComparison.Ordinal));
        Assert.Equal(kit.Server.BaseAddress + "store/apps/developer?id=Roofline", QelGames.urlPlayStoreAccount);
    }

    /// <summary>
    /// Each case holds the server's answer, the notification expected (null for none) and whether a
    /// list is set. A body of Not Found still counts as success and sets a list, unreadable JSON
    /// notifies nobody, and a failed status passes on its status line.
    /// </summary>
    public static TheoryData<string, string?, bool> FetchEnds => new()
    {
        { "Not Found", "Success", true },
        { "[{\"sno\":1,\"packageName\":\"com.x\",\"appStoreId\":\"5\"}]", "Success", true },
        { "{not json", null, false },
        { "HTTP 500", "HTTP/1.1 500 Internal Server Error", false },
    };

    [Theory]
    [MemberData(nameof(FetchEnds))]
    public void The_games_list_fetch_posts_the_table_and_tells_how_it_ended(string answer, string? heardText, bool listSet)
    {
        // Requests for other scripts get Not Found, so just the games list varies. HTTP 500 is a
        // marker in the test data that is turned into a reply with that status.
        using var server = new ScriptedServer(r => !r.Path.EndsWith("/getmoregames.php", StringComparison.Ordinal) ? Reply.Text("Not Found")
            : answer == "HTTP 500" ? Reply.Text("oops", 500, "Internal Server Error") : Reply.Text(answer));
        var heard = new List<string>();
        var host = KitFixture.Host(KitLinks.ForServer(server.Root));
        QelGames.MoreGamesFetchNotifies += heard.Add;
        host.Load(KitFixture.Scene);
        // Waits for the requests to end rather than for a notification, because the unreadable
        // case sends none.
        Assert.True(Settle(host));

        var request = Assert.Single(server.Seen, s => s.Path == "/qel/mobile/db/getmoregames.php");
        Assert.Equal(new[] { KeyValuePair.Create("tablename", "gamesdata") }, request.Form());
        Assert.Equal(heardText == null ? Array.Empty<string>() : new[] { heardText }, heard);
        Assert.Equal(listSet, QelGames.gamesList != null);
        if (answer.StartsWith('[')) Assert.Equal("5", QelGames.gamesList!.GetAppStoreId("com.x"));
        if (answer == "{not json") Assert.Contains(host.Log.Captured, l => l.Level == LogLevel.Error && l.Text.Contains("is not a list of games"));
        // the body goes to the log in development runs only
        Assert.DoesNotContain(host.Log.Captured, l => l.Text.StartsWith("Response:", StringComparison.Ordinal) && l.Text.Contains("gamesdata"));
    }

    // ---- the grid ---------------------------------------------------------------------------------

    /// <summary>The kit (off: the scene defaults name five games whose pictures never come) with <paramref name="withPicture"/> given pictures, then the scene with the grid.</summary>
    private static HeadlessHost GridHost(params int[] withPicture)
    {
        var host = Host(KitLinks.Off("Kit server is off (--kit-url off)"));
        host.Load(KitFixture.Scene).Frames(2);
        Assert.Equal(5, InHouse.moregamesAdData.Count);
        // Indexes refer to the five entries, so GridHost(2) gives a picture to the third only.
        // This must come before the second load, which builds the icons.
        foreach (int i in withPicture) InHouse.moregamesAdData[i].sprite = Marker("picture " + i);
        host.Load(KitFixture.Other).Frames(2);
        return host;
    }

    /// <summary>
    /// Looks the instance up on each use, so after a scene is loaded again the checks see the
    /// current grid.
    /// </summary>
    private static QelMoreGames Grid => QelMoreGames.instance!;

    [Fact]
    public async Task The_grid_shows_one_icon_per_entry_with_a_picture_in_order_and_each_opens_its_store_page()
    {
        // five games in the settings, of which the kit server has pictures of two
        await using var kit = await TestKit.StartAsync();
        // Replaced before the host loads, as the fetch at load reads these settings. The bars
        // separate the five package names.
        kit.Server.Store.UpsertSettings(Roofline.KitServer.Store.DemoData.GameSettings with
        {
            moregamesAd = "com.nobody.one|com.roofline.neonhopper|com.nobody.two|com.roofline.cloudcastle|com.nobody.three",
        });
        var host = Host(KitLinks.ForServer(kit.Server.BaseAddress));
        host.Load(KitFixture.Scene);
        Assert.True(Settle(host), "the downloads did not end");
        Assert.Equal(5, InHouse.moregamesAdData.Count);
        // Entries without a picture stay in the list; the grid is what leaves them out.
        Assert.Equal(new[] { false, true, false, true, false }, InHouse.moregamesAdData.Select(d => d.sprite != null));
        host.Load(KitFixture.Other).Frames(2);

        Assert.Equal(new[] { "game com.roofline.neonhopper", "game com.roofline.cloudcastle" }, Grid.Icons.Select(i => i.Name));
        Assert.Equal(new[] { InHouse.moregamesAdData[1].sprite, InHouse.moregamesAdData[3].sprite }, Grid.Icons.Select(i => i.GetComponentInChildren<UiImage>()!.Sprite));
        Assert.All(Grid.Icons, i => Assert.Equal(Vector3.One, i.Transform.LocalScale));
        Assert.All(Grid.Icons, i => Assert.Same(Grid.scrollPanelParent, i.Transform.Parent));
        Assert.False(Grid.emptyNote!.ActiveSelf);

        // the menu's way in: the bridge opens the page over the scene and the developer page
        Assert.False(Grid.IsOpen);
        QelBridge.ShowMoreGames();
        host.Frames(2);
        Assert.True(Grid.IsOpen);
        Assert.True(host.Log.Has("Screen Orientation Landscape"));
        Assert.Equal(new[] { QelGames.urlPlayStoreAccount }, host.Urls.Opened);
        host.PointerClick(Grid.Icons[1]);
        // Opening the page has already opened the developer page, so the icon's address is read
        // from the end of the list.
        Assert.Equal(QelBridge.urlPlayStore + "com.roofline.cloudcastle", host.Urls.Opened[^1]);

        // built once: a picture that comes later waits for the next load of the scene
        InHouse.moregamesAdData[0].sprite = Marker("late");
        host.Frames(3);
        Assert.Equal(2, Grid.Icons.Count);
        host.Load(KitFixture.Other).Frames(2);
        // Entry 0 now has a picture as well, and it takes its place by entry order, not by
        // arrival.
        Assert.Equal(new[] { "game com.nobody.one", "game com.roofline.neonhopper", "game com.roofline.cloudcastle" }, Grid.Icons.Select(i => i.Name));
        Assert.Equal("late", Grid.Icons[0].GetComponentInChildren<UiImage>()!.Sprite!.Name);
    }

    [Fact]
    public void The_menus_and_the_results_more_games_buttons_open_the_page_and_the_menus_keys_wait_under_it()
    {
        var host = new HeadlessHost(SceneCatalog.Create(), new MemoryKeyValueStore(), seed: 3);
        host.Engine.Services.Add(KitLinks.Off("Kit server is off (--kit-url off)"));
        host.Load(SceneCatalog.Menu).Seconds(1f);
        host.PointerClick(host.Find("more games"));
        Assert.True(Grid.IsOpen);
        Assert.True(host.Log.Has("moregames"));
        // Enter plays from the menu, but not through the page over it
        host.Press(Key.Enter).Seconds(1f);
        Assert.Equal(SceneCatalog.Menu, host.SceneName);
        host.PointerClick(host.Find(MoreGamesScene.CloseName));
        Assert.False(Grid.IsOpen);
        // The same key now leaves the menu, which shows that the open page was what held it back.
        host.Press(Key.Enter).Seconds(1f);
        Assert.Equal(SceneCatalog.CharacterSelect, host.SceneName);

        host.Load(SceneCatalog.Level1).Frames(2);
        Roofline.Game.Screens.Results.instance!.ShowResults();
        host.Frames(2);
        host.PointerClick(host.Find("more games"));
        Assert.True(Grid.IsOpen);
    }

    [Fact]
    public void Bare_icons_have_no_picture_and_no_link()
    {
        var host = GridHost(2);
        // Adds to the icon already there from the picture of entry 2: 1 + 3 = 4. The loop skips
        // that first one.
        Grid.CreateGameIcons(3);
        host.Frames(1);
        Assert.Equal(4, Grid.Icons.Count);
        foreach (var icon in Grid.Icons.Skip(1))
        {
            Assert.Null(icon.GetComponentInChildren<UiImage>()!.Sprite);
            Assert.Equal(0, icon.GetComponentInChildren<UiButton>()!.ListenerCount);
            Assert.Equal(Vector3.One, icon.Transform.LocalScale);
            Assert.Same(Grid.scrollPanelParent, icon.Transform.Parent);
        }
    }

    [Fact]
    public void Without_pictures_or_without_in_house_ads_the_grid_is_empty_and_says_so()
    {
        GridHost();
        Assert.Empty(Grid.Icons);
        Assert.True(Grid.emptyNote!.ActiveSelf);

        // a scene of its own, with no kit at all
        var host = new HeadlessHost(new SceneRegistry().Add("bare", e => MoreGamesScene.Add(e)));
        host.Load("bare").Frames(2);
        // The host above had an instance, so this also shows that it does not carry over into a
        // new host.
        Assert.Null(QelInHouseAds.instance);
        Assert.Empty(Grid.Icons);
        Assert.True(Grid.emptyNote!.ActiveSelf);
        Assert.Contains(host.Log.Captured, l => l.Level == LogLevel.Warning && l.Text.Contains("no in-house ads in this launch"));
        // and the bridge has no overlay to open it: nothing happens
        QelBridge.ShowMoreGames();
        host.Frames(1);
        Assert.False(Grid.IsOpen);
    }

    [Fact]
    public void The_grid_scrolls_with_the_wheel_and_a_drag_and_a_drag_clicks_no_icon()
    {
        var host = GridHost(0, 1, 2, 3, 4);
        QelBridge.ShowMoreGames();
        host.Frames(2);
        var view = Grid.page!.GetComponentInChildren<UiScrollView>()!;
        var layout = Grid.scrollPanelParent!.Object.GetComponent<UiGridLayout>()!;
        Assert.Equal(3, layout.Columns);
        // two rows of 300 with 40 between and 40 above and below, in a view 600 high
        Assert.Equal(120f, view.MaxOffset, 0.01f);
        // Opening the page has opened the developer page already, so the later check compares with
        // this count and not with zero.
        int opened = host.Urls.Opened.Count;

        var middle = new Vector2(640, 480);
        host.Pointer(middle, false).Frames(1);
        host.Engine.Input.AddScroll(-1);
        host.Seconds(0.5f);
        Assert.Equal(120f, view.Offset, 0.01f);
        var lastRow = Grid.Icons[3].GetComponent<UiRect>()!.ScreenRect;
        // Row two starts 40 + 300 + 40 = 380 into the content. Scrolled by 120 it sits at 380 on
        // screen, so unscrolled it was at 500.
        Assert.Equal(380f, lastRow.Y, 0.5f);
        host.Engine.Input.AddScroll(3);
        host.Seconds(0.5f);
        // One step down already covered the full 120, so three steps up stop at the top instead of
        // going below 0.
        Assert.Equal(0f, view.Offset, 0.01f);

        // a drag that starts on an icon scrolls and clicks nothing
        var onIcon = Grid.Icons[4].GetComponent<UiRect>()!.ScreenRect.Center;
        host.Pointer(onIcon, true).Frames(1);
        // Six moves of 15 bring the pointer 90 up, and the content follows one to one to an offset
        // near 90. The release below is at the same point and adds no movement.
        for (int i = 1; i <= 6; i++) host.Pointer(onIcon - new Vector2(0, 15 * i), true).Frames(1);
        host.Pointer(onIcon - new Vector2(0, 90), false).Frames(1);
        Assert.Equal(90f, view.Offset, 1f);
        // Leaves time for the content to run on after the release; it may go on up to the limit of
        // 120 but not back.
        host.Seconds(1f);
        Assert.Equal(opened, host.Urls.Opened.Count);
        Assert.True(view.Offset >= 90f && view.Offset <= 120f, $"the fling went to {view.Offset}");

        // Esc closes the page before the scene behind hears it
        host.Back().Frames(1);
        Assert.False(Grid.IsOpen);
    }
}
