using Roofline.Game.Ads;
using Roofline.Platform;
using Roofline.Platform.Ads;

namespace Roofline.Game.Scenes;

/// <summary>
/// The ad controller's scene object, "GoogleAdMobController": every format switched on and banners
/// at the bottom, clear of the HUD's top row. The first scene a launch opens brings it and it stays
/// for the launch; a scene that finds one already there adds nothing.
/// </summary>
public static class AdObjects
{
    public const string ObjectName = "GoogleAdMobController";

    public static GoogleAdMobController Add(Engine e)
    {
        var existing = e.FindComponent<GoogleAdMobController>();
        if (existing != null) return existing;
        var c = e.CreateObject(ObjectName).AddComponent<GoogleAdMobController>();
        c.requestOpenApp = true;
        c.requestOnlyText = true;
        c.requestRVI = true;
        c.requestInt = true;
        c.bannerPos = AdPosition.Bottom;
        return c;
    }
}
