using System.Diagnostics;
using Roofline.Desktop;
using Roofline.Game.Runner;
using Roofline.Game.Scenes;
using Roofline.Platform;

namespace Roofline.Bench;

/// <summary>
/// A level's loads in a real window. First the way a player opens it: the level screen is up for a
/// few seconds, then level 1 opens (the first time in the process, so whatever its art costs is in
/// that frame unless it was made ahead). Then a replay's reload: level 1 rides a while and loads
/// again, as the results' replay button does; the frame that holds the reload (old scene out, new one
/// built, first draw) is timed against the frames around it, in several turns. With the frame rate a
/// display keeps (60 a second), a frame under 16.7 ms is not seen.
/// Args: [turns] (default 8).
/// </summary>
public sealed class ReplayBench : IBench
{
    public string Name => "replay";

    public int Run(string[] args)
    {
        int turns = args.Length > 0 && int.TryParse(args[0], out var t) ? Math.Max(1, t) : 8;
        if (BenchWindow.Problem(Name) is { } problem) { Console.Error.WriteLine(problem); return 2; }

        using var window = BenchWindow.Open(new Log(), SceneCatalog.LevelSelect);
        var engine = window.Engine;
        var pilot = new RideAutopilot(engine);

        // the level screen as a player sees it, a few seconds, then level 1 for the first time
        var there = Stopwatch.StartNew();
        while (there.Elapsed.TotalSeconds < 3) window.Step(1 / 60f, keepInput: true);
        engine.LoadScene(SceneCatalog.Level1);
        long opening = Stopwatch.GetTimestamp();
        window.Step(1 / 60f, uncapped: true, keepInput: true);
        double firstOpen = Stopwatch.GetElapsedTime(opening).TotalMilliseconds;

        var reload = new List<double>(); var build = new List<double>(); var around = new List<double>(); var after = new List<double>();
        long reloadAlloc = 0;
        double builtAt = 0;
        var clock = new Stopwatch();
        engine.SceneLoaded += _ => builtAt = clock.Elapsed.TotalMilliseconds;
        for (int turn = -1; turn < turns; turn++)
        {
            // a ride first, so the reload finds a scene in full swing
            for (int i = 0; i < 240; i++)
            {
                Drive(engine, pilot);
                long s = Stopwatch.GetTimestamp();
                window.Step(1 / 60f, uncapped: true, keepInput: true);
                if (turn >= 0 && i >= 200) around.Add(Stopwatch.GetElapsedTime(s).TotalMilliseconds);
            }
            engine.LoadScene(SceneCatalog.Level1);
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            window.Step(1 / 60f, uncapped: true, keepInput: true);
            double ms = clock.Elapsed.TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // the frames right after: late uploads or first-use work show there
            double worst = 0;
            for (int i = 0; i < 30; i++)
            {
                long s = Stopwatch.GetTimestamp();
                window.Step(1 / 60f, uncapped: true, keepInput: true);
                worst = Math.Max(worst, Stopwatch.GetElapsedTime(s).TotalMilliseconds);
            }
            if (turn < 0) continue;   // the first reload also meets code run for the first time
            reload.Add(ms); build.Add(builtAt); after.Add(worst); reloadAlloc += bytes;
        }
        Console.Error.WriteLine($"replay bench: level 1 opened from the level screen in a frame of {Stats.F(firstOpen)} ms; {turns} turns; reload frames {string.Join(" ", reload.Select(Stats.F))} ms (scene built after {string.Join(" ", build.Select(Stats.F))} ms); worst of the next 30 frames {string.Join(" ", after.Select(Stats.F))} ms");
        Console.WriteLine($"{{\"bench\":\"replay\",\"first_open_frame_ms\":{Stats.F(firstOpen)},\"reload_frame_ms\":{Stats.F(Stats.Median(reload))},\"reload_frame_max_ms\":{Stats.F(reload.Max())},\"build_ms\":{Stats.F(Stats.Median(build))},\"frame_ms\":{Stats.F(Stats.Median(around))},\"next_frames_worst_ms\":{Stats.F(after.Max())},\"reload_alloc_mb\":{Stats.F(reloadAlloc / (double)turns / 1048576)}}}");
        return 0;
    }

    private static void Drive(Engine engine, RideAutopilot pilot)
    {
        var rider = engine.FindWithTag("Player");
        if (rider != null) pilot.Drive(rider);
    }

}
