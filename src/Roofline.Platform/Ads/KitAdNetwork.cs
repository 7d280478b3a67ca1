using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Roofline.Platform.Ads;

/// <summary>
/// The kit server's test ad network: GET ads/UNIT/load answers a creative (200), no fill (204), a
/// server error (500) or an unknown unit (404); the creative's picture is a second GET. Both go
/// through the game's one HTTP client. Pictures are kept by address and content, so the few
/// creatives that take turns are downloaded (and uploaded by the renderer) once. A server still
/// starting (the one inside the game) is waited for; one that did not start fails every load.
/// </summary>
public sealed class KitAdNetwork : IAdNetwork
{
    private const int MaxPictures = 24;

    private readonly WebClient _web;
    private readonly string _adsLink;
    private readonly Dictionary<string, Texture> _pictures = new(StringComparer.Ordinal);
    private readonly Queue<string> _pictureOrder = new();
    private readonly Task _ready;
    private readonly Action<Texture>? _park;

    /// <param name="adsLink">The network's base address, ending in "ads/".</param>
    /// <param name="ready">Done once the server listens (a server started with the game); none: at once.</param>
    /// <param name="park">Given each picture kept, on the frame thread: the game parks it in a file until the ad is shown.</param>
    public KitAdNetwork(WebClient web, string adsLink, Task? ready = null, Action<Texture>? park = null)
    {
        _web = web;
        _park = park;
        _adsLink = adsLink.EndsWith('/') ? adsLink : adsLink + "/";
        _ready = ready ?? Task.CompletedTask;
    }

    public string Describe => _adsLink;

    /// <summary>The load address of a unit: each of its path segments escaped, the keywords as one query value.</summary>
    public string LoadUrl(string unitId, AdRequest request)
    {
        var sb = new StringBuilder(_adsLink, _adsLink.Length + 64);
        foreach (var segment in unitId.Split('/'))
            sb.Append(Uri.EscapeDataString(segment)).Append('/');
        sb.Append("load");
        if (request.Keywords.Count > 0) sb.Append("?kw=").Append(Uri.EscapeDataString(string.Join(",", request.Keywords)));
        return sb.ToString();
    }

    public AdFetch Fetch(string unitId, AdKind kind, AdRequest request) => new KitFetch(this, LoadUrl(unitId, request));

    private sealed class KitFetch : AdFetch
    {
        private readonly KitAdNetwork _net;
        private readonly string _url;
        private WebRequest? _request;
        private AdCreative? _answer;
        private string _pictureKey = "";

        public KitFetch(KitAdNetwork net, string url)
        {
            _net = net;
            _url = url;
            if (net._ready.IsCompleted) Send();
        }

        private bool Send()
        {
            var ready = _net._ready;
            if (ready.IsFaulted || ready.IsCanceled)
            {
                Error = new AdError(AdErrorCode.NetworkError, "the kit server did not start");
                return true;
            }
            _request = _net._web.GetText(_url);
            return false;
        }

        public override bool Poll()
        {
            if (Error != null) return true;
            if (_request == null)
            {
                if (!_net._ready.IsCompleted) return false;
                if (Send()) return true;
            }
            if (!_request!.IsDone) return false;
            if (_answer == null) return Answered();
            // the picture of the answer has come (or not)
            if (_request.Picture is not { } picture)
            {
                Error = new AdError(AdErrorCode.NetworkError, "the creative's picture did not come: " + (_request.Error ?? "not a picture"));
                return true;
            }
            _net.Keep(_pictureKey, picture);
            Creative = With(_answer, picture);
            return true;
        }

        private bool Answered()
        {
            var r = _request!;
            if (r.Error != null)
            {
                Error = r.StatusCode switch
                {
                    404 => new AdError(AdErrorCode.InvalidRequest, "unknown ad unit"),
                    >= 500 => new AdError(AdErrorCode.ServerError, r.Error),
                    > 0 => new AdError(AdErrorCode.InvalidRequest, r.Error),
                    _ => new AdError(AdErrorCode.NetworkError, r.Error),
                };
                return true;
            }
            if (r.StatusCode == 204) { Error = new AdError(AdErrorCode.NoFill, "no fill"); return true; }
            string? imageUrl;
            try { _answer = Parse(r.Text, out imageUrl); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
            {
                Error = new AdError(AdErrorCode.BadAnswer, "the ad server's answer is not a creative: " + e.Message);
                return true;
            }
            if (imageUrl == null) { Creative = _answer; return true; }
            _pictureKey = imageUrl + "\n" + _answer.Title + "\n" + _answer.Body + "\n" + _answer.CallToAction;
            if (_net._pictures.TryGetValue(_pictureKey, out var kept)) { Creative = With(_answer, kept); return true; }
            _request = _net._web.GetPicture(imageUrl);
            return false;
        }
    }

    private void Keep(string key, Texture picture)
    {
        if (_pictures.ContainsKey(key)) return;
        while (_pictures.Count >= MaxPictures && _pictureOrder.Count > 0) _pictures.Remove(_pictureOrder.Dequeue());
        _pictures[key] = picture;
        _pictureOrder.Enqueue(key);
        _park?.Invoke(picture);
    }

    private static AdCreative With(AdCreative a, Texture picture) => new()
    {
        Id = a.Id, UnitId = a.UnitId, Format = a.Format, Title = a.Title, Body = a.Body, CallToAction = a.CallToAction,
        Picture = picture, Accent = a.Accent, ClickUrl = a.ClickUrl, CountdownSeconds = a.CountdownSeconds, Reward = a.Reward,
        FailsToShow = a.FailsToShow,
    };

    /// <summary>Reads a creative; the picture's address comes out apart (null for a text-only creative).</summary>
    public static AdCreative Parse(string json, out string? imageUrl)
    {
        using var doc = JsonDocument.Parse(json);
        var o = doc.RootElement;
        if (o.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        string Text(string name) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
        int Int(string name) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : 0;
        bool Bool(string name) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

        string format = Text("format");
        if (AdCreative.KindOf(format) == null) throw new FormatException($"unknown format '{format}'");
        imageUrl = Text("image_url");
        if (imageUrl.Length == 0) imageUrl = null;
        else if (WebClient.CheckAddress(imageUrl, out _) != null) throw new FormatException("the picture's address is not http or https");
        string click = Text("click_url");
        if (click.Length > 0 && WebClient.CheckAddress(click, out _) != null) click = "";
        double amount = o.TryGetProperty("reward_amount", out var ra) && ra.ValueKind == JsonValueKind.Number ? ra.GetDouble() : 0;
        return new AdCreative
        {
            Id = Text("id"),
            UnitId = Text("unit_id"),
            Format = format,
            Title = Text("title"),
            Body = Text("body"),
            CallToAction = Text("cta"),
            Accent = ParseAccent(Text("accent")),
            ClickUrl = click,
            CountdownSeconds = Math.Clamp(Int("countdown_s"), 0, 60),
            Reward = new Reward(Text("reward_type"), double.IsFinite(amount) ? amount : 0),
            FailsToShow = Bool("fail_show"),
        };
    }

    private static Color ParseAccent(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length == 6 && int.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
            return Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        return new AdCreative().Accent;
    }
}
