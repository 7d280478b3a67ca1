using Raylib_cs;
using Roofline.Platform;

namespace Roofline.Desktop;

/// <summary>The desktop's clipboard, through the window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
