using Roofline.Game.Kit;
using Roofline.Game.Runner;
using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// The level's results: counts the try when the level starts, starts the music, and when the run
/// ends credits the distance bonus, keeps the best result and shows the results page.
/// </summary>
public sealed class Results : Component
{
    /// <summary>The results of the current level scene.</summary>
    public static Results? instance;

    public SceneObject? resultPage;
    public AudioClip? bgsound;
    public AudioClip? lcsound;
    public bool lc;
    public UiText? totalscore;
    public UiText? levelscore;
    public UiText? dist;
    public UiText? highscoretext;
    public int highscore;
    public float buildTexPageWidth = 800f;
    public float buildTexPageHeight = 1280f;
    /// <summary>The run's own points, beside the coins, distance, balance and best.</summary>
    public UiText? points;
    /// <summary>Shown when the run beat the saved best.</summary>
    public SceneObject? newbest;

    public const string HighscoreKey = "Highscore";

    protected override void OnDestroyed() => ReleaseInstance(ref instance);

    protected override void Start()
    {
        string scene = Engine.ActiveScene?.Name ?? "";
        string key = scene + "Tried";
        int tried = Store.GetInt(key);
        Analytics.ProgressionEvent(ProgressionStatus.Complete, "SceneName", scene, "TriedCount", tried);
        Store.SetInt(key, SavedCount.SaturatingAdd(tried, 1));
        QelBridge.ShowInterstitialAd();
        PlayOnMainCamera(bgsound);
        instance = this;
        lc = false;
    }

    /// <summary>The distance a run ends at (z / 2, truncated) and the coins it earns (distance / 5).</summary>
    public static (int Distance, int Bonus) DistanceBonus(float z)
    {
        int d = (int)(z * 0.5f);
        return (d, d / 5);
    }

    public void ShowResults()
    {
        var rider = FindWithTag("Player");
        if (rider == null) { Log.Error($"{Name}: no rider to measure the run by"); return; }
        var (d, bonus) = DistanceBonus(rider.Transform.Position.Z);
        InGameUi.instance?.ClearForResults();
        newbest?.SetActive(false);
        resultPage?.SetActive(true);
        lc = true;
        // Sums of saved counts stop at the 32-bit limit instead of wrapping into a negative balance.
        SetText(totalscore, Store.AddInt(GameData.BalanceKey, bonus));
        SetText(levelscore, Player.tcoins);
        SetText(dist, d);
        SetText(points, Player.score);
        int result = SavedCount.SaturatingAdd(Player.score, bonus);
        if (Store.GetInt(HighscoreKey) < result)
        {
            newbest?.SetActive(true);
            Player.score = result;
            Store.SetInt(HighscoreKey, Player.score);
        }
        Invoke(nameof(LevelComAd), 1f);
        Invoke(nameof(acchivement), 2f);
        SetText(highscoretext, Store.GetInt(HighscoreKey));
        PlayOnMainCamera(lcsound);
    }

    private static void SetText(UiText? label, int value)
    {
        label?.SetNumber(value);
    }

    private void PlayOnMainCamera(AudioClip? clip)
    {
        var source = FindWithTag("MainCamera")?.GetComponent<AudioSource>();
        if (source == null) return;
        source.Clip = clip;
        source.Play();
    }

    public void ButtonReplay()
    {
        if (Engine.ActiveScene != null) Engine.LoadScene(Engine.ActiveScene.BuildIndex);
    }

    public void ButtonHome() => Engine.LoadScene("menu");

    public void ButtonShare() => QelShare.OnShareNative();

    public void ButtonMoreGames() => QelBridge.ShowMoreGames();

    public void LevelComAd() => Log.Info(" add in Level complete");

    public void acchivement() { }
}
