using System.Diagnostics;
using Roofline.Game.Ads;
using Roofline.Game.Kit;
using Roofline.Game.Scenes;
using Roofline.KitServer;
using Roofline.Platform;
using Roofline.Platform.Ads;

namespace Roofline.Bench;

/// <summary>
/// The ads layer on the headless host, in a scene of nothing but the ad controller so the numbers are
/// the layer's own: the frame cost and allocations before ads start, with every format loaded, with a
/// banner shown and with a full-screen ad up (frames held), and loads against an in-process kit
/// server: how long from the request to the controller hearing "Loaded", the first load of a
/// creative (picture downloaded) and later ones (picture kept). Args: [frames per case] [loads].
/// </summary>
public sealed class AdsBench : IBench
{
    public string Name => "ads";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1500;
        int loads = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 20;
        var dir = Path.Combine(Path.GetTempPath(), "roofline-ads-bench-" + Environment.ProcessId);
        var server = KitServerHost.StartAsync(new KitServerOptions { DataDir = dir, Log = _ => { } }).GetAwaiter().GetResult();
        try
        {
            var host = new HeadlessHost(new SceneRegistry().Add("bench", e => AdObjects.Add(e)), seed: 11);
            host.Log.Capture = false;
            host.UseAdNetwork(new KitAdNetwork(host.Web, server.AdsLink));
            host.Load("bench");
            var c = GoogleAdMobController.instance!;
            host.Frames(300);
            var before = Measure(host, frames);
            QelSettings.basicSettings = new QelBasicGameSettingsData { adsVisibility = 1 };
            c.ServerCallBack("Success");
            c.ShowBanner();
            if (!host.Until(() => c.resultInt == eEventResult.loaded && c.resultRV == eEventResult.loaded && c.resultBanner == eEventResult.loaded, 60))
            {
                Console.Error.WriteLine($"ads bench: the formats did not load from the kit server (interstitial {c.resultInt}, rewarded {c.resultRV}, banner {c.resultBanner})");
                foreach (var e in host.Ads.Events) Console.Error.WriteLine("  " + e);
                return 1;
            }
            host.Frames(300);

            var plain = Measure(host, frames);
            c.ShowBanner();
            host.Frames(30);
            var banner = Measure(host, frames);
            c.ShowRewardedAd();
            host.Frames(3);
            bool held = host.Engine.IsHeld;
            // within the countdown, so the ad stays up for every measured frame
            var fullScreen = Measure(host, Math.Min(frames, 120));

            var (cold, warm) = LoadTimes(host, c, loads);
            Console.WriteLine("{\"bench\":\"ads\"," +
                $"\"frame_before_ads_median_us\":{Stats.F(before.Median)},\"alloc_bytes_per_frame_before_ads\":{Stats.F(before.Alloc)}," +
                $"\"frame_median_us\":{Stats.F(plain.Median)},\"frame_with_banner_median_us\":{Stats.F(banner.Median)},\"held_frame_with_ad_median_us\":{Stats.F(fullScreen.Median)}," +
                $"\"alloc_bytes_per_frame\":{Stats.F(plain.Alloc)},\"alloc_bytes_per_frame_banner\":{Stats.F(banner.Alloc)},\"alloc_bytes_per_held_frame\":{Stats.F(fullScreen.Alloc)}," +
                $"\"held\":{(held ? "true" : "false")},\"first_load_ms\":{Stats.F(cold)},\"load_median_ms\":{Stats.F(warm)},\"loads\":{loads}}}");
            return 0;
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); }
            catch (IOException) { /* a pooled file on its way out; the temp folder is cleaned later */ }
        }
    }

    private static (double Median, double Alloc) Measure(HeadlessHost host, int frames)
    {
        var (times, alloc) = Stats.TimeFrames(host, frames);
        return (Stats.Percentile(times, 0.5), alloc);
    }

    /// <summary>Real time from asking for an interstitial to the controller's "Loaded", frames running meanwhile.</summary>
    private static (double Cold, double WarmMedian) LoadTimes(HeadlessHost host, GoogleAdMobController c, int loads)
    {
        host.Ads.CloseInspector();
        var times = new List<double>(loads);
        double cold = 0;
        for (int i = 0; i < loads; i++)
        {
            c.DestroyInterstitialAd();
            c.resultInt = eEventResult.none;
            long t0 = Stopwatch.GetTimestamp();
            c.DoActionInt();
            host.Until(() => c.resultInt == eEventResult.loaded, 60);
            double ms = Stats.MicrosSince(t0) / 1000.0;
            if (i == 0) cold = ms;
            else times.Add(ms);
        }
        times.Sort();
        return (cold, Stats.Percentile(times, 0.5));
    }
}
