using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using StbImageSharp;

namespace Roofline.Platform;

/// <summary>
/// HTTP for the game: a form POST with a text answer, a text GET and a picture GET with progress.
/// Every request runs on pool threads over one HttpClient shared by the whole process, within the
/// <see cref="WebLimits"/> (connect and total time, answer size, picture size checked from its header
/// before decoding), and only for http and https addresses. Its progress and its end reach the game
/// through the queue of the engine whose frame thread asked for it, never from a pool thread, and a
/// failure ends as the request's error text: nothing here throws into game code. Thread-safe.
/// </summary>
public sealed class WebClient : IDisposable
{
    private static readonly HttpRequestOptionsKey<TimeSpan> s_connectLimit = new("roofline.connect-timeout");
    private static readonly Lazy<HttpClient> s_http = new(MakeHttp, LazyThreadSafetyMode.ExecutionAndPublication);
    // one picture decodes at a time: downloads never take more than one core from the frame
    private static readonly SemaphoreSlim s_decodeLane = new(1, 1);

    private readonly CancellationTokenSource _stop = new();
    private readonly AutoResetEvent _activity = new(false);
    private int _inFlight;

    public WebClient(WebLimits? limits = null) { Limits = limits ?? WebLimits.Default; }

    public WebLimits Limits { get; }

