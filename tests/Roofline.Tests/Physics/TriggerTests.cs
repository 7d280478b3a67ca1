/*
 * Checks how a character mover and a trigger volume are told about their overlap, as Enter, Stay
 * and Exit phases on both objects. Each test builds a scene through Run, whose callback hands the
 * rider and the gate back through captured locals, then steps the host and reads what the Recorder
 * components collected. Each side is recognised by the other's collider: the gate's BoxCollider
 * for the rider, the mover's own Collider for the gate. After a move or a switch the host must run
 * at least a frame before the reports are compared.
 */
using System.Numerics;
using Roofline.Platform;
using static Roofline.Tests.Physics.PhysicsKit;

namespace Roofline.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void Riding_through_a_volume_reports_enter_stays_and_exit_to_both_sides()
    {
        SceneObject rider = null!, gate = null!;
        var host = Run(e =>
        {
            Floor(e);
            gate = Box(e, "gate", new Vector3(0, 1, 4), new Vector3(4, 2, 2), trigger: true);   // z = 3..5
            gate.AddComponent<Recorder>();
            rider = Rider(e, Vector3.Zero, new Vector3(0, 0, 3));
        });
        var mine = rider.GetComponent<Recorder>()!;
        var theirs = gate.GetComponent<Recorder>()!;
        host.Until(() => mine.Triggers.Count > 0, 5f);
        Assert.Equal(Engine.TriggerPhase.Enter, mine.Triggers[0].Phase);
        // At 3 units per second this is 9 more units from about z = 3, so the rider leaves the
        // back face at z = 5 and passes the z = 8 checked at the end.
        host.Seconds(3f);   // through and out

        var mover = rider.GetComponent<CharacterMover>()!;
        mine.AssertOneVisit(gate.GetComponent<BoxCollider>()!, exited: true);
        theirs.AssertOneVisit(mover.Collider, exited: true);
        Assert.Same(rider, mover.Collider.Object);
        Assert.True(mine.Count(Engine.TriggerPhase.Stay) >= 20, $"{mine.Count(Engine.TriggerPhase.Stay)} stays");   // ~3 units at 3/s
        // Equal totals show that no Stay went to one side only; AssertOneVisit is not given a
        // number of Stays to compare.
        Assert.Equal(mine.Triggers.Count, theirs.Triggers.Count);
        // the mover does not bump into a trigger
        Assert.DoesNotContain(mine.Hits, h => h.Hit.Object == gate);
        Assert.True(rider.Transform.Position.Z > 8f);
    }

    [Theory]
    [InlineData(0.2f, 10f, true)]    // a thin volume skipped over in one move: enter, then exit
    [InlineData(0.2f, 40f, true)]
    [InlineData(20f, 10f, false)]    // a move that ends inside: enter only
    public void A_volume_passed_during_one_long_move_still_reports_enter(float depth, float distance, bool exits)
    {
        SceneObject rider = null!, gate = null!;
        var host = Run(e =>
        {
            // Adding half the depth keeps the near face at z = 5 in all rows. Depth 0.2 spans 5 to
            // 5.2, so a move of 10 ends beyond it; depth 20 spans 5 to 25, so the same move ends
            // inside.
            gate = Box(e, "gate", new Vector3(0, 1, 5 + depth / 2f), new Vector3(4, 4, depth), trigger: true);
            gate.AddComponent<Recorder>();
            rider = Rider(e, Vector3.Zero, walker: false);
        });
        var mover = rider.GetComponent<CharacterMover>()!;
        // The whole distance goes into a single call, so neither end of the move touches the thin
        // volume and only the path between them does.
        mover.Move(new Vector3(0, 0, distance));
        host.Frames(1);
        rider.GetComponent<Recorder>()!.AssertOneVisit(gate.GetComponent<BoxCollider>()!, exits);
        gate.GetComponent<Recorder>()!.AssertOneVisit(mover.Collider, exits);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable collider")]
    [InlineData("switch off the mover")]
    [InlineData("destroy")]
    public void An_overlap_that_goes_away_is_dropped_without_exit_and_enters_afresh_when_back(string how)
    {
        SceneObject rider = null!, gate = null!;
        var host = Run(e =>
        {
            // The box reaches from -2 to 2 in x and z and from -1 to 3 in y, so the rider at the
            // origin overlaps it from the start without moving.
            gate = Box(e, "gate", new Vector3(0, 1, 0), new Vector3(4, 4, 4), trigger: true);
            gate.AddComponent<Recorder>();
            rider = Rider(e, Vector3.Zero, walker: false);
        });
        host.Frames(3);
        // Recorders and colliders are fetched before the switch because the destroy case removes
        // the gate, yet its records are still read afterwards.
        var mine = rider.GetComponent<Recorder>()!;
        var theirs = gate.GetComponent<Recorder>()!;
        var mover = rider.GetComponent<CharacterMover>()!;
        var box = gate.GetComponent<BoxCollider>()!;
        Assert.Equal(3, mine.Count(Engine.TriggerPhase.Stay));

        switch (how)
        {
            case "deactivate": gate.SetActive(false); break;
            case "disable collider": box.Enabled = false; break;
            case "switch off the mover": mover.Enabled = false; break;
            default: host.Engine.Destroy(gate); break;
        }
        host.Frames(3);
        mine.AssertOneVisit(box, exited: false);
        theirs.AssertOneVisit(mover.Collider, exited: false);
        // Still the 3 from before the switch: the three frames without an overlap added no Stay.
        Assert.Equal(3, mine.Count(Engine.TriggerPhase.Stay));
        // A destroyed gate cannot be switched back on, so this case ends here, and the default
        // branch below is left to the mover alone.
        if (how == "destroy") return;

        switch (how)
        {
            case "deactivate": gate.SetActive(true); break;
            case "disable collider": box.Enabled = true; break;
            default: mover.Enabled = true; break;
        }
        // Two frames are needed: the first brings the new Enter, the second its first Stay. The
        // full record is then Enter, Stay, Stay, Stay, Enter, Stay.
        host.Frames(2);
        foreach (var r in new[] { mine, theirs })
        {
            Assert.Equal(2, r.Count(Engine.TriggerPhase.Enter));
            Assert.Equal(Engine.TriggerPhase.Enter, r.Triggers[^2].Phase);
            Assert.Equal(Engine.TriggerPhase.Stay, r.Triggers[^1].Phase);
            Assert.Equal(0, r.Count(Engine.TriggerPhase.Exit));
        }
    }

    [Fact]
    public void A_volume_switched_off_and_on_within_one_frame_is_entered_afresh()
    {
        SceneObject rider = null!, gate = null!;
        var host = Run(e =>
        {
            gate = Box(e, "gate", new Vector3(0, 1, 0), new Vector3(4, 4, 4), trigger: true);
            rider = Rider(e, Vector3.Zero, walker: false);
        });
        host.Frames(1);
        // No frame runs between the two calls, so a check that only compared the overlap from
        // frame to frame would see no change and report another Stay.
        gate.SetActive(false);
        gate.SetActive(true);
        host.Frames(1);
        var phases = rider.GetComponent<Recorder>()!.Triggers.Select(t => t.Phase);
        // The second frame gives Enter in place of a Stay, and no Exit stands before it, as with
        // the longer interruptions above.
        Assert.Equal(new[] { Engine.TriggerPhase.Enter, Engine.TriggerPhase.Stay, Engine.TriggerPhase.Enter }, phases);
    }

    [Fact]
    public void A_volume_moved_away_from_the_rider_reports_exit()
    {
        SceneObject rider = null!, gate = null!;
        var host = Run(e =>
        {
            gate = Box(e, "gate", new Vector3(0, 1, 0), new Vector3(4, 4, 4), trigger: true);
            gate.AddComponent<Recorder>();
            rider = Rider(e, Vector3.Zero, walker: false);
        });
        // The gate now spans z = 403 to 407 while the rider stays at the origin. Unlike switching
        // off, moving away leaves both colliders active, so the visit does end with an Exit.
        gate.Transform.Position = new Vector3(0, 1, 405);
        host.Frames(2);
        rider.GetComponent<Recorder>()!.AssertOneVisit(gate.GetComponent<BoxCollider>()!, exited: true);
        gate.GetComponent<Recorder>()!.AssertOneVisit(rider.GetComponent<CharacterMover>()!.Collider, exited: true);
    }
}
