/*
 * Builds and observes the scenes of the physics tests. Run registers a build callback as a scene
 * and loads it; inside the callback, Floor, Box and Rider create the objects. Rider puts a mover,
 * a Recorder and, unless told otherwise, a Walker on one object. The Walker moves that object on
 * each update and keeps counts, the Recorder lists the events it receives, and tests read both
 * after the host has advanced.
 */
using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Platform;

namespace Roofline.Tests.Physics;

/// <summary>Walks its object's mover the way game code does: horizontal speed plus gravity, every frame.</summary>
public sealed class Walker : Component
{
    public Vector3 Velocity;
    public float Gravity = 20f;
    public float VerticalSpeed;
    public int Frames;
    public int GroundedFrames;
    /// <summary>
    /// Gets one position per update, taken after the move; null switches it off.
    /// </summary>
    public List<Vector3>? Trace = new();

    protected internal override void Update()
    {
        var mover = GetComponent<CharacterMover>()!;
        float dt = Time.DeltaTime;
        // Reset before gravity is added, or a second on the ground would build up a fall of 20
        // units per second. Gravity still goes in afterwards, so a grounded move keeps a slight
        // downward part unless Gravity is 0.
        if (mover.IsGrounded) VerticalSpeed = 0f;
        VerticalSpeed -= Gravity * dt;
        mover.Move((Velocity + new Vector3(0, VerticalSpeed, 0)) * dt);
        Frames++;
        // Read after Move, so it counts this frame's result, while the check above saw the state
        // before the move.
        if (mover.IsGrounded) GroundedFrames++;
        Trace?.Add(Transform.Position);
    }
}

/// <summary>Writes down the trigger events and mover hits its object receives.</summary>
public sealed class Recorder : Component
{
    public readonly List<(Engine.TriggerPhase Phase, Collider Other)> Triggers = new();
    public readonly List<(long Frame, MoverHit Hit)> Hits = new();

    protected internal override void OnTriggerEnter(Collider other) => Triggers.Add((Engine.TriggerPhase.Enter, other));
    protected internal override void OnTriggerStay(Collider other) => Triggers.Add((Engine.TriggerPhase.Stay, other));
    protected internal override void OnTriggerExit(Collider other) => Triggers.Add((Engine.TriggerPhase.Exit, other));
    /// <summary>
    /// The frame number lets a test tell several hits in one frame from hits in later frames.
    /// </summary>
    protected internal override void OnMoverHit(MoverHit hit) => Hits.Add((Time.FrameCount, hit));

    public int Count(Engine.TriggerPhase phase)
    {
        int n = 0;
        foreach (var t in Triggers) if (t.Phase == phase) n++;
        return n;
    }

    /// <summary>Enter once, then only stays, then exit once (or no exit when still inside).</summary>
    public void AssertOneVisit(Collider expectedOther, bool exited)
    {
        Assert.NotEmpty(Triggers);
        Assert.Equal(Engine.TriggerPhase.Enter, Triggers[0].Phase);
        // Leaves out the last event when an exit is due: of five events, indices 1 to 3 must be
        // stays and index 4 is checked as the exit.
        for (int i = 1; i < Triggers.Count - (exited ? 1 : 0); i++) Assert.Equal(Engine.TriggerPhase.Stay, Triggers[i].Phase);
        if (exited) Assert.Equal(Engine.TriggerPhase.Exit, Triggers[^1].Phase);
        Assert.Equal(1, Count(Engine.TriggerPhase.Enter));
        Assert.Equal(exited ? 1 : 0, Count(Engine.TriggerPhase.Exit));
        Assert.All(Triggers, t => Assert.Same(expectedOther, t.Other));
    }
}

public static class PhysicsKit
{
    /// <summary>How far the bottom of the rider's standing capsule is below its position.</summary>
    public const float FootOffset = RiderTuning.StandingHeight / 2f - RiderTuning.StandingCenterY;

    /// <summary>
    /// The build callback has run by the time Load returns, so objects it stores in a test's
    /// variables can be used at once.
    /// </summary>
    public static HeadlessHost Run(Action<Engine> build)
    {
        var host = new HeadlessHost(new SceneRegistry().Add("t", build));
        host.Load("t");
        return host;
    }

    public static SceneObject Box(Engine e, string name, Vector3 centre, Vector3 size, float pitch = 0f, float yaw = 0f, bool trigger = false, SceneObject? parent = null)
    {
        var o = e.CreateObject(name, parent);
        // centre is a world position without a parent and an offset in the parent's space with
        // one.
        if (parent == null) o.Transform.Position = centre; else o.Transform.LocalPosition = centre;
        if (pitch != 0f || yaw != 0f) o.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return o;
    }

    /// <summary>A wide floor whose top is at y = <paramref name="top"/>.</summary>
    public static SceneObject Floor(Engine e, float top = 0f, float length = 200f) =>
        Box(e, "floor", new Vector3(0, top - 0.5f, 0), new Vector3(40, 1, length));

    /// <summary>A rider with a mover whose capsule bottom is at <paramref name="feet"/>.</summary>
    public static SceneObject Rider(Engine e, Vector3 feet, Vector3? velocity = null, bool walker = true)
    {
        var o = e.CreateObject("rider");
        o.Tag = "Player";
        o.Transform.Position = feet + new Vector3(0, FootOffset, 0);
        var m = o.AddComponent<CharacterMover>();
        m.Center = RiderTuning.StandingCenter;
        m.Height = RiderTuning.StandingHeight;
        m.Radius = 0.5f;
        if (walker) o.AddComponent<Walker>().Velocity = velocity ?? Vector3.Zero;
        o.AddComponent<Recorder>();
        return o;
    }

    /// <summary>
    /// Uses the standing capsule's offset, so it gives the true bottom only while the rider keeps
    /// that size.
    /// </summary>
    public static float Feet(SceneObject rider) => rider.Transform.Position.Y - FootOffset;
}
