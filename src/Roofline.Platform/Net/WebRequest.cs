using System.Globalization;

namespace Roofline.Platform;

/// <summary>
/// One HTTP request of <see cref="WebClient"/>. A sequence waits for it with <c>Wait.For(request)</c>.
/// Its fields change only on the frame thread (the transfer runs on pool threads and posts its
/// progress and its end through the engine's queue), so the game reads them without locks.
/// A failed request has <see cref="Error"/> set to the transport's error text and an empty <see cref="Text"/>.
/// </summary>
public sealed class WebRequest : IPending
{
    private static readonly Action<object?> s_applyProgress = static s => ((WebRequest)s!).ApplyProgress();
    private static readonly Action<object?> s_applyEnd = static s => ((WebRequest)s!).ApplyEnd();

    private readonly FrameQueue? _queue;
    private readonly WebClient? _client;
    private float _pendingProgress;
    private int _progressPosted;
    private Ending? _ending;

    private sealed class Ending
    {
        public long Status;
        public byte[]? Bytes;
        public string Text = "";
        public string? Error;
        public int Width, Height;
        public byte[]? Rgba;
    }

    internal WebRequest(string url, WebRequestKind kind, FrameQueue? queue, WebClient? client)
    {
        Url = url; Kind = kind; _queue = queue; _client = client;
    }

    /// <summary>A request that has already failed with <paramref name="error"/> (an address refused, the kit switched off).</summary>
    public static WebRequest Failed(string url, string error)
    {
        var r = new WebRequest(url, WebRequestKind.Text, null, null);
        r.Error = error;
        r.Progress = 1f;
        r.IsDone = true;
        return r;
    }

    public string Url { get; }
    public WebRequestKind Kind { get; }
    public bool IsDone { get; private set; }
    /// <summary>Null on success; else the transport's error text ("Cannot connect to destination host", "Request timeout", "HTTP/1.1 500 Internal Server Error").</summary>
    public string? Error { get; private set; }
    /// <summary>The HTTP status of the answer; 0 when none came.</summary>
    public long StatusCode { get; private set; }
    /// <summary>The answer's body as UTF-8 text; "" on failure and for pictures.</summary>
    public string Text { get; private set; } = "";
    /// <summary>The answer's body; null on failure.</summary>
    public byte[]? Bytes { get; private set; }
    /// <summary>0 to 1 while the answer arrives (stays 0 when its length is not known), 1 once done.</summary>
    public float Progress { get; private set; }
    /// <summary>The decoded picture of a picture request; null otherwise or on failure.</summary>
    public Texture? Picture { get; private set; }
    /// <summary>What a picture request accepts; set before its transfer starts.</summary>
    internal PictureFormat Format { get; init; }
    public bool Succeeded => IsDone && Error == null;

    // ---- called from the transfer (any thread) ----------------------------------------------------

    internal void ReportProgress(float p)
    {
        Volatile.Write(ref _pendingProgress, Math.Clamp(p, 0f, 1f));
        if (_queue == null) { ApplyProgress(); return; }
        // one posted update at a time: later reports just move the value it will read
        if (Interlocked.Exchange(ref _progressPosted, 1) == 0)
        {
            _queue.Post(s_applyProgress, this, "web progress");
            _client?.Signal();
        }
    }

    internal void Succeed(long status, byte[] bytes, string text) =>
        End(new Ending { Status = status, Bytes = bytes, Text = text });

    internal void SucceedPicture(long status, byte[] bytes, int width, int height, byte[] rgba) =>
        End(new Ending { Status = status, Bytes = bytes, Width = width, Height = height, Rgba = rgba });

    internal void Fail(long status, string error) => End(new Ending { Status = status, Error = error });

    private void End(Ending ending)
    {
        if (Interlocked.CompareExchange(ref _ending, ending, null) != null) return;
        if (_queue == null) { ApplyEnd(); return; }
        _queue.Post(s_applyEnd, this, "web request " + Url);
        _client?.Signal();
    }

    // ---- applied on the frame thread ---------------------------------------------------------------

    private void ApplyProgress()
    {
        Volatile.Write(ref _progressPosted, 0);
        if (!IsDone) Progress = Volatile.Read(ref _pendingProgress);
    }

    private void ApplyEnd()
    {
        var e = Volatile.Read(ref _ending)!;
        StatusCode = e.Status;
        Error = e.Error;
        if (e.Error == null)
        {
            Bytes = e.Bytes;
            Text = e.Text;
            if (e.Rgba != null) Picture = new Texture(e.Width, e.Height, e.Rgba, PictureName(Url));
        }
        Progress = 1f;
        IsDone = true;
        _client?.Finished();
    }

    private static string PictureName(string url)
    {
        int q = url.IndexOf('?');
        var path = q >= 0 ? url[..q] : url;
        int slash = path.LastIndexOf('/');
        return slash >= 0 && slash < path.Length - 1 ? path[(slash + 1)..] : "picture";
    }

    public override string ToString() => IsDone ? $"{Kind} {Url}: {Error ?? "done " + StatusCode}" : string.Create(CultureInfo.InvariantCulture, $"{Kind} {Url}: {Progress:P0}");
}

public enum WebRequestKind { Text, Picture }

/// <summary>Which pictures a picture request takes: any the decoder reads, or whole JPEG files only.</summary>
public enum PictureFormat { Any, Jpeg }
