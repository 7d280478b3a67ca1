using System.Diagnostics;
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Bench;

/// <summary>
/// Cost of one <see cref="CharacterMover.Move"/> among 1k, 10k and 100k static boxes spread along a
/// 100,000-unit track. The rider's own surroundings are the same in every run (a floor, a wall it
/// slides along, a few crates it rides over), so any difference between the runs is what the far-away
/// colliders cost the broadphase.
/// </summary>
public sealed class PhysicsBench : IBench
{
    public string Name => "physics";

    private const float TrackLength = 100_000f;
    private const int Warmup = 500;
    private const int Moves = 4000;

    public int Run(string[] args)
    {
        var results = new double[3];
        int[] counts = { 1_000, 10_000, 100_000 };
        // throwaway rides first, long enough for the runtime to finish tiering the code up, so that no
        // measured run pays for it
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 3.0) Measure(1_000, out _, out _, out _);
        for (int i = 0; i < counts.Length; i++)
        {
            results[i] = Measure(counts[i], out double p95, out int colliders, out float travelled);
            Console.WriteLine($"{counts[i],7} boxes ({colliders} colliders): median {Stats.F(results[i])} us per move, p95 {Stats.F(p95)} us, rode {Stats.F(travelled)} units");
        }
        Console.WriteLine($"{{\"bench\":\"physics\",\"move_us_1k\":{Stats.F(results[0])},\"move_us_10k\":{Stats.F(results[1])},\"move_us_100k\":{Stats.F(results[2])}}}");
        return 0;
    }

    private static double Measure(int boxes, out double p95, out int colliders, out float travelled)
    {
        var engine = new Engine(new EngineOptions { RandomSeed = 7 });
        var rng = new Random(1234);

        var floor = engine.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, TrackLength / 2f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(12, 1, TrackLength);

        // the far field: buildings beside the track, all along it
        for (int i = 0; i < boxes; i++)
        {
            var o = engine.CreateObject("building");
            float side = rng.Next(2) == 0 ? -1f : 1f;
            o.Transform.Position = new Vector3(side * (12f + (float)rng.NextDouble() * 30f), (float)rng.NextDouble() * 6f, (float)rng.NextDouble() * TrackLength);
            o.Transform.EulerAngles = new Vector3(0, (float)rng.NextDouble() * 360f, 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(1f + (float)rng.NextDouble() * 2f, 1f + (float)rng.NextDouble() * 4f, 1f + (float)rng.NextDouble() * 2f);
        }

        // the near field, the same in every run: a wall to lean on and low crates to ride over
        const float start = 50_000f;
        var wall = engine.CreateObject("wall");
        wall.Transform.Position = new Vector3(1.75f, 1f, start + 600f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2f, 1300f);
        for (int i = 0; i < 120; i++)
        {
            var crate = engine.CreateObject("crate");
            crate.Transform.Position = new Vector3(-0.5f, 0.1f, start + 5f + i * 10f);
            crate.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.2f, 2f);
        }

        var rider = engine.CreateObject("rider");
        rider.Transform.Position = new Vector3(0, 0.12f, start);
        var mover = rider.AddComponent<CharacterMover>();
        mover.Center = new Vector3(0, 0.88f, 0);
        colliders = engine.Physics.ColliderCount;

        // ride: forward at 18 units/s, leaning right into the wall, gravity every frame
        const float dt = 1f / 60f;
        var velocity = new Vector3(1.5f, 0, 18f);
        float vy = 0f;
        var samples = new List<double>(Moves);
        for (int i = 0; i < Warmup + Moves; i++)
        {
            if (mover.IsGrounded) vy = 0f;
            vy -= 20f * dt;
            var d = (velocity + new Vector3(0, vy, 0)) * dt;
            long t0 = Stopwatch.GetTimestamp();
            mover.Move(d);
            if (i >= Warmup) samples.Add(Stats.MicrosSince(t0));
        }
        travelled = rider.Transform.Position.Z - start;
        samples.Sort();
        p95 = Stats.Percentile(samples, 0.95);
        return Stats.Percentile(samples, 0.5);
    }
}
