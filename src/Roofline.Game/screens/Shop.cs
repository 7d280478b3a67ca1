using System.Globalization;
using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// What the rider, board and level screens share: each item has a saved unlock key and a price list,
/// the balance on show is the saved one, and a browse step sounds from the screen's own audio source.
/// </summary>
internal static class Shop
{
    /// <summary>The saved flag of item <paramref name="n"/>: "player3buyed", "board7buyed", "level2buyed".</summary>
    public static string UnlockKey(string item, int n) => item + n.ToString(CultureInfo.InvariantCulture) + "buyed";

    /// <summary>The price of item <paramref name="n"/> where entry n − 1 is item n; an item past the list is never affordable.</summary>
    public static int Price(int[] prices, int n) => n >= 1 && n <= prices.Length ? prices[n - 1] : int.MaxValue;

    public static int Balance(IKeyValueStore store) => store.GetInt(GameData.BalanceKey);

    /// <summary>Shows the saved balance, not the screen's copy: a reward can land while the screen is open.</summary>
    public static void ShowBalance(UiText? coinstext, IKeyValueStore store) => coinstext?.SetNumber(Balance(store));

    /// <summary>Shows or hides entry <paramref name="index"/> of both lists (a model and its name label); an index off either list is passed over.</summary>
    public static void Show(SceneObject[] first, SceneObject[] second, int index, bool on)
    {
        if (index >= 0 && index < first.Length) first[index].SetActive(on);
        if (index >= 0 && index < second.Length) second[index].SetActive(on);
    }

    /// <summary>The audio source on the screen's own object plays <paramref name="clip"/>; with either missing, nothing sounds.</summary>
    public static void PlayOwn(Component screen, AudioClip? clip)
    {
        var source = screen.GetComponent<AudioSource>();
        if (source == null || clip == null) return;
        source.Clip = clip;
        source.Play();
    }
}

/// <summary>
/// The buttons under the rider or the board on show: Play for a free or bought one, or Buy with the
/// price group for a locked one. Made from the screen's own fields each time, so it holds nothing.
/// </summary>
internal readonly struct BuyButtons
{
    private readonly SceneObject? _play, _buy, _costGrp;
    private readonly UiText? _price;

    public BuyButtons(SceneObject? playButton, SceneObject? buyButton, SceneObject? costGrp, UiText? textPrice)
    {
        _play = playButton;
        _buy = buyButton;
        _costGrp = costGrp;
        _price = textPrice;
    }

    public void ShowPlay(bool play)
    {
        _play?.SetActive(play);
        _buy?.SetActive(!play);
        _costGrp?.SetActive(!play);
    }

    /// <summary>Item 1 is free; another shows Play once its key is saved as 1, else Buy and its price. The log lines read the same for every item.</summary>
    public void CheckLocks(Log log, IKeyValueStore store, int n, string unlockKey, int price)
    {
        if (n == 1) ShowPlay(true);
        else if (store.GetInt(unlockKey) == 1)
        {
            ShowPlay(true);
            log.Info("Player2Unlocked");
        }
        else
        {
            ShowPlay(false);
            log.Info("Player2Locked");
            _price?.SetNumber(price);
        }
    }

    /// <summary>Buys the locked item on show when the balance covers it and shows Play; the screen stays, the next press goes on.</summary>
    public void Buy(Log log, IKeyValueStore store, string unlockKey, int price, ref int tcoins)
    {
        if (Purchase.TryBuy(store, unlockKey, price, ref tcoins)) ShowPlay(true);
        else log.Info("No money");
    }
}
