using System.Numerics;
using Roofline.Game.Scenes;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Desktop;

/// <summary>
/// Pictures on the GPU keep no CPU copy: a texture drawn in level 1 lets its pixels go once uploaded,
/// reads them back whole from the GPU, is not uploaded again, a second load of the level uploads no
/// picture, and closing the window gives every picture its pixels back for the next window.
/// </summary>
[Trait("Category", "Screen")]
[Collection(RunStatics.Name)]
public sealed class TextureUploadScreenTests
{
    [DisplayFact]
    public void A_texture_let_go_after_upload_reads_back_whole_and_a_second_load_uploads_no_picture()
    {
        // a picture this test knows, smooth so it goes up with its mip levels
        var tex = new Texture(64, 32, "test-gradient") { Smooth = true };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++) tex.SetPixel(x, y, new Color(x / 63f, y / 31f, 1f - x / 63f, 1f));
        var original = tex.Pixels.ToArray();

        List<Texture> uploaded;
        using (var live = new LiveWindow(1280, 720).Load(SceneCatalog.Level1))
        {
            var engine = live.Engine;
            var renderer = live.Window.Renderer;
            // a box just in front of the camera, painted with the picture
            var camera = engine.FindWithTag("MainCamera")!;
            var box = engine.CreateObject("texture-box");
            box.Transform.SetParent(camera.Transform);
            box.Transform.LocalPosition = new Vector3(0, 0, 4);
            var r = box.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Box(1, 1, 1);
            r.Material = new Material("texture-box", Color.White) { MainTexture = tex };
            live.Draw(2);

            Assert.False(tex.HasCpuPixels);
            Assert.Equal(original, tex.Pixels);   // read back from the GPU
            Assert.True(tex.HasCpuPixels);
            int uploads = renderer.TextureUploads;
            live.Draw(2);
            Assert.Equal(uploads, renderer.TextureUploads);

            // the level again, as a replay loads it: its art is shared and on the GPU already
            engine.Destroy(box);
            live.Draw(1);
            uploads = renderer.TextureUploads;
            Assert.True(engine.LoadScene(SceneCatalog.Level1));
            live.Draw(10);
            Assert.Equal(uploads, renderer.TextureUploads);
            uploaded = renderer.UploadedTextures();
            Assert.Contains(uploaded, t => !t.HasCpuPixels);
        }
        Assert.All(uploaded, t => Assert.True(t.HasCpuPixels, t.Name));
    }
}
