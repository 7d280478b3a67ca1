using Roofline.Game.Ads;
using Roofline.Game.Kit;
using Roofline.Platform;

namespace Roofline.Tests.Kit;

/// <summary>Records every settings notification it hears, from the moment it is enabled until it is disabled.</summary>
public sealed class FetchListener : Component
{
    public static readonly List<string> Heard = new();
    public string Label = "listener";
    public bool Throws;
    private GameSettingsFetch? _listener;

    protected internal override void OnEnabled()
    {
        _listener ??= Hear;
        QelSettings.GameSettingsFetchNotifies += _listener;
    }

    protected internal override void OnDisabled() => QelSettings.GameSettingsFetchNotifies -= _listener;

    private void Hear(string msg)
    {
        Heard.Add(Label + ":" + msg);
        if (Throws) throw new InvalidOperationException("listener broke");
    }
}

/// <summary>Stands in for the ad controller until its issue lands: counts what the bridge forwards.</summary>
public sealed class RecordingController : GoogleAdMobController
{
    public readonly List<string> Calls = new();
    public bool OpenAdReady;
    public override void ShowInterstitialAd() => Calls.Add("interstitial");
    public override void ShowInterstitialAdOnlyText() => Calls.Add("text interstitial");
    public override void ShowBanner() => Calls.Add("banner");
    public override void ShowBanner(int adPosition) => Calls.Add("banner " + adPosition);
    public override void DestroyBannerAd() { Calls.Add("destroy banner"); isBannerVisible = false; }
    public override void ShowRewardedAd() => Calls.Add("rewarded");
    public override void ShowRewardedInterstitialAd() => Calls.Add("rewarded interstitial");
    public override void ShowAppOpenAd() => Calls.Add("app open");
    public override bool IsOpenAdAvailable() => OpenAdReady;
}

/// <summary>An overlay that keeps every toast in order and counts big ads, for tests of what the bridge forwards.</summary>
public sealed class RecordingOverlay : QelUI
{
    public readonly List<string> Toasts = new();
    public readonly List<string> Calls = new();
    public bool BigAdOpen;
    public override void ShowToastMsg(string msg) => Toasts.Add(msg);
    public override void ShowMoreGames() => Calls.Add("more games");
    public override void ShowBigAd() { Calls.Add("big ad"); BigAdOpen = true; }
    public override bool IsBigAdActive() => BigAdOpen;
    public override void ShowExitAd() => Calls.Add("exit ad");
    public override void ButtonCloseExitPic() => Calls.Add("close exit");
}

public static class KitFixture
{
    public const string Scene = "first";
    public const string Other = "second";

    /// <summary>A host whose first scene carries the kit (talking to <paramref name="links"/>) and whatever <paramref name="extra"/> adds; not loaded yet.</summary>
    public static HeadlessHost Host(KitLinks links, Action<Engine>? extra = null, WebLimits? limits = null, IKeyValueStore? store = null, Action<Engine>? other = null)
    {
        var scenes = new SceneRegistry()
            .Add(Scene, e => { KitObjects.Add(e); extra?.Invoke(e); })
            .Add(Other, e => { KitObjects.Add(e); other?.Invoke(e); });
        var host = new HeadlessHost(scenes, store, webLimits: limits);
        host.Engine.Services.Add(links);
        FetchListener.Heard.Clear();
        return host;
    }

    public static HeadlessHost Offline(Action<Engine>? extra = null, IKeyValueStore? store = null) => Host(KitLinks.Off("Kit server is off (--kit-url off)"), extra, store: store);

    /// <summary>Presses and releases the pointer over the middle of <paramref name="name"/>'s rectangle, as a mouse click does.</summary>
    public static void ClickOnScreen(HeadlessHost host, string name)
    {
        var at = host.Find(name).GetComponent<UiRect>()!.ScreenRect.Center;
        host.Pointer(at, true).Frames(1).Pointer(at, false).Frames(1);
    }

    public static T Add<T>(Engine e, string name) where T : Component, new() => e.CreateObject(name).AddComponent<T>();
}
