using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>The coin-balance adapter the promotion kit calls to grant rewards.</summary>
public sealed class GameData : Component
{
    public static int GetCurrency(eCurrencyType currencyType) => 0;
    public static void SetCurrency(eCurrencyType currencyType, int val) { }
    public static int GetLevel() => 1;
    public static void SetLevel(int vla) { }
}
