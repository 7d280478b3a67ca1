using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Roofline.Desktop;
using Roofline.Game.Runner;
using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Bench;

/// <summary>
/// Resident memory after riding level 1 for a while, against a bare Raylib loop that draws the same.
/// First a child process records a stretch of level 1's draw list with every mesh, texture and font it
/// draws (<see cref="DrawListFile"/>) and ends; this process opens no window and loads no game, so the
/// game's library pages are its own, as on a player's machine. Then, in turns, each a fresh process for the same time: the game
/// itself (<c>--scene level1_Lightmap</c>, its own settings and embedded kit server) ridden by the
/// autopilot, and a bare child that opens a window of the same size, uploads the recorded meshes and
/// textures with plain Raylib calls (CPU copies let go, as the game does) and replays the recorded
/// frames over and over. The bare figure leaves out the bytes of the recording itself, which a bare
/// program would not hold. Each child's breakdown (managed heap, GC committed, anonymous and
/// file-backed memory, largest mappings) goes to stderr.
/// Args: [seconds] (default 60).
/// </summary>
public sealed class MemoryBench : IBench
{
    public string Name => "memory";

    private const int RecordedFrames = 20;

    public int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? Math.Max(5, s) : 60;
        if (BenchWindow.Problem(Name) is { } problem) { Console.Error.WriteLine(problem); return 2; }
        var tmp = Path.Combine(Path.GetTempPath(), "roofline-memorybench-" + Environment.ProcessId);
        Directory.CreateDirectory(tmp);
        try
        {
            var dump = Path.Combine(tmp, "level1.drawlist");
            var data = Path.Combine(tmp, "data");
            string dir = AppContext.BaseDirectory;
            if (!Recorded(Path.Combine(dir, "Roofline.Bench.dll"), dump, tmp)) return 1;
            Console.Error.WriteLine($"memory bench: recorded {RecordedFrames} frames of level 1 ({Stats.F(new FileInfo(dump).Length / 1048576.0)} MB with their meshes and textures); {Stats.F(seconds)} s a side");

            var game = Child(Path.Combine(dir, "Roofline.dll"), ["--data-dir", data, "--scene", SceneCatalog.Level1], seconds, "game");
            if (game == null) return 1;
            var bare = Child(Path.Combine(dir, "Roofline.Bench.dll"), ["memory-bare-child", dump, seconds.ToString(CultureInfo.InvariantCulture)], seconds, "bare");
            if (bare == null) return 1;
            double gameRss = game["rss_bytes"] / 1048576.0;
            double bareRss = (bare["rss_bytes"] - bare.GetValueOrDefault("recording_bytes")) / 1048576.0;
            Console.WriteLine($"{{\"bench\":\"memory\",\"seconds\":{Stats.F(seconds)},\"game_rss_mb\":{Stats.F(gameRss)},\"bare_rss_mb\":{Stats.F(bareRss)},\"rss_ratio\":{Stats.F(gameRss / bareRss)},\"game_managed_mb\":{Stats.F(game["managed_bytes"] / 1048576.0)}}}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
    }

    /// <summary>Runs the recording child (<see cref="RecordChild"/>) to its end; whether it recorded.</summary>
    private static bool Recorded(string bench, string dump, string tmp)
    {
        using var p = Process.Start(Dotnet(bench, ["memory-record-child", dump, tmp]))!;
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(180_000)) { p.Kill(true); Console.Error.WriteLine("memory bench: the recording did not finish"); return false; }
        return p.ExitCode == 0 && File.Exists(dump);
    }

    /// <summary>
    /// The recording, run as its own process: level 1 ridden until the run proper is on, then a stretch of its
    /// frames recorded to <paramref name="dump"/>; and the data folder the game side starts from.
    /// </summary>
    public static int RecordChild(string dump, string tmp)
    {
        var data = Path.Combine(tmp, "data");
        Directory.CreateDirectory(data);
        // a returning player: the tutorial's zones would stop the autopilot's ride
        using (var store = SqliteKeyValueStore.Open(Path.Combine(data, DataFolder.StoreFileName), new Log())) store.SetInt("firstgame", 1);
        return Record(dump, tmp) ? 0 : 1;
    }

