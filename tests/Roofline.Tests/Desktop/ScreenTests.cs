using System.Globalization;
using System.Numerics;
using Roofline.Game.Scenes;

namespace Roofline.Tests.Desktop;

/// <summary>
/// The real game in a real window: screenshots of the levels and a run played with X input. Run them
/// alone with <c>--filter Category=Screen</c>, or leave them out with <c>Category!=Screen</c>.
/// </summary>
[Trait("Category", "Screen")]
public class ScreenTests : IDisposable
{
    private readonly string _data = ScreenKit.TempFolder("screen");

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [DisplayTheory]
    [InlineData(SceneCatalog.Level1)]
    [InlineData(SceneCatalog.Level2)]
    [InlineData(SceneCatalog.Level3)]
    public void A_level_screenshot_shows_the_scene_and_the_hud(string level)
    {
        var png = Path.Combine(_data, "shots", level + ".png");
        using var game = new ScreenKit.Game(new[] { "--scene", level, "--screenshot", png, "--frames", "150", "--data-dir", _data, "--width", "1280", "--height", "720" });
        Assert.True(game.WaitExit(TimeSpan.FromSeconds(60)) == 0, game.Output);
        Assert.True(File.Exists(png), game.Output);

        var img = ScreenKit.ReadPng(png);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        var whole = new Region(img, 0, 0, img.Width, img.Height);
        Assert.True(whole.DistinctColours() > 300, $"{level}: only {whole.DistinctColours()} colours");
        // the world: the lower middle (track, rider) is not a flat fill
        Assert.True(new Region(img, 320, 360, 640, 340).DistinctColours() > 20, $"{level}: the track area is flat");
        // the HUD: a score panel top left and buttons top right, each with light text or icons on a darker plate
        foreach (var (name, r) in new[] { ("top left", new Region(img, 16, 16, 320, 110)), ("top right", new Region(img, 1000, 16, 264, 90)) })
        {
            Assert.True(r.ShareBrighter(200) > 0.01, $"{level} {name}: no light labels ({r.ShareBrighter(200):P1})");
            Assert.True(r.ShareDarker(110) > 0.1, $"{level} {name}: no plate behind them ({r.ShareDarker(110):P1})");
        }
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_2()
    {
        foreach (var display in new string?[] { null, "", ":987" })
        {
            using var game = new ScreenKit.Game(new[] { "--scene", "demo", "--data-dir", _data }, new Dictionary<string, string?> { ["DISPLAY"] = display });
            int code = game.WaitExit(TimeSpan.FromSeconds(30));
            var lines = game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal(2, code);
            Assert.Single(lines);
            Assert.Contains("display", lines[0]);
        }
    }

    [DisplayFact(NeedsXdotool = true)]
    public void A_jump_by_key_and_by_swipe_lifts_the_rider_in_the_picture_and_esc_pauses()
    {
        using var game = new ScreenKit.Game(new[] { "--scene", SceneCatalog.Level1, "--data-dir", _data, "--fps", "30", "--width", "1280", "--height", "720" });
        string id = ScreenKit.WaitForWindow(game);
        ScreenKit.Tool("xdotool", "windowfocus", "--sync", id);
        // the countdown is over once the rider rides on
        float z0 = Shot(game).Player.Z;
        ShotWhen(game, s => s.Player.Z > z0 + 2f, TimeSpan.FromSeconds(15), "the rider rides on after the countdown");

        // Esc pauses through the HUD's own pause, and a second Esc carries on (first, while the rider is surely alive)
        ScreenKit.Tool("xdotool", "key", "Escape");
        ShotWhen(game, s => s.TimeScale == 0f, TimeSpan.FromSeconds(5), "Esc pauses");
        ScreenKit.Tool("xdotool", "key", "Escape");
        ShotWhen(game, s => s.TimeScale == 1f, TimeSpan.FromSeconds(5), "a second Esc carries on");

        // the run may still hold the rider back for a moment (countdown, a tutorial sign): try a few times
        JumpUntilAirborne(game, "after Up", () => ScreenKit.Tool("xdotool", "key", "Up"));
        ShotWhen(game, s => s.Player.Y - s.Ground < 0.2f, TimeSpan.FromSeconds(5), "the rider lands again");
        JumpUntilAirborne(game, "after a swipe up", () =>
        {
            // press, drag 200 px upwards, let go
            var (x, y) = (640, 520);
            ScreenKit.Tool("xdotool", "mousemove", $"{x}", $"{y}", "mousedown", "1");
            for (int i = 1; i <= 5; i++) { Thread.Sleep(35); ScreenKit.Tool("xdotool", "mousemove", $"{x}", $"{y - i * 40}"); }
            ScreenKit.Tool("xdotool", "mouseup", "1");
        });

        Assert.False(game.Process.HasExited, game.Output);
    }

    [DisplayFact(NeedsXdotool = true)]
    public void Quick_clicks_on_the_pause_and_continue_buttons_are_never_lost()
    {
        using var game = new ScreenKit.Game(new[] { "--scene", SceneCatalog.Level1, "--data-dir", _data, "--fps", "30", "--width", "1280", "--height", "720" });
        string id = ScreenKit.WaitForWindow(game);
        // the clicks go to whatever window is on top at that point, so this one is raised first
        ScreenKit.Tool("xdotool", "windowraise", id, "windowfocus", "--sync", id);
        Shot(game);
        // xdotool's click sends the press and the release together: both land between two polls of the window
        for (int i = 0; i < 3; i++)
        {
            ScreenKit.Tool("xdotool", "mousemove", "--window", id, "1224", "56", "click", "1");
            ShotWhen(game, s => s.TimeScale == 0f, TimeSpan.FromSeconds(5), $"quick click {2 * i + 1} on pause");
            ScreenKit.Tool("xdotool", "mousemove", "--window", id, "640", "295", "click", "1");
            ShotWhen(game, s => s.TimeScale == 1f, TimeSpan.FromSeconds(5), $"quick click {2 * i + 2} on continue");
        }
        Assert.Equal(3, game.Output.Split('\n').Count(l => l.Trim() == "continue"));
    }

    /// <summary>Jumps and watches the next shots for the rider to rise; tries again after it lands when something held it back.</summary>
    private void JumpUntilAirborne(ScreenKit.Game game, string what, Action jump)
    {
        string last = "";
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var ground = Shot(game);
            jump();
            var deadline = DateTime.UtcNow.AddSeconds(1.5);
            while (DateTime.UtcNow < deadline)
            {
                last = Higher(ground, Shot(game), what);
                if (last.Length == 0) return;
            }
            ShotWhen(game, s => s.Player.Y - s.Ground < 0.2f, TimeSpan.FromSeconds(5), "the rider is on the roof before the next try");
        }
        Assert.Fail(last);
    }

