/*
 * Checks that the physics layer allocates nothing per tick once it is warm. The scene gives a tick
 * real work: a wall to scrape along, coins to pass through, a group of tiles to teleport and a
 * free body to step. The local Tick function runs the same sequence through warm-up and
 * measurement, and the Counter on the rider proves that callbacks fired, since an idle scene would
 * pass the allocation check for nothing.
 */
using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Platform;
using static Roofline.Tests.Physics.PhysicsKit;

namespace Roofline.Tests.Physics;

public class AllocationTests
{
    /// <summary>Counts what it hears without keeping anything.</summary>
    private sealed class Counter : Component
    {
        /// <summary>
        /// Plain integers, so that counting adds no allocation of its own to the measurement.
        /// </summary>
        public int Enters, Exits, Hits;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
        protected internal override void OnMoverHit(MoverHit hit) => Hits++;
    }

    [Fact]
    public void Moves_rays_teleports_and_steps_allocate_nothing_once_warm()
    {
        SceneObject rider = null!, piece = null!;
        var host = Run(e =>
        {
            Floor(e, length: 1000f);
            // The wall's near face is at x = 0.75 and it runs from z = -10 to 410. The rider is
            // pushed towards it on every tick and so keeps producing hits along the way.
            Box(e, "wall", new Vector3(1f, 1, 200), new Vector3(0.5f, 2, 420));
            // Coins stand at z = 4, 12, 20 and so on. At 0.2 units a tick the rider covers up to
            // 160 units in 800 ticks, enough to pass about 20 of them.
            for (int z = 0; z < 400; z += 8) Box(e, "coin", new Vector3(0, 1, z + 4), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
            piece = e.CreateObject("piece");
            for (int i = 0; i < 20; i++) Box(e, "tile", new Vector3(-6, 0, i * 2f), new Vector3(2, 1, 2), parent: piece);
            var ball = e.CreateObject("ball");
            ball.Transform.Position = new Vector3(-3, 2, 5);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<PhysicsBody>();
            rider = e.CreateObject("rider");
            rider.Transform.Position = new Vector3(0, FootOffset, 0);
            var m = rider.AddComponent<CharacterMover>();
            m.Center = RiderTuning.StandingCenter;
            rider.AddComponent<Counter>();
        });
        var mover = rider.GetComponent<CharacterMover>()!;
        var physics = host.Engine.Physics;

        void Tick(int i)
        {
            // The small downward part keeps the mover pressed to the floor, which the grounded
            // check at the end needs.
            mover.Move(new Vector3(0.05f, -0.02f, 0.2f));
            physics.Raycast(rider.Transform.Position + new Vector3(0, 1, 0), -Vector3.UnitY, 5f, out _);
            physics.Raycast(rider.Transform.Position + new Vector3(0, 1, 0), Vector3.UnitZ, 50f, out _);
            // The piece jumps between 0 and 405 on alternate ticks, taking its 20 tile colliders
            // along, so their places in the physics world change on every tick.
            piece.Transform.Position = new Vector3(0, 0, (i & 1) * 405f);
            physics.Step(1f / 30f);
        }

        // The tick number runs on into the second loop, so the teleports keep alternating and the
        // rider reaches coins it has not met before.
        for (int i = 0; i < 400; i++) Tick(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 400; i < 800; i++) Tick(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var counter = rider.GetComponent<Counter>()!;
        // The counts include the warm-up. This check comes after the measurement because building
        // its message allocates.
        Assert.True(counter.Enters >= 10 && counter.Exits >= 10 && counter.Hits > 100, $"{counter.Enters} enters, {counter.Exits} exits, {counter.Hits} hits");
        Assert.True(mover.IsGrounded);
        Assert.Equal(0, allocated);
    }
}
