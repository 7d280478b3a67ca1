/*
 * Checks the shape, size and pictures of the city pieces that CityArt builds, for the three
 * themes. General mesh rules are left to MeshChecks, while the other tests reach into named
 * children such as roof, facade, stripes and chevrons, so those names must be kept. Obstacle
 * heights are compared with CityArt's own constants, which ties the drawn shape to the numbers.
 * Pictures are compared by ShareOfDifferentPixels, and the water's seam by the column helpers at
 * the end.
 */
using System.Numerics;
using Roofline.Game.Art;
using Roofline.Platform;

namespace Roofline.Tests.Art;

public class CityArtTests
{
    /// <summary>
    /// Turns a test row's text into a piece of sample size. A new piece needs a case here and a row
    /// in the test below; an unknown name throws and fails its row. The last six ignore the theme,
    /// so for them the loop over cities repeats the same check.
    /// </summary>
    private static ModelNode Make(string piece, CityTheme theme) => piece switch
    {
        "building" => CityArt.Building(12, 30, 40, theme, 1),
        "chimney" => CityArt.Chimney(theme),
        "ac" => CityArt.AcUnit(theme),
        "tank" => CityArt.WaterTank(theme),
        "antenna" => CityArt.Antenna(theme),
        "jump" => CityArt.JumpObstacle(theme),
        "slide" => CityArt.SlideBarrier(theme),
        "side" => CityArt.SideObstacle(theme),
        "ramp" => CityArt.Ramp(4, 2, 1.2f, theme),
        "street" => CityArt.Street(30, 200, theme),
        "skyline" => CityArt.Skyline(theme),
        "bird" => CityArt.Bird(theme),
        "coin" => CityArt.Coin(),
        "magnet" => CityArt.MagnetPickup(),
        "coin2x" => CityArt.Coin2xPickup(),
        "boat" => CityArt.Boat(),
        "water" => CityArt.Water(40, 60),
        "effect" => CityArt.CoinEffect(),
        _ => throw new ArgumentException(piece),
    };

    [Theory]
    [InlineData("building")] [InlineData("chimney")] [InlineData("ac")] [InlineData("tank")] [InlineData("antenna")]
    [InlineData("jump")] [InlineData("slide")] [InlineData("side")] [InlineData("ramp")] [InlineData("street")]
    [InlineData("skyline")] [InlineData("bird")] [InlineData("coin")] [InlineData("magnet")] [InlineData("coin2x")]
    [InlineData("boat")] [InlineData("water")] [InlineData("effect")]
    public void Every_piece_is_well_formed_in_every_city(string piece)
    {
        // A node with a texture must also have texture coordinates, or the picture couldn't be
        // placed on its mesh.
        foreach (var theme in Enum.GetValues<CityTheme>())
        {
            var node = Make(piece, theme);
            MeshChecks.WellFormed(node);
            foreach (var n in node.Walk())
                if (n.Material?.MainTexture != null) Assert.NotNull(n.Mesh!.Uvs);
        }
    }

