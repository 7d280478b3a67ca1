/*
 * Answers the HTTP requests of a test ad network. MapAdNetwork ties the routes to handlers, which
 * take AdNetwork or KitStore from the framework's services and keep no state of their own. A load
 * asks AdNetwork for an outcome and, on a fill, describes the creative in JSON whose picture and
 * click URLs lead back to two other routes here. A mode change is checked against the saved unit
 * and written to the store. JSON replies go through Json and BodyResult, while pictures and the
 * click page use the framework's own results.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Roofline.KitServer.Kit;
using Roofline.KitServer.Pictures;
using Roofline.KitServer.Store;

namespace Roofline.KitServer.Ads;

/// <summary>
/// The test ad network under "/ads":
/// GET units (the application id and every unit with its settings);
/// GET UNIT/load (200 with a creative, 204 for no fill, 500 for a server error, 404 for an unknown unit);
/// POST UNIT/mode with form fields fill, latency, failure (any of them) to change how a unit answers;
/// GET creative/ID.png or ID.jpg (a creative's picture); GET click/ID (the page a click opens).
/// A unit id has a "/" in it, so UNIT is either its two path segments as they stand or one segment with the "/" escaped.
/// </summary>
public static class AdEndpoints
{
    private const string JsonType = "application/json; charset=utf-8";
    /// <summary>
    /// The limit is also written out in the error text of ModeAsync, so change both together.
    /// </summary>
    public const int MaxLatencyMs = 60_000;

    /// <summary>
    /// Load and mode are each mapped twice, for the two ways a unit id can arrive, and both lead to
    /// the same handler with the id in its "publisher/unit" form. The group should be mounted at
    /// "/ads", because LoadAsync writes that prefix into the URLs it returns.
    /// </summary>
    public static RouteGroupBuilder MapAdNetwork(this RouteGroupBuilder group)
    {
        group.MapGet("/units", Units);
        group.MapGet("/creative/{file}", CreativePicture);
        group.MapGet("/click/{id}", Click);
        group.MapGet("/{publisher}/{unit}/load", (string publisher, string unit, HttpContext ctx, AdNetwork ads) => LoadAsync(publisher + "/" + unit, ctx, ads));
        // Routing leaves an escaped slash in a route value as it is, so "pub%2Funit" arrives as
        // one segment and is unescaped here to "pub/unit", the same id that the two-segment route
        // joins.
        group.MapGet("/{unitId}/load", (string unitId, HttpContext ctx, AdNetwork ads) => LoadAsync(Uri.UnescapeDataString(unitId), ctx, ads));
        group.MapPost("/{publisher}/{unit}/mode", (string publisher, string unit, HttpContext ctx, KitStore store, ILoggerFactory logs) => ModeAsync(publisher + "/" + unit, ctx, store, logs));
        group.MapPost("/{unitId}/mode", (string unitId, HttpContext ctx, KitStore store, ILoggerFactory logs) => ModeAsync(Uri.UnescapeDataString(unitId), ctx, store, logs));
        return group;
    }

    /// <summary>
    /// Runs the writer at once and keeps the finished bytes, so the length is known up front and an
    /// exception while writing comes before any of the response is sent.
    /// </summary>
    private static IResult Json(int status, Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream(256);
        // The inner using disposes the writer, which flushes it into the stream; without that,
        // ToArray could miss the end of the JSON.
        using (var w = new Utf8JsonWriter(ms)) write(w);
        return new BodyResult(status, ms.ToArray());
    }

    /// <summary>
    /// Sets status, type and length before the first body byte, since headers can no longer change
    /// once the response has started.
    /// </summary>
    private sealed class BodyResult(int status, byte[] body) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.StatusCode = status;
            httpContext.Response.ContentType = JsonType;
            httpContext.Response.ContentLength = body.Length;
            return httpContext.Response.Body.WriteAsync(body).AsTask();
        }
    }

    private static IResult Error(int status, string message) => Json(status, w =>
    {
        w.WriteStartObject();
        w.WriteString("error", message);
        w.WriteEndObject();
    });

    private static void WriteUnit(Utf8JsonWriter w, AdUnitRow u)
    {
        w.WriteStartObject();
        w.WriteString("unit_id", u.UnitId);
        w.WriteString("format", u.Format);
        w.WriteNumber("fill", u.FillRate);
        w.WriteNumber("latency_ms", u.LatencyMs);
        w.WriteString("failure", u.Failure);
        w.WriteEndObject();
    }

    private static IResult Units(KitStore store)
    {
        var units = store.GetAdUnits();
        return Json(200, w =>
        {
            w.WriteStartObject();
            w.WriteString("app_id", AdIds.AppId);
            w.WriteStartArray("units");
            foreach (var u in units) WriteUnit(w, u);
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Scheme and host are those of the request, so the URLs in a load reply use the same host and
    /// port the client asked for.
    /// </summary>
    private static string Origin(HttpRequest r) => r.Scheme + "://" + r.Host.Value;

    /// <summary>
    /// Turns AdNetwork's outcome into a response. The request's abort token is passed on, so a
    /// client that leaves ends the wait; a cancellation with any other cause is not caught and goes
    /// up to the framework.
    /// </summary>
    private static async Task<IResult> LoadAsync(string unitId, HttpContext ctx, AdNetwork ads)
    {
        AdNetwork.Load load;
        try
        {
            load = await ads.LoadAsync(unitId, ctx.RequestAborted);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // the client gave up during the unit's latency; nobody is left to answer
            return Results.Empty;
        }
        // Outcomes without a creative end here. Below, both Unit and Creative are taken as
        // non-null, so a new outcome that lacks either needs its own case.
        switch (load.Outcome)
        {
            case AdLoadOutcome.UnknownUnit: return Error(404, "unknown ad unit");
            case AdLoadOutcome.ServerError: return Error(500, "server error");
            case AdLoadOutcome.NoFill: return Results.NoContent();
        }
        var unit = load.Unit!;
        var cr = load.Creative!;
        string origin = Origin(ctx.Request);
        // Asked for before the picture check, so PictureSize has to accept text-only formats too;
        // their size is then written as 0 by 0.
        var (width, height) = AdFormats.PictureSize(cr.Format);
        bool picture = AdFormats.HasPicture(cr.Format);
        return Json(200, w =>
        {
            w.WriteStartObject();
            w.WriteString("unit_id", unit.UnitId);
            w.WriteString("id", cr.Id);
            w.WriteString("format", cr.Format);
            w.WriteString("title", cr.Title);
            w.WriteString("body", cr.Body);
            w.WriteString("cta", cr.Cta);
            // a text-only creative is drawn by the client, in the advertiser's colour
            w.WriteString("accent", "#" + (cr.Accent & 0xFFFFFF).ToString("X6", CultureInfo.InvariantCulture));
            // The extension chosen here decides the encoding, as CreativePicture reads it back
            // from the file name: PNG for banners, JPEG for other pictures.
            if (picture) w.WriteString("image_url", origin + "/ads/creative/" + cr.Id + (cr.Format == AdFormats.Banner ? ".png" : ".jpg"));
            else w.WriteNull("image_url");
            w.WriteNumber("width", picture ? width : 0);
            w.WriteNumber("height", picture ? height : 0);
            w.WriteString("click_url", origin + "/ads/click/" + cr.Id);
            w.WriteNumber("countdown_s", AdFormats.CountdownSeconds(cr.Format));
            w.WriteNumber("reward_amount", cr.RewardAmount);
            w.WriteString("reward_type", cr.RewardType);
            // A unit in this mode still gets a normal creative; the flag tells the client that the
            // failure belongs to showing the ad, not to loading it.
            w.WriteBoolean("fail_show", unit.Failure == AdFailures.FailedShow);
            w.WriteBoolean("test", true);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Starts from the unit's saved settings and replaces just the fields that were sent. The store
    /// is written after all of them pass, so one bad value leaves the whole unit unchanged: a valid
    /// fill sent with an unknown failure saves neither.
    /// </summary>
    private static async Task<IResult> ModeAsync(string unitId, HttpContext ctx, KitStore store, ILoggerFactory logs)
    {
        var input = await FormInput.ReadAsync(ctx.Request);
        if (input.Refused) return Results.StatusCode(input.RefusedStatus);
        var unit = store.GetAdUnit(unitId);
        if (unit == null) return Error(404, "unknown ad unit");

        double fill = unit.FillRate;
        int latency = unit.LatencyMs;
        string failure = unit.Failure;
        if (input.Has("fill"))
        {
            // The range test is written as a negated "inside" check because "NaN" parses as a
            // number and fails every comparison; testing for below 0 or above 1 would let it
            // through.
            if (!double.TryParse(input.Field("fill"), NumberStyles.Float, CultureInfo.InvariantCulture, out fill) || !(fill >= 0 && fill <= 1))
                return Error(400, "fill must be a number from 0 to 1");
        }
        if (input.Has("latency"))
        {
            // NumberStyles.None takes digits alone, so a sign or a space fails to parse and no
            // test for negatives is needed. A number too big for an int fails as well, and 60001
            // is stopped by the limit.
            if (!int.TryParse(input.Field("latency"), NumberStyles.None, CultureInfo.InvariantCulture, out latency) || latency > MaxLatencyMs)
                return Error(400, "latency must be whole milliseconds from 0 to 60000");
        }
        if (input.Has("failure"))
        {
            failure = input.Field("failure");
            if (!AdFailures.IsKnown(failure)) return Error(400, "failure must be one of: " + string.Join(", ", AdFailures.All));
        }
        // The copy carries over the unit's other values, so the upsert writes back a complete row.
        var changed = unit with { FillRate = fill, LatencyMs = latency, Failure = failure };
        store.UpsertAdUnit(changed);
        logs.CreateLogger(typeof(AdEndpoints)).LogInformation("ad unit {Unit}: fill {Fill}, latency {Latency} ms, failure {Failure}",
            unit.UnitId, fill.ToString(CultureInfo.InvariantCulture), latency, failure);
        return Json(200, w => WriteUnit(w, changed));
    }

    /// <summary>
    /// Splits the name into id and encoding: "abc.png" gives "abc" as PNG. The match is
    /// case-sensitive, so "abc.PNG" is not found. A wrong extension, an id that is not plain and a
    /// missing picture all give the same 404.
    /// </summary>
    private static IResult CreativePicture(string file, AdNetwork ads)
    {
        bool png = file.EndsWith(".png", StringComparison.Ordinal);
        bool jpg = file.EndsWith(".jpg", StringComparison.Ordinal);
        if (!png && !jpg) return Results.NotFound();
        // Both accepted extensions are four characters long with the dot; one of another length
        // would need its own cut.
        string id = file[..^4];
        if (!PictureLibrary.IsPlainId(id)) return Results.NotFound();
        var bytes = ads.Picture(id, png);
        return bytes == null ? Results.NotFound() : Results.Bytes(bytes, png ? "image/png" : "image/jpeg");
    }

    private static IResult Click(string id, KitStore store)
    {
        // An id that is not plain skips the store and ends in the same 404 as an unknown one.
        var cr = PictureLibrary.IsPlainId(id) ? store.GetCreative(id) : null;
        if (cr == null) return Results.NotFound();
        // Title and body are encoded because they are joined straight into the markup: a "<" in a
        // title has to show as text and not open a tag. The encoded title is used twice, in the
        // page title and in the heading.
        string title = WebUtility.HtmlEncode(cr.Title);
        string html = "<!doctype html><html><head><meta charset=\"utf-8\"><title>Test ad: " + title + "</title></head>" +
            "<body style=\"font-family:sans-serif;background:#f4f1ea;color:#1c1b29;text-align:center;padding:4em\">" +
            "<p style=\"display:inline-block;background:#ffd23f;padding:.3em .8em;border-radius:.4em\"><b>TEST AD</b></p>" +
            "<h1>" + title + "</h1><p>" + WebUtility.HtmlEncode(cr.Body) + "</p>" +
            "<p>This is a test advertiser of the Roofline kit server. Nothing to buy here.</p></body></html>";
        return Results.Content(html, "text/html; charset=utf-8");
    }
}
