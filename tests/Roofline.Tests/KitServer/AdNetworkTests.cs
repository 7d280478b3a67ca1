/*
 * Exercises the test ad network over HTTP: listing units, loading creatives and their pictures,
 * and changing how a unit answers through its mode. The tests share one server from the class
 * fixture, and xUnit runs a class's tests one after another, so a changed mode must be put back
 * before the next test starts. ModeAsync does that by returning an object whose disposal posts the
 * seeded values. The partial-fill test starts its own servers, because its result depends on a
 * seed and on the number of loads already made.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Roofline.KitServer.Ads;
using StbImageSharp;

namespace Roofline.Tests.KitServer;

/// <summary>The test ad network: units, loads, creative pictures, and switching a unit to fail.</summary>
public sealed class AdNetworkTests : IClassFixture<KitServerFixture>
{
    private readonly KitServerFixture _kit;

    public AdNetworkTests(KitServerFixture kit) => _kit = kit;

    /// <summary>
    /// Unit ids contain a slash, so an id pasted in here spans two path segments. The escaped form,
    /// one segment, has its own test.
    /// </summary>
    private static string LoadPath(string unitId) => "/ads/" + unitId + "/load";

    private static string ModePath(string unitId) => "/ads/" + unitId + "/mode";

    private async Task<(int Status, JsonElement Json)> GetJsonAsync(string path)
    {
        using var response = await _kit.Http.GetAsync(path);
        string text = await response.Content.ReadAsStringAsync();
        // A 204 has no body to parse, so it yields a default element. Clone detaches the element
        // from its JsonDocument, letting callers keep it without owning the document.
        var json = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return ((int)response.StatusCode, json);
    }

    /// <summary>Sets a unit's mode for the length of a test and puts the seeded mode back afterwards.</summary>
    private async Task<IAsyncDisposable> ModeAsync(string unitId, string form)
    {
        // A refused mode fails the test here, with the server's reply as the message, before a
        // Restore is made.
        var (status, body, _) = await Wire.PostFormAsync(_kit.Http, ModePath(unitId), form);
        Assert.True(status == 200, body);
        return new Restore(_kit.Http, unitId);
    }

    /// <summary>
    /// Posts all three settings whatever the test changed, so one restore fits every mode. With
    /// await using it also runs when an assertion throws, which keeps a failed test from spoiling
    /// later ones.
    /// </summary>
    private sealed class Restore(HttpClient http, string unitId) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync() => await Wire.PostFormAsync(http, ModePath(unitId), "fill=1&latency=0&failure=none");
    }

    [Fact]
    public async Task The_units_list_has_one_unit_of_each_format_in_our_id_scheme()
    {
        var (status, json) = await GetJsonAsync("/ads/units");
        Assert.Equal(200, status);
        Assert.Matches(new Regex(@"^rk-app-pub-\d{16}~\d{10}$"), json.GetProperty("app_id").GetString());
        var units = json.GetProperty("units").EnumerateArray().ToList();
        // Both sides are sorted, so the server may list units in its own order, but a missing,
        // extra or repeated format still fails.
        Assert.Equal(AdFormats.All.OrderBy(f => f), units.Select(u => u.GetProperty("format").GetString()!).OrderBy(f => f));
        foreach (var u in units)
        {
            Assert.Matches(new Regex(@"^rk-app-pub-7663546300000001/\d{10}$"), u.GetProperty("unit_id").GetString());
            // Full fill and no failure are the seeded values; seeing them here depends on the
            // other tests having restored theirs.
            Assert.Equal(1.0, u.GetProperty("fill").GetDouble());
            Assert.Equal("none", u.GetProperty("failure").GetString());
        }
    }

    /// <summary>
    /// The columns after the format are countdown seconds, reward amount, picture extension, width
    /// and height. A null extension marks the text format, which has no picture and returns early
    /// from the test.
    /// </summary>
    [Theory]
    [InlineData(AdFormats.Banner, 0, 0, "png", 640, 100)]
    [InlineData(AdFormats.Interstitial, 3, 0, "jpg", 1280, 720)]
    [InlineData(AdFormats.InterstitialText, 3, 0, null, 0, 0)]
    [InlineData(AdFormats.Rewarded, 5, 50, "jpg", 1280, 720)]
    [InlineData(AdFormats.RewardedInterstitial, 5, 25, "jpg", 1280, 720)]
    [InlineData(AdFormats.AppOpen, 0, 0, "jpg", 1280, 720)]
    public async Task A_load_of_each_format_answers_a_creative_with_its_picture(string format, int countdown, int reward, string? ext, int width, int height)
    {
        string unit = AdIds.ForFormat(format);
        var (status, ad) = await GetJsonAsync(LoadPath(unit));

        Assert.Equal(200, status);
        Assert.Equal(unit, ad.GetProperty("unit_id").GetString());
        Assert.Equal(format, ad.GetProperty("format").GetString());
        Assert.False(string.IsNullOrEmpty(ad.GetProperty("title").GetString()));
        Assert.False(string.IsNullOrEmpty(ad.GetProperty("cta").GetString()));
        Assert.Equal(countdown, ad.GetProperty("countdown_s").GetInt32());
        Assert.Equal(reward, ad.GetProperty("reward_amount").GetInt32());
        // A format without a reward sends an empty type and not a null, so the client can read it
        // as a string.
        Assert.Equal(reward > 0 ? "COINS" : "", ad.GetProperty("reward_type").GetString());
        Assert.False(ad.GetProperty("fail_show").GetBoolean());
        Assert.True(ad.GetProperty("test").GetBoolean());

        using var click = await _kit.Http.GetAsync(ad.GetProperty("click_url").GetString());
        Assert.Equal(200, (int)click.StatusCode);
        Assert.Contains("TEST AD", await click.Content.ReadAsStringAsync());

        string id = ad.GetProperty("id").GetString()!;
        if (ext == null)
        {
            // The field is present as a JSON null, and asking for a picture under the creative's
            // id gives 404, so the two agree.
            Assert.Equal(JsonValueKind.Null, ad.GetProperty("image_url").ValueKind);
            Assert.Equal(404, (int)(await _kit.Http.GetAsync("/ads/creative/" + id + ".jpg")).StatusCode);
            return;
        }
        string imageUrl = ad.GetProperty("image_url").GetString()!;
        Assert.Equal(_kit.Server.BaseAddress + "ads/creative/" + id + "." + ext, imageUrl);
        // The picture is fetched and decoded, so the size is measured from its pixels and then
        // compared with the width and height the load answer claims.
        var image = ImageResult.FromMemory(await _kit.Http.GetByteArrayAsync(imageUrl), ColorComponents.RedGreenBlue);
        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        Assert.Equal(width, ad.GetProperty("width").GetInt32());
        Assert.Equal(height, ad.GetProperty("height").GetInt32());
    }

    [Fact]
    public async Task Creatives_of_a_format_take_turns()
    {
        var ids = new List<string>();
        // Four loads over two creatives must give the pattern A B A B. Which one comes first isn't
        // asserted, since earlier tests on the shared server may have moved the turn.
        for (int i = 0; i < 4; i++) ids.Add((await GetJsonAsync(LoadPath(AdIds.Interstitial))).Json.GetProperty("id").GetString()!);
        Assert.Equal(2, ids.Distinct().Count());
        Assert.NotEqual(ids[0], ids[1]);
        Assert.Equal(ids[0], ids[2]);
    }

    /// <summary>
    /// The modes fail at different points: server_error and no_fill stop the load itself, while
    /// failed_show answers 200 with fail_show set, so the failure is left for the showing. A fill
    /// of 0 gives the same empty 204 as no_fill.
    /// </summary>
    [Theory]
    [InlineData("failure=server_error", 500)]
    [InlineData("failure=no_fill", 204)]
    [InlineData("fill=0", 204)]
    [InlineData("fill=0.0&failure=none", 204)]
    [InlineData("failure=failed_show", 200)]
    public async Task A_unit_switched_by_its_mode_answers_so_until_switched_back(string mode, int expected)
    {
        string unit = AdIds.Rewarded;
        await using (await ModeAsync(unit, mode))
        {
            using var response = await _kit.Http.GetAsync(LoadPath(unit));
            Assert.Equal(expected, (int)response.StatusCode);
            if (expected == 204) Assert.Empty(await response.Content.ReadAsByteArrayAsync());
            if (expected == 200)
                Assert.True(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("fail_show").GetBoolean());

            // only that unit changed
            Assert.Equal(200, (await GetJsonAsync(LoadPath(AdIds.Interstitial))).Status);
        }
        // The block above has ended, so the restore has been posted and the unit must fill again.
        Assert.Equal(200, (await GetJsonAsync(LoadPath(unit))).Status);
    }

    [Fact]
    public async Task The_mode_answer_and_the_units_list_show_the_new_settings()
    {
        await using (await ModeAsync(AdIds.Banner, "fill=0.25&latency=40&failure=failed_show"))
        {
            var (_, json) = await GetJsonAsync("/ads/units");
            // Single throws unless exactly one unit has this id, so a duplicate in the list also
            // fails the test.
            var banner = json.GetProperty("units").EnumerateArray().Single(u => u.GetProperty("unit_id").GetString() == AdIds.Banner);
            Assert.Equal(0.25, banner.GetProperty("fill").GetDouble());
            Assert.Equal(40, banner.GetProperty("latency_ms").GetInt32());
            Assert.Equal("failed_show", banner.GetProperty("failure").GetString());
        }
    }

    [Fact]
    public async Task A_units_latency_is_waited_out_before_it_answers()
    {
        await using (await ModeAsync(AdIds.AppOpen, "latency=150"))
        {
            // Started after the mode is posted, so it times the load alone. The check allows 10 ms
            // under the 150 ms set, for timer rounding.
            var sw = Stopwatch.StartNew();
            Assert.Equal(200, (await GetJsonAsync(LoadPath(AdIds.AppOpen))).Status);
            Assert.True(sw.ElapsedMilliseconds >= 140, $"answered after {sw.ElapsedMilliseconds} ms");
        }
    }

    /// <summary>
    /// The rows cover values out of range, not numbers, NaN, a decimal comma, a fraction where a
    /// whole number is due, and a failure name in the wrong case. In the last row fill=0 is valid
    /// alone but must not be applied, because its neighbour is bad: a form is taken whole or not at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("fill=1.5")]
    [InlineData("fill=-0.1")]
    [InlineData("fill=abc")]
    [InlineData("fill=NaN")]
    [InlineData("fill=0,5")]
    [InlineData("latency=-5")]
    [InlineData("latency=99999")]
    [InlineData("latency=1.5")]
    [InlineData("failure=explode")]
    [InlineData("failure=NONE")]
    [InlineData("fill=0&failure=explode")]
    public async Task A_bad_mode_is_refused_and_changes_nothing(string form)
    {
        var (status, body, _) = await Wire.PostFormAsync(_kit.Http, ModePath(AdIds.Interstitial), form);
        Assert.Equal(400, status);
        Assert.Contains("\"error\"", body);
        // Reads the store directly, so a change that was saved in spite of the 400 would be seen.
        var unit = _kit.Server.Store.GetAdUnit(AdIds.Interstitial)!;
        Assert.Equal((1.0, 0, "none"), (unit.FillRate, unit.LatencyMs, unit.Failure));
    }

    /// <summary>
    /// The rows are a well-formed id with no unit behind it, an id with another prefix, a plain
    /// word, and the first id again with its slash escaped.
    /// </summary>
    [Theory]
    [InlineData("/ads/rk-app-pub-7663546300000001/9999999999/load")]
    [InlineData("/ads/ca-app-pub-0000000000000000/1000000001/load")]
    [InlineData("/ads/nosuchunit/load")]
    [InlineData("/ads/rk-app-pub-7663546300000001%2F9999999999/load")]
    public async Task An_unknown_unit_is_404(string path)
    {
        Assert.Equal(404, (await GetJsonAsync(path)).Status);
    }

    [Fact]
    public async Task A_unit_id_with_its_slash_escaped_names_the_same_unit()
    {
        // UrlEncode turns the slash into %2F, so the id arrives as one path segment and must still
        // find the banner unit. The mode address below is escaped the same way, with an id that
        // doesn't exist.
        var (status, ad) = await GetJsonAsync("/ads/" + WebUtility.UrlEncode(AdIds.Banner) + "/load");
        Assert.Equal(200, status);
        Assert.Equal(AdIds.Banner, ad.GetProperty("unit_id").GetString());
        var (modeStatus, _, _) = await Wire.PostFormAsync(_kit.Http, "/ads/" + WebUtility.UrlEncode("rk-app-pub-7663546300000001/0000000000") + "/mode", "fill=1");
        Assert.Equal(404, modeStatus);
    }

    /// <summary>
    /// The third row hides a step to the parent folder behind an escaped slash; it must be treated
    /// as an unknown name and not as a path to a file.
    /// </summary>
    [Theory]
    [InlineData("/ads/creative/nosuch.png")]
    [InlineData("/ads/creative/banner-sunnybrew.gif")]
    [InlineData("/ads/creative/..%2Fkit.db")]
    [InlineData("/ads/creative/text-strumschool.png")]
    [InlineData("/ads/click/nosuch")]
    public async Task Unknown_creatives_and_pictures_are_404(string path)
    {
        Assert.Equal(404, await Wire.RawGetStatusAsync(_kit.Server.BaseAddress, path));
    }

    [Fact]
    public async Task A_partial_fill_rate_follows_the_servers_seed()
    {
        // Each call starts a fresh server with seed 11 and loads the same unit 40 times. Both
        // calls must make the same requests in the same order, since the comparison is of the
        // whole sequence.
        async Task<string> Sequence()
        {
            await using var kit = await TestKit.StartAsync(configure: o => o.AdRandomSeed = 11);
            var (status, _, _) = await Wire.PostFormAsync(kit.Http, ModePath(AdIds.Banner), "fill=0.5");
            Assert.Equal(200, status);
            var fills = new char[40];
            for (int i = 0; i < fills.Length; i++)
            {
                using var r = await kit.Http.GetAsync(LoadPath(AdIds.Banner));
                // F is a fill, a dash is no fill, and a question mark is some other status, which
                // the check after the runs rejects.
                fills[i] = r.StatusCode == HttpStatusCode.OK ? 'F' : r.StatusCode == HttpStatusCode.NoContent ? '-' : '?';
            }
            return new string(fills);
        }
        string first = await Sequence();
        Assert.Equal(first, await Sequence());
        Assert.DoesNotContain('?', first);
        int filled = first.Count(c => c == 'F');
        // A rate of 0.5 over 40 loads gives about 20 fills. The range of 8 to 32 is wide enough
        // for chance yet rules out a rate read as 0 or 1.
        Assert.InRange(filled, 8, 32);
    }
}
