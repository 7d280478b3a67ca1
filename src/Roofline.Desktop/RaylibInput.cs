using System.Numerics;
using Raylib_cs;
using Roofline.Platform;

namespace Roofline.Desktop;

/// <summary>Reads the keyboard, mouse and first gamepad from the window into a <see cref="DesktopInputFrame"/>.</summary>
internal static class RaylibInput
{
    private static readonly KeyboardKey[] s_map = BuildMap();
    private static readonly Key[] s_back = BuildBack();

    private static Key[] BuildBack()
    {
        var b = new Key[512];
        for (int k = 1; k < s_map.Length; k++) if (s_map[k] != KeyboardKey.Null && (int)s_map[k] < b.Length) b[(int)s_map[k]] = (Key)k;
        return b;
    }

    private static KeyboardKey[] BuildMap()
    {
        var m = new KeyboardKey[(int)Key.Count];
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        m[(int)Key.UpArrow] = KeyboardKey.Up; m[(int)Key.DownArrow] = KeyboardKey.Down;
        m[(int)Key.LeftArrow] = KeyboardKey.Left; m[(int)Key.RightArrow] = KeyboardKey.Right;
        m[(int)Key.Space] = KeyboardKey.Space; m[(int)Key.Enter] = KeyboardKey.Enter;
        m[(int)Key.Escape] = KeyboardKey.Escape; m[(int)Key.Backspace] = KeyboardKey.Backspace;
        m[(int)Key.Tab] = KeyboardKey.Tab;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift; m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl; m[(int)Key.RightControl] = KeyboardKey.RightControl;
        return m;
    }

    // presses the X server reported against presses the window saw: more of the first are clicks that
    // went down and up between two polls, each shown as down for one frame so it clicks and taps
    private static X11Clicks? s_clicks;
    private static bool s_clicksTried;
    private static int s_unseenPresses;
    private static int s_behindFrames;
    private static double s_lastRead = double.NegativeInfinity;

    private static bool s_firstRead = true;

    private static bool ReadLeftButton(System.Numerics.Vector2 mouse)
    {
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        // the watch's own connection to the X server takes several milliseconds to open: not on the first frame,
        // which no click can have reached yet, and on this thread (Xlib is not to be used from two at once)
        if (s_firstRead) { s_firstRead = false; return down || pressed; }
        if (!s_clicksTried) { s_clicksTried = true; s_clicks = X11Clicks.TryOpen(Log.Shared); }
        if (s_clicks == null) return down || pressed;

        int raw = s_clicks.TakePresses();
        double now = Raylib.GetTime();
        // presses from before a pause in reading (focus elsewhere) or outside the window are not ours
        bool fresh = now - s_lastRead < 0.25;
        s_lastRead = now;
        bool inside = Raylib.IsWindowFocused() && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight();
        if (!fresh || !inside) raw = 0;

        s_unseenPresses = Math.Clamp(s_unseenPresses + raw - (pressed ? 1 : 0), -1, 2);
        // the window saw a press the server's report of which has not come yet: wait a few frames for it
        if (s_unseenPresses < 0 && ++s_behindFrames > 3) s_unseenPresses = 0;
        if (s_unseenPresses >= 0) s_behindFrames = 0;

        if (s_unseenPresses > 0 && !down && !pressed)
        {
            s_unseenPresses--;
            return true;
        }
        return down || pressed;
    }

    public static void Read(DesktopInputFrame f)
    {
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var rk = s_map[k];
            f.Keys[k] = rk != KeyboardKey.Null && Raylib.IsKeyDown(rk);
        }
        // a key pressed and released between two polls only shows in the queue: count it as down for this frame
        for (int rk = Raylib.GetKeyPressed(); rk != 0; rk = Raylib.GetKeyPressed())
            if (rk > 0 && rk < s_back.Length && s_back[rk] != Key.None) f.Keys[(int)s_back[rk]] = true;
        f.Mouse = Raylib.GetMousePosition();
        f.MouseLeft = ReadLeftButton(f.Mouse);
        f.MouseRight = Raylib.IsMouseButtonDown(MouseButton.Right);
        f.MouseWheel = Raylib.GetMouseWheelMove();
        f.WindowWidth = Raylib.GetScreenWidth();
        f.WindowHeight = Raylib.GetScreenHeight();
        f.PadConnected = Raylib.IsGamepadAvailable(0);
        if (f.PadConnected)
        {
            f.PadStickX = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            f.PadStickY = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            f.PadA = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
            f.PadB = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight);
            f.PadX = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceLeft);
            f.PadStart = Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight);
        }
        else
        {
            f.PadStickX = f.PadStickY = 0;
            f.PadA = f.PadB = f.PadX = f.PadStart = false;
        }
    }
}
