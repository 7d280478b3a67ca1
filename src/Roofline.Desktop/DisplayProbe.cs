using System.Runtime.InteropServices;

namespace Roofline.Desktop;

/// <summary>
/// Checks that an X display can be opened before the window library is touched: without one its
/// window call kills the process in native code, where nothing can catch it.
/// </summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string? name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be opened, else why not (one line).</summary>
    public static string? Problem(string? display)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrWhiteSpace(display)) return "no display: DISPLAY is not set, so there is nowhere to open the window";
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return $"no display: cannot open the X display '{display}'";
            _ = XCloseDisplay(d);   // a probe: nothing to do if closing it fails
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no display: the X11 library (libX11.so.6) is not installed";
        }
    }
}
