using System.Globalization;

namespace Roofline.KitServer;

/// <summary>How a kit server is started: by the executable from its command line, by the game's embedded host, by tests.</summary>
public sealed class KitServerOptions
{
    public const string DataDirVariable = "ROOFLINE_KIT_DATA_DIR";
    public const string DefaultUrl = "http://127.0.0.1:0";

    /// <summary>Where the database and pictures live; null means <see cref="DefaultDataDir"/>.</summary>
    public string? DataDir { get; set; }

    /// <summary>Addresses to listen on; empty means 127.0.0.1 on a free port.</summary>
    public List<string> Urls { get; set; } = new();

    /// <summary>Seed a new database with this game's demo row, the more-games list and the test ad units.</summary>
    public bool SeedDemo { get; set; } = true;

    /// <summary>Draw every catalogue picture in the background after start (the executable does; tests draw on demand).</summary>
    public bool DrawPicturesAtStart { get; set; }

    /// <summary>Seed of the ad network's fill draws, for repeatable runs; null draws differently each run.</summary>
    public int? AdRandomSeed { get; set; }

    /// <summary>Largest request body accepted; the kit's clients only ever post a few short fields.</summary>
    public long MaxRequestBodyBytes { get; set; } = 16 * 1024;

    /// <summary>How long a cached script answer is trusted without looking at the database again.</summary>
    public TimeSpan AnswerCacheLifetime { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Where log lines go; null writes them to standard output.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Stop on Ctrl+C / SIGTERM. Only the standalone executable wants that; a host game keeps its own signals.</summary>
    public bool HandleConsoleSignals { get; set; }

    public IReadOnlyList<string> EffectiveUrls => Urls.Count > 0 ? Urls : new[] { DefaultUrl };

    public string ResolveDataDir() => DataDir != null ? Path.GetFullPath(DataDir) : DefaultDataDir(Environment.GetEnvironmentVariables());

    /// <summary>ROOFLINE_KIT_DATA_DIR, else <c>$XDG_DATA_HOME/roofline-kit</c>, else <c>~/.local/share/roofline-kit</c>.</summary>
    public static string DefaultDataDir(System.Collections.IDictionary env)
    {
        string? Get(string name) => env[name] is string v && !string.IsNullOrWhiteSpace(v) ? v : null;
        if (Get(DataDirVariable) is string own) return Path.GetFullPath(own);
        // a relative XDG_DATA_HOME is invalid by the XDG rules and ignored
        if (Get("XDG_DATA_HOME") is string xdg && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "roofline-kit");
        string home = Get("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Directory.GetCurrentDirectory();
        return Path.Combine(home, ".local", "share", "roofline-kit");
    }

    public const string Usage = """
        usage: Roofline.KitServer [--urls URL[;URL...]] [--data-dir DIR] [--no-seed] [--ad-seed N]
          --urls URL     where to listen (default http://127.0.0.1:8787; port 0 takes a free port)
          --data-dir DIR database and pictures (default $ROOFLINE_KIT_DATA_DIR, $XDG_DATA_HOME/roofline-kit or ~/.local/share/roofline-kit)
          --no-seed      leave a new database empty instead of adding the demo game, its games list and the test ad units
          --ad-seed N    seed of the test ad network's fill draws, for repeatable runs
          --help         this text
        """;

    public const string StandaloneUrl = "http://127.0.0.1:8787";

    /// <summary>Options of the executable. Returns null and sets <paramref name="error"/> for a bad command line; <paramref name="help"/> when help was asked for.</summary>
    public static KitServerOptions? Parse(string[] args, out string? error, out bool help)
    {
        error = null;
        help = false;
        var o = new KitServerOptions { HandleConsoleSignals = true, DrawPicturesAtStart = true };
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (arg)
            {
                case "--help":
                case "-h":
                    help = true;
                    return o;
                case "--urls":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--urls needs an address, e.g. http://127.0.0.1:8787"; return null; }
                    foreach (var url in v.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttp)
                        {
                            error = $"--urls: '{url}' is not an http address like http://127.0.0.1:8787";
                            return null;
                        }
                        o.Urls.Add(url);
                    }
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a folder"; return null; }
                    o.DataDir = v;
                    break;
                }
                case "--no-seed":
                    o.SeedDemo = false;
                    break;
                case "--ad-seed":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) { error = "--ad-seed needs a whole number"; return null; }
                    o.AdRandomSeed = seed;
                    break;
                }
                default:
                    error = $"unknown option '{args[i]}'";
                    return null;
            }
        }
        if (o.Urls.Count == 0) o.Urls.Add(StandaloneUrl);
        return o;
    }
}
