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
        f.MouseLeft = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        f.MouseRight = Raylib.IsMouseButtonDown(MouseButton.Right);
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
