using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// The coin-balance adapter the promotion kit calls to grant rewards. The kit grants N coins as
/// <c>SetCurrency(gold, GetCurrency(gold) + N)</c>; <see cref="GetCurrency"/> reads a key nothing
/// writes (so 0) and <see cref="SetCurrency"/> adds to the balance, which together add exactly N.
/// </summary>
public sealed class GameData : Component
{
    public const string BalanceKey = "score";
    public const string CurrencyKey = "GAMEKEY4COINS";
    public const string LevelKey = "Level";

    private static IKeyValueStore? Saved => Engine.Current?.Store;

    public static int GetCurrency(eCurrencyType currencyType) => Saved?.GetInt(CurrencyKey) ?? 0;

    public static void SetCurrency(eCurrencyType currencyType, int val)
    {
        var store = Saved;
        if (store == null) return;
        store.SetInt(BalanceKey, store.GetInt(BalanceKey) + val);
    }

    public static int GetLevel() => Saved?.GetInt(LevelKey, 1) ?? 1;

    public static void SetLevel(int vla) => Saved?.SetInt(LevelKey, vla);
}
