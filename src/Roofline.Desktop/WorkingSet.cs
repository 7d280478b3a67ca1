using System.Globalization;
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
    /// A mapping of a file still on disk ("7f0c2a000000-7f0c2a021000 r-xp 00000000 08:01 1234  /usr/lib/x.so"):
    /// its range. Shared memory and deleted files (the runtime's code heap, the display's shared image)
    /// have no file to read back from and are left alone.
    /// </summary>
    internal static bool TryParse(string line, out ulong start, out ulong end)
    {
        start = end = 0;
        int slash = line.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0 || line.EndsWith("(deleted)", StringComparison.Ordinal)) return false;
        int dash = line.IndexOf('-', StringComparison.Ordinal);
        int space = line.IndexOf(' ', StringComparison.Ordinal);
        if (dash <= 0 || space <= dash || slash < space) return false;
        // a shared mapping ('s' in the permissions) may be written by another process: left alone
        if (space + 4 < line.Length && line[space + 4] == 's') return false;
        return ulong.TryParse(line.AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out start)
            && ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out end)
            && end > start;
    }

    [LibraryImport("libc", EntryPoint = "madvise", SetLastError = true)]
    private static partial int madvise(nint addr, nuint length, int advice);
}
