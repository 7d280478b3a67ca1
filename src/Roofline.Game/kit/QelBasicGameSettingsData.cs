namespace Roofline.Game.Kit;

/// <summary>
/// This game's settings row on the kit's server. The JSON member names are the field names. Ads
/// run unless <see cref="adsVisibility"/> is 0 or <see cref="disableAdsVersions"/> is exactly the
/// running version; <see cref="delayInAds"/> spaces interstitials; the ad fields name the maker's
/// games that the in-house promotions show.
/// </summary>
[Serializable]
public sealed class QelBasicGameSettingsData
{
    public int sno;
    public int adsVisibility;
    public string packageName = "";
    public string bigAd = "";
    public string smallAd = "";
    public string featureAd = "";
    public string exitAd = "";
    /// <summary>Package identifiers separated by "|".</summary>
    public string moregamesAd = "";
    public string disableAdsVersions = "";
    /// <summary>Seconds between two interstitials.</summary>
    public int delayInAds;
    /// <summary>A <see cref="priorityType"/> value; the game has one ad controller, so it changes nothing.</summary>
    public int adsNetworkPriority;

    /// <summary>Ads run unless switched off for every build (adsVisibility 0) or for exactly this version.</summary>
    public bool AllowsAds(string runningVersion) => adsVisibility != 0 && !string.Equals(runningVersion, disableAdsVersions, StringComparison.Ordinal);
}

/// <summary>The shape the server answer is parsed into: one settings row under "basicSettings".</summary>
[Serializable]
public sealed class QelBasicGameSettings
{
    public QelBasicGameSettingsData basicSettings = new();
}

/// <summary>Which of two ad networks is asked first. Both lead to the one ad controller.</summary>
public enum priorityType
{
    primaryFirst = 0,
    secondaryFirst = 1,
}

/// <summary>A listener of the end of a settings fetch: "Success" or the transport's error text.</summary>
public delegate void GameSettingsFetch(string msg);
