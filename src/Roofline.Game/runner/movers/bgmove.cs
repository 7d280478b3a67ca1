#pragma warning disable CS8981 // the game's own lower-case class names
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>
/// A self-driving mover with its own endless row of track pieces (the background row of a level).
/// It drives forward on its own character mover and, at every "level" volume it enters, puts a piece
/// of the other theme 405 units behind that volume.
/// </summary>
public sealed class bgmove : Component
{
    public CharacterMover? controller;
    public SceneObject? t1;
    public SceneObject? t2;
    public List<SceneObject> theme1 = new();
    public List<SceneObject> theme2 = new();
    /// <summary>Index of the piece moved last.</summary>
    public int num;
    public int previousno;
    public float speed = 6f;
    public float gravity = 20f;
    public Vector3 moveDirection = Vector3.Zero;
    /// <summary>Its own speed level, not the rider's.</summary>
    public int forwardspeed = 10;
    public Vector3 tpos;
    public bool nextno;

    private static readonly Vector3 s_behind = new(0, 0, -405f);

    protected override void Update()
    {
        controller = GetComponent<CharacterMover>();
        if (controller == null) return;
        if (controller.IsGrounded)
            moveDirection = Transform.TransformDirection(new Vector3(0, 0, speed * forwardspeed));
        float dt = Time.DeltaTime;
        controller.Move(moveDirection * dt);
        // gravity after the move: the first airborne frame still moves level
        moveDirection.Y -= gravity * dt;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.CompareTag("level"))
        {
            nextno = !nextno;
            tpos = other.Transform.Position + s_behind;
            if (nextno)
            {
                int i = Engine.RandomRange(0, theme1.Count);
                num = i;
                theme1[i].Transform.Position = tpos;
            }
            else
            {
                int i = Engine.RandomRange(0, theme2.Count);
                num = i;
                theme2[i].Transform.Position = tpos;
            }
        }
        // "levelend" volumes leave the pieces alone
    }

    public void Check()
    {
        if (num == 0)
        {
            if (t2 != null) t2.Transform.Position = tpos;
            previousno = num;
        }
        if (num == 1)
        {
            if (t1 != null) t1.Transform.Position = tpos;
            previousno = num;
        }
    }
}
