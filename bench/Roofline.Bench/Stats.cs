using System.Diagnostics;
using System.Globalization;

namespace Roofline.Bench;

/// <summary>Timing helpers shared by the benchmarks.</summary>
public static class Stats
{
    public static double Percentile(List<double> sorted, double p)
    {
        if (sorted.Count == 0) return 0;
        var idx = Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1);
        return sorted[idx];
    }

    public static double MicrosSince(long startTicks) => (Stopwatch.GetTimestamp() - startTicks) * 1_000_000.0 / Stopwatch.Frequency;

    /// <summary>Bytes allocated on this thread so far.</summary>
    public static long Allocated() => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>The middle value (the mean of the two middle ones for an even count); 0 for none.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// <paramref name="frames"/> headless frames, each timed: the times in microseconds, sorted, and the
    /// bytes allocated on this thread per frame.
    /// </summary>
    public static (List<double> SortedMicros, double AllocPerFrame) TimeFrames(Roofline.Platform.HeadlessHost host, int frames)
    {
        var times = new List<double>(frames);
        long a0 = Allocated();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Frames(1);
            times.Add(MicrosSince(t0));
        }
        long alloc = Allocated() - a0;
        times.Sort();
        return (times, alloc / (double)frames);
    }

    public static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
