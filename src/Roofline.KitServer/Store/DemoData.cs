using Roofline.KitServer.Ads;
using Roofline.KitServer.Pictures;

namespace Roofline.KitServer.Store;

/// <summary>
/// What a fresh kit database holds: this game's settings row with ads on, the maker's games for
/// the more-games list, one test ad unit per format and a few made-up advertisers' creatives.
/// Written once per database; after that the data is the maker's, and a restart changes nothing.
/// </summary>
public static class DemoData
{
    private const string SeededKey = "seeded";

    public static readonly string[] PromotedGames =
    {
        "com.roofline.harbourdash",
        "com.roofline.neonhopper",
        "com.roofline.tinytrains",
        "com.roofline.cloudcastle",
        "com.roofline.skylinekart",
    };

    public static SettingsRow GameSettings => new()
    {
        adsVisibility = 1,
        packageName = GameCatalogue.ThisGame,
        bigAd = "com.roofline.harbourdash",
        smallAd = "com.roofline.neonhopper",
        featureAd = "com.roofline.tinytrains",
        exitAd = "com.roofline.cloudcastle",
        moregamesAd = string.Join("|", PromotedGames),
        disableAdsVersions = "",
        delayInAds = 30,
        adsNetworkPriority = 0,
    };

    public static readonly AdCreativeRow[] Creatives =
    {
        new("banner-sunnybrew", AdFormats.Banner, "SUNNY BREW", "Coffee that wakes the whole city", "ORDER", 0xE8833A, 0, ""),
        new("banner-pixelpets", AdFormats.Banner, "PIXEL PETS", "Adopt a tiny friend today", "INSTALL", 0x3AA0E8, 0, ""),
        new("inter-moonnoodles", AdFormats.Interstitial, "MOON NOODLES", "Hot bowls at your door in ten minutes", "ORDER NOW", 0xE84A5F, 0, ""),
        new("inter-trailshoes", AdFormats.Interstitial, "TRAIL SHOES", "Light enough for every rooftop", "SHOP NOW", 0x2FB57A, 0, ""),
        new("text-strumschool", AdFormats.InterstitialText, "STRUM SCHOOL", "Learn guitar in ten minutes a day, with songs you already know.", "START FREE", 0x8A5CE8, 0, ""),
        new("rewarded-castlecraft", AdFormats.Rewarded, "CASTLE CRAFT", "Build a kingdom brick by brick", "INSTALL", 0x6A5CE8, 50, "COINS"),
        new("rewardedinter-oceanquest", AdFormats.RewardedInterstitial, "OCEAN QUEST", "Dive for treasure with your crew", "PLAY NOW", 0x1FA3B8, 25, "COINS"),
        new("appopen-citybikes", AdFormats.AppOpen, "CITY BIKES", "Ride across town for less", "GET THE APP", 0xF2A03D, 0, ""),
    };

    /// <summary>Seeds an empty database; returns false when it had been seeded before.</summary>
    public static bool SeedIfNew(KitStore store)
    {
        if (store.GetMeta(SeededKey) != null) return false;
        store.UpsertSettings(GameSettings);
        foreach (var g in GameCatalogue.All) store.UpsertGame(g.PackageName, g.AppStoreId);
        foreach (var format in AdFormats.All) store.UpsertAdUnit(new AdUnitRow(AdIds.ForFormat(format), format, 1.0, 0, AdFailures.None));
        foreach (var cr in Creatives) store.UpsertCreative(cr);
        store.SetMeta(SeededKey, DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        return true;
    }
}
