using System.Numerics;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Desktop;

/// <summary>
/// Merged geometry seen from far off leaves out its shapes that would be under a pixel, and only those:
/// a 0.2-unit box on a 4-unit one is drawn at 20 units and left out at 100, where the large one still is.
/// </summary>
[Trait("Category", "Screen")]
[Collection(RunStatics.Name)]
public sealed class DetailScreenTests
{
    [DisplayFact]
    public void Small_shapes_of_merged_geometry_are_left_out_only_where_they_would_be_under_a_pixel()
    {
        SceneObject? piece = null;
        using var live = new LiveWindow(320, 240, moreScenes: scenes => scenes.Add("detail test", e =>
        {
            e.RenderSettings.FogEnd = 900;
            var cam = e.CreateObject("camera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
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
        }));
        var renderer = live.Window.Renderer;
        live.Load("detail test");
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
}
