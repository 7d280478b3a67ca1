namespace Roofline.Platform;

/// <summary>
/// Where saved progress lives. First match wins: <c>--data-dir DIR</c> (or <c>--data-dir=DIR</c>, the last
/// one given), the ROOFLINE_DATA_DIR variable, <c>$XDG_DATA_HOME/roofline</c>, then <c>~/.local/share/roofline</c>.
/// A folder the player named (option or variable) that is empty or no usable path is an error: quietly
/// falling back to the usual folder would play, and save, on the wrong profile. An empty variable counts
/// as not set, as shells write "unset" that way.
/// </summary>
public static class DataFolder
{
    public const string StoreFileName = "progress.db";
    public const string Option = "--data-dir";
    public const string EnvironmentVariable = "ROOFLINE_DATA_DIR";

    /// <summary>The folder as a full path, or the reason there is none.</summary>
    /// <param name="Path">Null exactly when <paramref name="Error"/> is set.</param>
    /// <param name="Named">True when the player named it (option or variable): then a folder that cannot be made is an error too.</param>
    public readonly record struct Choice(string? Path, string? Error, bool Named);

    /// <summary>The data folder; bad input of the usual folders is logged to <paramref name="log"/>.</summary>
    public static Choice Resolve(string[] args, IDictionary<string, string?> env, Log log)
    {
        var home = Get(env, "HOME");
        var fromArgs = FromArgs(args, out var argError);
        if (argError != null) return new Choice(null, argError, true);
        if (fromArgs != null) return Named(fromArgs, home, Option);

        var fromEnv = Get(env, EnvironmentVariable);
        if (fromEnv != null) return Named(fromEnv, home, EnvironmentVariable);

        // The XDG rules say a relative path here is invalid and must be ignored.
        var xdg = Get(env, "XDG_DATA_HOME");
        if (xdg != null)
        {
            if (!Path.IsPathRooted(xdg)) log.Warning($"XDG_DATA_HOME '{xdg}' is not an absolute path; ignored.");
            else if (Full(Path.Combine(xdg, "roofline"), null, out var xdgWhy) is string full) return new Choice(full, null, false);
            else log.Warning($"XDG_DATA_HOME folder '{xdg}' is not a usable path ({xdgWhy}); ignored.");
        }

        if (home == null)
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = Directory.GetCurrentDirectory();
            log.Warning($"HOME is not set; keeping saved progress under {home}.");
        }
        var usual = Full(Path.Combine(home, ".local", "share", "roofline"), null, out _)
            ?? Path.Combine(Directory.GetCurrentDirectory(), "roofline");
        return new Choice(usual, null, false);
    }

    private static Choice Named(string dir, string? home, string source) =>
        Full(dir, home, out var why) is string full
            ? new Choice(full, null, true)
            : new Choice(null, $"{source} '{dir}' is not a usable folder path ({why})", true);

    /// <summary>The last <c>--data-dir</c> value, or null when none is given; a missing or empty value is an error.</summary>
    private static string? FromArgs(string[] args, out string? error)
    {
        string? found = null;
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string value;
            if (arg == Option)
            {
                // A following option means the value was left out, not a folder named "--something".
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{Option} needs a folder after it";
                    return null;
                }
                value = args[++i];
            }
            else if (arg.StartsWith(Option + "=", StringComparison.Ordinal))
            {
                value = arg.Substring(Option.Length + 1);
            }
            else continue;

            if (string.IsNullOrWhiteSpace(value))
            {
                error = $"{Option} was given an empty folder name";
                return null;
            }
            found = value;
        }
        return found;
    }

    private static string? Get(IDictionary<string, string?> env, string name) =>
        env.TryGetValue(name, out var v) && !string.IsNullOrWhiteSpace(v) ? v : null;

    /// <summary>Full path; a leading "~" means HOME since "--data-dir=~/x" never reaches a shell's expansion.</summary>
    private static string? Full(string dir, string? home, out string? why)
    {
        why = null;
        if (home != null && (dir == "~" || dir.StartsWith("~/", StringComparison.Ordinal)))
            dir = Path.Combine(home, dir.Length > 2 ? dir.Substring(2) : "");
        if (dir.Contains('\0')) { why = "it contains a NUL character"; return null; }
        try
        {
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            why = e.Message;
            return null;
        }
    }
}
