/*
 * Checks the generated basic shapes: their winding, size, placement, texture coordinates and how
 * they merge and transform. Make turns a shape name into a mesh with fixed arguments, so the
 * theories can list names, while tests about one shape's details mostly build it directly. General
 * soundness is left to MeshChecks.WellFormed, and the tests here add what only holds for a given
 * shape. No state is shared, so they can run in any order.
 */
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Tests.Art;

public class PrimitivesTests
{
    /// <summary>
    /// The expected bounds and areas further down are worked out from these arguments, so changing
    /// one here means changing its numbers there. Box(2, 3, 4), for example, is expected to reach
    /// 1, 1.5 and 2 from the origin.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => Primitives.Box(2, 3, 4),
        "plane" => Primitives.Plane(4, 6, 2, 3, 4, 5),
        "cylinder" => Primitives.Cylinder(0.5f, 2, 12),
        "frustum" => Primitives.Frustum(1, 0.4f, 2, 10),
        "cone" => Primitives.Cone(0.5f, 1, 9),
        "sphere" => Primitives.Sphere(1, 8, 12),
        "hemisphere" => Primitives.Hemisphere(1, 4, 12),
        "capsule" => Primitives.Capsule(0.5f, 2, 3, 12),
        "disc" => Primitives.Disc(1, 16),
        "coin" => Primitives.Coin(0.4f, 0.1f, 20),
        "wedge" => Primitives.Wedge(4, 2, 1),
        "torus" => Primitives.Torus(1, 0.25f, 16, 8),
        "halftorus" => Primitives.Torus(1, 0.25f, 12, 8, 180),
        "prism" => Primitives.Prism(new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) }, 0.5f),
        _ => throw new ArgumentException(shape),
    };

    /// <summary>
    /// The rows repeat the names in Make, and a shape added there is not checked until it gets a
    /// row here.
    /// </summary>
    [Theory]
    [InlineData("box")] [InlineData("plane")] [InlineData("cylinder")] [InlineData("frustum")] [InlineData("cone")]
    [InlineData("sphere")] [InlineData("hemisphere")] [InlineData("capsule")] [InlineData("disc")] [InlineData("coin")]
    [InlineData("wedge")] [InlineData("torus")] [InlineData("halftorus")] [InlineData("prism")]
    public void Shapes_are_well_formed_and_wound_one_way(string shape)
    {
        var m = Make(shape);
        MeshChecks.WellFormed(m, shape);
        // WellFormed accepts a mesh without texture coordinates, so their presence is asserted
        // separately.
        Assert.NotNull(m.Uvs);
    }

    /// <summary>
    /// Compares winding with the middle of the bounding box instead of the stored normals, so it
    /// also catches normals and winding that are wrong together. It only works for convex shapes:
    /// the inner faces of a torus rightly point towards its middle.
    /// </summary>
    [Theory]
    [InlineData("box")] [InlineData("cylinder")] [InlineData("frustum")] [InlineData("cone")] [InlineData("sphere")]
    [InlineData("capsule")] [InlineData("wedge")] [InlineData("hemisphere")]
    public void Convex_solids_face_outwards(string shape)
    {
        var m = Make(shape);
        var (min, max) = m.Bounds();
        var centre = (min + max) / 2;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            var f = Vector3.Cross(b - a, c - a);
            // The small negative limit matters for the wedge. Its box centre (0, 0.5, 0) lies
            // exactly on the slope, so the dot product there is 0 give or take rounding.
            Assert.True(Vector3.Dot(f, (a + b + c) / 3 - centre) > -1e-6f, $"{shape}: triangle {t / 3} points inwards");
        }
    }

    /// <summary>
    /// The bounds fix the origin as well as the size. Hemisphere and wedge stand on y = 0, the coin
    /// has its thickness along z, and the capsule's height of 2 includes its round ends, hence y
    /// from -1 to 1.
    /// </summary>
    [Theory]
    [InlineData("box", -1, -1.5f, -2, 1, 1.5f, 2)]
    [InlineData("cylinder", -0.5f, -1, -0.5f, 0.5f, 1, 0.5f)]
    [InlineData("sphere", -1, -1, -1, 1, 1, 1)]
    [InlineData("capsule", -0.5f, -1, -0.5f, 0.5f, 1, 0.5f)]
    [InlineData("hemisphere", -1, 0, -1, 1, 1, 1)]
    [InlineData("coin", -0.4f, -0.4f, -0.05f, 0.4f, 0.4f, 0.05f)]
    [InlineData("wedge", -1, 0, -2, 1, 1, 2)]
    [InlineData("disc", -1, 0, -1, 1, 0, 1)]
    public void Shapes_have_the_size_and_placement_asked_for(string shape, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var (min, max) = Make(shape).Bounds();
        AssertNear(new Vector3(x0, y0, z0), min, shape + " min");
        AssertNear(new Vector3(x1, y1, z1), max, shape + " max");
    }

    [Fact]
    public void Wedge_slope_rises_towards_plus_z_and_its_picture_points_up_it()
    {
        var m = Primitives.Wedge(4, 2, 1);
        // Gives the highest vertex in one z slice. Max throws on an empty sequence, so a wedge
        // with no vertices at that z fails here too.
        float Top(float z) => m.Vertices.Where(v => MathF.Abs(v.Z - z) < 1e-4f).Max(v => v.Y);
        Assert.Equal(0f, Top(-2), 4);
        Assert.Equal(1f, Top(2), 4);
        // the slope face: its normal leans back towards the rider coming from -z
        int slope = Array.FindIndex(m.Normals!, n => n.Y > 0.5f);
        // A rise of 1 over a run of 4 gives a normal of about (0, 0.97, -0.24), so the Y > 0.5
        // search finds the slope and not the upright or bottom faces.
        Assert.True(m.Normals![slope].Z < 0);
        // Exact comparison of normals is enough to gather the face, as the vertices of a flat face
        // carry the same normal.
        var slopeVerts = Enumerable.Range(0, m.Vertices.Length).Where(i => m.Normals[i] == m.Normals[slope]).ToList();
        var high = slopeVerts.First(i => m.Vertices[i].Y > 0.5f);
        var low = slopeVerts.First(i => m.Vertices[i].Y < 0.5f);
        // V grows down the picture, so the high end needs the smaller value.
        Assert.True(m.Uvs![high].Y < m.Uvs[low].Y, "the top of the picture should sit at the top of the ramp");
    }

    [Fact]
    public void Half_torus_covers_only_the_plus_z_half()
    {
        var m = Primitives.Torus(1, 0.25f, 12, 8, 180);
        Assert.All(m.Vertices, v => Assert.True(v.Z >= -1e-4f, $"vertex {v} is on the -z side"));
        // The outer rim reaches 1 + 0.25 = 1.25, so a vertex past 1.2 shows that the half ring
        // bulges fully towards +z. The check above would also pass for a flattened one.
        Assert.Contains(m.Vertices, v => v.Z > 1.2f);
    }

    [Fact]
    public void Plane_uvs_tile_as_asked_and_the_picture_top_points_forward()
    {
        var m = Primitives.Plane(4, 6, 2, 3);
        var uvs = m.Uvs!;
        Assert.Equal(2f, uvs.Max(u => u.X), 4);
        Assert.Equal(3f, uvs.Max(u => u.Y), 4);
        // The plane is 6 long and centred, so its front edge is at z = 3 and the search lands on a
        // vertex there.
        int front = Array.FindIndex(m.Vertices, v => v.Z > 2.9f);
        Assert.Equal(0f, uvs[front].Y, 4);
        Assert.All(m.Normals!, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void Prism_caps_cover_exactly_a_concave_outline()
    {
        // an L shape (area 3): a fan from one corner would spill outside it
        var m = Make("prism");
        float area = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            if (m.Normals![m.Indices[t]].Z > -0.99f) continue;   // the -z cap only
            // Half the cross product's length is the triangle's area. The sum should be 2 x 1 for
            // the foot of the L plus 1 x 1 for its upright.
            area += Vector3.Cross(b - a, c - a).Length() / 2;
            var mid = (a + b + c) / 3;
            // The area alone could come out right if an overlap made up for a gap, so the middle
            // of each cap triangle is also kept out of the square beyond (1, 1).
            Assert.False(mid.X > 1.01f && mid.Y > 1.01f, "a cap triangle lies in the L's missing corner");
        }
        Assert.Equal(3f, area, 3);
    }

    [Fact]
    public void Merge_places_paints_and_offsets_each_part()
    {
        var box = Primitives.Box(1, 1, 1);
        var cone = Primitives.Cone(0.5f, 1, 8);
        var merged = Primitives.Merge(new[]
        {
            (box, Matrix4x4.CreateTranslation(10, 0, 0), Color.Red),
            (cone, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 5, 0), Color.Blue),
        });
        // Merged parts have to stay well formed after being moved and turned, which covers their
        // normals as well as their positions.
        MeshChecks.WellFormed(merged, "merged");
        Assert.Equal(box.Vertices.Length + cone.Vertices.Length, merged.Vertices.Length);
        Assert.Equal(box.Indices.Length + cone.Indices.Length, merged.Indices.Length);
        for (int i = 0; i < box.Vertices.Length; i++)
        {
            Assert.Equal(Color.Red, merged.Colors![i]);
            AssertNear(box.Vertices[i] + new Vector3(10, 0, 0), merged.Vertices[i], "box vertex");
        }
        // the cone's second half of the index list points at its own vertices, and its axis now lies along -x
        Assert.All(merged.Indices.Skip(box.Indices.Length), i => Assert.True(i >= box.Vertices.Length));
        Assert.All(merged.Colors!.Skip(box.Vertices.Length), c => Assert.Equal(Color.Blue, c));
        var tip = merged.Vertices.Skip(box.Vertices.Length).OrderBy(v => v.X).First();
        // Matrices apply left to right: the tip at (0, 0.5, 0) turns to (-0.5, 0, 0) and then
        // moves up by 5. The other order would swing the offset round as well. The base ends up at
        // x = 0.5, so the smallest x is the tip.
        AssertNear(new Vector3(-0.5f, 5, 0), tip, "cone tip");
    }

    [Fact]
    public void Merge_and_transform_keep_the_winding_under_a_mirror()
    {
        // A mirror has a negative determinant and turns triangles inside out. WellFormed passes
        // only if the index order is flipped to match the mirrored normals.
        var mirror = Matrix4x4.CreateScale(-1, 1, 1);
        var src = Primitives.Prism(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.2f, 1) }, 0.3f);
        MeshChecks.WellFormed(Primitives.Merge(new[] { (src, mirror, Color.White) }), "mirrored merge");
        MeshChecks.WellFormed(Primitives.Transform(src, mirror), "mirrored transform");
        // Uneven scaling changes the length of normals, so this passes only if they are brought
        // back to unit length.
        MeshChecks.WellFormed(Primitives.Transform(Primitives.Sphere(1, 6, 8), Matrix4x4.CreateScale(3, 0.5f, 1)), "squashed sphere");
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");
}