    /// <summary>Level 1 in this process, ridden until the run proper is on, then a stretch of its frames recorded to <paramref name="dump"/>.</summary>
    private static bool Record(string dump, string tmp)
    {
        var capture = new DrawListFile.MeshCapture();
        try
        {
            using var window = BenchWindow.Level1(new Log(), Path.Combine(tmp, "record"));
            var engine = window.Engine;
            var pilot = new RideAutopilot(engine);
            using var list = new DrawList(capacity: RecordedFrames * 2000);
            int running = 0;
            var clock = Stopwatch.StartNew();
            while (list.Frames < RecordedFrames && clock.Elapsed.TotalSeconds < 120)
            {
                var rider = engine.FindWithTag("Player");
                var player = rider?.GetComponent<Player>();
                if (rider != null && player != null) pilot.Drive(rider);
                bool run = player != null && player.starting && !player.die && !engine.HasPendingLoad;
                if (player is { die: true } && Results.instance is { lc: true } results) results.ButtonReplay();
                running = run ? running + 1 : 0;
                // a few seconds into the run: the track ahead is built and the first pieces are behind
                if (running == 300) DrawList.Active = list;
                window.Step(1f / 60f, uncapped: true, keepInput: true);
            }
            DrawList.Active = null;
            if (list.Frames < RecordedFrames || list.Overflowed) { Console.Error.WriteLine("memory bench: level 1 never ran long enough to record"); return false; }
            var font = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf");
            DrawListFile.Save(dump, list, capture, font);
            return true;
        }
        finally { capture.Stop(); }
    }

    /// <summary>A child process running <paramref name="dll"/> with <paramref name="args"/>, its output read by this one.</summary>
    private static ProcessStartInfo Dotnet(string dll, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs a child to its end; the key=value figures of its report, its breakdown copied to stderr.</summary>
    private static Dictionary<string, long>? Child(string dll, string[] args, double seconds, string side)
    {
        var psi = Dotnet(dll, args);
        psi.RedirectStandardError = true;
        psi.Environment[RideRun.Variable] = seconds.ToString(CultureInfo.InvariantCulture);
        psi.Environment.Remove(EmbeddedKitServer.Variable);   // the game's own kit server, as a player has it
        using var p = Process.Start(psi)!;
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit((int)(seconds * 1000) + 120_000)) { p.Kill(true); Console.Error.WriteLine($"memory bench: the {side} side did not finish"); return null; }
        Dictionary<string, long>? figures = null;
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.TrimEnd();
            if (line.StartsWith("memory:", StringComparison.Ordinal) || line.StartsWith("ride:", StringComparison.Ordinal)) Console.Error.WriteLine($"memory bench {side}: {line}");
            if (!line.StartsWith("rss_bytes=", StringComparison.Ordinal)) continue;
            figures = new Dictionary<string, long>();
            foreach (var pair in line.Split(' '))
            {
                int eq = pair.IndexOf('=', StringComparison.Ordinal);
                if (eq > 0 && long.TryParse(pair[(eq + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) figures[pair[..eq]] = v;
            }
        }
        if (figures == null) Console.Error.WriteLine($"memory bench: the {side} side printed no figures (exit {p.ExitCode}): {errors}{output[Math.Max(0, output.Length - 2000)..]}");
        return figures;
    }

    /// <summary>The bare side, run as its own process: the recorded list drawn with plain Raylib for the given seconds.</summary>
    public static int BareChild(string dump, double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.SetTargetFPS(60);
        var loaded = DrawListFile.Load(dump);
        var list = loaded.List;
        // what the recording itself holds, which a bare program drawing its own scene would not
        long recording = (long)list.Commands.Length * System.Runtime.CompilerServices.Unsafe.SizeOf<DrawCommand>() + list.TextBytes.Length;
        foreach (var h in loaded.Pinned) recording += ((byte[])h.Target!).Length;
        using (var replay = new Replay())
        {
            var clock = Stopwatch.StartNew();
            long frames = 0;
            while (clock.Elapsed.TotalSeconds < seconds) frames += replay.Run(list, int.MaxValue).Frames;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ride: {clock.Elapsed.TotalSeconds:0.0} s, {frames} frames replayed, {loaded.Meshes.Count} meshes, {loaded.Textures.Count} textures, {loaded.Fonts.Count} fonts, the recording {recording / 1048576.0:0.0} MB"));
            var report = MemoryReport.Describe();
            int end = report.IndexOf('\n', StringComparison.Ordinal);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{report[..end]} recording_bytes={recording}{report[end..]}"));
        }
        loaded.Dispose();
        Raylib.CloseWindow();
        return 0;
    }
}
