using System.Diagnostics;
using System.Globalization;

namespace Roofline.Desktop;

/// <summary>
/// With ROOFLINE_START_TIMES=1, one line per start-up phase: milliseconds since the process started and
/// since the previous mark, with what the collector and the compiler did (in all and on the marking
/// thread), so a slow start says where its time went.
/// </summary>
public static class StartTimes
{
    public const string Variable = "ROOFLINE_START_TIMES";

    private static readonly bool On = Environment.GetEnvironmentVariable(Variable) == "1";
    public static bool Enabled => On;
    private static readonly DateTime Started = On ? Process.GetCurrentProcess().StartTime : default;
    private static double _last;

    public static void Mark(string phase)
    {
        if (!On) return;
        double now = (DateTime.Now - Started).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"start_time {phase}: {now:0.0} ms (+{now - _last:0.0}), allocated {GC.GetTotalAllocatedBytes() / 1048576.0:0.0} MB, heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0.0} MB, rss {Environment.WorkingSet / 1048576.0:0} MB, gc {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, jit {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms {System.Runtime.JitInfo.GetCompiledMethodCount()} methods ({System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds:0} ms {System.Runtime.JitInfo.GetCompiledMethodCount(true)} on this thread)"));
        _last = now;
    }
}
