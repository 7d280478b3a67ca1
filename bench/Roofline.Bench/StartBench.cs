using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Roofline.Game.Scenes;

namespace Roofline.Bench;

/// <summary>
/// Start-up on the current display: from process start to the first drawn frame of the default start
/// (the game started without --scene: its first scene, the splash), of the menu and of level 1, against a bare Raylib
/// window that opens and draws one cleared frame, each a fresh process, in turns in one run so a busy
/// machine slows all alike; medians of the turns. rss_ratio is level 1's resident memory at its first
/// frame over the bare window's.
/// Args: [turns] (default 5).
/// </summary>
public sealed class StartBench : IBench
{
    public string Name => "start";

    /// <summary>The bare side, run as its own process: open a window, draw one frame, say when.</summary>
    public static int BareChild()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(120, 160, 220, 255));
        Raylib.EndDrawing();
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first_frame_ms={since.TotalMilliseconds:0.0} rss_bytes={Environment.WorkingSet}"));
        Raylib.CloseWindow();
        return 0;
    }

    public int Run(string[] args)
    {
        int turns = args.Length > 0 && int.TryParse(args[0], out var t) ? Math.Max(1, t) : 5;
        var problem = Roofline.Desktop.DisplayProbe.Problem(Environment.GetEnvironmentVariable("DISPLAY"));
        if (problem != null) { Console.Error.WriteLine("start bench: " + problem); return 2; }
        string dir = AppContext.BaseDirectory;
        string game = Path.Combine(dir, "Roofline.dll"), bench = Path.Combine(dir, "Roofline.Bench.dll");
        var data = Path.Combine(Path.GetTempPath(), "roofline-startbench-" + Environment.ProcessId);
        var first = new List<double>(); var menu = new List<double>(); var level = new List<double>(); var bare = new List<double>();
        var levelRss = new List<double>(); var bareRss = new List<double>();
        try
        {
            // one unmeasured round first: the disk cache warm for every side
            for (int turn = -1; turn < turns; turn++)
            {
                var d = Child(game, data, null);
                var m = Child(game, data, SceneCatalog.Menu);
                var l = Child(game, data, SceneCatalog.Level1);
                var b = Child(bench, null, null);
                if (d == null || m == null || l == null || b == null) return 1;
                if (turn < 0) continue;
                first.Add(d.Value.Ms); menu.Add(m.Value.Ms); level.Add(l.Value.Ms); bare.Add(b.Value.Ms);
                levelRss.Add(l.Value.Rss); bareRss.Add(b.Value.Rss);
            }
        }
        finally
        {
            try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
        }
        double dm = Stats.Median(first), mm = Stats.Median(menu), lm = Stats.Median(level), bm = Stats.Median(bare);
        Console.Error.WriteLine($"start bench: {turns} turns; default start {string.Join(" ", first.Select(Stats.F))} ms, menu {string.Join(" ", menu.Select(Stats.F))} ms, level {string.Join(" ", level.Select(Stats.F))} ms, bare {string.Join(" ", bare.Select(Stats.F))} ms; level rss {Stats.F(Stats.Median(levelRss) / 1048576)} MB, bare {Stats.F(Stats.Median(bareRss) / 1048576)} MB");
        Console.WriteLine($"{{\"bench\":\"start\",\"default_start_ms\":{Stats.F(dm)},\"menu_ms\":{Stats.F(mm)},\"level_ms\":{Stats.F(lm)},\"bare_ms\":{Stats.F(bm)},\"default_start_ratio\":{Stats.F(dm / bm)},\"menu_ratio\":{Stats.F(mm / bm)},\"level_ratio\":{Stats.F(lm / bm)},\"rss_ratio\":{Stats.F(Stats.Median(levelRss) / Stats.Median(bareRss))}}}");
        return 0;
    }

    private static (double Ms, double Rss)? Child(string dll, string? data, string? scene)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        if (data != null)
        {
            psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(data);
            if (scene != null) { psi.ArgumentList.Add("--scene"); psi.ArgumentList.Add(scene); }
            psi.Environment[Roofline.Desktop.Program.FirstFrameVariable] = "1";
        }
        else psi.ArgumentList.Add("start-bare-child");
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); Console.Error.WriteLine($"start bench: {dll} did not finish"); return null; }
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith("first_frame_ms=", StringComparison.Ordinal)) continue;
            var parts = line.Trim().Split(' ');
            double ms = double.Parse(parts[0]["first_frame_ms=".Length..], CultureInfo.InvariantCulture);
            double rss = double.Parse(parts[1]["rss_bytes=".Length..], CultureInfo.InvariantCulture);
            return (ms, rss);
        }
        Console.Error.WriteLine($"start bench: {dll} {scene} printed no first frame (exit {p.ExitCode})");
        return null;
    }

}
