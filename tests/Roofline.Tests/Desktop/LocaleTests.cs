using System.Globalization;
using System.Numerics;
using Roofline.Desktop;
using Roofline.Game.Runner;
using Roofline.Game.Scenes;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Desktop;

/// <summary>
/// What the game prints, writes and reads is the same whatever language the machine speaks: the real
/// game under a German locale, and the game's own text made under cultures with a decimal comma and a
/// minus sign of their own.
/// </summary>
public sealed class LocaleTests : IDisposable
{
    private readonly string _data = ScreenKit.TempFolder("locale");

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private static readonly Dictionary<string, string?> German = new()
    {
        ["LANG"] = "de_DE.UTF-8", ["LC_ALL"] = "de_DE.UTF-8", ["LC_NUMERIC"] = "de_DE.UTF-8", ["LANGUAGE"] = "de",
    };

    [DisplayFact]
    [Trait("Category", "Screen")]
    public void Under_a_German_locale_the_game_logs_and_writes_numbers_with_a_decimal_point()
    {
        var png = Path.Combine(_data, "shot.png");
        using var game = new ScreenKit.Game(new[] { "--scene", SceneCatalog.Level1, "--screenshot", png, "--frames", "2", "--data-dir", _data }, German);
        Assert.True(game.WaitExit(TimeSpan.FromSeconds(60)) == 0, game.Output);

        // the HUD logs the camera's starting rotation (a slight pitch) as the level starts
        var lines = game.Output.Split('\n', StringSplitOptions.TrimEntries);
        var rotation = Assert.Single(lines, l => l.StartsWith("{X:", StringComparison.Ordinal));
        Assert.Matches(@"^\{X:0\.\d+ Y:0 Z:0 W:0\.\d+\}$", rotation);
        // the controls file written on the first start
        var controls = File.ReadAllText(Path.Combine(_data, InputSettings.FileName));
        Assert.Contains("dead_zone = 0.2\n", controls);
        Assert.Contains("mouse_sensitivity = 0.005\n", controls);
    }

    [Fact]
    public void Under_a_German_locale_the_command_line_takes_a_decimal_point_and_refuses_a_comma()
    {
        // without a display the game stops right after reading its options, so both runs are quick
        var env = new Dictionary<string, string?>(German) { ["DISPLAY"] = null };
        using (var comma = new ScreenKit.Game(new[] { "--dead-zone", "0,5", "--data-dir", _data }, env))
        {
            Assert.Equal(2, comma.WaitExit(TimeSpan.FromSeconds(30)));
            Assert.Contains("--dead-zone wants a number from 0 to 0.9, not '0,5'", comma.Output);
        }
        using var point = new ScreenKit.Game(new[] { "--dead-zone", "0.5", "--data-dir", _data }, env);
        Assert.Equal(2, point.WaitExit(TimeSpan.FromSeconds(30)));
        Assert.Contains("no display", point.Output);
        Assert.DoesNotContain("dead-zone", point.Output);
    }

    public static TheoryData<string> Cultures => new() { "de-DE", "fr-FR", "sv-SE", "ar-SA" };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Text_the_game_makes_is_the_same_under_any_culture(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            // a log line of a component, with a negative and a fractional number
            var host = MoverScene.Run(e =>
            {
                var o = e.CreateObject("magnet");
                o.Transform.Position = new Vector3(-1.5f, 3f, 0);
                var t = o.AddComponent<type3Script>();
                t.type3Spark1 = e.CreateObject("spark1");
                t.type3Spark2 = e.CreateObject("spark2");
                t.MGIcon = e.CreateObject("mg");
            });
            Assert.True(host.Log.Has("pos::-1.5::2.1"), string.Join(" | ", host.Log.Captured.Select(l => l.Text)));

            // a failing scene step names its waits and the time it failed at
            var failed = Assert.Throws<StepFailedException>(() => new StepScript(host).Wait(0.5f).Until("never", _ => false, 0.25f).Run());
            Assert.Contains("step \"never\" failed: not true within 0.25s (t=", failed.Message);
            Assert.Matches(@"\(t=\d+\.\d\ds\)", failed.Message);

            // the controls file round trip, and numbers on the command line
            var file = Path.Combine(_data, culture + ".ini");
            new InputSettings { TiltSensitivity = 1.5f, DeadZone = 0.25f }.Save(file);
            Assert.Contains("tilt_sensitivity = 1.5\n", File.ReadAllText(file));
            var read = InputSettings.Load(file, host.Log);
            Assert.Equal((1.5f, 0.25f), (read.TiltSensitivity, read.DeadZone));
            Assert.Equal(0.5f, DesktopOptions.Parse(new[] { "--dead-zone", "0.5" }).DeadZone);
            Assert.Contains("from 0.05 to 10", DesktopOptions.Parse(new[] { "--tilt-sensitivity", "0,5" }).Error);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
