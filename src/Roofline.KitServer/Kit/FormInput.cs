using System.Buffers;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Roofline.KitServer.Kit;

/// <summary>
/// Reads the small forms the kit's clients post. URL-encoded bodies, which is what every game
/// launch sends, are read and split here in one pass; multipart forms go through the framework's
/// reader. A request that is not a form reads as an empty form (a script sees no fields). A body
/// over the server's cap, or a form with too many or too long fields, is refused with its status
/// code instead of being read.
/// </summary>
internal static class FormInput
{
    public const int MaxFields = 16;
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 2048;
    private const int MaxUrlEncodedBytes = 16 * 1024;

    private static readonly FormOptions MultipartLimits = new()
    {
        ValueCountLimit = MaxFields,
        KeyLengthLimit = MaxKeyLength,
        ValueLengthLimit = MaxValueLength,
        MultipartBodyLengthLimit = MaxUrlEncodedBytes,
        MultipartHeadersLengthLimit = 4 * 1024,
        BufferBody = false,
    };

    private static readonly List<KeyValuePair<string, string>> NoFields = new();

    public readonly record struct Result(List<KeyValuePair<string, string>> Fields, int RefusedStatus)
    {
        public bool Refused => RefusedStatus != 0;

        public bool Has(string name)
        {
            foreach (var f in Fields)
                if (f.Key == name) return true;
            return false;
        }

        /// <summary>The field's value; "" when it is missing or given more than once.</summary>
        public string Field(string name)
        {
            string? found = null;
            foreach (var f in Fields)
            {
                if (f.Key != name) continue;
                if (found != null) return "";
                found = f.Value;
            }
            return found ?? "";
        }
    }

    private static Result Refuse(int status) => new(NoFields, status);

    public static async ValueTask<Result> ReadAsync(HttpRequest request)
    {
        var type = request.ContentType.AsSpan();
        int semi = type.IndexOf(';');
        var media = (semi >= 0 ? type[..semi] : type).Trim();
        try
        {
            if (media.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)) return await ReadUrlEncodedAsync(request);
            if (media.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)) return await ReadMultipartAsync(request);
            return new Result(NoFields, 0);
        }
        catch (BadHttpRequestException e)
        {
            return Refuse(e.StatusCode);
        }
        catch (InvalidDataException)
        {
            return Refuse(StatusCodes.Status400BadRequest);
        }
    }

    private static async Task<Result> ReadMultipartAsync(HttpRequest request)
    {
        var form = await request.ReadFormAsync(MultipartLimits, request.HttpContext.RequestAborted);
        var fields = new List<KeyValuePair<string, string>>(form.Count);
        foreach (var (key, values) in form)
            foreach (var v in values) fields.Add(new(key, v ?? ""));
        return new Result(fields, 0);
    }

    private static async ValueTask<Result> ReadUrlEncodedAsync(HttpRequest request)
    {
        var reader = request.BodyReader;
        while (true)
        {
            var read = await reader.ReadAsync(request.HttpContext.RequestAborted);
            var buffer = read.Buffer;
            if (buffer.Length > MaxUrlEncodedBytes)
            {
                reader.AdvanceTo(buffer.End);
                return Refuse(StatusCodes.Status413PayloadTooLarge);
            }
            if (read.IsCompleted || read.IsCanceled)
            {
                var result = Parse(buffer);
                reader.AdvanceTo(buffer.End);
                return result;
            }
            reader.AdvanceTo(buffer.Start, buffer.End);
        }
    }

    /// <summary>Splits "a=1&amp;b=2" into fields, with "+" as a space and %XX as UTF-8 bytes, as browsers and HTTP clients encode them.</summary>
    internal static Result Parse(ReadOnlySequence<byte> body)
    {
        if (body.IsEmpty) return new Result(NoFields, 0);
        string text = Encoding.UTF8.GetString(body);
        var fields = new List<KeyValuePair<string, string>>(4);
        int start = 0;
        while (start <= text.Length)
        {
            int amp = text.IndexOf('&', start);
            if (amp < 0) amp = text.Length;
            if (amp > start)
            {
                if (fields.Count == MaxFields) return Refuse(StatusCodes.Status400BadRequest);
                int eq = text.IndexOf('=', start, amp - start);
                string key = Decode(text, start, (eq < 0 ? amp : eq) - start);
                string value = eq < 0 ? "" : Decode(text, eq + 1, amp - eq - 1);
                if (key.Length > MaxKeyLength || value.Length > MaxValueLength) return Refuse(StatusCodes.Status400BadRequest);
                fields.Add(new(key, value));
            }
            start = amp + 1;
        }
        return new Result(fields, 0);
    }

    private static string Decode(string text, int start, int length)
    {
        var part = text.AsSpan(start, length);
        if (part.IndexOfAny('+', '%') < 0) return part.ToString();
        return Uri.UnescapeDataString(part.ToString().Replace('+', ' '));
    }

    /// <summary>A client's text made safe for one log line: control characters escaped, long texts cut.</summary>
    public static string ForLog(string text)
    {
        const int Max = 80;
        var sb = new StringBuilder(Math.Min(text.Length, Max) + 8);
        foreach (char ch in text)
        {
            if (sb.Length >= Max) { sb.Append("..."); break; }
            if (char.IsControl(ch)) sb.Append("\\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        return sb.ToString();
    }
}
