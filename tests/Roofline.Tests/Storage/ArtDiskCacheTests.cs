using Roofline.Platform;

namespace Roofline.Tests.Storage;

/// <summary>The art cache on a real folder: what it keeps comes back exactly, and what is damaged is painted again.</summary>
public class ArtDiskCacheTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "roofline-artcache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (DirectoryNotFoundException) { }
    }

    private (ArtDiskCache Cache, Log Log) Open(string build = "b1")
    {
        var log = new Log { Capture = true };
        return (new ArtDiskCache(_root, build, log), log);
    }

    /// <summary>A small picture with a different value in every byte, so a shifted or swapped read shows.</summary>
    private static Texture Picture(string name = "sign", bool repeat = true, bool smooth = false)
    {
        var t = new Texture(7, 5, name) { Repeat = repeat, Smooth = smooth };
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = (byte)(i * 37 + 11);
        return t;
    }

    private static float[] Sound() => Enumerable.Range(0, 999).Select(i => MathF.Sin(i * 0.1f) * 0.8f).ToArray();

    [Fact]
    public void A_second_start_reads_back_exactly_what_the_first_painted()
    {
        var (first, _) = Open();
        int paints = 0;
        var painted = first.Texture("hud_sign", () => { paints++; return Picture(); });
        var made = first.Samples("sound_coin", () => { paints++; return Sound(); });
        Assert.Equal(2, paints);
        // kept, a painted picture lets its pixels go to the file too
        Assert.False(painted.HasCpuPixels);

        var (second, log) = Open();
        var read = second.Texture("hud_sign", () => throw new InvalidOperationException("painted again"));
        var heard = second.Samples("sound_coin", () => throw new InvalidOperationException("made again"));
        Assert.Equal((painted.Width, painted.Height, painted.Name, painted.Repeat, painted.Smooth), (read.Width, read.Height, read.Name, read.Repeat, read.Smooth));
        // a picture found holds no pixels until read: those of a scene not yet open cost no memory
        Assert.False(read.HasCpuPixels);
        // first read by several painting workers at once, it is read once and all see the same pixels
        var seen = new byte[8][];
        Parallel.For(0, seen.Length, i => seen[i] = read.Pixels);
        Assert.All(seen, p => Assert.Same(seen[0], p));
        Assert.Equal(painted.Pixels, read.Pixels);
        Assert.Equal(made, heard);
        Assert.Equal((2, 0), (second.ReadCount, second.PaintedCount));
        Assert.Empty(log.Captured);

        // the other flags come back as painted too
        first.Texture("screen_logo", () => Picture("logo", repeat: false, smooth: true));
        var logo = Open().Cache.Texture("screen_logo", () => throw new InvalidOperationException("painted again"));
        Assert.Equal((false, true, "logo"), (logo.Repeat, logo.Smooth, logo.Name));
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => Array.Empty<byte>() },
        { "cut inside its header", b => b[..20] },
        { "cut short by one byte", b => b[..^1] },
        { "one byte longer", b => b.Append((byte)0).ToArray() },
        { "a pixel changed", b => { var c = (byte[])b.Clone(); c[^3] ^= 0x40; return c; } },
        { "not this format", b => { var c = (byte[])b.Clone(); c[0] = (byte)'P'; return c; } },
        { "a later format", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; } },
        { "a size no picture has", b => { var c = (byte[])b.Clone(); c[11] = 0x7F; return c; } },
        { "a sound where a picture was", b => { var c = (byte[])b.Clone(); c[6] = 2; return c; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_logged_painted_again_and_written_anew(string damage, Func<byte[], byte[]> harm)
    {
        var (first, _) = Open();
        first.Texture("hud_sign", () => Picture());
        var file = first.PathOf("hud_sign");
        File.WriteAllBytes(file, harm(File.ReadAllBytes(file)));

        var (second, log) = Open();
        int paints = 0;
        var t = second.Texture("hud_sign", () => { paints++; return Picture(); });
        // damage in the header shows at once, damage in the pixels when they are first read
        Assert.Equal(Picture().Pixels, t.Pixels);
        Assert.Equal(1, paints);
        var line = Assert.Single(log.Captured);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("art cache: hud_sign.art is damaged (", line.Text);
        Assert.EndsWith("); painted again", line.Text);

        // the repaint was kept: the next start reads it without a word
        var (third, quiet) = Open();
        Assert.Equal(Picture().Pixels, third.Texture("hud_sign", () => throw new InvalidOperationException($"{damage}: painted a third time")).Pixels);
        Assert.Empty(quiet.Captured);
    }

    [Fact]
    public void A_new_build_paints_afresh_and_the_folders_of_other_builds_go()
    {
        var (old, _) = Open("b1");
        old.Texture("hud_sign", () => Picture());
        Directory.CreateDirectory(Path.Combine(_root, "b0"));

        var (next, log) = Open("b2");
        int paints = 0;
        next.Texture("hud_sign", () => { paints++; return Picture(); });
        Assert.Equal(1, paints);
        next.RemoveOtherBuilds();
        Assert.Equal(new[] { "b2" }, Directory.GetDirectories(_root).Select(Path.GetFileName).ToArray());
        Assert.Empty(log.Captured);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_costs_one_line_and_nothing_else()
    {
        // a file where the cache's folder would go: no file can be made under it, whoever runs the test
        Directory.CreateDirectory(_root);
        File.WriteAllText(Path.Combine(_root, "b1"), "in the way");
        var (cache, log) = Open("b1");
        var a = cache.Texture("hud_a", () => Picture("a"));
        var b = cache.Samples("sound_b", Sound);
        Assert.Equal(("a", 999), (a.Name, b.Length));
        // with nowhere to keep it, a picture holds on to its pixels
        Assert.True(a.HasCpuPixels);
        Assert.Equal(Picture("a").Pixels, a.Pixels);
        // nor can a download be parked there: it keeps its pixels too
        Assert.Null(cache.Park(7, 5, Picture().Pixels));
        var line = Assert.Single(log.Captured);
        Assert.StartsWith("art cache: cannot write to ", line.Text);
        Assert.Equal(2, cache.PaintedCount);
        Assert.Empty(Directory.GetFiles(_root, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_parked_picture_comes_back_from_its_file_once_per_content_and_blank_when_damaged()
    {
        var (cache, log) = Open();
        var first = Picture();
        var back = cache.Park(first.Width, first.Height, first.Pixels);
        Assert.NotNull(back);
        first.ReleasePixels(back!);
        Assert.False(first.HasCpuPixels);
        Assert.Equal(Picture().Pixels, first.Pixels);

        // the same pixels again (the next launch downloads them again): found, not written again
        var file = Assert.Single(Directory.GetFiles(cache.Folder, "parked_*"));
        var stamp = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(file, stamp);
        Assert.NotNull(cache.Park(7, 5, Picture().Pixels));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(file));
        // other pixels, of the same size: a file of their own
        var other = Picture().Pixels;
        other[0] ^= 1;
        Assert.NotNull(cache.Park(7, 5, other));
        Assert.Equal(2, Directory.GetFiles(cache.Folder, "parked_*").Length);
        Assert.Empty(log.Captured);

        // damaged after it was parked: logged, and the picture comes back blank, never wrong
        var bytes = File.ReadAllBytes(file);
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(file, bytes);
        var late = new Texture(7, 5, "late");
        late.ReleasePixels(back!);
        Assert.All(late.Pixels, b => Assert.Equal(0, b));
        Assert.Contains("its checksum does not match", Assert.Single(log.Captured).Text);
    }

    [Fact]
    public void Parked_later_a_picture_lets_its_pixels_go_on_the_frame_thread_unless_it_changed_meanwhile()
    {
        var host = new HeadlessHost(new SceneRegistry().Add("empty", _ => { })).Load("empty");
        int letGo = 0;
        host.Engine.App.ReturnMemory = () => letGo++;
        var (cache, log) = Open();
        var kept = Picture("kept");
        var changed = Picture("changed");
        cache.ParkLater(kept, host.Engine);
        cache.ParkLater(changed, host.Engine);
        // drawn into before its file was written: what is in the file is no longer the picture
        changed.SetPixel(0, 0, Color.White);
        changed.MarkChanged();

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (kept.HasCpuPixels && clock.Elapsed.TotalSeconds < 10) { Thread.Sleep(5); host.Frames(1); }
        Assert.False(kept.HasCpuPixels);
        Assert.Equal(Picture().Pixels, kept.Pixels);
        host.Frames(3);
        Assert.True(changed.HasCpuPixels);
        Assert.Equal(255, changed.Pixels[0]);
        Assert.Equal(1, letGo);
        Assert.Empty(log.Captured);
    }

    /// <summary>A mesh with every array, each value different, so a shifted or swapped read shows.</summary>
    private static Mesh Shape(bool colours = true)
    {
        var m = new Mesh("shape")
        {
            Vertices = Enumerable.Range(0, 6).Select(i => new System.Numerics.Vector3(i, i * 2 + 1, -i)).ToArray(),
            Normals = Enumerable.Range(0, 6).Select(i => new System.Numerics.Vector3(0, 1, i * 0.1f)).ToArray(),
            Uvs = Enumerable.Range(0, 6).Select(i => new System.Numerics.Vector2(i * 0.25f, 1 - i * 0.1f)).ToArray(),
            Indices = new[] { 0, 1, 2, 3, 4, 5, 5, 4, 3 },
        };
        if (colours) m.Colors = Enumerable.Range(0, 6).Select(i => new Color(i / 6f, 0.5f, 1 - i / 6f, 0.9f)).ToArray();
        return m;
    }

    [Fact]
    public void A_kept_mesh_lets_its_arrays_go_reads_them_back_whole_and_empties_when_its_file_is_damaged()
    {
        var (cache, log) = Open();
        var mesh = Shape();
        Assert.True(cache.KeepMesh(mesh));
        Assert.True(mesh.ReleaseArrays());
        Assert.False(mesh.HasCpuArrays);
        Assert.Equal((9, 3), (mesh.IndexCount, mesh.TriangleCount));
        var fresh = Shape();
        Assert.Equal(fresh.Normals, mesh.Normals);
        Assert.True(mesh.HasCpuArrays);
        Assert.Equal(fresh.Vertices, mesh.Vertices);
        Assert.Equal(fresh.Uvs, mesh.Uvs);
        Assert.Equal(fresh.Colors, mesh.Colors);
        Assert.Equal(fresh.Indices, mesh.Indices);

        // the same arrays again: one file; no colours: a file of its own, read back without colours
        var file = Assert.Single(Directory.GetFiles(cache.Folder, "mesh_*"));
        Assert.True(cache.KeepMesh(Shape()));
        var plain = Shape(colours: false);
        Assert.True(cache.KeepMesh(plain));
        Assert.Equal(2, Directory.GetFiles(cache.Folder, "mesh_*").Length);
        plain.ReleaseArrays();
        Assert.Null(plain.Colors);
        Assert.Equal(Shape().Vertices, plain.Vertices);
        Assert.Empty(log.Captured);

        // changed after it was kept: the other arrays come back first, and the copy is no longer its backing
        mesh.ReleaseArrays();
        mesh.Indices = new[] { 0, 1, 2 };
        Assert.Equal(Shape().Vertices, mesh.Vertices);
        Assert.False(mesh.ReleaseArrays());

        // arrays of unequal lengths are not kept
        var odd = Shape();
        odd.Uvs = new System.Numerics.Vector2[2];
        Assert.False(cache.KeepMesh(odd));
        Assert.False(odd.ReleaseArrays());

        // damaged after it was kept: logged, and the mesh is empty rather than wrong
        var late = Shape();
        Assert.True(cache.KeepMesh(late));
        late.ReleaseArrays();
        var bytes = File.ReadAllBytes(file);
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(file, bytes);
        Assert.Empty(late.Vertices);
        Assert.Equal(0, late.IndexCount);
        Assert.Contains("its checksum does not match", Assert.Single(log.Captured).Text);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (WeakReference Made, Func<float[]> Read) MadeAndKept(ArtDiskCache cache)
    {
        WeakReference? made = null;
        var (_, read) = cache.SamplesLater("sound_jump", () => { var s = Sound(); made = new WeakReference(s); return s; });
        return (made!, read);
    }

    [Fact]
    public void Samples_kept_for_later_are_read_only_when_asked_and_made_again_when_damaged_by_then()
    {
        var (first, _) = Open();
        int makes = 0;
        var (count, read) = first.SamplesLater("sound_coin", () => { makes++; return Sound(); });
        Assert.Equal((999, 1), (count, makes));
        Assert.Equal(Sound(), read());
        // written, samples made now are let go: only their file holds them
        var (made, reader) = MadeAndKept(first);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(made.IsAlive);
        Assert.Equal(Sound(), reader());

        var (second, log) = Open();
        var (found, fromFile) = second.SamplesLater("sound_coin", () => throw new InvalidOperationException("made again"));
        var clip = new AudioClip("coin", found, fromFile);
        Assert.False(clip.HasSamples);
        Assert.Equal(999 / 44100f, clip.Length);
        Assert.Equal(Sound(), clip.Samples);
        // the sound device has its own copy: the clip lets its samples go and reads them again if asked
        Assert.True(clip.ReleaseSamples());
        Assert.False(clip.HasSamples);
        Assert.Equal(Sound(), clip.Samples);
        // a clip made from samples in memory has nowhere to read them again: it keeps them
        Assert.False(new AudioClip("held", Sound()).ReleaseSamples());
        Assert.Empty(log.Captured);

        // damaged after its count was read: logged at the read, and made again
        var (third, damaged) = Open();
        var (_, late) = third.SamplesLater("sound_coin", () => { makes++; return Sound(); });
        var path = third.PathOf("sound_coin");
        var bytes = File.ReadAllBytes(path);
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
        Assert.Equal(Sound(), late());
        Assert.Equal(2, makes);
        Assert.Contains("its checksum does not match", Assert.Single(damaged.Captured).Text);
    }

    [Fact]
    public async Task Read_ahead_a_picture_waiting_in_its_file_is_read_on_a_worker_but_one_the_gpu_holds_is_left_to_the_frame_thread()
    {
        var (cache, log) = Open();
        var painted = cache.Texture("hud_sign", () => Picture());
        var found = Open().Cache.Texture("hud_sign", () => throw new InvalidOperationException("painted again"));
        foreach (var t in new[] { painted, found })
        {
            Assert.True(t.WaitsInFile);
            Assert.True(await Task.Run(t.ReadAhead));
            Assert.True(t.HasCpuPixels);
            Assert.False(t.WaitsInFile);
            Assert.Equal(Picture().Pixels, t.Pixels);
            // read once: a second read ahead has nothing to do
            Assert.False(t.ReadAhead());
        }

        // uploaded and let go: only the renderer's reader brings it back, and never from a worker
        var uploaded = Picture("uploaded");
        int? readOn = null;
        uploaded.ReleasePixels(_ => { readOn = Environment.CurrentManagedThreadId; return Picture().Pixels; });
        Assert.False(uploaded.WaitsInFile);
        Assert.False(await Task.Run(uploaded.ReadAhead));
        Assert.Null(readOn);
        Assert.Equal(Picture().Pixels, uploaded.Pixels);
        Assert.Equal(Environment.CurrentManagedThreadId, readOn);

        // a picture read ahead, drawn and let go waits on the GPU now, not in its file
        painted.ReleasePixels(_ => Picture().Pixels);
        Assert.False(painted.WaitsInFile);
        Assert.False(painted.ReadAhead());
        Assert.Empty(log.Captured);
    }

    [Fact]
    public void A_picture_only_the_gpu_holds_goes_back_to_its_file_unless_it_changed_or_has_no_file()
    {
        var (cache, log) = Open();
        var gpuReads = 0;
        byte[]? FromGpu(Texture _) { gpuReads++; return Picture().Pixels; }

        // painted and found again: read from the file, uploaded, let go to the GPU, then back to the file
        foreach (var t in new[] { cache.Texture("hud_sign", () => Picture()), Open().Cache.Texture("hud_sign", () => throw new InvalidOperationException("painted again")) })
        {
            _ = t.Pixels;
            Assert.False(t.BackToFile());   // a CPU copy is held
            t.ReleasePixels(FromGpu);
            Assert.True(t.BackToFile());
            Assert.True(t.WaitsInFile);
            Assert.True(t.BackToFile());   // there already
            Assert.Equal(Picture().Pixels, t.Pixels);
        }
        Assert.Equal(0, gpuReads);

        // changed since it was read: the file holds the old picture, so only the GPU's copy will do
        var changed = cache.Texture("hud_sign", () => Picture());
        changed.SetPixel(0, 0, Color.Red);
        changed.MarkChanged();
        changed.ReleasePixels(FromGpu);
        Assert.False(changed.BackToFile());
        // and one that never had a file
        var plain = Picture("plain");
        plain.ReleasePixels(FromGpu);
        Assert.False(plain.BackToFile());
        _ = changed.Pixels; _ = plain.Pixels;
        Assert.Equal(2, gpuReads);
        Assert.Empty(log.Captured);
    }

    [Fact]
    public void Keys_stay_file_names_inside_the_build_folder()
    {
        var (cache, _) = Open("../b1");
        Assert.Equal(Path.Combine(_root, "_._b1"), cache.Folder);
        foreach (var key in new[] { "../../escape", "/etc/passwd", "a/b", "" })
            Assert.Equal(cache.Folder, Path.GetDirectoryName(cache.PathOf(key)));
    }
}
