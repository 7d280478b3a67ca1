using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Roofline.Desktop;
using Roofline.Game.Runner;
using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Bench;

/// <summary>
/// Drawing cost in a real window on the current display: level 1 at 1280x720, uncapped (no vsync, no
/// frame target) and played by the autopilot, against a bare Raylib loop that draws as many meshes
/// with as many triangles as the level's frames submitted. alloc_bytes_per_frame counts what the draw
/// step (the renderer) allocates; the whole frame's figure, game code included, goes to stderr.
/// Args: [frames] [--trace-alloc] (lists the frames that allocated).
/// </summary>
public sealed class DrawBench : IBench
{
    public string Name => "draw";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? Math.Max(60, f) : 900;
        bool trace = args.Contains("--trace-alloc");
        var problem = DisplayProbe.Problem(Environment.GetEnvironmentVariable("DISPLAY"));
        if (problem != null) { Console.Error.WriteLine("draw bench: " + problem); return 2; }

        var log = new Log();
        var data = Path.Combine(Path.GetTempPath(), "roofline-drawbench-" + Environment.ProcessId);
        var store = new MemoryKeyValueStore();
        store.SetInt("firstgame", 1);   // no tutorial signs
        var options = DesktopOptions.Parse(new[] { "--width", "1280", "--height", "720", "--fps", "0", "--no-vsync" });
        using var window = new GameWindow(options, log, new InputSettings(),
            audio => new Engine(new EngineOptions { Scenes = SceneCatalog.Create(), Store = store, Log = log, Audio = audio, DataFolder = data, RandomSeed = 11 }),
            openAudio: false);
        var engine = window.Engine;
        engine.LoadScene(SceneCatalog.Level1);
        window.Step(1 / 60f, uncapped: true, keepInput: true);
        var rider = engine.FindWithTag("Player")!;
        var pilot = new RideAutopilot(engine);

        // the game: measured only while the run proper is on (after the countdown, rider alive)
        var renderer = window.Renderer;
        long ticks = 0, allocated = 0, drawAllocated = 0, drawCalls = 0, triangles = 0;
        int measured = 0, warm = 0;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        while (measured < frames && clock.Elapsed.TotalSeconds < 120)
        {
            var player = rider.IsDestroyed ? null : rider.GetComponent<Player>();
            bool running = player != null && player.starting && !player.die;
            if (player != null) pilot.Drive(rider);
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            window.Step(dt, uncapped: true, keepInput: true);
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            if (running && !engine.HasPendingLoad && ++warm > 300)
            {
                ticks += t1 - t0;
                allocated += a1 - a0;
                drawAllocated += renderer.LastFrameAllocations;
                if (trace && a1 > a0) Console.Error.WriteLine($"frame {measured}: {a1 - a0} bytes allocated, {renderer.LastFrameAllocations} of them drawing");
                drawCalls += renderer.DrawCalls;
                triangles += renderer.Triangles;
                measured++;
            }
            if (player != null && player.die && Results.instance is { lc: true } results) results.ButtonReplay();
            if (rider.IsDestroyed) rider = engine.FindWithTag("Player") ?? rider;
        }
        if (measured == 0) { Console.Error.WriteLine("draw bench: the level never ran"); return 1; }
        double gameFps = measured / (ticks / (double)Stopwatch.Frequency);
        int calls = (int)Math.Round(drawCalls / (double)measured);
        int tris = (int)Math.Round(triangles / (double)measured);

        double bareFps = BareLoop(calls, tris, measured);
        Console.Error.WriteLine($"draw bench: {measured} frames, {calls} draw calls and {tris} triangles a frame; the whole frame (game code too) allocated {Stats.F(allocated / (double)measured)} bytes a frame");
        Console.WriteLine($"{{\"bench\":\"draw\",\"game_fps\":{Stats.F(gameFps)},\"bare_fps\":{Stats.F(bareFps)},\"ratio\":{Stats.F(gameFps / bareFps)},\"draw_calls\":{calls},\"alloc_bytes_per_frame\":{Stats.F(drawAllocated / (double)measured)}}}");
        try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>Frames per second of a plain loop drawing <paramref name="calls"/> meshes holding <paramref name="triangles"/> triangles in all.</summary>
    private static unsafe double BareLoop(int calls, int triangles, int frames)
    {
        calls = Math.Max(1, calls);
        int perMesh = Math.Max(2, triangles / calls);
        int cells = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(perMesh / 2.0)));
        var mesh = Raylib.GenMeshPlane(1, 1, cells, Math.Max(1, (perMesh / 2 + cells - 1) / cells));
        var material = Raylib.LoadMaterialDefault();
        var cam = new Camera3D { Position = new Vector3(0, 12, -20), Target = new Vector3(0, 0, 30), Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective };
        var matrices = new Matrix4x4[calls];
        int side = (int)Math.Ceiling(Math.Sqrt(calls));
        for (int i = 0; i < calls; i++)
            matrices[i] = Matrix4x4.Transpose(Matrix4x4.CreateRotationX(-0.3f) * Matrix4x4.CreateTranslation((i % side - side * 0.5f) * 1.2f, 0, (i / side) * 1.2f));
        for (int i = 0; i < 60; i++) BareFrame(mesh, material, cam, matrices);
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) BareFrame(mesh, material, cam, matrices);
        double seconds = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;
        Raylib.UnloadMesh(mesh);
        return frames / seconds;
    }

    private static void BareFrame(Raylib_cs.Mesh mesh, Raylib_cs.Material material, Camera3D cam, Matrix4x4[] matrices)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(120, 160, 220, 255));
        Raylib.BeginMode3D(cam);
        for (int i = 0; i < matrices.Length; i++) Raylib.DrawMesh(mesh, material, matrices[i]);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }
}
