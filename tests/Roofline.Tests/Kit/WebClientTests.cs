/*
 * Checks how web requests end, with a headless engine on one side and, in most tests, a scripted
 * server on the loopback address on the other. A test starts a request through host.Web, lets
 * host.Until run frames until the request is done, then reads its error, status, text, bytes or
 * picture. Answers are posted to the engine's queue and applied by a frame, so waiting without
 * frames leaves a request unfinished. Refused addresses and requests made after disposal are the
 * exceptions: they are done on return. The collection attribute keeps these tests from running in
 * parallel with others in the same named collection.
 */
using System.Diagnostics;
using System.Text;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Kit;

/// <summary>The engine's HTTP against real servers on 127.0.0.1: answers, limits, failures, and the way ends reach the frame.</summary>
[Collection(RunStatics.Name)]
public class WebClientTests
{
    /// <summary>
    /// Counts its own updates, which lets the timeout test tell that frames kept running while a
    /// request was pending.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int Frames;
        protected internal override void Update() => Frames++;
    }

    /// <summary>
    /// Builds an engine whose scene holds one object named "ticker", the name Ticks looks up.
    /// Limits left null are handed on as null, so tests that don't pass their own run with the
    /// client's defaults.
    /// </summary>
    private static HeadlessHost Host(WebLimits? limits = null)
    {
        var host = new HeadlessHost(new SceneRegistry().Add("a", e => e.CreateObject("ticker").AddComponent<Ticker>()), webLimits: limits);
        host.Load("a");
        return host;
    }

    private static int Ticks(HeadlessHost host) => host.Find("ticker").GetComponent<Ticker>()!.Frames;

    [Fact]
    public void A_form_post_sends_its_fields_in_order_encoded_and_reads_the_answer_as_text()
    {
        using var server = new ScriptedServer(Reply.Text("[{\"sno\":1}]"));
        var host = Host();
        // The values hold a space, an ampersand, an equals sign, a slash and a non-ASCII letter.
        // Sent bare, "a&b=c/é" would split into a second field, so a correct round trip proves the
        // encoding.
        var fields = new[] { KeyValuePair.Create("tablename", "basic settings"), KeyValuePair.Create("packageName", "a&b=c/é") };
        var req = host.Web.PostForm(server.Url("qel/mobile/db/getgamesettings.php"), fields);

        Assert.True(host.Until(() => req.IsDone), "the request did not end");
        Assert.Null(req.Error);
        Assert.Equal(200, req.StatusCode);
        Assert.Equal("[{\"sno\":1}]", req.Text);
        Assert.Equal(1f, req.Progress);
        var seen = Assert.Single(server.Seen);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("/qel/mobile/db/getgamesettings.php", seen.Path);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.Headers["Content-Type"]);
        // Comparing the sequences checks order as well as content, so swapped fields fail here.
        Assert.Equal(fields, seen.Form());
    }

    [Fact]
    public void The_end_of_a_request_reaches_the_game_only_in_a_frame()
    {
        using var server = new ScriptedServer(Reply.Text("hello"));
        var host = Host();
        var req = host.Web.GetText(server.Url("x"));
        // The loop sleeps and watches the queue on purpose instead of calling Until, which would
        // run frames and apply the answer. The ten-second bound turns a lost answer into a failed
        // assertion below, not a hang.
        var clock = Stopwatch.StartNew();
        while (host.Engine.Queue.Pending == 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);

        // the answer is in, posted to the frame, but no frame has run
        Assert.True(host.Engine.Queue.Pending > 0, "the answer never arrived");
        Assert.False(req.IsDone);
        Assert.Equal("", req.Text);
        host.Frames(1);
        Assert.True(req.IsDone);
        Assert.Equal("hello", req.Text);
        Assert.Equal(0, host.Web.InFlight);
    }

    /// <summary>
    /// The third row sends an empty reason phrase, and the error still reads "Service Unavailable":
    /// the standard phrase for 503 fills the gap.
    /// </summary>
    [Theory]
    [InlineData(500, "Internal Server Error", "HTTP/1.1 500 Internal Server Error")]
    [InlineData(404, "Not Found", "HTTP/1.1 404 Not Found")]
    [InlineData(503, "", "HTTP/1.1 503 Service Unavailable")]
    public void An_error_status_ends_as_its_status_line_with_no_text(int status, string reason, string error)
    {
        // The error reply carries a body, so the empty Text and null Bytes below show that it is
        // withheld and not merely absent.
        using var server = new ScriptedServer(Reply.Text("Not Found in the database", status, reason));
        var host = Host();
        var req = host.Web.PostForm(server.Url("s.php"), Array.Empty<KeyValuePair<string, string>>());
        Assert.True(host.Until(() => req.IsDone));
        Assert.Equal(error, req.Error);
        Assert.Equal(status, req.StatusCode);
        Assert.Equal("", req.Text);
        Assert.Null(req.Bytes);
    }

    /// <summary>
    /// No HTTP answer exists here, so the status code stays 0 and the error text alone tells the
    /// game what happened.
    /// </summary>
    [Fact]
    public void No_server_ends_as_cannot_connect()
    {
        var host = Host();
        var req = host.Web.GetText(ScriptedServer.Nowhere().AbsoluteUri + "x");
        Assert.True(host.Until(() => req.IsDone));
        Assert.Equal("Cannot connect to destination host", req.Error);
        Assert.Equal(0, req.StatusCode);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_while_frames_go_on()
    {
        using var server = new ScriptedServer(Reply.Never);
        // A short limit keeps the test quick. The check below accepts 380 ms, leaving 20 ms for
        // timer rounding while still catching a request that ends early.
        var host = Host(new WebLimits { RequestTimeout = TimeSpan.FromMilliseconds(400) });
        var clock = Stopwatch.StartNew();
        var req = host.Web.GetText(server.Url("slow"));
        // Taken after the request starts, so the difference below counts frames run during the
        // wait. More than ten must pass in about 400 ms.
        int before = Ticks(host);

        Assert.True(host.Until(() => req.IsDone, 60f), "the request never timed out");
        Assert.Equal("Request timeout", req.Error);
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(380), $"ended after {clock.ElapsedMilliseconds} ms");
        Assert.True(Ticks(host) - before > 10, "frames stopped while the request waited");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_text_answer_over_one_mebibyte_fails_whether_or_not_its_length_is_told(bool lengthUnknown)
    {
        // 5 << 20 is 5,242,880 bytes, five times the 1,048,576 allowed for text. With the length
        // withheld, the client can find the excess only by counting what arrives.
        var big = new byte[5 << 20];
        Array.Fill(big, (byte)'a');
        using var server = new ScriptedServer(lengthUnknown ? Reply.Slowly(big, 40, TimeSpan.Zero, noLength: true) : Reply.Bytes(big));
        var host = Host();
        var req = host.Web.GetText(server.Url("big"));
        Assert.True(host.Until(() => req.IsDone));
        Assert.Equal("Response too large: more than 1048576 bytes", req.Error);
        Assert.Equal("", req.Text);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/a.txt", "Unsupported protocol: only http and https")]
    [InlineData("file:///etc/passwd", "Unsupported protocol: only http and https")]
    [InlineData("javascript:alert(1)", "Unsupported protocol: only http and https")]
    [InlineData("not an address", "Malformed URL")]
    [InlineData("", "Malformed URL")]
    public void Only_http_and_https_addresses_are_fetched(string url, string error)
    {
        var host = Host();
        var req = host.Web.GetPicture(url);
        // No frame runs before this check: a refused address ends inside the call and never counts
        // as in flight.
        Assert.True(req.IsDone);
        Assert.Equal(error, req.Error);
        Assert.Equal(0, host.Web.InFlight);
    }

    [Fact]
    public void Text_is_utf8_without_a_byte_order_mark_and_bad_bytes_read_as_replacement_characters()
    {
        // EF BB BF is the UTF-8 byte order mark. E9 is "é" in Latin-1 but opens a three-byte
        // sequence in UTF-8; the quote after it can't continue that sequence, so E9 becomes U+FFFD
        // and the quote survives. Bytes still returns all eleven bytes, mark included.
        var body = new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'"', (byte)'C', (byte)'a', (byte)'f', 0xE9, (byte)'"', (byte)'}' };
        using var server = new ScriptedServer(Reply.Bytes(body));
        var host = Host();
        var req = host.Web.GetText(server.Url("latin1"));
        Assert.True(host.Until(() => req.IsDone));
        Assert.Null(req.Error);
        Assert.Equal("{\"Caf\uFFFD\"}", req.Text);
        Assert.Equal(body, req.Bytes);
    }

    [Fact]
    public void A_picture_arrives_with_rising_progress_and_becomes_a_texture_of_its_pixels()
    {
        // Each pixel's colour encodes its position: at (10, 20) red is 10 * 4 = 40 and green 20 *
        // 5 = 100, so flipped rows or swapped channels show up. The largest values, 252 and 235,
        // still fit a byte.
        var bmp = Pictures.Bmp(64, 48, (x, y) => ((byte)(x * 4), (byte)(y * 5), 200));
        using var server = new ScriptedServer(Reply.Slowly(bmp, 8, TimeSpan.FromMilliseconds(25)));
        var host = Host();
        var req = host.Web.GetPicture(server.Url("mobilegames/datagames/imgads/b/com.x.jpg"));
        var seen = new List<float>();
        // The condition doubles as a sampler, recording progress at each check. The slow reply
        // spreads the body out so that some samples fall strictly between 0 and 1.
        Assert.True(host.Until(() => { seen.Add(req.Progress); return req.IsDone; }));

        Assert.Null(req.Error);
        Assert.Contains(seen, p => p > 0f && p < 1f);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], "progress went back");
        var pic = Assert.IsType<Texture>(req.Picture);
        Assert.Equal((64, 48), (pic.Width, pic.Height));
        Assert.Equal(Color.FromBytes(40, 100, 200), pic.GetPixel(10, 20));
        // The name is the last segment of the address. The body is a BMP despite the .jpg ending,
        // so decoding goes by content.
        Assert.Equal("com.x.jpg", pic.Name);
        Assert.Equal("", req.Text);
    }

    /// <summary>
    /// One row breaks the width and the other the height, by a single pixel, so both sides are
    /// checked and 4096 itself is the largest size the message allows.
    /// </summary>
    [Theory]
    [InlineData(5000, 10, "Picture is 5000x10; at most 4096 pixels a side")]
    [InlineData(16, 4097, "Picture is 16x4097; at most 4096 pixels a side")]
    public void A_picture_larger_than_4096_a_side_is_refused_from_its_header(int w, int h, string error)
    {
        using var server = new ScriptedServer(Reply.Bytes(Pictures.ClaimedBmp(w, h)));
        var host = Host();
        var req = host.Web.GetPicture(server.Url("huge.jpg"));
        Assert.True(host.Until(() => req.IsDone));
        Assert.Equal(error, req.Error);
        Assert.Null(req.Picture);
    }

    [Fact]
    public void A_picture_over_its_byte_limit_or_not_a_picture_fails_with_a_reason()
    {
        // One server gives both replies, chosen by path. At three bytes a pixel, 200 x 200 is
        // 120,000 bytes, well over the 65,536 set below, while the HTML is small enough to reach
        // the decoder.
        using var server = new ScriptedServer(r => r.Path.EndsWith("big.jpg", StringComparison.Ordinal)
            ? Reply.Bytes(Pictures.Bmp(200, 200, (_, _) => (1, 2, 3)))
            : Reply.Text("<html>no picture here</html>"));
        var host = Host(new WebLimits { MaxPictureBytes = 64 * 1024 });
        var big = host.Web.GetPicture(server.Url("big.jpg"));
        var html = host.Web.GetPicture(server.Url("page.jpg"));
        Assert.True(host.Until(() => big.IsDone && html.IsDone));
        Assert.Equal("Response too large: more than 65536 bytes", big.Error);
        Assert.Equal("Not a picture", html.Error);
    }

    [Fact]
    public void Ending_the_client_aborts_what_is_in_flight()
    {
        using var server = new ScriptedServer(Reply.Never);
        var host = Host();
        var req = host.Web.GetText(server.Url("held"));
        // A few frames run first, so the request is already under way when the client is disposed.
        host.Frames(3);
        host.Web.Dispose();
        Assert.True(host.Until(() => req.IsDone));
        Assert.Equal("Request aborted", req.Error);
        // After disposal a new request carries the abort error on return, with no frame needed.
        Assert.Equal("Request aborted", host.Web.GetText(server.Url("later")).Error);
    }

    [Fact]
    public void Many_requests_at_once_each_get_their_own_answer()
    {
        // The reply repeats the request's path, so an answer delivered to the wrong request shows
        // in its text.
        using var server = new ScriptedServer(r => Reply.Text("answer " + r.Path));
        var host = Host();
        var reqs = Enumerable.Range(0, 24).Select(i => host.Web.GetText(server.Url("n" + i))).ToList();
        Assert.True(host.Until(() => reqs.All(r => r.IsDone)));
        for (int i = 0; i < reqs.Count; i++) Assert.Equal("answer /n" + i, reqs[i].Text);
        Assert.Equal(0, host.Web.InFlight);
    }
}
