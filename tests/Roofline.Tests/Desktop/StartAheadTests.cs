/*
 * Checks that work begun before the window exists reaches the right user, and that an early
 * attempt that fails does no harm. xUnit makes a new instance for each test case, so each has its
 * own temp folder, created in the constructor and deleted in Dispose. The font tests put a copy of
 * the bundled font there, await FontSet.DrawAhead, then construct font sets, whose DrawnAhead
 * tells whether they took the waiting sizes. The display, sound and profile name tests call their
 * classes directly and do not use the folder.
 */
using Roofline.Desktop;
using Roofline.Platform;

namespace Roofline.Tests.Desktop;

/// <summary>What a launch gets ready while its window opens: the font's glyphs, the display's probe held open, the sound device.</summary>
public sealed class StartAheadTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "roofline-ahead-" + Guid.NewGuid().ToString("N"));
    private static readonly string Font = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf");

    public StartAheadTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Only an IOException is swallowed, so a file still in use leaves the folder behind
        // instead of failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A font file of this test's own, so no other test's font set can take what is drawn ahead for it.</summary>
    private string OwnFont(string name)
    {
        var path = Path.Combine(_dir, name);
        File.Copy(Font, path);
        return path;
    }

    [Fact]
    public async Task The_first_font_set_for_the_file_takes_the_sizes_drawn_ahead_and_the_next_draws_its_own()
    {
        var path = OwnFont("ahead.ttf");
        await FontSet.DrawAhead(path);
        var log = new Log { Capture = true };
        // Construction order decides who gets the sizes: the first set takes them, so the second
        // finds none waiting although both use the same path.
        using var first = new FontSet(path, log);
        using var second = new FontSet(path, log);
        Assert.True(first.DrawnAhead);
        Assert.False(second.DrawnAhead);
        Assert.Empty(log.Captured);
    }

    [Fact]
    public async Task Sizes_drawn_for_another_file_are_left_for_that_file()
    {
        var path = OwnFont("drawn.ttf");
        var other = OwnFont("other.ttf");
        await FontSet.DrawAhead(path);
        var log = new Log();
        // This set is made and disposed before the file's own set, so neither step may use up the
        // sizes waiting for the other path.
        using (var set = new FontSet(other, log)) Assert.False(set.DrawnAhead);
        using var own = new FontSet(path, log);
        Assert.True(own.DrawnAhead);
    }

    [Fact]
    public async Task A_font_that_did_not_read_ahead_is_read_again_by_the_set()
    {
        // not there while drawing ahead, there when the window's set is made
        var path = Path.Combine(_dir, "late.ttf");
        // The file is missing here, so the await also checks that the failed read does not surface
        // as an exception.
        await FontSet.DrawAhead(path);
        File.Copy(Font, path);
        var log = new Log { Capture = true };
        using var set = new FontSet(path, log);
        Assert.False(set.DrawnAhead);
        Assert.Empty(log.Captured);
    }

    [Theory]
    [InlineData(null, "no display: DISPLAY is not set, so there is nowhere to open the window")]
    [InlineData(":987", "no display: cannot open the X display ':987'")]
    public void A_display_that_cannot_be_opened_is_named_and_nothing_is_held(string? display, string problem)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var probe = DisplayProbe.Open(display);
        Assert.Equal(problem, probe.Problem);
        Assert.False(probe.Connected);
    }

    [DisplayFact]
    public void The_probe_holds_its_connection_until_it_is_disposed()
    {
        var probe = DisplayProbe.Open(Environment.GetEnvironmentVariable("DISPLAY"));
        Assert.Null(probe.Problem);
        Assert.True(probe.Connected);
        probe.Dispose();
        Assert.False(probe.Connected);
        // A second Dispose must do nothing: an exception here would fail the test.
        probe.Dispose();
    }

    [Fact]
    public void A_sound_device_opened_aside_answers_as_one_opened_in_place_and_plays_only_once_open()
    {
        var clip = new AudioClip("tick", new float[441]);
        var answers = new List<(bool Ready, int Said, bool Distinct)>();
        foreach (bool aside in new[] { false, true })
        {
            var log = new Log { Capture = true };
            using var device = new RaylibAudioDevice(log, aside);
            // the first sound waits for the device: it is open, or known to be missing, by then
            int a = device.Play(clip, 0f, loop: false), b = device.Play(clip, 0f, loop: false);
            // The two handles are reduced to whether they differ, since their actual values need
            // not match between devices.
            answers.Add((device.Ready, log.Captured.Count(l => l.Text.Contains("no sound device", StringComparison.Ordinal)), a != b));
        }
        // Index 0 is the device opened in place, 1 the one opened aside; as they are equal, the
        // checks below on index 0 hold for both.
        Assert.Equal(answers[0], answers[1]);
        // a machine without sound hears of it once; one with sound hears nothing
        Assert.Equal(answers[0].Ready ? 0 : 1, answers[0].Said);
        Assert.True(answers[0].Distinct);
    }

    /// <summary>
    /// Null and empty differ: no scene gives "default", while an empty name shares "other" with
    /// names holding slashes or spaces.
    /// </summary>
    [Theory]
    [InlineData(null, "start-default.jitprofile")]
    [InlineData("level1_Lightmap", "start-level1_Lightmap.jitprofile")]
    [InlineData("../../progress", "start-other.jitprofile")]
    [InlineData("/etc/passwd", "start-other.jitprofile")]
    [InlineData("menu scene", "start-other.jitprofile")]
    [InlineData("", "start-other.jitprofile")]
    public void The_start_up_profile_of_a_scene_named_on_the_command_line_stays_a_plain_file_name(string? scene, string file)
    {
        Assert.Equal(file, JitProfile.FileName(scene));
    }
}
