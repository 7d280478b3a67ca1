using Roofline.Platform;

namespace Roofline.Game.Kit;

/// <summary>
/// Fetches this game's settings row from the kit's server once per launch, when its scene starts,
/// keeps it as the process-wide <see cref="basicSettings"/> (never null) and then tells every
/// listener of <see cref="GameSettingsFetchNotifies"/>, in the order they added themselves, how the
/// fetch ended: "Success", or the transport's error text (the record then stays as it was). An answer
/// that does not parse ends the fetch with an error line and no notification.
/// </summary>
public sealed class QelSettings : Component
{
    /// <summary>Base address of the kit's settings server; its path is "/qel/mobile/". Taken from the host's kit links when the object is made.</summary>
    public string gameSettingsLink = KitLinks.Default.SettingsLink;
    public string dbFolder = "db";
    public readonly string gameSettingsFileName = "getgamesettings.php";
    public readonly string tableName = "basicsettings";
    /// <summary>The scene's defaults, replaced by the parsed answer after a successful fetch.</summary>
    public QelBasicGameSettings basicGameSettings = new();
    /// <summary>Put before the answer so that prefix, row and a closing brace read as one wrapper object.</summary>
    public string jsonPrefix = "{\"basicSettings\":";

    /// <summary>The current settings record: empty at launch, the scene defaults once a settings component starts, then the server's row.</summary>
    public static QelBasicGameSettingsData basicSettings = new();
    /// <summary>Raised once per ended fetch with "Success" or the transport's error text.</summary>
    public static GameSettingsFetch? GameSettingsFetchNotifies;
    /// <summary>gameSettingsLink + dbFolder + "/": the more-games fetch posts next to the settings script.</summary>
    public static string dbLink = "";

    private static void ResetClassWide() => basicSettings = new QelBasicGameSettingsData();

    protected override void OnCreate()
    {
        gameSettingsLink = KitLinks.For(Engine).SettingsLink;
        dbLink = gameSettingsLink + dbFolder + "/";
    }

    protected override void Start()
    {
        basicSettings = basicGameSettings?.basicSettings ?? new QelBasicGameSettingsData();
        StartSequence(CallGetGameSettings(App.PackageId));
    }

    /// <summary>Fetches the settings of another package identifier the same way (the game does not call it).</summary>
    public void FetchGameData(string packageName) => StartSequence(CallGetGameSettings(packageName));

    public IEnumerator<Wait> CallGetGameSettings(string packageName)
    {
        var fields = new[]
        {
            new KeyValuePair<string, string>("tablename", tableName),
            new KeyValuePair<string, string>("packageName", packageName ?? ""),
        };
        var url = gameSettingsLink + dbFolder + "/" + gameSettingsFileName;
        // a server started with the game may still be on its way up
        var links = KitLinks.For(Engine);
        if (!links.Ready.IsCompleted) yield return Wait.For(links.WhenReady);
        var request = links.PostForm(Web, url, fields);
        yield return Wait.For(request);

        Log.Info("Response:" + request.Text);
        if (!KitAnswer.Read(Log, Name, request, Notify, ref basicGameSettings, jsonPrefix, false,
                "the game settings answer is not a settings record", "the settings stay as they were")) yield break;
        var body = request.Text;
        Log.Info("Form upload complete! " + body);
        basicGameSettings ??= new QelBasicGameSettings();
        basicGameSettings.basicSettings ??= new QelBasicGameSettingsData();
        basicSettings = basicGameSettings.basicSettings;
        Notify("Success", Log);
    }

    /// <summary>Calls every listener in the order they added themselves; one that fails is logged and the rest still hear.</summary>
    public static void Notify(string msg, Log? log = null) =>
        KitAnswer.Tell(GameSettingsFetchNotifies, nameof(GameSettingsFetchNotifies), msg, log, static (d, m) => d(m));
}
