using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using StbImageSharp;

namespace Roofline.Tests.Desktop;

/// <summary>
/// A test that needs a real X display (and, when asked, xdotool). Where there is none it is skipped
/// with the reason, so machines without a screen stay green without pretending to have run it.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public bool NeedsXdotool { get; set; }
    public override string Skip { get => ScreenKit.MissingFor(NeedsXdotool) ?? base.Skip; set => base.Skip = value; }
}

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public bool NeedsXdotool { get; set; }
    public override string Skip { get => ScreenKit.MissingFor(NeedsXdotool) ?? base.Skip; set => base.Skip = value; }
}

/// <summary>Runs the built game as its own process and reads the pictures it writes.</summary>
public static class ScreenKit
{
    private static string? s_root;

    /// <summary>Why a screen test cannot run here, or null when it can.</summary>
    public static string? MissingFor(bool xdotool)
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))) return "no X display (DISPLAY is not set); run under xvfb-run";
        if (xdotool && !OnPath("xdotool")) return "xdotool is not installed";
        return null;
    }

    private static bool OnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    public static string RepoRoot
    {
        get
        {
            if (s_root != null) return s_root;
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Roofline.sln"))) return s_root = d.FullName;
            throw new InvalidOperationException("Roofline.sln not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The built game next to this test build (same configuration).</summary>
    public static string GameDll
    {
        get
        {
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            var dll = Path.Combine(RepoRoot, "src", "Roofline.Desktop", "bin", config, "net10.0", "Roofline.dll");
            Assert.True(File.Exists(dll), $"the game is not built: {dll}");
            return dll;
        }
    }

    public static ProcessStartInfo StartInfo(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        return psi;
    }

    /// <summary>A running game whose output is collected as it comes.</summary>
    public sealed class Game : IDisposable
    {
        private readonly StringBuilder _out = new();
        public Process Process { get; }

        public Game(IEnumerable<string> args, IDictionary<string, string?>? env = null)
        {
            Process = new Process { StartInfo = StartInfo(args, env) };
            Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
            Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
            Process.Start();
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public string Output { get { lock (_out) return _out.ToString(); } }

        /// <summary>Waits for the exit and gives the exit code (fails the test on a timeout).</summary>
        public int WaitExit(TimeSpan timeout)
        {
            if (!Process.WaitForExit(timeout)) { Kill(); Assert.Fail($"the game did not finish in {timeout}; output:\n{Output}"); }
            Process.WaitForExit();
            return Process.ExitCode;
        }

        private void Kill()
        {
            try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }

        public void Dispose() { Kill(); Process.Dispose(); }
    }

    /// <summary>Runs a tool to its end and gives its standard output (fails the test when it fails).</summary>
    public static string Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20000)) { p.Kill(true); Assert.Fail($"{file} {string.Join(' ', args)} hung"); }
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }

    public static ImageResult ReadPng(string path) =>
        ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);

    /// <summary>Waits until a file exists and is no longer growing.</summary>
    public static bool WaitForFile(string path, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        long last = -1;
        while (sw.Elapsed < timeout)
        {
            if (File.Exists(path))
            {
                long len = new FileInfo(path).Length;
                if (len > 0 && len == last) return true;
                last = len;
            }
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>Waits for the game's window to be up with its first scene and gives the window's X id.</summary>
    public static string WaitForWindow(Game game)
    {
        var deadline = DateTime.UtcNow.AddSeconds(40);
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(game.Process.HasExited, "the game ended early:\n" + game.Output);
            // not Tool: xdotool fails while there is no such window yet
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "search", "--name", "^Roofline$" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var first = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (first != null && game.Output.Contains("Roofline: scene")) return first.Trim();
            Thread.Sleep(100);
        }
        Assert.Fail("no Roofline window appeared:\n" + game.Output);
        return "";
    }

    /// <summary>The first shot note (*.txt) in <paramref name="dir"/> that is not in <paramref name="seen"/>, waited for up to <paramref name="timeout"/>; null when none came.</summary>
    public static string? NewNote(string dir, ISet<string> seen, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        string? note = null;
        while (note == null && DateTime.UtcNow < deadline)
        {
            note = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.txt").FirstOrDefault(f => !seen.Contains(f)) : null;
            if (note == null) Thread.Sleep(20);
        }
        return note;
    }

    /// <summary>The picture that goes with <paramref name="note"/>, once both are written out (fails the test when either is not).</summary>
    public static string ShotPicture([NotNull] string? note, Game game)
    {
        var png = note == null ? "" : Path.ChangeExtension(note, ".png");
        Assert.True(note != null && WaitForFile(note, TimeSpan.FromSeconds(5)) && WaitForFile(png, TimeSpan.FromSeconds(5)), $"a shot was not written:\n{game.Output}");
        return png;
    }

    /// <summary>The name=value lines of a shot's note.</summary>
    public static Dictionary<string, string> ReadNote(string note) =>
        File.ReadAllLines(note).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);

    /// <summary>
    /// Whether the kit's big ad is up in a 1280 x 720 shot: its close button, a white cross on a dark
    /// blue disc, at the picture's top right corner.
    /// </summary>
    public static bool BigAdUp(ImageResult shot)
    {
        var disc = new Region(shot, 1160, 20, 10, 10);
        var (r, _, b) = disc.At(5, 5);
        return new Region(shot, 1174, 31, 40, 40).ShareBrighter(220) > 0.15 && b > r + 30 && b < 150;
    }

    /// <summary>The big ad's close button in a 1280 x 720 window.</summary>
    public static readonly (int X, int Y) BigAdClose = (1194, 51);

    public static string TempFolder(string what)
    {
        var d = Path.Combine(Path.GetTempPath(), $"roofline-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(d);
        return d;
    }
}

/// <summary>Facts about a region of a decoded picture.</summary>
public readonly struct Region
{
    private readonly ImageResult _img;
    public readonly int X, Y, W, H;

    public Region(ImageResult img, int x, int y, int w, int h) { _img = img; X = x; Y = y; W = w; H = h; }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = ((Y + y) * _img.Width + X + x) * 3;
        return (_img.Data[i], _img.Data[i + 1], _img.Data[i + 2]);
    }

    /// <summary>Distinct colours, counted on a coarse 32-level grid so gradients do not inflate it.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++) { var (r, g, b) = At(x, y); seen.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3)); }
        return seen.Count;
    }

    /// <summary>Share of pixels brighter than <paramref name="min"/> (0-255 luminance).</summary>
    public double ShareBrighter(int min) => Share(l => l >= min);
    public double ShareDarker(int max) => Share(l => l <= max);

    private double Share(Func<int, bool> pick)
    {
        int n = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++) { var (r, g, b) = At(x, y); if (pick((r * 299 + g * 587 + b * 114) / 1000)) n++; }
        return n / (double)(W * H);
    }

    /// <summary>Mean absolute difference per channel against the same region of another picture.</summary>
    public double DifferenceFrom(Region other)
    {
        long sum = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var a = At(x, y); var b = other.At(x, y);
                sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            }
        return sum / (3.0 * W * H);
    }
}
