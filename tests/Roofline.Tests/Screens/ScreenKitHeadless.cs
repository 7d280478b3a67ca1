using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Tests.Screens;

/// <summary>
/// A working stand-in for the promotion kit: it records when each request came (game time) and
/// plays an in-house big ad that stays on screen for a set time and an app-open ad that is ready.
/// </summary>
internal sealed class RecordingKit : IPromoKit
{
    private readonly Engine _engine;

    public RecordingKit(Engine engine) { _engine = engine; }

    public List<(string Call, double At)> Calls { get; } = new();
    /// <summary>How long the big ad stays visible after it is asked for.</summary>
    public double BigAdSeconds { get; set; }
    public bool OpenAdReady { get; set; }

    private double _bigAdShownAt = double.NaN;
    private double Now => _engine.Time.Time;

    public double At(string call) => Calls.First(c => c.Call == call).At;
    public int Count(string call) => Calls.Count(c => c.Call == call);

    public void ShowBigAd() { Calls.Add(("ShowBigAd", Now)); _bigAdShownAt = Now; }
    public bool IsBigAdVisible() => !double.IsNaN(_bigAdShownAt) && Now < _bigAdShownAt + BigAdSeconds - 1e-6;
    public bool IsOpenAdAvailable() { Calls.Add(("IsOpenAdAvailable", Now)); return OpenAdReady; }
    public void ShowOpenAd() { Calls.Add(("ShowOpenAd", Now)); OpenAdReady = false; }
    public void ShowInterstitialAd() => Calls.Add(("ShowInterstitialAd", Now));
    public void ShowMoreGames() => Calls.Add(("ShowMoreGames", Now));
    public void RewardedShare(string shareType, Action? rewarded) => Calls.Add(("RewardedShare" + shareType, Now));
    public void RewardedSubscribe(Action? rewarded) => Calls.Add(("RewardedSubscribe", Now));
}

/// <summary>The game's own scenes on the headless host, and small look-ups for screen tests.</summary>
internal static class ScreenHost
{
    public static HeadlessHost Host(IKeyValueStore? store = null, float step = 1f / 30f) =>
        new(SceneCatalog.Create(), store ?? new MemoryKeyValueStore(), seed: 4, step: step);

    public static T Screen<T>(this HeadlessHost host) where T : class =>
        host.Engine.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in {host.SceneName}");

    /// <summary>The active object called <paramref name="name"/> that carries a button.</summary>
    public static SceneObject Button(this HeadlessHost host, string name)
    {
        foreach (var o in host.Engine.Objects)
            if (o.Name == name && o.ActiveInHierarchy && o.GetComponent<UiButton>() != null) return o;
        throw new InvalidOperationException($"no active button \"{name}\" in {host.SceneName}");
    }

    /// <summary>Clicks the button as the pointer does: pressed and released over its rectangle.</summary>
    public static HeadlessHost Press(this HeadlessHost host, string button)
    {
        var rect = host.Button(button).GetComponent<UiRect>()!.ScreenRect;
        host.Pointer(rect.Center, true).Frames(1);
        host.Pointer(rect.Center, false).Frames(1);
        return host;
    }

    public static bool Shown(this HeadlessHost host, string name) => host.Engine.FindAny(name)?.ActiveInHierarchy == true;

    public static string Text(this HeadlessHost host, string name) => host.Find(name).GetComponent<UiText>()!.Text;
}
