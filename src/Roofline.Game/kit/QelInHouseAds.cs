using Roofline.Platform;

namespace Roofline.Game.Kit;

/// <summary>
/// Downloads the pictures with which the kit promotes our other games: the big ad in landscape and in
/// portrait, a small icon, and one picture per game of the more-games grid. Which games comes from
/// the settings record, on every settings notification; with advertising off nothing is fetched.
/// The downloads run side by side, each a sequence that waits for its picture (decoded off the frame
/// thread) and fills its own entry when it arrives. A picture that does not come (missing, cut off,
/// not a JPEG, too big, a server that stops) leaves its entry as it was, with one log line.
/// </summary>
public sealed class QelInHouseAds : Component
{
    /// <summary>The in-house ads created last.</summary>
    public static QelInHouseAds? instance;

    public const string BigAdLandscapeFolder = "bigadlandscape";
    public const string BigAdPortraitFolder = "bigadportrait";
    public const string IconsFolder = "icons";
    public const string MoreGamesFolder = "moregames";

    private bool disableAds;
    private GameSettingsFetch? _listener;

    public InHouseAdsData bigAdData = new();
    public InHouseAdsData bigAdDataPortrait = new();
    /// <summary>The small icon; nothing in this game shows it.</summary>
    public InHouseAdsData smallAdData = new();
    /// <summary>One entry per more-games picture, in the order of the settings record.</summary>
    public List<InHouseAdsData> moregamesAdData = new();
    /// <summary>Base address of the picture server, ending in "/"; taken from the kit's links when the object is made.</summary>
    public string imglink = KitLinks.Default.PictureLink;

    /// <summary>Whether the last settings notification switched advertising off.</summary>
    public bool AdsDisabled => disableAds;

    protected override void OnCreate()
    {
        instance = this;
        imglink = KitLinks.For(Engine).PictureLink;
    }

    protected override void OnDestroyed() => ReleaseInstance(ref instance);

    protected override void OnEnabled()
    {
        _listener ??= ServerCallBack;
        QelSettings.GameSettingsFetchNotifies += _listener;
    }

    protected override void OnDisabled() => QelSettings.GameSettingsFetchNotifies -= _listener;

    /// <summary>The settings fetch ended (well or not): start the downloads when advertising is on.</summary>
    public void ServerCallBack(string msg)
    {
        var settings = QelSettings.basicSettings;
        if (settings == null)
        {
            if (App.IsDevelopment) Log.Error("Setting is null");
            return;
        }
        disableAds = false;
        if (settings.AllowsAds(App.Version)) StartAds();
        else disableAds = true;
    }

    /// <summary>Names the promoted games from the settings record and starts every picture download.</summary>
    public void StartAds()
    {
        var s = QelSettings.basicSettings;
        string bigAd = s.bigAd ?? "", smallAd = s.smallAd ?? "";
        bigAdData.appId = bigAd;
        smallAdData.appId = smallAd;
        bigAdDataPortrait.appId = bigAd;
        LoadImage(bigAdData, BigAdLandscapeFolder, bigAd, null);
        LoadImage(bigAdDataPortrait, BigAdPortraitFolder, bigAd, null);
        LoadImage(smallAdData, IconsFolder, smallAd, null);

        moregamesAdData.Clear();
        foreach (var piece in (s.moregamesAd ?? "").Split('|'))
        {
            if (piece.Length == 0) continue;
            var entry = new InHouseAdsData { appId = piece };
            moregamesAdData.Add(entry);
            LoadImage(entry, MoreGamesFolder, piece, null);
        }
    }

    /// <summary>Starts one picture download for <paramref name="data"/>; <paramref name="methodCall"/> runs when it ends.</summary>
    public void LoadImage(InHouseAdsData data, string folder, string id, Action? methodCall) => StartSequence(LoadPic(data, folder, id, methodCall));

    /// <summary>
    /// Fetches imglink + folder + "/" + id + ".jpg". A picture that arrives becomes the entry's sprite.
    /// One that does not is logged; with a completion action the player is told by a toast and the
    /// entry's sprite is emptied, without one the entry keeps what it had. The action runs either way.
    /// </summary>
    public IEnumerator<Wait> LoadPic(InHouseAdsData data, string folder, string id, Action? methodCall)
    {
        var url = imglink + folder + "/" + id + ".jpg";
        var links = KitLinks.For(Engine);
        var request = links.GetPicture(Web, url, PictureFormat.Jpeg);
        yield return Wait.For(request);

        Texture? arrived = null;
        if (request.Picture != null)
        {
            data.sprite = QelBridge.ConvertTextureToSprite(request.Picture);
            arrived = data.sprite?.Texture;
            if (App.IsDevelopment)
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{Name}: picture {folder}/{id}.jpg ({request.Picture.Width}x{request.Picture.Height}) in at {Time.UnscaledTime:0.00} s"));
        }
        else
        {
            // with the kit switched off on purpose no picture is expected
            var line = $"{Name}: no picture {folder}/{id}.jpg ({request.Error ?? "no picture in the answer"})";
            if (links.IsOff) Log.Info(line); else Log.Warning(line);
            if (methodCall != null)
            {
                QelBridge.ToastMessage("Image not found for \n" + id);
                data.sprite = null;
            }
        }
        if (methodCall != null)
        {
            try { methodCall(); }
            catch (Exception e) { Log.Error($"{Name}: {e.GetType().Name} in the completion action of {folder}/{id}.jpg: {e.Message}\n{e.StackTrace}"); }
        }
        // shown now and then, never every frame: until it is first drawn the picture waits in a file
        if (arrived != null) Engine.Services.Get<ArtDiskCache>()?.ParkLater(arrived, Engine);
    }
}
