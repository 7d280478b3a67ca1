using System.Numerics;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Desktop;

/// <summary>
/// What a frame submits, counted by the renderer itself. Merged geometry seen from far off leaves out
/// its shapes that would be under a pixel, and only those. Spinning copies of one small mesh (a level's
/// coins) go into one draw whose batch starts small: on a frame with more copies in view than it holds,
/// the rest are drawn one by one, and from the next frame a batch twice the size holds them all.
/// </summary>
[Trait("Category", "Screen")]
[Collection(RunStatics.Name)]
public sealed class SubmitScreenTests
{
    /// <summary>A window whose scene "test scene" is a main camera at the origin looking along +z, and what <paramref name="build"/> adds.</summary>
    private static LiveWindow Scene(Action<Engine> build)
    {
        var live = new LiveWindow(320, 240, moreScenes: scenes => scenes.Add("test scene", e =>
        {
            var cam = e.CreateObject("camera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            build(e);
        }));
        live.Load("test scene");
        return live;
    }

    [DisplayFact]
    public void Small_shapes_of_merged_geometry_are_left_out_only_where_they_would_be_under_a_pixel()
    {
        SceneObject? piece = null;
        using var live = Scene(e =>
        {
            e.RenderSettings.FogEnd = 900;
            piece = e.CreateObject("piece");
            var part = e.CreateObject("paint", piece).AddComponent<MeshRenderer>();
            // the small box first, so only a reordering puts the large one ahead of it
            part.Mesh = Primitives.Merge(new (Mesh, Matrix4x4, Color)[]
            {
                (Primitives.Box(Vector3.One), Matrix4x4.CreateScale(0.2f) * Matrix4x4.CreateTranslation(0, 3f, 0), Color.White),
                (Primitives.Box(Vector3.One), Matrix4x4.CreateScale(4f), Color.White),
            }, "two boxes");
            part.Material = new Material("grey", Color.Gray);
            part.Static = true;
        });
        var renderer = live.Window.Renderer;
        Assert.NotNull(piece);

        // at 240 pixels high and 60 degrees, a unit 20 away is about 10 pixels: the small box's faces reach 1.5 pixels from their middle
        piece!.Position = new Vector3(0, 0, 20);
        live.Draw(1);
        Assert.Equal(24, renderer.Triangles);

        // at 100 they reach 0.3, the large box's 6
        piece.Position = new Vector3(0, 0, 100);
        live.Draw(1);
        Assert.Equal(12, renderer.Triangles);
        Assert.Equal(1, renderer.DrawCalls);

        renderer.DetailPixels = 0;
        live.Draw(1);
        Assert.Equal(24, renderer.Triangles);
    }

    [DisplayFact]
    public void A_batch_too_small_for_the_copies_in_view_draws_the_rest_alone_then_grows()
    {
        const int copies = 40;
        using var live = Scene(e =>
        {
            var coin = Primitives.Box(new Vector3(0.2f, 0.2f, 0.05f));
            var gold = new Material("gold", Color.Yellow);
            for (int i = 0; i < copies; i++)
            {
                var o = e.CreateObject("coin " + i);
                o.Position = new Vector3(-4 + i * 0.2f, (i % 5) * 0.4f - 1, 12);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = coin; r.Material = gold; r.VisualSpin = 180;
            }
        });
        var renderer = live.Window.Renderer;
        // the scene's first frame: a batch of 32, the other 8 on their own
        Assert.Equal((1 + copies - 32, copies * 12), (renderer.DrawCalls, renderer.Triangles));

        live.Draw(2);
        Assert.Equal((1, copies * 12), (renderer.DrawCalls, renderer.Triangles));
    }
}
