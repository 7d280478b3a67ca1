using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// The board screen: ten boards on a turning stand, browsed with a short hide-and-show step (no
/// board is on show for 0.2 s) and no wrapping. A free or bought board goes on to the level screen;
/// a locked one shows its price and is bought with coins. The chosen board stays in <see cref="board"/>.
/// </summary>
public sealed class BoardSelection : ShopScreen
{
    public SceneObject? play;
    public SceneObject? buy;
    public SceneObject[] names = Array.Empty<SceneObject>();
    public SceneObject? dboard;
    public SceneObject[] Boards = Array.Empty<SceneObject>();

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

    protected override int Shown { get => board; set => board = value; }
    protected override int ItemCount => Count;
    protected override string KeyOf(int n) => UnlockKey(n);
    protected override int PriceOf(int n) => Shop.Price(boardprice, n);
    protected override void Show(int index, bool on) => Shop.Show(names, Boards, index, on);

    protected override void Opened()
    {
        base.Opened();
        Log.Info("Playerselected:" + CharacterSelection.player.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        dboard?.Transform.RotateLocal(System.Numerics.Vector3.UnitY, 90f * Time.DeltaTime);
        base.Update();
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

    public IEnumerator<Wait> Right() => Step(+1);

    public IEnumerator<Wait> Left() => Step(-1);

    private IEnumerator<Wait> Step(int delta)
    {
        if (CanStep(delta))
        {
            _moving = true;
            HideShown();
            yield return Wait.Seconds(StepGap);
            ShowStep(delta);
            _moving = false;
        }
        CheckLocks();
    }

    public void PlayButton()
    {
        if (_moving) return;
        PlayOrBuyShown();
    }

    protected override void GoOn(int n)
    {
        Log.Info("Board1Selected");
        Engine.LoadScene("levelselection");
    }

    public override void ButtonBack() => Engine.LoadScene("characterselection");

    public void UnlockAll() { }
}