    /// <summary>Requests started and not yet applied on the frame thread.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>POSTs <paramref name="fields"/> form-encoded, in their order; the answer is text.</summary>
    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var pairs = new List<KeyValuePair<string, string>>(fields?.Count ?? 0);
        if (fields != null)
            foreach (var f in fields) pairs.Add(new KeyValuePair<string, string>(f.Key ?? "", f.Value ?? ""));
        return Start(url, WebRequestKind.Text, uri => new HttpRequestMessage(HttpMethod.Post, uri) { Content = new FormUrlEncodedContent(pairs) });
    }

    public WebRequest GetText(string url) => Start(url, WebRequestKind.Text, static uri => new HttpRequestMessage(HttpMethod.Get, uri));

    /// <summary>GETs a picture (JPEG, PNG, BMP, TGA, GIF): decoded off the frame thread, made a <see cref="Texture"/> on it.</summary>
    public WebRequest GetPicture(string url) => GetPicture(url, PictureFormat.Any);

    /// <summary>GETs a picture that must be of <paramref name="format"/>: any other body (or a JPEG cut off before its end) fails without being decoded.</summary>
    public WebRequest GetPicture(string url, PictureFormat format)
    {
        return Start(url, WebRequestKind.Picture, static uri => new HttpRequestMessage(HttpMethod.Get, uri), format);
    }

    /// <summary>Waits up to <paramref name="timeout"/> for a request to report something (a host with nothing else to do calls it between frames).</summary>
    public bool WaitForActivity(TimeSpan timeout) => _activity.WaitOne(timeout);

    /// <summary>Ends every request of this client still running; each ends as "Request aborted".</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
    }

    internal void Signal() => _activity.Set();

    internal void Finished() => Interlocked.Decrement(ref _inFlight);

    /// <summary>Why <paramref name="url"/> cannot be fetched, or null when it can.</summary>
    public static string? CheckAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return "Malformed URL";
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return "Unsupported protocol: only http and https";
        if (string.IsNullOrEmpty(u.Host)) return "Malformed URL";
        uri = u;
        return null;
    }

    private WebRequest Start(string url, WebRequestKind kind, Func<Uri, HttpRequestMessage> make, PictureFormat format = PictureFormat.Any)
    {
        var refused = CheckAddress(url, out var uri);
        if (refused != null) return WebRequest.Failed(url ?? "", refused);
        if (_stop.IsCancellationRequested) return WebRequest.Failed(uri!.AbsoluteUri, "Request aborted");
        // the engine running on this thread gets the progress and the end, at its next frames
        var engine = Engine.Current;
        var request = new WebRequest(uri!.AbsoluteUri, kind, engine != null && engine.OnFrameThread ? engine.Queue : null, this) { Format = format };
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(() => Run(request, uri!, make));
        return request;
    }

    private async Task Run(WebRequest request, Uri uri, Func<Uri, HttpRequestMessage> make)
    {
        long status = 0;
        try
        {
            using var time = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            time.CancelAfter(Limits.RequestTimeout);
            using (var message = make(uri))
            {
                message.Options.Set(s_connectLimit, Limits.ConnectTimeout);
                using var response = await s_http.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, time.Token).ConfigureAwait(false);
                status = (long)response.StatusCode;
                if (!response.IsSuccessStatusCode) { request.Fail(status, StatusLine(response)); return; }
                bool picture = request.Kind == WebRequestKind.Picture;
                int max = picture ? Limits.MaxPictureBytes : Limits.MaxTextBytes;
                long? length = response.Content.Headers.ContentLength;
                if (length > max) { request.Fail(status, TooLarge(max)); return; }
                var body = await ReadCapped(response, max, length, request, time.Token).ConfigureAwait(false);
                if (body == null) { request.Fail(status, TooLarge(max)); return; }
                if (!picture) { request.Succeed(status, body, DecodeText(body)); return; }
                await s_decodeLane.WaitAsync(time.Token).ConfigureAwait(false);
                try { Decode(request, status, body); }
                finally { s_decodeLane.Release(); }
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested) { request.Fail(status, "Request aborted"); }
        catch (OperationCanceledException) { request.Fail(status, "Request timeout"); }
        catch (HttpRequestException e) { request.Fail(status, TransportError(e)); }
        catch (HttpIOException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded) { request.Fail(status, EndedEarly); }
        catch (Exception e)
        {
            // whatever went wrong, the request ends and says what
            request.Fail(status, e.Message);
        }
    }

    private void Decode(WebRequest request, long status, byte[] body)
    {
        if (request.Format == PictureFormat.Jpeg && CheckJpeg(body) is { } notJpeg) { request.Fail(status, notJpeg); return; }
        ImageInfo? info;
        using (var header = new MemoryStream(body, writable: false)) info = ImageInfo.FromStream(header);
        if (info is not { } i) { request.Fail(status, "Not a picture"); return; }
        int side = Limits.MaxPictureSide;
        if (i.Width <= 0 || i.Height <= 0 || i.Width > side || i.Height > side)
        {
            request.Fail(status, string.Create(CultureInfo.InvariantCulture, $"Picture is {i.Width}x{i.Height}; at most {side} pixels a side"));
            return;
        }
        ImageResult image;
        try { image = ImageResult.FromMemory(body, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException)
        {
            request.Fail(status, "Picture could not be decoded: " + e.Message);
            return;
        }
        request.SucceedPicture(status, body, image.Width, image.Height, image.Data);
    }

    /// <summary>Why <paramref name="body"/> is not a whole JPEG file, or null when it is: it opens with the start-of-image marker and ends with the end-of-image one.</summary>
    internal static string? CheckJpeg(ReadOnlySpan<byte> body)
    {
        if (body.Length < 4 || body[0] != 0xFF || body[1] != 0xD8 || body[2] != 0xFF) return "Not a JPEG picture";
        // a few bytes of padding may follow the end marker; inside the picture's data 0xFF is always escaped
        int from = Math.Max(2, body.Length - 32);
        for (int i = body.Length - 2; i >= from; i--)
            if (body[i] == 0xFF && body[i + 1] == 0xD9) return null;
        return "JPEG picture is cut off (no end marker)";
    }

    /// <summary>The body, or null once it grows past <paramref name="max"/> bytes (also when the length header lied).</summary>
    private static async Task<byte[]?> ReadCapped(HttpResponseMessage response, int max, long? length, WebRequest request, CancellationToken token)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        if (length is > 0) return await ReadKnown(stream, (int)length.Value, request, token).ConfigureAwait(false);
        var buffer = new byte[Math.Min(16384, max + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > max) return null;
                Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, max + 1L));
            }
            int n = await stream.ReadAsync(buffer.AsMemory(total), token).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
            if (total > max) return null;
        }
        if (total != buffer.Length) Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>A body of a told length, read into one array of that size; a byte beyond it means the header lied.</summary>
    private static async Task<byte[]?> ReadKnown(Stream stream, int length, WebRequest request, CancellationToken token)
    {
        var buffer = GC.AllocateUninitializedArray<byte>(length);
        int total = 0;
        float reported = 0f;
        while (total < length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(total), token).ConfigureAwait(false);
            if (n == 0) throw new IOException(EndedEarly);
            total += n;
            float p = total / (float)length;
            if (p - reported >= 0.02f && total < length) { reported = p; request.ReportProgress(p); }
        }
        var probe = new byte[1];
        return await stream.ReadAsync(probe, token).ConfigureAwait(false) == 0 ? buffer : null;
    }


    private const string EndedEarly = "The answer ended before its told length";

    /// <summary>UTF-8, with a leading byte-order mark dropped and bad bytes read as U+FFFD.</summary>
    public static string DecodeText(ReadOnlySpan<byte> body)
    {
        if (body.Length >= 3 && body[0] == 0xEF && body[1] == 0xBB && body[2] == 0xBF) body = body[3..];
        return Encoding.UTF8.GetString(body);
    }

    private static string TooLarge(int max) =>
        string.Create(CultureInfo.InvariantCulture, $"Response too large: more than {max} bytes");

    /// <summary>"HTTP/1.1 500 Internal Server Error": the status line as the server's answer reads.</summary>
    private static string StatusLine(HttpResponseMessage r)
    {
        int code = (int)r.StatusCode;
        var reason = string.IsNullOrWhiteSpace(r.ReasonPhrase) ? ReasonFor(r.StatusCode) : r.ReasonPhrase.Trim();
        return string.Create(CultureInfo.InvariantCulture, $"HTTP/{r.Version.Major}.{r.Version.Minor} {code} {reason}").TrimEnd();
    }

    private static string ReasonFor(HttpStatusCode code)
    {
        var name = Enum.IsDefined(code) ? code.ToString() : "";
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    private static string TransportError(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
        HttpRequestError.ResponseEnded => "Received no data in response",
        HttpRequestError.InvalidResponse => "Invalid response from the server",
        _ when e.InnerException is SocketException => "Cannot connect to destination host",
        _ => e.Message,
    };

    private static HttpClient MakeHttp()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            UseCookies = false,
            ConnectCallback = Connect,
        };
        var http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Roofline", "1.0"));
        return http;
    }

    /// <summary>Connects within the limit the request carries (clients with other limits share the one pool).</summary>
    private static async ValueTask<Stream> Connect(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var limit = context.InitialRequestMessage.Options.TryGetValue(s_connectLimit, out var t) ? t : WebLimits.Default.ConnectTimeout;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var connect = CancellationTokenSource.CreateLinkedTokenSource(token);
        connect.CancelAfter(limit);
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, connect.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new HttpRequestException(HttpRequestError.ConnectionError, "connect timed out", new TimeoutException());
        }
        catch (Exception)
        {
            socket.Dispose();
            throw;
        }
    }
}
