using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Roofline.KitServer.Store;

namespace Roofline.KitServer.Kit;

/// <summary>
/// The two scripts of the kit's settings server, under "/qel/mobile/db/". Each one serves exactly
/// one table, named in the form field "tablename" as the game sends it; any other name, a missing
/// field or a row that does not exist is answered "Not Found" with status 200, as the game expects.
/// The package name only ever reaches SQLite as a parameter.
/// </summary>
public static class KitDbEndpoints
{
    public const string SettingsScript = "getgamesettings.php";
    public const string MoreGamesScript = "getmoregames.php";
    private const string JsonType = "application/json; charset=utf-8";
    private const string TextType = "text/html; charset=UTF-8";
    private const int MaxPackageNameLength = 255;

    public static RouteGroupBuilder MapKitDatabase(this RouteGroupBuilder group)
    {
        // plain request delegates: the hottest route of the server binds nothing per request
        group.MapPost("/" + SettingsScript, (RequestDelegate)GetGameSettings);
        group.MapPost("/" + MoreGamesScript, (RequestDelegate)GetMoreGames);
        return group;
    }

    private static Task Answer(HttpContext context, byte[] body, string type)
    {
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = type;
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }

    private static Task NotFound(HttpContext context) => Answer(context, KitAnswers.NotFoundBytes, TextType);

    private static void LogTable(HttpContext context, string script, string table) =>
        context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(KitDbEndpoints))
            .LogInformation("{Script}: table '{Table}' is not served here", script, FormInput.ForLog(table));

    private static async Task GetGameSettings(HttpContext context)
    {
        var input = await FormInput.ReadAsync(context.Request);
        if (input.Refused)
        {
            context.Response.StatusCode = input.RefusedStatus;
            return;
        }
        string table = input.Field("tablename");
        string package = input.Field("packageName");
        if (table != KitStore.SettingsTable)
        {
            LogTable(context, SettingsScript, table);
            await NotFound(context);
            return;
        }
        var body = package.Length == 0 || package.Length > MaxPackageNameLength ? null : context.RequestServices.GetRequiredService<KitAnswers>().Settings(package);
        await (body == null ? NotFound(context) : Answer(context, body, JsonType));
    }

    private static async Task GetMoreGames(HttpContext context)
    {
        var input = await FormInput.ReadAsync(context.Request);
        if (input.Refused)
        {
            context.Response.StatusCode = input.RefusedStatus;
            return;
        }
        string table = input.Field("tablename");
        if (table != KitStore.GamesTable)
        {
            LogTable(context, MoreGamesScript, table);
            await NotFound(context);
            return;
        }
        var body = context.RequestServices.GetRequiredService<KitAnswers>().Games();
        await (body == null ? NotFound(context) : Answer(context, body, JsonType));
    }
}