    /// <summary>
    /// A building's origin lies at roof level, so a rider on the roof is at y = 0 and the walls
    /// reach down to -h.
    /// </summary>
    [Theory]
    [InlineData(8, 20, 40, CityTheme.Downtown)]
    [InlineData(14, 36, 40, CityTheme.Harbour)]
    [InlineData(10, 28, 60, CityTheme.Night)]
    [InlineData(20, 48, 40, CityTheme.Night)]
    public void Buildings_have_their_roof_at_zero_walls_to_the_street_and_stay_light(float w, float d, float h, CityTheme theme)
    {
        // The last check in this loop keeps raised points to the two side edges: with w = 8
        // anything above 0.01 must have x at least 3.65 from the middle.
        for (int variant = 0; variant < 4; variant++)
        {
            var b = CityArt.Building(w, d, h, theme, variant);
            var roof = b.Child("roof")!.Mesh!.Bounds();
            // Lowest and highest y are both zero, so the roof mesh has to be perfectly flat.
            Assert.Equal(0f, roof.Min.Y, 4);
            Assert.Equal(0f, roof.Max.Y, 4);
            Assert.Equal(w, roof.Max.X - roof.Min.X, 3);
            Assert.Equal(d, roof.Max.Z - roof.Min.Z, 3);
            Assert.Equal(-h, b.Child("facade")!.Mesh!.Bounds().Min.Y, 3);
            Assert.True(b.TriangleCount() < 500, $"{b.TriangleCount()} triangles");
            Assert.True(b.Child("facade")!.Material!.MainTexture!.Repeat);

            // nothing stands on the roof except the side parapets: front and back stay open for the jump across
            foreach (var (node, p) in MeshChecks.Points(b))
                if (p.Y > 0.01f) Assert.True(MathF.Abs(p.X) >= w / 2 - 0.35f, $"{node.Name} pokes up at {p}");
        }
    }

    [Fact]
    public void Night_buildings_glow_and_day_buildings_do_not()
    {
        var night = CityArt.Building(12, 30, 40, CityTheme.Night, 0);
        var lights = night.Child("lights");
        Assert.NotNull(lights);
        Assert.True(lights!.Material!.Unlit);
        Assert.NotNull(night.Child("sign"));
        // the lit windows lie on the walls, just outside them
        var (min, max) = lights.Mesh!.Bounds();
        // The windows must stop at or below the roof line. Depth 30 puts the front wall at z = 15,
        // so the next range lets them stand out by at most 0.1.
        Assert.InRange(max.Y, -3f, 0f);
        Assert.InRange(max.Z, 15f, 15.1f);
        foreach (var theme in new[] { CityTheme.Downtown, CityTheme.Harbour })
            Assert.DoesNotContain(CityArt.Building(12, 30, 40, theme, 0).Walk(), n => n.Material?.Unlit == true);
    }

