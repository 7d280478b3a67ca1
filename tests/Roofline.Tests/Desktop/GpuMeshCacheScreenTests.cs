using Roofline.Desktop;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Desktop;

/// <summary>
/// Meshes on the GPU: a merge the renderer holds stays there past the sweep of unused meshes whether or not
/// its CPU copy is kept (a track piece out of view is not uploaded again when it comes back), a loose mesh
/// left undrawn goes, and a mesh drawn by two windows' caches is found by each as its own. An interface
/// picture left undrawn goes back to its file, if it has one, and is read again when next drawn.
/// </summary>
[Trait("Category", "Screen")]
[Collection(RunStatics.Name)]
public sealed class GpuMeshCacheScreenTests
{
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_merge_outlives_the_sweep_and_an_undrawn_loose_mesh_does_not(bool keepCpuCopies)
    {
        using var live = new LiveWindow(320, 240);
        using var cache = new GpuCache { KeepCpuCopies = keepCpuCopies };
        var merge = Primitives.Box(1, 1, 1);
        var loose = Primitives.Box(2, 2, 2);
        var onGpu = cache.Get(merge, release: true);
        cache.Get(loose);

        for (int f = 0; f < 700; f++) cache.NextFrame();
        cache.Sweep(600);

        Assert.Equal(1, cache.MeshCount);
        int uploads = cache.Uploads;
        Assert.Same(onGpu, cache.Get(merge, release: true));
        Assert.Equal(uploads, cache.Uploads);
        Assert.Equal(keepCpuCopies, merge.Vertices.Length > 0);
        cache.Get(loose);
        Assert.Equal(uploads + 1, cache.Uploads);
    }

    [DisplayFact]
    public void A_mesh_two_caches_draw_is_uploaded_once_by_each_and_forgotten_by_one_only()
    {
        using var live = new LiveWindow(320, 240);
        using var first = new GpuCache();
        using var second = new GpuCache();
        var mesh = Primitives.Box(1, 1, 1);

        var a = first.Get(mesh);
        var b = second.Get(mesh);
        Assert.NotSame(a, b);
        Assert.Same(a, first.Get(mesh));
        Assert.Same(b, second.Get(mesh));
        Assert.Equal((1, 1), (first.Uploads, second.Uploads));

        second.Forget(mesh);
        Assert.Same(a, first.Get(mesh));
        Assert.Equal(1, first.Uploads);
        second.Get(mesh);
        Assert.Equal(2, second.Uploads);
    }

    [DisplayFact]
    public void An_interface_picture_left_undrawn_goes_back_to_its_file_and_one_without_a_file_stays()
    {
        using var live = new LiveWindow(320, 240);
        var root = ScreenKit.TempFolder("ui-textures");
        var paint = () =>
        {
            var t = new Texture(16, 8, "hud_sheet");
            for (int y = 0; y < 8; y++) for (int x = 0; x < 16; x++) t.SetPixel(x, y, new Color(x / 16f, y / 8f, 0.5f));
            return t;
        };
        var inFile = new ArtDiskCache(root, "b1", live.Log).Texture("hud_sheet", paint);
        var painted = paint();
        var expected = painted.Pixels.ToArray();
        using var textures = new GpuCacheTextures();
        textures.Get(inFile);
        textures.Get(painted);

        for (int f = 0; f < 700; f++) textures.NextFrame();
        textures.Sweep(600);

        Assert.True(inFile.WaitsInFile);
        Assert.False(painted.WaitsInFile);
        int uploads = textures.Uploads;
        textures.Get(painted);
        Assert.Equal(uploads, textures.Uploads);
        var again = textures.Get(inFile);
        Assert.Equal(uploads + 1, textures.Uploads);
        // what the GPU holds now is what the file held
        Assert.Equal(expected, GpuCache.ReadPixels(again, 16, 8));
    }
}
