/*
 * Feeds hand-set raw input through InputMapper and reads the result in three places: the engine's
 * Input, the mapper's own Steer and Tilt, and the returned HostActions. Tests set fields of one
 * DesktopInputFrame and call Step, which maps it and then runs an engine frame. The raw frame
 * keeps its values between steps, so a key stays held until the test lets it go. xUnit builds a
 * new instance for each test case, so no steering or held key carries over. InputSettingsTests
 * covers the settings file on disk: saving, loading, bad lines and a missing file.
 */
using System.Numerics;
using Roofline.Desktop;
using Roofline.Platform;

namespace Roofline.Tests.Desktop;

public class InputMapperTests
{
    private readonly Engine _engine = new();
    private readonly DesktopInputFrame _f = new() { WindowWidth = 1000, WindowHeight = 600 };
    private readonly InputMapper _mapper = new(new InputSettings { DeadZone = 0.2f, TiltSensitivity = 1f, TiltSmoothing = 12f });

    /// <summary>Maps the current raw frame and lets the engine sample it, as the window loop does.</summary>
    private HostActions Step(float dt = 1 / 60f)
    {
        var a = _mapper.Apply(_f, _engine.Input, dt);
        _engine.Frame(dt);
        return a;
    }

    [Theory]
    [InlineData(Key.UpArrow, Key.UpArrow)]
    [InlineData(Key.DownArrow, Key.DownArrow)]
    [InlineData(Key.Space, Key.Space)]
    [InlineData(Key.Space, Key.UpArrow)]   // Space jumps: the rider listens to the up arrow
    [InlineData(Key.A, Key.A)]
    public void Keys_reach_the_game_held_and_pressed_once(Key raw, Key seen)
    {
        _f[raw] = true;
        Step();
        Assert.True(_engine.Input.GetKey(seen));
        Assert.True(_engine.Input.GetKeyDown(seen));
        Step();
        Assert.True(_engine.Input.GetKey(seen));
        Assert.False(_engine.Input.GetKeyDown(seen));
        _f[raw] = false;
        Step();
        Assert.False(_engine.Input.GetKey(seen));
    }

    [Theory]
    [InlineData(Key.LeftArrow, -1f)]
    [InlineData(Key.RightArrow, 1f)]
    [InlineData(Key.A, -1f)]
    [InlineData(Key.D, 1f)]
    public void Steering_keys_tilt_only_and_ease_in_and_out_like_an_axis(Key key, float dir)
    {
        _f[key] = true;
        Step();
        // the sideways axis stays still: the rider would add its own push to the tilt's heading
        Assert.Equal(0f, _engine.Input.GetAxis("Horizontal"));
        Assert.Equal(InputMapper.RiseRate / 60f * dir, _mapper.Steer, 4);
        // With the step above this makes 20 frames, so RiseRate has to be at least 3 per second
        // for the steer to be full by now.
        for (int i = 0; i < 19; i++) Step();   // a third of a second: full
        Assert.Equal(dir, _mapper.Steer, 4);
        Assert.Equal(InputMapper.FullTilt * dir, _engine.Input.Acceleration.X, 4);
        _f[key] = false;
        Step();
        Assert.Equal(dir * (1f - InputMapper.FallRate / 60f), _mapper.Steer, 4);
        // Ten frames in all since the release, which takes a FallRate of at least 6 per second;
        // the tilt must then be exactly zero, not merely near it.
        for (int i = 0; i < 9; i++) Step();    // a sixth of a second: straight again
        Assert.Equal(0f, _engine.Input.Acceleration.X);
    }

    [Fact]
    public void Turning_the_other_way_passes_straight_through_the_centre_and_the_settings_scale_it()
    {
        _f[Key.D] = true;
        for (int i = 0; i < 30; i++) Step();
        _f[Key.D] = false; _f[Key.A] = true;
        Step();
        // One frame after full right the steer is already one rise step to the left. Had it eased
        // back from 1, it would still be positive here.
        Assert.Equal(-InputMapper.RiseRate / 60f, _mapper.Steer, 4);

        // A second mapper has its own steer, starting at zero, and is read directly, so no engine
        // frame is needed. Sensitivity scales Tilt only: Steer still ends at 1 while Tilt reaches
        // twice FullTilt.
        var strong = new InputMapper(new InputSettings { TiltSensitivity = 2f, TiltSmoothing = 24f });
        _f.Clear(); _f[Key.D] = true;
        for (int i = 0; i < 10; i++) strong.Apply(_f, _engine.Input, 1 / 60f);   // twice as quick: full in 1/6 s
        Assert.Equal(1f, strong.Steer, 4);
        Assert.Equal(2f * InputMapper.FullTilt, strong.Tilt, 4);
    }

