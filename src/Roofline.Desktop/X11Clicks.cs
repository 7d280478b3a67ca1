using System.Runtime.InteropServices;
using Roofline.Platform;

namespace Roofline.Desktop;

/// <summary>
/// Counts left-button presses straight from the X server. The window library keeps only whether a
/// button is down when it polls, so a press and release that arrive between two polls (a quick click,
/// a touchpad tap, xdotool's click) never show there; the server's raw button events still do. A
/// second connection asks for them on the root window, which any client may do. Where there is no
/// X11 (another system, a missing library) it stays off and says so once.
/// </summary>
internal sealed class X11Clicks : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int LeftButton = 1;
    // offsets in the 64-bit layouts of XGenericEventCookie (extension, evtype, data) and XIRawEvent (detail)
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;
    private const int EventSize = 192;

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int DeviceId; public int MaskLength; public IntPtr Mask; }

    private IntPtr _display;
    private readonly IntPtr _event;
    private int _opcode;
    private bool _down;

    private X11Clicks(IntPtr display, IntPtr ev) { _display = display; _event = ev; }

    /// <summary>A watcher on the display named by DISPLAY, or null (with one log line) where there is none.</summary>
    public static X11Clicks? TryOpen(Log log)
    {
        if (!OperatingSystem.IsLinux()) return null;
        IntPtr display = IntPtr.Zero, ev = IntPtr.Zero, mask = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) { log.Info("quick clicks: no X display to watch"); return null; }
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                log.Info("quick clicks: the X server has no XInput 2; a click shorter than a frame may be missed");
                _ = XCloseDisplay(display);
                return null;
            }
            mask = Marshal.AllocHGlobal(4);
            Marshal.WriteInt32(mask, (1 << XI_RawButtonPress) | (1 << XI_RawButtonRelease));
            var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            int selected = XISelectEvents(display, XDefaultRootWindow(display), ref m, 1);
            _ = XFlush(display);
            Marshal.FreeHGlobal(mask);
            mask = IntPtr.Zero;
            if (selected != 0)
            {
                log.Info("quick clicks: the X server refused to report button presses; a click shorter than a frame may be missed");
                _ = XCloseDisplay(display);
                return null;
            }
            ev = Marshal.AllocHGlobal(EventSize);
            return new X11Clicks(display, ev) { _opcode = opcode };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Info($"quick clicks: X11 input is not available ({e.GetType().Name}); a click shorter than a frame may be missed");
            if (mask != IntPtr.Zero) Marshal.FreeHGlobal(mask);
            if (display != IntPtr.Zero) _ = XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>Left-button presses since the last call. A press still held counts once, when it comes.</summary>
    public int TakePresses()
    {
        if (_display == IntPtr.Zero) return 0;
        int presses = 0;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, CookieExtension) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            int type = Marshal.ReadInt32(_event, CookieEvType);
            var data = Marshal.ReadIntPtr(_event, CookieData);
            if (data != IntPtr.Zero && Marshal.ReadInt32(data, RawDetail) == LeftButton)
            {
                if (type == XI_RawButtonPress && !_down) { presses++; _down = true; }
                else if (type == XI_RawButtonRelease) _down = false;
            }
            XFreeEventData(_display, _event);
        }
        return presses;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }
}
