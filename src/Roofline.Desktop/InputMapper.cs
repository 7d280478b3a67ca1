using System.Globalization;
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Desktop;

/// <summary>
/// One frame of raw desktop input: which keys are down (by engine key), the mouse in window pixels
/// (y down), and the first gamepad. The window fills it each frame; tests fill it by hand.
/// </summary>
public sealed class DesktopInputFrame
{
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public Vector2 Mouse;
    public bool MouseLeft;
    public bool MouseRight;
    /// <summary>Wheel notches turned since the last read (positive away from the player).</summary>
    public float MouseWheel;
    public bool PadConnected;
    public float PadStickX;
    public float PadStickY;
    public bool PadA;
    public bool PadB;
    public bool PadX;
    public bool PadStart;
    public int WindowWidth = 1280;
    public int WindowHeight = 720;

    public bool this[Key k] { get => Keys[(int)k]; set => Keys[(int)k] = value; }

    public void Clear()
    {
        Array.Clear(Keys);
        MouseLeft = MouseRight = PadConnected = PadA = PadB = PadX = PadStart = false;
        PadStickX = PadStickY = MouseWheel = 0;
    }
}

/// <summary>What the window does itself in answer to a key, beyond what the game sees.</summary>
[Flags]
public enum HostActions { None = 0, Pause = 1, ToggleFullscreen = 2, Screenshot = 4, AdInspector = 8 }

/// <summary>Tuning of the desktop controls, from the settings file and the command line.</summary>
public sealed class InputSettings
{
    public const string FileName = "controls.ini";

    /// <summary>Strength of the steering keys, the stick and the mouse: 1 steers like a phone tipped about 12 degrees; 2 twice that.</summary>
    public float TiltSensitivity { get; set; } = 1f;
    /// <summary>Stick travel ignored around the centre, 0..0.9.</summary>
    public float DeadZone { get; set; } = 0.2f;
    /// <summary>Steer by where the mouse is across the window (otherwise only while the right button is held).</summary>
    public bool MouseTilt { get; set; }
    /// <summary>Share of full steering per pixel of mouse travel while the right button is held (200 pixels at 0.005).</summary>
    public float MouseSensitivity { get; set; } = 0.005f;
    /// <summary>How quickly steering eases in and out: at 12 a held key reaches full steering in a third of a second and lets go in a sixth (higher is snappier).</summary>
    public float TiltSmoothing { get; set; } = 12f;

    /// <summary>The largest settings file read; anything bigger is not a file this game wrote or a player typed.</summary>
    public const int MaxFileBytes = 64 * 1024;
    private const int MaxLineWarnings = 10;

    /// <summary>
    /// Reads "name = value" lines; unknown names and bad values are logged and skipped. A file that cannot
    /// be read (no permission, not a regular file, too big) is logged once and the defaults are used.
    /// </summary>
    public static InputSettings Load(string? path, Log log)
    {
        var s = new InputSettings();
        if (path == null) return s;
        var text = ReadText(path, log);
        if (text == null) return s;
        int warnings = 0;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#' || line[0] == ';') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) { Warn(log, ref warnings, $"{path}: line '{line}' is not 'name = value'; skipped"); continue; }
            var name = line[..eq].Trim().ToLowerInvariant();
            var value = line[(eq + 1)..].Trim();
            bool okF = float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f);
            switch (name)
            {
                case "tilt_sensitivity" when okF && f > 0 && f <= 10: s.TiltSensitivity = f; break;
                case "dead_zone" when okF && f >= 0 && f <= 0.9f: s.DeadZone = f; break;
                case "mouse_sensitivity" when okF && f > 0 && f <= 1: s.MouseSensitivity = f; break;
                case "tilt_smoothing" when okF && f > 0 && f <= 100: s.TiltSmoothing = f; break;
                case "mouse_tilt" when value is "true" or "false" or "1" or "0": s.MouseTilt = value is "true" or "1"; break;
                default: Warn(log, ref warnings, $"{path}: '{line}' is not a known setting or its value is out of range; skipped"); break;
            }
        }
        if (warnings > MaxLineWarnings) log.Warning($"{path}: {warnings - MaxLineWarnings} more lines skipped");
        return s;
    }

    private static void Warn(Log log, ref int warnings, string text)
    {
        if (++warnings <= MaxLineWarnings) log.Warning(text);
    }

    /// <summary>The file's text, or null (logged, except for a file that is simply not there).</summary>
    private static string? ReadText(string path, Log log)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            // A pipe, socket or device reports no length, and opening a pipe waits for a writer that may
            // never come: only a regular file with something in it is opened.
            if (info.Length == 0) { log.Warning($"{path} is empty or not a regular file; using the default controls"); return null; }
            if (info.Length > MaxFileBytes) { log.Warning($"{path} is {info.Length} bytes, more than a settings file holds ({MaxFileBytes}); using the default controls"); return null; }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            var bytes = new byte[MaxFileBytes + 1];
            int n = 0, got;
            while (n < bytes.Length && (got = stream.Read(bytes, n, bytes.Length - n)) > 0) n += got;
            if (n > MaxFileBytes) { log.Warning($"{path} grew past {MaxFileBytes} bytes while being read; using the default controls"); return null; }
            // an editor's byte-order mark is not part of the first name
            return System.Text.Encoding.UTF8.GetString(bytes, 0, n).TrimStart('\uFEFF');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"cannot read {path} ({e.Message}); using the default controls");
            return null;
        }
    }

    /// <summary>Writes the settings with a short explanation so a player can find and edit them.</summary>
    public void Save(string path)
    {
        var c = CultureInfo.InvariantCulture;
        File.WriteAllText(path,
            "# Roofline controls. Edit and restart the game.\n" +
            $"tilt_sensitivity = {TiltSensitivity.ToString(c)}\n" +
            $"dead_zone = {DeadZone.ToString(c)}\n" +
            $"mouse_sensitivity = {MouseSensitivity.ToString(c)}\n" +
            $"tilt_smoothing = {TiltSmoothing.ToString(c)}\n" +
            $"mouse_tilt = {(MouseTilt ? "true" : "false")}\n");
    }
}

