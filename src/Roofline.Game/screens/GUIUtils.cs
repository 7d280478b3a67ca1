using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>Button-size arithmetic for pixel layouts. The arguments are plain numbers; the class-wide fields of the same names are not written.</summary>
public sealed class GUIUtils : Component
{
    public static float zval;
    public static float xval;
    public static float xdashval;
    public static float ydashval;
    public static float buttonwidth;
    public static float buttonheight;
    public static float pageres;
    public static float minscreen;

    public static void xfun(float buttonwidth, float buttonheight) => xval = buttonwidth / buttonheight;

    public static void xdashfun(float buttonwidth, float pageres, float minscreen) => xdashval = buttonwidth * minscreen / pageres;

    public static void ydashfun(float minscreen, float xdashval) => ydashval = minscreen / xdashval;

    public static void zfun() => zval = xval * ydashval;
}
