namespace Roofline.Platform;

/// <summary>
/// Where saved progress lives. First match wins: <c>--data-dir DIR</c> (or <c>--data-dir=DIR</c>),
/// the ROOFLINE_DATA_DIR variable, <c>$XDG_DATA_HOME/roofline</c>, then <c>~/.local/share/roofline</c>.
/// A bad option is reported and skipped rather than stopping the game.
/// </summary>
public static class DataFolder
{
    public const string StoreFileName = "progress.db";
    public const string Option = "--data-dir";
    public const string EnvironmentVariable = "ROOFLINE_DATA_DIR";

    /// <summary>The data folder as a full path; bad input is logged to <see cref="Log.Shared"/>.</summary>
    public static string Resolve(string[] args, IDictionary<string, string?> env) => Resolve(args, env, Log.Shared);

    public static string Resolve(string[] args, IDictionary<string, string?> env, Log log)
    {
        var home = Get(env, "HOME");
        var fromArgs = FromArgs(args, log);
        var full = fromArgs == null ? null : Full(fromArgs, home, Option, log);
        if (full != null) return full;

        var fromEnv = Get(env, EnvironmentVariable);
        full = fromEnv == null ? null : Full(fromEnv, home, EnvironmentVariable, log);
        if (full != null) return full;

        // The XDG rules say a relative path here is invalid and must be ignored.
        var xdg = Get(env, "XDG_DATA_HOME");
        if (xdg != null)
        {
            full = Path.IsPathRooted(xdg) ? Full(Path.Combine(xdg, "roofline"), null, "XDG_DATA_HOME", log) : null;
            if (full != null) return full;
            if (!Path.IsPathRooted(xdg)) log.Warning($"XDG_DATA_HOME '{xdg}' is not an absolute path; ignored.");
        }

        if (home == null)
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = Directory.GetCurrentDirectory();
            log.Warning($"HOME is not set; keeping saved progress under {home}.");
        }
        return Full(Path.Combine(home, ".local", "share", "roofline"), null, "HOME", log)
            ?? Path.Combine(Directory.GetCurrentDirectory(), "roofline");
    }

    /// <summary>The last well-formed <c>--data-dir</c>, or null.</summary>
    private static string? FromArgs(string[] args, Log log)
    {
        string? found = null;
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string? value;
            if (arg == Option)
            {
                // A following option means the value was left out, not a folder named "--something".
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    log.Warning($"{Option} needs a folder after it; ignored.");
                    continue;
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
                log.Warning($"{Option} was given an empty folder; ignored.");
                continue;
            }
            found = value;
        }
        return found;
    }

    private static string? Get(IDictionary<string, string?> env, string name) =>
        env.TryGetValue(name, out var v) && !string.IsNullOrWhiteSpace(v) ? v : null;

    /// <summary>Full path; a leading "~" means HOME since "--data-dir=~/x" never reaches a shell's expansion.</summary>
    private static string? Full(string dir, string? home, string source, Log log)
    {
        if (home != null && (dir == "~" || dir.StartsWith("~/", StringComparison.Ordinal)))
            dir = Path.Combine(home, dir.Length > 2 ? dir.Substring(2) : "");
        try
        {
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log.Warning($"{source} folder '{dir}' is not a usable path ({e.Message}); ignored.");
            return null;
        }
    }
}
