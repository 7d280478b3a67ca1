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
/// frame target) and played by the autopilot, against a bare loop that replays the game's own recorded
/// draw list of the same frames (the same meshes, textures, shader, render state, sky and HUD calls)
/// through plain Raylib, so the ratio is what the engine adds to drawing its own list. Both sides run in
/// turns of 75 frames (under a second) so a busy machine slows both alike. It also reports what a frame
/// submits: draw calls, triangles, and the triangles that touch the view (the rest is wasted work).
/// alloc_bytes_per_frame counts what the draw step (the renderer) allocates; the whole frame's figure,
/// game code included, goes to stderr. Args: [frames] [--trace-alloc] (lists the frames that allocated).
/// </summary>
public sealed class DrawBench : IBench
{
    public string Name => "draw";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? Math.Max(60, f) : 1800;
        bool trace = args.Contains("--trace-alloc");
        if (BenchWindow.Problem(Name) is { } problem) { Console.Error.WriteLine(problem); return 2; }

        var log = new Log();
        // the C heap set up as the game sets up its own (both sides share this process)
        NativeHeap.Tune(log);
        var data = Path.Combine(Path.GetTempPath(), "roofline-drawbench-" + Environment.ProcessId);
        using var window = BenchWindow.Level1(log, data);
        var engine = window.Engine;
        // merged meshes keep their vertices so the triangles in view can be counted
        window.Renderer.KeepMeshData = true;
        window.Step(1 / 60f, uncapped: true, keepInput: true);
        var pilot = new RideAutopilot(engine);

        // the game, measured only while the run proper is on (after the countdown, rider alive), and the
        // bare loop, in turns of a few hundred frames so a busy machine slows both alike
        var renderer = window.Renderer;
        var game = new GameSide(window, engine, renderer, pilot, trace);
        game.Run(300, measure: false);
        if (!game.Running) { Console.Error.WriteLine("draw bench: the level never ran"); return 1; }
        // the runtime recompiles hot code in the background for several seconds after the start; measured
        // then, the game side pays that (and a worse first version of its code), which is no cost of drawing
        var (warmFrames, warmSeconds) = game.RunUntilCompiled(quietFrames: 120, maxSeconds: 30);
        game.Reset();
        // short turns: the machine's speed drifts within seconds, and a drift between a turn of the game
        // and the replay of it goes straight into the ratio
        const int framesPerRound = 75;
        int rounds = Math.Max(4, frames / framesPerRound);
        int perRound = frames / rounds;
        var roundRatios = new List<double>(rounds);
        using var list = new DrawList(capacity: perRound * 400);
        using var bare = new Replay();
        long bareTicks = 0; int bareFrames = 0;
        long surveyed = 0, surveyedInView = 0; int surveyFrames = 0;
        for (int round = 0; round < rounds; round++)
        {
            long gameTicks0 = game.Ticks; int gameFrames0 = game.Frames;
            DrawList.Active = list;
            game.Run(perRound, measure: true);
            DrawList.Active = null;
            if (list.Frames == 0) continue;
            if (list.Overflowed) { Console.Error.WriteLine("draw bench: the draw list overflowed"); return 1; }
            var (tris, inView, n) = Replay.TrianglesInView(list, every: 8);
            surveyed += tris; surveyedInView += inView; surveyFrames += n;
            bare.Run(list, 20);   // warm: the first replay of a list finds textures and buffers cold
            var (ticks, count) = bare.Run(list, int.MaxValue);
            bareTicks += ticks; bareFrames += count;
            if (count > 0 && game.Ticks > gameTicks0)
                roundRatios.Add((game.Frames - gameFrames0) / (double)(game.Ticks - gameTicks0) / (count / (double)ticks));
            list.Clear();
        }
        if (game.Frames == 0 || bareFrames == 0) { Console.Error.WriteLine("draw bench: the level never ran"); return 1; }
        double gameFps = game.Frames / (game.Ticks / (double)Stopwatch.Frequency);
        double bareFps = bareFrames / (bareTicks / (double)Stopwatch.Frequency);
        double inViewPerFrame = surveyFrames == 0 ? 0 : surveyedInView / (double)surveyFrames;
        double share = surveyed == 0 ? 0 : surveyedInView / (double)surveyed;
        Console.Error.WriteLine($"draw bench: warmed {300 + warmFrames} frames ({Stats.F(warmSeconds)} s) until the runtime compiled nothing for 120 frames; {game.Frames} frames, {game.DrawCallsPerFrame} draw calls and {game.TrianglesPerFrame} triangles a frame, {Stats.F(share * 100)}% of them touching the view; the replay drew {bareFrames} frames; game against replay by turn {string.Join(" ", roundRatios.Select(Stats.F))}; the whole frame (game code too) allocated {Stats.F(game.Allocated / (double)game.Frames)} bytes a frame");
        Console.WriteLine($"{{\"bench\":\"draw\",\"game_fps\":{Stats.F(gameFps)},\"bare_fps\":{Stats.F(bareFps)},\"ratio\":{Stats.F(gameFps / bareFps)},\"draw_calls\":{game.DrawCallsPerFrame},\"triangles\":{game.TrianglesPerFrame},\"triangles_in_view\":{Stats.F(Math.Round(inViewPerFrame))},\"in_view_share\":{Stats.F(share)},\"alloc_bytes_per_frame\":{Stats.F(game.DrawAllocated / (double)game.Frames)}}}");
        try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>The level played by the autopilot, with its frames timed and its allocations counted.</summary>
    private sealed class GameSide
    {
        private readonly GameWindow _window;
        private readonly Engine _engine;
        private readonly RaylibRenderer _renderer;
        private readonly RideAutopilot _pilot;
        private readonly bool _trace;
        private SceneObject _rider;
        private long _calls, _tris;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _last;

