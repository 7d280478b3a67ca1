using System.Diagnostics;
using System.Globalization;

namespace Roofline.Tests.Desktop;

/// <summary>
/// Ads in the real game window under X: the inspector on F9, and test ads drawn over the game while
/// its frames stand still. Shots come from the game's own F12, whose note says the game time and
/// what ad is up.
/// </summary>
[Trait("Category", "Screen")]
public class AdScreenTests : IDisposable
{
    private readonly string _data = ScreenKit.TempFolder("ad-screen");

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [DisplayFact(NeedsXdotool = true)]
    public void F9_opens_the_ad_inspector_over_a_level_that_stands_still_until_Esc_closes_it()
    {
        using var game = new ScreenKit.Game(new[] { "--scene", "level1_Lightmap", "--data-dir", _data, "--fps", "30", "--width", "1280", "--height", "720" });
        string id = WaitForWindow(game);
        ScreenKit.Tool("xdotool", "windowfocus", "--sync", id);
        var running = ShotWhen(game, s => s.GameTime > 1, "the level runs");

        ScreenKit.Tool("xdotool", "key", "F9");
        var open = ShotWhen(game, s => s.Values.ContainsKey("ad_inspector"), "F9 opens the inspector");
        Thread.Sleep(700);
        var later = Shot(game);
        Assert.True(later.Values.ContainsKey("ad_inspector"), game.Output);
        Assert.Equal(open.GameTime, later.GameTime);
        Assert.True(later.GameTime > running.GameTime);
        Assert.Equal(1f, later.TimeScale);
        // the panel: a dark blue plate over the middle of the window, its title and set-up lines light on it
        var img = ScreenKit.ReadPng(later.Png);
        var middle = new Region(img, 340, 340, 600, 240);
        Assert.True(middle.ShareDarker(90) > 0.9, $"no panel: {middle.ShareDarker(90):P0} dark");
        var heading = new Region(img, 60, 40, 900, 110);
        Assert.True(heading.ShareBrighter(150) > 0.03, $"no lettering on the panel: {heading.ShareBrighter(150):P1}");

        ScreenKit.Tool("xdotool", "key", "Escape");
        var closed = ShotWhen(game, s => !s.Values.ContainsKey("ad_inspector"), "Esc closes the inspector");
        // and only the inspector: the level is not paused under it
        var after = ShotWhen(game, s => s.GameTime > closed.GameTime + 0.3f, "the level goes on");
        Assert.Equal(1f, after.TimeScale);
        Assert.False(game.Process.HasExited, game.Output);
    }

    // ---- helpers --------------------------------------------------------------------------------------

    internal sealed record Note(string Png, Dictionary<string, string> Values)
    {
        public float GameTime => Float("game_time");
        public float TimeScale => Float("time_scale");
        public string Scene => Values.GetValueOrDefault("scene", "");
        public string AdOnScreen => Values.GetValueOrDefault("ad_on_screen", "");

        public float Float(string key) =>
            Values.TryGetValue(key, out var v) && float.TryParse(v.Split(',')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : float.NaN;
    }

    internal static string WaitForWindow(ScreenKit.Game game)
    {
        var deadline = DateTime.UtcNow.AddSeconds(40);
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(game.Process.HasExited, "the game ended early:\n" + game.Output);
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "search", "--name", "^Roofline$" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var first = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (first != null && game.Output.Contains("Roofline: scene", StringComparison.Ordinal)) return first.Trim();
            Thread.Sleep(200);
        }
        Assert.Fail("no Roofline window appeared:\n" + game.Output);
        return "";
    }

    private Note ShotWhen(ScreenKit.Game game, Func<Note, bool> holds, string what, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        Note shot;
        do
        {
            shot = Shot(game);
            if (holds(shot)) return shot;
            Thread.Sleep(100);
        } while (DateTime.UtcNow < deadline);
        Assert.Fail($"{what}: not seen within {seconds} s (last note: {string.Join(", ", shot.Values.Select(kv => kv.Key + "=" + kv.Value))})\n{game.Output}");
        return shot;
    }

    /// <summary>F12: the game writes its next frame and a note; the note not seen before is this shot's.</summary>
    private Note Shot(ScreenKit.Game game)
    {
        var dir = Path.Combine(_data, "screenshots");
        var before = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.txt").ToHashSet() : new HashSet<string>();
        ScreenKit.Tool("xdotool", "key", "F12");
        string? note = null;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (note == null && DateTime.UtcNow < deadline)
        {
            note = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.txt").FirstOrDefault(f => !before.Contains(f)) : null;
            if (note == null) Thread.Sleep(20);
        }
        var png = note == null ? "" : Path.ChangeExtension(note, ".png");
        Assert.True(note != null && ScreenKit.WaitForFile(note, TimeSpan.FromSeconds(5)) && ScreenKit.WaitForFile(png, TimeSpan.FromSeconds(5)), $"a shot was not written:\n{game.Output}");
        var values = File.ReadAllLines(note!).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        return new Note(png, values);
    }
}
