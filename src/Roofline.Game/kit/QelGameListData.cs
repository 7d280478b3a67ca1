namespace Roofline.Game.Kit;

/// <summary>One of the maker's games as the games list on the kit server has it.</summary>
[Serializable]
public sealed class QelGameListData
{
    public int sno;
    public string packageName = "";
    /// <summary>The game's identifier on the iOS app store.</summary>
    public string appStoreId = "";
}

/// <summary>The maker's games list, the shape the server's answer is parsed into.</summary>
[Serializable]
public sealed class QelGamesList
{
    public List<QelGameListData> gamesdata = new();

    /// <summary>The iOS store id of the first game whose package identifier is exactly <paramref name="packageName"/>; "" when none is.</summary>
    public string GetAppStoreId(string packageName)
    {
        if (gamesdata == null) return "";
        foreach (var g in gamesdata)
            if (g != null && string.Equals(g.packageName, packageName, StringComparison.Ordinal)) return g.appStoreId ?? "";
        return "";
    }
}

/// <summary>A listener of the end of a games-list fetch: "Success" or the transport's error text.</summary>
public delegate void MoreGamesFetch(string msg);
