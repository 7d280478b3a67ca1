using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// The board screen: ten boards on a turning stand, browsed with a short hide-and-show step (no
/// board is on show for 0.2 s) and no wrapping. A free or bought board goes on to the level screen;
/// a locked one shows its price and is bought with coins. The chosen board stays in <see cref="board"/>.
/// </summary>
public sealed class BoardSelection : Component, IBackHandler
{
    public SceneObject? playButton;
    public SceneObject? buyButton;
    public UiText? textPrice;
    public SceneObject? costGrp;
    public UiText? coinstext;
    public SceneObject? play;
    public SceneObject? buy;
    public SceneObject[] names = Array.Empty<SceneObject>();
    public SceneObject? dboard;
    public SceneObject[] Boards = Array.Empty<SceneObject>();
    public int tcoins;
    public bool pressed;
    public float xdiff;
    public float initx;
    public AudioClip? swipesound;

    public IPromoKit kit = BridgeKit.Instance;

    /// <summary>The board on show and chosen, 1 to 10.</summary>
    public static int board = 1;
    /// <summary>Prices in coins; entry n − 1 is board n.</summary>
    public static int[] boardprice = Prices();

    private static int[] Prices() => new[] { 0, 5000, 7500, 10000, 12500, 15000, 17500, 20000, 22500, 25000 };

    internal static void ResetClassWide() => boardprice = Prices();

    public const int Count = 10;
    public const float StepGap = 0.2f;

    public static string UnlockKey(int n) => Shop.UnlockKey("board", n);

    // one browse step at a time: a second press during the gap would read the old board number
    // and show two boards at once, or run past the last board
    private bool _moving;

    protected override void Start()
    {
        kit.ShowInterstitialAd();
        board = 1;
        Log.Info("Playerselected:" + CharacterSelection.player.ToString(System.Globalization.CultureInfo.InvariantCulture));
        CheckLocks();
        tcoins = Shop.Balance(Store);
    }

    protected override void Update()
    {
        dboard?.Transform.RotateLocal(System.Numerics.Vector3.UnitY, 90f * Time.DeltaTime);
        Shop.ShowBalance(coinstext, Store);
    }

    public bool IsMoving => _moving;

    public void ButtonPreBoard()
    {
        if (_moving) return;
        StartSequence(Left());
    }

    public void ButtonNextBoard()
    {
        if (_moving) return;
        StartSequence(Right());
    }

    public IEnumerator<Wait> Right()
    {
        if (board < Count)
        {
            _moving = true;
            Show(board - 1, false);
            yield return Wait.Seconds(StepGap);
            Show(board, true);
            board++;
            PlaySwipeSound();
            _moving = false;
        }
        CheckLocks();
    }

    public IEnumerator<Wait> Left()
    {
        if (board > 1)
        {
            _moving = true;
            Show(board - 1, false);
            yield return Wait.Seconds(StepGap);
            Show(board - 2, true);
            board--;
            PlaySwipeSound();
            _moving = false;
        }
        CheckLocks();
    }

    private void Show(int index, bool on) => Shop.Show(names, Boards, index, on);

    private BuyButtons Buttons => new(playButton, buyButton, costGrp, textPrice);

    public void CheckLocks() => Buttons.CheckLocks(Log, Store, board, UnlockKey(board), Price(board));

    private static int Price(int n) => Shop.Price(boardprice, n);

    public void PlayButton()
    {
        if (_moving) return;
        int n = board;
        if (n == 1 || Store.GetInt(UnlockKey(n)) == 1)
        {
            Log.Info("Board1Selected");
            Engine.LoadScene("levelselection");
        }
        else Buttons.Buy(Log, Store, UnlockKey(n), Price(n), ref tcoins);
    }

    public void ButtonBack() => Engine.LoadScene("characterselection");

    public void UnlockAll() { }

    public void PlaySwipeSound() => Shop.PlayOwn(this, swipesound);

    public BackLayer BackLayer => BackLayer.Screen;

    public bool OnBack()
    {
        ButtonBack();
        return true;
    }
}
