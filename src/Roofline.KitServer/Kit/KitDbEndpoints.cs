using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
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
        group.MapPost("/" + SettingsScript, GetGameSettings);
        group.MapPost("/" + MoreGamesScript, GetMoreGames);
        return group;
    }

    private static IResult NotFound() => Results.Bytes(KitAnswers.NotFoundBytes, TextType);

    private static async Task<IResult> GetGameSettings(HttpRequest request, KitAnswers answers, ILoggerFactory logs)
    {
        var input = await FormInput.ReadAsync(request);
        if (input.Refused) return Results.StatusCode(input.RefusedStatus);
        string table = input.Field("tablename");
        string package = input.Field("packageName");
        if (table != KitStore.SettingsTable)
        {
            logs.CreateLogger(typeof(KitDbEndpoints)).LogInformation("{Script}: table '{Table}' is not served here", SettingsScript, FormInput.ForLog(table));
            return NotFound();
        }
        if (package.Length == 0 || package.Length > MaxPackageNameLength) return NotFound();
        var body = answers.Settings(package);
        return body == null ? NotFound() : Results.Bytes(body, JsonType);
    }

    private static async Task<IResult> GetMoreGames(HttpRequest request, KitAnswers answers, ILoggerFactory logs)
    {
        var input = await FormInput.ReadAsync(request);
        if (input.Refused) return Results.StatusCode(input.RefusedStatus);
        string table = input.Field("tablename");
        if (table != KitStore.GamesTable)
        {
            logs.CreateLogger(typeof(KitDbEndpoints)).LogInformation("{Script}: table '{Table}' is not served here", MoreGamesScript, FormInput.ForLog(table));
            return NotFound();
        }
        var body = answers.Games();
        return body == null ? NotFound() : Results.Bytes(body, JsonType);
    }
}
