using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Raylib_cs;
using Roofline.Game.Kit;
using Roofline.Game.Runner;
using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;
using Roofline.Testing;
using WebRequest = Roofline.Platform.WebRequest;
using Color = Raylib_cs.Color;

namespace Roofline.Bench;

/// <summary>
/// What the kit's network traffic costs a frame: level 1 on the headless host, played by the
/// autopilot (in steps of 1/30 s, as on the headless host) at a real 60 frames a second, with a settings fetch and four picture downloads kept in
/// flight the whole time (a local server dribbles each answer over about a second; each picture is
/// a 1280x720 JPEG, decoded off the frame thread), against the same level with nothing in flight.
/// The two run in alternating turns so machine load hits both alike. Only the engine's frame is
/// timed. Prints frame_p99_ratio (with traffic / without). Args: [frames per side].
/// </summary>
public sealed class KitFrameBench : IBench
{
    public string Name => "kitframe";

    private const float Step = 1f / 30f;
    private const double Beat = 1.0 / 60.0;
    private const int Pictures = 4;
    private static int s_restarts, s_gc2Quiet, s_gc2Busy;
    private static TimeSpan s_gcQuiet, s_gcBusy;

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? Math.Max(240, f) : 1800;
        var jpeg = MakePicture();
        using var server = new DribbleServer(jpeg, pieces: 20, pause: TimeSpan.FromMilliseconds(50));

        var store = new MemoryKeyValueStore();
        store.SetInt("firstgame", 1);
        var host = new HeadlessHost(SceneCatalog.Create(), store, seed: 11, step: Step);
        host.Log.Capture = false;
        host.Engine.Services.Add(KitLinks.ForServer(server.Root));
        host.Load(SceneCatalog.Level1);
        var engine = host.Engine;
        var pilot = new RideAutopilot(engine);
        var traffic = new Traffic(engine, server);

