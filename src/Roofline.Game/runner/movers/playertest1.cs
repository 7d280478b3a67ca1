/*
 * Holds x in its band, rebuilds the velocity from tilt only while grounded, and passes velocity
 * times frame time to the CharacterMover on the same object; in the air the last ground velocity
 * carries on, changed by gravity alone.
 */
#pragma warning disable CS8981 // the game's own lower-case class names
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>A plain test rider: runs forward, steers by tilt inside a band of ±4.5, jumps on "Jump".</summary>
public sealed class playertest1 : Component
{
    public float speed = 6f;
    public float jumpSpeed = 8f;
    public float gravity = 20f;
    public Vector3 moveDirection = Vector3.Zero;

    protected override void Update()
    {
        var p = Transform.Position;
        if (p.X <= -4.5f) { p.X = -4.5f; Transform.Position = p; }
        if (p.X >= 4.5f) { p.X = 4.5f; Transform.Position = p; }

        var mover = GetComponent<CharacterMover>();
        if (mover == null) return;
        if (mover.IsGrounded)
        {
            float a = Input.Acceleration.X;
            moveDirection = Transform.TransformDirection(new Vector3(3f * a, 0, 20f)) * speed;
            // Set after the scaling by speed, so jumpSpeed counts as it is: 8, not 48, units per
            // second.
            if (Input.GetButton("Jump")) moveDirection.Y = jumpSpeed;
        }
        float dt = Time.DeltaTime;
        moveDirection.Y -= gravity * dt;
        mover.Move(moveDirection * dt);
    }
}
