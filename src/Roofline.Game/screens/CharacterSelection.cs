using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// The character screen: six riders shown one at a time, browsed left and right without wrapping.
/// A free or bought rider goes on to the board screen; a locked one shows its price and is bought
/// with coins. The chosen rider stays in <see cref="player"/> for the level.
/// </summary>
public sealed class CharacterSelection : ShopScreen
{
    public SceneObject[] players = Array.Empty<SceneObject>();

    // ---- beyond the screen's own fields ----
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

    protected override int Shown { get => player; set => player = value; }
    protected override int ItemCount => Count;
    protected override string KeyOf(int n) => UnlockKey(n);
    protected override int PriceOf(int n) => Shop.Price(playerprice, n);
    protected override void Show(int index, bool on) => Shop.Show(players, labels, index, on);

    public void ButtonLeft() => Left();

    public void ButtonRight() => Right();

    public void Left() => Step(-1);

    public void Right() => Step(+1);

    private void Step(int delta)
    {
        if (_leaving) return;
        if (CanStep(delta))
        {
            HideShown();
            ShowStep(delta);
        }
        CheckLocks();
    }

    public void PlayOrBuy()
    {
        if (_leaving) return;
        PlayOrBuyShown();
    }

    protected override void GoOn(int n)
    {
        if (n == 1) Log.Info("Player1Selected");
        _leaving = true;
        StartSequence(BoardLevel());
        if (n != 1) Log.Info("Player2Selected");
    }

    private IEnumerator<Wait> BoardLevel()
    {
        yield return Wait.Seconds(0.5f);
        Engine.LoadScene("boardselection");
    }

    public override void ButtonBack() => Engine.LoadScene("menu");
}
