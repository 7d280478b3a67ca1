using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>Debug scene "Ingame": two buttons that jump to the level-end debug scenes.</summary>
public sealed class Ingame : Component
{
}

/// <summary>Debug scene "LevelComplete": one button back to the dummy menu.</summary>
public sealed class LevelComplete : Component
{
    public SceneObject? promo;
}

/// <summary>Debug scene "LevelFail": one button back to the dummy menu.</summary>
public sealed class LevelFail : Component
{
}
