/*
 * Checks how DataFolder.Resolve chooses the data folder from command-line arguments and a
 * dictionary of environment variables. Test rows hold both as compact strings split on '|', and
 * Vars turns the second into the dictionary. The tests pass a capturing Log to Resolve, then
 * examine the returned choice together with the log, because a bad value can end either in a
 * fallback with a warning or in an error with no path.
 */
using Roofline.Platform;

namespace Roofline.Tests.Storage;

public sealed class DataFolderTests
{
    private const string Env = "ROOFLINE_DATA_DIR=/env/dir";
    private const string Xdg = "XDG_DATA_HOME=/xdg";
    private const string Home = "HOME=/home/ayla";

    /// <summary>
    /// Splits each pair at its first '=', so a value may hold further ones, and a later pair
    /// replaces an earlier one of the same name. "XDG_DATA_HOME=" gives an empty string, so the
    /// variable is set but empty rather than absent. A pair with no '=' makes the slice throw.
    /// </summary>
    private static Dictionary<string, string?> Vars(string env)
    {
        var vars = new Dictionary<string, string?>();
        foreach (var pair in env.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            vars[pair[..eq]] = pair[(eq + 1)..];
        }
        return vars;
    }

    /// <param name="args">Arguments separated by '|' ("" for none).</param>
    /// <param name="env">NAME=VALUE pairs separated by '|'.</param>
    /// <param name="expected">The folder; relative means relative to the working directory.</param>
    /// <param name="named">Whether the player chose it (option or variable).</param>
    /// <param name="logLines">How many warnings the bad input deserves.</param>
    [Theory]
    [InlineData("--data-dir|/cli/dir", Env + "|" + Xdg + "|" + Home, "/cli/dir", true, 0)]
    [InlineData("--data-dir=/cli/eq", Env + "|" + Xdg + "|" + Home, "/cli/eq", true, 0)]
    [InlineData("--fullscreen|--data-dir|/cli/dir|--seed|4", Env, "/cli/dir", true, 0)]
    [InlineData("--data-dir|/first|--data-dir=/second", Env, "/second", true, 0)]
    [InlineData("--data-dir|/cli/trailing/", Env, "/cli/trailing", true, 0)]
    [InlineData("--data-dir|~/saves", Home, "/home/ayla/saves", true, 0)]
    [InlineData("--data-dir=relative/saves", Home, "relative/saves", true, 0)]
    [InlineData("", Env + "|" + Xdg + "|" + Home, "/env/dir", true, 0)]
    [InlineData("", Xdg + "|" + Home, "/xdg/roofline", false, 0)]
    [InlineData("", Home, "/home/ayla/.local/share/roofline", false, 0)]
    [InlineData("", "ROOFLINE_DATA_DIR=|XDG_DATA_HOME=|" + Home, "/home/ayla/.local/share/roofline", false, 0)]
    [InlineData("", "XDG_DATA_HOME=not/absolute|" + Home, "/home/ayla/.local/share/roofline", false, 1)]
    [InlineData("--data-directory=/not/ours|--datadir|/nope", Env, "/env/dir", true, 0)]
    public void Resolve_picks_the_first_source_given(string args, string env, string expected, bool named, int logLines)
    {
        var log = new Log { Capture = true };
        // Splitting "" would give one empty argument, so a row without arguments needs its own
        // empty array.
        var argv = args.Length == 0 ? [] : args.Split('|');

        var choice = DataFolder.Resolve(argv, Vars(env), log);

        Assert.Null(choice.Error);
        // GetFullPath anchors a relative row to the working directory but keeps a trailing slash,
        // so the "/cli/trailing/" row passes only if Resolve drops it.
        Assert.Equal(Path.GetFullPath(expected), choice.Path);
        Assert.Equal(named, choice.Named);
        Assert.Equal(logLines, log.Captured.Count);
        Assert.All(log.Captured, l => Assert.Equal(LogLevel.Warning, l.Level));
    }

    /// <summary>A folder named but empty or unusable is an error, never a quiet fall back to the usual one.</summary>
    [Theory]
    [InlineData("--data-dir=", Env, "empty")]
    [InlineData("--data-dir|", Env, "empty")]
    [InlineData("--data-dir|   ", Xdg, "empty")]
    [InlineData("--data-dir", Env, "needs a folder")]
    [InlineData("--data-dir|--fullscreen", Xdg, "needs a folder")]
    [InlineData("--data-dir=/good|--data-dir", Env, "needs a folder")]
    [InlineData("--data-dir|/good|--data-dir=", Env, "empty")]
    [InlineData("--data-dir|/bad\0name", Env, "NUL")]
    [InlineData("", "ROOFLINE_DATA_DIR=/bad\0name|" + Home, "ROOFLINE_DATA_DIR")]
    public void A_named_folder_that_is_empty_or_unusable_is_an_error(string args, string env, string said)
    {
        var log = new Log { Capture = true };
        // A trailing '|' matters here: "--data-dir|" splits into the option and an empty value,
        // while "--data-dir" alone has no value, and the two expect different messages.
        var choice = DataFolder.Resolve(args.Split('|'), Vars(env), log);
        Assert.Null(choice.Path);
        Assert.NotNull(choice.Error);
        Assert.Contains(said, choice.Error);
        Assert.Empty(log.Captured);
    }

    [Fact]
    public void Without_home_the_folder_is_still_an_absolute_local_share_path()
    {
        var log = new Log { Capture = true };
        var choice = DataFolder.Resolve([], new Dictionary<string, string?>(), log);
        Assert.True(Path.IsPathRooted(choice.Path));
        // Only the end of the path is compared, since no variable here fixes its start.
        Assert.EndsWith(Path.Combine(".local", "share", "roofline"), choice.Path);
        Assert.Single(log.Captured);
    }
}
