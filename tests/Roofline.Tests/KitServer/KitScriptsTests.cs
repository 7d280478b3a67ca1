/*
 * Checks the two database scripts byte for byte, by posting forms over HTTP and comparing the
 * whole answer with the expected JSON or the text "Not Found". Most tests read from one server
 * shared through the class fixture and rely on its seeded rows staying as they are. Tests that
 * change rows start a server of their own. The small record classes and ParseAsGame repeat the
 * game's way of reading an answer, so an answer has to match as text and also parse as the game
 * expects.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Roofline.Tests.KitServer;

/// <summary>The settings and more-games scripts over real HTTP, with the bytes the game sends.</summary>
public sealed class KitScriptsTests : IClassFixture<KitServerFixture>
{
    private const string Settings = "/qel/mobile/db/getgamesettings.php";
    private const string MoreGames = "/qel/mobile/db/getmoregames.php";
    private const string OurRowBody = "tablename=basicsettings&packageName=com.roofline.skater";

    /// <summary>
    /// The whole answer is fixed: field order, numbers without quotes, no spaces between tokens.
    /// Changing the seeded row or the order of its fields means changing this text too.
    /// </summary>
    private const string OurRowJson =
        "[{\"sno\":1,\"adsVisibility\":1,\"packageName\":\"com.roofline.skater\",\"bigAd\":\"com.roofline.harbourdash\"," +
        "\"smallAd\":\"com.roofline.neonhopper\",\"featureAd\":\"com.roofline.tinytrains\",\"exitAd\":\"com.roofline.cloudcastle\"," +
        "\"moregamesAd\":\"com.roofline.harbourdash|com.roofline.neonhopper|com.roofline.tinytrains|com.roofline.cloudcastle|com.roofline.skylinekart\"," +
        "\"disableAdsVersions\":\"\",\"delayInAds\":30,\"adsNetworkPriority\":0}]";

    private readonly KitServerFixture _kit;

    public KitScriptsTests(KitServerFixture kit) => _kit = kit;

    // The game's own reading of an answer: brackets removed, its prefix in front, a closing brace after.
    private sealed class SettingsRecord
    {
        public int sno { get; set; }
        public int adsVisibility { get; set; }
        public string packageName { get; set; } = "";
        public string bigAd { get; set; } = "";
        public string smallAd { get; set; } = "";
        public string featureAd { get; set; } = "";
        public string exitAd { get; set; } = "";
        public string moregamesAd { get; set; } = "";
        public string disableAdsVersions { get; set; } = "";
        public int delayInAds { get; set; }
        public int adsNetworkPriority { get; set; }
    }

    private sealed class SettingsWrapper
    {
        /// <summary>
        /// The property name has to equal the prefix ParseAsGame adds, or the record would be left
        /// at its defaults.
        /// </summary>
        public SettingsRecord basicSettings { get; set; } = new();
    }

    private sealed class GameEntry
    {
        public int sno { get; set; }
        public string packageName { get; set; } = "";
        public string appStoreId { get; set; } = "";
    }

    private sealed class GamesWrapper
    {
        /// <summary>
        /// Here the value is a list: the brackets of a more-games answer are kept, unlike those of
        /// a settings answer.
        /// </summary>
        public List<GameEntry> gamesdata { get; set; } = new();
    }

    /// <summary>
    /// Default options match property names by exact case, which is why the classes above spell
    /// theirs as the JSON does.
    /// </summary>
    private static readonly JsonSerializerOptions Plain = new();

    /// <summary>
    /// Turns [{"sno":1}] into {"basicSettings":{"sno":1}} and reads the inner object. Replace
    /// strips brackets wherever they stand, inside values too, so this works for a single row whose
    /// values have none. The text "Not Found" isn't valid JSON here and throws.
    /// </summary>
    private static SettingsRecord ParseAsGame(string body) =>
        JsonSerializer.Deserialize<SettingsWrapper>("{\"basicSettings\":" + body.Replace("[", "").Replace("]", "") + "}", Plain)!.basicSettings;

    [Fact]
    public async Task The_games_row_comes_back_as_a_one_element_array_the_game_can_read()
    {
        var (status, body, type) = await Wire.PostFormAsync(_kit.Http, Settings, OurRowBody);

        Assert.Equal(200, status);
        Assert.StartsWith("application/json", type);
        Assert.Equal(OurRowJson, body);
        var record = ParseAsGame(body);
        Assert.Equal(1, record.adsVisibility);
        Assert.Equal(30, record.delayInAds);
        Assert.Equal("com.roofline.harbourdash", record.bigAd);
        // The game splits this field on the pipe, so five names means four pipes and no empty
        // parts.
        Assert.Equal(5, record.moregamesAd.Split('|', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public async Task HttpClients_own_form_encoding_gets_the_same_row()
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["tablename"] = "basicsettings", ["packageName"] = "com.roofline.skater" });
        using var response = await _kit.Http.PostAsync(Settings, form);
        Assert.Equal(OurRowJson, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The forms differ in field order, escaped dots, stray ampersands that make empty pairs, a
    /// charset after the content type, and the letter case of that type. All must lead to the same
    /// row.
    /// </summary>
    [Theory]
    [InlineData("packageName=com.roofline.skater&tablename=basicsettings", Wire.FormType)]
    [InlineData("tablename=basicsettings&packageName=com%2Eroofline%2Eskater", Wire.FormType)]
    [InlineData("tablename=basicsettings&packageName=com.roofline.skater&", Wire.FormType)]
    [InlineData("&tablename=basicsettings&&packageName=com.roofline.skater", Wire.FormType)]
    [InlineData(OurRowBody, "application/x-www-form-urlencoded; charset=UTF-8")]
    [InlineData(OurRowBody, "Application/X-WWW-Form-Urlencoded")]
    public async Task Every_spelling_of_the_same_form_finds_the_row(string body, string contentType)
    {
        Assert.Equal(OurRowJson, (await Wire.PostFormAsync(_kit.Http, Settings, body, contentType)).Body);
    }

    /// <summary>
    /// The first row breaks the count and the second the key length. With 17, the loop adds f2 to
    /// f16 to the two real fields and the k key makes 18. With 2, the loop adds nothing, leaving
    /// three fields, one with a key of 65 letters.
    /// </summary>
    [Theory]
    [InlineData(17, 5, 400)]
    [InlineData(2, 65, 400)]
    public async Task A_form_with_too_many_or_too_long_fields_is_refused(int fields, int keyLength, int status)
    {
        var parts = new List<string> { "tablename=basicsettings", "packageName=com.roofline.skater" };
        for (int i = parts.Count; i < fields; i++) parts.Add("f" + i + "=x");
        parts.Add(new string('k', keyLength) + "=x");
        Assert.Equal(status, (await Wire.PostFormAsync(_kit.Http, Settings, string.Join("&", parts))).Status);
    }

    /// <summary>
    /// Each row pairs a label, shown when the status check fails, with a form body. Besides
    /// injection attempts there are near misses: names in other letter case, a trailing space
    /// written as a plus, a bare percent sign, and a right value given twice, which must not count
    /// as given once.
    /// </summary>
    public static TheoryData<string, string> NothingToFind => new()
    {
        { "unknown package", "tablename=basicsettings&packageName=com.roofline.nosuchgame" },
        { "table of the other script", "tablename=gamesdata&packageName=com.roofline.skater" },
        { "table that is not ours", "tablename=sqlite_master&packageName=com.roofline.skater" },
        { "table name in other letters", "tablename=BasicSettings&packageName=com.roofline.skater" },
        { "statement in the table name", "tablename=basicsettings%3B+DROP+TABLE+basicsettings&packageName=com.roofline.skater" },
        { "quote injection", "tablename=basicsettings&packageName=x%27+OR+%271%27%3D%271" },
        { "comment injection", "tablename=basicsettings&packageName=com.roofline.skater%27+--" },
        { "stacked statement", "tablename=basicsettings&packageName=%27%3B+DELETE+FROM+basicsettings%3B+--" },
        { "like wildcard", "tablename=basicsettings&packageName=%25" },
        { "package in other letters", "tablename=basicsettings&packageName=COM.ROOFLINE.SKATER" },
        { "no package", "tablename=basicsettings" },
        { "empty package", "tablename=basicsettings&packageName=" },
        { "no table", "packageName=com.roofline.skater" },
        { "package given twice", "tablename=basicsettings&packageName=com.roofline.skater&packageName=com.roofline.skater" },
        { "percent sign left bare", "tablename=basicsettings&packageName=com.roofline.skater%" },
        { "plus is a space", "tablename=basicsettings&packageName=com.roofline.skater+" },
        { "empty body", "" },
    };

    [Theory]
    [MemberData(nameof(NothingToFind))]
    public async Task Anything_but_a_known_row_of_the_known_table_is_Not_Found_and_breaks_nothing(string why, string body)
    {
        var (status, answer, _) = await Wire.PostFormAsync(_kit.Http, Settings, body);

        Assert.True(status == 200, why);
        // Finding nothing is told by the body and not by the status, which stays 200.
        Assert.Equal("Not Found", answer);
        // the row and the table are still there, untouched
        Assert.Equal(OurRowJson, (await Wire.PostFormAsync(_kit.Http, Settings, OurRowBody)).Body);
        // The statements in some rows try to drop the table or delete its rows. The full answer
        // above and this count would show it if one had run.
        Assert.Equal(1, _kit.Server.Store.CountSettings());
    }

    /// <summary>
    /// The second row carries the exact bytes that work as a form, so the content type alone
    /// decides that no fields are read.
    /// </summary>
    [Theory]
    [InlineData("application/json", "{\"tablename\":\"basicsettings\",\"packageName\":\"com.roofline.skater\"}")]
    [InlineData("text/plain", OurRowBody)]
    public async Task A_body_that_is_not_a_form_reads_as_no_fields(string contentType, string body)
    {
        var (status, answer, _) = await Wire.PostFormAsync(_kit.Http, Settings, body, contentType);
        Assert.Equal(200, status);
        Assert.Equal("Not Found", answer);
    }

    [Fact]
    public async Task A_multipart_form_is_read_too()
    {
        // The same two fields in another encoding, with the parts named as the form keys are.
        using var form = new MultipartFormDataContent { { new StringContent("basicsettings"), "tablename" }, { new StringContent("com.roofline.skater"), "packageName" } };
        using var response = await _kit.Http.PostAsync(Settings, form);
        Assert.Equal(OurRowJson, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task An_oversized_body_is_refused_and_the_server_goes_on()
    {
        // The filler alone is 65,536 bytes, and the real fields stand in front of it, so an answer
        // to the row would mean the body had been read in spite of its size.
        string huge = OurRowBody + "&filler=" + new string('a', 64 * 1024);
        var (status, _, _) = await Wire.PostFormAsync(_kit.Http, Settings, huge);
        Assert.Equal(413, status);
        Assert.Equal(OurRowJson, (await Wire.PostFormAsync(_kit.Http, Settings, OurRowBody)).Body);
    }

    [Fact]
    public async Task The_scripts_answer_only_POST()
    {
        // The query string holds the right names and values, so the 405 comes from the method and
        // not from missing fields.
        using var response = await _kit.Http.GetAsync(Settings + "?tablename=basicsettings&packageName=com.roofline.skater");
        Assert.Equal(405, (int)response.StatusCode);
    }

    [Fact]
    public async Task A_row_written_through_the_store_is_answered_at_once_and_a_deleted_one_is_gone()
    {
        // This test edits and deletes the row that the others expect untouched, so it runs on its
        // own server.
        await using var kit = await TestKit.StartAsync();
        var store = kit.Server.Store;
        var original = store.GetSettings("com.roofline.skater")!;
        Assert.Equal(OurRowJson, (await Wire.PostFormAsync(kit.Http, Settings, OurRowBody)).Body); // now cached

        // The request above has put the old answer in the cache, so seeing 45 straight away shows
        // that a write through the store replaces it without a wait.
        store.UpsertSettings(original with { delayInAds = 45, adsVisibility = 0 });
        var changed = ParseAsGame((await Wire.PostFormAsync(kit.Http, Settings, OurRowBody)).Body);
        Assert.Equal(45, changed.delayInAds);
        Assert.Equal(0, changed.adsVisibility);
        // An update keeps the row's serial number; the insert after the deletion below doesn't.
        Assert.Equal(1, changed.sno);

        store.DeleteSettings("com.roofline.skater");
        Assert.Equal("Not Found", (await Wire.PostFormAsync(kit.Http, Settings, OurRowBody)).Body);

        // The record still says sno 1, yet the row comes back as 2: the store gives out the number
        // and ignores the one in the record.
        store.UpsertSettings(original);
        var back = ParseAsGame((await Wire.PostFormAsync(kit.Http, Settings, OurRowBody)).Body);
        Assert.Equal(30, back.delayInAds);
        Assert.Equal(2, back.sno); // a new row gets a new serial number
    }

    [Fact]
    public async Task An_edit_made_beside_the_server_shows_once_the_cached_answer_is_old()
    {
        await using var kit = await TestKit.StartAsync();
        Assert.Equal(OurRowJson, (await Wire.PostFormAsync(kit.Http, Settings, OurRowBody)).Body);

        // the maker's SQLite shell: another connection, not the server's store
        using (var c = new SqliteConnection("Data Source=" + kit.Server.Store.DatabasePath + ";Pooling=False"))
        {
            // Pooling is off for this connection, so disposing it really closes the database file
            // instead of keeping it open in a pool.
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE basicsettings SET delayInAds = 12 WHERE packageName = 'com.roofline.skater'";
            // Exactly one changed row proves the edit was made, so a failure further down points
            // to the cache and not to the statement.
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }

        // Starts at the seeded 30 and polls every 50 ms for at most five seconds. The store
        // doesn't see this write, so the old answer may still be given until it ages out; the test
        // therefore waits for the new value instead of expecting it at once.
        int seen = 30;
        var until = DateTime.UtcNow.AddSeconds(5);
        while (seen != 12 && DateTime.UtcNow < until)
        {
            await Task.Delay(50);
            seen = ParseAsGame((await Wire.PostFormAsync(kit.Http, Settings, OurRowBody)).Body).delayInAds;
        }
        Assert.Equal(12, seen);
    }

    /// <summary>
    /// The store ids are strings with leading zeros, which a JSON number couldn't keep. The rows
    /// stand in serial order.
    /// </summary>
    private const string OurGamesJson =
        "[{\"sno\":1,\"packageName\":\"com.roofline.skater\",\"appStoreId\":\"0001000101\"}," +
        "{\"sno\":2,\"packageName\":\"com.roofline.harbourdash\",\"appStoreId\":\"0001000102\"}," +
        "{\"sno\":3,\"packageName\":\"com.roofline.neonhopper\",\"appStoreId\":\"0001000103\"}," +
        "{\"sno\":4,\"packageName\":\"com.roofline.tinytrains\",\"appStoreId\":\"0001000104\"}," +
        "{\"sno\":5,\"packageName\":\"com.roofline.cloudcastle\",\"appStoreId\":\"0001000105\"}," +
        "{\"sno\":6,\"packageName\":\"com.roofline.skylinekart\",\"appStoreId\":\"0001000106\"}]";

    [Fact]
    public async Task More_games_is_the_array_of_game_rows_the_game_parses_with_its_prefix()
    {
        var (status, body, type) = await Wire.PostFormAsync(_kit.Http, MoreGames, "tablename=gamesdata");

        Assert.Equal(200, status);
        Assert.StartsWith("application/json", type);
        Assert.Equal(OurGamesJson, body);
        // Only a prefix and a closing brace are added here. With the brackets left in place the
        // answer reads as a list, which several rows need.
        var list = JsonSerializer.Deserialize<GamesWrapper>("{\"gamesdata\":" + body + "}", Plain)!.gamesdata;
        Assert.Equal(6, list.Count);
        Assert.Equal("com.roofline.harbourdash", list[1].packageName);
        Assert.Equal("0001000102", list[1].appStoreId);
    }

    /// <summary>
    /// The first row names a table that exists but belongs to the settings script, so a real table
    /// name isn't enough: each script answers for its own.
    /// </summary>
    [Theory]
    [InlineData("tablename=basicsettings")]
    [InlineData("tablename=gamesdata%27+OR+%271%27%3D%271")]
    [InlineData("tablename=adunits")]
    [InlineData("")]
    public async Task More_games_serves_only_its_own_table(string body)
    {
        var (status, answer, _) = await Wire.PostFormAsync(_kit.Http, MoreGames, body);
        Assert.Equal(200, status);
        Assert.Equal("Not Found", answer);
    }

    [Fact]
    public async Task More_games_follows_the_store_and_an_empty_list_is_Not_Found()
    {
        await using var kit = await TestKit.StartAsync();
        var store = kit.Server.Store;
        Assert.Equal(OurGamesJson, (await Wire.PostFormAsync(kit.Http, MoreGames, "tablename=gamesdata")).Body);

        // Empties the table row by row. The answer is then "Not Found" and not an empty array, so
        // the game sees no games the same way as a wrong request.
        foreach (var g in store.GetGames()) store.DeleteGame(g.packageName);
        Assert.Equal("Not Found", (await Wire.PostFormAsync(kit.Http, MoreGames, "tablename=gamesdata")).Body);

        store.UpsertGame("com.roofline.newgame", "0001000199");
        // The new row is number 7 although rows 1 to 6 are gone: serial numbers carry on and are
        // not used again.
        Assert.Equal("[{\"sno\":7,\"packageName\":\"com.roofline.newgame\",\"appStoreId\":\"0001000199\"}]",
            (await Wire.PostFormAsync(kit.Http, MoreGames, "tablename=gamesdata")).Body);
    }
}
