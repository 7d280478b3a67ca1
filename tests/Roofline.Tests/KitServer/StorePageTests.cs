/*
 * Requests the developer, store, channel and legal pages over HTTP from the server in the class
 * fixture, which xUnit shares between the tests here, and checks the status and pieces of the
 * HTML. The tests go through Get, which returns plain values read out of the response. The
 * developer page is compared with GameCatalogue.All, so a game added there is checked without a
 * change here.
 */
using System.Net;
using Roofline.KitServer.Pictures;

namespace Roofline.Tests.KitServer;

/// <summary>The pages the game opens: a game's store page, the developer page of our games, the channel and the legal pages.</summary>
public sealed class StorePageTests : IClassFixture<KitServerFixture>
{
    private readonly KitServerFixture _kit;

    public StorePageTests(KitServerFixture kit) => _kit = kit;

    /// <summary>
    /// The body is read before the response is disposed on return. Type is the bare media type
    /// without its charset, and null when the reply has no content type.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body, string? Type)> Get(string path)
    {
        using var r = await _kit.Http.GetAsync(path);
        return (r.StatusCode, await r.Content.ReadAsStringAsync(), r.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task The_developer_page_links_every_game_of_the_games_table_to_its_store_page_and_picture()
    {
        var (status, body, type) = await Get("/store/apps/developer?id=Roofline");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("text/html", type);
        foreach (var g in GameCatalogue.All)
        {
            // The closing quote is part of the search, so a longer id that merely begins with this
            // one does not match.
            Assert.Contains($"href=\"/store/apps/details?id={g.PackageName}\"", body);
            Assert.Contains($"/mobilegames/datagames/imgads/moregames/{g.PackageName}.jpg", body);
            Assert.Contains(g.Title, body);
        }
    }

    [Theory]
    [InlineData("com.roofline.harbourdash", HttpStatusCode.OK, "HARBOUR DASH")]
    [InlineData("com.roofline.unknown", HttpStatusCode.NotFound, "There is no game with this id.")]
    [InlineData("<script>alert(1)</script>", HttpStatusCode.NotFound, "There is no game with this id.")]
    [InlineData("", HttpStatusCode.NotFound, "There is no game with this id.")]
    public async Task A_store_page_shows_a_game_of_ours_and_nothing_else(string id, HttpStatusCode expected, string text)
    {
        // Escaping sends the angle brackets and the slash of the script row as one query value;
        // the empty row requests "id=" with nothing after it.
        var (status, body, _) = await Get("/store/apps/details?id=" + Uri.EscapeDataString(id));
        Assert.Equal(expected, status);
        Assert.Contains(text, body);
        // An unknown id must not come back as raw markup in the error page.
        Assert.DoesNotContain("<script>", body);
        if (expected == HttpStatusCode.OK)
        {
            Assert.Contains("/mobilegames/datagames/imgads/bigadlandscape/" + id + ".jpg", body);
            Assert.Contains("0001000102", body);
        }
    }

    [Theory]
    [InlineData("/channel/roofline?sub_confirmation=1", "Thanks for subscribing!")]
    [InlineData("/channel/roofline", "Subscribe")]
    [InlineData("/legal/privacy", "Privacy policy")]
    [InlineData("/legal/terms", "Terms of use")]
    public async Task The_channel_and_the_legal_pages_answer(string path, string text)
    {
        var (status, body, _) = await Get(path);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains(text, body);
    }
}