        public GameSide(GameWindow window, Engine engine, RaylibRenderer renderer, RideAutopilot pilot, bool trace)
        {
            _window = window; _engine = engine; _renderer = renderer; _pilot = pilot; _trace = trace;
            _rider = engine.FindWithTag("Player")!;
        }

        public int Frames { get; private set; }
        public long Ticks { get; private set; }
        public long Allocated { get; private set; }
        public long DrawAllocated { get; private set; }
        public bool Running { get; private set; }
        public int DrawCallsPerFrame => Frames == 0 ? 0 : (int)Math.Round(_calls / (double)Frames);
        public int TrianglesPerFrame => Frames == 0 ? 0 : (int)Math.Round(_tris / (double)Frames);

        public void Reset() { Frames = 0; Ticks = Allocated = DrawAllocated = _calls = _tris = 0; }

        /// <summary>
        /// Steps, unmeasured, until the runtime has compiled no method for <paramref name="quietFrames"/> frames
        /// in a row (or <paramref name="maxSeconds"/> have passed); the frames and seconds that took.
        /// </summary>
        public (int Frames, double Seconds) RunUntilCompiled(int quietFrames, double maxSeconds)
        {
            double start = _clock.Elapsed.TotalSeconds;
            int frames = 0;
            while (_clock.Elapsed.TotalSeconds - start < maxSeconds)
            {
                long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
                Run(quietFrames, measure: false);
                frames += quietFrames;
                if (System.Runtime.JitInfo.GetCompiledMethodCount() == compiled) break;
            }
            return (frames, _clock.Elapsed.TotalSeconds - start);
        }

        /// <summary>Steps until <paramref name="count"/> frames of the run proper have passed (or 60 s).</summary>
        public void Run(int count, bool measure)
        {
            int done = 0;
            var until = _clock.Elapsed.TotalSeconds + 60;
            _last = _clock.Elapsed.TotalSeconds;
            while (done < count && _clock.Elapsed.TotalSeconds < until)
            {
                var player = _rider.IsDestroyed ? null : _rider.GetComponent<Player>();
                bool running = player != null && player.starting && !player.die && !_engine.HasPendingLoad;
                Running |= running;
                if (player != null) _pilot.Drive(_rider);
                double now = _clock.Elapsed.TotalSeconds;
                float dt = (float)(now - _last);
                _last = now;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                _window.Step(dt, uncapped: true, keepInput: true);
                long t1 = Stopwatch.GetTimestamp();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                if (running)
                {
                    done++;
                    if (measure)
                    {
                        Frames++;
                        Ticks += t1 - t0;
                        Allocated += a1 - a0;
                        DrawAllocated += _renderer.LastFrameAllocations;
                        _calls += _renderer.DrawCalls;
                        _tris += _renderer.Triangles;
                        if (_trace && a1 > a0) Console.Error.WriteLine($"frame {Frames}: {a1 - a0} bytes allocated, {_renderer.LastFrameAllocations} of them drawing");
                    }
                }
                if (player != null && player.die && Results.instance is { lc: true } results) results.ButtonReplay();
                if (_rider.IsDestroyed) _rider = _engine.FindWithTag("Player") ?? _rider;
            }
        }
    }
}
