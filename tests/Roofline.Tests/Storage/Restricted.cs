using System.Runtime.InteropServices;

// The game and its tests run on Linux (the store's folder rules are XDG's); file modes are a Unix notion.
#pragma warning disable CA1416

namespace Roofline.Tests.Storage;

/// <summary>
/// Files the game may not write or read, made for real. A normal user loses the permission bits; root
/// ignores those, so as root the process under test runs as "nobody" (setpriv) against root's files.
/// </summary>
internal static class Restricted
{
    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUserId();

    private static readonly bool s_root = GetEffectiveUserId() == 0;

    /// <summary>True when the restricted process must be started as another user.</summary>
    public static bool AsNobody => s_root;

    /// <summary>setpriv's arguments before the command it runs.</summary>
    public static readonly string[] SetprivArgs = { "--reuid=65534", "--regid=65534", "--clear-groups", "--" };

    /// <summary>Why no restricted process can be made here, or null.</summary>
    public static string? Missing => s_root && !OnPath("setpriv") ? "running as root without setpriv: permissions cannot be taken away" : null;

    /// <summary>Wraps a command so it runs restricted.</summary>
    public static void Apply(System.Diagnostics.ProcessStartInfo psi)
    {
        if (!AsNobody) return;
        var file = psi.FileName;
        var args = psi.ArgumentList.ToArray();
        psi.FileName = "setpriv";
        psi.ArgumentList.Clear();
        foreach (var a in SetprivArgs) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(file);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = Path.GetTempPath();
    }

    /// <summary>The folder and its files can be read but not written by the restricted process. Dispose gives the rights back.</summary>
    public static IDisposable ReadOnly(string dir)
    {
        var files = Directory.GetFiles(dir);
        if (s_root)
        {
            // root's own files with the usual modes: "nobody" reads them and writes nothing
            File.SetUnixFileMode(dir, Mode("rwxr-xr-x"));
            foreach (var f in files) File.SetUnixFileMode(f, Mode("rw-r--r--"));
            return new Undo(() => { });
        }
        foreach (var f in files) File.SetUnixFileMode(f, Mode("r--r--r--"));
        File.SetUnixFileMode(dir, Mode("r-xr-xr-x"));
        return new Undo(() =>
        {
            File.SetUnixFileMode(dir, Mode("rwxr-xr-x"));
            foreach (var f in files) File.SetUnixFileMode(f, Mode("rw-r--r--"));
        });
    }

    /// <summary>The restricted process may make and change files in <paramref name="dir"/>.</summary>
    public static void Writable(string dir) => File.SetUnixFileMode(dir, s_root ? Mode("rwxrwxrwx") : Mode("rwxr-xr-x"));

    /// <summary>The restricted process cannot open <paramref name="file"/> at all.</summary>
    public static void Unreadable(string file) => File.SetUnixFileMode(file, UnixFileMode.None);

    private static UnixFileMode Mode(string rwx)
    {
        var bits = new[]
        {
            UnixFileMode.UserRead, UnixFileMode.UserWrite, UnixFileMode.UserExecute,
            UnixFileMode.GroupRead, UnixFileMode.GroupWrite, UnixFileMode.GroupExecute,
            UnixFileMode.OtherRead, UnixFileMode.OtherWrite, UnixFileMode.OtherExecute,
        };
        var mode = UnixFileMode.None;
        for (int i = 0; i < 9; i++) if (rwx[i] != '-') mode |= bits[i];
        return mode;
    }

    private static bool OnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

/// <summary>A test that needs a process without some file rights (see <see cref="Restricted"/>); skipped where none can be made.</summary>
public sealed class RestrictedFactAttribute : FactAttribute
{
    public override string Skip { get => Restricted.Missing ?? base.Skip; set => base.Skip = value; }
}

public sealed class RestrictedTheoryAttribute : TheoryAttribute
{
    public override string Skip { get => Restricted.Missing ?? base.Skip; set => base.Skip = value; }
}
