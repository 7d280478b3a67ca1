/*
 * Checks the generated rider and board models, and how bounds add up through a model tree. Riders
 * come from SkaterArt.Build and are examined through their named children, so renaming body, legs,
 * board or wheels breaks these tests. Board looks are lists in BoardArt in which one index gives
 * the matching texture, material and name. ShareOfDifferentPixels also serves CityArtTests and
 * HudArtTests, so changing its threshold shifts their limits too.
 */
using System.Numerics;
using Roofline.Game.Art;
using Roofline.Platform;

namespace Roofline.Tests.Art;

public class CharacterArtTests
{
    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)]
    public void Each_rider_has_body_legs_and_board_and_stands_on_the_capsule_bottom(int character)
    {
        var rider = SkaterArt.Build(character);
        var names = rider.Children.Select(c => c.Name).ToList();
        Assert.Contains("body", names);
        Assert.Contains("legs", names);
        Assert.Contains("board", names);
        foreach (var part in new[] { "body", "legs", "board" }) Assert.NotNull(rider.Child(part)!.Mesh);
        Assert.NotNull(rider.Child("board")!.Child("wheels"));
        MeshChecks.WellFormed(rider);

        var (min, max) = rider.Bounds();
        Assert.Equal(SkaterArt.GroundY, min.Y, 3);                 // wheels on the ground under the capsule
        Assert.InRange(max.Y, 1.5f, 1.99f);                          // inside the 2-unit capsule
        // Takes the farther side from x = 0, not half the total width: a rider reaching from -0.3
        // to 0.6 is only 0.9 wide but still fails.
        Assert.True(MathF.Max(-min.X, max.X) < 0.55f, "wider than the capsule");
        Assert.True(rider.TriangleCount() < 3000, $"{rider.TriangleCount()} triangles");
        Assert.True(rider.Walk().Count(n => n.Mesh != null) <= 6, "a rider should be a handful of meshes");

        // facing +z: the eyes (the darkest little things on the head) are on the +z side of the head
        var body = rider.Child("body")!.Mesh!;
        // FindIndex gives -1 when no vertex is dark enough, so that is ruled out before the index
        // is used.
        int eye = Array.FindIndex(body.Colors!, c => c.R < 0.12f && c.G < 0.12f && c.B < 0.16f);
        Assert.True(eye >= 0);
        Assert.True(body.Vertices[eye].Z > 0.05f);
    }

    [Fact]
    public void The_six_riders_differ_in_shape_and_colour()
    {
        // Only body and legs supply the colours. The board is left out so that two riders can't
        // pass as different merely by standing on different boards. Comparing sets ignores how
        // often a colour occurs, and entry 0 is rider 1, hence the + 1 in the messages.
        var looks = Enumerable.Range(1, 6).Select(i =>
        {
            var r = SkaterArt.Build(i);
            var colours = r.Child("body")!.Mesh!.Colors!.Concat(r.Child("legs")!.Mesh!.Colors!).Select(c => (c.Rb, c.Gb, c.Bb)).ToHashSet();
            return (Bounds: r.Bounds(), Colours: colours);
        }).ToList();
        for (int a = 0; a < 6; a++)
            for (int b = a + 1; b < 6; b++)
            {
                Assert.False(looks[a].Colours.SetEquals(looks[b].Colours), $"riders {a + 1} and {b + 1} wear the same colours");
                // Compares only the upper corners of the bounds; the lower y is the same ground
                // height for all six.
                var size = looks[a].Bounds.Max - looks[b].Bounds.Max;
                Assert.True(size.Length() > 0.01f, $"riders {a + 1} and {b + 1} have the same build");
            }
    }

    /// <summary>
    /// Nodes are built anew on each call, so moving one rider's body must leave the other's at
    /// zero. Materials are the opposite: the board must use the very object from
    /// BoardArt.Materials, picked by the argument or, without one, by DefaultBoard.
    /// </summary>
    [Fact]
    public void Each_build_is_a_fresh_tree_and_takes_the_board_asked_for()
    {
        var one = SkaterArt.Build(2, board: 7);
        var two = SkaterArt.Build(2);
        one.Child("body")!.Position = new Vector3(0, 5, 0);
        Assert.Equal(Vector3.Zero, two.Child("body")!.Position);
        Assert.Same(BoardArt.Materials[7], one.Child("board")!.Material);
        Assert.Same(BoardArt.Materials[SkaterArt.DefaultBoard(2)], two.Child("board")!.Material);
    }

    /// <summary>
    /// 0 and 7 are the nearest values on either side of the valid range.
    /// </summary>
    [Theory]
    [InlineData(0)] [InlineData(7)] [InlineData(-1)]
    public void Riders_outside_one_to_six_are_refused(int character)
        => Assert.Throws<ArgumentOutOfRangeException>(() => SkaterArt.Build(character));

    [Fact]
    public void Ten_board_looks_are_all_different()
    {
        Assert.Equal(BoardArt.Count, BoardArt.Textures.Count);
        Assert.Equal(BoardArt.Count, BoardArt.Materials.Count);
        Assert.Equal(BoardArt.Count, BoardArt.Names.Distinct().Count());
        // The texture must be the same object, not an equal copy, so that index i means one look
        // in both lists.
        for (int i = 0; i < BoardArt.Count; i++) Assert.Same(BoardArt.Textures[i], BoardArt.Materials[i].MainTexture);
        for (int a = 0; a < BoardArt.Count; a++)
            for (int b = a + 1; b < BoardArt.Count; b++)
            {
                float diff = ShareOfDifferentPixels(BoardArt.Textures[a], BoardArt.Textures[b]);
                Assert.True(diff > 0.3f, $"boards {BoardArt.Names[a]} and {BoardArt.Names[b]} look alike ({diff:P0} of pixels differ)");
            }
    }

    [Fact]
    public void Deck_maps_its_picture_once_from_nose_to_tail()
    {
        var deck = BoardArt.DeckMesh;
        MeshChecks.WellFormed(deck, "deck");
        Assert.All(deck.Uvs!, uv => Assert.InRange(uv.X, -0.001f, 1.001f));
        Assert.All(deck.Uvs!, uv => Assert.InRange(uv.Y, -0.001f, 1.001f));
        // The vertex with the greatest z is the nose, and v near 0 there means the top row of the
        // picture.
        int nose = Array.IndexOf(deck.Vertices, deck.Vertices.MaxBy(v => v.Z));
        Assert.True(deck.Uvs![nose].Y < 0.05f, "the picture's top row belongs at the nose (+z)");
        // Only vertices near the middle of the length count, so ends that rise above the deck
        // don't disturb the measured height.
        var flatTop = deck.Vertices.Where(v => MathF.Abs(v.Z) < 0.1f).Max(v => v.Y);
        Assert.Equal(BoardArt.DeckTop, flatTop, 3);
    }

    /// <summary>
    /// The box spans -1 to 1 on each axis. Scaling makes x run from -2 to 2, and the quarter turn
    /// about y then swaps that length into z. The child's offset lifts y to 2 to 4, and the root
    /// moves x to 9 to 11. Turning before scaling would leave the long side along x.
    /// </summary>
    [Fact]
    public void Node_bounds_follow_placement_down_the_tree()
    {
        var root = new ModelNode("root") { Position = new Vector3(10, 0, 0) };
        var child = root.Add("cube", Primitives.Box(2, 2, 2), new Material("m", Color.White), new Vector3(0, 3, 0));
        child.Scale = new Vector3(2, 1, 1);
        child.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var (min, max) = root.Bounds();
        Assert.True(Vector3.Distance(new Vector3(9, 2, -2), min) < 1e-4f, $"min {min}");
        Assert.True(Vector3.Distance(new Vector3(11, 4, 2), max) < 1e-4f, $"max {max}");
        Assert.Same(child, root.Find("cube"));
        Assert.Null(root.Child("nothing"));
    }

    /// <summary>
    /// Gives the share, from 0 to 1, of pixels whose four channel differences add up to more than
    /// 60. Three channels off by 20 make 60 and still count as equal; off by 21 they make 63 and
    /// differ. Alpha counts as well, and textures of unequal size fail the calling test at once.
    /// </summary>
    internal static float ShareOfDifferentPixels(Texture a, Texture b)
    {
        Assert.Equal(a.Width, b.Width);
        Assert.Equal(a.Height, b.Height);
        int differ = 0, n = a.Width * a.Height;
        for (int i = 0; i < n; i++)
        {
            int d = 0;
            for (int k = 0; k < 4; k++) d += Math.Abs(a.Pixels[4 * i + k] - b.Pixels[4 * i + k]);
            if (d > 60) differ++;
        }
        return differ / (float)n;
    }
}
