using System.Numerics;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Desktop;

/// <summary>
/// Spinning copies of one small mesh (a level's coins) go into one draw whose batch starts small: on a
/// frame with more copies in view than it holds, the rest are drawn one by one, and from the next frame
/// a batch twice the size holds them all.
/// </summary>
[Trait("Category", "Screen")]
[Collection(RunStatics.Name)]
public sealed class CoinBatchScreenTests
{
    [DisplayFact]
    public void A_batch_too_small_for_the_copies_in_view_draws_the_rest_alone_then_grows()
    {
        const int copies = 40;
        using var live = new LiveWindow(320, 240, moreScenes: scenes => scenes.Add("coin row", e =>
        {
            var cam = e.CreateObject("camera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            var coin = Primitives.Box(new Vector3(0.2f, 0.2f, 0.05f));
            var gold = new Material("gold", Color.Yellow);
            for (int i = 0; i < copies; i++)
            {
                var o = e.CreateObject("coin " + i);
                o.Position = new Vector3(-4 + i * 0.2f, (i % 5) * 0.4f - 1, 12);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = coin; r.Material = gold; r.VisualSpin = 180;
            }
        }));
        var renderer = live.Window.Renderer;
        live.Load("coin row");
        // the scene's first frame: a batch of 32, the other 8 on their own
        Assert.Equal((1 + copies - 32, copies * 12), (renderer.DrawCalls, renderer.Triangles));

        live.Draw(2);
        Assert.Equal((1, copies * 12), (renderer.DrawCalls, renderer.Triangles));
    }
}
