/*
 * Casts rays through freshly loaded scenes and checks whether Physics.Raycast hits, and the
 * distance, point, normal and object it reports. No frames are advanced after Run, so colliders
 * must be found straight after loading. Target and the box positions put a near surface at a
 * chosen distance, which is then the expected result.
 */
using System.Numerics;
using Roofline.Platform;
using static Roofline.Tests.Physics.PhysicsKit;

namespace Roofline.Tests.Physics;

public class RaycastTests
{
    /// <summary>A collider of the given kind whose top is <paramref name="below"/> units under the origin.</summary>
    private static void Target(Engine e, string kind, float below)
    {
        var o = e.CreateObject("target");
        switch (kind)
        {
            case "box":
                // The centre sits half the height below the wanted top: 1 here, the radius of 1.5
                // for the sphere, and 2 for the capsule, whose height of 4 includes its round
                // ends.
                o.Transform.Position = new Vector3(0, -below - 1f, 0);
                o.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
                break;
            case "sphere":
                o.Transform.Position = new Vector3(0, -below - 1.5f, 0);
                o.AddComponent<SphereCollider>().Radius = 1.5f;
                break;
            case "capsule":
                o.Transform.Position = new Vector3(0, -below - 2f, 0);
                var c = o.AddComponent<CapsuleCollider>();
                c.Height = 4f;
                c.Radius = 0.5f;
                break;
        }
    }

    [Theory]
    [InlineData("box", 99f, true)]
    [InlineData("box", 101f, false)]
    [InlineData("sphere", 99f, true)]
    [InlineData("sphere", 101f, false)]
    [InlineData("capsule", 99f, true)]
    [InlineData("capsule", 101f, false)]
    public void Hits_what_is_within_reach_and_nothing_beyond(string kind, float below, bool hits)
    {
        var host = Run(e => Target(e, kind, below));
        // The direction has length 3, yet distances must come out in world units: 99 for a top 99
        // below, not 33. The reach of 100 is measured the same way.
        bool hit = host.Engine.Physics.Raycast(Vector3.Zero, new Vector3(0, -3, 0), 100f, out var h);
        Assert.Equal(hits, hit);
        if (!hits) return;
        Assert.Equal(below, h.Distance, 3);
        Assert.Equal(-below, h.Point.Y, 3);
        Assert.Equal(1f, h.Normal.Y, 3);
        Assert.Equal("target", h.Object.Name);
    }

    [Theory]
    [InlineData(10f, 20f, 1f, 1f)]
    [InlineData(20f, 10f, 1f, 1f)]        // the far one made first
    [InlineData(30f, 12f, 1f, 600f)]      // a small near box against a huge far one
    [InlineData(300f, 60f, 600f, 1f)]     // a huge near box against a small far one, in another cell
    public void Reports_the_nearest_of_two_solids_and_skips_triggers(float zA, float zB, float sizeA, float sizeB)
    {
        var host = Run(e =>
        {
            // Adding half the size to the centre puts the near faces at zA and zB whatever the
            // sizes.
            Box(e, "A", new Vector3(0, 0, zA + sizeA / 2f), new Vector3(sizeA, sizeA, sizeA));
            Box(e, "B", new Vector3(0, 0, zB + sizeB / 2f), new Vector3(sizeB, sizeB, sizeB));
            // Spans z = 4 to 6, in front of both boxes, so a ray that stopped at triggers would
            // report this one first.
            Box(e, "mist", new Vector3(0, 0, 5), new Vector3(4, 4, 2), trigger: true);
        });
        Assert.True(host.Engine.Physics.Raycast(new Vector3(0.1f, 0.1f, 0), Vector3.UnitZ, 1000f, out var h));
        float near = MathF.Min(zA, zB);
        Assert.Equal(near == zA ? "A" : "B", h.Object.Name);
        Assert.Equal(near, h.Distance, 2);
        Assert.Equal(-1f, h.Normal.Z, 3);
    }

    [Fact]
    public void A_slanted_ray_meets_a_turned_box_on_its_face()
    {
        // The centre is 20 * √2, about 28.28, from the origin, so the face is met at about 26.28.
        var host = Run(e => Box(e, "slab", new Vector3(20, 0, 20), new Vector3(4, 4, 4), yaw: 45f));
        var dir = Vector3.Normalize(new Vector3(1, 0, 1));
        Assert.True(host.Engine.Physics.Raycast(Vector3.Zero, dir, 100f, out var h));
        // turned by 45 degrees, one face looks straight back along the ray: 2 short of the centre
        Assert.Equal(20f * MathF.Sqrt(2f) - 2f, h.Distance, 3);
        Assert.True(Vector3.Dot(h.Normal, -dir) > 0.9999f, $"normal {h.Normal}");
    }
}
