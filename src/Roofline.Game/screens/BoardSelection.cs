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

    public static string UnlockKey(int n) => "board" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "buyed";

    // one browse step at a time: a second press during the gap would read the old board number
    // and show two boards at once, or run past the last board
    private bool _moving;

    protected override void Start()
    {
        kit.ShowInterstitialAd();
        board = 1;
        Log.Info("Playerselected:" + CharacterSelection.player.ToString(System.Globalization.CultureInfo.InvariantCulture));
        CheckLocks();
        tcoins = Store.GetInt(GameData.BalanceKey);
    }

    protected override void Update()
    {
        dboard?.Transform.RotateLocal(System.Numerics.Vector3.UnitY, 90f * Time.DeltaTime);
        coinstext?.SetNumber(Store.GetInt(GameData.BalanceKey));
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

    private void Show(int index, bool on)
    {
        if (index >= 0 && index < names.Length) names[index].SetActive(on);
        if (index >= 0 && index < Boards.Length) Boards[index].SetActive(on);
    }

    public void CheckLocks()
    {
        int n = board;
        if (n == 1) ShowPlay(true);
        else if (Store.GetInt(UnlockKey(n)) == 1)
        {
            ShowPlay(true);
            Log.Info("Player2Unlocked");
        }
        else
        {
            ShowPlay(false);
            Log.Info("Player2Locked");
            textPrice?.SetNumber(Price(n));
        }
    }

    private void ShowPlay(bool showPlay)
    {
        playButton?.SetActive(showPlay);
        buyButton?.SetActive(!showPlay);
        costGrp?.SetActive(!showPlay);
    }

    private static int Price(int n) => n >= 1 && n <= boardprice.Length ? boardprice[n - 1] : int.MaxValue;

    public void PlayButton()
    {
        if (_moving) return;
        int n = board;
        if (n == 1 || Store.GetInt(UnlockKey(n)) == 1)
        {
            Log.Info("Board1Selected");
            Engine.LoadScene("levelselection");
        }
        else if (Purchase.TryBuy(Store, UnlockKey(n), Price(n), ref tcoins)) ShowPlay(true);
        else Log.Info("No money");
    }

    public void ButtonBack() => Engine.LoadScene("characterselection");

    public void UnlockAll() { }

    public void PlaySwipeSound()
    {
        var source = GetComponent<AudioSource>();
        if (source == null || swipesound == null) return;
        source.Clip = swipesound;
        source.Play();
    }

    public BackLayer BackLayer => BackLayer.Screen;

    public bool OnBack()
    {
        ButtonBack();
        return true;
    }
}
