using Roofline.Platform;

namespace Roofline.Game.Kit;

/// <summary>
/// The kit's overlay, as far as the bridge reaches it: the class-wide <see cref="instance"/> and the
/// operations it forwards to. This is a declared seam: the overlay's own issue fills in the toast,
/// the big ad and the more-games action. Until then no scene carries one, so the bridge's overlay
/// forwards find no instance and do nothing.
/// </summary>
public class QelUI : Component
{
    /// <summary>The overlay created last.</summary>
    public static QelUI? instance;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed() => ReleaseInstance(ref instance);

    // the overlay's issue fills these in
    public virtual void ShowToastMsg(string msg) { }
    public virtual void ShowMoreGames() { }
    public virtual void ShowBigAd() { }
    public virtual bool IsBigAdActive() => false;
    public virtual void ShowExitAd() { }
    public virtual void ButtonCloseExitPic() { }
}
