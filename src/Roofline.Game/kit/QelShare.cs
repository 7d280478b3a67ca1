using Roofline.Platform;

namespace Roofline.Game.Kit;

/// <summary>
/// The kit's share component, reached through <see cref="instance"/>. The promotion kit fills in the
/// share itself; with no instance in the scene a share request does nothing.
/// </summary>
public sealed class QelShare : Component
{
    /// <summary>The share component created last.</summary>
    public static QelShare? instance;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed() => ReleaseInstance(ref instance);

    public void OnShareNative() { }
}
