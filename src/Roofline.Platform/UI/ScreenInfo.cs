/*
 * Keeps the window's size, from which orientation and aspect are worked out on each read, so they
 * can't lag behind a Resize.
 */
namespace Roofline.Platform;

public enum ScreenOrientation { Landscape, Portrait }

/// <summary>The window's drawable size in pixels; portrait when taller than wide.</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public ScreenOrientation Orientation => Height > Width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;
    public bool IsPortrait => Orientation == ScreenOrientation.Portrait;
    public float Aspect => Height > 0 ? Width / (float)Height : 1f;

    public void Resize(int width, int height)
    {
        // A size of 0 by 0 becomes 1 by 1, giving an aspect of 1.
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
