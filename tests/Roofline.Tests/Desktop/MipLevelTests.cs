using Roofline.Desktop;

namespace Roofline.Tests.Desktop;

/// <summary>The mip levels the renderer makes itself: the chain OpenGL expects and the texels in it.</summary>
public class MipLevelTests
{
    [Theory]
    // width, height, levels down to 1x1 (sizes halve rounding down, never below 1)
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(128, 128, 8)]
    [InlineData(128, 448, 9)]
    [InlineData(7, 3, 3)]
    [InlineData(64, 1, 7)]
    public void The_chain_goes_down_to_one_texel_with_the_picture_first(int w, int h, int expected)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37);
        var all = GpuCache.WithMipLevels(rgba, w, h, out int levels);
        Assert.Equal(expected, levels);
        long size = 0;
        for (int l = 0, lw = w, lh = h; l < levels; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) size += lw * lh * 4;
        Assert.Equal(size, all.Length);
        Assert.Equal(rgba, all[..rgba.Length]);
    }

    [Fact]
    public void An_even_level_averages_the_two_by_two_texels_under_it_rounding_to_nearest()
    {
        // 4x2: left block reds 0, 10, 20, 31 (average 15.25), right block a checker of white and clear
        var px = new byte[4 * 2 * 4];
        void Set(int x, int y, byte r, byte g, byte b, byte a) { int i = (y * 4 + x) * 4; px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        Set(0, 0, 0, 0, 0, 255); Set(1, 0, 10, 0, 0, 255); Set(0, 1, 20, 0, 0, 255); Set(1, 1, 31, 0, 0, 255);
        Set(2, 0, 255, 255, 255, 255); Set(3, 0, 0, 0, 0, 0); Set(2, 1, 0, 0, 0, 0); Set(3, 1, 255, 255, 255, 255);
        var all = GpuCache.WithMipLevels(px, 4, 2, out int levels);
        Assert.Equal(3, levels);
        var level1 = all[32..40];
        Assert.Equal(new byte[] { 15, 0, 0, 255, 128, 128, 128, 128 }, level1);
        // 1x1: the two texels of level 1 averaged
        Assert.Equal(new byte[] { 72, 64, 64, 192 }, all[40..44]);
    }

    [Fact]
    public void A_reused_buffer_holds_the_same_chain_as_a_fresh_one_and_one_too_big_to_keep_is_not_kept()
    {
        byte[] Picture(int w, int h, int seed) { var p = new byte[w * h * 4]; for (int i = 0; i < p.Length; i++) p[i] = (byte)(i * seed); return p; }
        var scratch = Array.Empty<byte>();
        // a first big upload leaves its buffer; a smaller one after it writes into the same, leftovers and all
        var big = GpuCache.WithMipLevels(Picture(64, 64, 7), 64, 64, ref scratch, out _, keep: 1 << 20);
        Assert.Same(big, scratch);
        var small = Picture(16, 8, 13);
        var reused = GpuCache.WithMipLevels(small, 16, 8, ref scratch, out int levels, keep: 1 << 20);
        Assert.Same(scratch, reused);
        var fresh = GpuCache.WithMipLevels(small, 16, 8, out int freshLevels);
        Assert.Equal(freshLevels, levels);
        Assert.Equal(fresh, reused[..fresh.Length]);
        // a picture above the size kept gets a buffer of its own and leaves the kept one as it was
        var huge = GpuCache.WithMipLevels(Picture(1024, 1024, 3), 1024, 1024, ref scratch, out _, keep: 1 << 20);
        Assert.NotSame(scratch, huge);
        Assert.Same(big, scratch);
    }
}
