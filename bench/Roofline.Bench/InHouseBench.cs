using System.Diagnostics;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Roofline.Game.Kit;
using Roofline.Game.Scenes;
using Roofline.KitServer;
using Roofline.KitServer.Drawing;
using Roofline.KitServer.Pictures;
using Roofline.Platform;
using Roofline.Testing;

namespace Roofline.Bench;

/// <summary>
/// What the kit's own promotion costs a frame, on the headless host at a fixed 1/30 s step. First
/// the menu with the pictures downloaded from a real kit server on 127.0.0.1: the engine's frame
/// time and the bytes it allocates per frame with nothing open, with the more-games page open and
/// scrolled by wheel and drag all the while, and with the big ad up. Then the frame time while bad
/// pictures keep coming in (a missing one, a cut-off JPEG, a PNG, an HTML page, a JPEG claiming
/// 20000 x 20000, a 50 MiB body, a server that stops mid-body; seven always in flight), against
/// the same menu with nothing in flight, in alternating turns paced at 60 frames a second.
/// Prints one JSON line. Args: [frames per side].
/// </summary>
public sealed class InHouseBench : IBench
{
    public string Name => "inhouse";

    private const float Step = 1f / 30f;
    private const double Beat = 1.0 / 60.0;

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? Math.Max(300, f) : 1800;
        var dir = Path.Combine(Path.GetTempPath(), "roofline-inhouse-bench-" + Environment.ProcessId);
        var kit = KitServerHost.StartAsync(new KitServerOptions { DataDir = dir, Urls = { "http://127.0.0.1:0" } }).GetAwaiter().GetResult();
        try { return Measure(kit, frames); }
        finally
        {
            kit.DisposeAsync().AsTask().Wait();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static int Measure(RunningKitServer kit, int frames)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("firstgame", 1);
        var host = new HeadlessHost(SceneCatalog.Create(), store, seed: 3, step: Step);
        host.Log.Capture = false;
        host.Engine.Services.Add(KitLinks.ForServer(kit.BaseAddress));
        var engine = host.Engine;
        host.Load(SceneCatalog.Menu);
        var clock = Stopwatch.StartNew();
        while (!(QelInHouseAds.instance is { } a && a.moregamesAdData.Count == 5 && a.moregamesAdData.TrueForAll(d => d.sprite != null) && a.bigAdData.sprite != null))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) { Console.Error.WriteLine("inhouse: the pictures did not arrive"); return 1; }
            engine.Web.WaitForActivity(TimeSpan.FromMilliseconds(10));
            engine.Frame(Step);
        }
        // the grid takes the pictures there when its scene starts
        host.Load(SceneCatalog.Menu).Frames(30);
        var grid = QelMoreGames.instance!;
        Console.Error.WriteLine($"inhouse: menu with {grid.Icons.Count} icons after {clock.Elapsed.TotalSeconds:0.00} s of downloads");

        var quiet = Overlay(engine, frames, null);
        QelBridge.ShowMoreGames();
        engine.Frame(Step);
        var view = grid.page!.GetComponentInChildren<UiScrollView>()!;
        var scrolling = Overlay(engine, frames, i => Scroll(engine, i));
        float maxOffset = view.MaxOffset;
        QelUI.instance!.ButtonCloseMoreGames();
        QelBridge.ShowBigAd();
        engine.Frame(Step);
        bool adUp = QelBridge.IsBigAdVisible();
        var bigAd = Overlay(engine, frames, null);
        QelUI.instance.ButtonCloseBigAd();

        // frames while bad pictures keep arriving
        using var hostile = new HostileServer();
        var ads = QelInHouseAds.instance!;
        ads.imglink = hostile.Root.AbsoluteUri + "imgads/";
        var entries = new InHouseAdsData[HostileServer.Kinds.Length];
        for (int i = 0; i < entries.Length; i++) entries[i] = new InHouseAdsData { appId = HostileServer.Kinds[i] };
        var pending = new int[entries.Length];
        int refused = 0, started = 0;
        var calm = new List<double>(frames);
        var busy = new List<double>(frames);
        const int turns = 6;
        for (int turn = 0; turn < turns; turn++)
        {
            GC.Collect();
            Paced(engine, frames / turns, calm, null);
            GC.Collect();
            Paced(engine, frames / turns, busy, () =>
            {
                for (int i = 0; i < entries.Length; i++)
                {
                    if (Volatile.Read(ref pending[i]) != 0) continue;
                    pending[i] = 1;
                    started++;
                    int k = i;
                    ads.LoadImage(entries[k], "moregames", HostileServer.Kinds[k], () => { pending[k] = 0; if (entries[k].sprite == null) refused++; });
                }
            });
            // let what is in flight end, untimed
            var settle = Stopwatch.StartNew();
            while (engine.Web.InFlight > 0 && settle.Elapsed < TimeSpan.FromSeconds(20)) { engine.Web.WaitForActivity(TimeSpan.FromMilliseconds(5)); engine.Frame(Step); }
        }
        calm.Sort();
        busy.Sort();
        double c99 = Stats.Percentile(calm, 0.99), b99 = Stats.Percentile(busy, 0.99);
        Console.Error.WriteLine($"inhouse: {started} bad pictures asked for, {refused} refused; page scrolled to {maxOffset:0} px at most; big ad up: {adUp}");
        Console.WriteLine("{\"bench\":\"inhouse\"," +
            $"\"menu_median_us\":{Stats.F(quiet.Median)},\"menu_alloc_bytes_per_frame\":{Stats.F(quiet.BytesPerFrame)}," +
            $"\"more_games_scrolling_median_us\":{Stats.F(scrolling.Median)},\"more_games_scrolling_alloc_bytes_per_frame\":{Stats.F(scrolling.BytesPerFrame)}," +
            $"\"big_ad_median_us\":{Stats.F(bigAd.Median)},\"big_ad_alloc_bytes_per_frame\":{Stats.F(bigAd.BytesPerFrame)}," +
            $"\"calm_p99_us\":{Stats.F(c99)},\"bad_pictures_p99_us\":{Stats.F(b99)},\"frame_p99_ratio\":{Stats.F(b99 / c99)}," +
            $"\"bad_pictures\":{started},\"refused\":{refused}}}");
        return refused == started && started > 0 ? 0 : 1;
    }

    private readonly record struct Sample(double Median, double BytesPerFrame);

    /// <summary>Frames as fast as they go: the engine's median frame time and the bytes it allocates per frame.</summary>
    private static Sample Overlay(Engine engine, int frames, Action<int>? each)
    {
        // warm: the first frames of a state make their caches
        for (int i = 0; i < 60; i++) { each?.Invoke(i); engine.Frame(Step); }
        var times = new List<double>(frames);
        long bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            each?.Invoke(i);
            long a0 = Stats.Allocated();
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame(Step);
            times.Add(Stats.MicrosSince(t0));
            bytes += Stats.Allocated() - a0;
        }
        times.Sort();
        return new Sample(Stats.Percentile(times, 0.5), bytes / (double)frames);
    }

    /// <summary>A turn of the wheel every half second and a drag across the grid every second and a half.</summary>
    private static void Scroll(Engine engine, int frame)
    {
        var input = engine.Input;
        int f = frame % 45;
        if (f == 0) input.AddScroll(frame / 45 % 2 == 0 ? -1 : 1);
        if (f is >= 20 and < 30) input.SetPointer(new Vector2(640, 560 - (f - 20) * 30), true);
        else if (f == 30) input.SetPointer(new Vector2(640, 260), false);
    }

    /// <summary>Frames on the beat, each timed; <paramref name="refill"/> keeps the downloads going.</summary>
    private static void Paced(Engine engine, int count, List<double> times, Action? refill)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            refill?.Invoke();
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame(Step);
            times.Add(Stats.MicrosSince(t0));
            double due = (i + 1) * Beat, left;
            while ((left = due - clock.Elapsed.TotalSeconds) > 0) Thread.Sleep(left > 0.002 ? 1 : 0);
        }
    }

    /// <summary>A local server whose every picture is bad in one of seven ways, by the file name asked for.</summary>
    private sealed class HostileServer : LoopbackServer
    {
        public static readonly string[] Kinds = { "missing", "truncated", "png", "html", "huge-claim", "fifty-mib", "stops" };

        private readonly byte[] _jpeg, _png, _claim, _fifty;

        public HostileServer()
        {
            var game = GameCatalogue.Find("com.roofline.harbourdash")!;
            _jpeg = PromoArt.Jpeg(game, PromoKind.MoreGames);
            _png = ImageFiles.Png(PromoArt.Draw(game, PromoKind.MoreGames));
            _claim = (byte[])_jpeg.Clone();
            for (int i = 2; i + 9 < _claim.Length; i++)
                if (_claim[i] == 0xFF && _claim[i + 1] is 0xC0 or 0xC2) { _claim[i + 5] = 0x4E; _claim[i + 6] = 0x20; _claim[i + 7] = 0x4E; _claim[i + 8] = 0x20; break; }
            _fifty = new byte[50 << 20];
            _fifty[0] = 0xFF; _fifty[1] = 0xD8; _fifty[2] = 0xFF;
        }

        protected override async Task Serve(NetworkStream s)
        {
            var head = await ReadHead(s, 16384);
            if (head == null) return;
            string path = head.Split(' ')[1];
            string kind = Path.GetFileNameWithoutExtension(path);
            (int status, byte[] body, int send) = kind switch
            {
                "missing" => (404, Array.Empty<byte>(), 0),
                "truncated" => (200, _jpeg[..(_jpeg.Length / 2)], _jpeg.Length / 2),
                "png" => (200, _png, _png.Length),
                "html" => (200, Encoding.UTF8.GetBytes("<html><body>Welcome</body></html>"), 33),
                "huge-claim" => (200, _claim, _claim.Length),
                "fifty-mib" => (200, _fifty, _fifty.Length),
                _ => (200, _jpeg, _jpeg.Length / 3),
            };
            await Write(s, $"HTTP/1.1 {status} X\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await s.WriteAsync(body.AsMemory(0, send), Stopping);
        }
    }
}
