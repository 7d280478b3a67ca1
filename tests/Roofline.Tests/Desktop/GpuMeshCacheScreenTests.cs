using Roofline.Desktop;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Desktop;

/// <summary>
/// Meshes on the GPU: a merge the renderer holds stays there past the sweep of unused meshes whether or not
/// its CPU copy is kept (a track piece out of view is not uploaded again when it comes back), a loose mesh
/// left undrawn goes, and a mesh drawn by two windows' caches is found by each as its own.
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
}
