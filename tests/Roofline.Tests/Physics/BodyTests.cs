/*
 * Drops objects through scenes built with PhysicsKit and checks where PhysicsBody takes them.
 * Dropped makes the object without a body, and a test adds one either in the scene's build step or
 * later, while the scene runs. The host then advances by seconds or frames and the assertions read
 * the height between those steps, so their order matters.
 */
using System.Numerics;
using Roofline.Platform;
using static Roofline.Tests.Physics.PhysicsKit;

namespace Roofline.Tests.Physics;

public class BodyTests
{
    private static SceneObject Dropped(Engine e, string shape, float height)
    {
        var o = e.CreateObject("dropped");
        o.Transform.Position = new Vector3(0, height, 0);
        switch (shape)
        {
            case "sphere": o.AddComponent<SphereCollider>().Radius = 0.5f; break;
            // Turned about the vertical, so a face still points straight down and the box rests at
            // half its height, 0.5.
            case "box": o.Transform.EulerAngles = new Vector3(0, 45, 0); o.AddComponent<BoxCollider>(); break;
            case "capsule": o.AddComponent<CapsuleCollider>(); break;
        }
        return o;
    }

    [Theory]
    [InlineData("none", 0.1f)]      // no collider: a small sphere
    [InlineData("sphere", 0.5f)]
    [InlineData("box", 0.5f)]
    [InlineData("capsule", 1f)]
    public void Falls_under_gravity_and_comes_to_rest_on_the_floor(string shape, float restingCentre)
    {
        SceneObject o = null!;
        var host = Run(e => { Floor(e); o = Dropped(e, shape, 5f); o.AddComponent<PhysicsBody>(); });
        host.Seconds(0.5f);
        Assert.InRange(o.Transform.Position.Y, 3f, 4.2f);   // about 5 − g·t²/2 after half a second
        host.Seconds(2.5f);
        var body = o.GetComponent<PhysicsBody>()!;
        Assert.InRange(o.Transform.Position.Y, restingCentre, restingCentre + 0.03f);
        Assert.True(body.Velocity.Length() < 0.5f, $"still moving at {body.Velocity}");
        // Thirty more frames must leave the height equal to four decimals, which a slow sink or a
        // jitter would not.
        float y = o.Transform.Position.Y;
        host.Frames(30);
        Assert.Equal(y, o.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_body_added_at_run_time_falls_and_stops_when_removed_or_kinematic()
    {
        SceneObject o = null!;
        // The floor is 100 down, so a landing cannot be mistaken for a body that was stopped.
        var host = Run(e => { Floor(e, top: -100f); o = Dropped(e, "sphere", 5f); });
        host.Frames(10);
        Assert.Equal(5f, o.Transform.Position.Y);

        var body = o.AddComponent<PhysicsBody>();
        host.Frames(10);
        float fallen = o.Transform.Position.Y;
        Assert.True(fallen < 4.5f);

        // Exact equality below: a kinematic body must not move at all, and clearing the flag must
        // let it fall again.
        body.IsKinematic = true;
        host.Frames(5);
        Assert.Equal(fallen, o.Transform.Position.Y);
        body.IsKinematic = false;
        host.Frames(5);
        Assert.True(o.Transform.Position.Y < fallen);

        fallen = o.Transform.Position.Y;
        host.Engine.DestroyComponent(body);
        host.Frames(10);
        Assert.Equal(fallen, o.Transform.Position.Y);
        Assert.Null(o.GetComponent<PhysicsBody>());
    }

    [Fact]
    public void A_falling_body_passes_through_a_trigger_and_both_sides_hear_it()
    {
        SceneObject o = null!, mist = null!;
        var host = Run(e =>
        {
            // Free fall covers about 19.6 in two seconds, so the object ends far below the trigger
            // and still above this floor.
            Floor(e, top: -50f);
            mist = Box(e, "mist", new Vector3(0, 2, 0), new Vector3(4, 1, 4), trigger: true);   // y = 1.5..2.5
            mist.AddComponent<Recorder>();
            o = Dropped(e, "sphere", 5f);
            o.AddComponent<PhysicsBody>();
            o.AddComponent<Recorder>();
        });
        host.Seconds(2f);
        Assert.True(o.Transform.Position.Y < 0f);
        o.GetComponent<Recorder>()!.AssertOneVisit(mist.GetComponent<BoxCollider>()!, exited: true);
        mist.GetComponent<Recorder>()!.AssertOneVisit(o.GetComponent<SphereCollider>()!, exited: true);
    }
}
