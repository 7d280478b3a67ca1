/*
 * Drives CharacterMover through small scenes and checks where the rider ends up, whether it is
 * grounded and what it touched. Except in the thin obstacle test, which calls Move once by hand, a
 * Walker moves the rider each frame while the host advances. The tests then read the position, the
 * Walker's counters or the Recorder's hits. Expected positions come from the scene's geometry and
 * the capsule radius of 0.5, with a small allowance for the gap the mover keeps.
 */
using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Platform;
using static Roofline.Tests.Physics.PhysicsKit;

namespace Roofline.Tests.Physics;

public class MoverTests
{
    /// <summary>Ground of every collider kind, each with its top at y = 0.</summary>
    private static void BuildGround(Engine e, string kind)
    {
        var o = e.CreateObject("ground");
        switch (kind)
        {
            case "box":
                o.Transform.Position = new Vector3(0, -0.5f, 0);
                o.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
                break;
            case "scaled box":
                // The scale has to reach the collider: a height of 2 about y = -1 is what puts the
                // top at 0.
                o.Transform.Position = new Vector3(0, -1f, 0);
                o.Transform.LocalScale = new Vector3(20, 2, 20);
                o.AddComponent<BoxCollider>();
                break;
            case "yawed box":
                o.Transform.Position = new Vector3(0, -0.5f, 0);
                o.Transform.EulerAngles = new Vector3(0, 37, 0);
                o.AddComponent<BoxCollider>().Size = new Vector3(6, 1, 6);
                break;
            case "child box":
                // Parent position and local offset add up to (0, -0.5, 0), so the top is at 0 only
                // if the tile's world position is used.
                o.Transform.Position = new Vector3(3, -10, 0);
                Box(e, "tile", new Vector3(-3, 9.5f, 0), new Vector3(10, 1, 10), parent: o);
                break;
            case "sphere":
                o.Transform.Position = new Vector3(0, -5, 0);
                o.AddComponent<SphereCollider>().Radius = 5f;
                break;
            case "lying capsule":
                o.Transform.Position = new Vector3(0, -1, 0);
                // Rolled on its side, so the long axis runs along x and the radius of 1 reaches
                // from y = -1 up to 0.
                o.Transform.EulerAngles = new Vector3(0, 0, 90);
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 1f;
                c.Height = 20f;
                break;
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("scaled box")]
    [InlineData("yawed box")]
    [InlineData("child box")]
    [InlineData("sphere")]
    [InlineData("lying capsule")]
    public void Falls_onto_ground_and_stands_on_it(string kind)
    {
        SceneObject rider = null!;
        var host = Run(e => { BuildGround(e, kind); rider = Rider(e, new Vector3(0, 0.6f, 0)); });
        host.Frames(30);
        var m = rider.GetComponent<CharacterMover>()!;
        Assert.True(m.IsGrounded);
        Assert.True((m.LastFlags & MoveFlags.Below) != 0);
        Assert.InRange(Feet(rider), 0f, 0.03f);
        // standing still on it stays grounded frame after frame
        var w = rider.GetComponent<Walker>()!;
        // Counting from here leaves out the frames before landing; after that, one ungrounded
        // frame among the 20 fails the test.
        int before = w.GroundedFrames;
        host.Frames(20);
        Assert.Equal(before + 20, w.GroundedFrames);
    }

    /// <summary>A ramp whose top face rises towards +z from (z = 2, y = 0), on a floor at y = 0.</summary>
    private static void BuildRamp(Engine e, float degrees)
    {
        Floor(e);
        float a = degrees * MathF.PI / 180f;
        // up is the top face's normal and along its uphill direction. From the foot of the face
        // the centre lies half the thickness, 0.2, under the face and half the length, 6, up it.
        var up = new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
        var along = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
        var centre = new Vector3(0, 0, 2) - up * 0.2f + along * 6f;
        Box(e, "ramp", centre, new Vector3(6, 0.4f, 12), pitch: -degrees);
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(60f, false)]
    public void Climbs_ramps_up_to_the_slope_limit(float degrees, bool climbs)
    {
        SceneObject rider = null!;
        var host = Run(e => { BuildRamp(e, degrees); rider = Rider(e, new Vector3(0, 0, -1), new Vector3(0, 0, 4)); });
        host.Frames(60);
        var w = rider.GetComponent<Walker>()!;
        float feet = Feet(rider);
        if (climbs)
        {
            // resting on the slope: the capsule's round bottom sits a little above the surface under it
            float z = rider.Transform.Position.Z, a = degrees * MathF.PI / 180f;
            // (z - 2) * tan(a) is the surface height straight below the rider. The round bottom
            // touches the slope off to one side, so its centre is (radius + 0.02 gap) / cos(a)
            // above that surface, and the feet are 0.5 lower. At 40 degrees: 0.52 / 0.766 - 0.5,
            // about 0.18 above the surface.
            float onSlope = (z - 2f) * MathF.Tan(a) + (0.5f + 0.02f) / MathF.Cos(a) - 0.5f;
            Assert.True(z > 5f, $"only got to z = {z}");
            Assert.InRange(feet, onSlope - 0.03f, onSlope + 0.03f);
            Assert.True(w.GroundedFrames >= w.Frames * 0.9f, $"grounded {w.GroundedFrames} of {w.Frames}");
            // smooth: no hop-and-drop on the way up
            for (int i = 1; i < w.Trace!.Count; i++)
                Assert.True(w.Trace[i].Y >= w.Trace[i - 1].Y - 0.02f, $"dropped at frame {i}: {w.Trace[i - 1].Y} -> {w.Trace[i].Y}");
        }
        else
        {
            Assert.True(feet < 0.4f, $"climbed a {degrees} degree slope to {feet}");
            Assert.True(rider.Transform.Position.Z < 2.5f);
        }
    }

    [Theory]
    [InlineData("flat, level moves")]   // game code that drops gravity while grounded
    [InlineData("down a ramp")]
    [InlineData("down a small step")]
    public void A_grounded_rider_keeps_to_the_ground_below_it(string where)
    {
        SceneObject rider = null!;
        var host = Run(e =>
        {
            // The ramp's top at z = 8 is 6 * tan(20°) high, about 2.18, and the rider starts 0.1
            // above it.
            if (where == "down a ramp") { BuildRamp(e, 20f); rider = Rider(e, new Vector3(0, 6f * MathF.Tan(20f * MathF.PI / 180f) + 0.1f, 8)); }
            else if (where == "down a small step")
            {
                Box(e, "upper", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));       // to z = 5
                Box(e, "lower", new Vector3(0, -0.7f, 10), new Vector3(10, 1, 10));      // 0.2 lower beyond
                rider = Rider(e, new Vector3(0, 0.1f, 3));
            }
            else { Floor(e); rider = Rider(e, new Vector3(0, 0.1f, 0)); }
        });
        // Lets the rider land before it walks, as its Velocity is still zero here.
        host.Frames(10);
        var w = rider.GetComponent<Walker>()!;
        Assert.True(rider.GetComponent<CharacterMover>()!.IsGrounded);
        w.Velocity = new Vector3(0, 0, where == "down a ramp" ? -6f : 6f);
        // With no gravity, and VerticalSpeed reset on the ground, the moves are purely horizontal,
        // so a mover that needed a downward push to find the floor would report itself airborne.
        if (where.StartsWith("flat", StringComparison.Ordinal)) w.Gravity = 0f;
        // Differences are compared rather than totals, so the frames spent landing are left out.
        int frames = w.Frames, grounded = w.GroundedFrames;
        host.Frames(20);
        Assert.Equal(w.Frames - frames, w.GroundedFrames - grounded);
        // The lower top is at -0.2, so this also shows that the rider got past z = 5 and down.
        if (where == "down a small step") Assert.InRange(Feet(rider), -0.2f, -0.17f);
    }

