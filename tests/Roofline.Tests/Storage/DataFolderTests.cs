using Roofline.Platform;

namespace Roofline.Tests.Storage;

public sealed class DataFolderTests
{
    private const string Env = "ROOFLINE_DATA_DIR=/env/dir";
    private const string Xdg = "XDG_DATA_HOME=/xdg";
    private const string Home = "HOME=/home/ayla";

    /// <param name="args">Arguments separated by '|' ("" for none).</param>
    /// <param name="env">NAME=VALUE pairs separated by '|'.</param>
    /// <param name="expected">The folder; relative means relative to the working directory.</param>
    /// <param name="logLines">How many warnings the bad input deserves.</param>
    [Theory]
    [InlineData("--data-dir|/cli/dir", Env + "|" + Xdg + "|" + Home, "/cli/dir", 0)]
    [InlineData("--data-dir=/cli/eq", Env + "|" + Xdg + "|" + Home, "/cli/eq", 0)]
    [InlineData("--fullscreen|--data-dir|/cli/dir|--seed|4", Env, "/cli/dir", 0)]
    [InlineData("--data-dir|/first|--data-dir=/second", Env, "/second", 0)]
    [InlineData("--data-dir|/cli/trailing/", Env, "/cli/trailing", 0)]
    [InlineData("--data-dir|~/saves", Home, "/home/ayla/saves", 0)]
    [InlineData("--data-dir=relative/saves", Home, "relative/saves", 0)]
    [InlineData("", Env + "|" + Xdg + "|" + Home, "/env/dir", 0)]
    [InlineData("", Xdg + "|" + Home, "/xdg/roofline", 0)]
    [InlineData("", Home, "/home/ayla/.local/share/roofline", 0)]
    [InlineData("", "ROOFLINE_DATA_DIR=|XDG_DATA_HOME=|" + Home, "/home/ayla/.local/share/roofline", 0)]
    [InlineData("", "XDG_DATA_HOME=not/absolute|" + Home, "/home/ayla/.local/share/roofline", 1)]
    [InlineData("--data-dir=", Env, "/env/dir", 1)]
    [InlineData("--data-dir|", Env, "/env/dir", 1)]
    [InlineData("--data-dir|   ", Xdg, "/xdg/roofline", 1)]
    [InlineData("--data-dir", Env, "/env/dir", 1)]
    [InlineData("--data-dir|--fullscreen", Xdg, "/xdg/roofline", 1)]
    [InlineData("--data-dir=/good|--data-dir", Env, "/good", 1)]
    [InlineData("--data-dir|/good|--data-dir=", Env, "/good", 1)]
    [InlineData("--data-directory=/not/ours|--datadir|/nope", Env, "/env/dir", 0)]
    public void Resolve_picks_the_first_usable_source(string args, string env, string expected, int logLines)
    {
        var log = new Log { Capture = true };
        var argv = args.Length == 0 ? [] : args.Split('|');
        var vars = new Dictionary<string, string?>();
        foreach (var pair in env.Split('|'))
        {
            var eq = pair.IndexOf('=');
            vars[pair[..eq]] = pair[(eq + 1)..];
        }

        var dir = DataFolder.Resolve(argv, vars, log);

        Assert.Equal(Path.GetFullPath(expected), dir);
        Assert.Equal(logLines, log.Captured.Count);
        Assert.All(log.Captured, l => Assert.Equal(LogLevel.Warning, l.Level));
    }

    [Fact]
    public void Without_home_the_folder_is_still_an_absolute_local_share_path()
    {
        var log = new Log { Capture = true };
        var dir = DataFolder.Resolve([], new Dictionary<string, string?>(), log);
        Assert.True(Path.IsPathRooted(dir));
        Assert.EndsWith(Path.Combine(".local", "share", "roofline"), dir);
        Assert.Single(log.Captured);
    }

    [Fact]
    public void Bad_input_reaches_the_shared_log_by_default()
    {
        var marker = "/shared-log-check-" + Guid.NewGuid().ToString("N");
        var sink = new List<LogLine>();
        Log.Shared.AddSink(l => { lock (sink) sink.Add(l); });
        var dir = DataFolder.Resolve(["--data-dir="], new Dictionary<string, string?> { ["ROOFLINE_DATA_DIR"] = marker });
        Assert.Equal(marker, dir);
        lock (sink) Assert.Contains(sink, l => l.Text.Contains(DataFolder.Option));
    }
}
