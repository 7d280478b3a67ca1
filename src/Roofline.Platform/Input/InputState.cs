using System.Numerics;

namespace Roofline.Platform;

/// <summary>Keys the game and the desktop map onto. Letters and digits by name.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen in this frame. Positions are pixels from the bottom left, as phones report them.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>
/// What the player does, sampled once per frame by the host before any component runs: keys held and
/// pressed this frame, the "Horizontal" axis, the "Jump" button, touches and the accelerometer.
/// The desktop maps keyboard, mouse and gamepad onto it; tests script it.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _wasHeld = new bool[(int)Key.Count];
    private readonly bool[] _next = new bool[(int)Key.Count];
    private readonly bool[] _pressedLatch = new bool[(int)Key.Count];
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _nextTouches = new();

    /// <summary>The named axis "Horizontal", -1 to 1.</summary>
    public float Horizontal { get; private set; }
    /// <summary>The accelerometer reading, in g; x is the sideways tilt from -1 to 1.</summary>
    public Vector3 Acceleration { get; private set; }
    public bool JumpButton { get; private set; }
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    /// <summary>The mouse (or the first touch) in window pixels from the top left; the immediate-mode GUI uses it.</summary>
    public Vector2 Pointer { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    /// <summary>Mouse-wheel notches turned since the last frame: positive away from the player (scroll up), negative towards.</summary>
    public float ScrollWheel { get; private set; }

    // values the host writes for the next frame
    private float _nextHorizontal;
    private Vector3 _nextAccel;
    private bool _nextJump;
    private Vector2 _nextPointer;
    private bool _nextPointerDown;
    private bool _prevPointerDown;
    private bool _pressSinceSample;
    private float _nextScroll;

    public bool GetKey(Key key) => _held[(int)key];
    /// <summary>True only in the frame in which the key went down.</summary>
    public bool GetKeyDown(Key key) => _held[(int)key] && !_wasHeld[(int)key] || _pressedLatch[(int)key];
    public bool GetKeyUp(Key key) => !_held[(int)key] && _wasHeld[(int)key];

    public float GetAxis(string name) => name == "Horizontal" ? Horizontal : 0f;
    public bool GetButton(string name) => name == "Jump" && JumpButton;

    // ---- host side -------------------------------------------------------------------------------------

    /// <summary>Sets whether a key is down from the next frame on.</summary>
    public void SetKey(Key key, bool down) => _next[(int)key] = down;

    /// <summary>A press that began and ended between two frames still counts as pressed in the next one.</summary>
    public void TapKey(Key key) { _pressedLatchNext[(int)key] = true; }
    private readonly bool[] _pressedLatchNext = new bool[(int)Key.Count];

    public void SetHorizontal(float value) => _nextHorizontal = Math.Clamp(float.IsFinite(value) ? value : 0f, -1f, 1f);
    public void SetAcceleration(Vector3 value) => _nextAccel = float.IsFinite(value.X + value.Y + value.Z) ? value : Vector3.Zero;
    public void SetJumpButton(bool down) => _nextJump = down;
    /// <summary>
    /// Where the pointer is and whether it is down. A press let go again before the next frame still
    /// shows: the pointer reads down in that frame and up in the one after, so a quick click clicks.
    /// </summary>
    public void SetPointer(Vector2 position, bool down)
    {
        _nextPointer = position;
        if (down && !_nextPointerDown) _pressSinceSample = true;
        _nextPointerDown = down;
    }
    /// <summary>Adds wheel notches for the next frame; turns between two frames add up.</summary>
    public void AddScroll(float notches)
    {
        if (float.IsFinite(notches)) _nextScroll += notches;
    }

    /// <summary>Adds a touch for the next frame (the host lists every current touch each frame).</summary>
    public void AddTouch(Touch t) => _nextTouches.Add(t);

    /// <summary>Makes the values written since the last frame current. Called by the engine once per frame.</summary>
    internal void Sample()
    {
        Array.Copy(_held, _wasHeld, _held.Length);
        Array.Copy(_next, _held, _held.Length);
        Array.Copy(_pressedLatchNext, _pressedLatch, _held.Length);
        Array.Clear(_pressedLatchNext);
        Horizontal = _nextHorizontal;
        Acceleration = _nextAccel;
        JumpButton = _nextJump;
        _touches.Clear();
        _touches.AddRange(_nextTouches);
        _nextTouches.Clear();
        Pointer = _nextPointer;
        bool down = _nextPointerDown || _pressSinceSample;
        _pressSinceSample = false;
        PointerPressed = down && !_prevPointerDown;
        PointerReleased = !down && _prevPointerDown;
        PointerDown = down;
        _prevPointerDown = down;
        ScrollWheel = _nextScroll;
        _nextScroll = 0;
    }

    /// <summary>Lets go of everything (focus lost).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_next);
        _nextHorizontal = 0; _nextJump = false; _nextPointerDown = false; _pressSinceSample = false; _nextScroll = 0; _nextTouches.Clear();
    }
}
