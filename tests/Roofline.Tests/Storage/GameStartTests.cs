/*
 * Runs the real game as a child process and judges it by its exit code, its printed text and what
 * it leaves on disk. Tests prepare a StoreFolder, pass it or a bad path to RunGame, then check the
 * result. Exit code 2 covers both a refused start and a missing display, so the tests also look
 * for words in the output to tell which one happened; 3 means the folder is in use.
 */
using System.Diagnostics;
using System.Text;
using Roofline.Desktop;
using Roofline.Tests.Desktop;

#pragma warning disable CA1416 // file modes: the game runs on Linux

namespace Roofline.Tests.Storage;

/// <summary>
/// The real game's start-up against its data folder: what it refuses and how it says so. These run without
/// a display; every check here comes before the window, so the game ends with the display message (2) when
/// the folder is fine.
/// </summary>
public sealed class GameStartTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    /// <summary>
    /// Gives the files their read and write bits back before the folder is disposed, because the
    /// Unreadable case leaves controls.ini with no permissions. Directories fail File.Exists and
    /// are skipped.
    /// </summary>
    public void Dispose()
    {
        foreach (var f in Directory.GetFileSystemEntries(_folder.Dir))
            if (File.Exists(f)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        _folder.Dispose();
    }

    /// <summary>Runs the game to its end with no display; gives its exit code and everything it printed.</summary>
    private static (int Code, string Output) RunGame(IEnumerable<string> args, IDictionary<string, string?>? env = null, bool restricted = false)
    {
        var vars = new Dictionary<string, string?> { ["DISPLAY"] = null, ["ROOFLINE_DATA_DIR"] = null };
        // The caller's entries go in last, so a test can put DISPLAY back or set ROOFLINE_DATA_DIR
        // over the nulls above.
        if (env != null) foreach (var (k, v) in env) vars[k] = v;
        var psi = ScreenKit.StartInfo(args, vars);
        // Must come before Start: as root it rewrites the command to run under setpriv and
        // replaces HOME, and for a normal user it changes nothing.
        if (restricted) Restricted.Apply(psi);
        using var p = new Process { StartInfo = psi };
        var output = new StringBuilder();
        // The two streams raise their events on other threads and StringBuilder is not
        // thread-safe, hence the lock. Null data marks the end of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (output) Assert.Fail("the game hung at start-up; it printed:\n" + output);
        }
        // The wait with a timeout can return before the output events have all run; this one also
        // waits for both streams to end, so no late line is lost.
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }

    /// <summary>
    /// Maps each top-level entry to its length and last write time, with -1 as the length of a
    /// directory. Comparing two listings shows an entry added, removed, resized or rewritten.
    /// </summary>
    private Dictionary<string, (long, DateTime)> Listing() =>
        Directory.GetFileSystemEntries(_folder.Dir).ToDictionary(f => f, f => (File.Exists(f) ? new FileInfo(f).Length : -1, File.GetLastWriteTimeUtc(f)));

    [Fact]
    public void A_second_copy_on_a_folder_in_use_says_so_and_leaves_the_folder_as_it_was()
    {
        using var first = StoreChildProcess.Start("hold", _folder.Dir, "holding");
        // Written before the snapshot, so the listing has a settings file that the second copy
        // could have altered.
        File.WriteAllText(Path.Combine(_folder.Dir, "controls.ini"), "dead_zone = 0.3\n");
        var before = Listing();

        var (code, output) = RunGame(["--data-dir", _folder.Dir]);

        Assert.Equal(3, code);
        Assert.Contains($"already running with the data folder {_folder.Dir}", output);
        Assert.Equal(before, Listing());
        Assert.False(File.Exists(_folder.File));
    }

    /// <summary>
    /// The rows are static while the folder belongs to a test instance, so {file} stands for a path
    /// filled in by the test. "{file}/below" asks for a folder beneath a regular file, which cannot
    /// be made.
    /// </summary>
    public static TheoryData<string[], string> BadFolders() => new()
    {
        { ["--data-dir", ""], "empty folder name" },
        { ["--data-dir="], "empty folder name" },
        { ["--data-dir", "  "], "empty folder name" },
        { ["--data-dir", "{file}"], "cannot use the data folder" },
        { ["--data-dir", "{file}/below"], "cannot use the data folder" },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void An_empty_or_unusable_data_dir_is_an_error_and_the_usual_folder_is_not_touched(string[] args, string said)
    {
        // Never created by the test: with XDG_DATA_HOME cleared, a fall back to the usual folder
        // would make it appear and fail the check below.
        var home = Path.Combine(_folder.Dir, "home");
        var file = Path.Combine(_folder.Dir, "a-file");
        File.WriteAllText(file, "not a folder");
        var argv = args.Select(a => a.Replace("{file}", file)).ToArray();

        var (code, output) = RunGame(argv, new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null });

        Assert.Equal(2, code);
        Assert.Contains(said, output);
        // One non-empty line in all: the refusal is printed once and the game does not go on to
        // the display message.
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Directory.Exists(home), "the usual data folder was made");
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public void An_unusable_folder_in_the_variable_is_an_error_too()
    {
        var file = Path.Combine(_folder.Dir, "a-file");
        File.WriteAllText(file, "not a folder");
        var (code, output) = RunGame([], new Dictionary<string, string?> { ["ROOFLINE_DATA_DIR"] = file, ["HOME"] = Path.Combine(_folder.Dir, "home") });
        Assert.Equal(2, code);
        Assert.Contains($"cannot use the data folder {file}", output);
        Assert.False(Directory.Exists(Path.Combine(_folder.Dir, "home")));
    }

    /// <summary>
    /// Each row holds the extra arguments, the value for the kit variable and the expected message.
    /// An empty value leaves that variable out of the test's own settings.
    /// </summary>
    public static TheoryData<string[], string, string> RefusedWithTheWindowOpening() => new()
    {
        { ["--scene", "nowhere"], "", "there is no scene 'nowhere'; scenes: splash, menu" },
        { [], "ftp://example.com/", "--kit-url wants an http or https address" },
    };

    // The window opens while the folder, the scenes and the kit are got ready, so these are found with it open:
    // the game must still close it and end (a second start finds the folder free), say why once and make no store.
    [DisplayTheory]
    [MemberData(nameof(RefusedWithTheWindowOpening))]
    public void A_start_refused_while_the_window_opens_says_why_once_ends_and_makes_no_store(string[] args, string kitVariable, string said)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY"), ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
        if (kitVariable.Length > 0) env[EmbeddedKitServer.Variable] = kitVariable;
        string[] argv = ["--data-dir", _folder.Dir, .. args];

        for (int run = 0; run < 2; run++)
        {
            var (code, output) = RunGame(argv, env);
            Assert.True(code == 2, $"run {run + 1}, exit {code}:\n{output}");
            Assert.Single(output.Split('\n'), l => l.Contains(said, StringComparison.Ordinal));
            Assert.DoesNotContain("already running", output);
        }
        Assert.False(File.Exists(_folder.File), "a refused start made the store");
    }

    /// <summary>
    /// Ways to spoil controls.ini. Opening a fifo for reading normally blocks until a writer comes,
    /// so a game that waited on it would hit RunGame's 30 second limit.
    /// </summary>
    public enum BadControls { Fifo, Huge, Directory, Unreadable }

    [RestrictedTheory]
    [InlineData(BadControls.Fifo)]
    [InlineData(BadControls.Huge)]
    [InlineData(BadControls.Directory)]
    [InlineData(BadControls.Unreadable)]
    public void A_controls_file_that_cannot_be_read_is_logged_and_the_game_goes_on_with_defaults(BadControls kind)
    {
        var ini = Path.Combine(_folder.Dir, "controls.ini");
        switch (kind)
        {
            case BadControls.Fifo: ScreenKit.Tool("mkfifo", ini); break;
            // 20,000 lines of 16 bytes make 320,000 bytes, each line valid by itself, so only the
            // size is unusual.
            case BadControls.Huge: File.WriteAllText(ini, string.Concat(Enumerable.Repeat("dead_zone = 0.3\n", 20_000))); break;
            case BadControls.Directory: Directory.CreateDirectory(ini); break;
            case BadControls.Unreadable:
                File.WriteAllText(ini, "dead_zone = 0.3\n");
                Restricted.Unreadable(ini);
                break;
        }
        Restricted.Writable(_folder.Dir);

        // Only the unreadable file needs the restricted process, because root ignores permission
        // bits; the other kinds are bad for any user.
        var (code, output) = RunGame(["--data-dir", _folder.Dir], restricted: kind == BadControls.Unreadable);

        // past the settings, the game stops only for want of a display
        Assert.True(code == 2, $"exit {code}:\n{output}");
        Assert.Contains("display", output);
        Assert.Contains("controls.ini", output);
        // For a directory only the mention of controls.ini is required, not the words about
        // defaults.
        if (kind != BadControls.Directory) Assert.Contains("default controls", output);
    }
}
