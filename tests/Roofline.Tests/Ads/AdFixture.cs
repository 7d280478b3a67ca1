using Roofline.Game.Ads;
using Roofline.Game.Kit;
using Roofline.Platform;
using Roofline.Platform.Ads;

namespace Roofline.Tests.Ads;

/// <summary>Keeps the toasts the bridge shows.</summary>
public sealed class ToastRecorder : QelUI
{
    public readonly List<string> Toasts = new();
    public override void ShowToastMsg(string msg) => Toasts.Add(msg);
}

/// <summary>A headless game with the ad controller on its own object, the kit's overlay recording toasts, and a network.</summary>
public sealed class AdGame
{
    public const string Scene = "ads";
    public const string Other = "other";

    public HeadlessHost Host { get; }
    /// <summary>The engine's ads layer (the one registered last).</summary>
    public MobileAds Ads => MobileAds.For(Host.Engine);
    public ScriptedAdNetwork? Net { get; }
    public int Grants;

    public AdGame(IAdNetwork? network, Action<GoogleAdMobController>? scene = null, MobileAdsOptions? options = null, bool load = true)
    {
        var scenes = new SceneRegistry()
            .Add(Scene, e =>
            {
                var c = e.CreateObject("GoogleAdMobController").AddComponent<GoogleAdMobController>();
                scene?.Invoke(c);
                e.CreateObject("kit overlay").AddComponent<ToastRecorder>();
            })
            .Add(Other, e => e.CreateObject("another screen"));
        Host = new HeadlessHost(scenes);
        Net = network as ScriptedAdNetwork;
        Host.UseAdNetwork(network, options);
        QelBridge.callBack = () => Grants++;
        if (load) Host.Load(Scene).Frames(1);
    }

    public static AdGame Scripted(Action<ScriptedAdNetwork>? plan = null, Action<GoogleAdMobController>? scene = null, MobileAdsOptions? options = null)
    {
        var net = new ScriptedAdNetwork();
        plan?.Invoke(net);
        return new AdGame(net, scene, options);
    }

    public GoogleAdMobController Controller => GoogleAdMobController.instance!;
    public List<string> Toasts => ((ToastRecorder)QelUI.instance!).Toasts;
    public Log Log => Host.Log;

    /// <summary>A settings notification with ads on (or as <paramref name="settings"/> says).</summary>
    public AdGame Notify(string msg = "Success", int adsVisibility = 1, string disableAdsVersions = "")
    {
        QelSettings.basicSettings = new QelBasicGameSettingsData { adsVisibility = adsVisibility, disableAdsVersions = disableAdsVersions, delayInAds = 0 };
        QelSettings.Notify(msg);
        return this;
    }

    public AdGame Frames(int n = 1) { Host.Frames(n); return this; }

    public AdGame Seconds(float s) { Host.Seconds(s); return this; }

    public bool Until(Func<bool> condition, float seconds = 10f) => Host.Until(condition, seconds);

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAd? OnScreen => Ads.OnScreen;

    /// <summary>Clicks the close button of the ad on screen through the canvas, as the mouse does.</summary>
    public AdGame ClickClose()
    {
        var close = Host.Engine.Objects.First(o => o.Name == "ad close" && o.ActiveInHierarchy);
        Host.PointerClick(close);
        return this;
    }
}
