using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// The level screen: four level buttons on two pages with lock and unlock pictures and the balance.
/// A press opens a free or bought level and buys a locked one when the balance covers it (the next
/// press opens it). An interstitial is asked for 1 s after the screen opens. On the keyboard, Left
/// and Right move between the levels (turning the page where needed) and Enter presses the one marked.
/// </summary>
public sealed class LevelSelection : Component, IBackHandler
{
    public SceneObject? l1;
    public SceneObject? l2;
    public int currentIndex;
    public UiText? coinstext;
    public int tcoins;
    public UiImage? level1;
    public UiImage? level2;
    public UiImage? level3;
    public UiImage? level4;
    public Sprite? unlock2;
    public Sprite? unlock3;
    public Sprite? unlock4;
    public Sprite? lock2;
    public Sprite? lock3;
    public Sprite? lock4;
    public int i;
    public float buildTexPageWidth = 800f;
    public float buildTexPageHeight = 1280f;
    public AudioClip? swipesound;

    // ---- beyond the screen's own fields: the kit and the keyboard's marker ----
    public IPromoKit kit = BridgeKit.Instance;
    /// <summary>The four level buttons, by button index.</summary>
    public UiButton[] buttons = Array.Empty<UiButton>();
    /// <summary>The marker on each level button; the one of <see cref="focus"/> is shown.</summary>
    public SceneObject[] focusFrames = Array.Empty<SceneObject>();
    public int focus;
    /// <summary>The price shown on a level button while it is locked, by button index (none for level 1).</summary>
    public SceneObject?[] priceTags = Array.Empty<SceneObject?>();

    /// <summary>Prices in coins by level button index.</summary>
    public static int[] levelprice = Prices();

    private static int[] Prices() => new[] { 0, 30000, 50000, 70000, 50000, 70000, 70000, 80000, 90000, 100000 };

    internal static void ResetClassWide() => levelprice = Prices();

    public const int ButtonsPerPage = 2;
    /// <summary>Level buttons on the screen (two pages).</summary>
    public const int ButtonCount = 4;

    /// <summary>The scenes the level screen's buttons open now without a purchase: the free ones and those bought.</summary>
    public static List<string> OpenScenes(IKeyValueStore store)
    {
        var scenes = new List<string>();
        for (int i = 0; i < ButtonCount && i < levelprice.Length; i++)
        {
            if (levelprice[i] != 0 && store.GetInt(UnlockKey(i + 1)) == 0) continue;
            var (scene, _) = SceneOf(i);
            if (!scenes.Contains(scene)) scenes.Add(scene);
        }
        return scenes;
    }

    public static string UnlockKey(int n) => Shop.UnlockKey("level", n);

    /// <summary>The scene a level button opens and the line it logs (none for level 1).</summary>
    public static (string Scene, string? LogLine) SceneOf(int buttonIndex) => buttonIndex switch
    {
        0 => ("level1_Lightmap", null),
        1 => ("level3_Lightmap", "open level2"),
        2 => ("level3_Lightmap", "open level3"),
        3 => ("level2_Lightmap", "open level4"),
        _ => ("level1_Lightmap", null),
    };

    protected override void Start()
    {
        Log.Info("Boardselected:" + BoardSelection.board.ToString(System.Globalization.CultureInfo.InvariantCulture));
        CheckLocks();
        tcoins = Shop.Balance(Store);
        CheckLeftRight();
        Invoke(nameof(ShowAd), 1f);
    }

    protected override void Update()
    {
        Shop.ShowBalance(coinstext, Store);
        if (Input.GetKeyDown(Key.RightArrow)) MoveFocus(1);
        else if (Input.GetKeyDown(Key.LeftArrow)) MoveFocus(-1);
        else if (Input.GetKeyDown(Key.Enter) && focus >= 0 && focus < buttons.Length) buttons[focus].Click();
    }

    public void ShowAd() => kit.ShowInterstitialAd();

    public void CheckLocks()
    {
        Picture(level2, 2, unlock2, lock2);
        Picture(level3, 3, unlock3, lock3);
        Picture(level4, 4, unlock4, lock4);
    }

    private void Picture(UiImage? image, int n, Sprite? unlocked, Sprite? locked)
    {
        int v = Store.GetInt(UnlockKey(n));
        if (n - 1 < priceTags.Length) priceTags[n - 1]?.SetActive(v == 0);
        if (image == null) return;
        if (v == 1) image.Sprite = unlocked;
        else if (v == 0) image.Sprite = locked;
    }

    public void ButtonLevelClick(int i)
    {
        if (i < 0 || i >= levelprice.Length)
        {
            Log.Warning($"{Name}: there is no level button {i}");
            return;
        }
        int n = i + 1, p = levelprice[i];
        if (Store.GetInt(UnlockKey(n)) != 0 || p == 0)
        {
            var (scene, line) = SceneOf(i);
            Engine.LoadScene(scene);
            if (line != null) Log.Info(line);
        }
        else if (Purchase.TryBuy(Store, UnlockKey(n), p, ref tcoins))
        {
            Log.Info("reduce amount");
            CheckLocks();
        }
        else Log.Info("locked2");
    }

    public void ButtonNextClick()
    {
        if (currentIndex != 0) return;
        currentIndex = 1;
        CheckLeftRight();
        Log.Info("right");
    }

    public void ButtonPreClick()
    {
        if (currentIndex != 1) return;
        currentIndex = 0;
        CheckLeftRight();
        Log.Info("left");
    }

    public void CheckLeftRight()
    {
        l1?.SetActive(currentIndex == 0);
        l2?.SetActive(currentIndex == 1);
        // the marker stays on the page shown
        if (focus / ButtonsPerPage != currentIndex) focus = currentIndex * ButtonsPerPage;
        ShowFocus();
    }

    private void MoveFocus(int step)
    {
        int to = Math.Clamp(focus + step, 0, Math.Max(0, buttons.Length - 1));
        if (to == focus) return;
        focus = to;
        if (to / ButtonsPerPage != currentIndex)
        {
            if (step > 0) ButtonNextClick(); else ButtonPreClick();
            PlaySwipeSound();
        }
        ShowFocus();
    }

    private void ShowFocus()
    {
        for (int k = 0; k < focusFrames.Length; k++) focusFrames[k].SetActive(k == focus);
    }

    public void ButtonHomeClick() => Engine.LoadScene("menu");

    public void PlaySwipeSound() => Shop.PlayOwn(this, swipesound);

    public BackLayer BackLayer => BackLayer.Screen;

    public bool OnBack()
    {
        ButtonHomeClick();
        return true;
    }
}
