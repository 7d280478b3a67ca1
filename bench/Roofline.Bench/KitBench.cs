using System.Diagnostics;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Roofline.KitServer;

namespace Roofline.Bench;

/// <summary>
/// The kit server's settings script under 64 concurrent clients on loopback, against a bare minimal
/// API on the same machine that answers the same bytes without reading the request. Both run in
/// this process for the whole run and take turns (kit, bare, kit, bare, ...), so a change in the
/// machine's load hits both alike. Every answer is checked against the expected bytes. Each turn is
/// bounded in time and in requests. Options: <c>--turn-seconds S</c>, <c>--turns N</c> (per side).
/// </summary>
public sealed class KitBench : IBench
{
    public string Name => "kit";

    private const int Clients = 64;
    private const int MaxRequestsPerTurn = 500_000;
    private const string ScriptPath = "/qel/mobile/db/getgamesettings.php";
    private static readonly byte[] Form = Encoding.ASCII.GetBytes("tablename=basicsettings&packageName=com.roofline.skater");

    private sealed record Turn(long Requests, double Seconds, long Errors, List<double> LatenciesMs);

    public int Run(string[] args)
    {
        double turnSeconds = Option(args, "--turn-seconds", 0.75);
        int turns = (int)Option(args, "--turns", 8);
        string dataDir = Path.Combine(Path.GetTempPath(), "roofline-kit-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return RunAsync(dataDir, turnSeconds, turns).GetAwaiter().GetResult();
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException e) { Console.Error.WriteLine("could not remove " + dataDir + ": " + e.Message); }
        }
    }

    private static double Option(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    private static async Task<int> RunAsync(string dataDir, double turnSeconds, int turns)
    {
        await using var kit = await KitServerHost.StartAsync(new KitServerOptions { DataDir = dataDir, Log = _ => { } });
        using var kitClient = Client(kit.BaseAddress);
        byte[] expected = await (await kitClient.PostAsync(ScriptPath, Content())).Content.ReadAsByteArrayAsync();
        if (expected.Length < 50 || expected[0] != (byte)'[')
        {
            Console.Error.WriteLine("the kit server did not answer the settings row: " + Encoding.UTF8.GetString(expected));
            return 1;
        }

        await using var bare = await StartBare(expected);
        var bareAddress = bare.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        using var bareClient = Client(new Uri(bareAddress));

        // throwaway rounds first, so neither side pays for JIT tiering or connection set-up
        await Measure(kitClient, expected, 1.0);
        await Measure(bareClient, expected, 1.0);

        var kitTurns = new List<Turn>();
        var bareTurns = new List<Turn>();
        for (int t = 0; t < turns; t++)
        {
            kitTurns.Add(await Measure(kitClient, expected, turnSeconds));
            bareTurns.Add(await Measure(bareClient, expected, turnSeconds));
        }

        var (kitRps, kitP50, kitP99, kitErrors) = Sum(kitTurns);
        var (bareRps, bareP50, bareP99, bareErrors) = Sum(bareTurns);
        double ratio = bareRps > 0 ? kitRps / bareRps : 0;
        Console.WriteLine($"kit server : {Stats.F(kitRps)} requests/s, p50 {Stats.F(kitP50)} ms, p99 {Stats.F(kitP99)} ms, {kitErrors} wrong answers ({turns} turns of {Stats.F(turnSeconds)} s, {Clients} clients)");
        Console.WriteLine($"bare API   : {Stats.F(bareRps)} requests/s, p50 {Stats.F(bareP50)} ms, p99 {Stats.F(bareP99)} ms, {bareErrors} wrong answers");

        // The second half of this benchmark goes here: the game's frame cost while it downloads its
        // settings and pictures from `kit`, which is still running. It adds its fields to the line below.

        Console.WriteLine($"{{\"bench\":\"kit\",\"requests_per_s\":{Stats.F(kitRps)},\"bare_requests_per_s\":{Stats.F(bareRps)},\"ratio\":{Stats.F(ratio)},\"p99_ms\":{Stats.F(kitP99)}}}");
        return kitErrors + bareErrors == 0 ? 0 : 1;
    }

    private static (double Rps, double P50, double P99, long Errors) Sum(List<Turn> turns)
    {
        long requests = 0, errors = 0;
        double seconds = 0;
        var all = new List<double>();
        foreach (var t in turns)
        {
            requests += t.Requests;
            seconds += t.Seconds;
            errors += t.Errors;
            all.AddRange(t.LatenciesMs);
        }
        all.Sort();
        return (seconds > 0 ? requests / seconds : 0, Stats.Percentile(all, 0.50), Stats.Percentile(all, 0.99), errors);
    }

    private static HttpClient Client(Uri baseAddress) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = Clients,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        BaseAddress = baseAddress,
        Timeout = TimeSpan.FromSeconds(30),
    };

    private static ByteArrayContent Content()
    {
        var c = new ByteArrayContent(Form);
        c.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
        return c;
    }

    /// <summary>64 clients post the form back to back until the turn's time or request budget runs out.</summary>
    private static async Task<Turn> Measure(HttpClient client, byte[] expected, double seconds)
    {
        long budget = MaxRequestsPerTurn;
        long errors = 0;
        var latencies = new List<double>[Clients];
        long deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var sw = Stopwatch.StartNew();
        var workers = new Task[Clients];
        for (int w = 0; w < Clients; w++)
        {
            var mine = latencies[w] = new List<double>(8192);
            workers[w] = Task.Run(async () =>
            {
                while (Stopwatch.GetTimestamp() < deadline && Interlocked.Decrement(ref budget) >= 0)
                {
                    long start = Stopwatch.GetTimestamp();
                    using var response = await client.PostAsync(ScriptPath, Content());
                    var body = await response.Content.ReadAsByteArrayAsync();
                    mine.Add((Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency);
                    if (response.StatusCode != HttpStatusCode.OK || !body.AsSpan().SequenceEqual(expected)) Interlocked.Increment(ref errors);
                }
            });
        }
        await Task.WhenAll(workers);
        double elapsed = sw.Elapsed.TotalSeconds;
        var all = new List<double>();
        foreach (var l in latencies) all.AddRange(l);
        return new Turn(all.Count, elapsed, errors, all);
    }

    /// <summary>The yardstick: the same route answering the same bytes, and nothing else.</summary>
    private static async Task<WebApplication> StartBare(byte[] answer)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapPost(ScriptPath, () => Results.Bytes(answer, "application/json; charset=utf-8"));
        await app.StartAsync();
        return app;
    }
}
