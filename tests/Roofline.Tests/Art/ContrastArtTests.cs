/*
 * Builds pieces with CityArt and reads their materials, vertex colours and texture coordinates,
 * without rendering anything. Glows decides what counts as carrying its own light and is shared by
 * the tests for obstacles, the slide barrier and pickups. Brightness at night is judged from
 * vertex colours instead, and the windows from both.
 */
using Roofline.Game.Art;
using Roofline.Platform;

namespace Roofline.Tests.Art;

/// <summary>What keeps the track readable in every city, the dark one too: things to dodge and things to take carry their own light.</summary>
public class ContrastArtTests
{
    /// <summary>
    /// Adds the three emissive channels, so a dim grey of 0.2 each (0.6) glows while a single
    /// channel at 0.5 does not. A node without a material never glows.
    /// </summary>
    private static bool Glows(ModelNode n) => n.Material is { } m && m.Emissive.R + m.Emissive.G + m.Emissive.B > 0.5f;

    [Theory]
    [InlineData(CityTheme.Downtown)] [InlineData(CityTheme.Harbour)] [InlineData(CityTheme.Night)]
    public void Every_obstacle_and_ramp_carries_lamps_or_a_lit_edge(CityTheme theme)
    {
        foreach (var piece in new[] { CityArt.JumpObstacle(theme), CityArt.SideObstacle(theme), CityArt.SlideBarrier(theme), CityArt.Ramp(14, 6, 1.8f, theme) })
            Assert.Contains(piece.Walk(), Glows);
    }

    [Fact]
    public void At_night_the_blocks_are_lighter_than_the_roofs_they_stand_on()
    {
        // the side block's body and the crate's shell are vertex coloured; the roof's texture is dark navy
        static float Light(ModelNode n)
        {
            // A plain average over the vertices of the piece's top node, not weighted by area; a
            // mesh without vertex colours would fail here.
            var c = n.Mesh!.Colors!;
            float sum = 0;
            foreach (var v in c) sum += 0.3f * v.R + 0.59f * v.G + 0.11f * v.B;
            return sum / c.Length;
        }
        Assert.True(Light(CityArt.SideObstacle(CityTheme.Night)) > 0.3f);
        Assert.True(Light(CityArt.JumpObstacle(CityTheme.Night)) > 0.4f);
    }

    [Fact]
    public void The_slide_barrier_has_a_board_of_down_chevrons_above_its_bar()
    {
        var slide = CityArt.SlideBarrier(CityTheme.Harbour, 12f);
        var header = slide.Child("header")!;
        var (min, max) = header.Mesh!.Bounds();
        Assert.True(min.Y + header.Position.Y >= CityArt.SlideBarrierBarTop, "the board hangs into the slide gap");
        Assert.True(max.Y + header.Position.Y <= CityArt.HeaderTop + 1e-3f);
        // Must be the very same texture object, so Chevrons has to return a shared picture on each
        // call.
        Assert.Same(CityTextures.Chevrons(), header.Material!.MainTexture);
        // the chevrons point to their picture's top (smaller v): on the board that way is down
        var m = header.Mesh;
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            // Skips the narrow sides and looks only at faces turned along z. There v is 0.5 at the
            // lower edge and 1 at the upper, so v shrinks downwards and the arrows point down.
            if (System.Math.Abs(m.Normals![i].Z) < 0.5f) continue;
            float expected = m.Vertices[i].Y < 0 ? 0.5f : 1f;
            Assert.True(System.Math.Abs(m.Uvs![i].Y - expected) < 0.01f, $"v {m.Uvs![i].Y} at y {m.Vertices[i].Y}");
        }
        Assert.Contains(slide.Walk(), n => n.Name == "edge" && Glows(n));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Power_ups_wear_a_glowing_hoop_that_coins_do_not(bool magnet)
    {
        var halo = CityArt.PickupHalo(magnet);
        Assert.True(Glows(halo) && halo.Material!.Unlit);
        var (min, max) = halo.Mesh!.Bounds();
        // The 1.1 lies above 0.95, the largest pickup size that CityArtTests accepts, so the hoop
        // stays visible around its pickup.
        Assert.True(max.X - min.X > 1.1f && max.Y - min.Y > 1.1f && max.Z - min.Z < 0.2f, "an upright hoop wider than the pickup");
        Assert.DoesNotContain(CityArt.Coin().Walk(), n => n.Material?.Unlit == true);
        Assert.NotEqual(CityArt.PickupHalo(true).Material!.Emissive, CityArt.PickupHalo(false).Material!.Emissive);
    }

    [Fact]
    public void Lit_windows_keep_their_own_colours()
    {
        var lights = CityArt.Building(12, 30, 40, CityTheme.Night, 0).Child("lights")!;
        // Black adds no light of its own, so the colours stored in the vertices are what
        // distinguishes the windows.
        Assert.Equal(Color.Black, lights.Material!.Emissive);
        var colours = new HashSet<Color>(lights.Mesh!.Colors!);
        Assert.True(colours.Count >= 2, "the lit windows are all one colour");
    }
}
