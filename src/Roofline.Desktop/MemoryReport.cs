using System.Globalization;

namespace Roofline.Desktop;

/// <summary>
/// Where a process's resident memory is, for the memory benchmark: the resident total, the managed heap
/// and what the collector holds, and the kernel's map of the process split into anonymous and file-backed
/// memory with its largest mappings by name.
/// </summary>
public static class MemoryReport
{
    /// <summary>
    /// One line of key=value figures in bytes (<c>rss_bytes</c> first) followed by a few readable lines,
    /// each starting with "memory: ". The managed figures are read after a full collection, the resident
    /// one before it.
    /// </summary>
    public static string Describe()
    {
        var c = CultureInfo.InvariantCulture;
        long rss = Environment.WorkingSet;
        var (anon, file, top) = Smaps();
        var info = GC.GetGCMemoryInfo();
        long committed = info.TotalCommittedBytes;
        long live = GC.GetTotalMemory(forceFullCollection: true);
        long committedAfter = GC.GetGCMemoryInfo().TotalCommittedBytes;
        var lines = new List<string>
        {
            string.Create(c, $"rss_bytes={rss} managed_bytes={live} gc_committed_bytes={committed} anon_bytes={anon} file_bytes={file}"),
            string.Create(c, $"memory: rss {Mb(rss)} MB = anonymous {Mb(anon)} MB + file-backed {Mb(file)} MB; managed live {Mb(live)} MB, GC committed {Mb(committed)} MB ({Mb(committedAfter)} MB after a full collection), other anonymous (native heaps, GL) about {Mb(anon - committed)} MB"),
        };
        foreach (var (name, bytes) in top) lines.Add(string.Create(c, $"memory:   {Mb(bytes),7} MB  {name}"));
        return string.Join('\n', lines);
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>Anonymous and file-backed resident bytes, and the ten largest mappings by name (all anonymous ones as one).</summary>
    private static (long Anon, long File, List<(string Name, long Bytes)> Top) Smaps()
    {
        var byName = new Dictionary<string, long>();
        long anon = 0, file = 0;
        string current = "";
        bool isFile = false;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (ProcMaps.TryRead(line, out var mapping))
                {
                    string path = mapping.Path;
                    isFile = path.StartsWith('/');
                    current = path.Length == 0 ? "[anonymous]" : isFile ? Path.GetFileName(path) : path;
                    continue;
                }
                if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
                var kb = line.AsSpan(4).Trim();
                if (kb.EndsWith("kB", StringComparison.Ordinal)) kb = kb[..^2].Trim();
                if (!long.TryParse(kb, NumberStyles.Integer, CultureInfo.InvariantCulture, out var k)) continue;
                long bytes = k * 1024;
                if (isFile) file += bytes; else anon += bytes;
                byName[current] = byName.GetValueOrDefault(current) + bytes;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (0, 0, new List<(string, long)> { ("(no /proc/self/smaps: " + e.Message + ")", 0) });
        }
        var top = byName.Select(p => (p.Key, p.Value)).OrderByDescending(p => p.Value).Take(10).ToList();
        return (anon, file, top);
    }
}