        var quiet = new List<double>(frames);
        var busy = new List<double>(frames);
        var rider = host.FindTag("Player");
        // warm up through the countdown: the JIT, the physics grid, the HTTP pool and the picture decoder
        traffic.Start();
        RunFrames(engine, pilot, ref rider, traffic, 240, null);
        traffic.DrainAndStop(engine);
        const int turns = 6;
        for (int turn = 0; turn < turns; turn++)
        {
            // each turn starts from a collected heap, so neither pays for the other's garbage
            GC.Collect();
            GC.WaitForPendingFinalizers();
            RunFrames(engine, pilot, ref rider, null, frames / turns, quiet);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            traffic.Start();
            RunFrames(engine, pilot, ref rider, traffic, frames / turns, busy);
            traffic.DrainAndStop(engine);
        }
        Console.Error.WriteLine($"kitframe: gc pauses quiet {s_gcQuiet.TotalMilliseconds:0.0} ms ({s_gc2Quiet} gen2), busy {s_gcBusy.TotalMilliseconds:0.0} ms ({s_gc2Busy} gen2); load {(File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "?")}");
        quiet.Sort();
        busy.Sort();
        double q99 = Stats.Percentile(quiet, 0.99), b99 = Stats.Percentile(busy, 0.99);
        Console.Error.WriteLine($"kitframe: {quiet.Count} quiet and {busy.Count} busy frames; {traffic.Fetches} fetches and {traffic.PicturesDone} pictures ({jpeg.Length} bytes each) done, {traffic.Failed} failed, {traffic.InFlightFrames} busy frames had requests in flight, {s_restarts} replays");
        Console.WriteLine($"{{\"bench\":\"kitframe\",\"quiet_median_us\":{Stats.F(Stats.Percentile(quiet, 0.5))},\"busy_median_us\":{Stats.F(Stats.Percentile(busy, 0.5))}," +
            $"\"quiet_p99_us\":{Stats.F(q99)},\"busy_p99_us\":{Stats.F(b99)},\"frame_p99_ratio\":{Stats.F(b99 / q99)},\"pictures\":{traffic.PicturesDone},\"fetches\":{traffic.Fetches}}}");
        return traffic.Failed == 0 && traffic.PicturesDone > 0 ? 0 : 1;
    }

    /// <summary>Runs frames paced to real time, timing only the engine's frame; replays the level when the rider dies.</summary>
    private static void RunFrames(Engine engine, RideAutopilot pilot, ref SceneObject rider, Traffic? traffic, int count, List<double>? times)
    {
        var clock = Stopwatch.StartNew();
        var pause0 = GC.GetTotalPauseDuration();
        int gen2 = GC.CollectionCount(2);
        for (int i = 0; i < count; i++)
        {
            var player = rider.GetComponent<Player>();
            bool running = player != null && player.starting && !player.die && !rider.IsDestroyed;
            pilot.Drive(rider);
            traffic?.Refill();
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame(Step);
            double us = Stats.MicrosSince(t0);
            if (running && !engine.HasPendingLoad) times?.Add(us);
            if (traffic != null && engine.Web.InFlight > 0) traffic.InFlightFrames++;
            if (player != null && player.die && Results.instance is { lc: true } results) { results.ButtonReplay(); s_restarts++; }
            if (rider.IsDestroyed || rider.PendingDestroy) rider = engine.FindWithTag("Player") ?? rider;
            // the next frame starts on the beat, as the window's does; sleeping, not spinning, leaves the cores to the downloads
            double due = (i + 1) * Beat;
            double left;
            while ((left = due - clock.Elapsed.TotalSeconds) > 0) Thread.Sleep(left > 0.002 ? 1 : 0);
        }
        if (times == null) return;
        if (traffic == null) { s_gcQuiet += GC.GetTotalPauseDuration() - pause0; s_gc2Quiet += GC.CollectionCount(2) - gen2; }
        else { s_gcBusy += GC.GetTotalPauseDuration() - pause0; s_gc2Busy += GC.CollectionCount(2) - gen2; }
    }

    /// <summary>A settings fetch and four picture downloads, each started again as soon as it ends.</summary>
    private sealed class Traffic
    {
        private readonly Engine _engine;
        private readonly DribbleServer _server;
        private readonly WebRequest?[] _pictures = new WebRequest?[Pictures];
        private WebRequest? _fetch;
        private bool _on;

        public Traffic(Engine engine, DribbleServer server) { _engine = engine; _server = server; }

        public int Fetches, PicturesDone, Failed, InFlightFrames;

        public void Start() => _on = true;

        public void Refill()
        {
            if (!_on) return;
            if (_fetch is { IsDone: true }) { Fetches++; if (_fetch.Error != null) Failed++; _fetch = null; }
            _fetch ??= _engine.Web.PostForm(_server.Root.AbsoluteUri + "qel/mobile/db/getgamesettings.php",
                new[] { KeyValuePair.Create("tablename", "basicsettings"), KeyValuePair.Create("packageName", "com.roofline.skater") });
            for (int i = 0; i < _pictures.Length; i++)
            {
                var p = _pictures[i];
                if (p is { IsDone: true }) { PicturesDone++; if (p.Picture == null) Failed++; p = null; }
                _pictures[i] = p ?? _engine.Web.GetPicture(_server.Root.AbsoluteUri + $"mobilegames/datagames/imgads/bigad/com.roofline.game{i}.jpg");
            }
        }

        /// <summary>Lets what is in flight end (frames run, untimed) so the next quiet turn is really quiet.</summary>
        public void DrainAndStop(Engine engine)
        {
            _on = false;
            var clock = Stopwatch.StartNew();
            while (engine.Web.InFlight > 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                engine.Web.WaitForActivity(TimeSpan.FromMilliseconds(5));
                engine.Frame(Step);
            }
            if (_fetch is { IsDone: true }) { Fetches++; _fetch = null; }
            for (int i = 0; i < _pictures.Length; i++)
                if (_pictures[i] is { IsDone: true } p) { PicturesDone++; if (p.Picture == null) Failed++; _pictures[i] = null; }
        }
    }

    /// <summary>A promotion picture as the maker's server sends one: a 1280x720 JPEG with some detail in it.</summary>
    private static unsafe byte[] MakePicture()
    {
        var img = Raylib.GenImageGradientLinear(1280, 720, 45, new Color(30, 90, 200, 255), new Color(250, 170, 60, 255));
        var noise = Raylib.GenImagePerlinNoise(1280, 720, 0, 0, 6f);
        Raylib.ImageDraw(ref img, noise, new Rectangle(0, 0, 1280, 720), new Rectangle(0, 0, 1280, 720), new Color(255, 255, 255, 90));
        Raylib.UnloadImage(noise);
        var path = Path.Combine(Path.GetTempPath(), $"roofline-kitframe-{Environment.ProcessId}.jpg");
        bool ok = Raylib.ExportImage(img, path);
        if (!ok) { path = Path.ChangeExtension(path, ".png"); ok = Raylib.ExportImage(img, path); }
        Raylib.UnloadImage(img);
        if (!ok) throw new InvalidOperationException("could not make the bench picture");
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    /// <summary>A local server that answers the settings script with one row and every picture with the JPEG, each in slow pieces.</summary>
    private sealed class DribbleServer : LoopbackServer
    {
        private static readonly byte[] Row = Encoding.UTF8.GetBytes("[{\"sno\":1,\"adsVisibility\":1,\"packageName\":\"com.roofline.skater\",\"delayInAds\":30}]");
        private readonly byte[] _picture;
        private readonly int _pieces;
        private readonly TimeSpan _pause;

        public DribbleServer(byte[] picture, int pieces, TimeSpan pause)
        {
            _picture = picture; _pieces = pieces; _pause = pause;
        }

        protected override async Task Serve(NetworkStream s)
        {
            var head = await ReadHead(s, 16384);
            if (head == null) return;
            int length = 0;
            foreach (var line in head.Split("\r\n"))
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
            await ReadBody(s, length);
            var answer = head.StartsWith("POST", StringComparison.Ordinal) ? Row : _picture;
            await Write(s, $"HTTP/1.1 200 OK\r\nContent-Length: {answer.Length}\r\nConnection: close\r\n\r\n");
            await SendInPieces(s, answer, _pieces, _pause);
        }
    }
}
