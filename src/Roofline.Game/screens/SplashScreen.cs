using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// The first scene of a launch: the logo for 3 s, then the kit's in-house big ad (waited out while it
/// is on screen), an app-open ad when one is ready, and the menu.
/// </summary>
public sealed class SplashScreen : Component
{
    public IPromoKit kit = BridgeKit.Instance;

    protected override void Start() => StartSequence(LoadMenu());

    public IEnumerator<Wait> LoadMenu()
    {
        yield return Wait.Seconds(3f);
        kit.ShowBigAd();
        yield return Wait.Seconds(0.1f);
        while (kit.IsBigAdVisible()) yield return Wait.Seconds(0.1f);
        yield return Wait.Seconds(0.2f);
        if (kit.IsOpenAdAvailable()) kit.ShowOpenAd();
        yield return Wait.Seconds(0.2f);
        Engine.LoadScene("menu");
    }
}