    [Fact]
    public void Slides_along_a_wall_it_is_pushed_into_at_45_degrees()
    {
        SceneObject rider = null!;
        // The total speed is 6, about 4.24 on each axis; a rider that lost along-wall speed to the
        // contact would end short in z.
        var speed = new Vector3(1, 0, 1) * (6f / MathF.Sqrt(2f));
        var host = Run(e =>
        {
            Floor(e);
            Box(e, "wall", new Vector3(2.25f, 1.5f, 0), new Vector3(0.5f, 3, 100));
            rider = Rider(e, Vector3.Zero, speed);
        });
        host.Frames(30);
        var p = rider.Transform.Position;
        var m = rider.GetComponent<CharacterMover>()!;
        Assert.InRange(p.X, 1.45f, 1.5f);          // against the wall face (x = 2) less the radius
        Assert.InRange(p.Z, 3.6f, 4.4f);           // kept the whole along-wall speed for about a second
        Assert.True((m.LastFlags & MoveFlags.Sides) != 0);
        Assert.True(m.IsGrounded);
    }

    [Theory]
    [InlineData("box", 3f)]
    [InlineData("box", 40f)]
    [InlineData("yawed box", 3f)]
    [InlineData("sphere", 3f)]
    [InlineData("lying capsule", 3f)]
    public void A_long_move_stops_at_a_thin_obstacle(string kind, float distance)
    {
        SceneObject rider = null!;
        float front = 2f;
        Run(e =>
        {
            var o = e.CreateObject("thin");
            // Half of the 0.5 thickness beyond front puts the near surface at z = 2.
            o.Transform.Position = new Vector3(0, 1, front + 0.25f);
            switch (kind)
            {
                case "box": o.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.5f); break;
                case "yawed box":
                    // turned 45 degrees, still 0.5 thick; its face nearest the rider crosses x = 0 at z = front
                    o.Transform.Position = new Vector3(0, 1, front + 0.25f * MathF.Sqrt(2f));
                    o.Transform.EulerAngles = new Vector3(0, 45, 0);
                    o.AddComponent<BoxCollider>().Size = new Vector3(6, 4, 0.5f);
                    break;
                case "sphere": o.AddComponent<SphereCollider>().Radius = 0.25f; break;
                case "lying capsule":
                    o.Transform.EulerAngles = new Vector3(0, 0, 90);
                    var c = o.AddComponent<CapsuleCollider>();
                    c.Radius = 0.25f;
                    c.Height = 4f;
                    break;
            }
            // With no walker and no floor, the single Move below is what brings the rider to the
            // obstacle. Feet at 0.5 put the lower end of the capsule's axis at y = 1, level with
            // the obstacle's centre, so the sphere is met head-on.
            rider = Rider(e, new Vector3(0, 0.5f, 0), walker: false);
        });
        var m = rider.GetComponent<CharacterMover>()!;
        // The 40 unit case is 80 times the obstacle's thickness in one call, so a check of the end
        // position alone would miss it.
        m.Move(new Vector3(0, 0, distance));
        // how far the capsule's axis is in front of the obstacle's near face; at least the radius
        var centre = rider.Transform.Position + m.Center;
        // For the turned box, the offset from its centre is projected on the face normal (1, 0, 1)
        // / √2, negated because the rider is on the near side, and reduced by half the thickness.
        // The other kinds have their near surface at front, so z is enough.
        float clearance = kind == "yawed box"
            ? -Vector3.Dot(centre - new Vector3(0, 1, front + 0.25f * MathF.Sqrt(2f)), Vector3.Normalize(new Vector3(1, 0, 1))) - 0.25f
            : front - centre.Z;
        Assert.InRange(clearance, 0.5f, 0.6f);
        Assert.True((m.LastFlags & MoveFlags.Sides) != 0);
        Assert.Contains(rider.GetComponent<Recorder>()!.Hits, h => h.Hit.Object.Name == "thin");
    }

    [Fact]
    public void Walking_off_an_edge_leaves_the_ground_and_falls()
    {
        SceneObject rider = null!;
        var host = Run(e =>
        {
            Box(e, "platform", new Vector3(0, 2.5f, 0), new Vector3(4, 1, 10));   // top at y = 3, ends at z = 5
            rider = Rider(e, new Vector3(0, 3, 2), new Vector3(0, 0, 6));
        });
        host.Frames(10);
        var m = rider.GetComponent<CharacterMover>()!;
        Assert.True(m.IsGrounded);
        host.Frames(20);   // well past the edge
        var w = rider.GetComponent<Walker>()!;
        Assert.False(m.IsGrounded);
        Assert.True(Feet(rider) < 2f, $"feet at {Feet(rider)}");
        // The last eight frames are each lower than the one before: the rider is still falling,
        // not caught on the edge.
        for (int i = w.Trace!.Count - 8; i < w.Trace.Count; i++) Assert.True(w.Trace[i].Y < w.Trace[i - 1].Y);
    }

    [Theory]
    [InlineData(0.2f, 4f, true)]
    [InlineData(0.2f, 0.6f, true)]   // a slow approach still gets up
    [InlineData(0.6f, 4f, false)]
    public void Steps_up_small_ledges_but_not_tall_ones(float ledge, float speed, bool climbs)
    {
        SceneObject rider = null!;
        var host = Run(e =>
        {
            Floor(e);
            Box(e, "ledge", new Vector3(0, ledge / 2f, 6), new Vector3(10, ledge, 8));   // from z = 2 to 10
            rider = Rider(e, new Vector3(0, 0, 0), new Vector3(0, 0, speed));
        });
        // Time to walk 2.5 units, plus half a second. From z = 0 that gives about 4.5 at speed 4
        // and 2.8 at speed 0.6, both past the 2.5 checked below.
        host.Seconds(2.5f / speed + 0.5f);
        float feet = Feet(rider), z = rider.Transform.Position.Z;
        if (climbs)
        {
            Assert.InRange(feet, ledge, ledge + 0.03f);
            Assert.True(z > 2.5f);
            Assert.True(rider.GetComponent<CharacterMover>()!.IsGrounded);
        }
        else
        {
            Assert.InRange(feet, 0f, 0.03f);
            // The ledge's face is at z = 2 and the radius is 0.5, so a blocked rider stops just
            // short of 1.5.
            Assert.InRange(z, 1.4f, 1.5f);
        }
    }

    [Theory]
    [InlineData(RiderTuning.StandingHeight, RiderTuning.StandingCenterY, false)]   // standing: the bar at 1.2 is in the way
    [InlineData(RiderTuning.SlidingHeight, RiderTuning.SlidingCenterY, true)]      // sliding: under it
    public void Capsule_size_set_at_run_time_decides_what_fits(float height, float centre, bool passes)
    {
        SceneObject rider = null!;
        var host = Run(e =>
        {
            Floor(e);
            Box(e, "bar", new Vector3(0, 1.85f, 4), new Vector3(10, 1.3f, 1));   // from y = 1.2 up, z = 3.5..4.5
            rider = Rider(e, Vector3.Zero, new Vector3(0, 0, 5));
        });
        // A few frames run with the standing capsule first, so the new size must take effect on a
        // mover already in use.
        host.Frames(3);
        var m = rider.GetComponent<CharacterMover>()!;
        m.Height = height;
        m.Center = new Vector3(0, centre, 0);
        host.Frames(40);
        float z = rider.Transform.Position.Z;
        // Beyond z = 6 the rider is clear of the bar, which ends at 4.5; a blocked one stops at
        // its near face, 3.5, less the radius.
        if (passes) Assert.True(z > 6f, $"z = {z}");
        else Assert.InRange(z, 2.9f, 3.0f);
        Assert.True(m.IsGrounded);
    }

    [Fact]
    public void Reports_a_touched_box_once_per_move_with_its_tag()
    {
        SceneObject rider = null!;
        var host = Run(e =>
        {
            Floor(e);
            Box(e, "crate", new Vector3(0, 1, 3), new Vector3(2, 2, 1)).Tag = "obstacle";
            rider = Rider(e, Vector3.Zero, new Vector3(0, 0, 6));
        });
        host.Frames(20);
        var hits = rider.GetComponent<Recorder>()!.Hits;
        // Floor hits share the list, so the crate's are picked out by tag. The walker moves once
        // per frame, which makes distinct frame numbers the same as distinct moves.
        var crate = hits.FindAll(h => h.Hit.Object.CompareTag("obstacle"));
        Assert.NotEmpty(crate);
        var first = crate[0].Hit;
        Assert.Same(rider.GetComponent<CharacterMover>(), first.Mover);
        Assert.Equal(-1f, first.Normal.Z, 2);
        Assert.Equal(2.5f, first.Point.Z, 2);
        // One decimal only, since the walker's gravity tilts the move a little downwards.
        Assert.Equal(1f, first.MoveDirection.Z, 1);
        // pressed against it for many frames, but one report per move
        Assert.Equal(crate.Count, crate.Select(h => h.Frame).Distinct().Count());
        Assert.True(crate.Count > 10);
        Assert.Contains(hits, h => h.Hit.Object.Name == "floor");
    }
}
