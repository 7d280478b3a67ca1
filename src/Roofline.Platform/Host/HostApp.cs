using System.Diagnostics;

namespace Roofline.Platform;

/// <summary>Opens an address in another program (the browser, the mail program).</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>Opens addresses with the desktop's opener, passing the address as one argument and no shell.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public void Open(Uri address)
    {
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(address.AbsoluteUri);
        using var p = Process.Start(psi);
    }
}

/// <summary>Remembers the addresses asked for (tests, and runs where nothing should open).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(Uri address) => Opened.Add(address.AbsoluteUri);
}

/// <summary>
/// The application around the game: its identity, the frame rate it asks for, and addresses it opens.
/// Only http and https addresses are opened; anything else is refused with a log line.
/// </summary>
public sealed class HostApp
{
    private readonly Log _log;

    internal HostApp(Log log, IUrlOpener opener) { _log = log; UrlOpener = opener; }

    public string PackageId { get; set; } = "com.roofline.skater";
    public string ProductName { get; set; } = "Roofline";
    public string Version { get; set; } = "1.0";
    /// <summary>The frame rate the game asks for; 0 or less lets the window decide.</summary>
    public int TargetFrameRate { get; set; } = 60;
    public IUrlOpener UrlOpener { get; set; }
    public bool IsFocused { get; internal set; } = true;
    public bool IsPaused { get; internal set; }

    public bool OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Warning($"refused to open \"{address}\": only http and https addresses are opened");
            return false;
        }
        try { UrlOpener.Open(uri); return true; }
        catch (Exception e)
        {
            _log.Warning($"could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
