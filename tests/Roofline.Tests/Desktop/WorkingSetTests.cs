/*
 * Checks how file-backed memory is handed back to the system: first which lines of a Linux memory
 * map WorkingSet.TryParse accepts, then that WorkingSet.ReleaseFilePages drops a mapped file's
 * resident pages without changing what is read from them. The second test writes an 8 MiB file,
 * maps it, touches its pages, releases them and touches them again. ResidentKb takes its figures
 * from the kernel, so the proof does not rest on what ReleaseFilePages returns.
 */
using System.Globalization;
using System.IO.MemoryMappedFiles;
using Roofline.Desktop;

namespace Roofline.Tests.Desktop;

public class WorkingSetTests
{
    [Theory]
    [InlineData("7f0c2a000000-7f0c2a021000 r-xp 00000000 08:01 1234    /usr/lib/x86_64-linux-gnu/libc.so.6", true)]
    [InlineData("7f0c2a000000-7f0c2a021000 r--p 00010000 08:01 99      /work/game/Roofline.Game.dll", true)]
    [InlineData("7f0c2a000000-7f0c2a021000 rw-p 00000000 00:00 0       [heap]", false)]
    [InlineData("7f0c2a000000-7f0c2a021000 rw-p 00000000 00:00 0", false)]
    // the runtime's code heap and the display's shared image: nothing on disk to read them back from
    [InlineData("7f0c2a000000-7f0c2a021000 rw-s 00000000 00:01 77      /memfd:doublemapper (deleted)", false)]
    [InlineData("7f0c2a000000-7f0c2a021000 r--p 00000000 08:01 5       /tmp/gone.so (deleted)", false)]
    // a shared mapping of a file another process may write
    [InlineData("7f0c2a000000-7f0c2a021000 rw-s 00000000 08:01 6       /dev/shm/pool", false)]
    [InlineData("not a mapping /usr/lib/x.so", false)]
    public void Only_mappings_of_files_on_disk_are_handed_back(string line, bool taken)
    {
        Assert.Equal(taken, WorkingSet.TryParse(line, out var start, out var end));
        // 0x7f0c2a021000 - 0x7f0c2a000000 = 0x21000, or 33 pages of 4096 bytes. For refused lines
        // start and end are not checked.
        if (taken) Assert.Equal(0x21000UL, end - start);
    }

    [Fact]
    public void A_mapped_file_read_through_leaves_the_working_set_and_reads_the_same_after()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(Path.GetTempPath(), "roofline-workingset-" + Guid.NewGuid().ToString("N") + ".bin");
        const int size = 8 << 20;
        try
        {
            using (var f = new FileStream(path, FileMode.CreateNew))
            {
                var block = new byte[4096];
                // Stamps the block's number into its first two bytes, low byte first: block 300
                // gets 44 and 1, and 44 + 1 * 256 = 300.
                for (int i = 0; i < size / block.Length; i++) { block[0] = (byte)i; block[1] = (byte)(i >> 8); f.Write(block); }
                // clean pages: a dirty page must be written back before it can be dropped
                f.Flush(flushToDisk: true);
            }
            // copy-on-write is a private mapping, as the loader maps libraries and assemblies
            using var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.CopyOnWrite);
            using var view = map.CreateViewAccessor(0, size, MemoryMappedFileAccess.CopyOnWrite);
            // One touch per 4096 bytes is enough to bring a page in. Over the 2048 blocks the sum
            // is 2047 * 2048 / 2 = 2096128, so pages that came back zeroed would show.
            long Sum() { long s = 0; for (long at = 0; at < size; at += 4096) s += view.ReadByte(at) + view.ReadByte(at + 1) * 256; return s; }
            long before = Sum();
            Assert.True(ResidentKb(path) > 6 * 1024, $"read through, the mapping should be resident: {ResidentKb(path)} kB");

            Assert.True(WorkingSet.ReleaseFilePages() > 0);

            Assert.True(ResidentKb(path) < 1024, $"handed back, the mapping should be out of the working set: {ResidentKb(path)} kB");
            // Must follow the measurement above, since reading brings the pages back in.
            Assert.Equal(before, Sum());
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static long ResidentKb(string path)
    {
        long kb = 0;
        bool ours = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (ProcMaps.TryRead(line, out var mapping))
            {
                // A mapping's header line comes before its fields, so this flag says whose Rss
                // line follows. A file may be mapped in several ranges, hence the sum; a path that
                // is not mapped gives 0.
                ours = mapping.Path == path;
                continue;
            }
            if (ours && line.StartsWith("Rss:", StringComparison.Ordinal))
                kb += long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        return kb;
    }
}