    /// <summary>
    /// Travel beyond the dead zone of 0.2 is stretched over the full range: 0.6 gives (0.6 - 0.2) /
    /// (1 - 0.2) = 0.5 and -1 stays -1. A stick at 0.15, or right on the edge at -0.2, gives
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-1f, -1f)]
    public void Stick_has_a_dead_zone_and_reaches_full_travel(float stick, float steer)
    {
        _f.PadConnected = true;
        _f.PadStickX = stick;
        for (int i = 0; i < 30; i++) Step();
        Assert.Equal(steer, _mapper.Steer, 3);
        Assert.Equal(steer * InputMapper.FullTilt, _engine.Input.Acceleration.X, 3);
    }

    [Fact]
    public void Gamepad_buttons_jump_and_slide_and_a_tap_between_frames_is_kept()
    {
        _f.PadConnected = true;
        _f.PadA = true;
        Step();
        Assert.True(_engine.Input.GetKeyDown(Key.UpArrow));
        Assert.True(_engine.Input.GetButton("Jump"));
        // One button goes up and the other down before the same step, which has to show both
        // changes at once.
        _f.PadA = false;
        _f.PadX = true;
        Step();
        Assert.True(_engine.Input.GetKeyDown(Key.DownArrow));
        Assert.False(_engine.Input.GetKey(Key.UpArrow));
    }

    [Fact]
    public void Window_keys_are_actions_only_on_the_frame_they_go_down()
    {
        _f[Key.Escape] = true;
        Assert.Equal(HostActions.Pause, Step());
        Assert.Equal(HostActions.None, Step());
        _f[Key.Escape] = false;
        _f[Key.F11] = true; _f[Key.F12] = true; _f[Key.F9] = true;
        Assert.Equal(HostActions.ToggleFullscreen | HostActions.Screenshot | HostActions.AdInspector, Step());
        Assert.Equal(HostActions.None, Step());
        // F11 and F12 stay down here, so the result below also shows that held keys add nothing to
        // the pad's Pause.
        _f[Key.F9] = false;
        _f.PadConnected = true; _f.PadStart = true;
        Assert.Equal(HostActions.Pause, Step());
    }

    [Fact]
    public void A_left_drag_is_one_touch_with_y_up_and_drives_the_pointer()
    {
        var phases = new List<(TouchPhase, Vector2)>();
        // Copies the touches after each step, since a phase is there for one frame only; the
        // finger id must be 0 throughout.
        void Record() { foreach (var t in _engine.Input.Touches) { Assert.Equal(0, t.FingerId); phases.Add((t.Phase, t.Position)); } }

        _f.Mouse = new Vector2(500, 500); _f.MouseLeft = true; Step(); Record();
        Assert.True(_engine.Input.PointerPressed);
        Assert.Equal(new Vector2(500, 500), _engine.Input.Pointer);
        Step(); Record();
        _f.Mouse = new Vector2(505, 300); Step(); Record();
        _f.MouseLeft = false; Step(); Record();
        Assert.True(_engine.Input.PointerReleased);
        // The step after the release must add no touch, which keeps the list below at four
        // entries.
        Step(); Record();

        // Touch y is the window height less the mouse y: 600 - 500 = 100, then 600 - 300 = 300.
        // The pointer checked above keeps the window's own y of 500.
        Assert.Equal(new[]
        {
            (TouchPhase.Began, new Vector2(500, 100)),
            (TouchPhase.Stationary, new Vector2(500, 100)),
            (TouchPhase.Moved, new Vector2(505, 300)),
            (TouchPhase.Ended, new Vector2(505, 300)),
        }, phases);
    }

    [Fact]
    public void Right_drag_tilts_and_letting_go_levels_out()
    {
        // The button goes down at 500 first, because the tilt is measured from where the drag
        // began. MouseTilt is left at its default of false, and the right drag tilts all the same.
        _f.Mouse = new Vector2(500, 300); _f.MouseRight = true; Step();
        _f.Mouse = new Vector2(600, 300);
        for (int i = 0; i < 60; i++) Step();
        Assert.Equal(0.5f, _mapper.Steer, 3);   // 100 px at 0.005 per px
        _f.MouseRight = false;
        for (int i = 0; i < 15; i++) Step();
        Assert.Equal(0f, _engine.Input.Acceleration.X);
    }

    [Fact]
    public void Reset_after_focus_loss_lets_go_of_a_drag_without_a_stray_end()
    {
        _f.Mouse = new Vector2(10, 10); _f.MouseLeft = true; Step();
        // Reset has to come before the next step: without it the cleared button would read as a
        // release and give an Ended touch, as in the drag test.
        _mapper.Reset();
        _f.Clear();
        Step();
        Assert.Empty(_engine.Input.Touches);
        Assert.False(_engine.Input.PointerDown);
    }
}

public class InputSettingsTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test case, so runs side by side do not touch each other's
    /// settings file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "roofline-settings-" + Guid.NewGuid().ToString("N"));

    public InputSettingsTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_saved_file_reads_back_and_bad_lines_are_skipped_with_a_warning()
    {
        var path = Path.Combine(_dir, InputSettings.FileName);
        new InputSettings { TiltSensitivity = 0.7f, DeadZone = 0.35f, MouseTilt = true }.Save(path);
        // Three bad lines, one warning each: a value out of range, a line with no key and value,
        // and an unknown key. The 5 is refused rather than clamped, so the 0.35 saved earlier in
        // the file stands.
        File.AppendAllText(path, "dead_zone = 5\nwhat is this\ncolour = blue\n");
        var log = new Log { Capture = true };
        var s = InputSettings.Load(path, log);
        Assert.Equal(0.7f, s.TiltSensitivity);
        Assert.Equal(0.35f, s.DeadZone);
        Assert.True(s.MouseTilt);
        Assert.Equal(3, log.Captured.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_missing_file_gives_the_defaults()
    {
        // The folder exists but this file was never written, so Load must return defaults instead
        // of throwing.
        var s = InputSettings.Load(Path.Combine(_dir, "none.ini"), new Log());
        Assert.Equal(1f, s.TiltSensitivity);
        Assert.Equal(0.2f, s.DeadZone);
        Assert.False(s.MouseTilt);
    }
}
