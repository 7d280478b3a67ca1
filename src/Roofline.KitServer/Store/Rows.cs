namespace Roofline.KitServer.Store;

/// <summary>One row of <c>basicsettings</c>: a game's settings record, members named and ordered as the game's record.</summary>
public sealed record SettingsRow
{
    public int sno { get; init; }
    public int adsVisibility { get; init; }
    public string packageName { get; init; } = "";
    public string bigAd { get; init; } = "";
    public string smallAd { get; init; } = "";
    public string featureAd { get; init; } = "";
    public string exitAd { get; init; } = "";
    public string moregamesAd { get; init; } = "";
    public string disableAdsVersions { get; init; } = "";
    public int delayInAds { get; init; }
    public int adsNetworkPriority { get; init; }
}

/// <summary>One row of <c>gamesdata</c>: one of the maker's games in the more-games list.</summary>
public sealed record GameRow(int sno, string packageName, string appStoreId);

/// <summary>One row of <c>adunits</c>: how the test ad network answers loads for a unit.</summary>
public sealed record AdUnitRow(string UnitId, string Format, double FillRate, int LatencyMs, string Failure);

/// <summary>One row of <c>adcreatives</c>: a made-up advertiser's test ad. Text-only creatives have no picture.</summary>
public sealed record AdCreativeRow(string Id, string Format, string Title, string Body, string Cta, int Accent, int RewardAmount, string RewardType);
