using System.Diagnostics;
using Roofline.Game.Runner;
using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Bench;

/// <summary>
/// A level's frame cost: two minutes of level 1 with its obstacles on the headless host at 1/30 s
/// steps, played by the ray-casting autopilot. Times and allocations count only frames of the run
/// proper (after the countdown, rider alive); the autopilot's own rays are outside the timing.
/// Args: [seconds] [level 1-3].
/// </summary>
public sealed class LevelBench : IBench
{
    public string Name => "level";

    public int Run(string[] args)
    {
        float seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 120f;
        int level = args.Length > 1 && int.TryParse(args[1], out var l) ? Math.Clamp(l, 1, 3) : 1;

        var store = new MemoryKeyValueStore();
        store.SetInt("firstgame", 1);
        var host = new HeadlessHost(SceneCatalog.Create(), store, seed: 11);
        host.Log.Capture = false;
        host.Load(SceneCatalog.Levels[level - 1]);
        var rider = host.FindTag("Player");
        var pilot = new RideAutopilot(host.Engine);

        int frames = (int)(seconds * 30f);
        var times = new List<double>(frames);
        long allocated = 0;
        int measured = 0, restarts = 0;
        for (int i = 0; i < frames + 200; i++)
        {
            var player = rider.GetComponent<Player>();
            bool running = player != null && player.starting && !player.die && !rider.IsDestroyed;
            pilot.Drive(rider);
            // the first 200 running frames warm the JIT and the physics grid up
            bool measure = running && i >= 200;
            long a0 = Stats.Allocated();
            long t0 = Stopwatch.GetTimestamp();
            host.Frames(1);
            double us = Stats.MicrosSince(t0);
            long a1 = Stats.Allocated();
            if (measure && !host.Engine.HasPendingLoad)
            {
                times.Add(us);
                allocated += a1 - a0;
                measured++;
            }
            if (player != null && player.die && Results.instance is { lc: true } results)
            {
                results.ButtonReplay();
                host.Frames(1);
                restarts++;
            }
            if (rider.IsDestroyed) rider = host.FindTag("Player");
        }
        times.Sort();
        double alloc = measured == 0 ? 0 : allocated / (double)measured;
        Console.Error.WriteLine($"level {level}: {measured} frames measured, z = {rider.Position.Z:0}, restarts = {restarts}, jumps = {pilot.Jumps}, slides = {pilot.Slides}");
        Console.WriteLine($"{{\"bench\":\"level\",\"median_us\":{Stats.F(Stats.Percentile(times, 0.5))},\"p99_us\":{Stats.F(Stats.Percentile(times, 0.99))},\"alloc_bytes_per_frame\":{Stats.F(alloc)}}}");
        return 0;
    }
}