    [Theory]
    [InlineData(CityTheme.Downtown)] [InlineData(CityTheme.Harbour)] [InlineData(CityTheme.Night)]
    public void Obstacles_have_the_heights_the_rider_must_clear(CityTheme theme)
    {
        var jump = CityArt.JumpObstacle(theme).Bounds();
        Assert.Equal(0f, jump.Min.Y, 3);
        Assert.InRange(jump.Max.Y, CityArt.JumpObstacleHeight - 0.05f, CityArt.JumpObstacleHeight + 0.05f);

        var side = CityArt.SideObstacle(theme).Bounds();
        Assert.InRange(side.Max.Y, CityArt.SideObstacleHeight - 0.05f, CityArt.SideObstacleHeight + 0.05f);
        // The factor of two leaves a clear gap between what is jumped and what must be passed at
        // the side.
        Assert.True(side.Max.Y > 2 * jump.Max.Y, "the side block must be too tall to jump");

        // the slide barrier leaves the lane free below its bar, and the bar spans the lane
        const float width = 2.2f;
        var slide = CityArt.SlideBarrier(theme, width);
        // Leaves 0.35 at each end for whatever holds the bar up: 2.2 / 2 - 0.35 makes the free
        // lane run from -0.75 to 0.75.
        float lane = width / 2 - 0.35f;
        foreach (var (node, p) in MeshChecks.Points(slide))
            if (MathF.Abs(p.X) < lane) Assert.False(p.Y < CityArt.SlideBarrierClearance - 1e-3f, $"{node.Name} is in the slide gap at {p}");
        foreach (var n in slide.Walk().Where(n => n.Mesh != null))
        {
            // no triangle may reach down into the gap across the lane either
            var m = n.Mesh!;
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                // Corner checks alone miss a triangle whose corners all lie outside the lane: with
                // x at -1, -1 and 1 its centre is at -0.33, well inside. Only the node's own
                // position is added, so this relies on meshes hanging directly under the root
                // without rotation or scale.
                var c = (m.Vertices[m.Indices[t]] + m.Vertices[m.Indices[t + 1]] + m.Vertices[m.Indices[t + 2]]) / 3 + n.Position;
                if (MathF.Abs(c.X) < lane) Assert.False(c.Y < CityArt.SlideBarrierClearance - 1e-3f, $"{n.Name} crosses the slide gap");
            }
        }
        var bar = slide.Child("stripes")!;
        var (bmin, bmax) = bar.Mesh!.Bounds();
        Assert.True(bmin.X < -lane && bmax.X > lane, "the bar must span the lane");
        // Mesh bounds are in the node's own space, so its height is added before comparing with
        // the constants.
        Assert.Equal(CityArt.SlideBarrierClearance, bmin.Y + bar.Position.Y, 3);
        Assert.Equal(CityArt.SlideBarrierBarTop, bmax.Y + bar.Position.Y, 3);
        Assert.InRange(slide.Bounds().Max.Y, CityArt.SlideBarrierBarTop, 2.3f);
    }

    [Fact]
    public void Ramp_rises_towards_plus_z_with_chevrons_on_the_slope()
    {
        var ramp = CityArt.Ramp(4, 2, 1.2f);
        var chev = ramp.Child("chevrons")!;
        var pts = chev.Mesh!.Vertices;
        var low = pts.MinBy(p => p.Z); var high = pts.MaxBy(p => p.Z);
        Assert.True(high.Y > low.Y + 1f);
        // the chevrons' picture top (v = 0) is at the high end
        int hi = Array.IndexOf(pts, high);
        Assert.True(chev.Mesh.Uvs![hi].Y < 0.01f);
        // The slope faces up and back towards -z, where the rider comes from. A rise of 1.2 over a
        // length of 2 has a normal with y of about 0.86, just above the limit.
        Assert.All(chev.Mesh.Normals!, n => Assert.True(n.Y > 0.8f && n.Z < 0));
    }

    [Theory]
    [InlineData("coin", 0.7f, 0.9f)]
    [InlineData("coin2x", 0.75f, 0.95f)]
    [InlineData("magnet", 0.6f, 0.9f)]
    public void Pickups_stand_upright_facing_along_z_and_centred(string piece, float minSize, float maxSize)
    {
        var (min, max) = Make(piece, CityTheme.Downtown).Bounds();
        var size = max - min;
        Assert.InRange(size.X, minSize, maxSize);
        Assert.InRange(size.Y, minSize, maxSize);
        Assert.True(size.Z < 0.3f, $"{piece} is {size.Z} thick");
        // The origin must be the middle of the pickup, not its foot: a coin 0.8 high standing on y
        // = 0 would have its centre at 0.4 and fail.
        Assert.True(((min + max) / 2).Length() < 0.1f, $"{piece} is not centred");
    }

    [Fact]
    public void Magnet_opens_upwards()
    {
        var m = CityArt.MagnetPickup().Mesh!;
        // at the middle (x = 0) there is metal only at the bottom of the U
        var middle = m.Vertices.Where(v => MathF.Abs(v.X) < 0.05f).ToList();
        // Without this, a magnet with no vertices near the middle would pass the next check, as
        // All accepts an empty list.
        Assert.NotEmpty(middle);
        Assert.All(middle, v => Assert.True(v.Y < 0, $"metal across the U's mouth at {v}"));
    }

    /// <summary>
    /// Each wing node sits at its hinge and its mesh reaches outwards from there, so turning the
    /// node flaps the wing. Bounds are read from the mesh and are therefore relative to the hinge.
    /// </summary>
    [Fact]
    public void Bird_wings_hinge_either_side_and_mirror_each_other()
    {
        var bird = CityArt.Bird(CityTheme.Harbour);
        var l = bird.Child("wingL")!; var r = bird.Child("wingR")!;
        Assert.True(l.Position.X < 0 && r.Position.X > 0);
        Assert.True(l.Mesh!.Bounds().Min.X < -0.3f);
        Assert.True(r.Mesh!.Bounds().Max.X > 0.3f);
        // A negative scale would also reverse the winding of the triangles.
        Assert.Equal(Vector3.One, l.Scale);   // mirrored in the mesh, not by a negative scale
    }

    [Fact]
    public void Skyline_is_a_distant_ring_in_few_meshes()
    {
        foreach (var theme in Enum.GetValues<CityTheme>())
        {
            var sky = CityArt.Skyline(theme);
            Assert.True(sky.Walk().Count(n => n.Mesh != null) <= 2);
            Assert.All(sky.Walk().Where(n => n.Material != null), n => Assert.True(n.Material!.Unlit));
            var pts = MeshChecks.Points(sky).Select(p => p.P).ToList();
            // Distance is measured on the ground plane only, so a tall tower close by can't pass
            // by its height.
            Assert.All(pts, p => Assert.True(new Vector2(p.X, p.Z).Length() > 200, $"{p} is too near to be backdrop"));
            // all round the rider: some towers in every quarter
            foreach (var (sx, sz) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
                Assert.Contains(pts, p => MathF.Sign(p.X) == sx && MathF.Sign(p.Z) == sz);
        }
    }

    [Fact]
    public void Each_city_has_its_own_sky_and_night_is_dark()
    {
        var skies = Enum.GetValues<CityTheme>().Select(CityArt.SkyColors).ToList();
        Assert.Equal(3, skies.Select(s => s.Top).Distinct().Count());
        // Weighs the channels by how bright they look to the eye, so that a strong blue doesn't
        // count as much as the same amount of green.
        float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        var night = CityArt.SkyColors(CityTheme.Night);
        Assert.True(Luma(night.Top) < 0.5f * Luma(CityArt.SkyColors(CityTheme.Downtown).Top));
        // The sun direction must have length 1 and point above the horizon.
        Assert.All(skies, s => Assert.True(MathF.Abs(s.SunDirection.Length() - 1) < 1e-4f && s.SunDirection.Y > 0));
    }

    [Fact]
    public void City_pictures_tile_and_differ_between_cities()
    {
        var facades = Enum.GetValues<CityTheme>().Select(t => CityArt.Building(12, 30, 40, t, 0).Child("facade")!.Material!.MainTexture!).ToList();
        Assert.All(facades, f => Assert.True(f.Repeat));
        for (int a = 0; a < facades.Count; a++)
            for (int b = a + 1; b < facades.Count; b++)
                Assert.True(CharacterArtTests.ShareOfDifferentPixels(facades[a], facades[b]) > 0.3f);
        var water = CityArt.Water(40, 60).Material!.MainTexture!;
        Assert.True(water.Repeat);
        // a seamless tile: its left and right columns match nearly as well as two neighbouring columns do
        Assert.True(EdgeJump(water) < 3 * NeighbourJump(water) + 4, "the water picture shows a seam when tiled");
    }

    /// <summary>
    /// The last and first columns are the two that touch when the picture repeats sideways.
    /// </summary>
    private static float EdgeJump(Texture t) => ColumnDifference(t, t.Width - 1, 0);
    private static float NeighbourJump(Texture t) => ColumnDifference(t, t.Width / 2, t.Width / 2 + 1);

    /// <summary>
    /// Averages the absolute difference per colour byte, from 0 to 255, over all rows; alpha is
    /// left out. Pixels lie row by row with four bytes each, so in a texture 64 wide, column 63 of
    /// row 2 starts at (2 * 64 + 63) * 4 = 764.
    /// </summary>
    private static float ColumnDifference(Texture t, int x0, int x1)
    {
        float sum = 0;
        for (int y = 0; y < t.Height; y++)
            for (int k = 0; k < 3; k++) sum += Math.Abs(t.Pixels[(y * t.Width + x0) * 4 + k] - t.Pixels[(y * t.Width + x1) * 4 + k]);
        return sum / (t.Height * 3);
    }
}
