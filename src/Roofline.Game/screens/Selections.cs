using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>The character selection screen; for now it only holds the chosen character (1 to 6).</summary>
public sealed class CharacterSelection : Component
{
    public static int player = 1;
}

/// <summary>The board selection screen; for now it only holds the chosen board (1 to 10).</summary>
public sealed class BoardSelection : Component
{
    public static int board = 1;
}
