using Roofline.Platform;

namespace Roofline.Game.Kit;

/// <summary>
/// The kit's scene object, "Qel": the settings fetch, the bridge's listener, the share component, the
/// in-house pictures and the maker's games list, kept across scene loads so the fetches run once per
/// launch and every scene can share. Any first scene calls <see cref="Add"/>; a scene that already
/// has the kit (carried over from an earlier one) gets nothing new.
/// </summary>
public static class KitObjects
{
    public const string ObjectName = "Qel";

    /// <summary>The scene's defaults for the settings record: what the game plays by until the server answers, or when it cannot.</summary>
    public static QelBasicGameSettingsData SceneDefaults(string packageName) => new()
    {
        adsVisibility = 1,
        packageName = packageName,
        bigAd = "com.roofline.harbourdash",
        smallAd = "com.roofline.neonhopper",
        featureAd = "com.roofline.tinytrains",
        exitAd = "com.roofline.cloudcastle",
        moregamesAd = "com.roofline.harbourdash|com.roofline.neonhopper|com.roofline.tinytrains|com.roofline.cloudcastle|com.roofline.skylinekart",
        disableAdsVersions = "",
        delayInAds = 30,
        adsNetworkPriority = (int)priorityType.primaryFirst,
    };

    /// <summary>Adds the kit's object to the scene being built, unless one is already there; returns the kit's object.</summary>
    public static SceneObject Add(Engine e)
    {
        var existing = e.FindComponent<QelSettings>();
        if (existing != null) return existing.Object;
        var o = e.CreateObject(ObjectName);
        var settings = o.AddComponent<QelSettings>();
        settings.basicGameSettings = new QelBasicGameSettings { basicSettings = SceneDefaults(e.App.PackageId) };
        settings.jsonPrefix = "{\"basicSettings\":";
        o.AddComponent<QelBridge>();
        o.AddComponent<QelShare>();
        o.AddComponent<QelInHouseAds>();
        var games = o.AddComponent<QelGames>();
        games.jsonPrefix = "{\"gamesdata\":";
        games.sitesBasicData = QelSitesDataScriptable.Shipped(KitLinks.For(e), e.Log);
        o.KeepOnLoad();
        return o;
    }
}
