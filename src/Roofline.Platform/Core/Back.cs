namespace Roofline.Platform;

/// <summary>How high a back handler sits: the highest active one gets Esc (or the pad's Start) first.</summary>
public enum BackLayer
{
    /// <summary>A screen's own Back, Home or pause.</summary>
    Screen = 0,
    /// <summary>A panel opened over a screen (settings, the pause menu's sub-panels).</summary>
    Panel = 100,
    /// <summary>A sheet or dialog (the share sheet, "quit?").</summary>
    Dialog = 200,
    /// <summary>The kit's overlay (the in-house big ad, the more-games grid).</summary>
    Overlay = 300,
    /// <summary>A full-screen ad or the ad inspector.</summary>
    Ad = 400,
}

/// <summary>
/// Something that answers the back request. A component that implements it is asked while it is
/// active and enabled; anything else registers with <see cref="Engine.AddBackHandler"/>.
/// </summary>
public interface IBackHandler
{
    BackLayer BackLayer { get; }
    /// <summary>Handles the request; false passes it on to the next handler below.</summary>
    bool OnBack();
}
