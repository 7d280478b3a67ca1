using System.Diagnostics;
using System.Reflection;

namespace Roofline.Platform;

/// <summary>Opens an address in another program (the browser, the mail program).</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>
/// Opens addresses with the desktop's opener (xdg-open on Linux), passing the address as one argument
/// and no shell. Where there is no opener it only says, in the log, what it would have opened.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly Log? _log;
    private readonly string? _program;

    public DesktopUrlOpener(Log? log = null, string? program = null)
    {
        _log = log;
        _program = program ?? (OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer" : FindOnPath("xdg-open"));
    }

    /// <summary>The program addresses go to, or null where there is none.</summary>
    public string? Program => _program;

    public void Open(Uri address)
    {
        if (_program == null)
        {
            _log?.Info($"no program here opens addresses (xdg-open is missing): {address.AbsoluteUri}");
            return;
        }
        var psi = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(address.AbsoluteUri);
        using var p = Process.Start(psi);
    }

    private static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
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
/// Only http, https and mailto addresses are opened; anything else is refused with a log line.
/// </summary>
public sealed class HostApp
{
    private readonly Log _log;

    internal HostApp(Log log, IUrlOpener opener) { _log = log; UrlOpener = opener; }

    public string PackageId { get; set; } = DefaultPackageId;
    public string ProductName { get; set; } = "Roofline";
    public string Version { get; set; } = "1.0";
    /// <summary>The frame rate the game asks for; 0 or less lets the window decide.</summary>
    public int TargetFrameRate { get; set; } = 60;
    public IUrlOpener UrlOpener { get; set; }
    /// <summary>A development run: debug keys work and development-only lines are logged. A player's run has neither.</summary>
    public bool IsDevelopment { get; set; }
    public bool IsFocused { get; internal set; } = true;
    public bool IsPaused { get; internal set; }
    /// <summary>True once the game asked to end; the window closes after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Set by the host: gives memory the game has let go back to the system, a little later and off the
    /// frame thread. Null (the default, and in tests) does nothing.
    /// </summary>
    public Action? ReturnMemory { get; set; }

    /// <summary>Says the game has just let much memory go (a scene built, pictures parked in files); see <see cref="ReturnMemory"/>.</summary>
    public void MemoryLetGo() => ReturnMemory?.Invoke();

    public const string DefaultPackageId = "com.roofline.skater";
    /// <summary>The assembly metadata key that carries the package identifier.</summary>
    public const string PackageIdKey = "PackageId";

    /// <summary>
    /// Takes the identity from the application's assembly: the product name, the version (without a
    /// build suffix after "+") and the package identifier from its "PackageId" metadata. What the
    /// assembly does not say keeps its current value.
    /// </summary>
    public void UseIdentityOf(Assembly assembly)
    {
        var product = assembly.GetCustomAttribute<AssemblyProductAttribute>()?.Product;
        if (!string.IsNullOrWhiteSpace(product)) ProductName = product;
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(version))
        {
            int plus = version.IndexOf('+');
            Version = plus > 0 ? version[..plus] : version;
        }
        foreach (var m in assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (m.Key == PackageIdKey && !string.IsNullOrWhiteSpace(m.Value)) PackageId = m.Value;
    }

    public static bool IsOpenable(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto;

    public bool OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !IsOpenable(uri))
        {
            _log.Warning($"refused to open \"{address}\": only http, https and mailto addresses are opened");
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
