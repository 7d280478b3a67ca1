using Roofline.Platform;

namespace Roofline.Game.Kit;

/// <summary>
/// The maker's site data: rows of store and legal addresses, each for the package identifiers that
/// contain its <see cref="QelSitesData.siteName"/>. The rows live in a data file shipped inside the
/// game (<see cref="ResourceName"/>), edited outside it and read when the scene that uses them is
/// built. An address in the file that names no host is a page of the kit's own pages.
/// </summary>
[Serializable]
public sealed class QelSitesDataScriptable
{
    public const string ResourceName = "Roofline.Game.kit.QelSitesData.json";

    public List<QelSitesData> listOfSitesData = new();

    /// <summary>The first row, in list order, whose lower-cased <c>siteName</c> is contained in the lower-cased <paramref name="packageName"/>; null when none is.</summary>
    public QelSitesData? GetSiteData(string packageName)
    {
        var package = (packageName ?? "").ToLowerInvariant();
        if (listOfSitesData == null) return null;
        foreach (var row in listOfSitesData)
        {
            if (row == null) continue;
            if (package.Contains((row.siteName ?? "").ToLowerInvariant(), StringComparison.Ordinal)) return row;
        }
        return null;
    }

    /// <summary>
    /// The rows shipped with the game, their addresses placed among <paramref name="links"/>' pages. A
    /// file that is missing or does not read gives no rows (and one log line): the default addresses stay.
    /// </summary>
    public static QelSitesDataScriptable Shipped(KitLinks links, Log log)
    {
        using var stream = typeof(QelSitesDataScriptable).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null)
        {
            log.Error($"QelSitesDataScriptable: the site data {ResourceName} is not in the game; the default store addresses stay");
            return new QelSitesDataScriptable();
        }
        using var reader = new StreamReader(stream);
        return FromJson(reader.ReadToEnd(), links, log);
    }

    /// <summary>Rows from the JSON text of a site data file (<c>{"listOfSitesData":[...]}</c>).</summary>
    public static QelSitesDataScriptable FromJson(string text, KitLinks links, Log log)
    {
        var data = new QelSitesDataScriptable();
        try { JsonXmlHelper.LoadJsonValue(ref data, text); }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or ArgumentException)
        {
            log.Error($"QelSitesDataScriptable: the site data does not read ({e.Message}); the default store addresses stay");
            return new QelSitesDataScriptable();
        }
        data.listOfSitesData ??= new List<QelSitesData>();
        foreach (var row in data.listOfSitesData)
        {
            if (row == null) continue;
            row.website = links.PageAddress(row.website);
            row.privacyPolicyUrl = links.PageAddress(row.privacyPolicyUrl);
            row.termsOfUseUrl = links.PageAddress(row.termsOfUseUrl);
            row.urlPlayStoreAccount = links.PageAddress(row.urlPlayStoreAccount);
            row.urlAppStoreAccount = links.PageAddress(row.urlAppStoreAccount);
        }
        return data;
    }
}
