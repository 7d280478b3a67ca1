using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// One purchase on a selection screen, charged against the saved balance as it is now. The screens
/// keep a copy of the balance from when they opened, but a reward of the kit can land while one is
/// open (the player comes back from the share sheet): charging the copy would take that reward away
/// again and refuse a purchase the shown balance allows.
/// </summary>
public static class Purchase
{
    /// <summary>Buys when the balance covers <paramref name="price"/>: saves the unlock flag and the new balance, and puts it in <paramref name="tcoins"/>.</summary>
    public static bool TryBuy(IKeyValueStore store, string unlockKey, int price, ref int tcoins)
    {
        int balance = store.GetInt(GameData.BalanceKey);
        if (balance < price) { tcoins = balance; return false; }
        store.SetInt(unlockKey, 1);
        tcoins = balance - price;
        store.SetInt(GameData.BalanceKey, tcoins);
        return true;
    }
}
