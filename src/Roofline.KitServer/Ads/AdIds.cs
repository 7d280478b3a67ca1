namespace Roofline.KitServer.Ads;

/// <summary>
/// Identifiers of the kit's own test ad network. They have the usual unit-id shape (a fixed
/// prefix, a 16-digit publisher number, "/", a 10-digit unit number; the application id has "~"
/// instead of "/"), but the prefix "rk-app-pub-" and the publisher number 7663546300000001 (ROOF
/// LINE on a phone keypad) are ours, so they can never reach a real network by mistake.
/// The first digit of a unit number names the format: 1 banner, 2 interstitial, 3 text-only
/// interstitial, 4 rewarded, 5 rewarded interstitial, 6 app-open; the other nine are a serial.
/// </summary>
public static class AdIds
{
    public const string Prefix = "rk-app-pub-";
    public const string Publisher = "7663546300000001";

    public const string AppId = Prefix + Publisher + "~0000000001";
    public const string Banner = Prefix + Publisher + "/1000000001";
    public const string Interstitial = Prefix + Publisher + "/2000000001";
    public const string InterstitialText = Prefix + Publisher + "/3000000001";
    public const string Rewarded = Prefix + Publisher + "/4000000001";
    public const string RewardedInterstitial = Prefix + Publisher + "/5000000001";
    public const string AppOpen = Prefix + Publisher + "/6000000001";

    /// <summary>The seeded unit of each format.</summary>
    public static string ForFormat(string format) => format switch
    {
        AdFormats.Banner => Banner,
        AdFormats.Interstitial => Interstitial,
        AdFormats.InterstitialText => InterstitialText,
        AdFormats.Rewarded => Rewarded,
        AdFormats.RewardedInterstitial => RewardedInterstitial,
        AdFormats.AppOpen => AppOpen,
        _ => throw new ArgumentException($"unknown ad format '{format}'", nameof(format)),
    };
}
