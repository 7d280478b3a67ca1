/*
 * Feeds command lines to DesktopOptions.Parse and checks the values it reads or the message it
 * leaves in Error. Parse reports a bad line through Error and does not throw, so the tests look
 * there first. The frame rate test carries the parsed Fps on into GameWindow.FrameRate, where it
 * meets the display's rate.
 */
using Roofline.Desktop;

namespace Roofline.Tests.Desktop;

public class OptionsTests
{
    /// <summary>
    /// A null means the option was not given, while 60 frames and 1280 by 720 are what Parse fills
    /// in itself. Fps must keep null and 0 apart, because FrameRate treats them differently.
    /// </summary>
    [Theory]
    [InlineData("--scene level2_Lightmap", "level2_Lightmap", null, 60, null, 1280, 720)]
    [InlineData("--screenshot /tmp/a.png --frames 5", null, "/tmp/a.png", 5, null, 1280, 720)]
    [InlineData("--fps 30 --width 800 --height 1200", null, null, 60, 30, 800, 1200)]
    [InlineData("--fps=0 --scene=demo", "demo", null, 60, 0, 1280, 720)]
    [InlineData("--data-dir /tmp/x --windowed", null, null, 60, null, 1280, 720)]
    public void Good_command_lines_are_read(string line, string? scene, string? shot, int frames, int? fps, int w, int h)
    {
        var o = DesktopOptions.Parse(line.Split(' '));
        Assert.Null(o.Error);
        Assert.Equal(scene, o.Scene);
        Assert.Equal(shot, o.ScreenshotPath);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(fps, o.Fps);
        Assert.Equal((w, h), (o.Width, o.Height));
    }

    /// <summary>
    /// The space at the end of "--data-dir " matters: Split then gives an empty second argument,
    /// which is an empty name and not a missing value. In "--scene --fps 3" the next option must
    /// not be swallowed as the scene's name.
    /// </summary>
    [Theory]
    [InlineData("--frames", "needs a value")]
    [InlineData("--frames 0", "whole number")]
    [InlineData("--fps fast", "whole number")]
    [InlineData("--width 20", "whole number")]
    [InlineData("--scene --fps 3", "needs a value")]
    [InlineData("--dead-zone 2", "number from")]
    [InlineData("--bogus", "unknown option")]
    [InlineData("--data-dir ", "empty folder name")]
    [InlineData("--data-dir=", "empty folder name")]
    public void Bad_command_lines_say_what_is_wrong(string line, string expected)
    {
        var o = DesktopOptions.Parse(line.Split(' '));
        Assert.NotNull(o.Error);
        Assert.Contains(expected, o.Error);
    }

    [Fact]
    public void Control_tuning_options_are_read()
    {
        var o = DesktopOptions.Parse(new[] { "--tilt-sensitivity", "0.5", "--dead-zone", "0.3", "--mouse-tilt", "--help" });
        Assert.Null(o.Error);
        Assert.Equal(0.5f, o.TiltSensitivity);
        Assert.Equal(0.3f, o.DeadZone);
        Assert.True(o.MouseTilt);
        Assert.True(o.Help);
        Assert.False(o.Dev);
        Assert.True(DesktopOptions.Parse(new[] { "--dev" }).Dev);
    }

    [Theory]
    [InlineData("", 144, 144)]          // the display's rate, not the 30 the game asks for
    [InlineData("", 0, 60)]             // a display that does not say
    [InlineData("--fps 30", 144, 30)]   // the power-saving rate
    [InlineData("--fps 0", 60, 0)]
    public void The_frame_rate_is_the_displays_unless_the_command_line_gives_one(string line, int displayHz, int expected)
    {
        // Splitting an empty string gives one empty argument, not none, so the empty line is
        // handled apart.
        var o = DesktopOptions.Parse(line.Length == 0 ? Array.Empty<string>() : line.Split(' '));
        Assert.Equal(expected, GameWindow.FrameRate(uncapped: false, o.Fps, displayHz));
        // Uncapped beats both the option and the display: even "--fps 30" on a 144 Hz display
        // gives 0.
        Assert.Equal(0, GameWindow.FrameRate(uncapped: true, o.Fps, displayHz));
    }
}
