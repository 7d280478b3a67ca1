using Roofline.Platform;

namespace Roofline.Game.Kit;

/// <summary>
/// The maker's games: when its scene starts it sets the maker's store and legal addresses from the
/// site data row of this game's package (the defaults stay when none matches), then fetches the list
/// of the maker's games from the kit server, next to the settings script, and tells
/// <see cref="MoreGamesFetchNotifies"/> how it ended. The list stays in <see cref="gamesList"/> for
/// the rest of the launch.
/// </summary>
public sealed class QelGames : Component
{
    public readonly string moreGamesListFileName = "getmoregames.php";
    /// <summary>Put before the answer (a JSON array of game rows) so that prefix, array and a closing brace read as one list.</summary>
    public string jsonPrefix = "{\"gamesdata\":";
    /// <summary>The site data rows this game's addresses come from.</summary>
    public QelSitesDataScriptable? sitesBasicData;
    /// <summary>The scene's default list, replaced by the parsed answer.</summary>
    public QelGamesList gamesListData = new();

    public static string termsOfUseUrl = KitLinks.StandaloneAddress + "legal/terms";
    public static string privacyPolicyUrl = KitLinks.StandaloneAddress + "legal/privacy";
    public static string urlAppStoreAccount = KitLinks.StandaloneAddress + KitLinks.DeveloperPath;
    public static string urlPlayStoreAccount = KitLinks.StandaloneAddress + KitLinks.DeveloperPath;
    /// <summary>Null until a fetch gets an answer from the server; then the parsed list.</summary>
    public static QelGamesList? gamesList;
    /// <summary>Raised once per ended fetch with "Success" or the transport's error text.</summary>
    public static MoreGamesFetch? MoreGamesFetchNotifies;

    protected override void OnCreate()
    {
        // the maker's pages lie with the kit's server of this launch
        var links = KitLinks.For(Engine);
        termsOfUseUrl = links.PageAddress("legal/terms");
        privacyPolicyUrl = links.PageAddress("legal/privacy");
        urlAppStoreAccount = links.DeveloperPage;
        urlPlayStoreAccount = links.DeveloperPage;
    }

    protected override void Start()
    {
        InitializeBasicSitesData();
        StartSequence(CallGetGameSettings("gamesdata"));
    }

    /// <summary>Takes the store and legal addresses from the site data row of this game's package, when there is one.</summary>
    public void InitializeBasicSitesData()
    {
        var row = sitesBasicData?.GetSiteData(App.PackageId);
        if (row == null)
        {
            if (App.IsDevelopment) Log.Error("Site Data Not found for the package " + App.PackageId);
            return;
        }
        urlPlayStoreAccount = row.urlPlayStoreAccount ?? "";
        privacyPolicyUrl = row.privacyPolicyUrl ?? "";
        termsOfUseUrl = row.termsOfUseUrl ?? "";
        if (!string.IsNullOrEmpty(row.urlAppStoreAccount)) urlAppStoreAccount = row.urlAppStoreAccount;
    }

    public IEnumerator<Wait> CallGetGameSettings(string tableName)
    {
        var fields = new[] { new KeyValuePair<string, string>("tablename", tableName ?? "") };
        var url = QelSettings.dbLink + moreGamesListFileName;
        var links = KitLinks.For(Engine);
        if (!links.Ready.IsCompleted) yield return Wait.For(links.WhenReady);
        var request = links.PostForm(Web, url, fields);
        yield return Wait.For(request);

        if (App.IsDevelopment) Log.Info("Response:" + request.Text);
        if (!KitAnswer.Read(Log, Name, request, Notify, ref gamesListData, jsonPrefix, true,
                "the games list answer is not a list of games", "the list stays as it was")) yield break;
        var body = request.Text;
        if (App.IsDevelopment) Log.Info("Qelames upload complete! " + body);
        gamesListData ??= new QelGamesList();
        gamesListData.gamesdata ??= new List<QelGameListData>();
        gamesList = gamesListData;
        Notify("Success", Log);
    }

    /// <summary>Calls every listener in the order they added themselves; one that fails is logged and the rest still hear.</summary>
    public static void Notify(string msg, Log? log = null) =>
        KitAnswer.Tell(MoreGamesFetchNotifies, nameof(MoreGamesFetchNotifies), msg, log, static (d, m) => d(m));
}
