using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// The character screen: six riders shown one at a time, browsed left and right without wrapping.
/// A free or bought rider goes on to the board screen; a locked one shows its price and is bought
/// with coins. The chosen rider stays in <see cref="player"/> for the level.
/// </summary>
public sealed class CharacterSelection : Component, IBackHandler
{
    public SceneObject? playButton;
    public SceneObject? buyButton;
    public SceneObject? costGrp;
    public UiText? textPrice;
    public SceneObject[] players = Array.Empty<SceneObject>();
    public UiText? coinstext;
    public int tcoins;
    public bool pressed;
    public float xdiff;
    public float initx;
    public AudioClip? swipesound;

    // ---- beyond the screen's own fields ----
    public IPromoKit kit = BridgeKit.Instance;
    /// <summary>The riders' name labels, shown with their rider; entry n − 1 is rider n.</summary>
    public SceneObject[] labels = Array.Empty<SceneObject>();

    /// <summary>The rider on show and chosen, 1 to 6.</summary>
    public static int player = 1;
    /// <summary>Prices in coins; entry n − 1 is rider n.</summary>
    public static int[] playerprice = Prices();

    private static int[] Prices() => new[] { 0, 30000, 40000, 50000, 60000, 70000 };

    internal static void ResetClassWide() => playerprice = Prices();

    public const int Count = 6;

    public static string UnlockKey(int n) => Shop.UnlockKey("player", n);

    // set once Play is pressed: the rider is chosen, so browsing and buying wait for the next screen
    private bool _leaving;

    protected override void Start()
    {
        kit.ShowInterstitialAd();
        player = 1;
        CheckLocks();
        tcoins = Shop.Balance(Store);
    }

    protected override void Update() => Shop.ShowBalance(coinstext, Store);

    public void ButtonLeft() => Left();

    public void ButtonRight() => Right();

    public void Left()
    {
        if (_leaving) return;
        if (player > 1)
        {
            Show(player - 2, true);
            Show(player - 1, false);
            player--;
            PlaySwipeSound();
        }
        CheckLocks();
    }

    public void Right()
    {
        if (_leaving) return;
        if (player <= Count - 1)
        {
            Show(player - 1, false);
            Show(player, true);
            player++;
            PlaySwipeSound();
        }
        CheckLocks();
    }

    private void Show(int index, bool on) => Shop.Show(players, labels, index, on);

    private BuyButtons Buttons => new(playButton, buyButton, costGrp, textPrice);

    public void CheckLocks() => Buttons.CheckLocks(Log, Store, player, UnlockKey(player), Price(player));

    private static int Price(int n) => Shop.Price(playerprice, n);

    public void PlayOrBuy()
    {
        if (_leaving) return;
        int n = player;
        if (n == 1)
        {
            Log.Info("Player1Selected");
            GoOn();
        }
        else if (Store.GetInt(UnlockKey(n)) == 1)
        {
            GoOn();
            Log.Info("Player2Selected");
        }
        else Buttons.Buy(Log, Store, UnlockKey(n), Price(n), ref tcoins);
    }

    private void GoOn()
    {
        _leaving = true;
        StartSequence(BoardLevel());
    }

    private IEnumerator<Wait> BoardLevel()
    {
        yield return Wait.Seconds(0.5f);
        Engine.LoadScene("boardselection");
    }

    public void ButtonBack() => Engine.LoadScene("menu");

    public void PlaySwipeSound() => Shop.PlayOwn(this, swipesound);

    public BackLayer BackLayer => BackLayer.Screen;

    public bool OnBack()
    {
        ButtonBack();
        return true;
    }
}
