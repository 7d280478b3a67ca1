/*
 * Times a crowded scene frame by frame and prints the median, the 99th percentile and the bytes
 * allocated as one JSON line. Build fills the scene when the host loads it, and Spinner and Walker
 * then do the per-frame work. The delayed-call figures come from DelayedCallsLoad, which runs
 * hosts of its own, so they do not disturb the main timing.
 */
using System.Diagnostics;
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Bench;

/// <summary>
/// Engine frame cost: 1,000 components with a small per-frame update, 1,000 static box colliders and
/// 50 character movers moving every frame, on the headless host at 1/30 s steps.
/// </summary>
public sealed class FrameBench : IBench
{
    public string Name => "frame";

    private sealed class Spinner : Component
    {
        private float _angle;
        protected internal override void Update()
        {
            _angle += 90f * Time.DeltaTime;
            // At 1/30 s a frame adds 3 degrees; 363 wraps to 3, so the angle stays small and keeps
            // its precision.
            if (_angle > 360f) _angle -= 360f;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * MathF.PI / 180f);
        }
    }

    private sealed class Walker : Component
    {
        private CharacterMover _mover = null!;
        private float _phase;
        /// <summary>
        /// Needs a CharacterMover on the same object. Starting the phase at X makes the walkers
        /// sway out of step.
        /// </summary>
        protected internal override void Start() { _mover = Object.GetComponent<CharacterMover>()!; _phase = Transform.Position.X; }
        protected internal override void Update()
        {
            _phase += Time.DeltaTime;
            var dir = new Vector3(MathF.Sin(_phase) * 2f, -20f * Time.DeltaTime, 6f);
            // Forward speed is 6 units a second, so an unblocked walker gains 0.2 a frame.
            _mover.Move(dir * Time.DeltaTime);
        }
    }

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        var scenes = new SceneRegistry().Add("bench", Build);
        var host = new HeadlessHost(scenes);
        host.Log.Capture = false;
        host.Load("bench");
        host.Frames(300); // warm up: JIT, pools, broadphase

        var (times, allocPerFrame) = Stats.TimeFrames(host, frames);
        // one due call a frame with 10 and with 10,000 others pending: the cost should not follow the count
        double few = DelayedCallsLoad.MedianMicros(10, 2000), many = DelayedCallsLoad.MedianMicros(10_000, 2000);
        // A delayed_ratio near 1 means the cost does not follow the number pending.
        Console.WriteLine($"{{\"bench\":\"frame\",\"median_us\":{Stats.F(Stats.Percentile(times, 0.5))},\"p99_us\":{Stats.F(Stats.Percentile(times, 0.99))},\"alloc_bytes_per_frame\":{Stats.F(allocPerFrame)}," +
            $"\"delayed_10_pending_us\":{Stats.F(few)},\"delayed_10000_pending_us\":{Stats.F(many)},\"delayed_ratio\":{Stats.F(many / few)}}}");
        return 0;
    }

    private static void Build(Engine e)
    {
        var floor = e.CreateObject("floor");
        floor.Position = new Vector3(0, -0.5f, 2500);
        // The top lies at y 0 and z runs from -500 to 5500, about 27,500 unblocked frames of
        // walking.
        floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 6000);
        for (int i = 0; i < 1000; i++)
        {
            var c = e.CreateObject("crate" + i);
            // The remainders scatter the crates without a random source, so each run has the same
            // layout: crate 10 stands at x 70, z 530.
            c.Position = new Vector3(((i * 37) % 200) - 100, 0.5f, (i * 53) % 5000);
            c.AddComponent<BoxCollider>().Size = Vector3.One;
            // Adds a second collider to every tenth crate, giving 100 triggers beside the 1,000
            // solid boxes.
            if (i % 10 == 0) c.AddComponent<BoxCollider>().IsTrigger = true;
        }
        for (int i = 0; i < 1000; i++) e.CreateObject("spinner" + i).AddComponent<Spinner>();
        for (int i = 0; i < 50; i++)
        {
            var m = e.CreateObject("walker" + i);
            m.Position = new Vector3(i * 4f - 100f, 1.2f, 0);
            var mover = m.AddComponent<CharacterMover>();
            mover.Center = new Vector3(0, 0.88f, 0);
            m.AddComponent<Walker>();
        }
    }
}
