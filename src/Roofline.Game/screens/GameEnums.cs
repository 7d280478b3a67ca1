#pragma warning disable CS8981 // the game's own lower-case type names
namespace Roofline.Game.Screens;

/// <summary>Key texts of saved values. Only <see cref="Coins"/> is written by the game today.</summary>
public class GameEnums
{
    public const string UNLOCKED_LEVELS = "unLockedLevelsCount";
    public static readonly string Distance = "Distanceata";
    public static readonly string Coins = "CoinsEarned";
    public static readonly string Hats = "hats";
    public static readonly string Fruits = "fruits";
    public static readonly string Balls = "balls";
    public static readonly string Umbrells = "umbrellas";
    public static readonly string Trophies = "Trophies";
    public static readonly string Dice = "Dice";
    public static readonly string collectableStars = "Stars";
    public static readonly string MysteryBoxes = "MysteryBoxes";
    public static readonly string Char2Unlocked = "char2data";
    public static readonly string Char3Unlocked = "char3data";
    public static readonly string canShowHelp = "canShowHelp";
    public static readonly string IsAppStart = "something";
    public static readonly string Keys = "Keys";
    public static readonly string TotalUnlockedChars = "totalCharsUnlocked";
    public static readonly string charsLockStatus = "locksStatus";
    public static readonly string missionsUnlocked = "missionsUnlocked";
    public static readonly string missionStars = "ratings";
    public static readonly string isMuted = "isMuted";
}

/// <summary>Currencies the promotion kit names when it grants a reward; the game has one balance for both.</summary>
public enum eCurrencyType
{
    coins = 0,
    gold = 1,
}
