using System.Runtime.InteropServices;
using Roofline.Platform;

namespace Roofline.Desktop;

/// <summary>
/// The C allocator's settings for a long-running game on glibc. Left alone, glibc gives each thread that
/// meets contention an arena of its own (up to eight per core), and large blocks freed by a load (decoded
/// pictures, vertex copies, GL staging) stay in those arenas: after a level load about 20 to 40 MB of
/// freed memory stays resident. Two arenas serve this game's few allocating threads, large blocks are
/// mapped on their own so freeing one gives it back, and a scene load is followed by a collection and a
/// trim that hand back what loading left free. Elsewhere (another C library, another system) only the
/// collection runs.
/// </summary>
internal static partial class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3, M_ARENA_MAX = -8;
    /// <summary>Blocks from this size up are mapped on their own (glibc's starting threshold, kept instead of left to grow to 32 MB).</summary>
    private const int MapFrom = 256 * 1024;
    private const int Arenas = 2;
    /// <summary>
    /// Free memory at the top of the heap kept instead of handed back at once. The software renderer takes
    /// and frees a few megabytes of small blocks every frame; with glibc's 128 KB the heap's end moved up
    /// and down about 150 times a frame, each move a system call and fresh pages to fault in (some 80,000
    /// faults a second, and the frame thread's time went up by two thirds). The trims after loads still
    /// hand back what is free.
    /// </summary>
    private const int KeepOnTop = 8 * 1024 * 1024;
    /// <summary>How long after a scene load the trim waits: its first frames upload and let their copies go first.</summary>
    public static readonly TimeSpan TrimDelay = TimeSpan.FromSeconds(2);

    private static bool s_glibc;
    private static int s_trimQueued, s_due;

    /// <summary>Set once at start, before the threads that allocate most are made.</summary>
    public static void Tune(Log log)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            s_glibc = mallopt(M_ARENA_MAX, Arenas) == 1 & mallopt(M_MMAP_THRESHOLD, MapFrom) == 1 & mallopt(M_TRIM_THRESHOLD, KeepOnTop) == 1;
            if (!s_glibc) log.Info("native heap: the C library refused its settings; left as it is");
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // not glibc: its own defaults stand
        }
    }

    /// <summary>
    /// Asks for freed memory to go back to the system a little later (<see cref="TrimDelay"/>), after the
    /// game let much of it go (a scene built, pictures parked in files). Any thread; requests that meet one
    /// already waiting join it.
    /// </summary>
    public static void TrimSoon()
    {
        if (Interlocked.Exchange(ref s_trimQueued, 1) == 1) return;
        _ = Task.Delay(TrimDelay).ContinueWith(static _ =>
        {
            Volatile.Write(ref s_trimQueued, 0);
            Volatile.Write(ref s_due, 1);
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Called by the frame thread just before it hands the frame to the display and waits for the next.
    /// A trim that is due runs now on a worker: a compacting collection (about 10 ms here, enough to let go
    /// what play will never allocate again) and then the trim of the C heap. It stops managed threads, and
    /// the frame thread is then waiting in the display's code, so the frame does not wait for it.
    /// </summary>
    public static void AtFrameEnd()
    {
        if (Volatile.Read(ref s_due) == 0 || Interlocked.Exchange(ref s_due, 0) == 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            // the frame thread is a few instructions from the display's wait: let it get there
            Thread.Sleep(1);
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            Trim();
            WorkingSet.ReleaseFilePages();
        }, null);
    }

    /// <summary>Returns freed memory of every arena to the system now; true when some was given back.</summary>
    public static bool Trim() => s_glibc && malloc_trim(0) == 1;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
