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
    public void Steering_keys_drive_the_axis_at_once_and_the_tilt_smoothly(Key key, float dir)
    {
        _f[key] = true;
        Step();
        Assert.Equal(dir, _engine.Input.GetAxis("Horizontal"));
        float first = _engine.Input.Acceleration.X;
        Assert.True(first * dir > 0 && MathF.Abs(first) < 0.5f, $"tilt after one frame {first}");
        for (int i = 0; i < 60; i++) Step();
        Assert.InRange(_engine.Input.Acceleration.X * dir, 0.95f, 1f);
        _f[key] = false;
        Step();
        Assert.Equal(0f, _engine.Input.GetAxis("Horizontal"));
        Assert.True(MathF.Abs(_engine.Input.Acceleration.X) > 0.5f, "the tilt eases back rather than snapping");
        for (int i = 0; i < 90; i++) Step();
        Assert.InRange(_engine.Input.Acceleration.X, -0.01f, 0.01f);
    }

    [Theory]
    [InlineData(0.15f, 0f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-1f, -1f)]
    public void Stick_has_a_dead_zone_and_reaches_full_travel(float stick, float axis)
    {
        _f.PadConnected = true;
        _f.PadStickX = stick;
        Step();
        Assert.Equal(axis, _engine.Input.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void Gamepad_buttons_jump_and_slide_and_a_tap_between_frames_is_kept()
    {
        _f.PadConnected = true;
        _f.PadA = true;
        Step();
        Assert.True(_engine.Input.GetKeyDown(Key.UpArrow));
        Assert.True(_engine.Input.GetButton("Jump"));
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
        _f[Key.F11] = true; _f[Key.F12] = true;
        Assert.Equal(HostActions.ToggleFullscreen | HostActions.Screenshot, Step());
        _f.PadConnected = true; _f.PadStart = true;
        Assert.Equal(HostActions.Pause, Step());
    }

    [Fact]
    public void A_left_drag_is_one_touch_with_y_up_and_drives_the_pointer()
    {
        var phases = new List<(TouchPhase, Vector2)>();
        void Record() { foreach (var t in _engine.Input.Touches) { Assert.Equal(0, t.FingerId); phases.Add((t.Phase, t.Position)); } }

        _f.Mouse = new Vector2(500, 500); _f.MouseLeft = true; Step(); Record();
        Assert.True(_engine.Input.PointerPressed);
        Assert.Equal(new Vector2(500, 500), _engine.Input.Pointer);
        Step(); Record();
        _f.Mouse = new Vector2(505, 300); Step(); Record();
        _f.MouseLeft = false; Step(); Record();
        Assert.True(_engine.Input.PointerReleased);
        Step(); Record();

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
        _f.Mouse = new Vector2(500, 300); _f.MouseRight = true; Step();
        _f.Mouse = new Vector2(600, 300);
        for (int i = 0; i < 60; i++) Step();
        Assert.InRange(_engine.Input.Acceleration.X, 0.45f, 0.55f);   // 100 px at 0.005 per px
        _f.MouseRight = false;
        for (int i = 0; i < 90; i++) Step();
        Assert.InRange(_engine.Input.Acceleration.X, -0.01f, 0.01f);
    }

    [Fact]
    public void Reset_after_focus_loss_lets_go_of_a_drag_without_a_stray_end()
    {
        _f.Mouse = new Vector2(10, 10); _f.MouseLeft = true; Step();
        _mapper.Reset();
        _f.Clear();
        Step();
        Assert.Empty(_engine.Input.Touches);
        Assert.False(_engine.Input.PointerDown);
    }
}

public class InputSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "roofline-settings-" + Guid.NewGuid().ToString("N"));

    public InputSettingsTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_saved_file_reads_back_and_bad_lines_are_skipped_with_a_warning()
    {
        var path = Path.Combine(_dir, InputSettings.FileName);
        new InputSettings { TiltSensitivity = 0.7f, DeadZone = 0.35f, MouseTilt = true }.Save(path);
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
        var s = InputSettings.Load(Path.Combine(_dir, "none.ini"), new Log());
        Assert.Equal(1f, s.TiltSensitivity);
        Assert.Equal(0.2f, s.DeadZone);
        Assert.False(s.MouseTilt);
    }
}
