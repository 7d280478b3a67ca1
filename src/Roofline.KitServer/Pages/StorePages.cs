/*
 * Serves small HTML pages built as strings. MapStorePages binds each route to a handler, which
 * assembles a body fragment and hands it to Page for the shared head and style. KitStore decides
 * which games exist, while GameCatalogue only adds a nicer title and tagline to a row that was
 * found. Page encodes the title but inserts the body as markup, so a handler must pass its own
 * values through Html before appending them.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Roofline.KitServer.Pictures;
using Roofline.KitServer.Store;

namespace Roofline.KitServer.Pages;

/// <summary>
/// The pages the game opens in a browser, standing in for the app store and the maker's sites: a
/// game's store page ("/store/apps/details?id=ID"), the maker's developer page listing the games of
/// the games table ("/store/apps/developer?id=..."), the video channel and the two legal pages.
/// Plain HTML with the promotion pictures; every value placed in a page is HTML-encoded and only
/// plain ids are looked up.
/// </summary>
public static class StorePages
{
    public static IEndpointRouteBuilder MapStorePages(this IEndpointRouteBuilder app)
    {
        app.MapGet("/store/apps/details", Details);
        app.MapGet("/store/apps/developer", Developer);
        app.MapGet("/channel/{name}", Channel);
        app.MapGet("/legal/privacy", () => Page("Privacy policy", "<p>Roofline Games keeps no personal data. The games save their progress on your device only.</p>"));
        app.MapGet("/legal/terms", () => Page("Terms of use", "<p>Our games are free to play. Play fair and have fun.</p>"));
        return app;
    }

    private static IResult Details(HttpContext context, KitStore store)
    {
        // A missing id becomes an empty string and a repeated one is joined with a comma;
        // IsPlainId refuses both, so those requests get the 404 page without a scan of the store.
        string id = context.Request.Query["id"].ToString();
        var row = PictureLibrary.IsPlainId(id) ? FindGame(store, id) : null;
        if (row == null) return Page("Not in the store", "<p>There is no game with this id.</p>", 404);
        var game = GameCatalogue.Find(id);
        // A game may be in the store table but not in the catalogue; its page then uses the id as
        // title and leaves out the tagline.
        var title = game?.Title ?? id;
        var body = new StringBuilder();
        body.Append("<img class=\"hero\" alt=\"\" src=\"/mobilegames/datagames/imgads/bigadlandscape/").Append(Html(id)).Append(".jpg\">");
        body.Append("<h1>").Append(Html(title)).Append("</h1>");
        if (game != null) body.Append("<p class=\"tag\">").Append(Html(game.Tagline)).Append("</p>");
        body.Append("<p>By <a href=\"/store/apps/developer?id=Roofline\">Roofline Games</a> &middot; free</p>");
        body.Append("<p class=\"small\">").Append(Html(id)).Append(" &middot; App Store id ").Append(Html(row.appStoreId)).Append("</p>");
        return Page(title, body.ToString());
    }

    private static IResult Developer(KitStore store)
    {
        var body = new StringBuilder("<h1>Roofline Games</h1><p class=\"tag\">Small games for short rides.</p><div class=\"grid\">");
        foreach (var g in store.GetGames())
        {
            // Details refuses ids that are not plain, so a tile for such a row would only lead to
            // a 404 page.
            if (!PictureLibrary.IsPlainId(g.packageName)) continue;
            var title = GameCatalogue.Find(g.packageName)?.Title ?? g.packageName;
            body.Append("<a href=\"/store/apps/details?id=").Append(Html(g.packageName)).Append("\"><img alt=\"\" src=\"/mobilegames/datagames/imgads/moregames/")
                .Append(Html(g.packageName)).Append(".jpg\"><span>").Append(Html(title)).Append("</span></a>");
        }
        body.Append("</div>");
        return Page("Roofline Games", body.ToString());
    }

    private static IResult Channel(string name, HttpContext context)
    {
        // The subscribe link is only a query string, so the browser stays on the same channel path
        // and comes back here with the value 1; a missing or different value shows the link again.
        bool subscribe = context.Request.Query["sub_confirmation"] == "1";
        return Page("Roofline on video", "<h1>Roofline Games</h1><p>Trailers and tricks from our games.</p>" +
            (subscribe ? "<p class=\"tag\">Thanks for subscribing!</p>" : "<p><a href=\"?sub_confirmation=1\">Subscribe</a></p>"));
    }

    /// <summary>
    /// Scans the rows in store order and returns the first match. The comparison is ordinal, so an
    /// id that differs only in case is not found.
    /// </summary>
    private static GameRow? FindGame(KitStore store, string id)
    {
        foreach (var g in store.GetGames())
            if (string.Equals(g.packageName, id, StringComparison.Ordinal)) return g;
        return null;
    }

    private static string Html(string s) => WebUtility.HtmlEncode(s);

    /// <summary>
    /// Callers pass the title unencoded, because it is encoded here; encoding it earlier as well
    /// would show "A &amp; B" as "A &amp;amp; B" in the browser tab.
    /// </summary>
    private static IResult Page(string title, string body, int status = 200) => Results.Text(
        "<!doctype html><html><head><meta charset=\"utf-8\"><title>" + Html(title) + "</title><style>" +
        "body{margin:0;padding:32px;font-family:sans-serif;background:#12162a;color:#e8ecf8}a{color:#ffd54a}" +
        "h1{margin:16px 0 4px}.tag{color:#ffb21e}.small{color:#8a93b8;font-size:13px}.hero{max-width:100%;border-radius:12px}" +
        ".grid{display:flex;flex-wrap:wrap;gap:20px}.grid a{display:block;width:220px;text-decoration:none}" +
        ".grid img{width:220px;height:220px;border-radius:12px}.grid span{display:block;margin-top:6px}</style></head><body>" +
        body + "</body></html>", "text/html; charset=utf-8", Encoding.UTF8, status);
}
