using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Roofline.KitServer.Kit;

/// <summary>
/// Reads the small forms the kit's clients post. A request that is not a form reads as an empty
/// form (a script sees no fields); a body over the server's cap or a form over these limits is
/// refused with its status code instead of being read.
/// </summary>
internal static class FormInput
{
    private static readonly FormOptions Limits = new()
    {
        ValueCountLimit = 16,
        KeyLengthLimit = 64,
        ValueLengthLimit = 2048,
        MultipartBodyLengthLimit = 16 * 1024,
        MultipartHeadersLengthLimit = 4 * 1024,
        BufferBody = false,
    };

    public readonly record struct Result(IFormCollection Form, int RefusedStatus)
    {
        public bool Refused => RefusedStatus != 0;

        public string Field(string name) => Form.TryGetValue(name, out var v) && v.Count == 1 ? v[0] ?? "" : "";
    }

    public static async Task<Result> ReadAsync(HttpRequest request)
    {
        if (!request.HasFormContentType) return new Result(FormCollection.Empty, 0);
        try
        {
            var form = await request.ReadFormAsync(Limits, request.HttpContext.RequestAborted);
            return new Result(form, 0);
        }
        catch (BadHttpRequestException e)
        {
            return new Result(FormCollection.Empty, e.StatusCode);
        }
        catch (InvalidDataException)
        {
            return new Result(FormCollection.Empty, StatusCodes.Status400BadRequest);
        }
    }

    /// <summary>A client's text made safe for one log line: control characters escaped, long texts cut.</summary>
    public static string ForLog(string text)
    {
        const int Max = 80;
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, Max) + 8);
        foreach (char ch in text)
        {
            if (sb.Length >= Max) { sb.Append("..."); break; }
            if (char.IsControl(ch)) sb.Append("\\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        return sb.ToString();
    }
}
