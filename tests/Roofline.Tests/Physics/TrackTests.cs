/*
 * Checks that child colliders keep up when their parent is moved between frames. Piece builds a
 * row of tiles and a coin trigger under one parent; the tests move only that parent, then let a
 * rider stand or walk on the tiles and look for hits through rays and the Recorder.
 */
using System.Numerics;
using Roofline.Platform;
using static Roofline.Tests.Physics.PhysicsKit;

namespace Roofline.Tests.Physics;

/// <summary>Track pieces: parents with many child colliders, teleported ahead as the rider goes.</summary>
public class TrackTests
{
    private static SceneObject Piece(Engine e, int tiles)
    {
        var piece = e.CreateObject("piece");
        // In the piece's space tile i covers z from 10i to 10i + 10 with its top at y = 0, so the
        // coin at z = 25 hangs over tile 2.
        for (int i = 0; i < tiles; i++)
            Box(e, "tile" + i, new Vector3(0, -0.5f, i * 10f + 5f), new Vector3(8, 1, 10), parent: piece);
        var coin = Box(e, "coin", new Vector3(0, 1, 25), new Vector3(1, 1, 1), trigger: true, parent: piece);
        coin.Tag = "coin";
        return piece;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]   // a turned piece: children swing round with it
    public void Children_follow_a_teleported_parent(float yaw)
    {
        SceneObject piece = null!, rider = null!;
        var host = Run(e =>
        {
            piece = Piece(e, 4);
            rider = Rider(e, new Vector3(0, 0, 5));
        });
        host.Frames(5);
        var mover = rider.GetComponent<CharacterMover>()!;
        Assert.True(mover.IsGrounded);

        var moved = new Vector3(0, 3, 405);
        piece.Transform.Position = moved;
        piece.Transform.EulerAngles = new Vector3(0, yaw, 0);
        // The middle of the second tile, turned with the piece: at yaw 90 the offset of 15 lies
        // along x instead of z.
        var stand = moved + Vector3.Transform(new Vector3(0, 0, 15), Transform.FromEuler(0, yaw, 0));
        rider.Transform.Position = stand + new Vector3(0, 0.3f + FootOffset, 0);
        host.Frames(20);

        Assert.True(mover.IsGrounded);
        Assert.InRange(Feet(rider), 3f, 3.03f);
        var physics = host.Engine.Physics;
        Assert.True(physics.Raycast(stand + new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var hit));
        Assert.Same(piece.Transform, hit.Object.Transform.Parent);
        Assert.Equal(3f, hit.Point.Y, 3);
        // The spot the second tile left must be empty; a collider still at its old position would
        // be hit here.
        Assert.False(physics.Raycast(new Vector3(0, 10, 15), -Vector3.UnitY, 20f, out _));
    }

    [Fact]
    public void A_rider_on_a_piece_walks_into_its_coin_after_the_piece_moved()
    {
        SceneObject piece = null!, rider = null!;
        var host = Run(e =>
        {
            piece = Piece(e, 4);
            rider = Rider(e, new Vector3(0, 0, 405 + 15), new Vector3(0, 0, 6));
        });
        // Moved before any frame is advanced, since the rider at z = 420 has no ground until the
        // piece arrives. The coin is then at 430, and two seconds at speed 6 cover 12 units,
        // enough to reach it.
        piece.Transform.Position = new Vector3(0, 0, 405);
        host.Seconds(2f);
        var triggers = rider.GetComponent<Recorder>()!.Triggers;
        Assert.Contains(triggers, t => t.Phase == Engine.TriggerPhase.Enter && t.Other.Object.CompareTag("coin"));
    }
}