/// <summary>
/// Turns keyboard, mouse and gamepad into what the game reads from <see cref="InputState"/>: keys,
/// the tilt (accelerometer x), the jump button, one touch for a left-mouse drag (y flipped up, as
/// phones report) and the pointer for buttons.
/// Steering goes to the tilt alone, as on a phone: the "Horizontal" axis stays at 0, since the rider
/// adds a sideways push for it on top of the heading and a key would then steer twice as hard. Each
/// device gives a value from -1 to 1 that eases in and out like a named input axis (it climbs at
/// <see cref="RiseRate"/> per second, falls back at <see cref="FallRate"/> and snaps through 0 when
/// the direction turns); a full value tips the phone by <see cref="FullTilt"/> times the sensitivity.
/// Space and the pad's A stand in for the up arrow the rider listens to, B and X for the down arrow.
/// </summary>
public sealed class InputMapper
{
    /// <summary>Accelerometer x of full steering at sensitivity 1: a heading of 12 degrees, 10 units a second sideways at the cruising speed.</summary>
    public const float FullTilt = 0.2f;
    /// <summary>Per second, at the default smoothing of 12: a held key reaches full steering in 1/3 s.</summary>
    public const float RiseRate = 3f;
    /// <summary>Per second, at the default smoothing: letting go straightens the rider in 1/6 s.</summary>
    public const float FallRate = 6f;
    private const float DefaultSmoothing = 12f;

    private readonly InputSettings _settings;
    private readonly bool[] _prev = new bool[(int)Key.Count];
    private bool _prevPadStart, _prevPadA, _prevPadB, _prevPadX;
    private bool _touching;
    private Vector2 _lastTouch;
    private float _steer;
    private float _tilt;
    private float _mouseTilt;
    private Vector2 _prevMouse;
    private bool _prevRight;

    public InputMapper(InputSettings settings) { _settings = settings; }

    public InputSettings Settings => _settings;
    /// <summary>The eased steering value last written, -1 to 1.</summary>
    public float Steer => _steer;
    /// <summary>The tilt last written (accelerometer x).</summary>
    public float Tilt => _tilt;