    /// <summary>Takes shots until one shows what <paramref name="holds"/> asks for; fails with <paramref name="what"/> after the timeout.</summary>
    private ShotInfo ShotWhen(ScreenKit.Game game, Func<ShotInfo, bool> holds, TimeSpan timeout, string what)
    {
        var deadline = DateTime.UtcNow + timeout;
        ShotInfo shot;
        do
        {
            shot = Shot(game);
            if (holds(shot)) return shot;
        } while (DateTime.UtcNow < deadline);
        Assert.Fail($"{what}: not seen within {timeout.TotalSeconds:0.#} s (last shot: {shot})\n{game.Output}");
        return shot;
    }

    private sealed record ShotInfo(string Png, Vector3 Player, Vector2 Screen, float Ground, Vector2 GroundScreen, float TimeScale);

    /// <summary>F12 makes the game write the next frame and a note of where the rider was; the new note is the one not seen before.</summary>
    private ShotInfo Shot(ScreenKit.Game game)
    {
        var dir = Path.Combine(_data, "screenshots");
        var before = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.txt").ToHashSet() : new HashSet<string>();
        ScreenKit.Tool("xdotool", "key", "F12");
        string? note = ScreenKit.NewNote(dir, before, TimeSpan.FromSeconds(10));
        var png = ScreenKit.ShotPicture(note, game);
        // a new name every time: the earlier pictures are all still there
        Assert.Equal(before.Count + 1, Directory.GetFiles(dir, "*.png").Length);
        var values = ScreenKit.ReadNote(note);
        // a value the game could not note (no roof under the rider) reads as NaN, which no check passes
        float[] F(string k) => values.TryGetValue(k, out var v) ? v.Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray() : new[] { float.NaN, float.NaN, float.NaN };
        var p = F("player_position"); var s = F("player_screen"); var g = F("ground_screen");
        return new ShotInfo(png, new Vector3(p[0], p[1], p[2]), new Vector2(s[0], s[1]), F("ground_y")[0], new Vector2(g[0], g[1]), F("time_scale")[0]);
    }

    /// <summary>Empty when the second shot shows the rider clearly higher above the roof, else what was seen.</summary>
    private static string Higher(ShotInfo ground, ShotInfo air, string what)
    {
        float h0 = ground.Player.Y - ground.Ground, h1 = air.Player.Y - air.Ground;
        if (!(h1 > h0 + 0.4f)) return $"{what}: rider {h0:0.00} then {h1:0.00} above the roof";
        // in the pictures: the gap between the rider and the roof under it opens up (the camera follows, so
        // the rider's own place on screen says little)
        float gap0 = ground.GroundScreen.Y - ground.Screen.Y, gap1 = air.GroundScreen.Y - air.Screen.Y;
        if (!(gap1 > gap0 + 10)) return $"{what}: {gap0:0} px above the roof, then {gap1:0} px";
        var a = ScreenKit.ReadPng(ground.Png); var b = ScreenKit.ReadPng(air.Png);
        if (!(new Region(a, 0, 200, a.Width, 400).DifferenceFrom(new Region(b, 0, 200, b.Width, 400)) > 2)) return $"{what}: the two pictures are the same";
        return "";
    }
}
