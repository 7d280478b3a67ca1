using System.Net.Http;

namespace Roofline.Platform;

/// <summary>
/// A picture fetched over HTTP(S) while frames go on: a sequence waits for it with
/// <see cref="Wait.For"/> and the frame reads <see cref="Progress"/>. Only http and https addresses
/// are fetched, with a time limit and a size cap; a failure ends the download with <see cref="Error"/>
/// set and never throws into the frame.
/// </summary>
public sealed class PictureDownload : IPending
{
    /// <summary>Pictures larger than this are refused (a menu picture is a few hundred kilobytes).</summary>
    public const long MaxBytes = 8 * 1024 * 1024;

    private static readonly HttpClient s_client = new() { Timeout = TimeSpan.FromSeconds(20) };

    private volatile bool _done;
    private float _progress;

    private PictureDownload(string address) { Address = address; }

    public string Address { get; }
    public bool IsDone => _done;
    /// <summary>0 to 1: bytes received over the announced length (0 until the length is known), 1 once done.</summary>
    public float Progress => Volatile.Read(ref _progress);
    /// <summary>Why it failed, or null.</summary>
    public string? Error { get; private set; }
    /// <summary>The picture's bytes once done without an error.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>Starts fetching <paramref name="address"/>; an address that is not http or https fails at once.</summary>
    public static PictureDownload Start(string address, HttpClient? client = null)
    {
        var d = new PictureDownload(address);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            d.Finish(null, "only http and https addresses are fetched");
            return d;
        }
        _ = d.Run(client ?? s_client, uri);
        return d;
    }

    private async Task Run(HttpClient client, Uri uri)
    {
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) { Finish(null, $"HTTP {(int)response.StatusCode}"); return; }
            long? length = response.Content.Headers.ContentLength;
            if (length > MaxBytes) { Finish(null, $"the picture is {length} bytes, more than {MaxBytes}"); return; }
            using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int n;
            while ((n = await body.ReadAsync(chunk).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > MaxBytes) { Finish(null, $"the picture is more than {MaxBytes} bytes"); return; }
                if (length > 0) Volatile.Write(ref _progress, Math.Min(1f, buffer.Length / (float)length.Value));
            }
            Finish(buffer.ToArray(), null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            Finish(null, e.Message);
        }
    }

    private void Finish(byte[]? bytes, string? error)
    {
        Bytes = bytes;
        Error = error;
        if (error == null) Volatile.Write(ref _progress, 1f);
        _done = true;
    }
}
