using System.Runtime.InteropServices;

namespace Roofline.Desktop;

/// <summary>
/// Hands back the resident pages of mapped files that loading touched and play does not: the code and
/// read-only data of the libraries and assemblies (the shader compiler, the runtime's start-up paths, the
/// kit server's framework). Their pages are clean copies of files on disk, so the system drops them at
/// once and reads them back from its cache on the next touch; pages the frames use come back within a
/// frame or two, the rest stay out. Linux only (5.4 and later); elsewhere, or if the system refuses, it
/// does nothing.
/// </summary>
internal static partial class WorkingSet
{
    private const int MADV_PAGEOUT = 21;
    private static int s_refused;

    /// <summary>Asks the system to page out every file-backed mapping of this process; the mappings asked about.</summary>
    public static int ReleaseFilePages()
    {
        if (!OperatingSystem.IsLinux() || Volatile.Read(ref s_refused) != 0) return 0;
        int asked = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                if (!TryParse(line, out ulong start, out ulong end)) continue;
                if (madvise((nint)start, (nuint)(end - start), MADV_PAGEOUT) != 0)
                {
                    // an older kernel does not know the advice: stop asking
                    if (Marshal.GetLastPInvokeError() == 22) { Volatile.Write(ref s_refused, 1); return asked; }
                    continue;
                }
                asked++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException)
        {
            Volatile.Write(ref s_refused, 1);
        }
        return asked;
    }

    /// <summary>
    /// A mapping of a file still on disk: its range. Shared memory and deleted files (the runtime's code
    /// heap, the display's shared image) have no file to read back from, and a shared mapping may be
    /// written by another process: those are left alone.
    /// </summary>
    internal static bool TryParse(string line, out ulong start, out ulong end)
    {
        start = end = 0;
        if (!ProcMaps.TryRead(line, out var m) || !m.Path.StartsWith('/') || m.Path.EndsWith("(deleted)", StringComparison.Ordinal) || m.Shared || m.End <= m.Start)
            return false;
        (start, end) = (m.Start, m.End);
        return true;
    }

    [LibraryImport("libc", EntryPoint = "madvise", SetLastError = true)]
    private static partial int madvise(nint addr, nuint length, int advice);
}
