/*
 * Checks that the moving scenery creates no managed garbage once it is warm. One scene holds a
 * background row that recycles its two pieces, plus the camera, birds, boat, ramp probe and popup,
 * so a single measurement covers them together. The frames run in two stretches: a long warm-up
 * that may allocate, then a measured one that may not.
 */
using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Tests.Movers;

[Collection(RunStatics.Name)]
public sealed class MoverAllocationTests
{
    [Fact]
    public void World_movers_and_scenery_allocate_nothing_per_frame()
    {
        var host = MoverScene.Run(e =>
        {
            // a background row driving over its two pieces, recycling them as it goes
            var a = e.CreateObject("a");
            var b = e.CreateObject("b");
            foreach (var (piece, z) in new[] { (a, 0f), (b, 405f) })
            {
                // A deck reaches from 405 behind its piece's origin up to the origin, with its top
                // at y = 0. Pieces at 0 and 405 therefore form one floor from -405 to 405 without
                // a gap.
                piece.Transform.Position = new Vector3(0, 0, z);
                var deck = e.CreateObject("deck", piece);
                deck.Transform.LocalPosition = new Vector3(0, -0.5f, -202.5f);
                deck.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 405);
                var level = e.CreateObject("level", piece);
                level.Tag = "level";
                var lb = level.AddComponent<BoxCollider>();
                lb.IsTrigger = true; lb.Center = new Vector3(0, 2, -4); lb.Size = new Vector3(10, 6, 6);
            }
            var train = e.CreateObject("train");
            // The train starts near the far end of piece b and is turned by 180 degrees, so it
            // drives towards smaller z and meets the pieces' level volumes from there.
            train.Transform.Position = new Vector3(0, 0.05f, 400f);
            train.Transform.Rotation = Transform.FromEuler(0, 180, 0);
            MoverScene.Mover(train);
            var bg = train.AddComponent<bgmove>();
            bg.theme1.Add(a); bg.theme2.Add(b);

            var cam = e.CreateObject("cam");
            cam.Tag = "MainCamera";
            cam.AddComponent<crow>();
            e.CreateObject("far").AddComponent<FollowCameraZ>().offset = 300f;
            e.CreateObject("bird").AddComponent<crowopp>();
            e.CreateObject("boat").AddComponent<Boat>();
            var probe = e.CreateObject("probe");
            probe.Transform.Position = new Vector3(0, 3, 400);
            probe.AddComponent<controlling>();
            var canvas = Ui.Canvas(e, "ui");
            var pop = Ui.Image(e, canvas, "pop", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50), null).Object;
            pop.AddComponent<AnimationController>();
            pop.AddComponent<PopupPresenter>();
        });
        var train = host.Find("train");
        // The speed level is static and shared with other tests, so it is set here. The probe
        // leaves 8 unchanged when there is no ramp below it.
        Player.forwardspeed = 8;
        // warm up: first calls, the physics grid meeting new ground
        host.Find("pop").GetComponent<AnimationController>()!.SetTrigger("In");
        host.Frames(900);
        // Triggered a second time so that the popup is animating inside the measured frames too.
        // The first trigger has already paid for that path's one-time costs.
        host.Find("pop").GetComponent<AnimationController>()!.SetTrigger("In");
        float z0 = train.Position.Z;

        // The counter covers the current thread only, so work done on another thread would not
        // show up in the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The distance is z0 minus the current z because the train drives towards smaller z. More
        // than 1000 units is over two piece lengths of 405, which proves that recycling took place
        // while measuring.
        Assert.True(z0 - train.Position.Z > 1000f, $"the row drove on over recycled pieces (z = {train.Position.Z:0})");
        Assert.Equal(0, allocated);
    }
}
