/*
 * Answers picture requests by turning the two route parts into a PictureLibrary lookup, which may
 * draw the picture during the request; a null path is logged and becomes 404.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Roofline.KitServer.Kit;

namespace Roofline.KitServer.Pictures;

/// <summary>The picture server: GET "/mobilegames/datagames/imgads/FOLDER/ID.jpg". Anything else under it is 404.</summary>
public static class PictureEndpoints
{
    public static RouteGroupBuilder MapPromoPictures(this RouteGroupBuilder group)
    {
        group.MapGet("/{folder}/{file}", GetPicture);
        return group;
    }

    private static async Task<IResult> GetPicture(string folder, string file, PictureLibrary pictures, ILoggerFactory logs, HttpContext context)
    {
        string? path = null;
        // The suffix test is case-sensitive, and the range drops its four characters:
        // "com.roofline.skater.jpg" is looked up as "com.roofline.skater", while a name ending in
        // ".JPG" leaves path null.
        if (file.EndsWith(".jpg", StringComparison.Ordinal))
            path = await pictures.FindAsync(folder, file[..^4], context.RequestAborted);
        if (path == null)
        {
            logs.CreateLogger(typeof(PictureEndpoints)).LogInformation("no picture {Folder}/{File}", FormInput.ForLog(folder), FormInput.ForLog(file));
            return Results.NotFound();
        }
        return Results.File(path, "image/jpeg");
    }
}
