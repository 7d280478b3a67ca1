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
        using var probe = Open(display);
        return probe.Problem;
    }

    /// <summary>
    /// The probe, its connection kept until it is disposed: dispose it once the window is open. A display
    /// server with no other client (a virtual screen) starts itself over when its last client leaves, and
    /// the window's own connection, made just after a probe that closed, waited for that.
    /// </summary>
    public static Held Open(string? display)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new Held(IntPtr.Zero, null);
        if (string.IsNullOrWhiteSpace(display)) return new Held(IntPtr.Zero, "no display: DISPLAY is not set, so there is nowhere to open the window");
        try
        {
            var d = XOpenDisplay(display);
            return d == IntPtr.Zero ? new Held(d, $"no display: cannot open the X display '{display}'") : new Held(d, null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Held(IntPtr.Zero, "no display: the X11 library (libX11.so.6) is not installed");
        }
    }

    /// <summary>A probe's answer and the connection it holds (none when the display could not be opened).</summary>
    public sealed class Held : IDisposable
    {
        private IntPtr _display;

        internal Held(IntPtr display, string? problem) { _display = display; Problem = problem; }

        /// <summary>Null when a window can be opened, else why not (one line).</summary>
        public string? Problem { get; }

        /// <summary>Whether the probe still holds its connection.</summary>
        public bool Connected => _display != IntPtr.Zero;

        public void Dispose()
        {
            var d = Interlocked.Exchange(ref _display, IntPtr.Zero);
            if (d != IntPtr.Zero) _ = XCloseDisplay(d);   // a probe: nothing to do if closing it fails
        }
    }
}