    /// <summary>Writes one frame of input for the engine's next frame and returns what the window should do.</summary>
    public HostActions Apply(DesktopInputFrame f, InputState input, float dt)
    {
        var actions = HostActions.None;
        if (Pressed(f, Key.Escape) || (f.PadStart && !_prevPadStart)) actions |= HostActions.Pause;
        if (Pressed(f, Key.F11)) actions |= HostActions.ToggleFullscreen;
        if (Pressed(f, Key.F12)) actions |= HostActions.Screenshot;
        if (Pressed(f, Key.F9)) actions |= HostActions.AdInspector;

        // Space and the pad's buttons stand in for the arrows the game listens to. A press shorter
        // than a frame still counts, so a quick tap is never lost.
        bool padUp = f.PadConnected && f.PadA, padDown = f.PadConnected && (f.PadB || f.PadX);
        bool up = f[Key.UpArrow] || f[Key.Space] || padUp;
        for (int k = 1; k < (int)Key.Count; k++)
        {
            bool down = f.Keys[k];
            if (k == (int)Key.UpArrow) down = up;
            else if (k == (int)Key.DownArrow) down |= padDown;
            input.SetKey((Key)k, down);
        }
        if (f.PadConnected && f.PadA && !_prevPadA) input.TapKey(Key.UpArrow);
        if (f.PadConnected && (f.PadB && !_prevPadB || f.PadX && !_prevPadX)) input.TapKey(Key.DownArrow);
        input.SetJumpButton(up);

        // steering: keys, else stick, else mouse, eased like a named axis, into the tilt only
        float keys = (f[Key.RightArrow] || f[Key.D] ? 1f : 0f) - (f[Key.LeftArrow] || f[Key.A] ? 1f : 0f);
        float stick = f.PadConnected ? DeadZoned(f.PadStickX, _settings.DeadZone) : 0f;
        float target = keys != 0 ? keys : stick != 0 ? stick : MouseSteer(f);
        _steer = Ease(_steer, Math.Clamp(target, -1f, 1f), Math.Max(0f, dt) * _settings.TiltSmoothing / DefaultSmoothing);
        _tilt = Math.Clamp(_steer * FullTilt * _settings.TiltSensitivity, -1f, 1f);
        input.SetHorizontal(0f);
        input.SetAcceleration(new Vector3(_tilt, -MathF.Sqrt(Math.Max(0f, 1f - _tilt * _tilt)), 0f));

        // a left-button drag is finger 0
        input.SetPointer(f.Mouse, f.MouseLeft);
        if (f.MouseWheel != 0) input.AddScroll(f.MouseWheel);
        var touchPos = new Vector2(f.Mouse.X, f.WindowHeight - f.Mouse.Y);
        if (f.MouseLeft)
        {
            var phase = !_touching ? TouchPhase.Began : touchPos != _lastTouch ? TouchPhase.Moved : TouchPhase.Stationary;
            input.AddTouch(new Touch(0, touchPos, phase));
            _touching = true;
            _lastTouch = touchPos;
        }
        else if (_touching)
        {
            input.AddTouch(new Touch(0, _lastTouch, TouchPhase.Ended));
            _touching = false;
        }

        Array.Copy(f.Keys, _prev, _prev.Length);
        _prevPadStart = f.PadStart; _prevPadA = f.PadA; _prevPadB = f.PadB; _prevPadX = f.PadX;
        _prevMouse = f.Mouse; _prevRight = f.MouseRight;
        return actions;
    }

    /// <summary>
    /// One step of a named axis towards <paramref name="target"/>: out from the centre at the rise
    /// rate, back towards it at the fall rate, and straight to 0 when the target is on the other side.
    /// <paramref name="step"/> is the frame time scaled by the smoothing setting.
    /// </summary>
    public static float Ease(float value, float target, float step)
    {
        if (value != 0 && target != 0 && MathF.Sign(value) != MathF.Sign(target)) value = 0;
        if (MathF.Abs(target) > MathF.Abs(value))
            return MathF.Sign(target) * Math.Min(MathF.Abs(target), MathF.Abs(value) + RiseRate * step);
        float back = MathF.Abs(value) - FallRate * step;
        return MathF.Sign(value) * Math.Max(MathF.Abs(target), back);
    }

    /// <summary>Forgets held state (focus lost): the next frame starts from nothing held.</summary>
    public void Reset()
    {
        Array.Clear(_prev);
        _touching = false; _steer = 0; _tilt = 0; _mouseTilt = 0;
        _prevPadStart = _prevPadA = _prevPadB = _prevPadX = _prevRight = false;
    }

    private bool Pressed(DesktopInputFrame f, Key k) => f.Keys[(int)k] && !_prev[(int)k];

    /// <summary>The mouse's steering, -1 to 1: its place across the window (with mouse tilt on), else a right-button drag.</summary>
    private float MouseSteer(DesktopInputFrame f)
    {
        if (_settings.MouseTilt)
        {
            float half = Math.Max(1f, f.WindowWidth * 0.5f);
            return Math.Clamp((f.Mouse.X - half) / half, -1f, 1f);
        }
        if (f.MouseRight)
        {
            if (_prevRight) _mouseTilt += (f.Mouse.X - _prevMouse.X) * _settings.MouseSensitivity;
            _mouseTilt = Math.Clamp(_mouseTilt, -1f, 1f);
            return _mouseTilt;
        }
        _mouseTilt = 0;
        return 0;
    }

    /// <summary>Stick travel past the dead zone, rescaled so the edge of the zone reads 0 and full travel 1.</summary>
    public static float DeadZoned(float v, float deadZone)
    {
        if (!float.IsFinite(v)) return 0;
        float a = MathF.Abs(v);
        if (a <= deadZone) return 0;
        return MathF.Sign(v) * Math.Min(1f, (a - deadZone) / (1f - deadZone));
    }
}
