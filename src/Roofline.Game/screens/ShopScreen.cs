using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// What the rider and board screens share: one numbered item on show at a time, browsed one step at a
/// time without wrapping, under it Play for a free or bought item or its price and Buy for a locked
/// one, the saved balance at the top, an interstitial as the screen opens, and Esc as Back.
/// </summary>
public abstract class ShopScreen : Component, IBackHandler
{
    public SceneObject? playButton;
    public SceneObject? buyButton;
    public SceneObject? costGrp;
    public UiText? textPrice;
    public UiText? coinstext;
    public int tcoins;
    public bool pressed;
    public float xdiff;
    public float initx;
    public AudioClip? swipesound;

    public IPromoKit kit = BridgeKit.Instance;

    /// <summary>The item on show, 1 to <see cref="ItemCount"/>; each screen keeps it class-wide for the next screen.</summary>
    protected abstract int Shown { get; set; }
    protected abstract int ItemCount { get; }
    protected abstract string KeyOf(int n);
    protected abstract int PriceOf(int n);
    /// <summary>Shows or hides entry <paramref name="index"/> (item index + 1) with its name label.</summary>
    protected abstract void Show(int index, bool on);
    /// <summary>Play on a free or bought item: on to the next screen.</summary>
    protected abstract void GoOn(int n);

    public abstract void ButtonBack();

    protected override void Start()
    {
        kit.ShowInterstitialAd();
        Opened();
        CheckLocks();
        tcoins = Shop.Balance(Store);
    }

    /// <summary>The screen opens on item 1; a screen notes anything else it keeps here.</summary>
    protected virtual void Opened() => Shown = 1;

    protected override void Update() => Shop.ShowBalance(coinstext, Store);

    /// <summary>Whether one step by <paramref name="delta"/> stays on the list.</summary>
    protected bool CanStep(int delta) => Shown + delta >= 1 && Shown + delta <= ItemCount;

    protected void HideShown() => Show(Shown - 1, false);

    /// <summary>Shows the next item in the direction of <paramref name="delta"/> and makes it the one on show.</summary>
    protected void ShowStep(int delta)
    {
        Show(Shown - 1 + delta, true);
        Shown += delta;
        PlaySwipeSound();
    }

    private BuyButtons Buttons => new(playButton, buyButton, costGrp, textPrice);

    public void CheckLocks() => Buttons.CheckLocks(Log, Store, Shown, KeyOf(Shown), PriceOf(Shown));

    /// <summary>Play on a free or bought item, else buys it when the balance covers its price.</summary>
    protected void PlayOrBuyShown()
    {
        int n = Shown;
        if (n == 1 || Store.GetInt(KeyOf(n)) == 1) GoOn(n);
        else Buttons.Buy(Log, Store, KeyOf(n), PriceOf(n), ref tcoins);
    }

    public void PlaySwipeSound() => Shop.PlayOwn(this, swipesound);

    public BackLayer BackLayer => BackLayer.Screen;

    public bool OnBack()
    {
        ButtonBack();
        return true;
    }
}
